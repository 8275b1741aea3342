using Moonshell.Tests.Fuzz;

namespace Moonshell.Shell.Tests.Fuzz;

// Seeded batches in a child process (tests/Fuzz.Harness).
public class ShellFuzzTests
{
    // Random and mutated path maps and manifests: each parses or fails with the documented
    // exception (ArgumentException, FormatException) and a message.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Path_maps_and_manifests_of_random_text_fail_only_as_documented(int seed) => FuzzRunner.Run("maps", seed, 1500);

    // Scripts calling every member of the engine classes they see, with random arguments and on
    // destroyed objects: each call succeeds or is a Lua error, and the environment keeps running.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Engine_members_called_wrongly_from_Lua_fail_only_as_Lua_errors(int seed) => FuzzRunner.Run("lua-engine", seed, 1500);
}
