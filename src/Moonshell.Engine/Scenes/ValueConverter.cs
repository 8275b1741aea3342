/*
 * Converts by recursion on the target type: Convert picks one branch, and arrays, lists and
 * records call it again for each element or member. Each step lengthens the path by [index] or
 * .name, so a SceneFileException names the exact spot in the file. Validate walks a whole model
 * with a converter that has no built objects and drops the results. ForBuild hands back a
 * converter whose Convert yields the values to store, and ReadShape serves single values without
 * references. Instances keep only what the constructor was given, so one converter can handle many
 * fields in any order.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using Moonshell.Engine.Content;

namespace Moonshell.Engine;

/// <summary>Turns JSON field values of a file into values of the fields' types, checking kinds and references.</summary>
/// <remarks>
/// Without built objects it only checks (used when a file is read): references must name an id of the
/// file whose object has a component of the wanted class, asset references must have the right shape.
/// With built objects it also resolves references and, through the engine's resolver, assets.
/// </remarks>
internal sealed class ValueConverter
{
    private readonly FileModel _model;
    /// <summary>
    /// Null selects check-only mode. Otherwise it must hold an entry for each id in _model.Ids that
    /// a field refers to, because ConvertReference indexes it without a test.
    /// </summary>
    private readonly IReadOnlyDictionary<string, GameObject>? _built;
    /// <summary>
    /// Gets the asset path and the wanted class; a null result is reported as not found.
    /// </summary>
    private readonly Func<string, Type, Asset?>? _resolver;
    /// <summary>
    /// Consulted only in check-only mode; a null result means that no asset has that path.
    /// </summary>
    private readonly Func<string, Type, Type?>? _assetTypes;

    private ValueConverter(FileModel model, IReadOnlyDictionary<string, GameObject>? built, Func<string, Type, Asset?>? resolver,
        Func<string, Type, Type?>? assetTypes = null)
    {
        _model = model;
        _built = built;
        _resolver = resolver;
        _assetTypes = assetTypes;
    }

    private string File => _model.File;

    // assetTypes, when given, says what class each asset path would load as, so asset references are checked
    // too (a content tool's check before any asset exists); without it they are checked for shape only.
    public static void Validate(FileModel model, Func<string, Type, Type?>? assetTypes = null)
    {
        // Only the exceptions matter here, and the first bad value ends the walk.
        var v = new ValueConverter(model, null, null, assetTypes);
        foreach (var root in model.Roots)
            v.ValidateObject(root);
    }

    public static ValueConverter ForBuild(FileModel model, IReadOnlyDictionary<string, GameObject> built, Func<string, Type, Asset?>? resolver) =>
        new(model, built, resolver);

    // Reads a value that holds no references (used for the transform members of an object).
    public static object? ReadShape(JsonElement e, Type type, string path, string file) =>
        new ValueConverter(new FileModel { File = file }, null, null).Convert(e, type, path);

    /// <summary>
    /// Words for error messages; the last case covers an undefined element, such as a default
    /// JsonElement.
    /// </summary>
    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "text",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// JSON null gives null for nullable types, text, references and assets, and an empty
    /// collection for arrays and lists. For numbers, booleans, enums, vectors, colors and records
    /// it is an error.
    /// </summary>
    public object? Convert(JsonElement e, Type type, string path)
    {
        var inner = Nullable.GetUnderlyingType(type);
        // A boxed int can be stored in an int? field, so the inner value needs no wrapping.
        if (inner is not null)
            return e.ValueKind == JsonValueKind.Null ? null : Convert(e, inner, path);

        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return e.GetBoolean();
            throw Bad(path, $"expected true or false, got {Kind(e)}");
        }
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String)
                return e.GetString();
            if (e.ValueKind == JsonValueKind.Null)
                return null;
            throw Bad(path, $"expected text, got {Kind(e)}");
        }
        if (type.IsEnum)
            return ConvertEnum(e, type, path);
        if (IsInteger(type))
            return ConvertInteger(e, type, path);
        if (type == typeof(float) || type == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number)
                throw Bad(path, $"expected a number, got {Kind(e)}");
            double d = e.GetDouble();
            if (type == typeof(float))
            {
                // Tested before the cast, which would turn a number like 1e39 into infinity, as
                // float.MaxValue is about 3.4e38.
                if (double.IsInfinity(d) || System.Math.Abs(d) > float.MaxValue)
                    throw Bad(path, $"the number {e.GetRawText()} does not fit a 32-bit float");
                return (float)d;
            }
            return d;
        }
        if (type == typeof(Vector2))
        {
            var n = Numbers(e, path, 2, 2, "[x, y]");
            return new Vector2(n[0], n[1]);
        }
        if (type == typeof(Vector3))
        {
            // Two numbers are enough: [3, 4] gives (3, 4, 0).
            var n = Numbers(e, path, 2, 3, "[x, y, z]");
            return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : 0f);
        }
        if (type == typeof(Color))
        {
            // Alpha may be left out and is then 1, so [1, 0.5, 0] is opaque.
            var n = Numbers(e, path, 3, 4, "[r, g, b, a]");
            return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
        }
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
            return ConvertReference(e, type, path);
        if (typeof(Asset).IsAssignableFrom(type))
            return ConvertAsset(e, type, path);
        // Has to follow the reference and asset branches: placed first, it would reject those of
        // their classes that derive from EngineObject.
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw Bad(path, $"fields of type {type.Name} cannot be set from a file");
        // Jagged arrays work through recursion, as int[][] has the element type int[]. An int[,]
        // falls through to the final error, because IsRecord turns down enumerable types.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            var items = ConvertList(e, element, path);
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        }
        // Matches List<T> itself only; IList<T> or a class derived from List<T> ends in the final
        // error.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var items = ConvertList(e, element, path);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
                list.Add(item);
            return list;
        }
        // Stays last because IsRecord also accepts structs with a JSON form of their own above,
        // enums for instance.
        if (IsRecord(type))
            return ConvertRecord(e, type, path);
        throw Bad(path, $"fields of type {type.Name} cannot be set from a file");
    }

    private void ValidateObject(ObjectModel o)
    {
        foreach (var c in o.Components)
        {
            var map = FieldMap.For(c.Type);
            // The indexer relies on field names having been checked when the model was read; an
            // unknown name would surface as a KeyNotFoundException without file or path.
            foreach (var f in c.Fields)
                Convert(f.Value, map.Fields[f.Name].FieldType, f.Path);
        }
        foreach (var child in o.Children)
            ValidateObject(child);
    }

    /// <summary>
    /// Checks against the model first, in both modes, so a bad id or a missing component gives the
    /// same message when reading and when building.
    /// </summary>
    private object? ConvertReference(JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
            return null;
        string id = SingleMember(e, "ref", path, $"expected a reference {{\"ref\": \"<object id>\"}} or null, got {Kind(e)}");
        if (!_model.Ids.TryGetValue(id, out var target))
            throw Bad(path, $"the reference names the object id '{id}', which this file does not have");
        // An object's transform comes from its own position, rotation and scale, not from its
        // component list, so Transform is exempt from the search, like GameObject.
        if (type != typeof(GameObject) && type != typeof(Transform) && !HasComponent(target, type))
            throw Bad(path, $"the object '{id}' has no {type.Name} component");
        // Null here means that the checks passed, not that the reference is empty.
        if (_built is null)
            return null;
        var go = _built[id];
        if (type == typeof(GameObject))
            return go;
        if (type == typeof(Transform))
            return go.transform;
        return go.GetComponent(type);
    }

    private object? ConvertAsset(JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
            return null;
        var (assetPath, spriteName) = AssetReferences.ReadReference(e) ?? throw Bad(path,
            $"expected an asset reference {{\"asset\": \"<asset path>\"}} or {{\"asset\": \"<atlas path>\", \"sprite\": \"<name>\"}} or null, got {Kind(e)}");
        if (assetPath.Length == 0)
            throw Bad(path, "the asset path is empty");
        // The field may be declared as Sprite or as a base class of it, since the value stored
        // will be a Sprite.
        if (spriteName is not null && !type.IsAssignableFrom(typeof(Sprite)))
            throw Bad(path, $"a sprite of an atlas is a Sprite, the field needs a {type.Name}");
        // With a sprite name the path leads to the atlas, so the atlas class is requested and the
        // field's own type applies to the sprite taken from it.
        Type wanted = spriteName is null ? type : typeof(SpriteAtlas);
        if (_built is null)
        {
            if (_assetTypes is not null)
                CheckClass(_assetTypes(assetPath, wanted) ?? throw NotFound(assetPath, path), assetPath, type, spriteName, path);
            return null;
        }
        Asset asset = Resolve(assetPath, wanted, path);
        // The resolver may return another class than the one asked for; this check is also what
        // lets the cast to SpriteAtlas below succeed.
        CheckClass(asset.GetType(), assetPath, type, spriteName, path);
        if (spriteName is not null)
        {
            return ((SpriteAtlas)asset).GetSprite(spriteName)
                ?? throw Bad(path, $"the atlas '{assetPath}' has no sprite '{spriteName}'");
        }
        return asset;
    }

    // An asset of this class fits the field: an atlas for a sprite named in it, else the field's class.
    private void CheckClass(Type found, string assetPath, Type type, string? spriteName, string path)
    {
        if (spriteName is not null && !typeof(SpriteAtlas).IsAssignableFrom(found))
            throw Bad(path, $"the asset '{assetPath}' is a {found.Name}, not a sprite atlas; only an atlas has a sprite '{spriteName}'");
        if (spriteName is null && !type.IsAssignableFrom(found))
            throw Bad(path, $"the asset '{assetPath}' is a {found.Name}, the field needs a {type.Name}");
    }

    private SceneFileException NotFound(string assetPath, string path) => Bad(path, $"the asset '{assetPath}' was not found");

    private Asset Resolve(string assetPath, Type type, string path)
    {
        // Reached only for a non-null asset reference, so files without any can be built by an
        // engine that has no resolver.
        if (_resolver is null)
            throw Bad(path, $"the asset '{assetPath}' cannot be resolved: the engine has no asset resolver");
        Asset? asset;
        try
        {
            asset = _resolver(assetPath, type);
        }
        catch (Exception ex)
        {
            // Wraps whatever the resolver threw to add the file and path, keeping the cause as the
            // inner exception.
            throw new SceneFileException(File, path, $"resolving the asset '{assetPath}' failed: {ex.Message}", ex);
        }
        return asset ?? throw NotFound(assetPath, path);
    }

    /// <summary>
    /// Returns boxed elements that the array and list branches copy into their own collection type.
    /// </summary>
    private List<object?> ConvertList(JsonElement e, Type element, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
            return new List<object?>();
        if (e.ValueKind != JsonValueKind.Array)
            throw Bad(path, $"expected a list, got {Kind(e)}");
        var items = new List<object?>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
            items.Add(Convert(item, element, $"{path}[{i++}]"));
        return items;
    }

    private object ConvertRecord(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Bad(path, $"expected a record (a JSON object of {type.Name} fields), got {Kind(e)}");
        var map = FieldMap.For(type);
        // Held as object so that a struct stays in one box: SetValue then writes into that box and
        // not into a copy. Fields the JSON leaves out keep the values they have after
        // construction, and a repeated member overwrites the earlier one.
        object record = Activator.CreateInstance(type)!;
        foreach (var m in e.EnumerateObject())
        {
            string p = path + "." + m.Name;
            if (!map.Fields.TryGetValue(m.Name, out var field))
                throw Bad(p, $"{type.Name} has no field '{m.Name}'{NearNames.Hint(m.Name, map.Fields.Keys)}");
            field.SetValue(record, Convert(m.Value, field.FieldType, p));
        }
        return record;
    }

    private object ConvertEnum(JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            // TryParse also takes numeric text such as "3", which the first-character tests turn
            // down, and comma lists, which pass only if IsDefined knows the combined value. Empty
            // text fails TryParse, so s[0] is not reached for it.
            if (Enum.TryParse(type, s, ignoreCase: false, out var value) && Enum.IsDefined(type, value!) && !char.IsDigit(s[0]) && s[0] != '-')
                return value!;
            throw Bad(path, $"'{s}' is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))}){NearNames.Hint(s, Enum.GetNames(type))}");
        }
        // Numbers are not compared with the declared names, so 3 can stand for the flags 1 and 2
        // together.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
            return Enum.ToObject(type, n);
        throw Bad(path, $"expected a {type.Name} name or number, got {Kind(e)}");
    }

    private object ConvertInteger(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Number)
            throw Bad(path, $"expected a whole number, got {Kind(e)}");
        if (!e.TryGetInt64(out long n))
        {
            // Only ulong reaches past long.MaxValue: 9223372036854775808 is read here, while 1.5
            // fails both attempts.
            if (type == typeof(ulong) && e.TryGetUInt64(out ulong u))
                return u;
            throw Bad(path, $"expected a whole number, got {e.GetRawText()}");
        }
        try
        {
            // ChangeType checks the range and returns the exact boxed type: 300 for a byte or -1
            // for a uint overflows and becomes the error below.
            return System.Convert.ChangeType(n, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Bad(path, $"the number {n} does not fit a {type.Name}");
        }
    }

    /// <summary>
    /// The result is as long as the JSON list, which is how callers see that an optional last
    /// number was left out.
    /// </summary>
    private float[] Numbers(JsonElement e, string path, int min, int max, string shape)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw Bad(path, $"expected a list of numbers {shape}, got {Kind(e)}");
        int count = e.GetArrayLength();
        if (count < min || count > max)
            throw Bad(path, $"expected {shape} with {(min == max ? min.ToString() : $"{min} to {max}")} numbers, got {count}");
        var result = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
                throw Bad($"{path}[{i}]", $"expected a number, got {Kind(item)}");
            double d = item.GetDouble();
            // Also catches infinity, which is greater than float.MaxValue.
            if (System.Math.Abs(d) > float.MaxValue)
                throw Bad($"{path}[{i}]", $"the number {item.GetRawText()} does not fit a 32-bit float");
            result[i++] = (float)d;
        }
        return result;
    }

    private string SingleMember(JsonElement e, string member, string path, string problem)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Bad(path, problem);
        string? value = null;
        foreach (var m in e.EnumerateObject())
        {
            // Demands exactly one member: another name, a value that is not text or a second copy
            // of the member fails here, and an empty object fails at the return.
            if (m.Name != member || m.Value.ValueKind != JsonValueKind.String || value is not null)
                throw Bad(path, problem);
            value = m.Value.GetString();
        }
        return value ?? throw Bad(path, problem);
    }

    /// <summary>
    /// A component of a derived class satisfies a field declared with its base class.
    /// </summary>
    private static bool HasComponent(ObjectModel o, Type type)
    {
        foreach (var c in o.Components)
        {
            if (type.IsAssignableFrom(c.Type))
                return true;
        }
        return false;
    }

    /// <summary>
    /// char is not included, and being primitive it is no record either, so such fields are
    /// rejected.
    /// </summary>
    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// A class needs a public parameterless constructor because ConvertRecord creates it through
    /// Activator; structs can be created without one. Excluding IEnumerable keeps dictionaries and
    /// other collections from being filled field by field.
    /// </summary>
    internal static bool IsRecord(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.IsPrimitive && !typeof(EngineObject).IsAssignableFrom(t)
        && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after ?? throw.
    /// </summary>
    private SceneFileException Bad(string path, string problem) => new(File, path, problem);
}
