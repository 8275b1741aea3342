using Moonshell.Tests.Fuzz;

namespace Moonshell.Lua.Tests.Fuzz;

// Seeded mutation batches over the Lua boundary and the "rapidjson" module, each in a child
// process (tests/Fuzz.Harness): every case must end in success or a LuaException with a message,
// and the environment must still run a trivial chunk afterwards.
public class LuaFuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Random_and_mutated_chunks_fail_only_as_Lua_errors(int seed) => FuzzRunner.Run("lua", seed, 1500);

    [Fact]
    public void Handle_misuse_from_the_host_fails_only_as_documented() => FuzzRunner.Run("lua-handles", 1, 300);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Json_decode_encode_load_and_dump_of_odd_input_fail_only_as_Lua_errors(int seed) => FuzzRunner.Run("json", seed, 600);
}
