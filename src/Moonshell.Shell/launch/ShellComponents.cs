using Moonshell.Engine;
using Moonshell.Shell.Assets;
using Moonshell.Shell.Debug;
using Moonshell.Shell.Lua;
using Moonshell.Shell.LuaBridge;
using Moonshell.Shell.Net;
using Moonshell.Shell.Presentation;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Launch;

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
            .Register<TestVerify>()
            .Register<FPS>()
            .Register<DebugClient>()
            .Register<SuperMapUtils>()
            .Register<LuaBehaviour>()
            .Register<LuaNotifier>()
            .Register<LuaParameter>()
            .Register<CheckUI>();
    }
}
