using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Shell.Assets;
using Moonshell.Shell.Launch;
using Moonshell.Shell.Lua;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Net;

/// <summary>The two-way text channel between the game's scripts and the host: <see cref="NotificationNative"/> out, <see cref="NotificationUnity"/> in.</summary>
/// <remarks>
/// On the desktop the host activity is the host channel (newline-delimited text on standard input and
/// output, opened by the program on request): the channel is the activity's "instance". Without it,
/// texts sent to the host are logged and dropped. The texts pass through unchanged.
/// </remarks>
public sealed class NativeHelper : MonoSingleton<NativeHelper>
{
    /// <summary>Gets or sets the name of the host activity class that an embedding host provides.</summary>
    /// <remarks>The host sets it with the rest of its contract; on the desktop the host channel stands in for the activity.</remarks>
    [KeptAcrossResets("part of the embedding host's contract, set once")]
    public static string HostActivityClassName { get; set; } = "host activity";

    /// <summary>The static field of the host activity class that holds the running activity.</summary>
    public const string HostActivityInstanceField = "instance";

    /// <summary>The activity's method that receives the scripts' texts.</summary>
    public const string HostMethodName = "NotificationNative";

    /// <summary>Receives one host message.</summary>
    public delegate void LuaDelegate(string json);

    /// <summary>The Lua function that receives host messages; set by the scripts.</summary>
    [ProcessState]
    public static LuaDelegate? luaDelegate;

    [ProcessState]
    private static HostActivityClass? androidJavaClass;
    [ProcessState]
    private static HostChannel? androidJavaObject;

    static NativeHelper() => GameEngine.RegisterReset(() =>
    {
        luaDelegate = null;
        androidJavaClass = null;
        androidJavaObject = null;
    });

    /// <summary>Makes the asset bundle manager's <c>callLua</c> deliver as <see cref="NotificationUnity"/> does, its errors reaching the Lua caller.</summary>
    protected override void Init()
    {
        base.Init();
        AssetBundleManager.HostMessageDelivery = DeliverForLua;
    }

    /// <summary>Sends a script's text to the host activity: it must be UTF-8, as host lines are, or it is logged and dropped.</summary>
    [LuaName("NotificationNative")]
    public static void NotificationNativeFromLua(byte[]? param)
    {
        param ??= [];
        if (param.Length > HostChannel.MaxLineBytes)
        {
            Logger.LogError($"NotificationNative: the text is {param.Length} bytes, more than the {HostChannel.MaxLineBytes} of a host line; dropped");
            return;
        }
        string text;
        try
        {
            text = StrictUtf8.GetString(param);
        }
        catch (System.Text.DecoderFallbackException e)
        {
            Logger.LogError($"NotificationNative: the text is not valid UTF-8 (byte {e.Index} of {param.Length}); dropped");
            return;
        }
        NotificationNative(text);
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Sends a text to the host activity; without a host it is logged and dropped.</summary>
    [LuaHidden]
    public static void NotificationNative(string param)
    {
        if (androidJavaClass is null)
        {
            androidJavaClass = new HostActivityClass();
            Logger.Log("NativeHelper: class handle created for {0}", HostActivityClassName);
        }
        if (androidJavaObject is null)
        {
            androidJavaObject = androidJavaClass.GetInstance();
            Logger.Log("NativeHelper: object handle taken from {0}.{1}: {2}", HostActivityClassName, HostActivityInstanceField,
                androidJavaObject is null ? "none" : "the host channel");
        }
        if (androidJavaObject is not null)
            androidJavaObject.Send(param);
        else
            Logger.Log("NativeHelper: cannot reach {0}.{1}; dropped: {2}", HostActivityClassName, HostMethodName, param);
    }

    /// <summary>Logs a host message and hands it unchanged to the registered Lua function; dropped when none is registered.</summary>
    public void NotificationUnity(string param) => Deliver(param);

    /// <summary>Returns whether <paramref name="o"/> is a null reference (a destroyed object still referenced is not).</summary>
    public bool isNullObject(object? o) => o is null;

    // Delivery of a message Lua sent itself (callLua): an error of the receiving function is an error
    // of the operation Lua called, so it reaches that caller as a Lua error instead of a log line.
    internal static void DeliverForLua(string param)
    {
        Logger.Log("NotificationUnity : {0}", param);
        luaDelegate?.Invoke(param);
    }

    // Delivery without an instance: the host channel delivers before the launch has made the bridge.
    // Messages from outside have no Lua caller to report to, so a failure is logged.
    internal static void Deliver(string param)
    {
        Logger.Log("NotificationUnity : {0}", param);
        var target = luaDelegate;
        if (target is null)
            return;
        try
        {
            target(param);
        }
        catch (LuaException e)
        {
            LuaFailure.ReportHost(e);
        }
        catch (ObjectDisposedException e)
        {
            LuaFailure.ReportHost(e);
        }
    }

    // The host activity class: its static "instance" is the open host channel, if any.
    private sealed class HostActivityClass
    {
        public HostChannel? GetInstance() => HostChannel.Current;
    }
}
