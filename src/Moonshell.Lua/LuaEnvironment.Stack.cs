using System.Runtime.InteropServices;
using Moonshell.Lua.Binding;
using static Moonshell.Lua.Native.LuaNative;
using static Moonshell.Lua.Native.MoonshellNative;

namespace Moonshell.Lua;

// unsafe: strings, chunks and reference arrays go to the native helpers as pinned pointers.
// The stack-level operations the handles and the binding are built on.
public sealed unsafe partial class LuaEnvironment
{
    /// <summary>Checks the thread and the state and returns the state to use, with room for n values.</summary>
    internal IntPtr Enter(int n)
    {
        if (_closeRequested)
            throw new ObjectDisposedException(nameof(LuaEnvironment), "The Lua environment is closed.");
        if (System.Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("Lua is entered only from the thread that created the environment.");
        IntPtr L = CurrentState;
        if (lua_checkstack(L, n) == 0)
            throw new LuaException("Lua stack overflow");
        return L;
    }

    private void CheckThread()
    {
        if (System.Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("Lua is entered only from the thread that created the environment.");
    }

    private void ThrowIfClosed()
    {
        if (_closeRequested)
            throw new ObjectDisposedException(nameof(LuaEnvironment), "The Lua environment is closed.");
    }

    /// <summary>Calls the function below nargs arguments; a Lua error throws with message and traceback.</summary>
    internal void Call(IntPtr L, int nargs, int nresults, int top)
    {
        _luaDepth++;
        int status = moonshell_pcall(L, nargs, nresults);
        _luaDepth--;
        if (status != LUA_OK)
            throw CallError(L, status, top);
    }

    private LuaException CallError(IntPtr L, int status, int top)
    {
        string message = ErrorText(L, -1);
        string traceback = "";
        if (status == LUA_ERRRUN)
        {
            moonshell_pushtraceback(L);
            if (lua_type(L, -1) == LUA_TSTRING)
                traceback = Translator.RawString(L, -1);
        }
        lua_settop(L, top);
        CloseIfPending();
        return new LuaException(message, traceback) { FromLua = true };
    }

    /// <summary>Restores the stack after a call and finishes a close asked for during it.</summary>
    internal void AfterCall(IntPtr L, int top)
    {
        lua_settop(L, top);
        CloseIfPending();
    }

    internal T ReadCallResult<T>(IntPtr L, int top)
    {
        try
        {
            if (_closeRequested)
                throw new ObjectDisposedException(nameof(LuaEnvironment), "The Lua environment was closed during the call.");
            return Translator.Read<T>(L, top + 1, strict: false);
        }
        catch (LuaConversionException e)
        {
            throw new LuaException($"result: {e.Expected} expected, got {e.Actual}");
        }
        finally
        {
            AfterCall(L, top);
        }
    }

    internal object?[] ReadCallResults(IntPtr L, int top)
    {
        try
        {
            int n = lua_gettop(L) - top;
            if (n <= 0 || _closeRequested)
                return [];
            var results = new object?[n];
            for (int i = 0; i < n; i++)
                results[i] = Translator.ToObject(L, top + 1 + i);
            return results;
        }
        finally
        {
            AfterCall(L, top);
        }
    }

    /// <summary>Pops the error message of a failed helper (restoring top) into an exception.</summary>
    internal LuaException PopError(IntPtr L, int top, string prefix)
    {
        string message = prefix + ErrorText(L, -1);
        lua_settop(L, top);
        return new LuaException(message);
    }

    /// <summary>The most bytes of a Lua error message that the host takes over; the rest is counted.</summary>
    public const int MaxErrorMessageBytes = 64 * 1024;

    // A script may raise a huge error text every frame; the host keeps its start and the count of the rest.
    private static string CappedErrorText(IntPtr L, int idx)
    {
        nuint len;
        byte* p = moonshell_tostring(L, idx, &len);
        if (p == null || len <= MaxErrorMessageBytes)
            return Translator.RawString(L, idx);
        int cut = MaxErrorMessageBytes;
        while (cut > 0 && (p[cut] & 0xC0) == 0x80)
            cut--; // not inside a UTF-8 sequence
        return System.Text.Encoding.UTF8.GetString(p, cut) + $"... ({(long)len - cut} more bytes)";
    }

    internal static string ErrorText(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING => CappedErrorText(L, idx),
        LUA_TNUMBER => Translator.NumberText(L, idx),
        int t => $"(error object is a {Translator.LuaTypeName(t)} value)",
    };

    // ---- references ----------------------------------------------------------------------------

    internal void ReleaseReference(int reference)
    {
        if (_closed)
            return;
        if (System.Environment.CurrentManagedThreadId != _ownerThread || _closeRequested)
        {
            QueueRelease(reference);
            return;
        }
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        if (lua_checkstack(L, 4) == 0 || moonshell_unref(L, &reference, 1) != LUA_OK)
            lua_settop(L, top);
    }

    /// <summary>Queues a reference for the next tick (any thread; finalisers use it).</summary>
    internal void QueueRelease(int reference)
    {
        lock (_releaseLock)
        {
            if (!_closed)
                _released.Add(reference);
        }
    }

    /// <summary>Gets the number of references waiting for the next tick.</summary>
    public int PendingReleaseCount
    {
        get
        {
            lock (_releaseLock)
                return _released.Count;
        }
    }

    /// <summary>Pops the top value into a registry reference.</summary>
    internal int RefTop(IntPtr L)
    {
        int reference;
        if (moonshell_ref(L, &reference) != LUA_OK)
            throw PopError(L, lua_gettop(L) - 1, "referencing a Lua value failed: ");
        return reference;
    }

    // ---- building blocks of the binding -----------------------------------------------------

    /// <summary>Pushes a Lua function that runs fn (kept alive until the environment closes).</summary>
    internal void PushFunction(IntPtr L, HostFunction fn)
    {
        GCHandle handle = GCHandle.Alloc(fn);
        _functions.Add(handle);
        // A number method gets the trampoline that reads its numbers itself.
        int status = fn is NumbersMethodFunction
            ? moonshell_pushnumbersfunction(L, GCHandle.ToIntPtr(handle))
            : moonshell_pushhostfunction(L, GCHandle.ToIntPtr(handle));
        if (status != LUA_OK)
            throw PopError(L, lua_gettop(L) - 1, "making a host function failed: ");
    }

    internal void NewTable(IntPtr L)
    {
        if (moonshell_newtable(L, 0, 0) != LUA_OK)
            throw PopError(L, lua_gettop(L) - 1, "making a table failed: ");
    }

    internal int NewTableRef(IntPtr L)
    {
        NewTable(L);
        return RefTop(L);
    }

    /// <summary>Pops the top value into t[name] (raw) for the table at idx.</summary>
    internal void RawSetField(IntPtr L, int idx, string name)
    {
        idx = lua_absindex(L, idx);
        Span<byte> scratch = stackalloc byte[128];
        using var text = new Utf8Text(name, scratch);
        int status;
        fixed (byte* p = text.Bytes)
            status = moonshell_rawsetfield(L, idx, p, (nuint)text.Length);
        if (status != LUA_OK)
            throw PopError(L, lua_gettop(L) - 1, $"setting '{name}' failed: ");
    }

    /// <summary>Joins the class table and metatable at top+1, top+2 and places the table at CS.&lt;path&gt;.</summary>
    internal void PlaceClass(IntPtr L, string path, int top)
    {
        int depth = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _placeClassRef);
        Translator.PushString(L, path);
        lua_pushvalue(L, top + 1);
        lua_pushvalue(L, top + 2);
        Call(L, 3, 0, depth);
        lua_settop(L, depth);
    }
}
