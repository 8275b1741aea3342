/*
 * Checks, through a child process, that a headless run puts sound into its mix at the sample that
 * matches the frame it was played in. Each test packs a small Lua game, runs it with --audio-out
 * and judges the exit code and standard error. The two tests that get a mix take a frame number
 * from a logged line and turn it into an offset, at 800 samples per side for each frame. Tests in
 * the "Shell" collection do not run beside one another.
 */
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
        // The length follows the frame count, not the clip: 40 frames give 32000 samples on each
        // side.
        Assert.Equal(40 * 800, left.Length);
        // Panned right: the left side is silent; the right one is silent up to the frame the clip played in.
        Assert.All(left, s => Assert.Equal(0f, s));
        int first = Array.FindIndex(right, s => s != 0);
        // Frame numbers begin at 1, so frame n starts at sample (n - 1) * 800: a clip logged at
        // frame 6 must begin within 4000 to 4040. A silent right side gives -1 from FindIndex,
        // which is out of range as well.
        Assert.InRange(first, (frame - 1) * 800, (frame - 1) * 800 + 40);
        Assert.All(right[((frame - 1) * 800 + 1200)..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_template_names_its_sources_clip_which_plays_on_awake_when_the_script_instantiates_it()
    {
        const string template = """
            {"root": {"name": "Speaker", "components": [
                {"type": "AudioSource", "fields": {"clip": {"asset": "Audio/jump.mp3"}, "volume": 0.5, "loop": true}}]}}
            """;
        // Update polls the loader because the asset may not be ready when Start returns, and sets
        // it to nil after the first instantiation, so one source is made and one line is logged.
        const string main = """
            local Manager = CS.AssetBundles.AssetBundleManager
            GameMain = {}
            local loader
            function GameMain.Start() loader = Manager.Instance:LoadAssetAsync('Scenes/Speaker.template') end
            function Update()
                if loader ~= nil and loader:IsDone() then
                    local go = CS.Moonshell.Object.Instantiate(loader.asset)
                    loader:Dispose()
                    loader = nil
                    local source = go:GetComponent(typeof(CS.Moonshell.AudioSource))
                    CS.Moonshell.Log.Info(string.format('speaker@%d %s %s %.1f', CS.Moonshell.Time.frameCount, source.clip.name, tostring(source.isPlaying), source.volume))
                end
            end
            return GameMain
            """;
        using var game = new PackedGame([("Audio/jump.mp3", File.ReadAllBytes(TestWav.Fixture("jump.mp3")))],
            [("Lua/GameMain.lua", main), ("Scenes/Speaker.template", template)]);
        string wav = Path.Combine(game.Root, "mix.wav");
        var run = ShellRun.Run("--headless", "--frames", "90", "--audio-out", wav, game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());

        var played = Regex.Match(run.StdErr, @"speaker@(\d+) jump true 0\.5");
        Assert.True(played.Success, run.ToString());
        int frame = int.Parse(played.Groups[1].Value, CultureInfo.InvariantCulture);
        var (left, _) = TestWav.ReadStereo(wav);
        // It loops: sound from its frame to the end of the run.
        Assert.All(left[..((frame - 1) * 800)], s => Assert.Equal(0f, s));
        // The search spans two frames, the one that logged the line and the next, so the clip need
        // not be audible from its very first sample.
        Assert.Contains(left[((frame - 1) * 800)..(frame * 800 + 800)], s => s != 0);
        Assert.Contains(left[^800..], s => s != 0);
    }

    [Fact]
    public void A_folder_that_cannot_take_the_mix_stops_the_run_as_wrong_usage()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", "GameMain = {} return GameMain"));
        // A regular file stands where the mix's folder would have to be, so that path cannot be
        // opened whatever the permissions are.
        File.WriteAllText(Path.Combine(game.Root, "file"), "x");
        var run = ShellRun.Run("--headless", "--frames", "5", "--audio-out", Path.Combine(game.Root, "file", "mix.wav"), game.GameFolder);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("the sound cannot be written", run.StdErr);
    }
}
