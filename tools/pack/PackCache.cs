using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Moonshell.Engine.Content;

namespace Moonshell.Pack;

/// <summary>What bringing a packed copy up to date did.</summary>
/// <param name="ContentFolder">The packaged-content folder a run reads (its bundles in "AssetBundles").</param>
/// <param name="Repacked">The content bundles written anew, by name; empty when nothing changed.</param>
/// <param name="Kept">The content bundles taken unchanged from the earlier pack, by name.</param>
/// <param name="Unchanged">Whether no file changed since the earlier pack, so nothing was read or written.</param>
public sealed record CacheUpdate(string ContentFolder, IReadOnlyList<string> Repacked, IReadOnlyList<string> Kept, bool Unchanged);

/// <summary>Keeps a packed copy of a game's source folder in a game folder of its own, repacking only what changed since the last pack.</summary>
/// <remarks>
/// The game folder holds the packaged content (<c>content/AssetBundles</c>, so it runs as any packed game) and a state
/// file: the size and modification time of every file the pack read, and of the files of each bundle. When none of
/// them changed (and the packer is the same build), nothing is read or written. Otherwise the whole pack runs, with
/// every check, but a bundle whose files all kept their size and time is taken from the earlier pack instead of
/// being compressed again. The source folder is only read.
/// </remarks>
public static class PackCache
{
    /// <summary>The state file's name in the cache's game folder.</summary>
    public const string StateFileName = "pack-state.json";

    private const string LockFileName = "pack.lock";

    // A pack of the same cache by another run is waited for this long.
    private static readonly TimeSpan LockWait = TimeSpan.FromMinutes(2);

    /// <summary>Brings the packed copy of <paramref name="sourceFolder"/> in <paramref name="gameFolder"/> up to date.</summary>
    /// <exception cref="PackException">The source cannot be packed; the message names the file. The earlier copy is left unused.</exception>
    /// <exception cref="IOException">The cache folder cannot be written, or another run kept it locked too long.</exception>
    public static CacheUpdate Update(string sourceFolder, string gameFolder)
    {
        sourceFolder = Path.GetFullPath(sourceFolder);
        gameFolder = Path.GetFullPath(gameFolder);
        string content = Path.Combine(gameFolder, BundleLayout.ContentFolderName);
        string statePath = Path.Combine(gameFolder, StateFileName);
        Directory.CreateDirectory(gameFolder);
        using var held = Lock(Path.Combine(gameFolder, LockFileName));

        // Stamped before anything is read, so a file saved during the pack is seen as changed next time.
        var files = Packer.InputFiles(sourceFolder).ToDictionary(f => f, Stamp, StringComparer.Ordinal);
        var earlier = PackState.Read(statePath);
        string packer = typeof(Packer).Assembly.ManifestModule.ModuleVersionId.ToString("N");
        bool samePacker = earlier is not null && earlier.Packer == packer && earlier.Source == sourceFolder;
        if (samePacker && earlier!.Files.Count == files.Count && files.All(f => earlier.Files.GetValueOrDefault(f.Key) == f.Value)
            && earlier.Outputs.All(o => SizeOf(Path.Combine(content, o.Key)) == o.Value))
            return new CacheUpdate(content, [], earlier.Bundles.Keys.Order(StringComparer.Ordinal).ToList(), Unchanged: true);

        // A pack that fails half-way must not leave a state that vouches for the folder.
        File.Delete(statePath);
        string bundleFolder = Path.Combine(content, BundleLayout.BundleFolderName);
        var stamps = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var repacked = new List<string>();
        var kept = new List<string>();
        byte[]? Reuse(string bundle, IReadOnlyList<(string Entry, string File)> inputs)
        {
            string stamp = BundleStamp(inputs, files);
            stamps[bundle] = stamp;
            string earlierFile = Path.Combine(bundleFolder, bundle.Replace('/', Path.DirectorySeparatorChar));
            if (samePacker && earlier!.Bundles.GetValueOrDefault(bundle) == stamp && File.Exists(earlierFile))
            {
                kept.Add(bundle);
                return File.ReadAllBytes(earlierFile);
            }
            repacked.Add(bundle);
            return null;
        }
        var result = Packer.Pack(sourceFolder, content, readContent: true, Reuse);
        var outputs = Directory.EnumerateFiles(result.OutputFolder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(content, f), f => new FileInfo(f).Length, StringComparer.Ordinal);
        new PackState(packer, sourceFolder, files, stamps, outputs).Write(statePath);
        return new CacheUpdate(content, repacked, kept, Unchanged: false);
    }

    // Size and modification time: a saved or touched file changes its time, and reading the stamps of every
    // file costs far less than reading the files.
    private static string Stamp(string file)
    {
        var info = new FileInfo(file);
        return info.Exists ? $"{info.Length}:{info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture)}" : "missing";
    }

    private static long SizeOf(string file) => File.Exists(file) ? new FileInfo(file).Length : -1;

    // A bundle's bytes follow from its entry names and their files' contents alone, so these stand for them.
    private static string BundleStamp(IReadOnlyList<(string Entry, string File)> inputs, Dictionary<string, string> files)
    {
        var text = new StringBuilder();
        foreach (var (entry, file) in inputs)
            text.Append(entry).Append('\n').Append(files.TryGetValue(file, out var stamp) ? stamp : Stamp(file)).Append('\n');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    // Another run packing the same cache holds the lock until its pack is written.
    private static FileStream Lock(string path)
    {
        var deadline = DateTime.UtcNow + LockWait;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
        }
    }

    // The state file: JSON, written beside and then moved over the old one.
    private sealed record PackState(string Packer, string Source, IReadOnlyDictionary<string, string> Files,
        IReadOnlyDictionary<string, string> Bundles, IReadOnlyDictionary<string, long> Outputs)
    {
        public static PackState? Read(string path)
        {
            try
            {
                var state = File.Exists(path) ? JsonSerializer.Deserialize<PackState>(File.ReadAllText(path)) : null;
                return state is { Packer: not null, Source: not null, Files: not null, Bundles: not null, Outputs: not null } ? state : null;
            }
            catch (JsonException)
            {
                return null; // a damaged state only costs a full pack
            }
        }

        public void Write(string path)
        {
            string staging = path + ".new";
            File.WriteAllText(staging, JsonSerializer.Serialize(this));
            File.Move(staging, path, overwrite: true);
        }
    }
}
