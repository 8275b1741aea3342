/*
 * Puts a UiEventBinding on UI elements and checks which events it passes on and with what value.
 * Simulated mouse input goes in through the host, a step delivers it, and the listeners write what
 * they hear into _heard or a local list, which is then compared in order. Pointer events carry
 * PointerEventData, a scroll area passes its normalised position, and a text field passes itself.
 */
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UserInterface;

/// <summary>The pointer events a UI element hears through its event binding, with their pointer data.</summary>
[Collection("Engine")]
public sealed class UiEventBindingTests
{
    private readonly HeadlessHost _host = TestHost.Make();
    private readonly List<string> _heard = new();

    /// <summary>
    /// Subscribes to five pointer events and logs each as "event:pressed object@pointer x", for
    /// example "down:Panel@20". A value that is not pointer data is logged by its own text, so a
    /// wrong payload shows up in the comparison.
    /// </summary>
    private UiEventBinding Bind(Component element)
    {
        var b = element.gameObject.AddComponent<UiEventBinding>();
        void Hear(EventCallList list, string what) =>
            list.AddListener(v => _heard.Add(what + ":" + (v is PointerEventData d ? d.pointerPress?.name + "@" + d.position.x : v?.ToString())));
        Hear(b.onPointerDown, "down");
        Hear(b.onPointerUp, "up");
        Hear(b.onClick, "click");
        Hear(b.onBeginDrag, "begin");
        Hear(b.onEndDrag, "end");
        return b;
    }

    [Fact]
    public void A_press_on_a_child_reaches_the_bound_parent_and_a_drag_is_no_click()
    {
        _host.Engine.Screen.SetSize(400, 300);
        var canvas = TestUi.Canvas();
        var panel = TestUi.Image("Panel", canvas, 0, 0, 200, 200);
        TestUi.Image("Icon", panel, 10, 10, 50, 50);
        Bind(panel);
        _host.Step();

        // The pointer at (20, 20) lies over the Icon, which has no binding of its own. The events
        // must rise to the Panel and name it as the pressed object.
        _host.Input.MoveMouse(20, 20).PressMouse();
        _host.Step();
        _host.Input.ReleaseMouse();
        _host.Step();
        Assert.Equal("down:Panel@20 up:Panel@20 click:Panel@20", string.Join(" ", _heard));
        _heard.Clear();

        _host.Input.PressMouse();
        _host.Step();
        _host.Input.MoveMouse(25, 20); // under the drag threshold
        _host.Step();
        // The pointer is now 40 from where it went down, so the drag begins and reports x = 60.
        // The release over the same panel then gives up and end, in that order, but no click.
        _host.Input.MoveMouse(60, 20);
        _host.Step();
        _host.Input.ReleaseMouse();
        _host.Step();
        Assert.Equal("down:Panel@20 begin:Panel@60 up:Panel@60 end:Panel@60", string.Join(" ", _heard));
    }

    [Fact]
    public void Pressing_a_button_from_code_makes_the_calls_a_real_click_makes()
    {
        _host.Engine.Screen.SetSize(400, 300);
        var canvas = TestUi.Canvas();
        var clicks = new List<string>();
        var button = TestUi.Button("Count", canvas, 0, 0, 100, 40, clicks);
        button.gameObject.AddComponent<UiEventBinding>().onClick.AddListener(v =>
            _heard.Add("bound:" + (v is PointerEventData d ? d.pointerPress?.name + "@" + d.position.x : v?.ToString())));
        _host.Step();

        _host.Input.MoveMouse(50, 20).PressMouse();
        _host.Step();
        _host.Input.ReleaseMouse();
        _host.Step();
        // Press must raise both the binding's onClick, with pointer data equal to that of the
        // mouse click, and the button's own click listener, hence two equal entries in each list.
        button.Press();
        Assert.Equal("bound:Count@50 bound:Count@50", string.Join(" ", _heard));
        Assert.Equal(["Count", "Count"], clicks);

        // A button that is not interactable ignores Press, so both counts stay at 2.
        button.interactable = false;
        button.Press();
        Assert.Equal(2, _heard.Count);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_scroll_area_reports_its_normalised_position_when_it_moves()
    {
        _host.Engine.Screen.SetSize(400, 300);
        var canvas = TestUi.Canvas();
        var view = TestUi.Image("View", canvas, 0, 0, 100, 100);
        var area = view.gameObject.AddComponent<ScrollArea>();
        area.content = TestUi.Element("Content", view, 0, 0, 100, 300);
        area.horizontal = false;
        var b = view.gameObject.AddComponent<UiEventBinding>();
        var positions = new List<object?>();
        b.onValueChanged.AddListener(positions.Add);
        _host.Step();
        // Only this change may be reported: Assert.Single below also fails if the first step,
        // which settles the layout, raises the event.
        area.normalizedPosition = new Vector2(0f, 0.5f);
        _host.Step();
        var p = Assert.IsType<Vector2>(Assert.Single(positions));
        Assert.Equal(0.5f, p.y, 3);
    }

    [Fact]
    public void A_text_field_that_ends_its_edit_passes_itself()
    {
        _host.Engine.Screen.SetSize(400, 300);
        var canvas = TestUi.Canvas();
        var field = TestUi.Image("Field", canvas, 0, 0, 200, 40).gameObject.AddComponent<TextField>();
        var ended = new List<object?>();
        field.gameObject.AddComponent<UiEventBinding>().onEndEdit.AddListener(ended.Add);
        _host.Step();
        // Selecting the field begins the edit and selecting null ends it. The single entry shows
        // that neither the selection nor the new text raises onEndEdit, and that the value passed
        // is the field, not its text.
        _host.Engine.UI.Select(field);
        field.text = "typed";
        _host.Engine.UI.Select(null);
        Assert.Same(field, Assert.Single(ended));
    }
}
