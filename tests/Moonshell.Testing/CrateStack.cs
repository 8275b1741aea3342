using System.Globalization;
using System.Text.RegularExpressions;

namespace Moonshell.Tests;

/// <summary>Reads the physics sample's log lines of where its crates rest, and checks that they stand as a stack.</summary>
public static partial class CrateStack
{
    [GeneratedRegex(@"^physics: Crate(\d) rests at \((-?\d+\.\d+), (-?\d+\.\d+)\) turned (-?\d+\.\d+) degrees after (\d+) landings$")]
    private static partial Regex RestLine();

    /// <summary>Returns each crate's resting place, turn and landings from a run's log, by crate number.</summary>
    public static SortedDictionary<int, (float X, float Y, float Turn, int Landings)> Rests(IEnumerable<string> lines)
    {
        var rests = new SortedDictionary<int, (float, float, float, int)>();
        foreach (var line in lines)
        {
            if (RestLine().Match(line) is { Success: true } m)
            {
                static float F(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);
                rests[int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)] = (F(m.Groups[2]), F(m.Groups[3]), F(m.Groups[4]), int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture));
            }
        }
        return rests;
    }

    /// <summary>Checks a stack of five unit crates standing on the ground whose top is at y = -3.5.</summary>
    public static void AssertStacked(IEnumerable<string> lines)
    {
        var rests = Rests(lines);
        Assert.Equal([1, 2, 3, 4, 5], rests.Keys);
        foreach (var (n, (x, y, turn, landings)) in rests)
        {
            Assert.InRange(y, -4f + n - 0.05f, -4f + n + 0.1f);
            Assert.InRange(x, -0.3f, 0.3f);
            Assert.InRange(turn, -1f, 1f);
            Assert.InRange(landings, 1, 4);
        }
    }
}
