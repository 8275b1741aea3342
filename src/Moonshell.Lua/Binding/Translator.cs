using System.Collections;
using System.Globalization;
using System.Text;
using static Moonshell.Lua.Native.LuaNative;
using static Moonshell.Lua.Native.MoonshellNative;

namespace Moonshell.Lua.Binding;

// unsafe: strings and numbers cross to and from Lua as pointers to pinned bytes and out values, without copies.
/// <summary>Converts values between the host and one Lua environment, in both directions.</summary>
/// <remarks>
/// Lua to host: nil is null; booleans are bool; integers are long and floats double as
/// <c>object</c>; strings are text (or bytes for byte[]); tables and functions are handles or,
/// for a typed target, arrays, lists, maps, registered table converters and delegates; host
/// objects come back as themselves. Host to Lua: the reverse, with host objects as userdata
/// (one per object while Lua holds it), enumerations as integers and byte arrays as strings.
/// </remarks>
internal sealed unsafe partial class Translator
{
    private readonly LuaEnvironment _env;
    private readonly Dictionary<Type, TypeShape> _shapes = new();
    private readonly Dictionary<Type, TableConverter> _converters = new();

    public Translator(LuaEnvironment env) => _env = env;

    public ObjectTable Objects { get; } = new();

    private readonly ShortStrings _shortStrings = new();

    public IEnumerable<TableConverter> Converters => _converters.Values;

    public void AddConverter(TableConverter converter)
    {
        if (_converters.ContainsKey(converter.Type))
            throw new InvalidOperationException($"A converter for {converter.Type} is already registered.");
        _converters.Add(converter.Type, converter);
        _shapes.Remove(converter.Type);
    }

    public TableConverter? ConverterFor(Type type) => _converters.GetValueOrDefault(type);

    public TypeShape Shape(Type type)
    {
        if (_shapes.TryGetValue(type, out TypeShape? shape))
            return shape;
        shape = TypeShape.Create(type, Shape, _converters.GetValueOrDefault(type));
        _shapes[type] = shape;
        return shape;
    }

    // ---- type names -------------------------------------------------------------------------

    /// <summary>Returns the Lua type name of the value at idx, or the class name of a host object.</summary>
    public string TypeNameAt(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TUSERDATA && Objects.Get(moonshell_toobject(L, idx)) is { } obj)
            return _env.Classes.For(obj.GetType()).LuaName;
        return LuaTypeName(t);
    }

    public static string LuaTypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "unknown",
    };

    // ---- pushing ----------------------------------------------------------------------------

    /// <summary>Pushes a value of a static type; numbers, booleans and texts go without boxing.</summary>
    public void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(int))
            lua_pushinteger(L, (int)(object)value!);
        else if (typeof(T) == typeof(long))
            lua_pushinteger(L, (long)(object)value!);
        else if (typeof(T) == typeof(float))
            lua_pushnumber(L, (float)(object)value!);
        else if (typeof(T) == typeof(double))
            lua_pushnumber(L, (double)(object)value!);
        else if (typeof(T) == typeof(bool))
            lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        else if (typeof(T) == typeof(string))
            PushString(L, (string?)(object?)value);
        else
            PushObject(L, value);
    }

    /// <summary>Pushes any host value by its run-time type.</summary>
    public void PushObject(IntPtr L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                PushString(L, s);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case long l:
                lua_pushinteger(L, l);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case LuaHandle h:
                PushHandle(L, h);
                return;
            case byte[] bytes:
                PushBytes(L, bytes);
                return;
            case Enum e:
                lua_pushinteger(L, EnumToInt64(e));
                return;
        }
        Type type = value.GetType();
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.UInt32:
            case TypeCode.Char:
                lua_pushinteger(L, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case TypeCode.UInt64:
                ulong u = (ulong)value;
                if (u <= long.MaxValue)
                    lua_pushinteger(L, (long)u);
                else
                    lua_pushnumber(L, u);
                return;
            case TypeCode.Decimal:
                lua_pushnumber(L, (double)(decimal)value);
                return;
        }
        if (_converters.TryGetValue(type, out TableConverter? converter))
        {
            converter.PushBoxed(L, value);
            return;
        }
        PushHostObject(L, value);
    }

    private static long EnumToInt64(Enum e) => Type.GetTypeCode(e.GetType()) == TypeCode.UInt64
        ? unchecked((long)Convert.ToUInt64(e, CultureInfo.InvariantCulture))
        : Convert.ToInt64(e, CultureInfo.InvariantCulture);

    /// <summary>Pushes a text as a UTF-8 Lua string (null as nil).</summary>
    public void PushString(IntPtr L, string? s)
    {
        if (s == null)
        {
            lua_pushnil(L);
            return;
        }
        Span<byte> scratch = stackalloc byte[512];
        using var text = new Utf8Text(s, scratch);
        PushBytes(L, text.Bytes);
    }

    /// <summary>Pushes bytes as a Lua string.</summary>
    public void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        byte nothing = 0;
        int status;
        fixed (byte* p = bytes)
            status = moonshell_pushlstring(L, p == null ? &nothing : p, (nuint)bytes.Length);
        if (status != LUA_OK)
            throw _env.PopError(L, lua_gettop(L) - 1, "pushing a string failed: ");
    }

    public void PushHandle(IntPtr L, LuaHandle handle)
    {
        if (handle.Environment != _env)
            throw new InvalidOperationException("The Lua handle belongs to another environment.");
        handle.Push(L);
    }

    /// <summary>Pushes a host object as its userdata: the same object gives the same Lua value.</summary>
    public void PushHostObject(IntPtr L, object value)
    {
        int id = Objects.GetOrAdd(value);
        if (moonshell_pushcachedobject(L, _env.ObjectCacheRef, id) == 1)
            return;
        // Count the new userdata before any Lua call: finalisers may run during the calls below.
        Objects.AddUserdata(id);
        try
        {
            int metatable = _env.Classes.For(value.GetType()).Metatable(L);
            if (moonshell_newobject(L, _env.ObjectCacheRef, metatable, id) != LUA_OK)
                throw _env.PopError(L, lua_gettop(L) - 1, "pushing a host object failed: ");
        }
        catch
        {
            Objects.ReleaseUserdata(id);
            throw;
        }
        _env.NoteHostObject(L, value);
    }

    // ---- reading any value --------------------------------------------------------------------

    /// <summary>Returns the class of a class table of CS at idx (what <c>typeof</c> gives for it), or null when it is not one.</summary>
    /// <remarks>A parameter of type <see cref="Type"/> takes such a table as well as the type itself, so
    /// <c>go:GetComponent(CS.X)</c> means <c>go:GetComponent(typeof(CS.X))</c>.</remarks>
    public Type? ClassAt(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TTABLE ? _env.Classes.TypeOfTable(lua_topointer(L, idx)) : null;

    /// <summary>What an argument of type <see cref="Type"/> must be, as a conversion error says it.</summary>
    public const string ClassExpected = "class of CS (CS.X or typeof(CS.X))";

    /// <summary>Returns the host object of a userdata at idx, or null when it is not one.</summary>
    public object? HostObjectAt(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TUSERDATA ? Objects.Get(moonshell_toobject(L, idx)) : null;

    /// <summary>Reads any Lua value as a host value.</summary>
    public object? ToObject(IntPtr L, int idx)
    {
        long i;
        double d;
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL:
                return null;
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                return moonshell_tonumber(L, idx, &i, &d) == 1 ? (object)i : d;
            case LUA_TSTRING:
                return RawString(L, idx);
            case LUA_TUSERDATA:
                long id = moonshell_toobject(L, idx);
                if (id > 0 && Objects.Get(id) is { } obj)
                    return obj;
                return MakeHandle(L, idx);
            default:
                return MakeHandle(L, idx);
        }
    }

    /// <summary>Makes a handle (a new reference) for the value at idx; null for nil.</summary>
    public LuaHandle? MakeHandle(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
            return null;
        IntPtr identity = lua_topointer(L, idx);
        lua_pushvalue(L, idx);
        int reference;
        if (moonshell_ref(L, &reference) != LUA_OK)
            throw _env.PopError(L, lua_gettop(L) - 1, "referencing a Lua value failed: ");
        return t switch
        {
            LUA_TTABLE => new LuaTable(_env, reference, identity),
            LUA_TFUNCTION => new LuaFunction(_env, reference, identity),
            _ => new LuaReference(_env, reference, identity, t == LUA_TTHREAD),
        };
    }

    /// <summary>Returns the text of a Lua string at idx (the caller has checked the type).</summary>
    public static string RawString(IntPtr L, int idx)
    {
        nuint len;
        byte* p = moonshell_tostring(L, idx, &len);
        return p == null ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>Formats a number as Lua's tostring does ("3", "0.5", "1e+20", "2.0").</summary>
    public static string NumberText(IntPtr L, int idx)
    {
        long i;
        double d;
        return moonshell_tonumber(L, idx, &i, &d) == 1 ? i.ToString(CultureInfo.InvariantCulture) : FloatText(d);
    }

    public static string FloatText(double d)
    {
        if (double.IsNaN(d))
            return double.IsNegative(d) ? "-nan" : "nan";
        if (double.IsInfinity(d))
            return d > 0 ? "inf" : "-inf";
        string s = d.ToString("G14", CultureInfo.InvariantCulture).Replace("E+", "e+").Replace("E-", "e-");
        int e = s.IndexOf('e');
        if (e >= 0 && s.Length - e - 2 == 1)
            s = s[..(e + 2)] + "0" + s[(e + 2)..];
        if (s.IndexOfAny(['.', 'e', 'n', 'i']) < 0)
            s += ".0";
        return s;
    }

    // ---- typed reads ------------------------------------------------------------------------

    /// <summary>Reads the value at idx as T. Strict: nil for a boolean or number fails.</summary>
    public T Read<T>(IntPtr L, int idx, bool strict)
    {
        if (typeof(T) == typeof(bool))
            return (T)(object)ReadBoolean(L, idx, strict);
        if (typeof(T) == typeof(int))
            return (T)(object)ReadInt32(L, idx, strict);
        if (typeof(T) == typeof(long))
            return (T)(object)ReadInt64(L, idx, strict);
        if (typeof(T) == typeof(float))
            return (T)(object)(float)ReadDouble(L, idx, strict);
        if (typeof(T) == typeof(double))
            return (T)(object)ReadDouble(L, idx, strict);
        if (typeof(T) == typeof(string))
            return (T)(object?)ReadString(L, idx)!;
        if (typeof(T) == typeof(object))
            return (T)ToObject(L, idx)!;
        return (T)ToType(L, idx, Shape(typeof(T)), strict)!;
    }

    public bool ReadBoolean(IntPtr L, int idx, bool strict)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN)
            return lua_toboolean(L, idx) != 0;
        if (!strict && t is LUA_TNIL or LUA_TNONE)
            return false;
        throw new LuaConversionException(idx, "boolean", TypeNameAt(L, idx));
    }

    public long ReadInt64(IntPtr L, int idx, bool strict)
    {
        long i;
        double d;
        int kind = moonshell_tonumber(L, idx, &i, &d);
        if (kind == 1)
            return i;
        if (kind == 2)
            return Truncate(d, idx);
        if (!strict && lua_type(L, idx) is LUA_TNIL or LUA_TNONE)
            return 0;
        throw new LuaConversionException(idx, "number", TypeNameAt(L, idx));
    }

    public int ReadInt32(IntPtr L, int idx, bool strict)
    {
        long v = ReadInt64(L, idx, strict);
        if (v is < int.MinValue or > int.MaxValue)
            throw new LuaConversionException(idx, "32-bit integer", $"number {v}");
        return (int)v;
    }

    public double ReadDouble(IntPtr L, int idx, bool strict)
    {
        long i;
        double d;
        if (moonshell_tonumber(L, idx, &i, &d) != 0)
            return d;
        if (!strict && lua_type(L, idx) is LUA_TNIL or LUA_TNONE)
            return 0;
        throw new LuaConversionException(idx, "number", TypeNameAt(L, idx));
    }

    /// <summary>Reads text: a string, a number in Lua's text form, or null for nil.</summary>
    public string? ReadString(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                nuint len;
                byte* p = moonshell_tostring(L, idx, &len);
                return p == null ? "" : _shortStrings.Get(p, checked((int)len));
            case LUA_TNUMBER:
                return NumberText(L, idx);
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            default:
                throw new LuaConversionException(idx, "string", TypeNameAt(L, idx));
        }
    }

    // A Lua float with a fraction asked for as an integer is truncated toward zero.
    private static long Truncate(double d, int idx)
    {
        if (double.IsNaN(d) || d < -9.2233720368547758E18 || d >= 9.2233720368547758E18)
            throw new LuaConversionException(idx, "number with an integer representation", FloatText(d));
        return (long)d;
    }
}
