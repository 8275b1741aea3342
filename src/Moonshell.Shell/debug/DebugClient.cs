using System.Collections;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Shell.Lua;
using Moonshell.Shell.Util;
using Moonshell.Engine.UI;

namespace Moonshell.Shell.Debug;

/// <summary>Talks to the local debug tool over a WebSocket: shows its game entrances, asks it to match a room, and switches from the debug entrance scene to the game when the tool starts one.</summary>
/// <remarks>
/// The client connects once, before its first frame, to <see cref="ServerAddress"/>; it never reconnects.
/// Everything the connection reports (opened, text frames, errors, closed) is queued by the connection's
/// tasks and handled in <see cref="Update"/>, on the main thread, before the entrance menu is built, so
/// scene objects, routines and Lua are touched there only. The first client made is <see cref="Instance"/>;
/// it lives, with its connection, until the process ends; a later one is reported and stays idle (it neither
/// connects nor switches scenes). The relay operations are for the game's scripts.
/// </remarks>
public sealed partial class DebugClient : Behaviour
{
    /// <summary>The build index of the debug entrance scene.</summary>
    public const int EntranceSceneIndex = 5;

    /// <summary>The build index of the game's first scene, where the launch runs.</summary>
    public const int GameSceneIndex = 0;

    /// <summary>The game's kind, sent to the tool when the connection opens.</summary>
    public int gameType;

    /// <summary>The game's mode, sent with <see cref="gameType"/>.</summary>
    public int gameMode;

    private DebugConnection? _ws;
    private readonly RelayLog _relayLog = new();

    /// <summary>The canvas under which the client makes its UI.</summary>
    public GameObject? cavans;

    /// <summary>The template of the container of the entrance buttons.</summary>
    public TemplateAsset? prefabGrid;

    /// <summary>The template of one entrance button; its child "Text" carries the label.</summary>
    public TemplateAsset? prefabButton;

    /// <summary>The template of the status text.</summary>
    public TemplateAsset? prefabText;

    /// <summary>The container made from <see cref="prefabGrid"/>.</summary>
    [NotInScene]
    public GameObject? grid;

    /// <summary>The entrance buttons, in the order they were made.</summary>
    [NotInScene]
    public List<GameObject>? btns;

    /// <summary>The status text made from <see cref="prefabText"/>.</summary>
    [NotInScene]
    public GameObject? text;

    /// <summary>The entrance list the tool sent.</summary>
    [NotInScene]
    public GameConf? gameConf;

    /// <summary>Whether the entrance menu has been built.</summary>
    [NotInScene]
    public bool hasInit;

    /// <summary>Whether the tool has announced the game start; never cleared.</summary>
    [NotInScene]
    public bool gameStart;

    [ProcessState]
    private static DebugClient? _instance;
    [ProcessState]
    private static string? s_address;
    private bool _opened;
    private IEnumerator? _heartBeat;

    static DebugClient() => GameEngine.RegisterReset(() =>
    {
        _instance = null;
        s_address = null;
    });

    /// <summary>Gets the first debug client made, or null.</summary>
    public static DebugClient? Instance => _instance;

    /// <summary>Gets or sets the debug tool's address: <c>MOONSHELL_DEBUG_SERVER</c>, else "ws://127.0.0.1:8181".</summary>
    /// <remarks>Read when a client connects. Plain ws:// is accepted only to this machine; wss:// to any host.</remarks>
    /// <exception cref="ArgumentException">The address is not a ws:// or wss:// address, or is plain ws:// to another machine.</exception>
    public static string ServerAddress
    {
        get => s_address ?? (Environment.GetEnvironmentVariable("MOONSHELL_DEBUG_SERVER") is { Length: > 0 } a ? a : DebugProtocol.DefaultAddress);
        set
        {
            CheckAddress(value);
            s_address = value;
        }
    }

    /// <summary>Becomes <see cref="Instance"/> when it is the first client, and keeps its object across scene loads.</summary>
    protected override void Awake()
    {
        if (_instance is null)
        {
            _instance = this;
            DontDestroyOnLoad(gameObject);
            return;
        }
        Logger.LogError("Get a second instance of this class：" + ShellBindings.LuaName(typeof(DebugClient)));
    }

    /// <summary>Makes the hidden status text and starts the one connection attempt.</summary>
    protected override void Start()
    {
        // A second client (the entrance scene loaded again) stays idle: one connection per run.
        if (!ReferenceEquals(_instance, this))
            return;
        text = MakeUnder(prefabText, cavans?.transform, nameof(prefabText));
        text?.SetActive(false);
        Uri address;
        try
        {
            address = CheckAddress(ServerAddress);
        }
        catch (ArgumentException e)
        {
            Logger.LogError("OnError:" + e.Message);
            Logger.LogError("OnClose:" + "no connection was made");
            return;
        }
        _ws = new DebugConnection(address);
    }

    /// <summary>Handles what the connection reported since the last frame, then builds the menu once, or switches to the game once it started.</summary>
    protected override void Update()
    {
        if (!ReferenceEquals(_instance, this))
            return;
        TakeReports();
        if (!gameStart)
        {
            if (gameConf is not null && !hasInit)
                BuildMenu();
            return;
        }
        if (SceneManager.GetActiveScene().buildIndex != EntranceSceneIndex)
            return;
        SceneManager.LoadScene(GameSceneIndex);
        if (btns is not null)
        {
            foreach (var button in btns)
                Destroy(button);
        }
        Destroy(grid);
    }

    /// <summary>Closes the connection when the application quits, so the tool sees a proper close.</summary>
    protected override void OnApplicationQuit() => DropConnection();

    /// <summary>Closes the connection when the client goes.</summary>
    protected override void OnDestroy()
    {
        DropConnection();
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    private void BuildMenu()
    {
        hasInit = true;
        btns = new List<GameObject>();
        grid = MakeUnder(prefabGrid, cavans?.transform, nameof(prefabGrid));
        if (grid is null)
            return;
        var entries = gameConf!.conf ?? [];
        for (int i = 0; i < entries.Count; i++)
        {
            var button = MakeUnder(prefabButton, grid.transform, nameof(prefabButton));
            if (button is null)
                return;
            btns.Add(button);
            var entry = entries[i];
            var label = button.transform.Find("Text")?.GetComponent<Text>();
            if (label is not null)
                label.text = entry.subName ?? "";
            int index = i;
            button.GetComponent<Button>()?.onClick.AddListener(() =>
            {
                Logger.Log("test: " + index);
                onClickEntrance(entry.subName, entry.subType);
            });
        }
    }

    /// <summary>Logs the entrance's name and asks the tool to match a room for it.</summary>
    public void onClickEntrance(string? text, int subType)
    {
        Logger.Log(text);
        if (!IsAlive)
            return;
        Send(DebugProtocol.MatchRoomGame(new RequestParams
        {
            serverType = nameof(ServerType.CHAT_SERVER),
            @event = nameof(EventType.MATCH_ROOM_GAME),
            subType = subType,
        }));
    }

    /// <summary>Sends the heartbeat once (a frame routine the client starts when the connection opens).</summary>
    public IEnumerator HeartBeat()
    {
        if (IsAlive)
            Send(DebugProtocol.HeartBeat());
        yield break;
    }

    // The connection exists and its opening has been handled here (so "INIT_CHAT_SERVER" went first).
    private bool IsAlive => _ws is not null && _opened && _ws.SocketOpen;

    // Every message goes out here; one the connection cannot take (its send queue full) is not lost without a word.
    private void Send(string message)
    {
        if (!_ws!.Send(message))
            Logger.LogError($"DebugClient: not sent, {DebugConnection.MaxQueuedSends} messages are waiting to be sent: "
                + (message.Length <= 200 ? message : message[..200] + "..."));
    }

    private static GameObject? MakeUnder(TemplateAsset? template, Transform? parent, string field)
    {
        if (template is null)
        {
            Logger.LogError("DebugClient: " + field + " is not set; its objects are not made");
            return null;
        }
        return Instantiate(template, parent);
    }

    private void DropConnection()
    {
        _ws?.Dispose();
        _ws = null;
        _opened = false;
        if (_heartBeat is not null)
        {
            StopCoroutine(_heartBeat);
            _heartBeat = null;
        }
    }

    private static Uri CheckAddress(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new ArgumentException($"the debug tool's address must be a ws:// or wss:// address, got '{address}'");
        // Plain ws:// carries the scripts' operations in the clear; it stays on this machine.
        if (uri.Scheme == "ws" && !uri.IsLoopback)
            throw new ArgumentException($"a plain ws:// debug tool address must be on this machine (use wss:// for another), got '{address}'");
        return uri;
    }
}
