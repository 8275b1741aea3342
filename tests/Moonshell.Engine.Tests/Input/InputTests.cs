/*
 * Scripts mouse, key and touch input through the host and checks what the static Input class
 * reports in each frame. An after-update hook reads the state and adds one line of text, so the
 * expected arrays hold one entry per Step call. Input queued between two steps belongs to one
 * frame, which is how the tests squeeze several events together.
 */
namespace Moonshell.Engine.Tests.Input;

[Collection("Engine")]
public class InputTests
{
    [Fact]
    public void Mouse_buttons_and_keys_go_down_are_held_and_go_up()
    {
        var host = TestHost.Make();
        var frames = new List<string>();
        // Each group of three digits is down, held, up, first for the mouse button and then for
        // Space: 110 is the frame of the press, 010 a later frame, 001 the release.
        host.Engine.AddAfterUpdateHook(() => frames.Add(
            $"{Bit(Moonshell.Engine.Input.GetMouseButtonDown(0))}{Bit(Moonshell.Engine.Input.GetMouseButton(0))}{Bit(Moonshell.Engine.Input.GetMouseButtonUp(0))}"
            + $"/{Bit(Moonshell.Engine.Input.GetKeyDown(KeyCode.Space))}{Bit(Moonshell.Engine.Input.GetKey(KeyCode.Space))}{Bit(Moonshell.Engine.Input.GetKeyUp(KeyCode.Space))}"
            + $"@{Moonshell.Engine.Input.mousePosition.x},{Moonshell.Engine.Input.mousePosition.y}"));

        host.Input.MoveMouse(10, 20).PressMouse(0).PressKey(KeyCode.Space);
        host.Step();
        host.Step();
        host.Input.ReleaseMouse(0).ReleaseKey(KeyCode.Space).MoveMouse(30, 5);
        host.Step();
        host.Step();
        // Both edges show in that frame, but the button does not count as held: 101.
        host.Input.PressMouse(0).ReleaseMouse(0); // a click within one frame
        host.Step();

        Assert.Equal(new[] { "110/110@10,20", "010/010@10,20", "001/001@30,5", "000/000@30,5", "101/000@30,5" }, frames);
    }

    [Fact]
    public void Touches_move_through_their_phases_and_leave_after_ending()
    {
        var host = TestHost.Make();
        var frames = new List<string>();
        host.Engine.AddAfterUpdateHook(() =>
        {
            var parts = new List<string>();
            for (int i = 0; i < Moonshell.Engine.Input.touchCount; i++)
            {
                var t = Moonshell.Engine.Input.GetTouch(i);
                parts.Add($"{t.fingerId}:{t.phase}@{t.position.x},{t.position.y}+{t.deltaPosition.x},{t.deltaPosition.y}");
            }
            frames.Add(string.Join(" ", parts));
        });

        host.Input.TouchDown(1, 100, 100);
        host.Step();
        // Moves of one finger within a frame merge: 100 to 110 to 120 gives a single Moved at
        // 120,105 with delta 20,5.
        host.Input.TouchMove(1, 110, 100).TouchMove(1, 120, 105).TouchDown(2, 5, 5);
        host.Step();
        host.Step();
        // A finger that ends is still listed in that frame and gone in the next, hence the empty
        // last entry.
        host.Input.TouchUp(1, 120, 105).TouchCancel(2);
        host.Step();
        host.Step();

        Assert.Equal(new[]
        {
            "1:Began@100,100+0,0",
            "1:Moved@120,105+20,5 2:Began@5,5+0,0",
            "1:Stationary@120,105+0,0 2:Stationary@5,5+0,0",
            "1:Ended@120,105+0,0 2:Canceled@5,5+0,0",
            "",
        }, frames);
        // With no touches left, index 0 is already out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Moonshell.Engine.Input.GetTouch(0));
    }

    private static char Bit(bool b) => b ? '1' : '0';

    [Fact]
    public void A_finger_that_goes_down_and_up_within_one_frame_begins_then_ends_in_the_next()
    {
        var host = TestHost.Make();
        var frames = new List<string>();
        host.Engine.AddAfterUpdateHook(() =>
        {
            var parts = new List<string>();
            for (int i = 0; i < Moonshell.Engine.Input.touchCount; i++)
            {
                var t = Moonshell.Engine.Input.GetTouch(i);
                parts.Add($"{t.fingerId}:{t.phase}@{t.position.x},{t.position.y}");
            }
            frames.Add(string.Join(" ", parts));
        });

        // The end is put off to the next frame so that Began is not lost; Began already shows the
        // last position, 12,10 rather than 10,10.
        host.Input.TouchDown(1, 10, 10).TouchUp(1, 12, 10).TouchDown(2, 50, 50).TouchCancel(2);
        host.Step();
        host.Step();
        host.Step();
        host.Input.TouchDown(3, 7, 7).TouchUp(3, 7, 7).TouchDown(3, 8, 8); // down again before the frame ends: still down
        host.Step();
        host.Step();

        Assert.Equal(new[]
        {
            "1:Began@12,10 2:Began@50,50",
            "1:Ended@12,10 2:Canceled@50,50",
            "",
            "3:Began@8,8",
            "3:Stationary@8,8",
        }, frames);
    }
}
