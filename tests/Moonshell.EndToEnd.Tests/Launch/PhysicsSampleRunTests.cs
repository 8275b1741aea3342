namespace Moonshell.EndToEnd.Tests.Launch;

/// <summary>The physics sample (samples/physics) packed and run headless: its crates fall, stack and come to rest where a stack stands.</summary>
public sealed class PhysicsSampleRunTests
{
    [Fact]
    public void The_physics_sample_stacks_its_five_crates_on_the_ground_where_they_come_to_rest()
    {
        using var game = PackedGame.From(Repository.PhysicsSample, "physics-run");
        var run = ShellRun.Run("--headless", "--frames", "420", "--data", game.Data, game.GameFolder);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("physics: five crates falling", run.StdErrLines);
        Assert.Contains(run.StdErrLines, l => l.StartsWith("physics: at rest at frame ", StringComparison.Ordinal));
        CrateStack.AssertStacked(run.StdErrLines);
        Assert.DoesNotContain(run.StdErrLines, l => l.StartsWith("Error:", StringComparison.Ordinal));
    }
}
