using System.Globalization;
using System.Text.RegularExpressions;

namespace Moonshell.EndToEnd.Tests.Launch;

/// <summary>Runs packed games that play sound headless with --audio-out, and reads the mix they wrote.</summary>
[Collection("Shell")]
public sealed class AudioRunTests
{
    [Fact]
    public void A_headless_run_writes_its_mix_with_the_clip_at_its_frames_offset()
    {
        using var game = new PackedGame([("Audio/click.wav", File.ReadAllBytes(TestWav.Fixture("click.wav")))], [("Lua/GameMain.lua", TestWav.GameThatPlays("Audio/click.wav", before: "speaker.panStereo = 1"))]);
        string wav = Path.Combine(game.Root, "mix.wav");
        var run = ShellRun.Run("--headless", "--frames", "40", "--audio-out", wav, game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());

        var played = Regex.Match(run.StdErr, @"played@(\d+) click 1 44100 (\d+)");
        Assert.True(played.Success, run.ToString());
        int frame = int.Parse(played.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Single(run.StdErrLines, l => l.Contains("no sound device"));
        var (left, right) = TestWav.ReadStereo(wav);
        Assert.Equal(40 * 800, left.Length);
        // Panned right: the left side is silent; the right one is silent up to the frame the clip played in.
        Assert.All(left, s => Assert.Equal(0f, s));
        int first = Array.FindIndex(right, s => s != 0);
        Assert.InRange(first, (frame - 1) * 800, (frame - 1) * 800 + 40);
        Assert.All(right[((frame - 1) * 800 + 1200)..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_folder_that_cannot_take_the_mix_stops_the_run_as_wrong_usage()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", "GameMain = {} return GameMain"));
        File.WriteAllText(Path.Combine(game.Root, "file"), "x");
        var run = ShellRun.Run("--headless", "--frames", "5", "--audio-out", Path.Combine(game.Root, "file", "mix.wav"), game.GameFolder);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("the sound cannot be written", run.StdErr);
    }
}
