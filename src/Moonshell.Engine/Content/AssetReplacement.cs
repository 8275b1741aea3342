using System.Text.Json;

namespace Moonshell.Engine.Content;

/// <summary>Gives assets loaded from one file the file's new content in place (a saved image, atlas or template), so whatever holds them shows it.</summary>
/// <remarks>
/// The assets stay the same objects, so sprite renderers, UI images, atlases over a texture and a script's
/// references all see the change from the next drawing on. A texture takes the new image's size and pixels
/// (decoded at once: an image that does not decode changes nothing), and a sprite over the whole of it the new
/// size; an atlas takes the new rectangles, pivots and scales of its sprites and any new sprite; a template the
/// new text, which later instantiations build from (objects made before stay as they are). Each object takes
/// the content once however often it is reached (a bundle's copy and a cache's are often one object).
/// </remarks>
public sealed class AssetReplacement
{
    private readonly byte[] _data;
    private readonly HashSet<Asset> _done = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, (int Width, int Height)> _oldSizes = new(ReferenceEqualityComparer.Instance);

    /// <summary>Prepares the new content <paramref name="data"/> of the entry <paramref name="entryName"/>.</summary>
    public AssetReplacement(string entryName, byte[] data)
    {
        EntryName = entryName;
        _data = data;
    }

    /// <summary>Gets the in-bundle name of the file whose content is replaced.</summary>
    public string EntryName { get; }

    /// <summary>Gets the new bytes of the file.</summary>
    public byte[] Data => _data;

    /// <summary>Returns whether a file of this name is of a kind whose assets take new content in place: an image, a sprite atlas or an object template.</summary>
    public static bool Replaces(string path) =>
        AssetNames.KindOf(path) is AssetKind.Image or AssetKind.SpriteAtlas or AssetKind.ObjectTemplate;

    /// <summary>Gives <paramref name="asset"/> the new content, an atlas finding its texture by asset path through <paramref name="resolveTexture"/>; false, with the asset unchanged, when it cannot take it in place (another kind, or an atlas over another texture or without a sprite it had, which something may still show).</summary>
    /// <exception cref="FormatException">The new content does not decode as the file's kind; the asset is unchanged.</exception>
    public bool Apply(Asset asset, Func<string, Texture2D?> resolveTexture)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset.IsDestroyed || _done.Contains(asset))
            return true;
        try
        {
            switch (asset)
            {
                case Texture2D texture when AssetNames.KindOf(EntryName) == AssetKind.Image:
                    TakeImage(texture);
                    break;
                case Sprite sprite when AssetNames.KindOf(EntryName) == AssetKind.Image:
                    var (oldWidth, oldHeight) = TakeImage(sprite.texture);
                    var rect = sprite.rect;
                    if (rect.x == 0 && rect.y == 0 && rect.width == oldWidth && rect.height == oldHeight)
                        sprite.TakeShape(new PixelRect(0, 0, sprite.texture.width, sprite.texture.height), sprite.pivot, sprite.pixelsPerUnit);
                    break;
                case SpriteAtlas atlas when AssetNames.KindOf(EntryName) == AssetKind.SpriteAtlas:
                    if (!atlas.TryTake(SpriteAtlasFormat.Read(TextAsset.DecodeUtf8(_data), EntryName, resolveTexture)))
                        return false;
                    break;
                case TemplateAsset template when AssetNames.KindOf(EntryName) == AssetKind.ObjectTemplate:
                    var text = TextAsset.DecodeUtf8(_data);
                    using (JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 256 }))
                        template.TakeJson(text);
                    break;
                default:
                    return false;
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            throw new FormatException(e.Message, e);
        }
        _done.Add(asset);
        return true;
    }

    // Gives a texture the new image once; returns the size it had before.
    private (int Width, int Height) TakeImage(Texture2D texture)
    {
        if (_oldSizes.TryGetValue(texture, out var old))
            return old;
        old = (texture.width, texture.height);
        texture.TakeImage(_data);
        _oldSizes[texture] = old;
        _done.Add(texture);
        return old;
    }
}
