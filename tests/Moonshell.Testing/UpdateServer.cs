using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Moonshell.Engine.Content;
using Moonshell.Pack;

namespace Moonshell.Tests;

/// <summary>An installed game (version 1.0.0, packed with an update key) and a loopback server that serves packed, signed versions of it under /update/.</summary>
/// <remarks>
/// The game's GameMain logs "content: VERSION MESSAGE" at its start, starts an update from the server,
/// logs each tenth of its progress and its end ("update STATE ERROR"), then ends with os.exit(0). Every
/// version packs the same "Data" bundle, so an update takes that one from the running content; the
/// message module and a new "Extra" bundle change. <see cref="Stall"/> makes the server stop sending
/// after a number of body bytes, as a dropped or frozen connection does.
/// </remarks>
public sealed class UpdateServer : IDisposable
{
    private readonly LocalHttpServer _http = new();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private long _budget = long.MaxValue;
    private TaskCompletionSource _stalled = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Packs and installs version 1.0.0 and serves version 2.0.0.</summary>
    public UpdateServer()
    {
        Root = Directory.CreateTempSubdirectory("update").FullName;
        GameFolder = Path.Combine(Root, "game");
        PackSource("1.0.0", "one", Installed, signWith: null);
        Serve(Pack("2.0.0", "two"));
        _http.Handler = (c, _) => Answer(c);
    }

    public string Root { get; }

    /// <summary>Gets the installed game's folder.</summary>
    public string GameFolder { get; }

    /// <summary>Gets the installed game's packaged-content folder.</summary>
    public string Installed => Path.Combine(GameFolder, BundleLayout.ContentFolderName);

    /// <summary>Gets the game's persistent data folder.</summary>
    public string Data => Path.Combine(Root, "data");

    /// <summary>Gets the folder of the game's content updates.</summary>
    public string Updates => Path.Combine(Data, "ContentUpdates");

    /// <summary>Gets the base address the game updates from.</summary>
    public string Url => _http.Url("/update/");

    /// <summary>Gets the private key the served versions are signed with.</summary>
    public ECDsa Key => _key;

    /// <summary>Gets the paths asked for so far.</summary>
    public IEnumerable<string> Requested => _http.Received.Select(r => r.PathAndQuery);

    /// <summary>Packs a version of the game, signed with the game's key, and returns its files by name.</summary>
    public Dictionary<string, byte[]> Pack(string version, string message)
    {
        string output = Path.Combine(Root, "served-" + Guid.NewGuid().ToString("N"));
        PackSource(version, message, output, _key);
        string bundles = Path.Combine(output, BundleLayout.BundleFolderName);
        return ContentFolder.Snapshot(bundles).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
    }

    /// <summary>Serves these files (by name below /update/) from now on.</summary>
    public void Serve(Dictionary<string, byte[]> files) => _files = files;

    /// <summary>Gets the names served as an endless stream of bytes with no declared length.</summary>
    public HashSet<string> Endless { get; } = new(StringComparer.Ordinal);

    /// <summary>Gets the files served now.</summary>
    public Dictionary<string, byte[]> Files => _files;

    /// <summary>Stops sending once <paramref name="bytes"/> body bytes have gone out in all, until the client lets go; the task completes then.</summary>
    public Task Stall(long bytes)
    {
        _stalled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Exchange(ref _budget, bytes);
        return _stalled.Task;
    }

    /// <summary>Sends everything again.</summary>
    public void Unstall() => Interlocked.Exchange(ref _budget, long.MaxValue);

    /// <summary>Returns the body bytes of a whole update of the files served now, in the order the game asks for them.</summary>
    public long UpdateBytes => _files.Values.Sum(f => (long)f.Length);

    /// <summary>Returns every file below the game folder and the data folder, less the staging folder and the lock, by path.</summary>
    public SortedDictionary<string, byte[]> Outside()
    {
        var all = ContentFolder.Snapshot(GameFolder);
        if (Directory.Exists(Data))
        {
            foreach (var (path, bytes) in ContentFolder.Snapshot(Data))
            {
                if (!path.StartsWith("ContentUpdates/staging/", StringComparison.Ordinal) && path != "ContentUpdates/.lock")
                    all["data/" + path] = bytes;
            }
        }
        return all;
    }

    public void Dispose()
    {
        Unstall();
        _http.Dispose();
        _key.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A killed child may hold a file for a moment; the temporary folder is left to the system.
        }
    }

    private void PackSource(string version, string message, string output, ECDsa? signWith)
    {
        using var source = new ContentFolder("update-source");
        source.Add("Lua/GameMain.lua", GameMain(Url));
        source.Add("Lua/message.lua", $"return '{message}'");
        source.Add("Data/kept.txt", "the same in every version");
        if (message != "one")
            source.Add("Extra/new.txt", $"new in {version}");
        source.BundlePerFolder(message != "one" ? ["Lua", "Data", "Extra"] : ["Lua", "Data"]);
        File.WriteAllText(Path.Combine(source.Content, GameSettings.FileName),
            new GameSettings(version, UpdateSignature.PublicKeyText(_key)).ToJson());
        Packer.Pack(source.Content, output, signingKey: signWith);
    }

    private static string GameMain(string url) => $$"""
        local Log, ContentUpdate = CS.Moonshell.Log, CS.AssetBundles.ContentUpdate
        GameMain = {}
        local update, tenth = nil, -1
        function GameMain.Start()
            Log.Info('content: ' .. ContentUpdate.runningVersion .. ' ' .. require('message'))
            update = ContentUpdate.Start('{{url}}')
        end
        function Update()
            if update == nil then return end
            local now = math.floor(update.progress * 10)
            if now ~= tenth then
                tenth = now
                Log.Info('progress ' .. update.downloadedBytes .. ' of ' .. update.totalBytes)
            end
            if update:IsDone() then
                Log.Info('update ' .. update.state .. ' ' .. tostring(update.version) .. ' ' .. tostring(update.error))
                update = nil
                os.exit(0)
            end
        end
        return GameMain
        """;

    private async Task Answer(HttpContext c)
    {
        string path = c.Request.Path.Value ?? "";
        if (path.StartsWith("/update/", StringComparison.Ordinal) && Endless.Contains(path["/update/".Length..]))
        {
            var block = new byte[1 << 16];
            while (!c.RequestAborted.IsCancellationRequested)
                await c.Response.Body.WriteAsync(block, c.RequestAborted).AsTask().ContinueWith(_ => { });
            return;
        }
        if (!path.StartsWith("/update/", StringComparison.Ordinal) || !_files.TryGetValue(Uri.UnescapeDataString(path["/update/".Length..]), out var body))
        {
            c.Response.StatusCode = 404;
            return;
        }
        c.Response.ContentLength = body.Length;
        for (int sent = 0; sent < body.Length;)
        {
            long budget = Interlocked.Read(ref _budget);
            int block = (int)Math.Min(Math.Min(64, body.Length - sent), budget);
            if (block <= 0)
            {
                await c.Response.Body.FlushAsync();
                _stalled.TrySetResult();
                await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { });
                return;
            }
            Interlocked.Add(ref _budget, -block);
            await c.Response.Body.WriteAsync(body.AsMemory(sent, block));
            sent += block;
        }
    }
}
