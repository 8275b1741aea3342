using Moonshell.Engine;
using Moonshell.Lua;

namespace Moonshell.Shell.Tests.luabridge;

/// <summary>A headless host with the shell's Lua host (its environment, bindings and log printing) and a camera over the world, for scripts that drive the bridge.</summary>
/// <remarks>The screen is 800 x 600 pixels; the camera sits at (0, 0, -10) with an orthographic size of 3, so one world unit is 100 pixels and the world origin is the screen's centre.</remarks>
public abstract class LuaHostFixture : ShellFixture
{
    protected readonly LuaEnvironment Env;

    protected LuaHostFixture()
    {
        _host.Engine.Screen.SetSize(800, 600);
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 3f;
        cam.transform.position = new Vector3(0f, 0f, -10f);
        Env = XLuaManager.Instance!.GetLuaEnv()!;
        Env.DoString("""
            trace = {}
            function log(s) trace[#trace + 1] = s end
            function traced() local t = table.concat(trace, ' '); trace = {}; return t end
            """);
    }

    /// <summary>Runs a chunk and returns its first result.</summary>
    protected object? Lua(string code) => Env.DoString(code).FirstOrDefault();

    /// <summary>Returns the trace written by log(...) since the last call, entries separated by spaces.</summary>
    protected string Trace() => (string)Lua("return traced()")!;

    /// <summary>The screen pixel of a world point (through the fixture's camera).</summary>
    protected static (float X, float Y) Pixel(float x, float y) => (400f + x * 100f, 300f + y * 100f);
}
