namespace Moonshell.Engine.Content;

/// <summary>Derives the names and kinds of assets from their in-bundle names.</summary>
public static class AssetNames
{
    /// <summary>Returns the name an asset shows: its file name without the last ending ("GameMain.lua.bytes" gives "GameMain.lua").</summary>
    public static string DisplayName(string entryName)
    {
        var slash = entryName.LastIndexOf('/');
        var file = slash < 0 ? entryName : entryName[(slash + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>Returns the lower-case file ending with its dot (".png"), or "" when there is none.</summary>
    public static string Extension(string entryName)
    {
        var slash = entryName.LastIndexOf('/');
        var dot = entryName.LastIndexOf('.');
        return dot > slash + 1 ? entryName[dot..].ToLowerInvariant() : string.Empty;
    }

    /// <summary>Returns the kind of asset an entry loads as, by its file ending.</summary>
    public static AssetKind KindOf(string entryName)
    {
        if (entryName == BundleLayout.ManifestAssetName)
            return AssetKind.Manifest;
        return Extension(entryName) switch
        {
            ".bytes" or ".txt" or ".json" or ".lua" => AssetKind.Text,
            ".png" or ".jpg" or ".jpeg" => AssetKind.Image,
            ".spriteatlas" => AssetKind.SpriteAtlas,
            ".template" => AssetKind.ObjectTemplate,
            ".scene" => AssetKind.Scene,
            ".mat" => AssetKind.Material,
            var other => AssetKinds.Contains(other) ? AssetKind.Added : AssetKind.Binary,
        };
    }

    /// <summary>Returns the folder part of an in-bundle name or asset path, with its trailing "/", or "".</summary>
    public static string Folder(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? string.Empty : path[..(slash + 1)];
    }
}

/// <summary>The kinds of asset a bundle entry can load as.</summary>
public enum AssetKind
{
    /// <summary>A <see cref="TextAsset"/>.</summary>
    Text,
    /// <summary>A <see cref="Sprite"/> over a <see cref="Texture2D"/>.</summary>
    Image,
    /// <summary>A <see cref="SpriteAtlas"/>.</summary>
    SpriteAtlas,
    /// <summary>An <see cref="Content.TemplateAsset"/>.</summary>
    ObjectTemplate,
    /// <summary>A <see cref="SceneAsset"/>.</summary>
    Scene,
    /// <summary>A <see cref="Content.Material"/>.</summary>
    Material,
    /// <summary>A kind an engine module added by its file ending (a skeleton file, for one); it loads as the module says.</summary>
    Added,
    /// <summary>An <see cref="AssetBundleManifest"/>.</summary>
    Manifest,
    /// <summary>A <see cref="BinaryAsset"/>.</summary>
    Binary,
}
