using System.Collections.Concurrent;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Pack;
using Moonshell.Shell.Assets;
using Moonshell.Shell.Lua;

namespace Moonshell.Desktop.Launch;

/// <summary>Watches a running game's source folder (--watch): a saved Lua module, image, atlas or template is repacked and swapped into the running game, any other saved file repacks and restarts the game.</summary>
/// <remarks>
/// <para>The file watcher's events arrive on worker threads; they only queue the changed paths. The engine
/// calls <see cref="Pump"/> between frames on the main thread, which waits until no event came for
/// <see cref="QuietMilliseconds"/> (an editor's save is several events, often through a temporary file),
/// then takes every queued path at once: one repack however many files changed.</para>
/// <para>The repack goes through the source run's cache, so a later restart or run starts from what was
/// saved; nothing is written into the source folder. A folder that does not pack (a Lua syntax error, a
/// half-written file, the folder gone) is reported and the game keeps running its old code.</para>
/// <para>A renamed or deleted folder sends no event of its own, so the pump also looks at the folder twice a
/// second: gone, it is said once and the game runs on; back, it is watched afresh and taken as changed.</para>
/// </remarks>
internal sealed class SourceWatch : IDisposable
{
    /// <summary>How long the folder must be quiet before the changes are taken, in milliseconds.</summary>
    public const int QuietMilliseconds = 150;

    /// <summary>How often the pump looks whether the folder is still there, in milliseconds.</summary>
    public const int FolderLookMilliseconds = 500;

    private readonly string _source;
    private readonly string _packageFolder;
    private readonly string _luaFolder;
    private readonly Action _restart;
    private readonly ConcurrentQueue<string> _changed = new();
    private FileSystemWatcher? _watcher;
    private long _lastEvent;
    private long _lastLook;
    private bool _gone;
    private volatile string? _watchError;

    /// <summary>Starts watching <paramref name="sourceFolder"/>; <paramref name="restart"/> restarts the game (its save data stays).</summary>
    public SourceWatch(string sourceFolder, Action restart)
    {
        _source = Path.GetFullPath(sourceFolder);
        _packageFolder = Path.Combine(_source, BundleLayout.AssetsFolderName, BundleLayout.PackageFolderName);
        _luaFolder = Path.Combine(_packageFolder, XLuaManager.luaAssetbundleAssetName);
        _restart = restart;
        _watcher = NewWatcher();
        _lastLook = Environment.TickCount64;
        Log.Info($"moonshell: watching {_source}: a saved Lua module, image, atlas or template is reloaded in place, any other saved file restarts the game");
    }

    /// <summary>Gets or sets what starts the game while it has not started because its source did not pack: the next save that packs calls it (once) with the pack instead of reloading.</summary>
    public Action<CacheUpdate>? StartWhenPacked { get; set; }

    private FileSystemWatcher NewWatcher()
    {
        var watcher = new FileSystemWatcher(_source)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            // A thousand files at once overflows a small buffer; an overflow is handled as "everything changed".
            InternalBufferSize = 64 * 1024,
        };
        watcher.Changed += (_, e) => Queue(e.FullPath);
        watcher.Created += (_, e) => QueueNew(e.FullPath);
        watcher.Deleted += (_, e) => Queue(e.FullPath);
        watcher.Renamed += (_, e) => { Queue(e.OldFullPath); QueueNew(e.FullPath); };
        watcher.Error += (_, e) =>
        {
            _watchError = e.GetException().Message;
            Queue(_source);
        };
        watcher.EnableRaisingEvents = true;
        return watcher;
    }

    /// <summary>Returns whether a changed file is an editor's scratch file, which never counts as a save: a name starting with '.' or ending in '~', ".swp" or ".tmp".</summary>
    public static bool IsScratch(string path)
    {
        string name = Path.GetFileName(path);
        return name.StartsWith('.') || name.EndsWith('~')
            || name.EndsWith(".swp", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase);
    }

    private void Queue(string path)
    {
        if (IsScratch(path))
            return;
        _changed.Enqueue(path);
        Interlocked.Exchange(ref _lastEvent, Environment.TickCount64);
    }

    // A folder moved or copied in arrives as one event for the folder: its files are the change.
    private void QueueNew(string path)
    {
        Queue(path);
        try
        {
            if (Directory.Exists(path))
            {
                foreach (string file in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories))
                    Queue(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone again or unreadable: the repack says what is wrong with it.
        }
    }

    /// <summary>Takes the queued changes once the folder has been quiet, repacks and reloads or restarts (the engine's after-update hook).</summary>
    public void Pump()
    {
        long now = Environment.TickCount64;
        if (now - _lastLook >= FolderLookMilliseconds)
        {
            _lastLook = now;
            LookAtFolder();
        }
        if (_gone)
        {
            // Events of a renamed folder still come, named as it was: nothing is taken until it is back.
            _changed.Clear();
            return;
        }
        if (_changed.IsEmpty || now - Interlocked.Read(ref _lastEvent) < QuietMilliseconds)
            return;
        var paths = new HashSet<string>(StringComparer.Ordinal);
        while (_changed.TryDequeue(out string? path))
            paths.Add(path);
        if (_watchError is string watchError)
        {
            _watchError = null;
            Log.Warning($"moonshell: watching {_source}: {watchError}; every file is taken as changed");
        }
        if (!Directory.Exists(_source))
        {
            LookAtFolder();
            return;
        }
        // A folder's own event (its time changed with its files, or it was moved in, its files queued with
        // it) says nothing the files' events do not; an editor that saves through a renamed temporary file
        // changes the folder's time, which must not turn a module's reload into a restart.
        paths.RemoveWhere(p => p != _source && Directory.Exists(p));
        // A file gone again that the running game never had is an editor's temporary file, written and
        // renamed over the real one (sed -i, editors' safe saves): the real file's own event is the change.
        paths.RemoveWhere(p => p != _source && !File.Exists(p) && !InGame(p));
        if (paths.Count == 0)
            return;

        var update = SourceRun.Repack(_source, out string? error);
        if (update is null)
        {
            string keeps = StartWhenPacked is null ? "the game keeps its old code" : "the game still cannot start";
            Log.Error($"moonshell: the saved change does not pack, so {keeps}: {error}");
            Log.ScriptFailed($"the saved change does not pack: {error}", string.Empty);
            return;
        }
        if (StartWhenPacked is { } start)
        {
            StartWhenPacked = null;
            start(update);
            return;
        }
        if (update.Unchanged)
            return;
        Log.Info(SourceRun.Report(update));

        // The saved modules' bytes replace the old in the asset cache first, so whatever follows (a swap, a
        // later require, a restart, which keeps the cached scripts) reads the saved code.
        var modules = paths.Where(IsModule).ToDictionary(p => p, Cache);
        var assets = paths.Where(p => !modules.ContainsKey(p) && IsSwappedAsset(p)).ToList();
        var others = paths.Except(modules.Keys).Except(assets).ToList();
        if (others.Count > 0)
        {
            Log.Info($"moonshell: {Describe(others)} changed; the game restarts with its save data");
            _restart();
        }
        // A new module is not in the running game's path map: only a restart reads the new map.
        else if (modules.Values.Any(m => m is null))
        {
            Log.Info($"moonshell: {Describe(modules.Where(m => m.Value is null).Select(m => m.Key))} is new; the game restarts with its save data");
            _restart();
        }
        else
        {
            foreach (var module in modules.Values)
                Swap(module!.Value.LuaPath, module.Value.Code);
            if (assets.Count > 0 && !AssetSwap.Swap(_packageFolder, assets, out string? unswapped))
            {
                Log.Info($"moonshell: {unswapped} cannot be swapped in place; the game restarts with its save data");
                _restart();
            }
        }
    }

    // Says once that the folder is gone, and watches it afresh once it is back (a folder deleted and made again
    // is another folder to the watcher), taking it as changed.
    private void LookAtFolder()
    {
        bool exists = Directory.Exists(_source);
        if (!exists && !_gone)
        {
            _gone = true;
            Log.Error($"moonshell: the watched folder {_source} is gone (deleted or renamed); the game keeps running, and nothing is reloaded until it is back");
        }
        else if (exists && _gone)
        {
            try
            {
                _watcher?.Dispose();
                _watcher = NewWatcher();
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
            {
                // Gone again at once: the next look says nothing new.
                return;
            }
            _gone = false;
            Log.Info($"moonshell: the watched folder {_source} is back; watching it again");
            Queue(_source);
        }
    }

    // An image, atlas or template the running game's path map holds: swapped in place.
    private bool IsSwappedAsset(string path) =>
        AssetSwap.Swaps(path) && File.Exists(path) && InGame(path);

    private bool IsModule(string path) =>
        path.EndsWith(".lua", StringComparison.Ordinal) && path.StartsWith(_luaFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal)
        && File.Exists(path);

    // Whether the game's path map holds the file's asset (a Lua module as its packed .bytes name).
    private bool InGame(string file)
    {
        string assetPath = Path.GetRelativePath(_packageFolder, file).Replace(Path.DirectorySeparatorChar, '/');
        if (assetPath.StartsWith("../", StringComparison.Ordinal))
            return false;
        if (assetPath.EndsWith(".lua", StringComparison.Ordinal))
            assetPath += ".bytes";
        return AssetBundleManager.Instance?.MapAssetPath(assetPath, out _, out _) == true;
    }

    private string Describe(IEnumerable<string> paths)
    {
        // The folder itself stands for everything in it (its watch overflowed, or it came back).
        var names = paths.Select(p => p == _source ? "the folder" : Path.GetRelativePath(_source, p)).Order(StringComparer.Ordinal).ToList();
        return names.Count <= 3 ? string.Join(", ", names) : $"{string.Join(", ", names.Take(3))} and {names.Count - 3} more";
    }

    // Puts the saved module's bytes into the asset cache; null when the file is gone or the module is not in
    // the game's path map.
    private (string LuaPath, byte[] Code)? Cache(string file)
    {
        byte[] code;
        try
        {
            code = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        string luaPath = Path.GetRelativePath(_luaFolder, file).Replace(Path.DirectorySeparatorChar, '/');
        string assetPath = $"{XLuaManager.luaAssetbundleAssetName}/{luaPath}.bytes";
        var manager = AssetBundleManager.Instance;
        if (manager is null || !manager.MapAssetPath(assetPath, out _, out string? assetName))
            return null;
        manager.AddAssetCache(assetName!, new TextAsset(code, Path.GetFileName(assetPath)));
        return (luaPath, code);
    }

    // Swaps a loaded module in place; one not loaded yet reads the saved code at its first require.
    private static void Swap(string luaPath, byte[] code)
    {
        var env = XLuaManager.Instance?.GetLuaEnv();
        if (env is null || env.IsClosed)
            return;
        var names = ModuleReload.LoadedNames(env, luaPath);
        if (names.Count == 0)
            Log.Info($"moonshell: {luaPath} is not loaded; its first require reads the saved code");
        foreach (string name in names)
        {
            if (ModuleReload.Reload(env, name, luaPath, code))
                Log.Info($"moonshell: reloaded {name} ({luaPath})");
        }
    }

    /// <summary>Stops watching.</summary>
    public void Dispose() => _watcher?.Dispose();
}
