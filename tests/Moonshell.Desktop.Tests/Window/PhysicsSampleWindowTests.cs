namespace Moonshell.Desktop.Tests.Window;

/// <summary>The physics sample (samples/physics) in a window: the stack it shows at rest is its committed frame, and it rests where it does headless.</summary>
[Collection(WindowCollection.Name)]
public sealed class PhysicsSampleWindowTests
{
    private static string Frames => Path.Combine(Repository.PhysicsSample, "tests", "frames");

    [WindowFact]
    public void The_physics_sample_shows_its_crates_stacked_at_rest_as_its_expected_frame()
    {
        using var game = PackedGame.From(Repository.PhysicsSample, "physics-window");
        ChildRun run = ShellRun.Run(["--size", "720x480", "--expect", Frames, "--expect-out", Path.Combine(game.Root, "out"),
            "--data", game.Data, game.GameFolder]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"moonshell: frame 420 matches {Frames}/420.png", run.StdErrLines);
        // A fixed step in the window: the same rest as headless.
        CrateStack.AssertStacked(run.StdErrLines);
    }
}
