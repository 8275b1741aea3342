using System.Globalization;
using System.Security.Cryptography;
using System.Text;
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
/// file: the size and modification time of every file the pack read, and which files each bundle holds. When none
/// of them changed (and the packer is the same build), nothing is read or written. Otherwise the whole pack runs,
/// with every check, but a bundle that holds the same files, each with its size and time kept, is taken from the
/// earlier pack instead of being compressed again. The source folder is only read.
/// </remarks>
public static class PackCache
{
    /// <summary>The state file's name in the cache's game folder.</summary>
    public const string StateFileName = "pack-state.txt";

    private const string LockFileName = "pack.lock";

    // A pack of the same cache by another run is waited for this long.
    private static readonly TimeSpan LockWait = TimeSpan.FromMinutes(2);

    // Files changed closer than this to their stamp are checked by content as well.
    private static readonly TimeSpan RecentChange = TimeSpan.FromSeconds(2);

    /// <summary>Brings the packed copy of <paramref name="sourceFolder"/> in <paramref name="gameFolder"/> up to date.</summary>
    /// <exception cref="PackException">The source cannot be packed; the message names the file. The earlier copy is left as it was.</exception>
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
        var now = DateTime.UtcNow;
        var inputs = Packer.InputFiles(sourceFolder).ToList();
        var earlier = PackState.Read(statePath);
        string packer = typeof(Packer).Assembly.ManifestModule.ModuleVersionId.ToString("N");
        if (earlier is not null && (earlier.Packer != packer || earlier.Source != sourceFolder))
            earlier = null;
        bool Fresh(string file) => earlier!.Files.TryGetValue(file, out var stamp) && Matches(stamp, file);
        if (earlier is not null && earlier.Files.Count == inputs.Count && inputs.All(Fresh)
            && earlier.Outputs.All(o => SizeOf(Path.Combine(content, o.Key)) == o.Value))
            return new CacheUpdate(content, [], earlier.Bundles.Keys.Order(StringComparer.Ordinal).ToList(), Unchanged: true);
        var files = inputs.ToDictionary(f => f, f => Stamp(f, now), StringComparer.Ordinal);

        // A pack that fails writes nothing, so the earlier state still tells the earlier copy, and what a fix then packs.
        string bundleFolder = Path.Combine(content, BundleLayout.BundleFolderName);
        var bundles = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var repacked = new List<string>();
        var kept = new List<string>();
        byte[]? Reuse(string bundle, IReadOnlyList<(string Entry, string File)> entries)
        {
            string names = BundleStamp(entries);
            bundles[bundle] = names;
            string earlierFile = Path.Combine(bundleFolder, bundle.Replace('/', Path.DirectorySeparatorChar));
            if (earlier is not null && earlier.Bundles.GetValueOrDefault(bundle) == names && entries.All(e => Fresh(e.File)) && File.Exists(earlierFile))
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
        new PackState(packer, sourceFolder, files, bundles, outputs).Write(statePath);
        return new CacheUpdate(content, repacked, kept, Unchanged: false);
    }

    // Size and modification time: a saved or touched file changes its time, and reading the stamps of every file
    // costs far less than reading the files. A file changed shortly before the stamp could change again within
    // the file system's clock tick without its time moving, so its content's hash is kept too and compared.
    private static string Stamp(string file, DateTime now)
    {
        var info = new FileInfo(file);
        if (!info.Exists)
            return "missing";
        string stamp = $"{info.Length}:{info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture)}";
        return info.LastWriteTimeUtc > now - RecentChange ? stamp + ":" + Hash(file) : stamp;
    }

    private static bool Matches(string stamp, string file)
    {
        var info = new FileInfo(file);
        if (!info.Exists)
            return stamp == "missing";
        string plain = $"{info.Length}:{info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture)}";
        return stamp == plain || (stamp.StartsWith(plain + ":", StringComparison.Ordinal) && stamp[(plain.Length + 1)..] == Hash(file));
    }

    private static string Hash(string file) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));

    private static long SizeOf(string file) => File.Exists(file) ? new FileInfo(file).Length : -1;

    // A bundle's bytes follow from its entry names and their files' contents alone: with the files unchanged,
    // the same names give the same bundle.
    private static string BundleStamp(IReadOnlyList<(string Entry, string File)> entries)
    {
        var text = new StringBuilder();
        foreach (var (entry, file) in entries)
            text.Append(entry).Append('\n').Append(file).Append('\n');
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

    // The state file: a line per value, "kind<TAB>name<TAB>value" (names are plain, but a folder's path may hold a
    // tab, so the value is after the last one). Read by hand: a run that finds nothing changed pays for no more.
    private sealed record PackState(string Packer, string Source, IReadOnlyDictionary<string, string> Files,
        IReadOnlyDictionary<string, string> Bundles, IReadOnlyDictionary<string, long> Outputs)
    {
        private const string Header = "moonshell pack state 1";

        public static PackState? Read(string path)
        {
            if (!File.Exists(path))
                return null;
            string[] lines = File.ReadAllLines(path);
            if (lines is not [Header, ..])
                return null;
            string? packer = null, source = null;
            var files = new Dictionary<string, string>(StringComparer.Ordinal);
            var bundles = new Dictionary<string, string>(StringComparer.Ordinal);
            var outputs = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (string line in lines.Skip(1))
            {
                int first = line.IndexOf('\t'), last = line.LastIndexOf('\t');
                if (first < 0)
                    return null;
                string kind = line[..first];
                string name = first == last ? "" : line[(first + 1)..last], value = line[(last + 1)..];
                switch (kind)
                {
                    case "packer": packer = line[(first + 1)..]; break;
                    case "source": source = line[(first + 1)..]; break;
                    case "file" when first < last: files[name] = value; break;
                    case "bundle" when first < last: bundles[name] = value; break;
                    case "output" when first < last && long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long size): outputs[name] = size; break;
                    default: return null; // a damaged state only costs a full pack
                }
            }
            return packer is null || source is null ? null : new PackState(packer, source, files, bundles, outputs);
        }

        public void Write(string path)
        {
            var text = new StringBuilder(Header).Append('\n');
            text.Append("packer\t").Append(Packer).Append('\n').Append("source\t").Append(Source).Append('\n');
            foreach (var (name, value) in Files)
                text.Append("file\t").Append(name).Append('\t').Append(value).Append('\n');
            foreach (var (name, value) in Bundles)
                text.Append("bundle\t").Append(name).Append('\t').Append(value).Append('\n');
            foreach (var (name, size) in Outputs)
                text.Append("output\t").Append(name).Append('\t').Append(size.ToString(CultureInfo.InvariantCulture)).Append('\n');
            string staging = path + ".new";
            File.WriteAllText(staging, text.ToString());
            File.Move(staging, path, overwrite: true);
        }
    }
}
