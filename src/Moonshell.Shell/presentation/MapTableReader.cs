using System.Globalization;
using Moonshell.Lua;

namespace Moonshell.Shell.Presentation;

/// <summary>Reads plain values out of the Lua tables of an exported map, with errors that say what was wrong and where.</summary>
/// <remarks>
/// Lists are read from the table's own entries (keys 1, 2, … up to the first missing one), so a
/// crafted length or a huge declared size costs no more than the entries the table really holds.
/// Every table handle taken along the way is released by the caller through <see cref="Release(object?)"/>.
/// </remarks>
internal static class MapTableReader
{
    /// <summary>Returns the entries 1, 2, … of a list, up to the first missing one.</summary>
    public static List<object?> List(LuaTable table)
    {
        var byIndex = new Dictionary<long, object?>();
        var pairs = table.Pairs();
        foreach (var (key, value) in pairs)
        {
            if (key is long i && i >= 1)
                byIndex[i] = value;
            else
            {
                Release(key);
                Release(value);
            }
        }
        var list = new List<object?>(byIndex.Count);
        for (long i = 1; byIndex.Remove(i, out object? value); i++)
            list.Add(value);
        foreach (object? rest in byIndex.Values)
            Release(rest);
        return list;
    }

    /// <summary>Visits the entries 1, 2, … of a list (none when it is null) with their 0-based position, then releases their handles, also when a visit fails.</summary>
    public static void ForEach(LuaTable? table, Action<int, object?> visit)
    {
        if (table is null)
            return;
        List<object?> list = List(table);
        try
        {
            for (int i = 0; i < list.Count; i++)
                visit(i, list[i]);
        }
        finally
        {
            Release(list);
        }
    }

    /// <summary>Returns the entries of a table at whole-number keys from 1 to <paramref name="last"/>, in key order (gaps allowed).</summary>
    public static List<(long Index, object? Value)> Entries(LuaTable table, long last)
    {
        var entries = new List<(long, object?)>();
        foreach (var (key, value) in table.Pairs())
        {
            if (key is long i && i >= 1 && i <= last)
                entries.Add((i, value));
            else
            {
                Release(key);
                Release(value);
            }
        }
        entries.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return entries;
    }

    // Walks a layer's cells inside Lua in one call, so a 40,000-cell layer costs one crossing instead of
    // one per cell: integer cells come back packed as native 64-bit (index, value) pairs; the keys of
    // cells holding anything else go into the list given, for the caller to read one by one.
    private const string CellPacker = """
        local next, mtype, pack, unpack, concat, rep = next, math.type, string.pack, table.unpack, table.concat, string.rep
        local full = '=' .. rep('j', 256)
        return function(data, last, other)
            local parts, chunk, m = {}, {}, 0
            for k, v in next, data do
                if mtype(k) == 'integer' and k >= 1 and k <= last then
                    if mtype(v) == 'integer' then
                        chunk[m + 1], chunk[m + 2] = k, v
                        m = m + 2
                        if m == 256 then
                            parts[#parts + 1] = pack(full, unpack(chunk, 1, 256))
                            m = 0
                        end
                    else
                        other[#other + 1] = k
                    end
                end
            end
            if m > 0 then parts[#parts + 1] = pack('=' .. rep('j', m), unpack(chunk, 1, m)) end
            return concat(parts)
        end
        """;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LuaEnvironment, LuaFunction> CellPackers = new();

    /// <summary>Returns the integer values of a table at whole-number keys from 1 to <paramref name="last"/> in key order, and the keys there holding values of other kinds.</summary>
    public static ((long Index, long Value)[] Integers, List<long> OtherKeys) IntegerEntries(LuaTable table, long last)
    {
        LuaEnvironment env = table.Environment;
        LuaFunction packer = CellPackers.GetValue(env, e => e.LoadString(CellPacker, "=cells").Invoke<LuaFunction>());
        using LuaTable otherKeys = env.NewTable();
        byte[] packed = packer.Invoke<LuaTable, long, LuaTable, byte[]>(table, last, otherKeys) ?? [];
        var integers = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, (long, long)>(packed).ToArray();
        // A list's entries come in order from its array part; only entries from elsewhere need sorting.
        if (!InOrder(integers))
            Array.Sort(integers, (a, b) => a.Item1.CompareTo(b.Item1));
        var others = new List<long>();
        foreach (object? key in List(otherKeys))
            others.Add((long)key!);
        return (integers, others);
    }

    private static bool InOrder((long Index, long Value)[] entries)
    {
        for (int i = 1; i < entries.Length; i++)
        {
            if (entries[i - 1].Index >= entries[i].Index)
                return false;
        }
        return true;
    }

    /// <summary>Reads a member that must be a number and fits a 32-bit integer (a float's fraction is dropped).</summary>
    public static int RequireInt(LuaTable table, string key, string where)
    {
        object? value = table.Get<object?>(key);
        double d = value switch
        {
            long l => l,
            double f => f,
            null => throw new MapFormatException($"{where} has no \"{key}\" (a number is needed)"),
            _ => throw new MapFormatException($"{where}: \"{key}\" must be a number, not {KindOf(value)}"),
        };
        Release(value);
        if (!(d >= int.MinValue && d < 2147483648.0))
            throw new MapFormatException($"{where}: \"{key}\" is {Text(value)}, outside the 32-bit range");
        return (int)d;
    }

    /// <summary>Reads a member as a table, or null when it is missing; another kind is an error.</summary>
    public static LuaTable? OptionalTable(LuaTable table, string key, string where)
    {
        object? value = table.Get<object?>(key);
        if (value is null or LuaTable)
            return (LuaTable?)value;
        Release(value);
        throw new MapFormatException($"{where}: \"{key}\" must be a table, not {KindOf(value)}");
    }

    /// <summary>Reads a member as text: text as it is, a number in its decimal form, null when missing or of another kind.</summary>
    public static string? TextOrNull(LuaTable table, string key)
    {
        object? value = table.Get<object?>(key);
        switch (value)
        {
            case string s:
                return s;
            case long or double:
                return Text(value);
            default:
                Release(value);
                return null;
        }
    }

    /// <summary>Reads a member that must be a number as a 32-bit float; a missing member or another kind is an error.</summary>
    public static float RequireFloat(LuaTable table, string key, string where) =>
        table.Get<object?>(key) is null
            ? throw new MapFormatException($"{where} has no \"{key}\" (a number is needed)")
            : FloatOrZero(table, key, where);

    /// <summary>Reads a member as a 32-bit float: a number, 0 when missing; another kind is an error.</summary>
    public static float FloatOrZero(LuaTable table, string key, string where)
    {
        object? value = table.Get<object?>(key);
        switch (value)
        {
            case null:
                return 0f;
            case long l:
                return l;
            case double d:
                return (float)d;
            default:
                Release(value);
                throw new MapFormatException($"{where}: \"{key}\" must be a number, not {KindOf(value)}");
        }
    }

    /// <summary>Reads a member as a number: <paramref name="fallback"/> when missing; another kind is an error.</summary>
    public static double NumberOr(LuaTable table, string key, double fallback, string where)
    {
        object? value = table.Get<object?>(key);
        switch (value)
        {
            case null:
                return fallback;
            case long l:
                return l;
            case double d:
                return d;
            default:
                Release(value);
                throw new MapFormatException($"{where}: \"{key}\" must be a number, not {KindOf(value)}");
        }
    }

    /// <summary>Reads a member as a whole number that fits 32 bits: <paramref name="fallback"/> when missing; another kind is an error.</summary>
    public static int IntOr(LuaTable table, string key, int fallback, string where) =>
        table.Get<object?>(key) is null ? fallback : RequireInt(table, key, where);

    /// <summary>Reads a member as a boolean: <paramref name="fallback"/> when missing or of another kind (the editor writes true and false).</summary>
    public static bool BoolOr(LuaTable table, string key, bool fallback)
    {
        object? value = table.Get<object?>(key);
        if (value is bool b)
            return b;
        Release(value);
        return fallback;
    }

    /// <summary>Reads a colour the editor writes as a list { r, g, b[, a] } of 0..255 or as text "#[AA]RRGGBB"; white when missing.</summary>
    public static Moonshell.Engine.Color ColorOrWhite(LuaTable table, string key, string where)
    {
        object? value = table.Get<object?>(key);
        switch (value)
        {
            case null:
                return Moonshell.Engine.Color.white;
            case string text when text.StartsWith('#') && (text.Length == 7 || text.Length == 9)
                && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint argb):
                uint a = text.Length == 9 ? argb >> 24 : 255;
                return new Moonshell.Engine.Color(((argb >> 16) & 255) / 255f, ((argb >> 8) & 255) / 255f, (argb & 255) / 255f, a / 255f);
            case LuaTable list:
                using (list)
                {
                    var parts = List(list);
                    Release(parts);
                    if (parts.Count is 3 or 4 && parts.All(p => p is long or double))
                    {
                        float C(int i) => i < parts.Count ? (float)Math.Clamp(Convert.ToDouble(parts[i], CultureInfo.InvariantCulture) / 255.0, 0, 1) : 1f;
                        return new Moonshell.Engine.Color(C(0), C(1), C(2), C(3));
                    }
                    break;
                }
            default:
                Release(value);
                break;
        }
        throw new MapFormatException($"{where}: \"{key}\" must be a colour ({{ r, g, b }} of 0..255, or \"#RRGGBB\"), not {Text(value)}");
    }

    /// <summary>Returns a value's kind in Lua's words ("a table", "a boolean", "text").</summary>
    public static string KindOf(object? value) => value switch
    {
        null => "nil",
        bool => "a boolean",
        long => "an integer",
        double => "a float",
        string => "text",
        LuaTable => "a table",
        LuaFunction => "a function",
        _ => "a " + value.GetType().Name,
    };

    /// <summary>Returns a number or text as it reads in an error message.</summary>
    public static string Text(object? value) => value switch
    {
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        string s => "\"" + s + "\"",
        _ => KindOf(value),
    };

    /// <summary>Releases a value when it is a Lua handle.</summary>
    public static void Release(object? value)
    {
        if (value is LuaHandle handle)
            handle.Release();
    }

    /// <summary>Releases every handle among the values.</summary>
    public static void Release(IEnumerable<object?> values)
    {
        foreach (object? value in values)
            Release(value);
    }
}

/// <summary>Says what in an exported map the builder cannot use, and where it is.</summary>
public sealed class MapFormatException(string message) : Exception(message);
