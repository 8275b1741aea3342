namespace Moonshell.Desktop.Window;

/// <summary>Turns the window's focus and minimised flags, read once per frame, into change notifications.</summary>
/// <remarks>
/// The window is taken to start focused and shown, so a window that opens without focus reports
/// one focus loss on its first frame, and nothing is reported while the flags stay the same.
/// </remarks>
public sealed class WindowStateTracker
{
    /// <summary>Gets whether the window had the input focus at the last update.</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>Gets whether the window was minimised at the last update.</summary>
    public bool Minimised { get; private set; }

    /// <summary>Occurs when the input focus changes; the argument is the new state.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Occurs when the window is minimised (true) or restored (false).</summary>
    public event Action<bool>? MinimisedChanged;

    /// <summary>Records the flags of this frame and raises an event for each that changed.</summary>
    public void Update(bool focused, bool minimised)
    {
        // Minimising usually also takes the focus. Report the focus loss before the pause and the
        // resume before the focus gain, so listeners see the pause nested inside the focus loss.
        if (!focused && Focused)
        {
            Focused = false;
            FocusChanged?.Invoke(false);
        }
        if (minimised != Minimised)
        {
            Minimised = minimised;
            MinimisedChanged?.Invoke(minimised);
        }
        if (focused && !Focused)
        {
            Focused = true;
            FocusChanged?.Invoke(true);
        }
    }
}
