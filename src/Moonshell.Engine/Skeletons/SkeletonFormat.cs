using System.Text.Json;
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Skeletons;

/// <summary>Reads and checks skeleton files (.skeleton, JSON); the format is described in README.md beside this file.</summary>
/// <remarks>Every fault throws <see cref="FormatException"/> with one sentence naming the item at fault.</remarks>
public static class SkeletonFormat
{
    /// <summary>The file ending of skeleton files.</summary>
    public const string Extension = ".skeleton";

    /// <summary>The format number files may state.</summary>
    public const int Version = 1;

    /// <summary>The scale skeleton files get when they state none: 100 file pixels to a unit.</summary>
    public const float DefaultScale = 0.01f;

    /// <summary>Reads a skeleton, taking its regions from the atlas the resolver finds by asset path.</summary>
    /// <param name="json">The file's text.</param>
    /// <param name="entryName">The file's in-bundle name or asset path (its name shows in messages).</param>
    /// <param name="resolveAtlas">Finds a sprite atlas by asset path, or returns null.</param>
    public static SkeletonData Read(string json, string entryName, Func<string, SpriteAtlas?> resolveAtlas)
    {
        ArgumentNullException.ThrowIfNull(resolveAtlas);
        return Read(json, entryName, (path, type) => type == typeof(SpriteAtlas) ? resolveAtlas(path) : null);
    }

    /// <summary>Reads a skeleton, taking the assets it names (its atlas; an import's data, atlas and image) from <paramref name="find"/> by asset path and class.</summary>
    public static SkeletonData Read(string json, string entryName, Func<string, Type, Asset?> find)
    {
        ArgumentNullException.ThrowIfNull(find);
        SpriteAtlas? atlas = null;
        return Parse(json, entryName, path =>
        {
            atlas = (SpriteAtlas?)find(path, typeof(SpriteAtlas)) ?? throw new FormatException($"the atlas '{path}' is in no open bundle");
            SpriteAtlas found = atlas;
            return region => found.GetSprite(region) is { } s ? (true, s) : (false, null);
        }, () => atlas, new BundleSources(find));
    }

    /// <summary>Checks a skeleton against the sprite names of its atlas, without any texture (the content packer's check).</summary>
    /// <param name="json">The file's text.</param>
    /// <param name="entryName">The file's asset path (its name shows in messages).</param>
    /// <param name="atlasSpriteNames">Returns the sprite names of an atlas by asset path, or null when there is no such atlas.</param>
    public static void Check(string json, string entryName, Func<string, IReadOnlySet<string>?> atlasSpriteNames) =>
        Check(json, entryName, atlasSpriteNames, _ => null, _ => null);

    /// <summary>Checks a skeleton as <see cref="Check(string, string, Func{string, IReadOnlySet{string}?})"/> does, reading an import's files too: texts by asset path, and an image's pixel size.</summary>
    /// <param name="json">The file's text.</param>
    /// <param name="entryName">The file's asset path (its name shows in messages).</param>
    /// <param name="atlasSpriteNames">Returns the sprite names of an atlas by asset path, or null when there is no such atlas.</param>
    /// <param name="readText">Returns a text file by asset path, or null when there is none.</param>
    /// <param name="imageSize">Returns an image's width and height by asset path, or null when there is none.</param>
    public static void Check(string json, string entryName, Func<string, IReadOnlySet<string>?> atlasSpriteNames,
        Func<string, string?> readText, Func<string, (int Width, int Height)?> imageSize)
    {
        ArgumentNullException.ThrowIfNull(atlasSpriteNames);
        Parse(json, entryName, path =>
        {
            IReadOnlySet<string> names = atlasSpriteNames(path) ?? throw new FormatException($"the atlas '{path}' does not exist");
            return region => (names.Contains(region), null);
        }, () => null, new CheckSources(readText, imageSize));
    }

    private static SkeletonData Parse(string json, string entryName,
        Func<string, Func<string, (bool Found, Sprite? Sprite)>> openAtlas, Func<SpriteAtlas?> loadedAtlas, IImportSources sources)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(entryName);
        string name = AssetNames.DisplayName(entryName);
        using JsonDocument document = ParseJson(json);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("a skeleton file must be a JSON object");
        var r = new JsonReader(root, "the skeleton");
        if (r.Has("import"))
        {
            if (r.Has("format") && r.Int("format", Version) != Version)
                throw new FormatException($"the skeleton's \"format\" must be {Version}");
            string kind = r.OptionalText("import") ?? "";
            if (!string.Equals(kind, DragonBonesImport.Kind, StringComparison.OrdinalIgnoreCase))
                throw new FormatException($"the skeleton imports '{kind}'; the import reads \"{DragonBonesImport.Kind}\"");
            return DragonBonesImport.Read(r, name, sources);
        }
        r.Allow("format", "atlas", "scale", "bones", "slots", "skins", "events", "animations");
        if (r.Has("format") && r.Int("format", Version) != Version)
            throw new FormatException($"the skeleton's \"format\" must be {Version}");
        JsonElement atlasRef = r.Required("atlas");
        string atlasPath = AssetReferences.GetReference(atlasRef)
            ?? throw new FormatException("the skeleton's \"atlas\" must be {\"asset\": \"<atlas asset path>\"}");
        if (AssetNames.KindOf(atlasPath) != AssetKind.SpriteAtlas)
            throw new FormatException($"the skeleton's atlas '{atlasPath}' is not a sprite atlas (.spriteatlas)");
        float scale = r.Float("scale", DefaultScale);
        if (!(scale > 0f))
            throw new FormatException("the skeleton's \"scale\" must be above 0");

        BoneData[] bones = SkeletonFormatParts.ReadBones(r.List("bones"), scale);
        var boneIndex = bones.ToDictionary(b => b.name, b => b.index, StringComparer.Ordinal);
        SlotData[] slots = SkeletonFormatParts.ReadSlots(r.List("slots"), boneIndex);
        var slotIndex = slots.ToDictionary(s => s.name, s => s.index, StringComparer.Ordinal);
        var regions = openAtlas(atlasPath);
        SkeletonSkin[] skins = SkeletonFormatParts.ReadSkins(r.List("skins"), slotIndex, regions, scale, atlasPath);
        SkeletonFormatParts.CheckSetupAttachments(slots, skins);
        Dictionary<string, string> events = SkeletonFormatParts.ReadEvents(r.List("events"));
        var context = new SkeletonFormatParts.ClipContext(boneIndex, slotIndex, skins, events, scale);
        SkeletonClip[] clips = SkeletonFormatParts.ReadClips(r.List("animations"), context);
        return new SkeletonData(name, bones, slots, skins, clips, loadedAtlas());
    }

    private static JsonDocument ParseJson(string json)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new FormatException($"the skeleton is not valid JSON: {e.Message}", e);
        }
    }

    // An import's files as a bundle load finds them.
    private sealed class BundleSources(Func<string, Type, Asset?> find) : IImportSources
    {
        public string? Text(string assetPath) => (find(assetPath, typeof(TextAsset)) as TextAsset)?.text;

        public (Texture2D? Texture, int Width, int Height)? Image(string assetPath) =>
            find(assetPath, typeof(Texture2D)) is Texture2D t ? (t, t.width, t.height) : null;
    }

    // An import's files as the content packer reads them: texts and image sizes, no textures.
    private sealed class CheckSources(Func<string, string?> readText, Func<string, (int Width, int Height)?> imageSize) : IImportSources
    {
        public string? Text(string assetPath) => readText(assetPath);

        public (Texture2D? Texture, int Width, int Height)? Image(string assetPath) =>
            imageSize(assetPath) is { } size ? (null, size.Width, size.Height) : null;
    }
}
