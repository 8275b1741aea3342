using System.Collections;
using System.Globalization;
using static Moonshell.Lua.Native.LuaNative;
using static Moonshell.Lua.Native.MoonshellNative;

namespace Moonshell.Lua.Binding;

// unsafe: the typed reads take strings from Lua as pointers to its bytes (see the other part).
internal sealed unsafe partial class Translator
{
    /// <summary>Reads the value at idx as the shape's type (boxed); throws LuaConversionException.</summary>
    /// <param name="strict">When false, nil becomes false or 0 for booleans and numbers.</param>
    public object? ToType(IntPtr L, int idx, TypeShape shape, bool strict = true)
    {
        int t = lua_type(L, idx);
        bool nil = t is LUA_TNIL or LUA_TNONE;
        switch (shape.Kind)
        {
            case ShapeKind.Boolean:
                return ReadBoolean(L, idx, strict);
            case ShapeKind.Integer:
                return ToInteger(ReadInt64(L, idx, strict), shape, idx);
            case ShapeKind.Float:
                double d = ReadDouble(L, idx, strict);
                return Type.GetTypeCode(shape.Type) switch
                {
                    TypeCode.Single => (float)d,
                    TypeCode.Decimal => (decimal)d,
                    _ => d,
                };
            case ShapeKind.Enum:
                // Checked against the underlying type: an enum's type code is its underlying one.
                return Enum.ToObject(shape.Type, ToInteger(ReadInt64(L, idx, strict), shape, idx));
            case ShapeKind.String:
                return ReadString(L, idx);
            case ShapeKind.Object:
                return ToObject(L, idx);
            case ShapeKind.Nullable:
                return nil ? null : ToType(L, idx, shape.Element!, strict);
            case ShapeKind.Converted:
                return shape.Converter!.ReadBoxed(L, idx);
        }

        if (nil)
            return shape.AcceptsNil ? null : throw new LuaConversionException(idx, shape.Name, "nil");

        // A host object of a fitting type is taken as it is, whatever the shape.
        if (t == LUA_TUSERDATA && HostObjectAt(L, idx) is { } obj)
        {
            if (shape.Type.IsInstanceOfType(obj))
                return obj;
            throw new LuaConversionException(idx, shape.Name, TypeNameAt(L, idx));
        }

        switch (shape.Kind)
        {
            case ShapeKind.Bytes when t == LUA_TSTRING:
                nuint len;
                byte* p = moonshell_tostring(L, idx, &len);
                return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
            case ShapeKind.LuaTable when t == LUA_TTABLE:
            case ShapeKind.LuaFunction when t == LUA_TFUNCTION:
                return MakeHandle(L, idx);
            case ShapeKind.LuaHandle:
                LuaHandle? h = MakeHandle(L, idx);
                if (shape.Type.IsInstanceOfType(h))
                    return h;
                h?.Release();
                break;
            case ShapeKind.Delegate when t == LUA_TFUNCTION:
                return _env.Delegates.FromLua(L, idx, shape.Type);
            case ShapeKind.Array when t == LUA_TTABLE:
                return ReadArray(L, idx, shape);
            case ShapeKind.List when t == LUA_TTABLE:
                return ReadList(L, idx, shape);
            case ShapeKind.Dictionary when t == LUA_TTABLE:
                return ReadDictionary(L, idx, shape);
            case ShapeKind.HostObject when t == LUA_TTHREAD && shape.Type.IsAssignableFrom(typeof(LuaCoroutine)):
                return LuaCoroutine.Wrap((LuaReference)MakeHandle(L, idx)!);
            case ShapeKind.HostObject when shape.Type == typeof(Type):
                return ClassAt(L, idx) ?? throw new LuaConversionException(idx, ClassExpected, TypeNameAt(L, idx));
        }
        throw new LuaConversionException(idx, shape.Name, TypeNameAt(L, idx));
    }

    /// <summary>
    /// Narrows to the exact host type, boxed as that type, with the range checked: 300 for a byte
    /// overflows and is reported as "number 300 out of its range". UInt64 alone wraps, so -1
    /// becomes 18446744073709551615, which undoes the wrapping EnumToInt64 does for large ulong
    /// enumerations.
    /// </summary>
    private static object ToInteger(long v, TypeShape shape, int idx)
    {
        try
        {
            return Type.GetTypeCode(shape.Type) switch
            {
                TypeCode.SByte => checked((sbyte)v),
                TypeCode.Byte => checked((byte)v),
                TypeCode.Int16 => checked((short)v),
                TypeCode.UInt16 => checked((ushort)v),
                TypeCode.Int32 => checked((int)v),
                TypeCode.UInt32 => checked((uint)v),
                TypeCode.UInt64 => unchecked((ulong)v),
                TypeCode.Char => checked((char)v),
                _ => v,
            };
        }
        catch (OverflowException)
        {
            throw new LuaConversionException(idx, shape.Name, $"number {v} out of its range");
        }
    }

    // Sequences are read raw (1..#t without __index) so no Lua code runs while converting.
    private Array ReadArray(IntPtr L, int idx, TypeShape shape)
    {
        var items = new List<object?>();
        ReadSequence(L, idx, shape, items.Add);
        Array array = Array.CreateInstance(shape.Element!.Type, items.Count);
        for (int i = 0; i < items.Count; i++)
            array.SetValue(items[i], i);
        return array;
    }

    private IList ReadList(IntPtr L, int idx, TypeShape shape)
    {
        var list = (IList)Activator.CreateInstance(shape.ConcreteType!)!;
        ReadSequence(L, idx, shape, item => list.Add(item));
        return list;
    }

    // The most holes a sequence may have beyond its entries: a raw length is only a border, and a table
    // with a few keys far apart (1, 2, 4, ..., 2^29) can have one in the hundreds of millions.
    internal const int SequenceHoleAllowance = 16;

    // Reads t[1..#t] in order; the host collection grows with what is read, never by the raw length
    // alone, and a table that is mostly holes is refused once its holes outnumber its entries.
    private void ReadSequence(IntPtr L, int idx, TypeShape shape, Action<object?> add)
    {
        idx = lua_absindex(L, idx);
        long n = (long)lua_rawlen(L, idx);
        CheckStack(L, 2);
        long holes = 0;
        for (long i = 1; i <= n; i++)
        {
            if (lua_rawgeti(L, idx, i) == LUA_TNIL && ++holes > i - holes + SequenceHoleAllowance)
            {
                lua_settop(L, -2);
                throw new LuaConversionException(idx, shape.Name,
                    $"a table whose length is {n} but whose first {i} places hold only {i - holes} values (a sequence with holes)");
            }
            try
            {
                add(ElementAt(L, shape.Element!, idx, checked((int)i)));
            }
            finally
            {
                lua_settop(L, -2);
            }
        }
    }

    /// <summary>
    /// Walks the table from a nil key; each step swaps the key on top for the next key and its
    /// value. Entries are stored by assignment, so Lua keys that convert to the same host key
    /// overwrite each other: with text keys, 1 and "1" both become "1" and the one visited later
    /// stays.
    /// </summary>
    private IDictionary ReadDictionary(IntPtr L, int idx, TypeShape shape)
    {
        idx = lua_absindex(L, idx);
        var map = (IDictionary)Activator.CreateInstance(shape.ConcreteType!)!;
        CheckStack(L, 4);
        int top = lua_gettop(L);
        lua_pushnil(L);
        try
        {
            while (true)
            {
                int r = moonshell_next(L, idx);
                if (r < 0)
                    throw _env.PopError(L, top, "traversing a table failed: ");
                if (r == 0)
                    break;
                object key = ToType(L, -2, shape.Key!) ?? throw new LuaConversionException(idx, shape.Name, "a nil key");
                map[key] = ToType(L, -1, shape.Element!);
                // Pops the value only; the key must stay on top because the next step continues
                // from it.
                lua_settop(L, -2);
            }
        }
        catch (LuaConversionException e) when (e.Index != idx)
        {
            throw new LuaConversionException(idx, shape.Name, $"an entry with {e.Actual} ({e.Expected} expected)");
        }
        finally
        {
            lua_settop(L, top);
        }
        return map;
    }

    /// <summary>
    /// Converts the element on top of the stack, strictly, so a nil in a sequence of numbers fails.
    /// A failure is restated with the table's index and the element's Lua position, as in "string
    /// at [2]".
    /// </summary>
    private object? ElementAt(IntPtr L, TypeShape element, int table, int position)
    {
        try
        {
            return ToType(L, -1, element);
        }
        catch (LuaConversionException e)
        {
            throw new LuaConversionException(table, $"sequence of {element.Name}", $"{e.Actual} at [{position}]");
        }
    }

    /// <summary>
    /// Makes sure n more values can be pushed; pushing beyond the reserved slots would corrupt
    /// memory instead of raising an error.
    /// </summary>
    public static void CheckStack(IntPtr L, int n)
    {
        if (lua_checkstack(L, n) == 0)
            throw new LuaException("Lua stack overflow");
    }

    // ---- overload matching ------------------------------------------------------------------

    /// <summary>Scores how well the value at idx fits the shape: 0 not at all, 3 exactly.</summary>
    public int Score(IntPtr L, int idx, TypeShape shape)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
        {
            if (shape.Kind == ShapeKind.Boolean)
                return 1;
            return shape.AcceptsNil ? 2 : 0;
        }
        switch (shape.Kind)
        {
            case ShapeKind.Object:
                return 1;
            case ShapeKind.Nullable:
                return Score(L, idx, shape.Element!);
            case ShapeKind.Boolean:
                return t == LUA_TBOOLEAN ? 3 : 0;
            case ShapeKind.Integer:
            case ShapeKind.Enum:
                if (t != LUA_TNUMBER)
                    return 0;
                long i;
                double d;
                return moonshell_tonumber(L, idx, &i, &d) == 1 ? 3 : (d == Math.Floor(d) ? 2 : 1);
            case ShapeKind.Float:
                if (t != LUA_TNUMBER)
                    return 0;
                return lua_isinteger(L, idx) ? 2 : 3;
            case ShapeKind.String:
                return t == LUA_TSTRING ? 3 : t == LUA_TNUMBER ? 1 : 0;
            case ShapeKind.Bytes:
                return t == LUA_TSTRING ? 3 : HostFits(L, idx, t, shape);
            case ShapeKind.LuaTable:
            case ShapeKind.Converted:
                return t == LUA_TTABLE ? 3 : 0;
            case ShapeKind.LuaFunction:
                return t == LUA_TFUNCTION ? 3 : 0;
            case ShapeKind.LuaHandle:
                return t is LUA_TTABLE or LUA_TFUNCTION or LUA_TTHREAD or LUA_TLIGHTUSERDATA ? 2 : 0;
            case ShapeKind.Delegate:
                return t == LUA_TFUNCTION ? 3 : HostFits(L, idx, t, shape);
            case ShapeKind.Array:
            case ShapeKind.List:
            case ShapeKind.Dictionary:
                return t == LUA_TTABLE ? 2 : HostFits(L, idx, t, shape);
            default:
                if (t == LUA_TTHREAD && shape.Type.IsAssignableFrom(typeof(LuaCoroutine)))
                    return 3;
                if (t == LUA_TTABLE && shape.Type == typeof(Type))
                    return ClassAt(L, idx) is null ? 0 : 3;
                return HostFits(L, idx, t, shape);
        }
    }

    /// <summary>
    /// Gives 3 when the object's class is exactly the shape's type, 2 for a base class or
    /// interface, and 0 for anything else, including userdata that holds no host object.
    /// </summary>
    private int HostFits(IntPtr L, int idx, int t, TypeShape shape)
    {
        if (t != LUA_TUSERDATA || HostObjectAt(L, idx) is not { } obj || !shape.Type.IsInstanceOfType(obj))
            return 0;
        return obj.GetType() == shape.Type ? 3 : 2;
    }

    /// <summary>
    /// Tells the number's subtype by the helper's result, where 1 means integer: true for 3, false
    /// for 3.0.
    /// </summary>
    private static bool lua_isinteger(IntPtr L, int idx)
    {
        long i;
        double d;
        return moonshell_tonumber(L, idx, &i, &d) == 1;
    }
}
