using System.Collections;

namespace Moonshell.Lua;

/// <summary>Steps a Lua coroutine as an enumerator: each resume runs it to its next yield, whose first value is <see cref="Current"/> (a yielded coroutine as a <see cref="LuaCoroutine"/> of its own).</summary>
/// <remarks>
/// <para>A host method that takes an <see cref="IEnumerator"/> accepts a Lua coroutine (a thread) through
/// this class, so a frame routine can be written in Lua and yield the host's wait values.</para>
/// <para>An error raised in the coroutine ends it: <see cref="MoveNext"/> throws a <see cref="LuaException"/>
/// whose message carries Lua's message and the coroutine's traceback. The thread's handle is released
/// when the coroutine has ended or the enumerator is disposed of. Main thread only.</para>
/// </remarks>
public sealed class LuaCoroutine : IEnumerator, IDisposable
{
    // Resumes in protected mode and reports how the coroutine stopped; the library functions are
    // captured when the helper is made, so a script that replaces them later cannot break stepping.
    internal const string ResumerSource = """
        local resume, status, traceback, type = coroutine.resume, coroutine.status, debug.traceback, type
        return function(co)
          if type(co) ~= 'thread' then return 'notthread' end
          if status(co) == 'dead' then return 'dead' end
          local ok, v = resume(co)
          if not ok then return 'error', tostring(v), traceback(co) end
          if status(co) == 'dead' then return 'dead' end
          return 'yield', v
        end
        """;

    private LuaReference? _thread;
    private readonly LuaReference _identity;

    private LuaCoroutine(LuaReference thread) => _thread = _identity = thread;

    /// <summary>Gets the first value of the last yield (nil: none), as a host value.</summary>
    public object? Current { get; private set; }

    /// <summary>Gets the environment the coroutine lives in.</summary>
    public LuaEnvironment Environment => _identity.Environment;

    /// <summary>Gets whether the coroutine has ended (returned, failed or disposed of).</summary>
    public bool IsDone => _thread is null;

    /// <summary>Wraps a Lua coroutine handle; returns null when the value is not a Lua thread.</summary>
    public static LuaCoroutine? FromValue(object? value)
    {
        if (value is not LuaReference { IsThread: true, IsReleased: false } thread)
            return null;
        return new LuaCoroutine(thread);
    }

    internal static LuaCoroutine Wrap(LuaReference thread) => new(thread);

    /// <summary>Resumes the coroutine; false once it has returned.</summary>
    /// <exception cref="LuaException">The coroutine raised an error (it has then ended).</exception>
    public bool MoveNext()
    {
        var thread = _thread;
        if (thread is null)
            return false;
        // A table or function yielded last time only meant "wait a frame": its handle is not needed any more.
        if (Current is LuaHandle old and not LuaReference { IsThread: true })
            old.Release();
        Current = null;
        object?[] r;
        try
        {
            r = thread.Environment.CoroutineResumer.InvokeAll(thread);
        }
        catch
        {
            End();
            throw;
        }
        string how = r.Length > 0 ? r[0] as string ?? "" : "";
        if (how == "yield")
        {
            // A yielded coroutine is another routine to run and wait for.
            object? value = r.Length > 1 ? r[1] : null;
            Current = FromValue(value) ?? value;
            return true;
        }
        End();
        if (how == "error")
        {
            string message = r.Length > 1 ? r[1] as string ?? "" : "";
            string trace = r.Length > 2 ? r[2] as string ?? "" : "";
            throw new LuaException(message, trace) { FromLua = true };
        }
        return false;
    }

    /// <summary>Returns whether both step the same Lua coroutine, so that a routine started with one coroutine is found again by it (each crossing makes a new wrapper).</summary>
    public override bool Equals(object? obj) =>
        ReferenceEquals(this, obj) || (obj is LuaCoroutine { _thread: { } other } && _thread is { } thread && thread.Equals(other));

    /// <inheritdoc />
    public override int GetHashCode() => _identity.GetHashCode();

    /// <summary>Not supported: a Lua coroutine cannot be rewound.</summary>
    public void Reset() => throw new NotSupportedException("a Lua coroutine cannot be rewound");

    /// <summary>Releases the coroutine's handle; it is not resumed again.</summary>
    public void Dispose() => End();

    private void End()
    {
        Current = null;
        _thread?.Release();
        _thread = null;
    }
}
