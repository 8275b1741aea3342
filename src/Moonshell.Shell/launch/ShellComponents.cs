using AssetBundles;
using Moonshell.Engine;
using Native;

namespace Moonshell.Shell;

/// <summary>Registers the shell's components so a game's scene and template files can name them.</summary>
public static class ShellComponents
{
    /// <summary>Registers the launch component, the component singletons, the per-frame Lua driver and the presentation components with <paramref name="registry"/>.</summary>
    public static ComponentRegistry Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        return registry
            .Register<GameLaunch>()
            .Register<CoroutineTool>()
            .Register<XLuaManager>()
            .Register<LuaUpdater>()
            .Register<AssetBundleManager>()
            .Register<LoggerHelper>()
            .Register<NativeHelper>()
            .Register<CameraUtils>()
            .Register<StructUtils>()
            .Register<ExtDrag>()
            .Register<Rotate>()
            .Register<WaypointSlideway>()
            .Register<NetworkManager>()
            .Register<SimpleHttp>()
            .Register<Verify.TestVerify>()
            .Register<FPS>()
            .Register<DebugClient.DebugClient>()
            .Register<SuperMapUtils>()
            .Register<LuaBehaviour>()
            .Register<LuaNotifier>()
            .Register<LuaParameter>()
            .Register<CheckUI>();
    }
}
