/*
 * Checks the binding table from the script's side and from the host's side. Snippets run in a
 * LuaEnvironment filled by ShellBindings.Register, and the LuaException text tells whether a name
 * was refused and which registered name was suggested. A separate pass over DescribeBindings looks
 * for host-only members without going through Lua. Each test creates and disposes its own
 * environment, and no game or scene is started.
 */
using System.Reflection;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Lua;

namespace Moonshell.Shell.Tests.lua;

/// <summary>What the binding table lets a script reach of the engine: the members kept for the host are missing.</summary>
public class ShellBindingsTests
{
    [Fact]
    public void A_script_can_neither_read_nor_set_what_the_engine_keeps_for_the_host()
    {
        using var env = new LuaEnvironment();
        ShellBindings.Register(env);
        // Read first because the budget is static: the last assertion compares it with this value,
        // not with an assumed default.
        long budget = Texture2D.DecodedBytesBudget;
        (string Code, string Error)[] refused =
        [
            ("CS.Moonshell.Texture2D.DecodedBytesBudget = 1", "'Moonshell.Texture2D' has no static member 'DecodedBytesBudget'"),
            ("return CS.Moonshell.Texture2D.DecodedBytesBudget", "'Moonshell.Texture2D' has no static member 'DecodedBytesBudget'"),
            ("return CS.Moonshell.Texture2D.DecodedBytes", "'Moonshell.Texture2D' has no static member 'DecodedBytes'"),
            ("return CS.Moonshell.Texture2D(1, 1).pixelsVersion", "'Moonshell.Texture2D' has no member 'pixelsVersion'"),
            ("CS.Moonshell.Log.WriteToConsole = false", "'Moonshell.Log' has no static member 'WriteToConsole'"),
            ("CS.Moonshell.Log.ScriptTraceback = nil", "'Moonshell.Log' has no static member 'ScriptTraceback'"),
            ("CS.Moonshell.Log.ConsoleTraces = true", "'Moonshell.Log' has no static member 'ConsoleTraces'"),
        ];
        // All snippets share one environment, so each refusal must also leave it able to run the
        // next one.
        foreach (var (code, error) in refused)
            Assert.Contains(error, Assert.Throws<LuaException>(() => env.DoString(code)).Message);
        Assert.Equal(budget, Texture2D.DecodedBytesBudget);
    }

    [Fact]
    public void A_mistyped_class_or_member_names_the_one_registered()
    {
        using var env = new LuaEnvironment();
        ShellBindings.Register(env);
        (string Code, string Error)[] mistyped =
        [
            ("return CS.Moonshell.Inptu.GetKey", "no class 'Moonshell.Inptu' under CS (did you mean Moonshell.Input?)"),
            ("return CS.Moonshell.Button", "no class 'Moonshell.Button' under CS (did you mean Moonshell.UI.Button?)"),
            ("return CS.Moonshell.Texture2D(1, 1).widht", "'Moonshell.Texture2D' has no member 'widht' (did you mean width?)"),
            ("return CS.Moonshell.Time.deltaTme", "'Moonshell.Time' has no static member 'deltaTme' (did you mean deltaTime?)"),
        ];
        // The whole message is compared, including the position prefix: an unnamed chunk is
        // reported as [string "chunk"], and each snippet has a single line. A change in the
        // suggestion's wording or in the name it picks fails here.
        foreach (var (code, error) in mistyped)
            Assert.Equal("[string \"chunk\"]:1: " + error, Assert.Throws<LuaException>(() => env.DoString(code)).Message);
    }

    [Fact]
    public void No_registered_class_shows_a_member_the_engine_keeps_for_the_host()
    {
        using var env = new LuaEnvironment();
        ShellBindings.Register(env);
        // Overloads and Member are merged into one sequence per binding, since either may hold the
        // reflected member; the null entries go in the next step. Names are projected as
        // class.member so that a failure prints what leaked into the table.
        var shown = env.DescribeBindings().Classes
            .SelectMany(c => c.Members.SelectMany(m => m.Overloads.Cast<MemberInfo?>().Append(m.Member)).Select(member => (c.LuaName, member)))
            .Where(x => x.member is not null && Attribute.IsDefined(x.member, typeof(HostOnlyAttribute), inherit: true))
            .Select(x => $"{x.LuaName}.{x.member!.Name}");
        Assert.Empty(shown);
        // The check means something only while registered classes have host-only members.
        Assert.True(typeof(Texture2D).GetProperty(nameof(Texture2D.DecodedBytesBudget))!.IsDefined(typeof(HostOnlyAttribute)));
    }
}
