namespace Moonshell.Desktop.Window;

/// <summary>Finds the clicks the window's own button state missed, from the X server's count of button events on a second connection.</summary>
/// <remarks>
/// The window's poll and the count read two connections at slightly different moments, so a press
/// may reach the count a frame before the window sees it. Comparing one frame's count with that
/// frame's edges alone then loses a click whose press the count saw in one frame and whose release
/// it saw in the next, while the window saw both in the later frame and they cancelled out. So the
/// matcher keeps, per button, the events counted that no edge of the window has answered yet (a
/// debt when the window was ahead), and a press and a release left over while the button is up are
/// a click. Events counted while the pointer is away from the focused window belong to other
/// windows and are dropped.
/// </remarks>
public sealed class RawClickMatcher
{
    // Far more than a frame can be behind; keeps a lost connection from building up an endless debt.
    private const int Limit = 8;

    private readonly int[] _presses;
    private readonly int[] _releases;

    /// <summary>Makes a matcher for the given number of buttons.</summary>
    public RawClickMatcher(int buttons)
    {
        _presses = new int[buttons];
        _releases = new int[buttons];
    }

    /// <summary>Takes one frame's count and edges for a button; true when a click the window missed is to be reported in this frame (a press and a release).</summary>
    /// <param name="button">The button.</param>
    /// <param name="counted">The presses and releases counted since the last frame.</param>
    /// <param name="edges">Whether the window saw the button go down and up since the last frame.</param>
    /// <param name="down">Whether the window has the button down now.</param>
    /// <param name="overWindow">Whether the pointer is over the window and the window has the focus.</param>
    public bool Match(int button, (int Presses, int Releases) counted, (bool Pressed, bool Released) edges, bool down, bool overWindow)
    {
        int presses = Settle(_presses[button] + counted.Presses - (edges.Pressed ? 1 : 0), overWindow);
        int releases = Settle(_releases[button] + counted.Releases - (edges.Released ? 1 : 0), overWindow);
        bool click = !edges.Pressed && !edges.Released && !down && presses > 0 && releases > 0;
        if (click)
        {
            presses--;
            releases--;
        }
        (_presses[button], _releases[button]) = (presses, releases);
        return click;
    }

    private static int Settle(int unmatched, bool overWindow) =>
        Math.Clamp(overWindow ? unmatched : Math.Min(unmatched, 0), -Limit, Limit);
}
