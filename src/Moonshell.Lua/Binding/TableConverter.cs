using static Moonshell.Lua.Native.LuaNative;
using static Moonshell.Lua.Native.MoonshellNative;

namespace Moonshell.Lua.Binding;

/// <summary>Converts one host type to and from a plain Lua table (vectors, colours, records).</summary>
internal abstract class TableConverter
{
    protected TableConverter(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>Gets the number fields of the table, or null for a converter of any layout.</summary>
    public virtual IReadOnlyList<string>? Fields => null;

    /// <summary>Gets the value each missing number field takes, or null.</summary>
    public virtual IReadOnlyList<double>? Defaults => null;

    /// <summary>Gets the number fields a script may leave out as a rule.</summary>
    public IReadOnlyList<string> Optional { get; init; } = [];

    /// <summary>Gets the fewest items the list form takes (its items are the fields in order), or 0 without a list form.</summary>
    public virtual int ListMinimum => 0;

    /// <summary>Gets the further number fields a table may have, which the conversion drops.</summary>
    public virtual IReadOnlyList<string> DroppedFields => [];

    /// <summary>Reads the table at idx as the host type (boxed).</summary>
    public abstract object? ReadBoxed(IntPtr L, int idx);

    /// <summary>Pushes a new table for the (boxed) value.</summary>
    public abstract void PushBoxed(IntPtr L, object value);

    /// <summary>Frees native memory held for the environment's lifetime.</summary>
    public virtual void Free()
    {
    }
}

/// <summary>Converts T to and from a Lua table through table handles and two host functions.</summary>
internal sealed class HandleTableConverter<T> : TableConverter
{
    private readonly LuaEnvironment _env;
    private readonly Func<LuaTable, T> _read;
    private readonly Action<T, LuaTable> _write;

    public HandleTableConverter(LuaEnvironment env, Func<LuaTable, T> read, Action<T, LuaTable> write)
        : base(typeof(T))
    {
        _env = env;
        _read = read;
        _write = write;
    }

    public override object? ReadBoxed(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE)
            throw new LuaConversionException(idx, $"{TypeShape.FriendlyName(Type)} table", _env.Translator.TypeNameAt(L, idx));
        var table = (LuaTable)_env.Translator.MakeHandle(L, idx)!;
        try
        {
            return _read(table);
        }
        finally
        {
            table.Release();
        }
    }

    public override void PushBoxed(IntPtr L, object value)
    {
        LuaTable table = _env.NewTable();
        try
        {
            _write((T)value, table);
            table.Push(L);
        }
        finally
        {
            table.Release();
        }
    }
}
