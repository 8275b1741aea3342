namespace Moonshell.Engine;

/// <summary>One finger on the screen in the current frame; positions in pixels, origin bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}
