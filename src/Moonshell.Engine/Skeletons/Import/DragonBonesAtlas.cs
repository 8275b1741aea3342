using System.Text.Json;
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Skeletons;

/// <summary>One region of an editor's texture atlas (<c>*_tex.json</c>): its rectangle in the image and the untrimmed frame it was cut from.</summary>
/// <param name="name">The region's name, as displays name it.</param>
/// <param name="x">The left edge in image pixels.</param>
/// <param name="y">The top edge in image pixels (rows run down).</param>
/// <param name="width">The width in pixels.</param>
/// <param name="height">The height in pixels.</param>
/// <param name="frameX">Where the untrimmed frame's left edge lies from the region's (0 or less).</param>
/// <param name="frameY">Where the untrimmed frame's top edge lies from the region's (0 or less).</param>
/// <param name="frameWidth">The untrimmed width.</param>
/// <param name="frameHeight">The untrimmed height.</param>
/// <param name="sprite">The region as a sprite of the atlas texture (null when only checked).</param>
internal sealed record AtlasRegion(string name, int x, int y, int width, int height, float frameX, float frameY,
    float frameWidth, float frameHeight, Sprite? sprite);

// Reads the texture atlas an editor exports beside its skeleton data: an image and named rectangles in it.
internal static class DragonBonesAtlas
{
    public static (Dictionary<string, AtlasRegion> Regions, SpriteAtlas? Atlas) Read(string json, string atlasPath,
        string texturePath, int imageWidth, int imageHeight, Texture2D? texture)
    {
        using JsonDocument document = DragonBonesImport.Parse(json, atlasPath);
        var r = new JsonReader(document.RootElement, $"the atlas '{atlasPath}'");
        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        var sprites = new List<Sprite>();
        JsonElement[] list = r.List("SubTexture");
        if (list.Length > DragonBonesImport.MaxItems)
            throw new FormatException($"the atlas '{atlasPath}' has {list.Length} regions, more than the {DragonBonesImport.MaxItems} a skeleton may use");
        for (int i = 0; i < list.Length; i++)
        {
            string name = new JsonReader(list[i], $"region {i} of the atlas '{atlasPath}'").Name();
            var s = new JsonReader(list[i], $"the region '{name}' of the atlas '{atlasPath}'");
            if (s.Has("rotated") && s.Required("rotated").ValueKind == JsonValueKind.True)
                throw new FormatException($"{s.What} is stored turned (\"rotated\": true), which the import does not read; export the atlas without rotating regions");
            int x = s.Int("x", 0), y = s.Int("y", 0), w = s.Int("width", 0), h = s.Int("height", 0);
            if (x < 0 || y < 0 || w <= 0 || h <= 0 || (long)x + w > imageWidth || (long)y + h > imageHeight)
                throw new FormatException($"{s.What} at ({x}, {y}) sized {w}x{h} lies outside its image '{texturePath}' of {imageWidth}x{imageHeight} pixels");
            float frameX = s.Float("frameX", 0f), frameY = s.Float("frameY", 0f);
            float frameWidth = s.Float("frameWidth", w), frameHeight = s.Float("frameHeight", h);
            Sprite? sprite = null;
            if (texture is not null && !regions.ContainsKey(name))
            {
                sprite = Sprite.Create(texture, new PixelRect(x, y, w, h), new Vector2(0.5f, 0.5f), Sprite.DefaultPixelsPerUnit, name);
                sprites.Add(sprite);
            }
            regions.TryAdd(name, new AtlasRegion(name, x, y, w, h, frameX, frameY, frameWidth, frameHeight, sprite));
        }
        return (regions, texture is null ? null : new SpriteAtlas(texture, sprites, AssetNames.DisplayName(atlasPath)));
    }
}
