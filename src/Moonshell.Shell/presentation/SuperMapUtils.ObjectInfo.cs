using System.Globalization;
using System.Text;
using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Shell.Presentation;
using static Moonshell.Shell.Presentation.MapTableReader;

namespace Moonshell.Shell.Presentation;

// The object layers of the last map, flattened into one text per layer for the scripts to parse.
public sealed partial class SuperMapUtils
{
    // Reads a property value as (number, text) the way Lua sees it: tonumber for text, Lua's own number text.
    private const string PropertyValueReader = """
        local type, tonumber, tostring = type, tonumber, tostring
        return function(v)
            local t = type(v)
            if t == 'number' then return v, tostring(v) end
            if t == 'string' then return tonumber(v) or 0, v end
            return 0, nil
        end
        """;

    /// <summary>
    /// Compiled once and kept between calls, but usable only in the Lua environment that made it;
    /// AppendProperties replaces it when it is released or the object belongs to another
    /// environment.
    /// </summary>
    private LuaFunction? _propertyReader;

    /// <summary>Returns, for every object layer of the last map, the layer name with its object-info text.</summary>
    /// <remarks>
    /// One layer's text is one segment per object, each ending with ";": a rectangle reads
    /// name,type,W,H,X,Y; the layer's first polyline starts with "___" and later ones with "*", then its
    /// points PX,PY joined by ";"; each property follows as |(key:value).
    /// </remarks>
    public Dictionary<string, string> getObjectInfo()
    {
        var info = new Dictionary<string, string>(StringComparer.Ordinal);
        if (mapTable is null || mapTable.IsReleased)
            return info;
        try
        {
            ReadObjectLayers(mapTable, info);
        }
        catch (MapFormatException e)
        {
            throw new MapFormatException("getObjectInfo: " + e.Message);
        }
        return info;
    }

    private void ReadObjectLayers(LuaTable map, Dictionary<string, string> info)
    {
        TiledMap.ForEachLayer(map, (layer, where, _) =>
        {
            if (layer.Get<object?>("type") is not "objectgroup")
                return;
            string name = TextOrNull(layer, "name") ?? throw new MapFormatException($"{where} has no \"name\"");
            string text = LayerText(layer, where);
            if (!info.TryAdd(name, text))
                throw new MapFormatException($"two object layers are named '{name}' (the second is {where}); object layers need names of their own");
        });
    }

    private string LayerText(LuaTable layer, string where)
    {
        using LuaTable objects = OptionalTable(layer, "objects", where)
            ?? throw new MapFormatException($"{where} has no \"objects\" list");
        var text = new StringBuilder();
        ForEach(objects, (j, entry) =>
        {
            string at = $"object {j + 1} of {where}";
            if (entry is not LuaTable obj)
                throw new MapFormatException($"{at} must be a table, not {KindOf(entry)}");
            AppendObject(text, obj, at);
        });
        return text.ToString();
    }

    private void AppendObject(StringBuilder text, LuaTable obj, string at)
    {
        object? shape = obj.Get<object?>("shape");
        if (shape is not string shapeText)
        {
            Release(shape);
            throw new MapFormatException(shape is null ? $"{at} has no \"shape\"" : $"{at}: \"shape\" must be text, not {KindOf(shape)}");
        }
        float x = RequireFloat(obj, "x", at), y = RequireFloat(obj, "y", at);
        float dx = x / 100f, dy = y / 100f;
        if (shapeText == "polyline")
        {
            text.Append(text.Length == 0 ? "___" : "*");
            using LuaTable? points = OptionalTable(obj, "polyline", at);
            ForEach(points, (k, entry) =>
            {
                string pointAt = $"point {k + 1} of {at}";
                if (entry is not LuaTable point)
                    throw new MapFormatException($"{pointAt} must be a table, not {KindOf(entry)}");
                float px = RequireFloat(point, "x", pointAt), py = RequireFloat(point, "y", pointAt);
                Vector2 w = Project(dx + px / 100f, dy + py / 100f);
                text.Append(F(w.x + 0.1f)).Append(',').Append(F(w.y + 0.2f)).Append(';');
            });
            text.Length--;
        }
        else
        {
            float width = FloatOrZero(obj, "width", at), height = FloatOrZero(obj, "height", at);
            float px = dx * 100f, py = dy * 100f;
            text.Append(TextOrNull(obj, "name")).Append(',').Append(TextOrNull(obj, "type")).Append(',')
                .Append(F(width)).Append(',').Append(F(height)).Append(',').Append(F(px)).Append(',').Append(F(py));
        }
        AppendProperties(text, obj, at);
        text.Append(';');
    }

    // An isometric map's positions go through the diamond's projection; the others' are plain pixels, y upwards.
    private Vector2 Project(float tx, float ty)
    {
        if (_layout is null || _layout.Isometric)
            return TilePosition2WorldPosition(new Vector2(tx, ty));
        return new Vector2(tx, -ty);
    }

    private void AppendProperties(StringBuilder text, LuaTable obj, string at)
    {
        using LuaTable properties = OptionalTable(obj, "properties", at)
            ?? throw new MapFormatException($"{at} has no \"properties\" table");
        LuaFunction reader = _propertyReader is { IsReleased: false } r && r.Environment == obj.Environment
            ? r
            : _propertyReader = obj.Environment.LoadString(PropertyValueReader, "=property").Invoke<LuaFunction>();
        AppendMembers(text, properties, "", at, reader, 0);
    }

    // Writes each property as |(key:value); a class property (a table) is flattened into its members, |(key.member:value),
    // in the table's traversal order, to a depth of 8.
    private static void AppendMembers(StringBuilder text, LuaTable properties, string prefix, string at, LuaFunction reader, int depth)
    {
        var pairs = properties.Pairs();
        try
        {
            foreach (var (key, value) in pairs)
            {
                string name = key switch
                {
                    string s => s,
                    _ when prefix.Length > 0 && key is long or double => MapTableReader.Text(key),
                    _ => throw new MapFormatException($"{at} has a property key that is {KindOf(key)}, not text"),
                };
                if (value is LuaTable member)
                {
                    if (depth < 8)
                        AppendMembers(text, member, prefix + name + ".", at, reader, depth + 1);
                    continue;
                }
                string? shown = Shown(value, reader);
                if (shown is not null)
                    text.Append("|(").Append(prefix).Append(name).Append(':').Append(shown).Append(')');
            }
        }
        finally
        {
            foreach (var (key, value) in pairs)
            {
                Release(key);
                Release(value);
            }
        }
    }

    // A number (or text Lua reads as one) shows as a number; zero and other text as Lua writes them, empty text as 0;
    // a boolean as true or false. Values of other kinds (functions) show nothing.
    private static string? Shown(object? value, LuaFunction reader)
    {
        if (value is bool b)
            return b ? "true" : "false";
        object?[] read = reader.InvokeAll(value);
        float v = read[0] switch { long l => l, double d => (float)d, _ => 0f };
        if (MathF.Abs(v) >= 0.0001f)
            return F(v);
        if (read.Length < 2 || read[1] is not string s)
            return null;
        return s.Length == 0 ? F(v) : s;
    }

    /// <summary>Formats a float with at most 7 significant digits, as the object-info texts show numbers (0.5, 12, 1.234568E+07, 1E-05).</summary>
    [LuaHidden]
    public static string F(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
}
