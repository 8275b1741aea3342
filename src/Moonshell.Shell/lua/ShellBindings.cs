using System.Reflection;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Lua;
using Moonshell.Shell.Assets;
using Moonshell.Shell.Debug;
using Moonshell.Shell.Launch;
using Moonshell.Shell.LuaBridge;
using Moonshell.Shell.Net;
using Moonshell.Shell.Presentation;
using Moonshell.Shell.Util;
using Moonshell.Engine.Audio;
using Moonshell.Engine.Gestures;
using Moonshell.Engine.Physics;
using Moonshell.Engine.Physics2D;
using Moonshell.Engine.Routes;
using Moonshell.Engine.Skeletons;
using Moonshell.Engine.Tweens;
using Moonshell.Engine.UI;

namespace Moonshell.Shell.Lua;

/// <summary>Registers with a Lua environment every class the game scripts reach by name, and the vector and colour conversions.</summary>
/// <remarks>
/// This table is where the Lua names live: shell classes go by the names the scripts know
/// (<c>CS.XLuaManager</c>, <c>CS.AssetBundles.AssetBundleManager</c>, <c>CS.Native.NativeHelper</c>,
/// <c>CS.NetworkManager.LuaEventListener</c> for a nested class), whatever their C# namespace
/// (<c>Moonshell.Shell.*</c>, after the shell's folders); engine classes are under <c>CS.Moonshell</c>.
/// Vectors and colours cross as plain tables with number fields (x, y[, z]; r, g, b, a), or as lists of them in order.
/// </remarks>
public static class ShellBindings
{
    /// <summary>The shell's Lua-visible classes with their Lua names.</summary>
    public static readonly IReadOnlyList<(Type Type, string Name)> ShellClasses =
    [
        (typeof(XLuaManager), "XLuaManager"),
        (typeof(LuaUpdater), "LuaUpdater"),
        (typeof(GameLaunch), "GameLaunch"),
        (typeof(CoroutineTool), "CoroutineTool"),
        (typeof(SceneAssetLoader), "SceneAssetLoader"),
        (typeof(ResourceAsyncOperation), "AssetBundles.ResourceAsyncOperation"),
        (typeof(BaseAssetBundleAsyncLoader), "AssetBundles.BaseAssetBundleAsyncLoader"),
        (typeof(BaseAssetAsyncLoader), "AssetBundles.BaseAssetAsyncLoader"),
        (typeof(AssetBundleManager), "AssetBundles.AssetBundleManager"),
        (typeof(ResourceWebRequester), "AssetBundles.ResourceWebRequester"),
        (typeof(AssetBundleAsyncLoader), "AssetBundles.AssetBundleAsyncLoader"),
        (typeof(AssetAsyncLoader), "AssetBundles.AssetAsyncLoader"),
        (typeof(AssetBundleUtility), "AssetBundles.AssetBundleUtility"),
        (typeof(AssetsPathMapping), "AssetBundles.AssetsPathMapping"),
        (typeof(Manifest), "AssetBundles.Manifest"),
        (typeof(ContentUpdate), "AssetBundles.ContentUpdate"),
        (typeof(AssetBundleConfig), "AssetBundles.AssetBundleConfig"),
        (typeof(ResourcesMapItem), "AssetBundles.ResourcesMapItem"),
        // The engine's ray-cast types, under the names the scripts know them by.
        (typeof(Ray), "AssetBundles.Ray"),
        (typeof(RaycastHit), "AssetBundles.RaycastHit"),
        (typeof(sRaycast), "AssetBundles.sRaycast"),
        (typeof(GameUtility), "GameUtility"),
        (typeof(LoggerHelper), "LoggerHelper"),
        (typeof(SaveData), "SaveData"),
        (typeof(NativeHelper), "Native.NativeHelper"),
        (typeof(URLSetting), "URLSetting"),
        (typeof(BuildUtils), "BuildUtils"),
        (typeof(AnimateTween), "AnimateTween"),
        (typeof(CameraUtils), "CameraUtils"),
        (typeof(ExtDrag), "ExtDrag"),
        (typeof(StructUtils), "StructUtils"),
        (typeof(Rotate), "Rotate"),
        (typeof(WaypointSlideway), "WaypointSlideway"),
        (typeof(ProgressStyle), "ProgressStyle"),
        (typeof(DynamicDictionary), "DynamicDictionary"),
        (typeof(LuaBehaviour), "LuaBehaviour"),
        (typeof(LuaNotifier), "LuaNotifier"),
        (typeof(LuaParameter), "LuaParameter"),
        (typeof(AnimCurveItem), "AnimCurveItem"),
        (typeof(GameObjectItem), "GameObjectItem"),
        (typeof(SkeletonDataAssetItem), "SkeletonDataAssetItem"),
        (typeof(SpriteItem), "SpriteItem"),
        (typeof(Texture2DItem), "Texture2DItem"),
        (typeof(AudioClipItem), "AudioClipItem"),
        (typeof(StringItem), "StringItem"),
        (typeof(VideoClipItem), "VideoClipItem"),
        (typeof(TextAssetItem), "TextAssetItem"),
        (typeof(MaterialItem), "MaterialItem"),
        (typeof(TimelineAssetItem), "TimelineAssetItem"),
        (typeof(Vector2Item), "Vector2Item"),
        (typeof(IntItem), "IntItem"),
        (typeof(LuaEventListener), "LuaEventListener"),
        (typeof(LuaEventEmitter<LuaEventListener>), "LuaEventEmitter"),
        (typeof(NetworkManager), "NetworkManager"),
        (typeof(NetworkManager.LuaEventListener), "NetworkManager.LuaEventListener"),
        (typeof(NetworkManager.LuaEventEmitter<NetworkManager.LuaEventListener>), "NetworkManager.LuaEventEmitter"),
        (typeof(SimpleHttp), "SimpleHttp"),
        (typeof(HttpInfo), "HttpInfo"),
        (typeof(HTTP_TYPE), "HTTP_TYPE"),
        (typeof(HttpUtility), "HttpRequest.HttpUtility"),
        (typeof(IdVerify), "Verify.IdVerify"),
        (typeof(ScreenshotTool), "ScreenshotTool"),
        (typeof(ShaderController), "ShaderController"),
        (typeof(FPS), "FPS"),
        (typeof(DebugClient), "DebugClient.DebugClient"),
        (typeof(GameBaseData), "DebugClient.GameBaseData"),
        (typeof(ServerType), "DebugConf.ServerType"),
        (typeof(EngineType), "DebugConf.EngineType"),
        (typeof(EventType), "DebugConf.EventType"),
        (typeof(DebugGameInfo), "DebugMessage.DebugGameInfo"),
        (typeof(RequestParams), "DebugMessage.RequestParams"),
        (typeof(InitOpUI), "DebugMessage.InitOpUI"),
        (typeof(User), "DebugMessage.User"),
        (typeof(GameConf), "DebugMessage.GameConf"),
        (typeof(GameConfItem), "DebugMessage.GameConfItem"),
        (typeof(GameStartData), "DebugMessage.GameStartData"),
        (typeof(SubscribeMQTTData), "DebugMessage.SubscribeMQTTData"),
        (typeof(SendMsgData), "DebugMessage.SendMsgData"),
        (typeof(SendMsgCHATData), "DebugMessage.SendMsgCHATData"),
        (typeof(OpResponseGameServerData), "DebugMessage.OpResponseGameServerData"),
        (typeof(SuperMapUtils), "SuperMapUtils"),
        (typeof(SpineManager), "SpineManager"),
        (typeof(SpineManager.ListenerItem), "SpineManager.ListenerItem"),
    ];

    /// <summary>The engine's Lua-visible classes with their Lua names.</summary>
    public static readonly IReadOnlyList<(Type Type, string Name)> EngineClasses =
    [
        (typeof(EngineObject), "Moonshell.Object"),
        (typeof(GameObject), "Moonshell.GameObject"),
        (typeof(Component), "Moonshell.Component"),
        (typeof(Behaviour), "Moonshell.Behaviour"),
        (typeof(Transform), "Moonshell.Transform"),
        (typeof(Scene), "Moonshell.Scene"),
        (typeof(SceneManager), "Moonshell.SceneManager"),
        (typeof(Time), "Moonshell.Time"),
        (typeof(Input), "Moonshell.Input"),
        (typeof(Touch), "Moonshell.Touch"),
        (typeof(TouchPhase), "Moonshell.TouchPhase"),
        (typeof(KeyCode), "Moonshell.KeyCode"),
        (typeof(Screen), "Moonshell.Screen"),
        (typeof(PlayerSettings), "Moonshell.PlayerSettings"),
        (typeof(Log), "Moonshell.Log"),
        (typeof(Coroutine), "Moonshell.Coroutine"),
        (typeof(WaitForSeconds), "Moonshell.WaitForSeconds"),
        (typeof(WaitForSecondsRealtime), "Moonshell.WaitForSecondsRealtime"),
        (typeof(WaitForEndOfFrame), "Moonshell.WaitForEndOfFrame"),
        (typeof(WaitForFixedUpdate), "Moonshell.WaitForFixedUpdate"),
        (typeof(Camera), "Moonshell.Camera"),
        (typeof(Renderer), "Moonshell.Renderer"),
        (typeof(SpriteRenderer), "Moonshell.SpriteRenderer"),
        (typeof(TextLabel), "Moonshell.TextLabel"),
        (typeof(MeshRenderer), "Moonshell.MeshRenderer"),
        (typeof(SkeletonComponent), "Moonshell.SkeletonComponent"),
        (typeof(WorldSkeleton), "Moonshell.WorldSkeleton"),
        (typeof(UISkeleton), "Moonshell.UISkeleton"),
        (typeof(SkeletonBoneAnchors), "Moonshell.SkeletonBoneAnchors"),
        (typeof(BoneAnchor), "Moonshell.BoneAnchor"),
        (typeof(SkeletonAsset), "Moonshell.SkeletonAsset"),
        (typeof(LabelAlignment), "Moonshell.LabelAlignment"),
        (typeof(RenderTexture), "Moonshell.RenderTexture"),
        (typeof(GUI), "Moonshell.GUI"),
        (typeof(GUIStyle), "Moonshell.GUIStyle"),
        (typeof(SortingLayer), "Moonshell.SortingLayer"),
        (typeof(MaterialPropertyBlock), "Moonshell.MaterialPropertyBlock"),
        (typeof(Asset), "Moonshell.Asset"),
        (typeof(TextAsset), "Moonshell.TextAsset"),
        (typeof(Sprite), "Moonshell.Sprite"),
        (typeof(SpriteAtlas), "Moonshell.SpriteAtlas"),
        (typeof(Texture2D), "Moonshell.Texture2D"),
        (typeof(FilterMode), "Moonshell.FilterMode"),
        (typeof(Material), "Moonshell.Material"),
        (typeof(SceneAsset), "Moonshell.SceneAsset"),
        (typeof(TemplateAsset), "Moonshell.TemplateAsset"),
        (typeof(AssetBundle), "Moonshell.AssetBundle"),
        (typeof(Tween), "Moonshell.Tween"),
        (typeof(Collider2D), "Moonshell.Collider2D"),
        (typeof(BoxCollider2D), "Moonshell.BoxCollider2D"),
        (typeof(CircleCollider2D), "Moonshell.CircleCollider2D"),
        (typeof(PolygonCollider2D), "Moonshell.PolygonCollider2D"),
        (typeof(Rigidbody2D), "Moonshell.Rigidbody2D"),
        (typeof(RigidbodyType2D), "Moonshell.RigidbodyType2D"),
        (typeof(ForceMode2D), "Moonshell.ForceMode2D"),
        (typeof(CollisionDetectionMode2D), "Moonshell.CollisionDetectionMode2D"),
        (typeof(PhysicsMaterial2D), "Moonshell.PhysicsMaterial2D"),
        (typeof(Collision2D), "Moonshell.Collision2D"),
        (typeof(ContactPoint2D), "Moonshell.ContactPoint2D"),
        (typeof(Joint2D), "Moonshell.Joint2D"),
        (typeof(DistanceJoint2D), "Moonshell.DistanceJoint2D"),
        (typeof(SpringJoint2D), "Moonshell.SpringJoint2D"),
        (typeof(HingeJoint2D), "Moonshell.HingeJoint2D"),
        (typeof(FixedJoint2D), "Moonshell.FixedJoint2D"),
        (typeof(WaypointCircuit), "Moonshell.WaypointCircuit"),
        (typeof(RoutePoint), "Moonshell.RoutePoint"),
        (typeof(Moonshell.Engine.Web.WebRequest), "Moonshell.WebRequest"),
        (typeof(Rect), "Moonshell.Rect"),
        (typeof(UI), "Moonshell.UI.UI"),
        (typeof(Canvas), "Moonshell.UI.Canvas"),
        (typeof(CanvasRenderMode), "Moonshell.UI.CanvasRenderMode"),
        (typeof(CanvasScaleMode), "Moonshell.UI.CanvasScaleMode"),
        (typeof(RectTransform), "Moonshell.UI.RectTransform"),
        (typeof(Graphic), "Moonshell.UI.Graphic"),
        (typeof(Moonshell.Engine.UI.Image), "Moonshell.UI.Image"),
        (typeof(ImageType), "Moonshell.UI.ImageType"),
        (typeof(RectOffset), "Moonshell.UI.RectOffset"),
        (typeof(Text), "Moonshell.UI.Text"),
        (typeof(TextAnchor), "Moonshell.UI.TextAnchor"),
        (typeof(HorizontalWrapMode), "Moonshell.UI.HorizontalWrapMode"),
        (typeof(VerticalWrapMode), "Moonshell.UI.VerticalWrapMode"),
        (typeof(Selectable), "Moonshell.UI.Selectable"),
        (typeof(SelectionState), "Moonshell.UI.SelectionState"),
        (typeof(Button), "Moonshell.UI.Button"),
        (typeof(UiEvent), "Moonshell.UI.UiEvent"),
        (typeof(UiTextEvent), "Moonshell.UI.UiTextEvent"),
        (typeof(GridLayout), "Moonshell.UI.GridLayout"),
        (typeof(GridConstraint), "Moonshell.UI.GridConstraint"),
        (typeof(GridCorner), "Moonshell.UI.GridCorner"),
        (typeof(ScrollArea), "Moonshell.UI.ScrollArea"),
        (typeof(TextField), "Moonshell.UI.TextField"),
        (typeof(Bounds), "Moonshell.Bounds"),
        (typeof(Keyframe), "Moonshell.Keyframe"),
        (typeof(AnimationCurve), "Moonshell.AnimationCurve"),
        (typeof(BinaryAsset), "Moonshell.BinaryAsset"),
        (typeof(AudioClip), "Moonshell.AudioClip"),
        (typeof(AudioClipLoadType), "Moonshell.AudioClipLoadType"),
        (typeof(AudioSource), "Moonshell.AudioSource"),
        (typeof(AudioListener), "Moonshell.AudioListener"),
        (typeof(RaycastHit2D), "Moonshell.RaycastHit2D"),
        (typeof(Physics2D), "Moonshell.Physics2D"),
        (typeof(BoxCollider), "Moonshell.BoxCollider"),
        (typeof(Physics), "Moonshell.Physics"),
        (typeof(PrimaryPointer), "Moonshell.PrimaryPointer"),
        (typeof(PointerEventData), "Moonshell.PointerEventData"),
        (typeof(Gesture), "Moonshell.Gesture"),
        (typeof(GestureType), "Moonshell.GestureType"),
        (typeof(GestureRecognizer), "Moonshell.GestureRecognizer"),
        (typeof(GestureBinding), "Moonshell.GestureBinding"),
        (typeof(AnimationEventBinding), "Moonshell.AnimationEventBinding"),
        (typeof(UiEventBinding), "Moonshell.UI.UiEventBinding"),
        (typeof(UiValueEvent<Vector2>), "Moonshell.UI.UiVector2Event"),
        (typeof(EventCall), "Moonshell.EventCall"),
        (typeof(EventArgument), "Moonshell.EventArgument"),
        (typeof(EventCallList), "Moonshell.EventCallList"),
    ];

    /// <summary>Returns the name the scripts know a shell or engine class by.</summary>
    /// <exception cref="ArgumentException">The class is not in the table.</exception>
    public static string LuaName(Type type)
    {
        foreach (var (t, name) in ShellClasses.Concat(EngineClasses))
            if (t == type)
                return name;
        throw new ArgumentException($"{type.Name} is not a class the scripts can reach", nameof(type));
    }

    /// <summary>Registers the conversions, then every shell and engine class, with the environment.</summary>
    public static void Register(LuaEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        RegisterConverters(env);
        RegisterLiveness(env);
        foreach (var (type, name) in EngineClasses)
            env.RegisterClass(type, name, ScriptVisible);
        // Shell classes inherit engine members (behaviours, assets): the same rule keeps the host's out.
        foreach (var (type, name) in ShellClasses)
            env.RegisterClass(type, name, ScriptVisible);
        // The UI image is also known by the name the bundle scripts use for it (CorDownSprite's target).
        env.DoString("CS.AssetBundles.Image = CS.Moonshell.UI.Image", "=bindings");
    }

    /// <summary>Returns whether the scripts see a public member: every one, except those the engine keeps for the host.</summary>
    /// <remarks>docs/lua-api.md lists what passes; a new public member shows up there (and fails its check until regenerated).</remarks>
    public static bool ScriptVisible(MemberInfo member) => !Attribute.IsDefined(member, typeof(HostOnlyAttribute), inherit: true);

    /// <summary>Makes the engine's members of a destroyed object errors in Lua, the engine's <c>IsDestroyed</c> telling.</summary>
    public static void RegisterLiveness(LuaEnvironment env) =>
        env.RegisterLiveness<EngineObject>(o => o.IsDestroyed, o => o.name, EngineMember);

    /// <summary>Returns whether a member refuses a destroyed object: every engine member does.</summary>
    /// <remarks>
    /// A destroyed object stays a value in Lua and <c>IsDestroyed</c> tells without an error. The shell's own
    /// classes keep what they do after destruction (a destroyed notifier notifies no one, a destroyed
    /// behaviour's <c>Subscribe</c> does nothing), so the members they declare are not refused.
    /// </remarks>
    public static bool EngineMember(MemberInfo member) => member.DeclaringType?.Assembly == typeof(EngineObject).Assembly;

    /// <summary>Registers the table conversions of 2-vectors, 3-vectors, rectangles and colours.</summary>
    /// <remarks>
    /// Each is read by its named fields or as a list in field order: <c>{x, y[, z]}</c>, <c>{r, g, b[, a]}</c>,
    /// <c>{x, y, width, height}</c>. A missing z is 0 and a missing a is 1; a 2-vector drops a z, so a
    /// position read from a transform can be given where a 2-vector is asked for.
    /// </remarks>
    public static void RegisterConverters(LuaEnvironment env)
    {
        env.RegisterConverter<Vector2>(["x", "y"],
            f => new Vector2((float)f[0], (float)f[1]),
            (v, f) => { f[0] = v.x; f[1] = v.y; },
            listForm: true, droppedFields: ["z"]);
        // A 3-vector without "z" lies in the plane z = 0, as the scripts write 2D positions.
        env.RegisterConverter<Vector3>(["x", "y", "z"],
            f => new Vector3((float)f[0], (float)f[1], (float)f[2]),
            (v, f) => { f[0] = v.x; f[1] = v.y; f[2] = v.z; },
            optional: ["z"], listForm: true);
        env.RegisterConverter<Rect>(["x", "y", "width", "height"],
            f => new Rect((float)f[0], (float)f[1], (float)f[2], (float)f[3]),
            (r, f) => { f[0] = r.x; f[1] = r.y; f[2] = r.width; f[3] = r.height; },
            listForm: true);
        env.RegisterConverter<Color>(["r", "g", "b", "a"],
            f => new Color((float)f[0], (float)f[1], (float)f[2], (float)f[3]),
            (c, f) => { f[0] = c.r; f[1] = c.g; f[2] = c.b; f[3] = c.a; },
            [0, 0, 0, 1], optional: ["a"], listForm: true);
    }
}
