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
        IntPtr L = EnterAndPush(0, out int top);
        Environment.Call(L, 0, 0, top);
        Environment.AfterCall(L, top);
    }

    /// <summary>Calls the function with one argument.</summary>
    public void Call<T1>(T1 a1)
    {
        IntPtr L = PushArguments(a1, out int top);
        Environment.Call(L, 1, 0, top);
        Environment.AfterCall(L, top);
    }

    /// <summary>Calls the function with two arguments.</summary>
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        IntPtr L = PushArguments(a1, a2, out int top);
        Environment.Call(L, 2, 0, top);
        Environment.AfterCall(L, top);
    }

    /// <summary>Calls the function with three arguments.</summary>
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = PushArguments(a1, a2, a3, out int top);
        Environment.Call(L, 3, 0, top);
        Environment.AfterCall(L, top);
    }

    /// <summary>Calls the function with four arguments.</summary>
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = PushArguments(a1, a2, a3, a4, out int top);
        Environment.Call(L, 4, 0, top);
        Environment.AfterCall(L, top);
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
        IntPtr L = EnterAndPush(0, out int top);
        Environment.Call(L, 0, 1, top);
        return Environment.ReadCallResult<TResult>(L, top);
    }

    /// <summary>Calls the function with one argument and returns its first result as TResult.</summary>
    public TResult Invoke<T1, TResult>(T1 a1)
    {
        IntPtr L = PushArguments(a1, out int top);
        Environment.Call(L, 1, 1, top);
        return Environment.ReadCallResult<TResult>(L, top);
    }

    /// <summary>Calls the function with two arguments and returns its first result as TResult.</summary>
    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        IntPtr L = PushArguments(a1, a2, out int top);
        Environment.Call(L, 2, 1, top);
        return Environment.ReadCallResult<TResult>(L, top);
    }

    /// <summary>Calls the function with three arguments and returns its first result as TResult.</summary>
    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = PushArguments(a1, a2, a3, out int top);
        Environment.Call(L, 3, 1, top);
        return Environment.ReadCallResult<TResult>(L, top);
    }

    /// <summary>Calls the function with four arguments and returns its first result as TResult.</summary>
    public TResult Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = PushArguments(a1, a2, a3, a4, out int top);
        Environment.Call(L, 4, 1, top);
        return Environment.ReadCallResult<TResult>(L, top);
    }

    /// <summary>Calls the function with a list of arguments and returns all its results as host values.</summary>
    public object?[] InvokeAll(params object?[] args)
    {
        LuaEnvironment env = Environment;
        int nargs = PushCall(env, args, out IntPtr L, out int top);
        env.Call(L, nargs, LUA_MULTRET, top);
        return env.ReadCallResults(L, top);
    }

    // The typed pushers push without boxing; nargs is the call's whole count, so the first makes room for all.
    private IntPtr PushArguments<T1>(T1 a1, out int top, int nargs = 1)
    {
        IntPtr L = EnterAndPush(nargs, out top);
        PushOrRestore(L, a1, top);
        return L;
    }

    private IntPtr PushArguments<T1, T2>(T1 a1, T2 a2, out int top, int nargs = 2)
    {
        IntPtr L = PushArguments(a1, out top, nargs);
        PushOrRestore(L, a2, top);
        return L;
    }

    private IntPtr PushArguments<T1, T2, T3>(T1 a1, T2 a2, T3 a3, out int top, int nargs = 3)
    {
        IntPtr L = PushArguments(a1, a2, out top, nargs);
        PushOrRestore(L, a3, top);
        return L;
    }

    private IntPtr PushArguments<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4, out int top)
    {
        IntPtr L = PushArguments(a1, a2, a3, out top, 4);
        PushOrRestore(L, a4, top);
        return L;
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
