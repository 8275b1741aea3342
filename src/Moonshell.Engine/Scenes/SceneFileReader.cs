/*
 * Turns JSON text into a FileModel, or throws a SceneFileException that carries the path of the
 * fault. ReadScene and ReadTemplate parse the text, walk the top-level members and hand each
 * object to ReadObject, which recurses into children and calls ReadComponent. The model is passed
 * down because it collects the ids of the whole file. Names are checked during this walk, but
 * component field values are kept as raw JSON until ValueConverter.Validate runs over the complete
 * model.
 */
using System.Text.Json;
using Moonshell.Engine.Content;

namespace Moonshell.Engine;

/// <summary>Reads scene and template files into checked models (see README.md beside this file for the format).</summary>
internal static class SceneFileReader
{
    /// <summary>
    /// A repeated key fails the parse, so the member loops below meet each name at most once. The
    /// depth limit also bounds the recursion of ReadObject: each generation of children costs two
    /// levels, its list and its object, so roughly sixty generations fit.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 128, AllowDuplicateProperties = false };

    // assetTypes: see ValueConverter.Validate.
    public static FileModel ReadScene(string json, string file, ComponentRegistry registry, Func<string, Type, Type?>? assetTypes = null)
    {
        // Both members are optional: a file without "objects" gives a model with no roots, and one
        // without "version" is accepted.
        var root = Parse(json, file);
        var model = new FileModel { File = file };
        RequireObject(root, "$", file, "a scene file must be a JSON object");
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "version":
                    CheckVersion(member.Value, file);
                    break;
                case "objects":
                    if (member.Value.ValueKind != JsonValueKind.Array)
                        throw new SceneFileException(file, "$.objects", "must be a list of objects");
                    int i = 0;
                    foreach (var o in member.Value.EnumerateArray())
                        model.Roots.Add(ReadObject(o, $"$.objects[{i++}]", model, registry));
                    break;
                default:
                    throw new SceneFileException(file, "$." + member.Name, "unknown member of a scene file (expected version, objects)");
            }
        }
        // Runs last because a value may refer to an object that appears later in the file, and the
        // id table is complete only now.
        ValueConverter.Validate(model, assetTypes);
        return model;
    }

    public static FileModel ReadTemplate(string json, string file, ComponentRegistry registry, Func<string, Type, Type?>? assetTypes = null)
    {
        var root = Parse(json, file);
        var model = new FileModel { File = file };
        RequireObject(root, "$", file, "a template file must be a JSON object");
        // Together with the ban on repeated keys, this flag ensures that a returned template model
        // has exactly one root, which ObjectTemplate relies on when it takes its name from the
        // first one.
        bool hasRoot = false;
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "version":
                    CheckVersion(member.Value, file);
                    break;
                case "root":
                    model.Roots.Add(ReadObject(member.Value, "$.root", model, registry));
                    hasRoot = true;
                    break;
                default:
                    throw new SceneFileException(file, "$." + member.Name, "unknown member of a template file (expected version, root)");
            }
        }
        if (!hasRoot)
            throw new SceneFileException(file, "$", "a template file needs a \"root\" object");
        ValueConverter.Validate(model, assetTypes);
        return model;
    }

    private static JsonElement Parse(string json, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            // The clone outlives the document, which is disposed on return. Component models keep
            // pieces of this element as field values, and reading those after disposal would
            // throw.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // The position within the text serves as the path, with "$" as the fallback when none
            // can be worked out.
            throw new SceneFileException(file, JsonErrors.Position(e, json) ?? "$", "not valid JSON: " + JsonErrors.Problem(e), e);
        }
    }

    private static void CheckVersion(JsonElement v, string file)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.0, so that is rejected along with 2 and the text "1".
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n != 1)
            throw new SceneFileException(file, "$.version", "the only format version is 1");
    }

    /// <summary>
    /// Reads one object and, through recursion, everything below it. Members may come in any order,
    /// so the loop only gathers them, and those left out keep the defaults set here. An explicit
    /// null is not the same as leaving a member out: it fails the kind check for that member.
    /// </summary>
    private static ObjectModel ReadObject(JsonElement e, string path, FileModel model, ComponentRegistry registry)
    {
        string file = model.File;
        RequireObject(e, path, file, "an object must be a JSON object");
        string? id = null;
        string name = "GameObject";
        bool active = true;
        int layer = 0;
        Vector3 position = default, rotation = default, scale = Vector3.one;
        JsonElement? components = null, children = null;
        foreach (var m in e.EnumerateObject())
        {
            string p = path + "." + m.Name;
            switch (m.Name)
            {
                case "id":
                    id = ReadString(m.Value, p, file);
                    if (id.Length == 0)
                        throw new SceneFileException(file, p, "an object id cannot be empty");
                    break;
                case "name":
                    name = ReadString(m.Value, p, file);
                    break;
                case "active":
                    if (m.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new SceneFileException(file, p, $"expected true or false, got {ValueConverter.Kind(m.Value)}");
                    active = m.Value.GetBoolean();
                    break;
                case "layer":
                    // Fractions and numbers too large for an int fail TryGetInt32, and the range
                    // test then turns away values such as -1 and 32.
                    if (m.Value.ValueKind != JsonValueKind.Number || !m.Value.TryGetInt32(out layer) || layer is < 0 or > 31)
                        throw new SceneFileException(file, p, "a layer is a whole number from 0 to 31");
                    break;
                case "position":
                    position = (Vector3)ValueConverter.ReadShape(m.Value, typeof(Vector3), p, file)!;
                    break;
                case "rotation":
                    rotation = (Vector3)ValueConverter.ReadShape(m.Value, typeof(Vector3), p, file)!;
                    break;
                case "scale":
                    scale = (Vector3)ValueConverter.ReadShape(m.Value, typeof(Vector3), p, file)!;
                    break;
                case "components":
                    // Held back until the loop ends, so that this object's id is registered before
                    // its children are read, wherever "id" stands among the members.
                    components = m.Value;
                    break;
                case "children":
                    children = m.Value;
                    break;
                default:
                    throw new SceneFileException(file, p, "unknown member of an object (expected id, name, active, layer, position, rotation, scale, components, children)");
            }
        }

        var obj = new ObjectModel
        {
            Path = path, Id = id, Name = name, Active = active, Layer = layer,
            Position = position, Rotation = rotation, Scale = scale,
        };
        // Ids are unique across the whole file, not just among siblings. The object read second
        // gets the blame: if a first root and its first child share an id, the error names
        // $.objects[0].children[0].id.
        if (id is not null && !model.Ids.TryAdd(id, obj))
            throw new SceneFileException(file, path + ".id", $"the id '{id}' is used by two objects");

        if (components is { } list)
        {
            RequireArray(list, path + ".components", file);
            int i = 0;
            foreach (var c in list.EnumerateArray())
                obj.Components.Add(ReadComponent(c, $"{path}.components[{i++}]", file, registry));
        }
        if (children is { } kids)
        {
            RequireArray(kids, path + ".children", file);
            int i = 0;
            foreach (var c in kids.EnumerateArray())
                obj.Children.Add(ReadObject(c, $"{path}.children[{i++}]", model, registry));
        }
        return obj;
    }

    /// <summary>
    /// Resolves the class and checks the field names against it. The checks that depend on the
    /// class wait until the loop has ended, because "enabled" and "fields" may stand before "type".
    /// </summary>
    private static ComponentModel ReadComponent(JsonElement e, string path, string file, ComponentRegistry registry)
    {
        RequireObject(e, path, file, "a component must be a JSON object");
        Type? type = null;
        bool enabled = true;
        JsonElement? fields = null;
        foreach (var m in e.EnumerateObject())
        {
            string p = path + "." + m.Name;
            switch (m.Name)
            {
                case "type":
                    string name = ReadString(m.Value, p, file);
                    // With "Mover" registered, "Mvoer" is one swap of neighbours away, which is
                    // within the limit of one edit for five letters, so the message ends with "did
                    // you mean 'Mover'?".
                    if (!registry.TryResolve(name, out var t))
                        throw new SceneFileException(file, p, $"unknown component class '{name}' (not registered){NearNames.Hint(name, registry.Names)}");
                    type = t;
                    break;
                case "enabled":
                    if (m.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new SceneFileException(file, p, $"expected true or false, got {ValueConverter.Kind(m.Value)}");
                    enabled = m.Value.GetBoolean();
                    break;
                case "fields":
                    RequireObject(m.Value, p, file, "fields must be a JSON object of field names and values");
                    fields = m.Value;
                    break;
                default:
                    throw new SceneFileException(file, p, "unknown member of a component (expected type, enabled, fields)");
            }
        }
        if (type is null)
            throw new SceneFileException(file, path, "a component needs a \"type\"");
        // Only a false flag is refused here; "enabled": true passes for a class that is not a
        // Behaviour, since it asks for nothing.
        if (!enabled && !typeof(Behaviour).IsAssignableFrom(type))
            throw new SceneFileException(file, path + ".enabled", $"{type.Name} has no enabled flag");

        var comp = new ComponentModel { Path = path, Type = type, Enabled = enabled };
        if (fields is { } f)
        {
            var map = FieldMap.For(type);
            foreach (var m in f.EnumerateObject())
            {
                string p = path + ".fields." + m.Name;
                // Keys are matched by exact case, and a field with a SceneField name is known by
                // that name only. "Speed" for a field "speed" is refused, with the right spelling
                // as the hint.
                if (!map.Fields.ContainsKey(m.Name))
                    throw new SceneFileException(file, p, $"{type.Name} has no field '{m.Name}' that files may set{NearNames.Hint(m.Name, map.Fields.Keys)}");
                // The value goes in unconverted, along with its path, so that a later fault in it
                // can still be located.
                comp.Fields.Add(new FieldValue(m.Name, m.Value, p));
            }
        }
        return comp;
    }

    /// <summary>
    /// JSON null is refused as well, so the result is never null. Empty text passes, and a caller
    /// that cannot accept it must check for itself, as the "id" case does.
    /// </summary>
    private static string ReadString(JsonElement e, string path, string file) =>
        e.ValueKind == JsonValueKind.String
            ? e.GetString()!
            : throw new SceneFileException(file, path, $"expected text, got {ValueConverter.Kind(e)}");

    /// <summary>
    /// Must come before EnumerateObject, which throws an InvalidOperationException without file or
    /// path on any other kind of value. The problem text is only the start of the message; the kind
    /// found is added to it.
    /// </summary>
    private static void RequireObject(JsonElement e, string path, string file, string problem)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new SceneFileException(file, path, problem + $", got {ValueConverter.Kind(e)}");
    }

    /// <summary>
    /// Guards EnumerateArray in the same way.
    /// </summary>
    private static void RequireArray(JsonElement e, string path, string file)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw new SceneFileException(file, path, $"expected a list, got {ValueConverter.Kind(e)}");
    }
}
