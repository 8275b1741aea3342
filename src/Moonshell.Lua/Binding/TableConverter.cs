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

    /// <summary>Reads the table at idx as the host type (boxed).</summary>
    public abstract object? ReadBoxed(IntPtr L, int idx);

    /// <summary>Pushes a new table for the (boxed) value.</summary>
    public abstract void PushBoxed(IntPtr L, object value);

    /// <summary>Frees native memory held for the environment's lifetime.</summary>
    public virtual void Free()
    {
    }
}

// unsafe: the field names live in native memory as a C array of UTF-8 strings the helpers read.
/// <summary>Converts T to and from a table of named number fields, without boxing or managed allocation.</summary>
/// <remarks>
/// A plain table (no metatable) is read by raw access in one native call that cannot raise, with
/// the field names kept as Lua strings in the registry, so nothing is made per read. A table with a
/// metatable may compute its fields in metamethods: it is read in a protected call instead. Pushing
/// makes a new table, which can run out of memory, so it stays protected.
/// </remarks>
internal sealed unsafe class NumberFieldsConverter<T> : TableConverter
{
    private readonly LuaEnvironment _env;
    private readonly string[] _fields;
    private readonly double[] _defaults;
    private readonly LuaFieldsReader<T> _read;
    private readonly LuaFieldsWriter<T> _write;
    private readonly int _namesRef;
    private byte** _names;

    public NumberFieldsConverter(LuaEnvironment env, string[] fields, LuaFieldsReader<T> read, LuaFieldsWriter<T> write, double[]? defaults)
        : base(typeof(T))
    {
        if (fields.Length == 0 || fields.Length > 16)
            throw new ArgumentException("A number-field converter takes 1 to 16 fields.", nameof(fields));
        if (defaults != null && defaults.Length != fields.Length)
            throw new ArgumentException("One default per field is needed.", nameof(defaults));
        _env = env;
        _fields = fields;
        _defaults = defaults ?? new double[fields.Length];
        _read = read;
        _write = write;
        _names = (byte**)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(fields.Length * sizeof(byte*)));
        for (int i = 0; i < fields.Length; i++)
            _names[i] = (byte*)System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(fields[i]);
        _namesRef = NamesTable(env, fields);
    }

    // Makes the array of field names as Lua strings and returns its registry reference.
    private static int NamesTable(LuaEnvironment env, string[] fields)
    {
        IntPtr L = env.Enter(4);
        int top = lua_gettop(L);
        try
        {
            env.NewTable(L);
            for (int i = 0; i < fields.Length; i++)
            {
                lua_pushinteger(L, i + 1);
                env.Translator.PushString(L, fields[i]);
                if (moonshell_rawset(L, top + 1) != LUA_OK)
                    throw env.PopError(L, top, "making a field-name table failed: ");
            }
            return env.RefTop(L);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public T Read(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE)
            throw new LuaConversionException(idx, $"{TypeShape.FriendlyName(Type)} table", _env.Translator.TypeNameAt(L, idx));
        int n = _fields.Length;
        double* values = stackalloc double[n];
        int* kinds = stackalloc int[n];
        if (moonshell_rawreadfields(L, idx, _namesRef, n, values, kinds) == 0
            && moonshell_readfields(L, idx, _names, n, values, kinds) != LUA_OK)
            throw _env.PopError(L, lua_gettop(L) - 1, $"reading a {TypeShape.FriendlyName(Type)} table failed: ");
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] == 0)
                values[i] = _defaults[i];
            else if (kinds[i] != 1)
                throw new LuaConversionException(idx, $"{TypeShape.FriendlyName(Type)} table with a number '{_fields[i]}'", "another value");
        }
        return _read(new ReadOnlySpan<double>(values, n));
    }

    public void Push(IntPtr L, T value)
    {
        int n = _fields.Length;
        double* values = stackalloc double[n];
        _write(value, new Span<double>(values, n));
        if (moonshell_newfieldtable(L, _namesRef, values, n) != LUA_OK)
            throw _env.PopError(L, lua_gettop(L) - 1, $"making a {TypeShape.FriendlyName(Type)} table failed: ");
    }

    public override IReadOnlyList<string>? Fields => _fields;

    public override IReadOnlyList<double>? Defaults => _defaults;

    public override object? ReadBoxed(IntPtr L, int idx) => Read(L, idx);

    public override void PushBoxed(IntPtr L, object value) => Push(L, (T)value);

    public override void Free()
    {
        if (_names == null)
            return;
        for (int i = 0; i < _fields.Length; i++)
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem((IntPtr)_names[i]);
        System.Runtime.InteropServices.NativeMemory.Free(_names);
        _names = null;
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
