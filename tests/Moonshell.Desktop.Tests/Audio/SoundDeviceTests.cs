namespace Moonshell.Desktop.Tests.Audio;

/// <summary>Window runs with and without a sound device: the device hears the engine's mix, and the mix is the same as headless.</summary>
[Collection(WindowCollection.Name)]
public sealed class SoundDeviceTests
{
    // Plays a clip as soon as it has loaded, and a one-shot of it at frame 40.
    private static readonly string GameMain = TestWav.GameThatPlays("Audio/click.ogg",
        later: "if Time.frameCount == 40 then speaker:PlayOneShot(speaker.clip, 0.5) end");

    [WindowFact]
    public void A_window_on_a_sound_device_mixes_what_a_headless_run_mixes_and_one_without_says_so_once()
    {
        using var game = new PackedGame([("Audio/click.ogg", File.ReadAllBytes(TestWav.Fixture("click.ogg")))], [("Lua/GameMain.lua", GameMain)]);
        // ALSA's null device takes the stream as a card would, on a machine without one.
        string config = Path.Combine(game.Root, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type null }\n");
        string windowWav = Path.Combine(game.Root, "window.wav"), headlessWav = Path.Combine(game.Root, "headless.wav");

        ChildRun device = ShellRun.RunWith(new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config },
            "--fixed-step", "--frames", "60", "--size", "320x200", "--audio-out", windowWav, "--data", game.Data, game.GameFolder);
        ChildRun none = ShellRun.RunWith(new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = Path.Combine(game.Root, "no-card.conf") },
            "--frames", "30", "--size", "320x200", "--data", game.Data, game.GameFolder);
        ChildRun headless = ShellRun.Run("--headless", "--frames", "60", "--audio-out", headlessWav, "--data", game.Data, game.GameFolder);

        Assert.True(device.ExitCode == 0, device.ToString());
        Assert.DoesNotContain(device.StdErrLines, l => l.Contains("no sound device") || l.Contains("Failed to initialize playback device"));
        Assert.True(none.ExitCode == 0, none.ToString());
        Assert.DoesNotContain(none.StdErrLines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.Single(none.StdErrLines, l => l.Contains("no sound device"));
        var (left, right) = TestWav.ReadStereo(windowWav);
        Assert.Contains(left, s => s != 0);
        var (headlessLeft, headlessRight) = TestWav.ReadStereo(headlessWav);
        Assert.Equal(headlessLeft, left);
        Assert.Equal(headlessRight, right);
    }
}
