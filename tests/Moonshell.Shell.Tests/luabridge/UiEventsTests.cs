/*
 * Feeds simulated mouse and touch input to a small UI built from a template and checks what
 * arrives in Lua. The constructor registers the shell's components, instantiates the panel and
 * adds listeners that write clicks and pointer-downs to the trace. Each test then queues input and
 * steps the host, since input takes effect only in a step. One test reads the trace, the other the
 * global UI_TOUCH that CheckUI sets.
 */
using Moonshell.Engine;

namespace Moonshell.Shell.Tests.luabridge;

/// <summary>UI events reaching Lua: a template binds a button's click to the notifier, and CheckUI tells presses on the UI from presses on the world.</summary>
/// <remarks>The 800 x 600 screen shows a 400 x 300 canvas at twice its size; the button covers pixels 0 to 200 on both axes.</remarks>
[Collection("Shell")]
public sealed class UiEventsTests : LuaHostFixture
{
    /// <summary>
    /// The bindings refer to the button by its id "play", while the constructor looks it up by its
    /// name "Play". On_Click gets the fixed text "play" as its argument; On_PointerDown names no
    /// argument.
    /// </summary>
    private const string Panel = """
        {
          "version": 1,
          "root": {
            "id": "canvas", "name": "Canvas",
            "components": [
              { "type": "RectTransform" },
              { "type": "Canvas", "fields": { "referenceResolution": [400, 300] } },
              { "type": "CheckUI" }
            ],
            "children": [
              {
                "id": "play", "name": "Play",
                "components": [
                  { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 100] } },
                  { "type": "Image" },
                  { "type": "Button" },
                  { "type": "LuaNotifier" },
                  { "type": "UiEventBinding", "fields": {
                      "onClick": { "calls": [ { "target": { "ref": "play" }, "component": "LuaNotifier", "method": "On_Click", "argument": "Text", "text": "play" } ] },
                      "onPointerDown": { "calls": [ { "target": { "ref": "play" }, "component": "LuaNotifier", "method": "On_PointerDown" } ] }
                  } }
                ]
              }
            ]
          }
        }
        """;

    public UiEventsTests()
    {
        // The template names CheckUI, LuaNotifier and UiEventBinding by type, so these must be
        // registered before it is instantiated.
        ShellComponents.Register(_host.Engine.Components);
        var panel = EngineObject.Instantiate(ObjectTemplate.Parse(Panel, "panel.template"));
        Env.Globals.Set("notifier", panel.transform.Find("Play")!.GetComponent<LuaNotifier>());
        // UI_TOUCH starts as a string, so a false seen later must have been written by CheckUI and
        // is not just a value nobody set.
        Lua("""
            UI_TOUCH = 'unset'
            notifier:AddListener(notifier.KEY_ONCLICK, function(r) log('click:' .. r:get('text') .. ':' .. r:get('pointerPress').name) end)
            notifier:AddListener(notifier.KEY_ONPOINTERDOWN, function(r) log('down:' .. r:get('pointerPress').name) end)
            """);
        _host.Step();
    }

    [Fact]
    public void A_button_bound_in_a_template_notifies_its_click_with_the_fixed_text_and_the_selection()
    {
        // Pixel (100,100) is the middle of the button. Press and release go into separate steps so
        // that each is handled in a frame of its own.
        _host.Input.MoveMouse(100f, 100f).PressMouse();
        _host.Step();
        _host.Input.ReleaseMouse();
        _host.Step();
        Assert.Equal("down:Play click:play:Play", Trace());

        // Released away from the button: no click.
        _host.Input.PressMouse();
        _host.Step();
        // The press began on the button, so its pointer-down is reported, but the release at
        // (600,500) is outside it. The trace holds only this second round, because the earlier
        // Trace call already took the first.
        _host.Input.MoveMouse(600f, 500f).ReleaseMouse();
        _host.Step();
        Assert.Equal("down:Play", Trace());
    }

    [Fact]
    public void UI_TOUCH_is_true_for_a_press_over_the_button_false_over_the_world_and_kept_while_a_finger_moves()
    {
        _host.Input.TouchDown(0, 100f, 100f);
        _host.Step();
        Assert.Equal(true, Lua("return UI_TOUCH"));
        // Lifting the finger ends the first touch, so the next TouchDown with the same finger
        // number counts as a new press and is judged again.
        _host.Input.TouchUp(0, 100f, 100f);
        _host.Step();

        _host.Input.TouchDown(0, 600f, 500f);
        _host.Step();
        Assert.Equal(false, Lua("return UI_TOUCH"));
        _host.Input.TouchMove(0, 100f, 100f); // onto the button after it began
        _host.Step();
        // The finger is now over the button, yet the value stays false: it is decided where the
        // touch begins, not on each move.
        Assert.Equal(false, Lua("return UI_TOUCH"));
    }
}
