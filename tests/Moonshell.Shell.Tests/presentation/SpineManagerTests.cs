/*
 * Exercises the static SpineManager calls that play, tint, re-skin and listen to skeletons, on
 * WorldSkeleton and UISkeleton objects. Some calls come from C#, others through a Lua state with
 * the shell bindings registered, which shows how nil and errors cross over. Lua callbacks append
 * to a global trace while _host.Step runs frames of a sixtieth of a second; Taken then returns and
 * empties it. Failures surface as a log entry, a default return value or an exception, and the
 * tests tell these apart.
 */
using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Engine.Skeletons;

namespace Moonshell.Shell.Tests.presentation;

[Collection("Shell")]
public sealed class SpineManagerTests : ShellFixture
{
    private readonly LuaEnvironment _env = new();

    public SpineManagerTests() => ShellBindings.Register(_env);

    public override void Dispose()
    {
        _env.Dispose();
        base.Dispose();
    }

    // Runs a chunk with `S` = SpineManager, `trace` = a list the callbacks append to, and the named objects as globals.
    private object?[] Lua(string chunk) => _env.DoString("""
        S = CS.SpineManager
        trace = trace or {}
        function record(tag) return function(go, anim, v) trace[#trace + 1] = tag .. ':' .. go.name .. ':' .. anim .. ':' .. tostring(v) .. ':' .. math.type(v) end end
        function record_event(tag) return function(go, anim, v) trace[#trace + 1] = tag .. ':' .. go.name .. ':' .. anim .. ':' .. v end end
        function taken() local t = table.concat(trace, ' '); trace = {}; return t end

        """ + chunk);

    /// <summary>
    /// The prelude runs again with each chunk, and it keeps an existing trace, so entries added by
    /// callbacks between chunks survive. taken() then starts a new list, so an assertion sees only
    /// the calls since the previous Taken.
    /// </summary>
    private string Taken() => (string)Lua("return taken()")[0]!;

    [Fact]
    public void Play_finds_the_animation_then_gives_the_skeleton_an_identity_that_stays()
    {
        WorldSkeleton hero = SkeletonFixture.World("hero");
        // A refused animation must not count as played: no identity is given and no track starts.
        Lua("S.Play(CS.Moonshell.GameObject.Find('hero'), 'fly', true)");
        Assert.Equal("", hero.unique_id);
        Assert.Equal("", SpineManager.AnimateName(hero.gameObject));
        Lua("S.Play(CS.Moonshell.GameObject.Find('no such object'), 'walk', true)");
        Assert.Equal(["spine:hero hasn't fly animation (it has: idle, walk)", "spine: Play got nil instead of an object for the walk animation"],
            _log.Texts(LogKind.Warning));
        Assert.Empty(_log.Infos);
        _log.Clear();

        SpineManager.Play(hero.gameObject, "walk", true);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", hero.unique_id);
        string id = hero.unique_id;
        SpineManager.Play(hero.gameObject, "idle", false);
        SpineManager.Skin(hero.gameObject, "blue");
        // The identity is made once: another Play and a change of skin leave it alone, so
        // callbacks recorded under it can still be found.
        Assert.Equal(id, hero.unique_id);
        Assert.Equal("blue", SpineManager.SkinName(hero.gameObject));
        Assert.Equal("", SpineManager.AnimateName(hero.gameObject));   // a fresh animator plays nothing

        var bare = new GameObject("bare");
        SpineManager.Play(bare, "walk", true);
        // A missing component is logged as information, not as a warning, and Play does not throw.
        // The second entry is two messages joined without a separator.
        Assert.Equal(["'bare' has no WorldSkeleton", "spine:bare hasn't walk animation'bare' has no WorldSkeleton"], _log.Infos);
    }

    [Fact]
    public void Callbacks_get_the_object_the_animation_and_0_once_per_loop_or_the_event_text()
    {
        WorldSkeleton hero = SkeletonFixture.World("hero");
        Lua("""
            local hero = CS.Moonshell.GameObject.Find('hero')
            S.Play(hero, 'walk', true)
            S.RegisterAnimationCallback(hero, record('end'), record_event('event'))
            S.RegisterAnimationCallback(hero, nil, nil)
            """);
        // Walk loops once a second, so 150 frames cover two full loops and half of a third, which
        // has reached 'left' but neither 'any' nor the end. The nil registration adds no calls and
        // leaves the earlier one in place. 'integer' shows that the 0 arrives as a Lua integer,
        // not as 0.0.
        _host.Step(150);   // 2.5 s of walking
        Assert.Equal("event:hero:walk:left event:hero:walk:any end:hero:walk:0:integer event:hero:walk:left event:hero:walk:any "
            + "end:hero:walk:0:integer event:hero:walk:left", Taken());
        Lua("S.Reset(CS.Moonshell.GameObject.Find('hero'))");
        _host.Step(60);
        Assert.Equal("", Taken());
        Assert.Equal("", SpineManager.AnimateName(hero.gameObject));
    }

    [Fact]
    public void Recorded_registrations_are_removed_one_per_call_by_the_skeletons_identity()
    {
        WorldSkeleton a = SkeletonFixture.World("a"), b = SkeletonFixture.World("b");
        Lua("""
            local a, b = CS.Moonshell.GameObject.Find('a'), CS.Moonshell.GameObject.Find('b')
            S.RegisterAnimationCallbackV2(a, record('a1'), nil)      -- never played: identity ""
            S.RegisterAnimationCallbackV2(b, record('b1'), nil)      -- "" too
            S.Play(b, 'idle', true)
            S.RegisterAnimationCallbackV2(b, record('b2'), nil)
            S.RegisterAnimationCallbackV2(b, record('b3'), nil)
            """);
        // A record stores the identity at registration time, so b has one entry from before Play
        // and two from after it. The list is static: these four match only if it was empty at the
        // start.
        Assert.Equal(["", "", b.unique_id, b.unique_id], SpineManager.listeners.Select(l => l.instanceId));

        // b has its identity now: its first record under it goes, the later one keeps calling Lua.
        SpineManager.UnRegisterAnimationCallback(b.gameObject);
        Assert.Equal(3, SpineManager.listeners.Count);
        // Idle lasts a second; the 61st frame takes it just past the first loop end, and 60 more
        // reach the next. b1 still calls because it was recorded before b had an identity, which
        // made b2 the first match.
        _host.Step(61);
        Assert.Equal("b1:b:idle:0:integer b3:b:idle:0:integer", Taken());

        // An unplayed skeleton removes the earliest "" record, whoever's it is (a's), detaching nothing from b.
        var c = SkeletonFixture.World("c");
        SpineManager.UnRegisterAnimationCallback(c.gameObject);
        Assert.Equal(["", b.unique_id], SpineManager.listeners.Select(l => l.instanceId));
        _host.Step(60);
        Assert.Equal("b1:b:idle:0:integer b3:b:idle:0:integer", Taken());

        // After a skin change the old animator's handlers are gone, but the record stays until removed.
        SpineManager.Skin(b.gameObject, "blue");
        // Played again so that a loop end does occur; b1 and b3 stay silent because they were
        // attached to the old animator.
        SpineManager.Play(b.gameObject, "idle", true);
        _host.Step(61);
        Assert.Equal("", Taken());
        SpineManager.UnRegisterAnimationCallback(b.gameObject);
        Assert.Equal([""], SpineManager.listeners.Select(l => l.instanceId));

        // nil raises an error here, whereas Play only logs a warning for it.
        object?[] r = Lua("return pcall(S.UnRegisterAnimationCallback, nil)");
        Assert.Equal(false, r[0]);
    }

    [Fact]
    public void Speed_pause_and_continue_set_the_time_scale_and_the_animation_time_follows_it()
    {
        WorldSkeleton hero = SkeletonFixture.World("hero");
        GameObject go = hero.gameObject;
        // The reported time is the animation's length divided by the time scale: walk is 1 s, so
        // speed 2 gives 0.5 and the pause's scale of 0 gives infinity. Continue sets the scale to
        // 1, not back to the 2 from before the pause.
        SpineManager.Speed(go, 2f);
        Assert.Equal(0.5f, SpineManager.getAnimationTime(go, "walk"));
        SpineManager.Pause(go);
        Assert.Equal(float.PositiveInfinity, SpineManager.getAnimationTime(go, "walk"));
        SpineManager.Continue(go);
        Assert.Equal(1f, hero.state!.timeScale);
        Assert.Equal(0f, SpineManager.getAnimationTime(go, "fly"));
        Assert.Equal(["Change Spine Speed is Errorthe skeleton 'hero' has no animation 'fly'"], _log.Infos);
    }

    [Fact]
    public void Tints_flips_sizes_and_sorting_work_on_a_skeleton_and_missing_objects_give_the_defaults()
    {
        WorldSkeleton hero = SkeletonFixture.World("hero");
        GameObject go = hero.gameObject;
        SpineManager.Color(go, new Color(1, 0, 0, 1));
        SpineManager.Alpha(go, 0.5f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), SpineManager.GetSpineColor(go));
        SpineManager.FlipX(go, true);
        Assert.True(hero.skeleton!.flipX);
        Assert.Equal(3.4f, SpineManager.GetSize(go).x, 4);
        Assert.Equal(3.2f, SpineManager.GetSize(go).y, 4);
        SpineManager.Order(go, 7);
        SpineManager.Layer(go, "Front");
        SpineManager.ChangeMask(go, 2f);
        Assert.Equal(7, SpineManager.getOrder(go));
        Assert.Equal("Front", hero.meshRenderer.sortingLayerName);
        Assert.Equal(2f, hero.meshRenderer.propertyBlock!.GetFloat("_ClippingGroup"));

        var ui = new GameObject("ui").AddComponent<UISkeleton>();
        ui.color = new Color(1, 0, 0, 1);
        // Unlike Alpha, which keeps the red set above, UIAlpha turns the colour white as it sets
        // the alpha.
        SpineManager.UIAlpha(ui.gameObject, 0.5f);
        Assert.Equal(new Color(1, 1, 1, 0.5f), ui.color);

        Assert.Equal(Color.white, SpineManager.GetSpineColor(null));
        Assert.Equal(-1, SpineManager.getOrder(null));
        Assert.Equal(new Vector2(0, 0), SpineManager.GetSize(null));
        Assert.Equal(new Vector2(0, 0), SpineManager.GetSize(new GameObject("plain")));
        Assert.Equal("", SpineManager.SkinName(null));
        Assert.Equal("", SpineManager.AnimateName(null));
        Assert.Equal("", SpineManager.UISkin(null, "red"));
        // The reads above answer a missing object with a default, but setting the alpha of an
        // object without a skeleton throws, and the message names the object.
        object?[] r = Lua("return pcall(S.Alpha, CS.Moonshell.GameObject('plain2'), 0.5)");
        Assert.Equal(false, r[0]);
        Assert.Contains("'plain2' has no WorldSkeleton", (string)r[1]!);
    }

    [Fact]
    public void UI_skeletons_play_change_skin_and_speed_and_report_an_unknown_skin()
    {
        var go = new GameObject("panel");
        // Kept inactive until the asset is assigned, so the component has its skeleton when it is
        // activated.
        go.SetActive(false);
        var ui = go.AddComponent<UISkeleton>();
        ui.skeletonAsset = SkeletonFixture.Asset();
        go.SetActive(true);
        SpineManager.UIPlay(go, "walk", true);
        Assert.Equal("walk", ui.state!.GetTrack(0)!.animation.name);
        // The requested name comes back even though the skin does not exist; the log entry is what
        // reports the failure. It names the skeleton, 'hero', not the object, 'panel'.
        Assert.Equal("green", SpineManager.UISkin(go, "green"));
        Assert.Equal(["Skin [green] Not Exsitthe skeleton 'hero' has no skin 'green'"], _log.Infos);
        Assert.Equal("red", SpineManager.UISkin(go, "red"));
        SpineManager.UISpeed(go, 0.5f);
        Assert.Equal(2f, SpineManager.getAnimationTime(go, "walk"));
        SpineManager.UIReset(go);
        Assert.Null(ui.state.GetTrack(0));
        // UIPlay throws on an unknown animation, where Play logs a warning and carries on.
        object?[] r = Lua("return pcall(S.UIPlay, CS.Moonshell.GameObject.Find('panel'), 'fly', true)");
        Assert.Equal(false, r[0]);
        _host.Step(3);
        // A quad is two triangles, or 6 indices, so this counts the quads in the mesh.
        Assert.Equal(3, ui.mesh.indexCount / 6);
    }

    [Fact]
    public void Attach_puts_an_object_under_its_bone_follower_and_logs_an_unknown_bone()
    {
        WorldSkeleton hero = SkeletonFixture.World("hero", animation: "idle");
        hero.gameObject.SetActive(false);
        hero.gameObject.AddComponent<SkeletonBoneAnchors>().bones = ["arm"];
        hero.gameObject.SetActive(true);
        var sword = new GameObject("sword");
        sword.transform.localPosition = new Vector3(0.5f, 0, 0);
        SpineManager.Attach(hero.gameObject, "leg", sword);
        Assert.Null(sword.transform.parent);
        Assert.Equal(["Attach leg is Error!'hero' has no bone follower named 'leg'"], _log.Infos);

        SpineManager.Attach(hero.gameObject, "arm", sword);
        Assert.Equal("arm", sword.transform.parent!.name);
        Assert.Equal(0.5f, sword.transform.localPosition.x);
        _host.Step(30);   // half a second of idle: the arm has turned 45 degrees about (1, 0.8)
        // The sword keeps its local offset of 0.5 under the arm, so at 45 degrees it lies 0.5 *
        // 0.7071 = 0.354 further along both axes, at about (1.354, 1.154).
        Assert.Equal(1f + 0.5f * MathF.Sqrt(0.5f), sword.transform.position.x, 2);
        Assert.Equal(0.8f + 0.5f * MathF.Sqrt(0.5f), sword.transform.position.y, 2);
    }

    [Fact]
    public void Mixes_set_from_Lua_crossfade_the_track_and_outlive_a_skin_change()
    {
        WorldSkeleton hero = SkeletonFixture.World("hero");
        Lua("""
            local hero = CS.Moonshell.GameObject.Find('hero')
            S.SetDefaultMix(hero, 0.25)
            S.SetMix(hero, 'walk', 'idle', 0.5)
            S.SetMix(nil, 'walk', 'idle', 0.5)
            S.Play(hero, 'walk', true)
            S.Play(hero, 'idle', true)
            """);
        // The pair's own 0.5 wins over the default 0.25. The SetMix call with nil has no effect
        // and does not stop the chunk.
        Assert.Equal(0.5f, hero.state!.GetTrack(0)!.mixDuration);
        SpineManager.Skin(hero.gameObject, "blue");                 // a fresh animator keeps the mixes
        SpineManager.Play(hero.gameObject, "idle", true);
        SpineManager.Play(hero.gameObject, "walk", true);
        // A pair counts in one direction: idle to walk has no mix of its own, so the default
        // applies.
        Assert.Equal(0.25f, hero.state!.GetTrack(0)!.mixDuration);
        var e = Assert.ThrowsAny<Exception>(() => Lua("S.SetDefaultMix(CS.Moonshell.GameObject.Find('hero'), -1)"));
        Assert.Contains("a mix duration is a finite number of seconds, 0 or more", e.Message);
    }
}
