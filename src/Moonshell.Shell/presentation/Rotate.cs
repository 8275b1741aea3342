using Moonshell.Engine;

namespace Moonshell.Shell.Presentation;

/// <summary>Spins its object about the vertical axis at 100 degrees a second, keeping the x and z angles it started with.</summary>
public sealed class Rotate : Behaviour
{
    private const float DegreesPerSecond = 100f;

    /// <summary>The world Euler angles in degrees the object is set to each frame.</summary>
    public Vector3 angle;

    protected override void Start() => angle = transform.eulerAngles;

    protected override void Update()
    {
        angle.y += Time.deltaTime * DegreesPerSecond;
        transform.eulerAngles = angle;
    }
}
