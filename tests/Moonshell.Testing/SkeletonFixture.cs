using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Engine.Skeletons;

namespace Moonshell.Tests;

/// <summary>A small skeleton for tests: a body with an arm and a head, two head skins, an idle and a walk with event keys, over an in-memory atlas.</summary>
/// <remarks>
/// The atlas texture is 64x16: "body" red (0..16), "arm" green (16..32, 8 high), "head-red" blue
/// (32..48), "head-blue" yellow (48..64). One file pixel is 0.1 units, so a 16-pixel region is 1.6 units.
/// </remarks>
public static class SkeletonFixture
{
    public const string AtlasPath = "Skeletons/hero.spriteatlas";

    public const string Json = """
        {
          "format": 1,
          "atlas": {"asset": "Skeletons/hero.spriteatlas"},
          "scale": 0.1,
          "bones": [
            {"name": "root"},
            {"name": "arm", "parent": "body", "x": 10, "y": 0},
            {"name": "body", "parent": "root", "y": 8},
            {"name": "head", "parent": "body", "y": 16}
          ],
          "slots": [
            {"name": "body", "bone": "body", "attachment": "body"},
            {"name": "arm", "bone": "arm", "attachment": "arm"},
            {"name": "head", "bone": "head", "attachment": "head"}
          ],
          "skins": [
            {"name": "default", "attachments": {
              "body": {"body": {}},
              "arm": {"arm": {"x": 8}}
            }},
            {"name": "red", "attachments": {"head": {"head": {"region": "head-red"}}}},
            {"name": "blue", "attachments": {"head": {"head": {"region": "head-blue"}}}}
          ],
          "events": [{"name": "step", "string": "any"}],
          "animations": [
            {"name": "idle", "duration": 1,
             "bones": {"arm": {"rotate": [{"time": 0, "angle": 0}, {"time": 1, "angle": 90}]}}},
            {"name": "walk",
             "bones": {"body": {"translate": [{"time": 0, "x": 0}, {"time": 0.5, "x": 10, "curve": "stepped"}, {"time": 1, "x": 0}]}},
             "slots": {"arm": {"attachment": [{"time": 0, "name": "arm"}, {"time": 0.5, "name": null}],
                               "color": [{"time": 0, "color": [1, 1, 1, 1]}, {"time": 1, "color": [1, 1, 1, 0]}]}},
             "events": [{"time": 0.25, "name": "step", "string": "left"}, {"time": 0.75, "name": "step"}]}
          ]
        }
        """;

    /// <summary>Returns the fixture's atlas over a fresh texture.</summary>
    public static SpriteAtlas Atlas()
    {
        const int w = 64, h = 16;
        var pixels = new byte[w * h * 4];
        byte[][] colours = [[255, 0, 0], [0, 255, 0], [0, 0, 255], [255, 255, 0]];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte[] c = colours[x / 16];
                int i = (y * w + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c[0], c[1], c[2], 255);
            }
        var texture = new Texture2D(w, h, pixels, "hero");
        Sprite Region(string name, int x, int height) => Sprite.Create(texture, new PixelRect(x, 0, 16, height), new Vector2(0.5f, 0.5f), 100f, name);
        return new SpriteAtlas(texture, [Region("body", 0, 16), Region("arm", 16, 8), Region("head-red", 32, 16), Region("head-blue", 48, 16)], "hero");
    }

    /// <summary>Reads skeleton JSON (the fixture's by default) over the fixture's atlas.</summary>
    public static SkeletonData Data(string? json = null)
    {
        SpriteAtlas atlas = Atlas();
        return SkeletonFormat.Read(json ?? Json, "Skeletons/hero.skeleton", path => path == AtlasPath ? atlas : null);
    }

    /// <summary>Returns the fixture as a skeleton asset.</summary>
    public static SkeletonAsset Asset(string? json = null) => new(Data(json), "hero");

    /// <summary>Makes an object with a world skeleton of the fixture (Awake builds it).</summary>
    public static WorldSkeleton World(string name = "hero", string animation = "", string skin = "red")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var world = go.AddComponent<WorldSkeleton>();
        world.skeletonAsset = Asset();
        world.initialSkinName = skin;
        world.animationName = animation;
        go.SetActive(true);
        return world;
    }
}
