using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Lua;
using EngineColor = Moonshell.Engine.Color;
using Moonshell.Engine.Skeletons;

namespace Moonshell.Shell.Presentation;

/// <summary>Drives the skeletons on scene objects for the scripts: playing, skins, speed, tint, flips, sorting and animation callbacks.</summary>
/// <remarks>
/// <para>Every operation takes the object carrying the skeleton first. Operations named UI… work on its
/// <see cref="UISkeleton"/>, <c>getAnimationTime</c> on either kind, sorting and the mask on its
/// <see cref="MeshRenderer"/>, all others on its <see cref="WorldSkeleton"/>. A nil or destroyed object
/// makes an operation do nothing unless its doc says otherwise.</para>
/// <para>Guarded operations catch their failure and write the line their doc names to the log (at
/// information level, the failure's message appended directly); the others raise it to the Lua caller.
/// Completion and event handlers call Lua from inside the skeleton's Update; an error there is logged
/// and the animation goes on.</para>
/// <para>A world skeleton's identity (<see cref="WorldSkeleton.unique_id"/>) is "" until its first
/// <see cref="Play"/> that finds the animation, then a new GUID text for good. <see cref="listeners"/>
/// records the registrations of <see cref="RegisterAnimationCallbackV2"/> by that identity; only
/// <see cref="UnRegisterAnimationCallback"/> takes one out.</para>
/// </remarks>
public static partial class SpineManager
{
    /// <summary>The record of one <see cref="RegisterAnimationCallbackV2"/> registration.</summary>
    public sealed class ListenerItem
    {
        /// <summary>The skeleton's identity when it was registered.</summary>
        public string instanceId = string.Empty;

        /// <summary>The completion handler attached to the skeleton's animator (null once removed).</summary>
        public Action<AnimationTrack>? onComplete;

        /// <summary>The event handler attached to the skeleton's animator (null once removed).</summary>
        public Action<AnimationTrack, SkeletonEventKey>? onEvent;
    }

    /// <summary>The recorded registrations, in registration order.</summary>
    [ProcessState]
    public static readonly List<ListenerItem> listeners = new();

    // The records belong to the run; a new engine (a new headless host) starts without any.
    static SpineManager() => GameEngine.RegisterReset(listeners.Clear);

    /// <summary>Returns the (width, height) of the box around the world skeleton's shown attachments; (0, 0) when missing or without a world skeleton.</summary>
    public static Vector2 GetSize(GameObject? spine) =>
        Missing(spine) || spine!.GetComponent<WorldSkeleton>() is not { } world ? new Vector2(0f, 0f) : world.GetSize();

    /// <summary>Sets the world skeleton's tint alpha to <paramref name="f"/>, keeping r, g and b.</summary>
    public static void Alpha(GameObject? spine, float f)
    {
        if (Missing(spine))
            return;
        Skeleton s = Posed(World(spine!));
        s.color = new EngineColor(s.color.r, s.color.g, s.color.b, f);
    }

    /// <summary>Sets the UI skeleton's graphic colour to white with alpha <paramref name="f"/>.</summary>
    public static void UIAlpha(GameObject? spine, float f)
    {
        if (!Missing(spine))
            UI(spine!).color = new EngineColor(1f, 1f, 1f, f);
    }

    /// <summary>Sets the world skeleton's tint, all four channels.</summary>
    public static void Color(GameObject? spine, EngineColor color)
    {
        if (!Missing(spine))
            Posed(World(spine!)).color = color;
    }

    /// <summary>Returns the world skeleton's tint; white when missing.</summary>
    public static EngineColor GetSpineColor(GameObject? spine) => Missing(spine) ? EngineColor.white : Posed(World(spine!)).color;

    /// <summary>Sets whether the world skeleton is mirrored left to right.</summary>
    public static void FlipX(GameObject? spine, bool isFilp)
    {
        if (!Missing(spine))
            Posed(World(spine!)).flipX = isFilp;
    }

    /// <summary>Sets whether the world skeleton is mirrored top to bottom.</summary>
    public static void FlipY(GameObject? spine, bool isFilp)
    {
        if (!Missing(spine))
            Posed(World(spine!)).flipY = isFilp;
    }

    /// <summary>Attaches Lua completion and event callbacks (each only when given) to the world skeleton's animator; not recorded.</summary>
    public static void RegisterAnimationCallback(GameObject? spine, LuaFunction? end_callback, LuaFunction? event_callback)
    {
        if (Missing(spine))
            return;
        Guard(() => Attach(Animator(World(spine!)), spine!, end_callback, event_callback), e => e.Message);
    }

    /// <summary>Attaches Lua completion and event callbacks (each only when given) to the UI skeleton's animator.</summary>
    public static void UIRegisterAnimationCallback(GameObject? spine, LuaFunction? end_callback, LuaFunction? event_callback)
    {
        if (Missing(spine))
            return;
        Guard(() => Attach(Animator(UI(spine!)), spine!, end_callback, event_callback), e => e.Message);
    }

    /// <summary>Attaches completion and event handlers to the world skeleton's animator and records them in <see cref="listeners"/> under its identity.</summary>
    public static void RegisterAnimationCallbackV2(GameObject? spine, LuaFunction? end_callback, LuaFunction? event_callback)
    {
        if (Missing(spine))
            return;
        Guard(() =>
        {
            if (spine!.GetComponent<WorldSkeleton>() is not { } world)
                return;
            SkeletonAnimator animator = Animator(world);
            var item = new ListenerItem { instanceId = world.unique_id };
            item.onComplete = end_callback is null ? _ => { } : CompletionHandler(spine, end_callback);
            animator.Complete += item.onComplete;
            item.onEvent = event_callback is null ? (_, _) => { } : EventHandler(spine, event_callback);
            animator.EventFired += item.onEvent;
            listeners.Add(item);
        }, e => e.Message);
    }

    /// <summary>Removes the first record whose identity is the world skeleton's, detaching its handlers from the skeleton's current animator.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="spine"/> is nil.</exception>
    public static void UnRegisterAnimationCallback(GameObject spine)
    {
        ArgumentNullException.ThrowIfNull(spine);
        if (spine.GetComponent<WorldSkeleton>() is not { } world)
            return;
        int i = listeners.FindIndex(l => string.Equals(l.instanceId, world.unique_id, StringComparison.Ordinal));
        if (i < 0)
            return;
        ListenerItem item = listeners[i];
        if (world.state is { } animator)
        {
            animator.Complete -= item.onComplete;
            animator.EventFired -= item.onEvent;
        }
        item.onComplete = null;
        item.onEvent = null;
        listeners.RemoveAt(i);
    }

    /// <summary>Plays animation <paramref name="name"/> on track 0 of the world skeleton; a nil or destroyed object, or an animation the skeleton does not have, is logged as a warning and changes nothing.</summary>
    public static void Play(GameObject? spine, string name, bool loop)
    {
        if (Missing(spine))
        {
            // A silent no-op here hid mistyped object lookups; the warning says what was given.
            Log.Warning(spine is null
                ? "spine: Play got nil instead of an object for the " + name + " animation"
                : "spine:" + spine.name + " was destroyed, it cannot play the " + name + " animation");
            return;
        }
        try
        {
            WorldSkeleton world = World(spine!);
            SkeletonAnimator animator = Animator(world);
            if (animator.data.FindAnimation(name) is not { } clip)
            {
                Log.Warning("spine:" + spine!.name + " hasn't " + name + " animation (it has: "
                    + string.Join(", ", animator.data.clips.Select(c => c.name)) + ")");
                return;
            }
            if (world.unique_id.Length == 0)
                world.unique_id = Guid.NewGuid().ToString("D");
            animator.SetAnimation(0, clip, loop);
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            Log.Info("spine:" + spine!.name + " hasn't " + name + " animation" + e.Message);
        }
    }

    /// <summary>Clears the UI skeleton's tracks, then plays animation <paramref name="name"/> on track 0; errors reach the caller.</summary>
    public static void UIPlay(GameObject? spine, string name, bool loop)
    {
        if (Missing(spine))
            return;
        SkeletonAnimator animator = Animator(UI(spine!));
        animator.ClearTracks();
        animator.SetAnimation(0, name, loop);
    }

    /// <summary>Sets the world skeleton's skin, keeps it as the initial skin and rebuilds the skeleton and animator with it.</summary>
    public static void Skin(GameObject? spine, string skin)
    {
        if (Missing(spine))
            return;
        Guard(() =>
        {
            WorldSkeleton world = World(spine!);
            Posed(world).SetSkin(skin);
            world.initialSkinName = skin;
            world.Initialize(true);
        }, e => "Skin [" + skin + "] Not Exsit" + e.Message);
    }

    /// <summary>Sets the UI skeleton's skin without rebuilding; returns <paramref name="skin"/> (also when it failed), "" when missing.</summary>
    public static string UISkin(GameObject? spine, string skin)
    {
        if (Missing(spine))
            return string.Empty;
        Guard(() => Posed(UI(spine!)).SetSkin(skin), e => "Skin [" + skin + "] Not Exsit" + e.Message);
        return skin;
    }

    /// <summary>Returns the name of the world skeleton's skin; "" when missing, without a world skeleton or without a skin.</summary>
    public static string SkinName(GameObject? spine)
    {
        try
        {
            return Missing(spine) ? string.Empty : spine!.GetComponent<WorldSkeleton>()?.skeleton?.skin?.name ?? string.Empty;
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    /// <summary>Sets the time scale of the world skeleton's animator.</summary>
    public static void Speed(GameObject? spine, float speed)
    {
        if (!Missing(spine))
            Guard(() => Animator(World(spine!)).timeScale = speed, e => "Change Spine Speed is Error" + e.Message);
    }

    /// <summary>Sets the time scale of the UI skeleton's animator.</summary>
    public static void UISpeed(GameObject? spine, float speed)
    {
        if (!Missing(spine))
            Guard(() => Animator(UI(spine!)).timeScale = speed, e => "Change Spine Speed is Error" + e.Message);
    }

    /// <summary>Returns the animation's duration divided by the time scale (the world skeleton's, else the UI skeleton's); 0 when missing or on failure.</summary>
    public static float getAnimationTime(GameObject? spine, string animationName)
    {
        if (Missing(spine))
            return 0f;
        try
        {
            SkeletonComponent component = spine!.GetComponent<WorldSkeleton>() as SkeletonComponent ?? UI(spine);
            SkeletonAnimator animator = Animator(component);
            SkeletonClip clip = animator.data.FindAnimation(animationName)
                ?? throw new ArgumentException($"the skeleton '{animator.data.name}' has no animation '{animationName}'");
            return clip.duration / animator.timeScale;
        }
        catch (Exception e)
        {
            Log.Info("Change Spine Speed is Error" + e.Message);
            return 0f;
        }
    }

    /// <summary>Makes <paramref name="dataAsset"/> the world skeleton's data and rebuilds the skeleton and animator.</summary>
    public static void setSkeletonData(GameObject? spine, SkeletonAsset? dataAsset)
    {
        try
        {
            Rebuild(World(spine!), dataAsset);
        }
        catch (Exception e)
        {
            Log.Info(e.ToString());
        }
    }

    /// <summary>Makes <paramref name="dataAsset"/> the UI skeleton's data and rebuilds it; a failure is ignored.</summary>
    public static void setUISkeletonData(GameObject? spine, SkeletonAsset? dataAsset)
    {
        try
        {
            Rebuild(UI(spine!), dataAsset);
        }
        catch (Exception)
        {
            // Swallowed: the UI skeleton keeps what it had.
        }
    }

    /// <summary>Clears every track of the world skeleton's animator.</summary>
    public static void Reset(GameObject? spine)
    {
        if (Missing(spine))
            return;
        try
        {
            Animator(World(spine!)).ClearTracks();
        }
        catch (Exception)
        {
            // Swallowed: nothing to reset.
        }
    }

    /// <summary>Clears every track of the UI skeleton's animator.</summary>
    public static void UIReset(GameObject? spine)
    {
        if (!Missing(spine))
            Guard(() => Animator(UI(spine!)).ClearTracks(), e => "Spine Pause Error!" + e.Message);
    }

    /// <summary>Sets the world skeleton's time scale to 0.</summary>
    public static void Pause(GameObject? spine)
    {
        if (!Missing(spine))
            Guard(() => Animator(World(spine!)).timeScale = 0f, e => "Spine Pause Error!" + e.Message);
    }

    /// <summary>Sets the world skeleton's time scale to 1 (not back to an earlier <see cref="Speed"/>).</summary>
    public static void Continue(GameObject? spine)
    {
        if (!Missing(spine))
            Guard(() => Animator(World(spine!)).timeScale = 1f, e => "Spine Continue Error!" + e.Message);
    }

    /// <summary>Parents <paramref name="attached"/> under the bone follower named <paramref name="bone_name"/>, keeping its local placement.</summary>
    public static void Attach(GameObject? spine, string bone_name, GameObject? attached)
    {
        if (Missing(spine))
            return;
        try
        {
            if (spine!.GetComponent<SkeletonBoneAnchors>() is not { } anchors)
                return;
            int index = anchors.IndexOf(bone_name);
            if (Missing(attached))
                return;
            if (index < 0)
                throw new ArgumentException($"'{spine.name}' has no bone follower named '{bone_name}'");
            attached!.transform.SetParent(anchors.anchors[index].transform, false);
        }
        catch (Exception e)
        {
            Log.Info("Attach " + bone_name + " is Error!" + e.Message);
        }
    }

    /// <summary>Returns the name of the animation on track 0 of the world skeleton; "" when missing, without a world skeleton or when nothing plays.</summary>
    public static string AnimateName(GameObject? spine) =>
        Missing(spine) ? string.Empty : spine!.GetComponent<WorldSkeleton>()?.state?.GetTrack(0)?.animation.name ?? string.Empty;

    /// <summary>Returns the sorting order of the object's mesh renderer; -1 when missing.</summary>
    public static int getOrder(GameObject? spine) => Missing(spine) ? -1 : Mesh(spine!).sortingOrder;

    /// <summary>Sets the sorting order of the object's mesh renderer.</summary>
    public static void Order(GameObject? spine, int order)
    {
        if (!Missing(spine))
            Mesh(spine!).sortingOrder = order;
    }

    /// <summary>Sets the sorting layer of the object's mesh renderer by name.</summary>
    public static void Layer(GameObject? spine, string name)
    {
        if (!Missing(spine))
            Mesh(spine!).sortingLayerName = name;
    }

    /// <summary>Replaces the mesh renderer's property block with one that holds only "_ClippingGroup" = <paramref name="v"/>.</summary>
    public static void ChangeMask(GameObject spine, float v)
    {
        ArgumentNullException.ThrowIfNull(spine);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_ClippingGroup", v);
        Mesh(spine).SetPropertyBlock(block);
    }

    private static bool Missing(GameObject? o) => EngineObject.IsNullOrDestroyed(o);

    private static WorldSkeleton World(GameObject o) =>
        o.GetComponent<WorldSkeleton>() ?? throw new InvalidOperationException($"'{o.name}' has no WorldSkeleton");

    private static UISkeleton UI(GameObject o) =>
        o.GetComponent<UISkeleton>() ?? throw new InvalidOperationException($"'{o.name}' has no UISkeleton");

    private static MeshRenderer Mesh(GameObject o) =>
        o.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"'{o.name}' has no MeshRenderer");

    private static Skeleton Posed(SkeletonComponent c) =>
        c.skeleton ?? throw new InvalidOperationException($"the skeleton of '{c.gameObject.name}' has no skeleton data");

    private static SkeletonAnimator Animator(SkeletonComponent c) =>
        c.state ?? throw new InvalidOperationException($"the skeleton of '{c.gameObject.name}' has no skeleton data");

    private static void Rebuild(SkeletonComponent component, SkeletonAsset? dataAsset)
    {
        component.skeletonAsset = dataAsset;
        component.Initialize(true);
        component.gameObject.GetComponent<SkeletonBoneAnchors>()?.Rebuild();
    }

    private static void Guard(Action step, Func<Exception, string> line)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Info(line(e));
        }
    }

    private static void Attach(SkeletonAnimator animator, GameObject spine, LuaFunction? end, LuaFunction? evt)
    {
        if (end is not null)
            animator.Complete += CompletionHandler(spine, end);
        if (evt is not null)
            animator.EventFired += EventHandler(spine, evt);
    }

    private static Action<AnimationTrack> CompletionHandler(GameObject spine, LuaFunction callback) => track =>
    {
        try
        {
            callback.Call(spine, track.animation.name, 0);
        }
        catch (Exception e) when (e is LuaException or ObjectDisposedException)
        {
            Log.Exception(e);
        }
    };

    private static Action<AnimationTrack, SkeletonEventKey> EventHandler(GameObject spine, LuaFunction callback) => (track, key) =>
    {
        try
        {
            callback.Call(spine, track.animation.name, key.stringValue);
        }
        catch (Exception e) when (e is LuaException or ObjectDisposedException)
        {
            Log.Exception(e);
        }
    };
}
