using Moonshell.Desktop.Window;

namespace Moonshell.Desktop.Tests.Window;

public class RawClickMatcherTests
{
    // One frame per entry: the X server's count "presses/releases", then the window's own view:
    // "P" pressed edge, "R" released edge, "D" down now, "-" nothing; "away" when the pointer is not
    // over the focused window. The expected string has a "C" for each frame that reports a missed click.
    [Theory]
    [InlineData("a click inside one frame, seen by both at once", "1/1 -", "C")]
    [InlineData("the count saw the press a frame before the window, then both cancelled in the window", "1/0 -|0/1 -", ".C")]
    [InlineData("the count a frame behind the window's press and release", "0/0 P D|1/0 R|0/1 -", "...")]
    [InlineData("a press held over frames, then released", "1/0 P D|0/0 D|0/1 R", "...")]
    [InlineData("the count ahead of a press the window sees next frame", "1/0 -|0/0 P D|0/1 R", "...")]
    [InlineData("clicks on other windows are dropped, none appears on coming back", "1/1 - away|2/2 - away|0/0 -|0/0 -", "....")]
    [InlineData("two clicks in one frame, both missed by the window: the second comes a frame later", "2/2 -|0/0 -|0/0 -", "CC.")]
    [InlineData("a missed click after a normal one", "1/0 P D|0/1 R|1/1 -", "..C")]
    public void Reports_a_click_only_where_the_window_missed_one(string what, string frames, string expected)
    {
        var matcher = new RawClickMatcher(1);
        var reported = new System.Text.StringBuilder();
        string[] steps = frames.Split('|');
        for (int i = 0; i < steps.Length; i++)
        {
            string[] parts = steps[i].Split(' ');
            string[] counted = parts[0].Split('/');
            string seen = parts[1];
            bool over = parts.Length < 3;
            bool click = matcher.Match(0, (int.Parse(counted[0]), int.Parse(counted[1])),
                (seen.Contains('P'), seen.Contains('R')), seen.Contains('D'), over);
            reported.Append(click ? 'C' : '.');
        }
        Assert.True(expected == reported.ToString(), $"{what}: expected {expected}, reported {reported}");
    }
}
