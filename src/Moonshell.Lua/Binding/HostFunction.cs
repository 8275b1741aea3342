using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Moonshell.Lua.Native.LuaNative;
using static Moonshell.Lua.Native.MoonshellNative;

namespace Moonshell.Lua.Binding;

/// <summary>A host function callable from Lua through the native trampoline.</summary>
internal abstract class HostFunction
{
    protected HostFunction(LuaEnvironment env, string name, int firstArg)
    {
        Env = env;
        Name = name;
        FirstArg = firstArg;
    }

    public LuaEnvironment Env { get; }

    /// <summary>Gets the name shown in error messages ("Class.Member").</summary>
    public string Name { get; }

    /// <summary>Gets the stack index of the first argument after self (1 for plain functions).</summary>
    public int FirstArg { get; }

    /// <summary>Runs the function on L's stack; returns the number of results pushed.</summary>
    public abstract int Invoke(IntPtr L);
}

/// <summary>A host function made of a lambda, for the binding's own helpers.</summary>
internal sealed class LambdaFunction : HostFunction
{
    private readonly Func<IntPtr, int> _body;

    public LambdaFunction(LuaEnvironment env, string name, Func<IntPtr, int> body)
        : base(env, name, 1) => _body = body;

    public override int Invoke(IntPtr L) => _body(L);
}

/// <summary>Reports an error of the binding itself (missing member, no matching overload).</summary>
internal sealed class LuaBindingException(string message) : Exception(message);

// unsafe: the trampoline calls in through an unmanaged function pointer, and messages go out as pinned bytes.
/// <summary>Runs host functions for the native trampoline and turns their failures into status codes.</summary>
/// <remarks>
/// No exception and no Lua error may cross this boundary: a failure becomes an error message on
/// the stack and the code -1 (the trampoline adds the caller's position) or -2 (raised as it is,
/// for errors that came out of Lua and already carry a position).
/// </remarks>
internal static unsafe class Dispatcher
{
    // Environments may be made on two threads at once (the launch warm-up runs beside the main
    // thread): neither may call into Lua before the dispatch entry is set. The entry is set once per
    // process by a type initializer, which the runtime runs once and makes other threads wait for.
    public static void Install() => DispatchEntry.Ensure();

    private static class DispatchEntry
    {
        static DispatchEntry()
        {
            moonshell_set_dispatch(&Dispatch);
            moonshell_set_numbers_dispatch(&DispatchNumbers);
        }

        // Calling it runs the type initializer the first time.
        public static void Ensure()
        {
        }
    }

    [UnmanagedCallersOnly]
    private static int Dispatch(IntPtr L, IntPtr handle)
    {
        HostFunction? fn = null;
        try
        {
            fn = Unsafe.As<HostFunction>(GCHandle.FromIntPtr(handle).Target);
            using var scope = new CallbackScope(fn!.Env, L);
            return fn.Invoke(L);
        }
        catch (Exception e)
        {
            return Fail(L, fn, e);
        }
    }

    // A number method's call whose self id and numbers the trampoline has read; -3 hands the call
    // back to the general way (self not of the method's class, or a count it does not take).
    [UnmanagedCallersOnly]
    private static int DispatchNumbers(IntPtr L, IntPtr handle, long self, double* args, int n)
    {
        NumbersMethodFunction? fn = null;
        try
        {
            fn = Unsafe.As<NumbersMethodFunction>(GCHandle.FromIntPtr(handle).Target);
            using var scope = new CallbackScope(fn!.Env, L);
            return fn.InvokeNumbers(fn.Env.Translator.Objects.Get(self), args, n);
        }
        catch (Exception e)
        {
            return Fail(L, fn, e);
        }
    }

    // While a host function runs, the environment's calls into Lua go to the state that called it
    // (a coroutine's, perhaps), and closing the environment waits for it to return.
    private readonly ref struct CallbackScope
    {
        private readonly LuaEnvironment _env;
        private readonly IntPtr _saved;

        public CallbackScope(LuaEnvironment env, IntPtr L)
        {
            _env = env;
            _saved = env.CurrentState;
            env.CurrentState = L;
            env.CallbackDepth++;
        }

        public void Dispose()
        {
            _env.CurrentState = _saved;
            _env.CallbackDepth--;
        }
    }

    private static int Fail(IntPtr L, HostFunction? fn, Exception e)
    {
        int code = -1;
        string message;
        string name = fn?.Name ?? "?";
        switch (e)
        {
            case LuaConversionException c when fn != null && c.Index > 0 && c.Index < fn.FirstArg:
                message = $"calling '{name}' on bad self ({c.Expected} expected, got {c.Actual}; call instance members with ':')";
                break;
            case LuaConversionException c when fn != null && c.Index > 0:
                message = $"bad argument #{c.Index - fn.FirstArg + 1} to '{name}' ({c.Expected} expected, got {c.Actual})";
                break;
            case LuaConversionException c:
                message = $"bad argument to '{name}' ({c.Expected} expected, got {c.Actual})";
                break;
            case DestroyedObjectException d:
                message = d.MessageFor(name);
                break;
            case LuaException { FromLua: true } le:
                message = le.Message;
                code = -2;
                break;
            default:
                message = e.Message;
                break;
        }
        if (lua_checkstack(L, 4) == 0)
            lua_settop(L, 0);
        if (fn == null)
        {
            lua_pushnil(L);
            return -2;
        }
        // A push that fails (the heap is full) leaves its own error message on the top: raise
        // that one. Nothing may pop it, or the error raised would be whatever lies below.
        return PushMessage(L, message) ? code : -2;
    }

    private static unsafe bool PushMessage(IntPtr L, string message)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(message);
        byte nothing = 0;
        fixed (byte* p = bytes)
            return moonshell_pushlstring(L, p == null ? &nothing : p, (nuint)bytes.Length) == LUA_OK;
    }
}
