using Moonshell.Engine;
using Moonshell.Shell.Launch;

namespace Moonshell.Shell.Presentation;

/// <summary>Converts between screen and world with the main camera, and runs the two-finger pinch that zooms the camera along z and pans it so the world point under the fingers stays under them.</summary>
/// <remarks>
/// The scripts drive the pinch from their own touch handling: <see cref="MoveCameraBegin"/> when the
/// second finger lands, <see cref="MoveCamera"/> once a frame, <see cref="MoveCameraEnded"/> when a
/// finger lifts. Spreading the fingers raises the camera's z toward -4.5, pinching lowers it toward
/// -7.4; changes of one pixel or less per step are ignored.
/// </remarks>
public sealed class CameraUtils : MonoSingleton<CameraUtils>
{
    private const float NearestZ = -4.5f;
    private const float FarthestZ = -7.4f;

    /// <summary>The screen midpoint of the two touches (z = 0).</summary>
    public Vector3 startScreenTouch;

    /// <summary>The distance in pixels between the two touches at the last pinch step.</summary>
    public float dis;

    /// <summary>The world point under the midpoint when the pinch began.</summary>
    public Vector3 world_p;

    /// <summary>Whether a pinch is in progress.</summary>
    public bool begin;

    /// <summary>Set when a pinch begins; nothing reads it.</summary>
    public bool isFirst;

    /// <summary>Returns the screen position (pixels, and the depth from the camera as z) of a world point seen by the main camera.</summary>
    public Vector3 WorldToScreenPoint(float x, float y, float z) => MainCamera().WorldToScreenPoint(new Vector3(x, y, z));

    /// <summary>Returns the world point at a screen position and a depth from the main camera.</summary>
    public Vector3 ScreenToWorldPoint(float x, float y, float z) => MainCamera().ScreenToWorldPoint(new Vector3(x, y, z));

    /// <summary>Returns the world point at a screen position and a depth from the given camera.</summary>
    public Vector3 ScreenToWorldPoint2(Camera camera, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.ScreenToWorldPoint(new Vector3(x, y, z));
    }

    /// <summary>Starts a pinch when exactly two touches are down: records their distance, their midpoint and the world point under it.</summary>
    public void MoveCameraBegin()
    {
        if (Input.touchCount != 2)
            return;
        var cam = MainCamera();
        Vector2 a = Input.GetTouch(0).position, b = Input.GetTouch(1).position;
        dis = Vector2.Distance(a, b);
        startScreenTouch = Midpoint(a, b);
        world_p = cam.ScreenToWorldPoint(new Vector3(startScreenTouch.x, startScreenTouch.y, -cam.transform.position.z));
        begin = true;
        isFirst = true;
    }

    /// <summary>Runs one pinch step: a finger distance change of more than a pixel moves the camera along z (within -7.4 to -4.5) and pans it to keep the pinch's world point under the midpoint.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Fewer than two touches are down.</exception>
    public void MoveCamera()
    {
        if (!begin)
            return;
        Vector2 a = Input.GetTouch(0).position, b = Input.GetTouch(1).position;
        var cam = MainCamera();
        float d = Vector2.Distance(a, b);
        float diff = d - dis;
        if (MathF.Abs(diff) > 1f)
        {
            var t = cam.transform;
            var p = t.position;
            t.position = new Vector3(p.x, p.y, Math.Clamp(p.z + diff * Time.deltaTime, FarthestZ, NearestZ));
            startScreenTouch = Midpoint(a, b);
            var w = cam.ScreenToWorldPoint(new Vector3(startScreenTouch.x, startScreenTouch.y, -t.position.z));
            t.position += new Vector3(world_p.x - w.x, world_p.y - w.y, 0f);
        }
        dis = d;
    }

    /// <summary>Ends the pinch.</summary>
    public void MoveCameraEnded() => begin = false;

    private static Vector3 Midpoint(Vector2 a, Vector2 b) => new((a.x + b.x) * 0.5f, (a.y + b.y) * 0.5f, 0f);

    private static Camera MainCamera() =>
        Camera.main ?? throw new InvalidOperationException("CameraUtils: there is no main camera (no enabled camera)");
}
