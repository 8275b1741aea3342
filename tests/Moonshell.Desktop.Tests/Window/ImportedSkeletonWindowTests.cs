namespace Moonshell.Desktop.Tests.Window;

/// <summary>The DragonBones exports kept as fixtures, imported, played and drawn in a real window at two moments of their animations.</summary>
/// <remarks>
/// The expected frames (tests/fixtures/dragonbones/frames) were written by this run with
/// <c>--update-expected</c> and checked by eye against the editor's rules: every region and mesh on its
/// bone, y up, the mecha's legs bent by their IK constraints and stepping between the two frames, the
/// body's weighted meshes skinned over its bones without tears, the flower effect's meshes deformed and
/// faded by its colour keys, the bullet stretched by its scale keys, the gun's display keys, the green
/// mecha's nested weapon armatures on its arms, and the characters of the two games (sword, hair and clothes
/// on their bones, the faces nested in their slots, the monster's meshes deformed) running, walking and
/// attacking between the two frames.
/// </remarks>
[Collection(WindowCollection.Name)]
public sealed class ImportedSkeletonWindowTests
{
    [WindowFact]
    public void Each_export_plays_and_draws_as_its_expected_frames_at_two_moments()
    {
        using var game = PackedGame.From(DragonBonesFixture.Game, "imported-skeletons");
        string frames = Path.Combine(DragonBonesFixture.Game, "frames");
        // A channel may be off by a few levels (rounding in the curves and sines); a part out of place is off by far more.
        ChildRun run = ShellRun.Run("--size", "1280x600", "--expect", frames, "--tolerance", "8", "--expect-out", Path.Combine(game.Root, "out"),
            "--data", game.Data, game.GameFolder);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
        Assert.Contains($"moonshell: all 2 expected frames in {frames} match", run.StdErr);
    }
}
