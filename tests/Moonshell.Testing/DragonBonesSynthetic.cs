using System.Text.Json.Nodes;
using Moonshell.Engine.Content;
using Moonshell.Engine.Skeletons;

namespace Moonshell.Tests;

/// <summary>A small hand-made export in the editor's format, for the cases the real exports do not show (or must not: faults).</summary>
/// <remarks>
/// Image space, y down, at frame rate 10: an arm of two 100-pixel bones, "upper" from the root's origin
/// along x and "lower" at its end, reaching by a two-bone IK constraint for the bone "target" at (150, 0);
/// slot "a" shows the region "box" on "upper", slot "b" a mesh weighted over both bones, slot "c" the
/// region "strip" on the root. The atlas image is 64x32: "box" (0, 0, 32, 32) and "strip" (32, 0, 32, 32).
/// </remarks>
public static class DragonBonesSynthetic
{
    public const string Data = """
        {"name": "arm", "version": "5.5", "compatibleVersion": "5.5", "frameRate": 10,
         "armature": [{"name": "arm", "type": "Armature",
          "bone": [
            {"name": "root"},
            {"name": "upper", "parent": "root", "length": 100},
            {"name": "lower", "parent": "upper", "length": 100, "transform": {"x": 100}},
            {"name": "target", "parent": "root", "transform": {"x": 150, "y": 0}}
          ],
          "slot": [
            {"name": "a", "parent": "upper"},
            {"name": "b", "parent": "lower"},
            {"name": "c", "parent": "root", "color": {"aM": 50}}
          ],
          "skin": [{"slot": [
            {"name": "a", "display": [{"name": "box", "transform": {"x": 50}}]},
            {"name": "b", "display": [{"name": "strip", "type": "mesh",
              "vertices": [0, -10, 100, -10, 100, 10, 0, 10], "uvs": [0, 0, 1, 0, 1, 1, 0, 1], "triangles": [0, 1, 2, 0, 2, 3],
              "weights": [1, 1, 1, 2, 1, 0.5, 2, 0.5, 2, 1, 0.5, 2, 0.5, 1, 1, 1],
              "slotPose": [1, 0, 0, 1, 0, 0], "bonePose": [1, 1, 0, 0, 1, 0, 0, 2, 1, 0, 0, 1, 100, 0]}]},
            {"name": "c", "display": [{"name": "strip"}, {"name": "box"}]}
          ]}],
          "ik": [{"name": "reach", "bone": "lower", "target": "target", "chain": 1, "bendPositive": true}],
          "animation": [
            {"name": "swing", "duration": 10,
             "bone": [{"name": "target", "translateFrame": [{"duration": 10, "tweenEasing": 0}, {"duration": 0, "x": -50, "y": 50}]}],
             "slot": [{"name": "c", "displayFrame": [{"duration": 5}, {"duration": 5, "value": 1}, {"duration": 0, "value": -1}],
                       "colorFrame": [{"duration": 10, "tweenEasing": 0}, {"duration": 0, "value": {"aM": 0}}]}],
             "ffd": [{"name": "strip", "slot": "b", "frame": [{"duration": 10, "tweenEasing": 0}, {"duration": 0, "offset": 2, "vertices": [0, 20]}]}],
             "zOrder": {"frame": [{"duration": 5}, {"duration": 5, "zOrder": [0, 2]}, {"duration": 0}]},
             "frame": [{"duration": 5}, {"duration": 5, "events": [{"name": "hit", "ints": [3], "floats": [0.5], "strings": ["boom"]}]}, {"duration": 0}]},
            {"name": "bend", "duration": 10,
             "bone": [{"name": "root", "rotateFrame": [{"duration": 10, "curve": [0.5, 0, 0.5, 1]}, {"duration": 0, "rotate": 90}]}]}
          ]}]}
        """;

    public const string Atlas = """
        {"name": "arm", "imagePath": "arm_tex.png", "width": 64, "height": 32,
         "SubTexture": [{"name": "box", "x": 0, "y": 0, "width": 32, "height": 32}, {"name": "strip", "x": 32, "y": 0, "width": 32, "height": 32}]}
        """;

    /// <summary>The skeleton file that imports the export at the default scale (100 file pixels to a unit).</summary>
    public const string Skeleton = """
        {"import": "dragonbones", "data": {"asset": "Arm/arm_ske.json"}, "atlas": {"asset": "Arm/arm_tex.json"}, "texture": {"asset": "Arm/arm_tex.png"}}
        """;

    /// <summary>Returns the export's data with a change made to it.</summary>
    public static string Changed(Action<JsonNode> change, string json = Data)
    {
        JsonNode node = JsonNode.Parse(json)!;
        change(node);
        return node.ToJsonString();
    }

    /// <summary>Reads the export (or changed texts of it) as a bundle would.</summary>
    public static SkeletonData Read(string? data = null, string? atlas = null) =>
        SkeletonFormat.Read(Skeleton, "Arm/arm.skeleton", (path, type) => path switch
        {
            "Arm/arm_ske.json" when type == typeof(TextAsset) => new TextAsset(data ?? Data),
            "Arm/arm_tex.json" when type == typeof(TextAsset) => new TextAsset(atlas ?? Atlas),
            "Arm/arm_tex.png" when type == typeof(Texture2D) => new Texture2D(64, 32, new byte[64 * 32 * 4], "arm"),
            _ => null,
        });
}
