using Moonshell.Lua;

namespace Moonshell.Shell.Lua;

/// <summary>Swaps a loaded module's code in the running environment: the module's table keeps its identity and takes the new chunk's fields.</summary>
/// <remarks>
/// <para>Other modules and behaviours hold a module through the table <c>require</c> gave them, so the old
/// table is kept and refilled (its fields cleared, the new module's copied in, the new metatable set) rather
/// than replaced: a call through the table reaches the new function at once. What cannot follow: functions
/// copied out of the table, and closures made before the reload, which keep the code and upvalues they had.</para>
/// <para>A module may define <c>OnBeforeReload()</c>, whose result is handed to the new module's
/// <c>OnAfterReload(state)</c>. Unlike <see cref="XLuaManager.ReloadScript"/>, which forgets the module and
/// requires it afresh, this never leaves the module unloaded: a chunk that does not compile or fails while it
/// runs is reported, and the old code keeps running.</para>
/// </remarks>
public static class ModuleReload
{
    // Runs in the game's environment with the module's key and its compiled chunk.
    private const string SwapChunk = """
        local name, chunk = ...
        local old = package.loaded[name]
        local state
        if type(old) == 'table' and type(old.OnBeforeReload) == 'function' then
            state = old.OnBeforeReload()
        end
        local new = chunk(name)
        if new == nil then new = package.loaded[name] end
        if new == nil then new = true end
        local target = new
        if type(old) == 'table' and type(new) == 'table' and old ~= new then
            for k in pairs(old) do old[k] = nil end
            for k, v in pairs(new) do old[k] = v end
            setmetatable(old, getmetatable(new))
            target = old
        end
        package.loaded[name] = target
        if type(target) == 'table' and type(target.OnAfterReload) == 'function' then
            target.OnAfterReload(state)
        end
        """;

    /// <summary>Returns the keys under which the module of file <paramref name="luaPath"/> ("a/b.lua") is loaded: "a.b" and "a/b", those present.</summary>
    public static IReadOnlyList<string> LoadedNames(LuaEnvironment env, string luaPath)
    {
        string slashed = luaPath[..^".lua".Length];
        var names = new List<string>();
        using var loaded = (LuaTable)env.DoString("return package.loaded")[0]!;
        foreach (string name in new[] { slashed.Replace('/', '.'), slashed }.Distinct())
        {
            object? value = loaded[name];
            (value as LuaHandle)?.Release();
            if (value is not null)
                names.Add(name);
        }
        return names;
    }

    /// <summary>Compiles <paramref name="code"/> as the module file <paramref name="luaPath"/> and swaps it in under <paramref name="name"/>; false (reported as a script failure) when it does not compile or fails.</summary>
    public static bool Reload(LuaEnvironment env, string name, string luaPath, byte[] code)
    {
        try
        {
            using LuaFunction chunk = env.LoadString(System.Text.Encoding.UTF8.GetString(code), "@" + luaPath);
            using LuaFunction swap = env.LoadString(SwapChunk, "reload");
            swap.InvokeAll(name, chunk);
            return true;
        }
        catch (LuaException e)
        {
            LuaFailure.Report("reload of " + luaPath, e);
            return false;
        }
    }
}
