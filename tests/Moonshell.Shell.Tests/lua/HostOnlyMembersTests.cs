/*
 * Runs Lua snippets against an environment filled by ShellBindings.Register and expects the
 * engine's host-only members to look absent. One test tries reads and writes by name and checks
 * the error text. The other walks the whole binding table for anything marked HostOnlyAttribute,
 * so it also covers members that the snippets do not name. Each test case gets its own
 * LuaEnvironment, while the engine values it compares are static.
 */
using System.Reflection;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Lua;

namespace Moonshell.Shell.Tests.lua;

/// <summary>The members the engine keeps for the host, as a script meets them: missing, neither read nor set.</summary>
[Collection("Shell")]
public sealed class HostOnlyMembersTests : IDisposable
{
    private readonly LuaEnvironment _env = new();

    public HostOnlyMembersTests() => ShellBindings.Register(_env);

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("CS.Moonshell.Texture2D.DecodedBytesBudget = 1", "'Moonshell.Texture2D' has no static member 'DecodedBytesBudget'")]
    [InlineData("return CS.Moonshell.Texture2D.DecodedBytesBudget", "'Moonshell.Texture2D' has no static member 'DecodedBytesBudget'")]
    [InlineData("return CS.Moonshell.Texture2D.DecodedBytes", "'Moonshell.Texture2D' has no static member 'DecodedBytes'")]
    [InlineData("return CS.Moonshell.Texture2D(1, 1).pixelsVersion", "'Moonshell.Texture2D' has no member 'pixelsVersion'")]
    [InlineData("CS.Moonshell.Log.WriteToConsole = false", "'Moonshell.Log' has no static member 'WriteToConsole'")]
    [InlineData("CS.Moonshell.Log.ScriptTraceback = nil", "'Moonshell.Log' has no static member 'ScriptTraceback'")]
    [InlineData("CS.Moonshell.Log.ConsoleTraces = true", "'Moonshell.Log' has no static member 'ConsoleTraces'")]
    public void A_script_can_neither_read_nor_set_what_the_host_keeps(string code, string message)
    {
        // The values are taken before the script runs, so the comparison holds whatever the
        // process-wide settings were, and a write that took effect before the error would show.
        long budget = Texture2D.DecodedBytesBudget;
        bool console = Log.WriteToConsole, traces = Log.ConsoleTraces;
        Assert.Contains(message, Assert.Throws<LuaException>(() => _env.DoString(code)).Message);
        Assert.Equal(budget, Texture2D.DecodedBytesBudget);
        Assert.Equal((console, traces), (Log.WriteToConsole, Log.ConsoleTraces));
    }

    [Fact]
    public void No_registered_class_shows_a_member_the_engine_keeps_for_the_host()
    {
        // A binding carries its reflection members in Overloads, in Member or in both, so the two
        // are flattened together and nulls dropped afterwards. With inherit set, a mark on the
        // base declaration of an overridden member counts too.
        var shown = _env.DescribeBindings().Classes
            .SelectMany(c => c.Members.SelectMany(m => m.Overloads.Cast<MemberInfo?>().Append(m.Member)).Select(member => (c.LuaName, member)))
            .Where(x => x.member is not null && Attribute.IsDefined(x.member, typeof(HostOnlyAttribute), inherit: true))
            .Select(x => $"{x.LuaName}.{x.member!.Name}");
        Assert.Empty(shown);

        // The check above only means something while host-only members exist on registered classes.
        Assert.True(typeof(Texture2D).GetProperty(nameof(Texture2D.DecodedBytesBudget))!.IsDefined(typeof(HostOnlyAttribute)));
    }
}
