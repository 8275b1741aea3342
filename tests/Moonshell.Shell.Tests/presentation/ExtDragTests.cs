/*
 * Drives an ExtDrag component with scripted touches and checks what it reports to Lua and where it
 * puts its object. The constructor sets up a camera, an object called piece with a collider and a
 * drag, and a global Lua table of the same name whose callbacks append to calls. A test queues a
 * touch, steps the host so that a frame handles it, then reads positions or takes the noted calls
 * through Calls, which also empties the list. A queued touch has no effect until the next step, so
 * the order of input and steps decides the result.
 */
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Engine.Physics;
using Moonshell.Engine.Physics2D;
using Moonshell.Engine.UI;

namespace Moonshell.Shell.Tests.presentation;

/// <summary>Dragging with scripted touches: 800 x 600 pixels over 8 x 6 world units (100 pixels a unit, world (0, 0) at pixel (400, 300)), 60 frames a second.</summary>
[Collection("Shell")]
public sealed class ExtDragTests : LuaFixture
{
    private readonly GameObject _piece;
    private readonly ExtDrag _drag;

    public ExtDragTests()
        : base(1.0 / 60.0)
    {
        _host.Engine.Screen.SetSize(800, 600);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 3f;
        cam.transform.position = new Vector3(0f, 0f, -10f);
        _piece = new GameObject("piece");
        _piece.AddComponent<BoxCollider2D>();
        _drag = _piece.AddComponent<ExtDrag>();
        // BID_MOVED must hold a boolean before a touch arrives, or the handlers raise an error.
        // DragBegin asserts its self and go arguments before it notes anything, so a wrong
        // argument shows up as a missing entry in calls.
        Lua("""
            BID_MOVED = false
            calls = {}
            local function v(p) return string.format('(%.4g,%.4g)', p.x, p.y) end
            local function note(...) calls[#calls + 1] = table.concat({...}, ' ') end
            piece = {
                DragBegin = function(self, go, at, ext) assert(self == piece and go.name == 'piece') note('begin', v(at), tostring(ext and ext.tag)) end,
                DragMove = function(self, go, at, ext) note('move', v(at)) end,
                DragEnded = function(self, go, at, stayed, ext) note('ended', v(at), tostring(stayed), tostring(ext and ext.tag)) end,
            }
            """);
        // Must follow the chunk: given null, the drag takes the global table named after its
        // object, and it logs a warning when there is none.
        _drag.Initialize(null);
    }

    private string Calls()
    {
        var text = LuaText("local s = table.concat(calls, '; ') calls = {} return s");
        return text;
    }

    private Vector3 At => _piece.transform.position;

    /// <summary>
    /// DragBegin gets world units and DragEnded gets pixels: pixel (420, 310) is ((420 - 400) /
    /// 100, (310 - 300) / 100) = (0.2, 0.1) in the first and stays (420,310) in the second. The
    /// true says that the pointer stayed in place.
    /// </summary>
    [Fact]
    public void A_press_and_release_in_place_reports_begin_and_ended_with_true_and_no_move()
    {
        _drag.InitExtLuaTable((Moonshell.Lua.LuaTable)Lua("return {tag = 'extra'}")!);
        _host.Input.TouchDown(0, 420f, 310f);
        _host.Step(3);
        _host.Input.TouchUp(0, 420f, 310f);
        _host.Step(2);
        Assert.Equal("begin (0.2,0.1) extra; ended (420,310) true extra", Calls());
        Assert.Equal(Vector3.zero, At);
        Assert.Equal(new Vector3(420f, 310f, 0f), _drag._lastPosition);
    }

    /// <summary>
    /// A frame closes 0.75 of the gap to the pointer less the grab offset. From 0 towards 1.0 that
    /// gives 0.75, then 0.75 + 0.25 * 0.75 = 0.9375; the release adds no step, so the object rests
    /// short of the target.
    /// </summary>
    [Fact]
    public void A_drag_follows_three_quarters_of_the_way_each_frame_keeping_the_grab_offset_and_ends_with_false()
    {
        _host.Input.TouchDown(0, 420f, 300f);     // grabbed 0.2 units right of the centre
        _host.Step();
        _host.Input.TouchMove(0, 520f, 300f);     // pointer at 1.2: the target is 1.0
        _host.Step(2);
        _host.Input.TouchUp(0, 520f, 300f);
        _host.Step();
        Assert.Equal("begin (0.2,0) nil; move (0.75,0); move (0.9375,0); ended (520,300) false nil", Calls());
        Assert.Equal(0.9375f, At.x, 5);
    }

    /// <summary>
    /// The pull covers 5 / 60 = 0.0833 units a frame and overrides the pointer, which waits at (3,
    /// 2). Five frames reach 0.4167, the sixth lands on 0.5, and the exact comparison from there on
    /// rules out overshoot and creep.
    /// </summary>
    [Fact]
    public void A_snap_target_half_a_unit_away_pulls_the_object_at_five_units_a_second_then_holds_it_exactly()
    {
        _drag.fixedPosition = new Vector3(0.5f, 0f, 0f);
        _host.Input.TouchDown(0, 400f, 300f);
        _host.Step();
        _host.Input.TouchMove(0, 700f, 500f);
        var xs = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            _host.Step();
            xs.Add(At.x);
        }
        for (int i = 0; i < 5; i++)
            Assert.Equal((i + 1) * 5f / 60f, xs[i], 4);
        Assert.Equal([0.5f, 0.5f, 0.5f], xs.Skip(5).ToArray());
        Assert.Equal(0f, At.y);
    }

    /// <summary>
    /// With bidEnded false a release can start a glide, and the first follow step is fast enough
    /// for one. The pull to the snap target has to discard that speed, or the object would slide
    /// off its place.
    /// </summary>
    [Fact]
    public void A_release_once_the_snap_target_has_pulled_the_object_in_leaves_it_there_without_the_follow_steps_glide()
    {
        _drag.bidEnded = false;
        _host.Input.TouchDown(0, 400f, 300f);
        _host.Step();
        _host.Input.TouchMove(0, 500f, 300f);    // followed fast: 0.75 units in a frame
        _host.Step();
        _drag.fixedPosition = new Vector3(1f, 0f, 0f);   // near its place now, as a game sets it in DragMove
        _host.Input.TouchMove(0, 510f, 300f);
        _host.Step(4);
        Assert.Equal(1f, At.x, 5);
        _host.Input.TouchUp(0, 510f, 300f);
        _host.Step(10);
        Assert.Equal(1f, At.x, 5);
        Assert.False(_drag._inertiaEnable);
    }

    [Fact]
    public void With_bid_ended_true_a_release_after_a_fast_drag_starts_no_glide()
    {
        FastDragRight();
        _host.Step(5);
        Assert.Equal(2.25f, At.x, 5);
        Assert.False(_drag._inertiaEnable);
    }

    /// <summary>
    /// The follow step leaves a speed of 1.5 units a frame, which is capped at 0.8. A glide step
    /// moves by the current speed and then multiplies it by 0.8; the glide ends once the speed is
    /// below 0.01.
    /// </summary>
    [Fact]
    public void With_bid_ended_false_the_object_glides_at_most_point_eight_a_frame_slowing_by_a_fifth_until_it_stops()
    {
        _drag.bidEnded = false;
        _piece.transform.position = new Vector3(-3f, 0f, 0f);
        _host.Input.TouchDown(0, 100f, 300f);
        _host.Step();
        _host.Input.TouchMove(0, 300f, 300f);    // 2 units right: the follow step moves 1.5
        _host.Step();
        _host.Input.TouchUp(0, 300f, 300f);
        var steps = new List<float>();
        float last = At.x;
        // The release is handled in the first step, so _inertiaEnable can be tested only after it;
        // hence a do loop. The limit of 100 keeps a glide that does not stop from hanging the
        // test.
        do
        {
            _host.Step();
            steps.Add(At.x - last);
            last = At.x;
        }
        while (_drag._inertiaEnable && steps.Count < 100);
        Assert.Equal(0.8f, steps[0], 5);
        for (int i = 1; i < steps.Count; i++)
            Assert.Equal(steps[i - 1] * 0.8f, steps[i], 4);
        // After 20 steps the speed is 0.8 * 0.8^20 = 0.0092, while the last step still moved 0.8 *
        // 0.8^19 = 0.0115.
        Assert.True(Math.Abs(_drag._velocity.x) < 0.01f);
        Assert.Equal(20, steps.Count);   // 0.8 * 0.8^k first falls below 0.01 at k = 20
        _host.Step(3);
        Assert.Equal(last, At.x);
    }

    /// <summary>
    /// The pull back is a fifth of the overshoot, made in the frame that crosses the bound: 4.1 -
    /// 0.1 * 0.2 = 4.08. It is not repeated, so the object comes to rest slightly outside the
    /// bound.
    /// </summary>
    [Fact]
    public void A_glide_that_crosses_the_screen_bound_stops_there_and_is_pulled_back_a_fifth_once()
    {
        _drag.bidEnded = false;
        _piece.transform.position = new Vector3(3.5f, 0f, 0f);   // half the screen is 4 units
        _host.Input.TouchDown(0, 750f, 300f);
        _host.Step();
        _host.Input.TouchMove(0, 790f, 300f);
        _host.Step();
        Assert.Equal(3.8f, At.x, 5);        // followed 0.3 units: the glide's speed
        _host.Input.TouchUp(0, 790f, 300f);
        _host.Step();                        // the glide's first step reaches 4.1, past the bound at 4
        Assert.Equal(4.1f + (4f - 4.1f) * 0.2f, At.x, 4);
        _host.Step();
        Assert.Equal(4.08f, At.x, 4);
        Assert.False(_drag._inertiaEnable);
        Assert.Equal(Vector3.zero, _drag._velocity);
    }

    /// <summary>
    /// With isClick set, DragMove gets pixels instead of world units, while DragBegin still gets
    /// units. The second move comes from a frame in which the pointer rested, so a report needs no
    /// motion in that frame.
    /// </summary>
    [Fact]
    public void In_click_mode_a_drag_reports_the_pointers_screen_position_every_frame_and_moves_nothing()
    {
        _drag.isClick = true;
        _host.Input.TouchDown(0, 400f, 300f);
        _host.Step();
        _host.Input.TouchMove(0, 450f, 320f);
        _host.Step(2);
        _host.Input.TouchUp(0, 450f, 320f);
        _host.Step();
        Assert.Equal("begin (0,0) nil; move (450,320); move (450,320); ended (450,320) false nil", Calls());
        Assert.Equal(Vector3.zero, At);
    }

    /// <summary>
    /// The rectangle spans x 350 to 450 and y 280 to 320: (440, 310) is inside, 460 is past the
    /// right edge and 321 past the top. DragEnded gets no stayed flag in this mode; both trailing
    /// arguments are nil.
    /// </summary>
    [Fact]
    public void In_image_click_mode_a_press_and_a_release_inside_the_images_rectangle_are_reported_in_screen_pixels()
    {
        // The shared piece lies under the same pixels and would note calls of its own.
        _piece.SetActive(false);
        var icon = new GameObject("icon");
        icon.AddComponent<RectTransform>().sizeDelta = new Vector2(100f, 40f);
        icon.AddComponent<Image>();
        var drag = icon.AddComponent<ExtDrag>();
        drag.is_image = true;
        Lua("""
            local function note(...) calls[#calls + 1] = table.concat({...}, ' ') end
            icon = {
                DragBegin = function(self, go, at, ext, more) note('begin', go.name, at.x, at.y, tostring(ext), tostring(more)) end,
                DragEnded = function(self, go, at, ext, more) note('ended', go.name, at.x, at.y, tostring(ext), tostring(more)) end,
            }
            """);
        drag.Initialize(null);
        foreach (var (x, y) in new[] { (440f, 310f), (460f, 300f), (400f, 321f) })   // inside the 100 x 40 rectangle about the centre, then beside it twice
        {
            _host.Input.TouchDown(0, x, y);
            _host.Step();
            _host.Input.TouchUp(0, x, y);
            _host.Step();
        }
        Assert.Equal("begin icon 440.0 310.0 nil nil; ended icon 440.0 310.0 nil nil", Calls());
        Assert.Equal(Vector3.zero, icon.transform.position);
    }

    /// <summary>
    /// The count covers the whole log, so the miss has to come first: it leaves 0, and the tap on
    /// the box brings the total to 2.
    /// </summary>
    [Fact]
    public void In_image_click_mode_the_ray_through_the_pointer_reports_a_hit_on_a_box_collider_in_each_frame_of_the_touch()
    {
        _piece.SetActive(false);
        var icon = new GameObject("icon");
        icon.AddComponent<RectTransform>().sizeDelta = new Vector2(100f, 40f);
        icon.AddComponent<Image>();
        icon.AddComponent<ExtDrag>().is_image = true;
        var box = new GameObject("box");
        box.AddComponent<BoxCollider>();
        box.transform.position = new Vector3(2f, 0f, 0f);   // under pixel (600, 300)
        // A tap beside the box hits nothing; a tap on it hits in the frame it goes down and the frame it comes up.
        foreach (var (x, hits) in new[] { (400f, 0), (600f, 2) })
        {
            _host.Input.TouchDown(0, x, 300f);
            _host.Step();
            _host.Input.TouchUp(0, x, 300f);
            _host.Step();
            Assert.Equal(hits, _log.Texts(LogKind.Info).Count(t => t.EndsWith("Hit!!!", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// The host logs the component's exception instead of letting it out of Step, so the test looks
    /// for the failure in the log.
    /// </summary>
    [Fact]
    public void In_image_click_mode_an_object_without_an_image_fails_the_frame_with_an_error()
    {
        var drag = new GameObject("bare").AddComponent<ExtDrag>();
        drag.is_image = true;
        _host.Input.TouchDown(0, 400f, 300f);
        _host.Step();
        Assert.Contains(_log.Texts(LogKind.Exception), e => e.Contains("has no image component"));
    }

    /// <summary>
    /// A true BID_MOVED silences the whole gesture without an error, so the log holds no exception
    /// when the second half starts. Nil does not count as false: the handler raises an error and
    /// the object stays put.
    /// </summary>
    [Fact]
    public void While_bid_moved_is_true_nothing_happens_and_a_bid_moved_that_is_not_a_boolean_fails_each_handler()
    {
        Lua("BID_MOVED = true");
        _host.Input.TouchDown(0, 400f, 300f);
        _host.Step();
        _host.Input.TouchMove(0, 500f, 300f);
        _host.Step();
        _host.Input.TouchUp(0, 500f, 300f);
        _host.Step();
        Assert.Equal("", Calls());
        Assert.Empty(_log.Texts(LogKind.Exception));

        Lua("BID_MOVED = nil");
        _host.Input.TouchDown(0, 400f, 300f);
        _host.Step();
        Assert.Equal("", Calls());
        Assert.Contains(_log.Texts(LogKind.Exception), e => e.Contains("BID_MOVED must be a boolean"));
        Assert.Equal(Vector3.zero, At);
    }

    /// <summary>
    /// There is no global called loose, hence the warning. The touch starts at pixel 200, over the
    /// object at -2 and clear of the piece in the middle; 1 unit of pointer travel gives -2 + 0.75
    /// = -1.25.
    /// </summary>
    [Fact]
    public void Initialize_without_a_table_warns_and_the_drag_still_moves_the_object()
    {
        var loose = new GameObject("loose");
        loose.transform.position = new Vector3(-2f, 0f, 0f);
        loose.AddComponent<BoxCollider2D>();
        var drag = loose.AddComponent<ExtDrag>();
        drag.Initialize(null);
        Assert.Contains("[ExtDrag] Initialize : mLuaTable is null:loose", _log.Texts(LogKind.Warning));
        _host.Input.TouchDown(0, 200f, 300f);
        _host.Step();
        _host.Input.TouchMove(0, 300f, 300f);
        _host.Step();
        Assert.Equal(-1.25f, loose.transform.position.x, 5);
    }

    /// <summary>
    /// At 100 pixels a unit the 200 x 100 sprite gives a 2 x 1 box. The factor multiplies collider
    /// sizes: 3 takes the piece's box from 1 x 1 to 3 x 3 and its radius from 0.5 to 1.5.
    /// </summary>
    [Fact]
    public void A_sprite_without_a_collider_gets_a_trigger_box_of_its_size_and_scaled_resizes_box_and_circle()
    {
        var go = new GameObject("sprite");
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(new Texture2D(200, 100, new byte[200 * 100 * 4]));
        var drag = go.AddComponent<ExtDrag>();
        _host.Step();
        var box = go.GetComponent<BoxCollider2D>()!;
        Assert.True(box.isTrigger);
        Assert.Equal(new Vector2(2f, 1f), box.size);
        var circle = _piece.AddComponent<CircleCollider2D>();
        var withCircle = _piece.AddComponent<ExtDrag>();
        _host.Step();
        withCircle.scaled(3f);
        Assert.Equal((new Vector2(3f, 3f), 1.5f), (_piece.GetComponent<BoxCollider2D>()!.size, circle.radius));
        drag.scaled(0.5f);
        Assert.Equal(new Vector2(1f, 0.5f), box.size);
    }

    /// <summary>
    /// The result lists fixedPosition.x, bidEnded, isClick, is_image and the table, in that order.
    /// -9999 is the x that fixedPosition starts with, written back here through a plain Lua table.
    /// The last word is piece although the script assigned an empty table to LuaTable, so that
    /// assignment does not change what is read back.
    /// </summary>
    [Fact]
    public void Scripts_reach_the_drag_fields_by_name()
    {
        _host.Step();
        Assert.Equal("-9999 true false false piece", LuaText("""
            local d = CS.Moonshell.GameObject.Find('piece'):GetComponent(typeof(CS.ExtDrag))
            d.fixedPosition = {x = d.fixedPosition.x, y = 1, z = 0}
            d.LuaTable = {}
            d:SetDragType() d:clearInertia() d:ForceDragMove(nil)
            return string.format('%g', d.fixedPosition.x) .. ' ' .. tostring(d.bidEnded) .. ' ' .. tostring(d.isClick) .. ' '
                .. tostring(d.is_image) .. ' ' .. (d.LuaTable == piece and 'piece' or 'other')
            """));
    }

    /// <summary>
    /// Six values are registered: the callback table, its two functions, two extra tables and the
    /// function given to ForceDragMove. The chunk's locals end with it, so whatever two collections
    /// leave in weak is kept alive by the drag; a handle not released on destruction would keep the
    /// last count above 0.
    /// </summary>
    [Fact]
    public void The_tables_and_functions_a_drag_holds_are_let_go_when_replaced_and_when_it_is_destroyed()
    {
        // A weak table counts what Lua can still reach only through the drag's handles.
        Lua("""
            weak = setmetatable({}, { __mode = 'k' })
            local function held(v) weak[v] = true return v end
            local t = held({ DragBegin = held(function() end), DragEnded = held(function() end) })
            holder = CS.Moonshell.GameObject('holder')
            local d = holder:AddComponent(typeof(CS.ExtDrag))
            d:Initialize(t)
            d:InitExtLuaTable(held({}))
            d:InitExtLuaTable(held({}))
            d:ForceDragMove(held(function() end))
            function count() collectgarbage('collect') collectgarbage('collect') local n = 0 for _ in pairs(weak) do n = n + 1 end return n end
            """);
        // The first extra table was replaced: 5 of the 6 are still held.
        Assert.Equal(5L, Lua("return count()"));
        Lua("CS.Moonshell.Object.Destroy(holder) holder = nil");
        _host.Step();
        Assert.Equal(0L, Lua("return count()"));
    }

    // Grabs the centre, then throws the pointer 3 units right in one frame (the follow step moves 2.25 units); the release comes with the next frame.
    private void FastDragRight()
    {
        _host.Input.TouchDown(0, 400f, 300f);
        _host.Step();
        _host.Input.TouchMove(0, 700f, 300f);
        _host.Step();
        Assert.Equal(2.25f, At.x, 5);
        _host.Input.TouchUp(0, 700f, 300f);
    }
}
