namespace Moonshell.Engine;

/// <summary>Reads the current engine's screen size in pixels.</summary>
public static class Screen
{
    /// <summary>Gets the width in pixels.</summary>
    public static int width => GameEngine.RequireCurrent().Screen.width;

    /// <summary>Gets the height in pixels.</summary>
    public static int height => GameEngine.RequireCurrent().Screen.height;

    /// <summary>Gets or sets the screen sleep time-out (same value as <see cref="PlayerSettings.sleepTimeout"/>).</summary>
    public static int sleepTimeout
    {
        get => PlayerSettings.sleepTimeout;
        set => PlayerSettings.sleepTimeout = value;
    }
}
