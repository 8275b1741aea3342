using System.Text.Json;
using Moonshell.Engine;
using Moonshell.Engine.Audio;
using Moonshell.Engine.Content;
using Moonshell.Shell.Launch;

namespace Moonshell.Pack;

/// <summary>Reads the scenes, templates, atlases, materials and sound files a pack holds with the loader's own readers, so what a load would refuse fails the pack.</summary>
/// <remarks>
/// Scenes and templates are read against the component classes a game's run knows (the engine's and the
/// shell's, registered as the launch registers them), and their asset references against the assets the
/// pack holds, by the class each loads as. Atlases and materials are read over their packed textures.
/// </remarks>
internal sealed class ContentCheck
{
    private readonly IReadOnlyDictionary<string, string> _files;
    private readonly ComponentRegistry _components;

    /// <param name="files">The packed assets: asset path to the file that holds it.</param>
    /// <param name="components">The component classes files may name.</param>
    public ContentCheck(IReadOnlyDictionary<string, string> files, ComponentRegistry components)
    {
        _files = files;
        _components = components;
    }

    /// <summary>Returns the component classes a game's run knows: every engine's, then the shell's.</summary>
    public static ComponentRegistry GameComponents() => ShellComponents.Register(GameEngine.StandardComponents());

    /// <summary>Reads every file of a kind the loader reads; the first it would refuse throws, with the loader's message.</summary>
    public void Run()
    {
        foreach (var (assetPath, file) in _files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            var kind = AssetNames.KindOf(assetPath);
            if (AudioClip.IsAudioEnding(AssetNames.Extension(assetPath)))
            {
                CheckAudio(assetPath, file);
                continue;
            }
            if (kind is not (AssetKind.Scene or AssetKind.ObjectTemplate or AssetKind.SpriteAtlas or AssetKind.Material))
                continue;
            var display = Display(assetPath);
            var text = File.ReadAllText(file);
            try
            {
                switch (kind)
                {
                    case AssetKind.Scene:
                        SceneFileCheck.Scene(text, assetPath, _components, AssetType);
                        break;
                    case AssetKind.ObjectTemplate:
                        SceneFileCheck.Template(text, assetPath, _components, AssetType);
                        break;
                    case AssetKind.SpriteAtlas:
                        SpriteAtlasFormat.Read(text, BundleLayout.ToEntryName(assetPath), p => Texture(p, assetPath));
                        break;
                    default:
                        MaterialFormat.Read(text, BundleLayout.ToEntryName(assetPath), p => Texture(p, assetPath));
                        break;
                }
            }
            catch (SceneFileException e)
            {
                throw new PackException(display, $"{e.JsonPath}: {e.Problem}", e);
            }
            catch (JsonException e)
            {
                throw new PackException(display, "not valid JSON: " + JsonErrors.Describe(e, text), e);
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                throw new PackException(display, e.Message, e);
            }
        }
    }

    // What the asset a file names would load as for a field of this type; null when the pack does not hold it.
    private Type? AssetType(string reference, Type wanted)
    {
        var assetPath = BundleLayout.ToAssetPath(reference) ?? reference;
        return _files.ContainsKey(assetPath) ? AssetBundle.LoadType(assetPath, wanted) : null;
    }

    // A texture as the bundle loader reads it: an image of the pack, its header checked.
    private Texture2D? Texture(string reference, string user)
    {
        var assetPath = BundleLayout.ToAssetPath(reference) ?? reference;
        if (!_files.TryGetValue(assetPath, out var file))
            return null; // the reference pass has named it already
        if (AssetNames.KindOf(assetPath) != AssetKind.Image)
            throw new PackException(Display(user), $"uses '{assetPath}' as a texture, but it loads as a {AssetBundle.LoadType(assetPath, typeof(Texture2D)).Name}, not an image");
        try
        {
            return Texture2D.Decode(File.ReadAllBytes(file), AssetNames.DisplayName(assetPath), Display(assetPath));
        }
        catch (FormatException e)
        {
            throw new PackException(Display(assetPath), $"{e.Message}; {user} uses it as a texture", e);
        }
    }

    // A sound file is decoded to its end, as a play would decode it: a damaged stream fails the pack, not the game.
    private static void CheckAudio(string assetPath, string file)
    {
        try
        {
            AudioClip.Check(File.ReadAllBytes(file), AssetNames.Extension(assetPath));
        }
        catch (FormatException e)
        {
            throw new PackException(Display(assetPath), $"does not decode as audio: {e.Message}", e);
        }
    }

    private static string Display(string assetPath) => $"{BundleLayout.PackageFolder}/{assetPath}";
}
