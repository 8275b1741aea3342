using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Lua;

/// <summary>Calls the game's global "Update", "LateUpdate" and "FixedUpdate" functions, read once per priming.</summary>
/// <remarks>A failing call is logged each time and does not stop the next one.</remarks>
public sealed class LuaUpdater : Behaviour
{
    private LuaFunction? luaUpdate;
    private LuaFunction? luaLateUpdate;
    private LuaFunction? luaFixedUpdate;

    /// <summary>Gets whether any of the three functions is held (a diagnostic).</summary>
    [LuaHidden]
    public bool HoldsFunctions => luaUpdate is not null || luaLateUpdate is not null || luaFixedUpdate is not null;

    /// <summary>Reads the three globals of the environment and keeps the function values among them.</summary>
    public void OnInit(LuaEnvironment luaEnv)
    {
        OnDispose();
        var globals = luaEnv.Globals;
        luaUpdate = ReadFunction(globals, "Update");
        luaLateUpdate = ReadFunction(globals, "LateUpdate");
        luaFixedUpdate = ReadFunction(globals, "FixedUpdate");
    }

    /// <summary>Drops the three functions.</summary>
    public void OnDispose()
    {
        Drop(ref luaUpdate);
        Drop(ref luaLateUpdate);
        Drop(ref luaFixedUpdate);
    }

    /// <summary>Calls "Update" with the game and real seconds of this frame.</summary>
    protected override void Update()
    {
        var fn = luaUpdate;
        if (fn is null)
            return;
        try
        {
            fn.Call(Time.deltaTime, Time.unscaledDeltaTime);
        }
        catch (LuaException e)
        {
            LuaFailure.ReportDriver("luaUpdate err : ", e);
        }
    }

    /// <summary>Calls "LateUpdate" after all frame updates.</summary>
    protected override void LateUpdate()
    {
        var fn = luaLateUpdate;
        if (fn is null)
            return;
        try
        {
            fn.Call();
        }
        catch (LuaException e)
        {
            LuaFailure.ReportDriver("luaLateUpdate err : ", e);
        }
    }

    /// <summary>Calls "FixedUpdate" with the physics step length at every physics step.</summary>
    protected override void FixedUpdate()
    {
        var fn = luaFixedUpdate;
        if (fn is null)
            return;
        try
        {
            fn.Call(Time.fixedDeltaTime);
        }
        catch (LuaException e)
        {
            LuaFailure.ReportDriver("luaFixedUpdate err : ", e);
        }
    }

    protected override void OnDestroy() => OnDispose();

    private static LuaFunction? ReadFunction(LuaTable globals, string name)
    {
        try
        {
            return globals[name] as LuaFunction;
        }
        catch (LuaException e)
        {
            // A global table with a failing metamethod leaves the function out, not the driver broken.
            LuaFailure.ReportHost(e);
            return null;
        }
    }

    private static void Drop(ref LuaFunction? fn)
    {
        var held = fn;
        fn = null;
        if (held is not null && !held.Environment.IsClosed)
            held.Release();
    }
}
