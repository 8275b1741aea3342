using System.Runtime.CompilerServices;
using static Moonshell.Lua.Native.LuaNative;
using static Moonshell.Lua.Native.MoonshellNative;

namespace Moonshell.Lua.Binding;

/// <summary>Reads arguments and pushes results for the compiled invokers of bound members.</summary>
/// <remarks>Every method here is called from generated code; keep them small and allocation-free.</remarks>
internal static class Args
{
    // ---- arguments ---------------------------------------------------------------------------

    // A missing or nil argument for a boolean parameter is false, as Lua's truth rules suggest.
    public static bool Boolean(LuaEnvironment env, IntPtr L, int idx) => env.Translator.ReadBoolean(L, idx, strict: false);

    public static int Int32(LuaEnvironment env, IntPtr L, int idx) => env.Translator.ReadInt32(L, idx, strict: true);

    public static long Int64(LuaEnvironment env, IntPtr L, int idx) => env.Translator.ReadInt64(L, idx, strict: true);

    public static double Double(LuaEnvironment env, IntPtr L, int idx) => Number(env, L, idx);

    public static float Single(LuaEnvironment env, IntPtr L, int idx) => (float)Number(env, L, idx);

    // The common case (a number) in one native read; anything else takes the translator's checks.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe double Number(LuaEnvironment env, IntPtr L, int idx)
    {
        long i;
        double d;
        return moonshell_tonumber(L, idx, &i, &d) != 0 ? d : env.Translator.ReadDouble(L, idx, strict: true);
    }

    public static string? String(LuaEnvironment env, IntPtr L, int idx) => env.Translator.ReadString(L, idx);

    public static object? Any(LuaEnvironment env, IntPtr L, int idx) => env.Translator.ToObject(L, idx);

    public static object? As(LuaEnvironment env, IntPtr L, int idx, TypeShape shape) =>
        env.Translator.ToType(L, idx, shape, strict: true);

    /// <summary>Reads a host object argument of a reference type (nil is null).</summary>
    public static object? HostObject(LuaEnvironment env, IntPtr L, int idx, Type type)
    {
        Translator tr = env.Translator;
        object? obj = tr.HostObjectAt(L, idx);
        if (obj != null && type.IsInstanceOfType(obj))
            return obj;
        int t = lua_type(L, idx);
        if (obj == null && t is LUA_TNIL or LUA_TNONE)
            return null;
        // A Lua coroutine stands for an enumerator: a frame routine written in Lua.
        if (t == LUA_TTHREAD && type.IsAssignableFrom(typeof(LuaCoroutine)))
            return LuaCoroutine.Wrap((LuaReference)tr.MakeHandle(L, idx)!);
        if (type == typeof(Type))
            return tr.ClassAt(L, idx) ?? throw new LuaConversionException(idx, Translator.ClassExpected, tr.TypeNameAt(L, idx));
        throw new LuaConversionException(idx, env.Classes.NameOf(type), tr.TypeNameAt(L, idx));
    }

    /// <summary>Reads self (argument 1) of an instance member of a reference type.</summary>
    public static T SelfOf<T>(LuaEnvironment env, IntPtr L)
        where T : class
    {
        if (env.Translator.Objects.Get(moonshell_toobject(L, 1)) is T obj)
            return obj;
        return (T)Self(env, L, typeof(T));
    }

    /// <summary>Reads self (argument 1) of an instance member.</summary>
    public static object Self(LuaEnvironment env, IntPtr L, Type type)
    {
        Translator tr = env.Translator;
        object? obj = tr.HostObjectAt(L, 1);
        if (obj != null && type.IsInstanceOfType(obj))
            return obj;
        throw new LuaConversionException(1, env.Classes.NameOf(type), tr.TypeNameAt(L, 1));
    }

    /// <summary>Collects the arguments from 'from' to the top into a parameter array.</summary>
    public static T[] Params<T>(LuaEnvironment env, IntPtr L, int from, int top, TypeShape element)
    {
        int n = top - from + 1;
        if (n <= 0)
            return [];
        if (n == 1 && env.Translator.HostObjectAt(L, from) is T[] given)
            return given;
        var values = new T[n];
        for (int i = 0; i < n; i++)
            values[i] = (T)env.Translator.ToType(L, from + i, element, strict: true)!;
        return values;
    }

    /// <summary>Returns whether an optional argument was given (present and not nil).</summary>
    public static bool Present(IntPtr L, int idx, int top) => idx <= top && lua_type(L, idx) > LUA_TNIL;

    public static void EnsureStack(IntPtr L, int n) => Translator.CheckStack(L, n);

    // ---- results ---------------------------------------------------------------------------

    public static void PushBoolean(IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    public static void PushInteger(IntPtr L, long value) => lua_pushinteger(L, value);

    public static void PushNumber(IntPtr L, double value) => lua_pushnumber(L, value);

    public static void PushString(LuaEnvironment env, IntPtr L, string? value) => env.Translator.PushString(L, value);

    public static void PushObject(LuaEnvironment env, IntPtr L, object? value) => env.Translator.PushObject(L, value);
}
