using System.Text.Json;
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Skeletons;

/// <summary>Where an import takes the files a skeleton file names: texts by asset path, and an image's texture (null when only checked) and size.</summary>
internal interface IImportSources
{
    string? Text(string assetPath);

    (Texture2D? Texture, int Width, int Height)? Image(string assetPath);
}

// Reads a skeleton exported by DragonBones (its skeleton data *_ske.json, its texture atlas *_tex.json and
// the atlas image), named by a skeleton file whose "import" is "dragonbones", into skeleton data. The
// editor works in image space (y down, angles clockwise); the data is turned into ours (y up, angles
// counter-clockwise) and scaled from file pixels to units as it is read.
internal static class DragonBonesImport
{
    public const string Kind = "dragonbones";

    // Bounds on what one import may hold, so a hostile file fails with a message instead of taking the memory.
    public const int MaxTextLength = 32 * 1024 * 1024;
    public const int MaxItems = 20_000;
    public const int MaxKeys = 200_000;
    public const int MaxNumbers = 4_000_000;

    private const string Versions = "4.5, 5.0, 5.1, 5.3, 5.5, 5.6, 5.7, 5.8";

    private static bool Reads(string? version) => version is "4.5" or "5.0" or "5.1" or "5.3" or "5.5" or "5.6" or "5.7" or "5.8";

    public static SkeletonData Read(JsonReader file, string name, IImportSources sources)
    {
        file.Allow("format", "import", "data", "atlas", "texture", "armature", "scale");
        string dataPath = Reference(file, "data", AssetKind.Text);
        string atlasPath = Reference(file, "atlas", AssetKind.Text);
        string texturePath = Reference(file, "texture", AssetKind.Image);
        float scale = file.Float("scale", SkeletonFormat.DefaultScale);
        if (!(scale > 0f))
            throw new FormatException("the skeleton's \"scale\" must be above 0");

        var image = sources.Image(texturePath) ?? throw new FormatException($"the image '{texturePath}' is in no open bundle");
        string atlasText = sources.Text(atlasPath) ?? throw new FormatException($"the atlas '{atlasPath}' is in no open bundle");
        var (regions, atlas) = DragonBonesAtlas.Read(atlasText, atlasPath, texturePath, image.Width, image.Height, image.Texture);

        string dataText = sources.Text(dataPath) ?? throw new FormatException($"the skeleton data '{dataPath}' is in no open bundle");
        using JsonDocument document = Parse(dataText, dataPath);
        var root = new JsonReader(document.RootElement, $"the skeleton data '{dataPath}'");
        CheckVersion(root);
        float frameRate = root.Float("frameRate", 24f);
        var budget = new ImportBudget();
        var done = new Dictionary<string, ArmatureAttachment.Nested>(StringComparer.Ordinal);
        var reading = new List<string>();
        SkeletonData Armature(JsonElement element, string dataName)
        {
            var a = new JsonReader(element, $"the armature '{new JsonReader(element, "an armature").Name()}'");
            float rate = a.Float("frameRate", frameRate);
            if (!(rate > 0f))
                throw new FormatException($"{a.What} has a \"frameRate\" that is not above 0");
            var context = new DragonBonesArmature(a, regions, atlasPath, scale, rate, budget, Nested);
            SkeletonClip[] clips = DragonBonesAnimations.Read(a.List("animation"), context);
            var data = new SkeletonData(dataName, context.Bones, context.Slots, context.Skins, clips, atlas, context.Ik);
            // Nested armatures multiply: a few levels of many slots each would make a skeleton too big to build.
            if (data.instanceSize > MaxInstanceSize)
                throw new FormatException($"{a.What} makes {data.instanceSize} bones and slots per skeleton with the armatures it nests, more than {MaxInstanceSize}");
            return data;
        }
        // An armature a display shows, read once however many displays show it; one that shows itself, even
        // through others, is a fault (it would nest without end).
        ArmatureAttachment.Nested Nested(string armature, string what)
        {
            if (done.TryGetValue(armature, out var known))
                return known;
            if (reading.Contains(armature))
                throw new FormatException($"{what} shows the armature '{armature}', which nests in itself: {string.Join(" -> ", reading)} -> {armature}");
            if (reading.Count >= MaxNesting)
                throw new FormatException($"{what} nests armatures more than {MaxNesting} deep");
            JsonElement element = FindArmature(root, armature, what);
            reading.Add(armature);
            var nested = new ArmatureAttachment.Nested(Armature(element, armature), PlayAction(new JsonReader(element, armature), "defaultActions"));
            reading.RemoveAt(reading.Count - 1);
            done[armature] = nested;
            return nested;
        }
        JsonElement main = FindArmature(root, file.OptionalText("armature"), null);
        reading.Add(new JsonReader(main, "an armature").Name());
        return Armature(main, name);
    }

    // How deep armatures may nest in one another, and how many bones and slots one skeleton may make with them.
    public const int MaxNesting = 8;
    public const int MaxInstanceSize = 100_000;

    // The animation a list of actions plays: its first "gotoAndPlay", as {"gotoAndPlay": name} or ["gotoAndPlay", name].
    public static string? PlayAction(JsonReader r, string member)
    {
        foreach (JsonElement action in r.List(member))
        {
            if (action.ValueKind == JsonValueKind.Object && action.TryGetProperty("gotoAndPlay", out JsonElement n) && n.ValueKind == JsonValueKind.String)
                return n.GetString();
            if (action.ValueKind == JsonValueKind.Array && action.GetArrayLength() == 2 && action[0].ValueKind == JsonValueKind.String
                && action[0].GetString() == "gotoAndPlay" && action[1].ValueKind == JsonValueKind.String)
                return action[1].GetString();
        }
        return null;
    }

    public static JsonDocument Parse(string json, string path)
    {
        if (json.Length > MaxTextLength)
            throw new FormatException($"'{path}' is {json.Length} characters long, more than the {MaxTextLength} an import reads");
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new FormatException($"'{path}' is not valid JSON: {e.Message}", e);
        }
    }

    private static string Reference(JsonReader file, string member, AssetKind kind)
    {
        string path = AssetReferences.GetReference(file.Required(member))
            ?? throw new FormatException($"the skeleton's \"{member}\" must be {{\"asset\": \"<asset path>\"}}");
        if (AssetNames.KindOf(path) != kind)
            throw new FormatException($"the skeleton's \"{member}\" '{path}' must be {(kind == AssetKind.Image ? "an image (.png, .jpg)" : "a JSON file (.json)")}");
        return path;
    }

    private static void CheckVersion(JsonReader root)
    {
        string version = root.OptionalText("version") ?? throw new FormatException($"{root.What} has no \"version\"; it is not a DragonBones export");
        string? compatible = root.OptionalText("compatibleVersion");
        if (!Reads(version) && !Reads(compatible))
            throw new FormatException($"{root.What} has the version '{version}', which the import does not read (it reads {Versions})");
    }

    private static JsonElement FindArmature(JsonReader root, string? wanted, string? shownBy)
    {
        JsonElement[] armatures = root.List("armature");
        if (armatures.Length == 0)
            throw new FormatException($"{root.What} has no armature");
        if (wanted is null)
            return armatures[0];
        foreach (JsonElement a in armatures)
        {
            if (a.ValueKind == JsonValueKind.Object && a.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String && n.GetString() == wanted)
                return a;
        }
        throw new FormatException(shownBy is null ? $"{root.What} has no armature '{wanted}'"
            : $"{shownBy} shows the armature '{wanted}', which {root.What} does not have");
    }

    // Reads a list of finite numbers.
    public static float[] Floats(JsonReader r, string member, ref int budget)
    {
        JsonElement[] list = r.List(member);
        budget -= list.Length;
        if (budget < 0)
            throw new FormatException($"{r.What} brings the skeleton over {MaxNumbers} numbers");
        var values = new float[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].ValueKind != JsonValueKind.Number || !list[i].TryGetDouble(out double d) || !float.IsFinite((float)d))
                throw new FormatException($"{r.What}: \"{member}\" item {i} is not a finite number");
            values[i] = (float)d;
        }
        return values;
    }

    // Reads a list of whole numbers.
    public static int[] Ints(JsonReader r, string member, ref int budget)
    {
        JsonElement[] list = r.List(member);
        budget -= list.Length;
        if (budget < 0)
            throw new FormatException($"{r.What} brings the skeleton over {MaxNumbers} numbers");
        var values = new int[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].ValueKind != JsonValueKind.Number || !list[i].TryGetInt32(out values[i]))
                throw new FormatException($"{r.What}: \"{member}\" item {i} is not a whole number");
        }
        return values;
    }
}

/// <summary>What one import may still hold: keys and numbers, shared by every armature it reads.</summary>
internal sealed class ImportBudget
{
    public int Keys = DragonBonesImport.MaxKeys;
    public int Numbers = DragonBonesImport.MaxNumbers;
}

/// <summary>A 2D affine transform in the editor's space (y down, angles clockwise): (a b; c d) and (tx, ty).</summary>
internal readonly record struct Affine(float a, float b, float c, float d, float tx, float ty)
{
    public static readonly Affine Identity = new(1, 0, 0, 1, 0, 0);

    // The editor's transform object: x, y, skX (the y axis's turn), skY (the x axis's turn), scX, scY.
    public static Affine From(JsonReader t)
    {
        float skX = t.Float("skX", 0f) * (MathF.PI / 180f), skY = t.Float("skY", 0f) * (MathF.PI / 180f);
        float scX = t.Float("scX", 1f), scY = t.Float("scY", 1f);
        return new Affine(scX * MathF.Cos(skY), -scY * MathF.Sin(skX), scX * MathF.Sin(skY), scY * MathF.Cos(skX), t.Float("x", 0f), t.Float("y", 0f));
    }

    // Six numbers a, b, c, d, tx, ty as the editor lists them (b being the x axis's y part).
    public static Affine FromList(ReadOnlySpan<float> m) => new(m[0], m[2], m[1], m[3], m[4], m[5]);

    public (float X, float Y) Apply(float x, float y) => (a * x + b * y + tx, c * x + d * y + ty);

    public Affine Then(Affine inner) => new(a * inner.a + b * inner.c, a * inner.b + b * inner.d,
        c * inner.a + d * inner.c, c * inner.b + d * inner.d, a * inner.tx + b * inner.ty + tx, c * inner.tx + d * inner.ty + ty);

    public Affine? Inverse()
    {
        float det = a * d - b * c;
        if (!(MathF.Abs(det) > 1e-12f))
            return null;
        float ia = d / det, ib = -b / det, ic = -c / det, id = a / det;
        return new Affine(ia, ib, ic, id, -(ia * tx + ib * ty), -(ic * tx + id * ty));
    }
}
