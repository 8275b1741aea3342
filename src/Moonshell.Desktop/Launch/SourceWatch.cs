using System.Collections.Concurrent;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Shell.Assets;
using Moonshell.Shell.Lua;

namespace Moonshell.Desktop.Launch;

/// <summary>Watches a running game's source folder (--watch): a saved Lua module is repacked and swapped into the running game, any other saved file repacks and restarts the game.</summary>
/// <remarks>
/// <para>The file watcher's events arrive on worker threads; they only queue the changed paths. The engine
/// calls <see cref="Pump"/> between frames on the main thread, which waits until no event came for
/// <see cref="QuietMilliseconds"/> (an editor's save is several events, often through a temporary file),
/// then takes every queued path at once: one repack however many files changed.</para>
/// <para>The repack goes through the source run's cache, so a later restart or run starts from what was
/// saved; nothing is written into the source folder. A folder that does not pack (a Lua syntax error, a
/// half-written file, the folder gone) is reported and the game keeps running its old code.</para>
/// </remarks>
internal sealed class SourceWatch : IDisposable
{
    /// <summary>How long the folder must be quiet before the changes are taken, in milliseconds.</summary>
    public const int QuietMilliseconds = 150;

    private readonly string _source;
    private readonly string _luaFolder;
    private readonly Action _restart;
    private readonly FileSystemWatcher _watcher;
    private readonly ConcurrentQueue<string> _changed = new();
    private long _lastEvent;
    private volatile string? _watchError;

    /// <summary>Starts watching <paramref name="sourceFolder"/>; <paramref name="restart"/> restarts the game (its save data stays).</summary>
    public SourceWatch(string sourceFolder, Action restart)
    {
        _source = Path.GetFullPath(sourceFolder);
        _luaFolder = Path.Combine(_source, BundleLayout.AssetsFolderName, BundleLayout.PackageFolderName, XLuaManager.luaAssetbundleAssetName);
        _restart = restart;
        _watcher = new FileSystemWatcher(_source)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            // A thousand files at once overflows a small buffer; an overflow is handled as "everything changed".
            InternalBufferSize = 64 * 1024,
        };
        _watcher.Changed += (_, e) => Queue(e.FullPath);
        _watcher.Created += (_, e) => QueueNew(e.FullPath);
        _watcher.Deleted += (_, e) => Queue(e.FullPath);
        _watcher.Renamed += (_, e) => { Queue(e.OldFullPath); QueueNew(e.FullPath); };
        _watcher.Error += (_, e) =>
        {
            _watchError = e.GetException().Message;
            Queue(_source);
        };
        _watcher.EnableRaisingEvents = true;
        Log.Info($"moonshell: watching {_source}: a saved Lua module is reloaded in place, any other saved file restarts the game");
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
        if (_changed.IsEmpty || Environment.TickCount64 - Interlocked.Read(ref _lastEvent) < QuietMilliseconds)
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
            Log.Error($"moonshell: the watched folder {_source} is gone (deleted or renamed); the game keeps running, and nothing is reloaded until it is back");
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
            Log.Error($"moonshell: the saved change does not pack, so the game keeps its old code: {error}");
            Log.ScriptFailed($"the saved change does not pack: {error}", string.Empty);
            return;
        }
        if (update.Unchanged)
            return;
        Log.Info(SourceRun.Report(update));

        // The saved modules' bytes replace the old in the asset cache first, so whatever follows (a swap, a
        // later require, a restart, which keeps the cached scripts) reads the saved code.
        var modules = paths.Where(IsModule).ToDictionary(p => p, Cache);
        if (modules.Count < paths.Count)
        {
            Log.Info($"moonshell: {Describe(paths.Except(modules.Keys))} changed; the game restarts with its save data");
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
        }
    }

    private bool IsModule(string path) =>
        path.EndsWith(".lua", StringComparison.Ordinal) && path.StartsWith(_luaFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal)
        && File.Exists(path);

    // Whether the game's path map holds the file's asset (a Lua module as its packed .bytes name).
    private bool InGame(string file)
    {
        string package = Path.GetDirectoryName(_luaFolder)!;
        string assetPath = Path.GetRelativePath(package, file).Replace(Path.DirectorySeparatorChar, '/');
        if (assetPath.StartsWith("../", StringComparison.Ordinal))
            return false;
        if (assetPath.EndsWith(".lua", StringComparison.Ordinal))
            assetPath += ".bytes";
        return AssetBundleManager.Instance?.MapAssetPath(assetPath, out _, out _) == true;
    }

    private string Describe(IEnumerable<string> paths)
    {
        var names = paths.Select(p => Path.GetRelativePath(_source, p)).Order(StringComparer.Ordinal).ToList();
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
    public void Dispose() => _watcher.Dispose();
}
