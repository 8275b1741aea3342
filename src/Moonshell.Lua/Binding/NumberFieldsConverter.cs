using static Moonshell.Lua.Native.LuaNative;
using static Moonshell.Lua.Native.MoonshellNative;

namespace Moonshell.Lua.Binding;

// unsafe: the field names live in native memory as a C array of UTF-8 strings the helpers read.
/// <summary>Converts T to and from a table of named number fields, without boxing or managed allocation.</summary>
/// <remarks>
/// A table is read by its named fields or, when the converter has a list form, as a list of the
/// fields in order (<c>{1, 2, 3}</c>); a key that is neither, a mix of both forms or a value that is
/// not a number is an error naming it, so a misspelt field never goes unnoticed as its default.
/// The table's own entries are read by raw access in one native call that cannot raise, with the
/// field names kept as Lua strings in the registry, so nothing is made per read. A named table with
/// a metatable may compute its fields in metamethods: its fields are read again in a protected call.
/// Pushing makes a new table, which can run out of memory, so it stays protected.
/// </remarks>
internal sealed unsafe class NumberFieldsConverter<T> : TableConverter
{
    private const int Named = 1, List = 2, WithMetatable = 4, BadKey = -1, Mixed = -2;

    private readonly LuaEnvironment _env;
    private readonly string[] _fields;
    private readonly string[] _accepted;
    private readonly double[] _defaults;
    private readonly int _listMinimum;
    private readonly LuaFieldsReader<T> _read;
    private readonly LuaFieldsWriter<T> _write;
    private readonly int _namesRef;
    private byte** _names;
    private readonly byte** _luaNames;
    private readonly nuint* _luaLengths;

    public NumberFieldsConverter(LuaEnvironment env, string[] fields, LuaFieldsReader<T> read, LuaFieldsWriter<T> write,
        double[]? defaults, int listMinimum = 0, string[]? dropped = null)
        : base(typeof(T))
    {
        _accepted = [.. fields, .. dropped ?? []];
        if (fields.Length == 0 || _accepted.Length > 16)
            throw new ArgumentException("A number-field converter takes 1 to 16 fields.", nameof(fields));
        if (defaults != null && defaults.Length != fields.Length)
            throw new ArgumentException("One default per field is needed.", nameof(defaults));
        if (listMinimum < 0 || listMinimum > fields.Length)
            throw new ArgumentOutOfRangeException(nameof(listMinimum), "A list gives at most every field.");
        _env = env;
        _fields = fields;
        _defaults = defaults ?? new double[fields.Length];
        _listMinimum = listMinimum;
        _read = read;
        _write = write;
        _names = (byte**)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(_accepted.Length * sizeof(byte*)));
        for (int i = 0; i < _accepted.Length; i++)
            _names[i] = (byte*)System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(_accepted[i]);
        _luaNames = (byte**)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(_accepted.Length * sizeof(byte*)));
        _luaLengths = (nuint*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(_accepted.Length * sizeof(nuint)));
        _namesRef = NamesTable(env, _accepted, _luaNames, _luaLengths);
    }

    // Makes the array of field names as Lua strings and returns its registry reference; the strings'
    // bytes, which the raw reader compares keys with, live as long as the array does.
    private static int NamesTable(LuaEnvironment env, string[] fields, byte** luaNames, nuint* luaLengths)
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
                lua_rawgeti(L, top + 1, i + 1);
                luaNames[i] = moonshell_tostring(L, -1, &luaLengths[i]);
                lua_settop(L, top + 1);
            }
            return env.RefTop(L);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private string Friendly => TypeShape.FriendlyName(Type);

    public T Read(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE)
            throw new LuaConversionException(idx, $"{Friendly} table", _env.Translator.TypeNameAt(L, idx));
        int n = _accepted.Length;
        double* values = stackalloc double[n];
        int* kinds = stackalloc int[n];
        int form = moonshell_rawreadfields(L, idx, _luaNames, _luaLengths, n, values, kinds);
        if (form == (Named | WithMetatable) && moonshell_readfields(L, idx, _names, n, values, kinds) != LUA_OK)
            throw _env.PopError(L, lua_gettop(L) - 1, $"reading a {Friendly} table failed: ");
        if (form <= 0 || (form & List) != 0)
            CheckShape(L, idx, form, kinds);
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] == 0)
                values[i] = i < _defaults.Length ? _defaults[i] : 0;
            else if (kinds[i] != 1)
                throw new LuaConversionException(idx, (form & List) != 0 ? $"{Friendly} list with a number at [{i + 1}] ({_accepted[i]})"
                    : $"{Friendly} table with a number '{_accepted[i]}'", Translator.LuaTypeName(kinds[i] - 2));
        }
        return _read(new ReadOnlySpan<double>(values, _fields.Length));
    }

    // Throws for a table that is neither form, or a list without the items it needs.
    private void CheckShape(IntPtr L, int idx, int form, int* kinds)
    {
        switch (form)
        {
            case 0:
                throw new LuaConversionException(idx, $"{Friendly} table", "a table with the stack full");
            case BadKey:
                long i;
                double d;
                bool item = moonshell_tonumber(L, -1, &i, &d) == 1;
                string key = KeyText(L);
                lua_settop(L, -2);
                throw item && _listMinimum > 0
                    ? new LuaConversionException(idx, $"{Friendly} list {ListText()}", $"a list with item {key}")
                    : new LuaConversionException(idx, $"{Friendly} table of {string.Join(", ", _fields)}", $"a table with {key}");
            case Mixed:
                throw new LuaConversionException(idx, $"{Friendly} table of {string.Join(", ", _fields)} or list {ListText()}",
                    "a table mixing list items and named fields");
        }
        int first = 0;
        while (first < _accepted.Length && kinds[first] == 0)
            first++;
        if (_listMinimum == 0)
            throw new LuaConversionException(idx, $"{Friendly} table of {string.Join(", ", _fields)}", $"a table with unknown key {first + 1}");
        int count = 0;
        while (count < _accepted.Length && kinds[count] != 0)
            count++;
        if (count < _listMinimum || first != 0 || Enumerable.Range(count, _accepted.Length - count).Any(i => kinds[i] != 0))
            throw new LuaConversionException(idx, $"{Friendly} list {ListText()}", $"a list without item {count + 1} ({_accepted[count]})");
    }

    // The offending key on the top, as the message names it ("unknown key 'yy'", "a boolean key"); an item by its number.
    private static string KeyText(IntPtr L)
    {
        int t = lua_type(L, -1);
        if (t == LUA_TSTRING)
        {
            string s = Translator.RawString(L, -1);
            return $"unknown key '{(s.Length > 40 ? s[..40] + "..." : s)}'";
        }
        long i;
        double d;
        switch (moonshell_tonumber(L, -1, &i, &d))
        {
            case 1:
                return i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            case 2:
                return $"unknown key {Translator.FloatText(d)}";
        }
        return $"a {Translator.LuaTypeName(t)} key";
    }

    // The list form as the reference writes it: "{x, y[, z]}".
    private string ListText()
    {
        string[] items = _accepted;
        string required = string.Join(", ", items[.._listMinimum]);
        string optional = string.Concat(items[_listMinimum..].Select(f => $"[, {f}"));
        return "{" + required + optional + new string(']', items.Length - _listMinimum) + "}";
    }

    public void Push(IntPtr L, T value)
    {
        int n = _fields.Length;
        double* values = stackalloc double[n];
        _write(value, new Span<double>(values, n));
        if (moonshell_newfieldtable(L, _namesRef, values, n) != LUA_OK)
            throw _env.PopError(L, lua_gettop(L) - 1, $"making a {Friendly} table failed: ");
    }

    public override IReadOnlyList<string>? Fields => _fields;

    public override IReadOnlyList<double>? Defaults => _defaults;

    public override int ListMinimum => _listMinimum;

    public override IReadOnlyList<string> DroppedFields => _accepted[_fields.Length..];

    public override object? ReadBoxed(IntPtr L, int idx) => Read(L, idx);

    public override void PushBoxed(IntPtr L, object value) => Push(L, (T)value);

    public override void Free()
    {
        if (_names == null)
            return;
        for (int i = 0; i < _accepted.Length; i++)
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem((IntPtr)_names[i]);
        System.Runtime.InteropServices.NativeMemory.Free(_names);
        System.Runtime.InteropServices.NativeMemory.Free(_luaNames);
        System.Runtime.InteropServices.NativeMemory.Free(_luaLengths);
        _names = null;
    }
}
