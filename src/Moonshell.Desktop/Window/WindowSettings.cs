namespace Moonshell.Desktop.Window;

/// <summary>Describes the desktop window to open: title, client size in pixels and whether the user may resize it.</summary>
public sealed record WindowSettings
{
    /// <summary>Gets the window title.</summary>
    public string Title { get; init; } = "Moonshell";

    /// <summary>Gets the PNG file shown as the window's icon, or null for the system's default icon.</summary>
    public string? IconFile { get; init; }

    /// <summary>Gets the client width in pixels.</summary>
    public int Width { get; init; } = 960;

    /// <summary>Gets the client height in pixels.</summary>
    public int Height { get; init; } = 640;

    /// <summary>Gets whether the user may resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Throws when a value cannot describe a window.</summary>
    public void Validate()
    {
        if (Width is < 1 or > 16384)
            throw new ArgumentOutOfRangeException(nameof(Width), Width, "window width must be 1..16384 pixels");
        if (Height is < 1 or > 16384)
            throw new ArgumentOutOfRangeException(nameof(Height), Height, "window height must be 1..16384 pixels");
        ArgumentNullException.ThrowIfNull(Title);
    }
}
