namespace Moonshell.Engine.Tests.Input;

[Collection("Engine")]
public class PrimaryPointerTests
{
    // Each case is a run of frames; a frame is what the input source reports before it. A pointer reads as
    // id:DHU@x,y with the down, held and up marks as bits: the primary pointer, then " | " and every pointer.
    public static TheoryData<string, Action<ScriptedInputSource>[], string[]> Cases => new()
    {
        {
            "mouse only: press, hold, release, then a click within one frame",
            [s => s.MoveMouse(10, 20).PressMouse(), s => s.MoveMouse(15, 20), s => s.ReleaseMouse(), s => s.PressMouse().ReleaseMouse(), _ => { }],
            ["-1:110@10,20 | -1:110@10,20", "-1:010@15,20 | -1:010@15,20", "-1:001@15,20 | -1:001@15,20", "-1:101@15,20 | -1:101@15,20", "-1:000@15,20 | -1:000@15,20"]
        },
        {
            "touch only: down, move, up",
            [s => s.TouchDown(0, 5, 6), s => s.TouchMove(0, 7, 6), s => s.TouchUp(0, 7, 6), _ => { }],
            ["0:110@5,6 | 0:110@5,6", "0:010@7,6 | 0:010@7,6", "0:001@7,6 | 0:001@7,6", "-1:000@0,0 | -1:000@0,0"]
        },
        {
            // The desktop's left button is finger 0 as well: the finger decides, so a click within one frame
            // ends in the next frame, as the finger does.
            "mouse and finger 0 together, then a click within one frame",
            [s => s.MoveMouse(5, 6).PressMouse().TouchDown(0, 5, 6), s => s.ReleaseMouse().TouchUp(0, 5, 6), s => s.PressMouse().ReleaseMouse().TouchDown(0, 5, 6).TouchUp(0, 5, 6), _ => { }, _ => { }],
            ["0:110@5,6 | 0:110@5,6", "0:001@5,6 | 0:001@5,6", "0:110@5,6 | 0:110@5,6", "0:001@5,6 | 0:001@5,6", "-1:000@5,6 | -1:000@5,6"]
        },
        {
            "a finger down hides the mouse, pressed or not",
            [s => s.TouchDown(3, 1, 1).MoveMouse(50, 50).PressMouse(), s => s.TouchUp(3, 1, 1), _ => { }],
            ["3:110@1,1 | 3:110@1,1", "3:001@1,1 | 3:001@1,1", "-1:010@50,50 | -1:010@50,50"]
        },
        {
            // A second finger never presses as the primary pointer; when the first lifts it is primary, held.
            "a second finger",
            [s => s.TouchDown(0, 1, 1), s => s.TouchDown(1, 9, 9), s => s.TouchUp(0, 1, 1), _ => { }, s => s.TouchUp(1, 9, 9)],
            ["0:110@1,1 | 0:110@1,1", "0:010@1,1 | 0:010@1,1 1:110@9,9", "0:001@1,1 | 0:001@1,1 1:010@9,9", "1:010@9,9 | 1:010@9,9", "1:001@9,9 | 1:001@9,9"]
        },
        {
            "a finger that goes down and up within one frame, and one cancelled",
            [s => s.TouchDown(0, 2, 2).TouchUp(0, 2, 2), _ => { }, s => s.TouchDown(1, 4, 4), s => s.TouchCancel(1)],
            ["0:110@2,2 | 0:110@2,2", "0:001@2,2 | 0:001@2,2", "1:110@4,4 | 1:110@4,4", "1:001@4,4 | 1:001@4,4"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_primary_pointer_is_the_first_touch_else_the_mouse_and_the_pointers_are_every_touch_else_the_mouse(
        string name, Action<ScriptedInputSource>[] frames, string[] expected)
    {
        var host = TestHost.Make();
        var seen = new List<string>();
        foreach (var frame in frames)
        {
            frame(host.Input);
            host.Step();
            var input = host.Engine.Input;
            var all = new List<string>();
            for (int i = 0; i < Pointers.Count(input); i++)
                all.Add(Show(Pointers.At(input, i)));
            seen.Add(Show(PrimaryPointer.Read(input)) + " | " + string.Join(" ", all));
        }
        Assert.True(expected.SequenceEqual(seen), name + ":\n" + string.Join("\n", seen));
    }

    private static string Show(PrimaryPointer p) =>
        $"{p.FingerId}:{Bit(p.Down)}{Bit(p.Held)}{Bit(p.Up)}@{p.Position.x},{p.Position.y}";

    private static char Bit(bool b) => b ? '1' : '0';
}
