/*
 * Follows touches from the host's scripted input to Lua listeners. The constructor puts a
 * collider, a GestureBinding and a LuaNotifier on one object, connects the binding's event lists
 * to the notifier's methods, and registers Lua functions that log the record they receive. The
 * test then moves a finger frame by frame and compares the trace.
 */
using Moonshell.Engine;
using Moonshell.Engine.Gestures;
using Moonshell.Engine.Physics2D;

namespace Moonshell.Shell.Tests.luabridge;

/// <summary>A scripted drag on a sprite reaches Lua through its gesture binding and notifier, with the touch keys.</summary>
[Collection("Shell")]
public sealed class GestureEventsTests : LuaHostFixture
{
    public GestureEventsTests()
    {
        var moon = new GameObject("Moon");
        moon.transform.position = new Vector3(1f, 1f, 0f);
        moon.AddComponent<BoxCollider2D>();
        var notifier = moon.AddComponent<LuaNotifier>();
        var binding = moon.AddComponent<GestureBinding>();
        // The call names its component and method as text; nameof keeps that text in step with
        // LuaNotifier when a member is renamed.
        void Bind(EventCallList list, string method) =>
            list.calls.Add(new EventCall { target = moon, component = nameof(LuaNotifier), method = method });
        Bind(binding.onTouchStart, nameof(LuaNotifier.On_TouchStart));
        Bind(binding.onDragStart, nameof(LuaNotifier.On_DragStart));
        Bind(binding.onDrag, nameof(LuaNotifier.On_Drag));
        Bind(binding.onDragEnd, nameof(LuaNotifier.On_DragEnd));
        Bind(binding.onSwipe, nameof(LuaNotifier.On_Swipe));
        Env.Globals.Set("notifier", notifier);
        // Each entry reads name, picked object, touchPoint and screenPoint, separated by colons,
        // with swipeVector added only if the record has one.
        Lua("""
            local function v(p) return string.format('%g,%g', p.x, p.y) end
            local function listen(key, name)
              notifier:AddListener(key, function(r)
                log(name .. ':' .. tostring(r:get('pickedObject') and r:get('pickedObject').name) .. ':' .. v(r:get('touchPoint')) .. ':' .. v(r:get('screenPoint'))
                  .. (r:get('swipeVector') and (':' .. v(r:get('swipeVector'))) or ''))
              end)
            end
            listen(notifier.EASYTOUCH_ONTOUCHSTART, 'start')
            listen(notifier.EASYTOUCH_ONDRAGSTART, 'dragstart')
            listen(notifier.EASYTOUCH_ONDRAG, 'drag')
            listen(notifier.EASYTOUCH_ONDRAGEND, 'dragend')
            listen(notifier.EASYTOUCH_ONSWIPE, 'swipe')
            """);
    }

    [Fact]
    public void A_drag_on_the_sprite_delivers_the_touch_keys_and_a_touch_elsewhere_is_not_its_gesture()
    {
        var (x, y) = Pixel(1f, 1f);
        // Each input is followed by its own frame, so press, two moves and release are handled one
        // at a time.
        _host.Input.TouchDown(0, x, y);
        _host.Step();
        _host.Input.TouchMove(0, x + 50f, y);
        _host.Step();
        _host.Input.TouchMove(0, x + 100f, y - 100f);
        _host.Step();
        _host.Input.TouchUp(0, x + 100f, y - 100f);
        _host.Step();
        // 50 pixels are half a world unit, so 550,400 is 1.5,1. The first move gives dragstart,
        // the second drag, and the release repeats the last position.
        Assert.Equal("start:Moon:1,1:500,400 dragstart:Moon:1.5,1:550,400 drag:Moon:2,0:600,300 dragend:Moon:2,0:600,300", Trace());

        // At the same scale pixel 100,100 is world -3,-2, well away from Moon at 1,1.
        _host.Input.TouchDown(1, 100f, 100f);
        _host.Step();
        _host.Input.TouchMove(1, 200f, 100f);
        _host.Step();
        Assert.Equal("", Trace()); // picked nothing: not the sprite's gesture
    }
}
