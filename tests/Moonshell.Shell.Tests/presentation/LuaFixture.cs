using Moonshell.Engine;
using Moonshell.Lua;

namespace Moonshell.Shell.Tests.presentation;

/// <summary>A headless host with the shell's Lua environment (made by XLuaManager, so components find it) for scripts that drive presentation classes.</summary>
public abstract class LuaFixture : ShellFixture
{
    protected LuaFixture(double frameSeconds)
    {
        _host.Clock.FrameSeconds = frameSeconds;
        Env = XLuaManager.Instance!.GetLuaEnv()!;
    }

    protected LuaEnvironment Env { get; }

    /// <summary>Runs a chunk and returns its first result.</summary>
    protected object? Lua(string code) => Env.DoString(code) is { Length: > 0 } results ? results[0] : null;

    /// <summary>Runs a chunk that returns a text and returns that text.</summary>
    protected string LuaText(string code) => (string)Lua(code)!;

    public override void Dispose()
    {
        XLuaManager.Instance?.Dispose();
        base.Dispose();
    }
}
