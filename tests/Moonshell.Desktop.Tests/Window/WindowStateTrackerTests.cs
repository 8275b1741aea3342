/*
 * Checks two pieces of window logic without opening a window: the order in which focus and
 * minimise changes are announced, and the choice of a frame cap. Make records both events of a new
 * tracker as words in one list, so a test can compare their order across a series of Update calls.
 */
using Moonshell.Desktop.Window;

namespace Moonshell.Desktop.Tests.Window;

public class WindowStateTrackerTests
{
    private static (WindowStateTracker Tracker, List<string> Events) Make()
    {
        var tracker = new WindowStateTracker();
        var events = new List<string>();
        tracker.FocusChanged += f => events.Add(f ? "focus" : "blur");
        tracker.MinimisedChanged += m => events.Add(m ? "pause" : "resume");
        return (tracker, events);
    }

    [Fact]
    public void Minimising_nests_the_pause_inside_the_focus_loss()
    {
        var (tracker, events) = Make();
        tracker.Update(focused: true, minimised: false);
        tracker.Update(focused: false, minimised: true);
        // Repeats the state before it, so it must add no second blur or pause.
        tracker.Update(focused: false, minimised: true);
        tracker.Update(focused: true, minimised: false);
        Assert.Equal(["blur", "pause", "resume", "focus"], events);
    }

    [Fact]
    public void Focus_alone_changes_only_focus()
    {
        var (tracker, events) = Make();
        // Blur is expected from this first call, so a new tracker counts as focused.
        tracker.Update(focused: false, minimised: false);
        tracker.Update(focused: true, minimised: false);
        Assert.Equal(["blur", "focus"], events);
        Assert.True(tracker.Focused);
        Assert.False(tracker.Minimised);
    }

    [Theory]
    [InlineData(-1, 0, 144, 60)]   // default without vertical sync: 60
    [InlineData(30, 0, 144, 30)]   // an asked-for rate wins
    [InlineData(30, 1, 144, 30)]
    [InlineData(-1, 1, 144, 0)]    // vertical sync paces the frames
    [InlineData(-1, 2, 144, 72)]   // every second blank
    [InlineData(-1, 2, 0, 0)]      // refresh rate unknown
    public void FrameCapFollowsThePlayerSettings(int target, int vsync, int refresh, int cap) =>
        Assert.Equal(cap, DesktopWindow.ChooseFrameCap(target, vsync, refresh));
}
