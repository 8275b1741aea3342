using Moonshell.Tests.Fuzz;

namespace Moonshell.Shell.Tests.Fuzz;

// Random and mutated path maps and manifests, in a child process (tests/Fuzz.Harness): each must
// parse or fail with the documented exception (ArgumentException, FormatException) and a message.
public class MapFuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Path_maps_and_manifests_of_random_text_fail_only_as_documented(int seed) => FuzzRunner.Run("maps", seed, 1500);
}
