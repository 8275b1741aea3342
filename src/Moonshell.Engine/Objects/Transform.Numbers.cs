namespace Moonshell.Engine;

/// <summary>The placement as plain numbers: setters and getters for hot loops that make no vector values.</summary>
/// <remarks>
/// Each pair does what the vector property of the same name does; a script calling them from Lua
/// passes and receives numbers only, so moving an object every frame builds no table.
/// </remarks>
public sealed partial class Transform
{
    /// <summary>Sets the world position from numbers (as <see cref="position"/> does).</summary>
    public void SetPosition(float x, float y, float z = 0f) => position = new Vector3(x, y, z);

    /// <summary>Returns the world position as three numbers.</summary>
    public void GetPosition(out float x, out float y, out float z) => Split(position, out x, out y, out z);

    /// <summary>Sets the position relative to the parent from numbers.</summary>
    public void SetLocalPosition(float x, float y, float z = 0f) => localPosition = new Vector3(x, y, z);

    /// <summary>Returns the position relative to the parent as three numbers.</summary>
    public void GetLocalPosition(out float x, out float y, out float z) => Split(localPosition, out x, out y, out z);

    /// <summary>Sets the scale relative to the parent from numbers.</summary>
    public void SetLocalScale(float x, float y, float z = 1f) => localScale = new Vector3(x, y, z);

    /// <summary>Returns the scale relative to the parent as three numbers.</summary>
    public void GetLocalScale(out float x, out float y, out float z) => Split(localScale, out x, out y, out z);

    /// <summary>Sets the world rotation from Euler angles in degrees.</summary>
    public void SetEulerAngles(float x, float y, float z) => eulerAngles = new Vector3(x, y, z);

    /// <summary>Returns the world rotation as Euler angles in degrees.</summary>
    public void GetEulerAngles(out float x, out float y, out float z) => Split(eulerAngles, out x, out y, out z);

    /// <summary>Sets the rotation relative to the parent from Euler angles in degrees.</summary>
    public void SetLocalEulerAngles(float x, float y, float z) => localEulerAngles = new Vector3(x, y, z);

    /// <summary>Returns the rotation relative to the parent as Euler angles in degrees.</summary>
    public void GetLocalEulerAngles(out float x, out float y, out float z) => Split(localEulerAngles, out x, out y, out z);

    private static void Split(Vector3 v, out float x, out float y, out float z)
    {
        x = v.x;
        y = v.y;
        z = v.z;
    }
}
