using Moonshell.Desktop.Launch;
using Moonshell.Desktop.Tests.Window;
using Moonshell.Engine;

namespace Moonshell.Desktop.Tests.Soak;

/// <summary>The demo game played headless round after round in this process, its managed memory, Lua memory and Lua registry sampled every 1,000 frames: after the warm-up none of them grows.</summary>
/// <remarks>bench/soak plays 100,000 frames the same way and prints the figures; this shorter soak keeps the suite quick.</remarks>
[Collection(WindowCollection.Name)]
public sealed class DemoSoakTests
{
    /// <summary>Plays the demo for <paramref name="frames"/> frames of rounds, sampling every 1,000; returns the sampler and the rounds finished.</summary>
    internal static (MemorySampler Sampler, int Rounds) Play(int frames)
    {
        using var game = PackedGame.From(Repository.Demo, "demo-soak");
        string input = Path.Combine(game.Root, "soak.txt");
        var play = new DemoPlay();
        for (int start = 20; start + DemoPlay.RoundFrames <= frames; start += DemoPlay.RoundFrames)
            play.Round(start);
        play.Write(input);
        var options = LaunchOptions.Parse(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--input", input, "--data", game.Data, game.GameFolder], out string? error) ?? throw new InvalidOperationException(error);

        MemorySampler? sampler = null;
        LogCapture? log = null;
        bool console = Log.WriteToConsole;
        try
        {
            // The run's engine empties the process's state (listeners, the console switch): the capture starts with it.
            int status = GameRun.Run(options, engine =>
            {
                Log.WriteToConsole = false;
                log = new LogCapture();
                sampler = new MemorySampler(engine, 1000);
            });
            Assert.True(status == 0, $"exit {status}: {string.Join("\n", log!.Errors)}");
        }
        finally
        {
            log?.Dispose();
            Log.WriteToConsole = console;
            GameEngine.ResetProcessState();
        }
        Assert.Empty(log.Errors);
        int rounds = log.Infos.Count(l => l.StartsWith("demo: every piece is home", StringComparison.Ordinal));
        Assert.True(rounds > 0, "no round was finished:\n" + string.Join("\n", log.Entries.Select(e => e.Text).Take(40)));
        return (sampler!, rounds);
    }

    [Fact]
    public void Twelve_thousand_frames_of_rounds_leave_managed_memory_lua_memory_and_the_registry_where_the_warm_up_left_them()
    {
        var (sampler, rounds) = Play(12_000);
        Assert.Equal(39, rounds);
        Assert.Equal(12, sampler.Samples.Count);
        // The first two thousand frames load the assets, fill the caches and build the first rounds.
        var (managed, lua, registry) = sampler.GrowthPerThousandFrames(skip: 2);
        string figures = string.Join("\n", sampler.Samples);
        Assert.True(managed < 16 * 1024, $"managed memory grows {managed:F0} bytes per 1,000 frames:\n{figures}");
        Assert.True(lua < 2 * 1024, $"Lua memory grows {lua:F0} bytes per 1,000 frames:\n{figures}");
        Assert.True(registry < 1, $"the registry grows {registry:F2} entries per 1,000 frames:\n{figures}");
    }
}
