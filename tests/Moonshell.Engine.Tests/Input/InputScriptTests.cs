/*
 * Checks the text format for scripted input: parsing, replay by frame, recording and error
 * messages. `Play` runs an input source through a headless host and turns what the game sees into
 * one line per frame, so two sources can be compared as lists of strings. The main test replays a
 * script through a recorder, parses the recording and expects the same events and frames. The
 * other tests feed bad or late lines to the parser and check the file name and line number
 * reported.
 */
namespace Moonshell.Engine.Tests.Input;

[Collection("Engine")]
public class InputScriptTests
{
    /// <summary>
    /// A raw string, so the backslashes in the text event reach the parser unchanged and are
    /// decoded there as JSON escapes. Frame 1 has no events, which shows the idle state first.
    /// </summary>
    private const string Session = """
        # every kind once, two fingers at once
        2 mouse 10 20
        2 press 0
        3 release 0
        3 scroll 0 -1.5
        4 touch-down 0 100 50
        4 touch-down 7 300 50
        5 touch-move 7 320.25 60
        6 touch-up 0 100 50
        6 touch-cancel 7
        7 key-down Space
        7 text "h\u00e9 \"x\""
        8 press 1
        8 release 1
        8 key-up Space
        """;

    // What the game sees each frame, one line per frame.
    private static List<string> Play(IInputSource source, int frames)
    {
        var host = new HeadlessHost(input: source);
        var seen = new List<string>();
        host.Engine.AddAfterUpdateHook(() =>
        {
            var s = host.Engine.Input;
            string touches = string.Join(" ", Enumerable.Range(0, s.touchCount).Select(i => s.GetTouch(i))
                .Select(t => $"{t.fingerId}:{t.phase}@{t.position.x},{t.position.y}"));
            // The b bits are left down, held, up, then right down, up; the k bits are Space down,
            // held, up. So b11000 is a left press in its first frame, and b00011 a right click
            // begun and ended within one frame.
            seen.Add($"{host.Engine.Time.frameCount} m{s.mousePosition.x},{s.mousePosition.y} b{B(s.GetMouseButtonDown(0))}{B(s.GetMouseButton(0))}{B(s.GetMouseButtonUp(0))}"
                + $"{B(s.GetMouseButtonDown(1))}{B(s.GetMouseButtonUp(1))} w{s.mouseScrollDelta.y} k{B(s.GetKeyDown(KeyCode.Space))}{B(s.GetKey(KeyCode.Space))}{B(s.GetKeyUp(KeyCode.Space))}"
                + $" '{s.inputString}' [{touches}]");
        });
        host.Step(frames);
        return seen;
    }

    private static string B(bool b) => b ? "1" : "0";

    [Fact]
    public void A_file_replays_its_events_at_their_frames_and_its_recording_replays_the_same()
    {
        var script = InputScript.Parse(Session, "session.txt");
        var recording = new StringWriter();
        // Nine frames, one more than the last event's, so the comparison at the end also covers
        // the state after the script has run out.
        List<string> played = Play(new InputRecorder(script.Source(), recording), 9);

        Assert.Equal("1 m0,0 b00000 w0 k000 '' []", played[0]);
        Assert.Equal("2 m10,20 b11000 w0 k000 '' []", played[1]);
        Assert.Equal("3 m10,20 b00100 w-1.5 k000 '' []", played[2]);
        Assert.Equal("4 m10,20 b00000 w0 k000 '' [0:Began@100,50 7:Began@300,50]", played[3]);
        // Finger 0 has no event in this frame and reads as Stationary, while finger 7 moves.
        Assert.Equal("5 m10,20 b00000 w0 k000 '' [0:Stationary@100,50 7:Moved@320.25,60]", played[4]);
        // A cancel carries no position, so finger 7 keeps the one from its last move.
        Assert.Equal("6 m10,20 b00000 w0 k000 '' [0:Ended@100,50 7:Canceled@320.25,60]", played[5]);
        Assert.Equal("7 m10,20 b00000 w0 k110 'hé \"x\"' []", played[6]);
        Assert.Equal("8 m10,20 b00011 w0 k001 '' []", played[7]);

        // The recording is the file's events (the file's finger moves as the game saw them), and replays to the same frames.
        var again = InputScript.Parse(recording.ToString(), "recording.txt");
        Assert.Equal(script.Events, again.Events);
        Assert.Equal(played, Play(again.Source(), 9));
    }

    /// <summary>
    /// The expected text may be just a part of the message, so a row can pin the wording that
    /// matters to it. The row with `32` keeps key numbers from passing as key names, and `1,5`
    /// keeps a decimal comma from being accepted.
    /// </summary>
    [Theory]
    [InlineData("hello", "session.txt:2: expected 'FRAME KIND FIELDS' with a frame number from 1, got 'hello'")]
    [InlineData("0 press 0", "expected 'FRAME KIND FIELDS' with a frame number from 1, got '0 press 0'")]
    [InlineData("-3 press 0", "with a frame number from 1")]
    [InlineData("5", "expected 'FRAME KIND FIELDS'")]
    [InlineData("5 clik 0", "unknown event kind 'clik'; the kinds are mouse, press, release, scroll, touch-down")]
    [InlineData("5 press 3", "press: the button is 0 (left), 1 (right) or 2 (middle), got '3'")]
    [InlineData("5 press", "press needs BUTTON, got ''")]
    [InlineData("5 mouse 1", "mouse needs X Y, got '1'")]
    [InlineData("5 mouse 1 2 3", "mouse needs X Y, got '1 2 3'")]
    [InlineData("5 mouse 1,5 2", "mouse: X is a finite number such as 12.5, got '1,5'")]
    [InlineData("5 mouse NaN 2", "mouse: X is a finite number")]
    [InlineData("5 touch-down one 1 2", "touch-down: the finger is a whole number, got 'one'")]
    [InlineData("5 key-down Enter", "key-down: unknown key 'Enter'")]
    [InlineData("5 key-down 32", "key-down: unknown key '32'")]
    [InlineData("5 text Ann", "text needs a JSON string such as \"hello\", got 'Ann'")]
    [InlineData("5 text \"open", "text needs a JSON string")]
    [InlineData("1 press 0", "session.txt:2: the events are out of order: frame 1 comes after frame 3")]
    public void A_wrong_line_is_refused_naming_the_file_and_the_line(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse($"3 press 0\n{line}\n4 release 0", "session.txt"));
        Assert.StartsWith("session.txt:2: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Garbage_is_refused_at_its_first_line_with_the_message_kept_short()
    {
        string garbage = "\u0089PNG\r\n" + new string('\u0001', 5000);
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(garbage, "shot.png"));
        Assert.StartsWith("shot.png:1: expected 'FRAME KIND FIELDS'", e.Message);
        Assert.True(e.Message.Length < 200, e.Message);
    }

    [Fact]
    public void Events_past_a_runs_end_are_each_warned_about_by_line()
    {
        var script = InputScript.Parse("# a comment\n\n10 press 0\n240 release 0\n241 mouse 1 1\n", "late.txt");
        Assert.Equal(["late.txt:5: frame 241 is past the run's end (frame 240); the event is never replayed"], script.PastTheEnd(240));
    }
}
