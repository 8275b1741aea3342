using Moonshell.Lua.Binding;
using static Moonshell.Lua.Native.LuaNative;

namespace Moonshell.Lua;

/// <summary>Holds a Lua function and calls it with arguments.</summary>
/// <remarks>
/// A Lua error in the call is thrown as a <see cref="LuaException"/> carrying Lua's message and
/// traceback. The typed overloads push numbers, booleans and texts without boxing.
/// </remarks>
public sealed class LuaFunction : LuaHandle
{
    internal LuaFunction(LuaEnvironment env, int reference, IntPtr identity)
        : base(env, reference, identity, pinned: false)
    {
    }

    /// <summary>Calls the function without arguments.</summary>
    public void Call()
    {
        LuaEnvironment env = Environment;
        IntPtr L = env.Enter(3);
        int top = lua_gettop(L);
        Push(L);
        env.Call(L, 0, 0, top);
        env.AfterCall(L, top);
    }

    /// <summary>Calls the function with one argument.</summary>
    public void Call<T1>(T1 a1)
    {
        LuaEnvironment env = Environment;
        IntPtr L = env.Enter(4);
        int top = lua_gettop(L);
        try
        {
            Push(L);
            env.Translator.Push(L, a1);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        env.Call(L, 1, 0, top);
        env.AfterCall(L, top);
    }

    /// <summary>Calls the function with two arguments.</summary>
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        LuaEnvironment env = Environment;
        IntPtr L = env.Enter(5);
        int top = lua_gettop(L);
        try
        {
            Push(L);
            Translator t = env.Translator;
            t.Push(L, a1);
            t.Push(L, a2);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        env.Call(L, 2, 0, top);
        env.AfterCall(L, top);
    }

    /// <summary>Calls the function with three arguments.</summary>
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        LuaEnvironment env = Environment;
        IntPtr L = env.Enter(6);
        int top = lua_gettop(L);
        try
        {
            Push(L);
            Translator t = env.Translator;
            t.Push(L, a1);
            t.Push(L, a2);
            t.Push(L, a3);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        env.Call(L, 3, 0, top);
        env.AfterCall(L, top);
    }

    /// <summary>Calls the function with four arguments.</summary>
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        LuaEnvironment env = Environment;
        IntPtr L = env.Enter(7);
        int top = lua_gettop(L);
        try
        {
            Push(L);
            Translator t = env.Translator;
            t.Push(L, a1);
            t.Push(L, a2);
            t.Push(L, a3);
            t.Push(L, a4);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        env.Call(L, 4, 0, top);
        env.AfterCall(L, top);
    }

    /// <summary>Calls the function with an ordered list of arguments (a null arrives as nil in its place).</summary>
    public void Call(params object?[] args)
    {
        LuaEnvironment env = Environment;
        int nargs = PushCall(env, args, out IntPtr L, out int top);
        env.Call(L, nargs, 0, top);
        env.AfterCall(L, top);
    }

    /// <summary>Calls the function without arguments and returns its first result as TResult.</summary>
    public TResult Invoke<TResult>()
    {
        LuaEnvironment env = Environment;
        IntPtr L = env.Enter(3);
        int top = lua_gettop(L);
        Push(L);
        env.Call(L, 0, 1, top);
        return env.ReadCallResult<TResult>(L, top);
    }

    /// <summary>Calls the function with one argument and returns its first result as TResult.</summary>
    public TResult Invoke<T1, TResult>(T1 a1)
    {
        LuaEnvironment env = Environment;
        IntPtr L = env.Enter(4);
        int top = lua_gettop(L);
        try
        {
            Push(L);
            env.Translator.Push(L, a1);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        env.Call(L, 1, 1, top);
        return env.ReadCallResult<TResult>(L, top);
    }

    /// <summary>Calls the function with two arguments and returns its first result as TResult.</summary>
    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        LuaEnvironment env = Environment;
        IntPtr L = env.Enter(5);
        int top = lua_gettop(L);
        try
        {
            Push(L);
            Translator t = env.Translator;
            t.Push(L, a1);
            t.Push(L, a2);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        env.Call(L, 2, 1, top);
        return env.ReadCallResult<TResult>(L, top);
    }

    /// <summary>Calls the function with three arguments and returns its first result as TResult.</summary>
    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        LuaEnvironment env = Environment;
        IntPtr L = env.Enter(6);
        int top = lua_gettop(L);
        try
        {
            Push(L);
            Translator t = env.Translator;
            t.Push(L, a1);
            t.Push(L, a2);
            t.Push(L, a3);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        env.Call(L, 3, 1, top);
        return env.ReadCallResult<TResult>(L, top);
    }

    /// <summary>Calls the function with four arguments and returns its first result as TResult.</summary>
    public TResult Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        LuaEnvironment env = Environment;
        IntPtr L = env.Enter(7);
        int top = lua_gettop(L);
        try
        {
            Push(L);
            Translator t = env.Translator;
            t.Push(L, a1);
            t.Push(L, a2);
            t.Push(L, a3);
            t.Push(L, a4);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        env.Call(L, 4, 1, top);
        return env.ReadCallResult<TResult>(L, top);
    }

    /// <summary>Calls the function with a list of arguments and returns all its results as host values.</summary>
    public object?[] InvokeAll(params object?[] args)
    {
        LuaEnvironment env = Environment;
        int nargs = PushCall(env, args, out IntPtr L, out int top);
        env.Call(L, nargs, LUA_MULTRET, top);
        return env.ReadCallResults(L, top);
    }

    private int PushCall(LuaEnvironment env, object?[]? args, out IntPtr L, out int top)
    {
        int n = args?.Length ?? 0;
        L = env.Enter(n + 3);
        top = lua_gettop(L);
        try
        {
            Push(L);
            for (int i = 0; i < n; i++)
                env.Translator.PushObject(L, args![i]);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        return n;
    }
}
