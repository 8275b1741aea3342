using Moonshell.Engine.Content;
using Moonshell.Engine.Skeletons;

namespace Moonshell.Tests;

/// <summary>The editor exports kept as test fixtures (tests/fixtures/dragonbones, sources in its SOURCES.md), read the way a bundle reads them.</summary>
public static class DragonBonesFixture
{
    /// <summary>One export: its folder, the base name of its three files, the armature shown, and an animation to play.</summary>
    public sealed record Export(string Folder, string Files, string Armature, string Animation);

    /// <summary>Gets the exports kept, each with an animation that moves.</summary>
    public static IReadOnlyList<Export> All { get; } =
    [
        new("mecha_1406", "mecha_1406", "mecha_1406", "walk"),
        new("you_xin_body", "body", "body", "idle"),
        new("effect", "effect", "flower", "skill"),
        new("bullet_01", "bullet_01", "bullet_01", "idle"),
        new("weapon_1000", "weapon_1000", "weapon_1005", "fire_01"),
        new("mecha_1502b", "mecha_1502b", "mecha_1502b", "walk"),
        new("character", "character", "MainCharacter", "Run"),
        new("SmallThief", "SmallThief", "Armature", "Attack"),
        new("zombie", "zombie", "Armature", "Walk"),
        new("ZhangQing", "ZhangQing", "Armature", "Walk"),
        new("role", "role", "role", "running"),
        new("monster", "monster", "monster", "idle"),
    ];

    /// <summary>Gets the fixtures' game: a source folder whose scene shows every export playing its animation.</summary>
    public static string Game => Path.Combine(Repository.Root, "tests", "fixtures", "dragonbones");

    /// <summary>Gets the folder the exports' folders are in (the game's "Skeletons").</summary>
    public static string Root => Path.Combine(Game, "Assets", "AssetsPackage", "Skeletons");

    /// <summary>Returns the skeleton file that imports an export, with its three files under <paramref name="folder"/> (an asset folder).</summary>
    public static string SkeletonFile(Export e, string folder, float scale = 0.01f) => $$"""
        {"import": "dragonbones", "armature": "{{e.Armature}}", "scale": {{scale.ToString(System.Globalization.CultureInfo.InvariantCulture)}},
         "data": {"asset": "{{folder}}/{{e.Files}}_ske.json"},
         "atlas": {"asset": "{{folder}}/{{e.Files}}_tex.json"},
         "texture": {"asset": "{{folder}}/{{e.Files}}_tex.png"}
        }
        """;

    /// <summary>Reads an export as a bundle would, its files taken from the fixtures' folder.</summary>
    public static SkeletonData Read(Export e, float scale = 0.01f) =>
        SkeletonFormat.Read(SkeletonFile(e, e.Folder, scale), e.Folder + "/" + e.Files + ".skeleton", (path, type) => Find(path, type));

    /// <summary>Finds a fixture file by asset path as the class asked for (a text or a texture).</summary>
    public static Asset? Find(string assetPath, Type type)
    {
        string file = Path.Combine(Root, assetPath);
        if (!File.Exists(file))
            return null;
        if (type == typeof(Texture2D))
            return Texture2D.Decode(File.ReadAllBytes(file), Path.GetFileName(file), file);
        return type == typeof(TextAsset) ? new TextAsset(File.ReadAllBytes(file), Path.GetFileName(file)) : null;
    }
}
