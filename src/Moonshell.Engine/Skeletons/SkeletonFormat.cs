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
        SpriteAtlas? atlas = null;
        return Parse(json, entryName, path =>
        {
            atlas = resolveAtlas(path) ?? throw new FormatException($"the atlas '{path}' is in no open bundle");
            SpriteAtlas found = atlas;
            return region => found.GetSprite(region) is { } s ? (true, s) : (false, null);
        }, () => atlas);
    }

    /// <summary>Checks a skeleton against the sprite names of its atlas, without any texture (the content packer's check).</summary>
    /// <param name="json">The file's text.</param>
    /// <param name="entryName">The file's asset path (its name shows in messages).</param>
    /// <param name="atlasSpriteNames">Returns the sprite names of an atlas by asset path, or null when there is no such atlas.</param>
    public static void Check(string json, string entryName, Func<string, IReadOnlySet<string>?> atlasSpriteNames)
    {
        ArgumentNullException.ThrowIfNull(atlasSpriteNames);
        Parse(json, entryName, path =>
        {
            IReadOnlySet<string> names = atlasSpriteNames(path) ?? throw new FormatException($"the atlas '{path}' does not exist");
            return region => (names.Contains(region), null);
        }, () => null);
    }

    private static SkeletonData Parse(string json, string entryName,
        Func<string, Func<string, (bool Found, Sprite? Sprite)>> openAtlas, Func<SpriteAtlas?> loadedAtlas)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(entryName);
        string name = AssetNames.DisplayName(entryName);
        using JsonDocument document = ParseJson(json);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("a skeleton file must be a JSON object");
        var r = new JsonReader(root, "the skeleton");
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
}
