using System.Text.Json;

namespace Moonshell.Engine.Content;

/// <summary>An open bundle: a zip archive whose entries are assets named by in-bundle name ("Assets/AssetsPackage/...").</summary>
/// <remarks>
/// Opening checks the archive's structure only; each entry is inflated and checked on its first
/// read, so a damaged entry fails that read (naming bundle and entry), not the open.
/// <see cref="ReadAllEntries"/> reads them all at once: a web request does so in the background, so
/// that loads on the main thread only decode. Assets are decoded lazily, once each, on first load;
/// loading is safe from any thread. Open bundles are listed process-wide so that an asset in one
/// bundle can refer to an asset in another (an atlas over a texture of a dependency, say).
/// </remarks>
public sealed class AssetBundle : EngineObject
{
    private string _name = string.Empty;

    /// <summary>Gets or sets the object's name.</summary>
    public override string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The most uncompressed bytes one bundle may hold.</summary>
    public const long MaxContentBytes = 1L << 30;

    private static readonly object s_openLock = new();
    [ProcessState]
    private static readonly List<AssetBundle> s_open = [];

    // A new engine starts with no bundle open.
    static AssetBundle() => GameEngine.RegisterReset(() => UnloadAllAssetBundles(true));

    private readonly BundleArchive _archive;
    private readonly string[] _names;
    private readonly object _sync = new();
    private readonly Dictionary<string, Asset> _loaded = new(StringComparer.Ordinal);

    private AssetBundle(string bundleName, BundleArchive archive)
    {
        name = bundleName;
        _archive = archive;
        _names = archive.Names;
    }

    /// <summary>Opens a bundle from its file bytes (held, not copied, until every entry is read: do not change them); throws <see cref="AssetBundleException"/> naming the bundle when they are not a readable bundle.</summary>
    public static AssetBundle LoadFromMemory(byte[] data, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(data);
        return LoadFromMemory(data, data.Length, bundleName);
    }

    // Opens a bundle from the first length bytes of a buffer (a pooled one may be longer than the file).
    internal static AssetBundle LoadFromMemory(byte[] data, int length, string bundleName)
    {
        var bundle = new AssetBundle(bundleName, BundleArchive.Open(data, length, bundleName, MaxContentBytes));
        lock (s_openLock)
            s_open.Add(bundle);
        return bundle;
    }

    /// <summary>Opens a bundle from its file bytes and reads every entry at once, so later loads only decode; a damaged entry closes it again.</summary>
    /// <remarks>A bundle with one damaged entry fails as a whole, as an unreadable archive does, so no load meets the damage later.</remarks>
    /// <exception cref="AssetBundleException">The bytes are not a readable bundle, or an entry is damaged.</exception>
    public static AssetBundle LoadAndReadFromMemory(byte[] data, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(data);
        return LoadAndReadFromMemory(data, data.Length, bundleName);
    }

    // The same from the first length bytes of a buffer (a pooled one may be longer than the file).
    internal static AssetBundle LoadAndReadFromMemory(byte[] data, int length, string bundleName)
    {
        var bundle = LoadFromMemory(data, length, bundleName);
        try
        {
            bundle.ReadAllEntries();
        }
        catch (AssetBundleException)
        {
            bundle.Unload(true);
            throw;
        }
        return bundle;
    }

    /// <summary>Opens a bundle file; the bundle is named after the file unless a name is given.</summary>
    public static AssetBundle LoadFromFile(string path, string? bundleName = null)
    {
        bundleName ??= Path.GetFileName(path);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleException(bundleName, null, $"Cannot open bundle '{bundleName}': cannot read {path}: {e.Message}", e);
        }
        return LoadFromMemory(data, bundleName);
    }

    /// <summary>Gets whether the bundle has been unloaded.</summary>
    public bool isUnloaded => IsDestroyed;

    /// <summary>Returns the in-bundle names of all entries, sorted (ordinal).</summary>
    public string[] GetAllAssetNames() => (string[])_names.Clone();

    /// <summary>Gets whether the bundle has an entry of that in-bundle name (exact match).</summary>
    public bool Contains(string entryName) => _archive.Contains(entryName);

    /// <summary>Returns the bytes of an entry (not copied), inflated and checked on first read; null when there is none.</summary>
    /// <exception cref="AssetBundleException">The entry is damaged.</exception>
    /// <exception cref="InvalidOperationException">The bundle was unloaded before the entry was read.</exception>
    public byte[]? GetEntryBytes(string entryName) => _archive.Read(entryName);

    /// <summary>Inflates and checks every entry not read yet, so that later loads only decode.</summary>
    /// <exception cref="AssetBundleException">An entry is damaged; the first one in name order is named.</exception>
    /// <exception cref="InvalidOperationException">The bundle is unloaded.</exception>
    public void ReadAllEntries()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"bundle '{name}' is unloaded; read its entries while it is open");
        _archive.ReadAll();
    }

    /// <summary>Loads an entry as its main kind (an image loads as its <see cref="Sprite"/>); null when there is no such entry.</summary>
    /// <exception cref="AssetBundleException">The entry is damaged or its content cannot be decoded as its kind.</exception>
    public Asset? LoadAsset(string entryName) => LoadAsset(entryName, typeof(Asset));

    /// <summary>Loads an entry as the given type (an image loads as <see cref="Sprite"/> or <see cref="Texture2D"/>); null when there is no such entry or it has no asset of that type.</summary>
    /// <exception cref="AssetBundleException">The entry is damaged or its content cannot be decoded as its kind.</exception>
    public T? LoadAsset<T>(string entryName) where T : Asset => (T?)LoadAsset(entryName, typeof(T));

    /// <summary>Loads an entry as the given type; see <see cref="LoadAsset{T}"/>.</summary>
    public Asset? LoadAsset(string entryName, Type type)
    {
        ArgumentNullException.ThrowIfNull(entryName);
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
            throw new InvalidOperationException($"bundle '{name}' is unloaded; load '{entryName}' from an open bundle");
        var data = _archive.Read(entryName);
        if (data is null)
            return null;
        var loads = LoadType(entryName, type);
        if (!type.IsAssignableFrom(loads))
            return null;
        if (loads == typeof(Sprite) && AssetNames.KindOf(entryName) == AssetKind.Image)
            return Cached(entryName + "#sprite", () => Sprite.Create(LoadTexture(entryName, data)));
        if (loads == typeof(Texture2D))
            return LoadTexture(entryName, data);
        return Cached(entryName, () => Decode(entryName, AssetNames.KindOf(entryName), data));
    }

    /// <summary>Returns the class an entry of this name loads as when asked for <paramref name="type"/>: its kind's class, and for an image a <see cref="Texture2D"/> when a texture is asked for and a <see cref="Sprite"/> otherwise.</summary>
    /// <remarks>The asked type takes the entry when it is assignable from the result; content tools check references with it before any load.</remarks>
    [HostOnly]
    public static Type LoadType(string entryName, Type type)
    {
        ArgumentNullException.ThrowIfNull(entryName);
        ArgumentNullException.ThrowIfNull(type);
        var kind = AssetNames.KindOf(entryName);
        if (kind == AssetKind.Image)
            return !type.IsAssignableFrom(typeof(Sprite)) && type.IsAssignableFrom(typeof(Texture2D)) ? typeof(Texture2D) : typeof(Sprite);
        return MainType(kind, entryName);
    }

    /// <summary>Loads every entry as its main kind, in name order.</summary>
    /// <exception cref="AssetBundleException">An entry's content cannot be decoded as its kind.</exception>
    public Asset[] LoadAllAssets() => _names.Select(n => LoadAsset(n)!).ToArray();

    /// <summary>Loads every entry that has an asset of the given type, in name order.</summary>
    public T[] LoadAllAssets<T>() where T : Asset => _names.Select(LoadAsset<T>).OfType<T>().ToArray();

    /// <summary>Closes the bundle; with true, destroys every asset loaded from it, otherwise they stay usable.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
            return;
        lock (s_openLock)
            s_open.Remove(this);
        Asset[] loaded;
        lock (_sync)
        {
            IsDestroyed = true;
            loaded = _loaded.Values.ToArray();
            _loaded.Clear();
        }
        _archive.Close();
        if (unloadAllLoadedObjects)
            foreach (var asset in loaded)
                asset.DestroyAsset();
    }

    /// <summary>Gives an entry of the open bundle the new bytes of a saved file: the assets already loaded from it take the new content in place (<see cref="AssetReplacement"/>), and later loads read the new bytes.</summary>
    /// <returns>False, with the entry's bytes unchanged, when the bundle has no such entry or a loaded asset of it cannot take the content in place.</returns>
    /// <exception cref="FormatException">The new content does not decode as the entry's kind.</exception>
    [HostOnly]
    public bool ReplaceEntry(AssetReplacement replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        string entryName = replacement.EntryName;
        if (IsDestroyed || !Contains(entryName))
            return false;
        Asset?[] loaded;
        lock (_sync)
            loaded = [Live(entryName + "#texture"), Live(entryName + "#sprite"), Live(entryName)];
        foreach (Asset? asset in loaded)
        {
            if (asset is not null && !replacement.Apply(asset, ResolveTexture))
                return false;
        }
        _archive.Replace(entryName, replacement.Data);
        return true;
    }

    private Asset? Live(string key) => _loaded.TryGetValue(key, out var asset) && !asset.IsDestroyed ? asset : null;

    /// <summary>Returns every bundle that is open now, in the order they were opened.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_openLock)
            return s_open.ToArray();
    }

    /// <summary>Loads an asset by asset path from whichever open bundle holds it (the oldest first), or returns null.</summary>
    public static Asset? FindLoadedAsset(string assetPath, Type type)
    {
        var entryName = BundleLayout.ToEntryName(assetPath);
        foreach (var bundle in GetAllLoadedAssetBundles())
        {
            if (!bundle.Contains(entryName) || bundle.IsDestroyed)
                continue;
            try
            {
                return bundle.LoadAsset(entryName, type);
            }
            catch (InvalidOperationException)
            {
                // Closed by another thread since the list was taken; look on.
            }
        }
        return null;
    }

    /// <summary>Closes every open bundle; used when the engine starts afresh.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles())
            bundle.Unload(unloadAllObjects);
    }

    private static Type MainType(AssetKind kind, string entryName) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.ObjectTemplate => typeof(TemplateAsset),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Material => typeof(Material),
        AssetKind.Added when AssetKinds.TryFind(AssetNames.Extension(entryName), out var added) => added.MainType,
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.Image => typeof(Sprite),
        _ => typeof(BinaryAsset),
    };

    private Texture2D LoadTexture(string entryName, byte[] data) =>
        (Texture2D)Cached(entryName + "#texture", () => Texture2D.Decode(data, AssetNames.DisplayName(entryName), $"{name} {entryName}"));

    // Decodes outside the lock so that a slow decode, or one that reaches into another bundle, never
    // holds this bundle; when two threads race, the first stored asset wins and the other is dropped.
    private Asset Cached(string key, Func<Asset> decode)
    {
        lock (_sync)
        {
            if (_loaded.TryGetValue(key, out var existing) && !existing.IsDestroyed)
                return existing;
        }
        var entryName = key.Split('#')[0];
        Asset asset;
        try
        {
            asset = decode();
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException)
        {
            throw new AssetBundleException(name, entryName, $"Cannot load '{entryName}' from bundle '{name}': {e.Message}", e);
        }
        lock (_sync)
        {
            if (_loaded.TryGetValue(key, out var existing) && !existing.IsDestroyed)
                return existing;
            if (!IsDestroyed)
                _loaded[key] = asset;
            return asset;
        }
    }

    private Asset Decode(string entryName, AssetKind kind, byte[] data)
    {
        var displayName = AssetNames.DisplayName(entryName);
        switch (kind)
        {
            case AssetKind.Text:
                return new TextAsset(data, displayName);
            case AssetKind.SpriteAtlas:
                return SpriteAtlasFormat.Read(TextAsset.DecodeUtf8(data), entryName, ResolveTexture);
            case AssetKind.ObjectTemplate:
                return new TemplateAsset(CheckedJson(data), entryName);
            case AssetKind.Scene:
                return new SceneAsset(CheckedJson(data), entryName);
            case AssetKind.Material:
                return MaterialFormat.Read(TextAsset.DecodeUtf8(data), entryName, ResolveTexture);
            case AssetKind.Added when AssetKinds.TryFind(AssetNames.Extension(entryName), out var added):
                return added.Decode(data, entryName, FindReferenced);
            case AssetKind.Manifest:
                return AssetBundleManifest.Parse(TextAsset.DecodeUtf8(data));
            default:
                return new BinaryAsset(data, AssetNames.Extension(entryName), displayName);
        }
    }

    // Templates and scenes are parsed by the scene loader; checking the JSON here reports a broken file
    // at load, with the bundle and entry named, rather than when an object is built from it.
    private static string CheckedJson(byte[] data)
    {
        var text = TextAsset.DecodeUtf8(data);
        using (JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 256 }))
            return text;
    }

    // An asset a file of this bundle names by asset path: from this bundle when it holds it, else from the open ones.
    private Asset? FindReferenced(string assetPath, Type type)
    {
        var entryName = BundleLayout.ToEntryName(assetPath);
        if (Contains(entryName))
            return LoadAsset(entryName, type);
        return FindLoadedAsset(assetPath, type);
    }

    private Texture2D? ResolveTexture(string assetPath) => (Texture2D?)FindReferenced(assetPath, typeof(Texture2D));
}
