using static Moonshell.Lua.Native.LuaNative;

namespace Moonshell.Lua;

/// <summary>Holds a Lua value (table, function or other reference value) alive until released.</summary>
/// <remarks>
/// Handles of the same Lua value are equal, whenever they were obtained. A handle that is dropped
/// without <see cref="Release"/> is queued by its finaliser and freed by the environment's next
/// <see cref="LuaEnvironment.Tick"/>; releasing from another thread queues the same way.
/// </remarks>
public abstract class LuaHandle : IEquatable<LuaHandle>, IDisposable
{
    private readonly IntPtr _identity;
    private readonly bool _pinned;
    private int _reference;

    private protected LuaHandle(LuaEnvironment env, int reference, IntPtr identity, bool pinned)
    {
        Environment = env;
        _reference = reference;
        _identity = identity;
        _pinned = pinned;
        if (pinned)
            GC.SuppressFinalize(this);
    }

    /// <summary>Gets the environment the value belongs to.</summary>
    public LuaEnvironment Environment { get; }

    /// <summary>Gets whether the handle was released (it then holds nothing).</summary>
    public bool IsReleased => Volatile.Read(ref _reference) == LUA_NOREF;

    internal int Reference => _reference;

    /// <summary>Frees the reference at once and empties the handle; does nothing when already empty.</summary>
    /// <remarks>The handle the environment gives for its global table is owned by it: releasing it does nothing.</remarks>
    public void Release()
    {
        if (_pinned)
            return;
        int reference = Interlocked.Exchange(ref _reference, LUA_NOREF);
        if (reference == LUA_NOREF)
            return;
        GC.SuppressFinalize(this);
        Environment.ReleaseReference(reference);
    }

    /// <summary>Releases the handle.</summary>
    public void Dispose() => Release();

    ~LuaHandle()
    {
        int reference = _reference;
        if (reference != LUA_NOREF)
            Environment.QueueRelease(reference);
    }

    /// <summary>Pushes the value onto L's stack.</summary>
    internal void Push(IntPtr L)
    {
        int reference = _reference;
        if (reference == LUA_NOREF)
            throw new ObjectDisposedException(GetType().Name, "The Lua handle was released.");
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Enters the environment with room for the value and n more, and pushes the value; top is the stack's height before it.</summary>
    private protected IntPtr EnterAndPush(int n, out int top)
    {
        IntPtr L = Environment.Enter(n + 3);
        top = lua_gettop(L);
        Push(L);
        return L;
    }

    /// <summary>Pushes one more value without boxing; one that cannot cross leaves the stack at top and throws.</summary>
    private protected void PushOrRestore<T>(IntPtr L, T value, int top)
    {
        try
        {
            Environment.Translator.Push(L, value);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    /// <summary>Returns whether both handles hold the same Lua value.</summary>
    public bool Equals(LuaHandle? other)
    {
        if (ReferenceEquals(this, other))
            return true;
        if (other is null || other.Environment != Environment || IsReleased || other.IsReleased)
            return false;
        return other._identity == _identity;
    }

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is LuaHandle other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => _identity.GetHashCode();

    /// <inheritdoc />
    public override string ToString() => IsReleased ? $"{GetType().Name} (released)" : $"{GetType().Name} 0x{_identity:x}";
}

/// <summary>Holds a Lua value that is neither a table nor a function (a coroutine, a foreign userdata).</summary>
public sealed class LuaReference : LuaHandle
{
    internal LuaReference(LuaEnvironment env, int reference, IntPtr identity, bool isThread = false)
        : base(env, reference, identity, pinned: false)
    {
        IsThread = isThread;
    }

    /// <summary>Gets whether the value is a Lua coroutine (a thread).</summary>
    public bool IsThread { get; }
}
