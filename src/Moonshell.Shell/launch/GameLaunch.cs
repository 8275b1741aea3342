using System.Collections;
using System.Text.Json;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Shell.Assets;
using Moonshell.Shell.Lua;
using Moonshell.Shell.Net;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Launch;

/// <summary>The launch component of the start scene: sets the player up and brings the shell and the game up, standalone or on the host's configuration.</summary>
/// <remarks>
/// The <see cref="Startup"/> routine creates the asset bundle manager and waits for its start-up, creates the
/// host bridge and the Lua host, loads the Lua bundle (resident), then starts GameMain. It checks no
/// results: a game whose content is missing just does not come up, and the Lua host says why.
/// </remarks>
public sealed class GameLaunch : Behaviour
{
    /// <summary>Frames per second asked of the player by the standalone start (120, which the window keeps to unless a script sets <c>PlayerSettings.targetFrameRate</c>).</summary>
    public int targetFrameRate = 120;

    /// <summary>Whether the launch starts by itself when the component starts; off when only the host starts the game.</summary>
    public bool startStandalone = true;

    /// <summary>Gets how many <see cref="Startup"/> routines have finished (a diagnostic).</summary>
    public int StartupsFinished { get; private set; }

    // The last start asked for; a later one waits for it, so two starts never initialise the manager at once.
    private Coroutine? _lastStart;

    /// <summary>Gets whether a start asked for is still bringing the game up (the window need not pace those frames).</summary>
    public bool StartupRunning => _lastStart is { isDone: false };

    /// <summary>Runs the standalone start before the first frame: player settings, root path, then <see cref="Startup"/>.</summary>
    protected override void Start()
    {
        // The log capture is made here, on the main thread, so that lines handed over from other threads queue from the start.
        LoggerHelper.Instance?.Startup();
        if (!startStandalone)
            return;
        PlayerSettings.workerCount = PlayerSettings.workerMaximumCount;
        PlayerSettings.targetFrameRate = targetFrameRate;
        PlayerSettings.sleepTimeout = SleepTimeout.NeverSleep;
        AssetBundleConfig.AssetBundleRootPath = AssetBundleUtility.Join(AssetBundleUtility.Join(Directory.GetCurrentDirectory(), BundleLayout.BundleFolderName), "Android" + "/" + BundleLayout.BundleFolderName);
        StartAfterEarlierStarts();
    }

    /// <summary>Takes the host start: reads the text "path" of the JSON object <paramref name="config"/>, then runs <see cref="Startup"/>.</summary>
    /// <remarks>A configuration that is not a JSON object with a text "path" logs an error and starts nothing.</remarks>
    public void StartProjectSence(string config)
    {
        if (!TryReadPath(config, out string? path, out string? problem))
        {
            Logger.LogError("StartProjectSence failed: " + problem);
            return;
        }
        LoggerHelper.Instance?.Startup();
        Logger.Log("StartProjectSence path : {0}", path);
        AssetBundleConfig.AssetBundleRootPath = AssetBundleUtility.Join(path!, BundleLayout.BundleFolderName);
        StartAfterEarlierStarts();
    }

    // Runs Startup now, or once the start before it has finished: a host start can arrive while the standalone one still loads.
    private void StartAfterEarlierStarts()
    {
        var earlier = _lastStart is { isDone: false } running ? running : null;
        _lastStart = StartCoroutine(earlier is null ? Startup() : After(earlier));
    }

    private IEnumerator After(Coroutine earlier)
    {
        yield return earlier;
        yield return Startup();
    }

    /// <summary>Brings the shell up in three steps and starts the game (a frame routine).</summary>
    public IEnumerator Startup()
    {
        PlayerSettings.vSyncCount = 1;
        var manager = AssetBundleManager.Instance;
        if (manager is not null)
            yield return manager.Initialize();

        NativeHelper.Instance?.Startup();
        var lua = XLuaManager.Instance;
        lua?.Startup();
        manager = AssetBundleManager.Instance;
        if (lua is not null && manager is not null)
        {
            string luaBundle = lua.AssetbundleName + BundleLayout.BundleSuffix;
            manager.SetAssetBundleResident(luaBundle, true);
            var loading = manager.LoadAssetBundleAsync(luaBundle);
            yield return loading;
            loading.Dispose();
        }

        // The quit flag may have been set while the routine waited.
        lua = XLuaManager.Instance;
        if (lua is not null)
        {
            lua.OnInit();
            lua.StartGame();
        }
        StartupsFinished++;
    }

    // Reads the text member "path" of a JSON object; false with a reason otherwise.
    internal static bool TryReadPath(string? config, out string? path, out string? problem)
    {
        path = null;
        if (config is null)
        {
            problem = "the host configuration is missing";
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(config, new JsonDocumentOptions { MaxDepth = 64 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"the host configuration must be a JSON object, got {Kind(root.ValueKind)}";
                return false;
            }
            if (!root.TryGetProperty("path", out var member))
            {
                problem = "the host configuration has no member \"path\"";
                return false;
            }
            if (member.ValueKind != JsonValueKind.String)
            {
                problem = $"the member \"path\" of the host configuration must be text, got {Kind(member.ValueKind)}";
                return false;
            }
            path = member.GetString();
            problem = null;
            return true;
        }
        catch (JsonException e)
        {
            problem = "the host configuration is not valid JSON: " + e.Message;
            return false;
        }
    }

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };
}
