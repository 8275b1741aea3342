/*
 * Plays mouse, touch, wheel and keyboard input into a headless host and checks how buttons, scroll
 * areas and text fields respond. Input queued on host.Input takes effect at the next Step, so each
 * test queues, steps and then reads states, positions or logged callbacks; several inputs queued
 * before one step arrive in the same frame. Make supplies the shared setting, and coordinates
 * count from the bottom left, with y upward.
 */
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UserInterface;

using UI = Moonshell.Engine.UI.UI;

[Collection("Engine")]
public class UiInputTests
{
    /// <summary>
    /// Makes a 400 x 300 screen with one canvas, so positions in the tests can be read as both
    /// pixels and canvas units.
    /// </summary>
    private static (HeadlessHost Host, Canvas Canvas) Make()
    {
        var host = TestHost.Make();
        host.Engine.Screen.SetSize(400, 300);
        return (host, TestUi.Canvas());
    }

    [Fact]
    public void AButtonShowsItsStatesAndClicksOnlyWhenReleasedOverIt()
    {
        var (host, canvas) = Make();
        var clicks = new List<string>();
        var a = TestUi.Button("a", canvas, 0, 0, 100, 100, clicks);
        var b = TestUi.Button("b", canvas, 200, 0, 100, 100, clicks);
        var off = TestUi.Button("off", canvas, 0, 200, 100, 100, clicks);
        off.interactable = false;
        a.pressedColor = new Color(0.5f, 0, 0, 1);
        var image = a.GetComponent<Image>()!;
        // This point lies outside all three buttons, so that the first states are seen without a
        // highlight.
        host.Input.MoveMouse(390, 150);
        host.Step();
        Assert.Equal((SelectionState.Normal, SelectionState.Disabled), (a.currentState, off.currentState));
        Assert.Equal(off.disabledColor, off.GetComponent<Image>()!.drawnColor);

        host.Input.MoveMouse(50, 50);
        host.Step();
        Assert.Equal(SelectionState.Highlighted, a.currentState);
        host.Input.PressMouse();
        host.Step();
        Assert.Equal(SelectionState.Pressed, a.currentState);
        Assert.Equal(new Color(0.5f, 0, 0, 1), image.drawnColor);
        Assert.Same(a.gameObject, UI.selectedObject);
        host.Input.MoveMouse(250, 50); // off it while held: not pressed, b not highlighted either
        host.Step();
        Assert.Equal((SelectionState.Normal, SelectionState.Normal), (a.currentState, b.currentState));
        host.Input.ReleaseMouse(); // released over b: no click
        host.Step();
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Highlighted, b.currentState);

        // A click within one frame, a touch click, and a press on the disabled button.
        host.Input.PressMouse().ReleaseMouse();
        // The pointer is still at (250, 50), so this quick click goes to b. The touch then clicks
        // a, and the press on the disabled button adds nothing, which gives the order "b", "a"
        // below.
        host.Step();
        host.Input.TouchDown(3, 50, 50);
        host.Step();
        host.Input.TouchUp(3, 50, 50);
        host.Step();
        host.Input.MoveMouse(50, 250).PressMouse().ReleaseMouse();
        host.Step();
        Assert.Equal(["b", "a"], clicks);
        Assert.Null(UI.selectedObject); // a press on nothing that takes the selection clears it
    }

    [Fact]
    public void AClickListenerThatFailsIsLoggedAndTheOthersRun()
    {
        var (host, canvas) = Make();
        using var log = new LogCapture();
        var clicks = new List<string>();
        var a = TestUi.Button("a", canvas, 0, 0, 100, 100);
        // The failing listener is added first on purpose: the second runs only if the exception is
        // caught for each listener separately.
        a.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        a.onClick.AddListener(() => clicks.Add("second"));
        host.Input.MoveMouse(10, 10).PressMouse().ReleaseMouse();
        host.Step();
        Assert.Equal(["second"], clicks);
        Assert.Contains(log.Entries, e => e.Text.Contains("boom"));
    }

    [Fact]
    public void AScrollAreaDragsAndWheelsItsContentWithinLimitsAndADragIsNoClick()
    {
        var (host, canvas) = Make();
        var clicks = new List<string>();
        var view = TestUi.Image("view", canvas, 0, 0, 100, 100);
        var area = view.gameObject.AddComponent<ScrollArea>();
        var content = TestUi.Element("content", view, 0, 0, 100, 300);
        // Anchor and pivot at the top left make anchoredPosition.y the distance scrolled. With
        // content of 300 in a view of 100 it runs from 0 at the top to 200 at the bottom, while
        // normalizedPosition.y runs from 1 to 0.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.zero; // top at the view's top
        area.content = content;
        area.horizontal = false;
        var item = TestUi.Button("item", content, 0, 200, 100, 100, clicks); // the top third
        var below = TestUi.Button("below", content, 0, 0, 100, 100, clicks); // hidden below the view
        host.Step();
        Assert.Equal(new Vector2(0, 1), area.normalizedPosition);
        Assert.Null(UI.Raycast(new Vector2(50, -50))); // clipped away

        host.Input.MoveMouse(50, 20).PressMouse();
        host.Step();
        host.Input.MoveMouse(50, 25); // within the threshold: still a press
        host.Step();
        Assert.Equal(SelectionState.Pressed, item.currentState);
        host.Input.MoveMouse(50, 90);
        host.Step();
        // The pointer went from 20 to 90, and the content follows by the full 70, counted from the
        // press and not from where the threshold was passed.
        Assert.Equal(70f, content.anchoredPosition.y, 3);
        host.Input.MoveMouse(50, 500).ReleaseMouse(); // past the end: held at the bottom
        host.Step();
        Assert.Equal(200f, content.anchoredPosition.y, 3);
        Assert.Equal(0f, area.normalizedPosition.y, 3);
        Assert.Empty(clicks);
        // At the bottom limit the lowest third of the content fills the view, so the button there
        // can now be hit.
        Assert.Same(below.gameObject, UI.Raycast(new Vector2(50, 50)));

        host.Input.MoveMouse(50, 50).Scroll(0, 2); // wheel up: 2 x 20 units back toward the top
        host.Step();
        Assert.Equal(160f, content.anchoredPosition.y, 3);
        // Half of the 200-unit range is 100.
        area.normalizedPosition = new Vector2(0, 0.5f);
        host.Step();
        Assert.Equal(100f, content.anchoredPosition.y, 3);
    }

    [Fact]
    public void FingersThatGoDownWithTheWheelScrollNothingAndClickNothing()
    {
        var (host, canvas) = Make();
        var clicks = new List<string>();
        var view = TestUi.Image("view", canvas, 0, 0, 200, 100);
        var area = view.gameObject.AddComponent<ScrollArea>();
        // The content's top edge lies at -200 + 300 = 100, the top of the view, so both buttons
        // start fully visible.
        var content = TestUi.Element("content", view, 0, -200, 200, 300);
        area.content = content;
        TestUi.Button("left", content, 0, 200, 100, 100, clicks);
        TestUi.Button("right", content, 100, 200, 100, 100, clicks);
        host.Step();
        // The window's wheel pinch: two fingers either side of the pointer with the wheel's turn, lifted later.
        host.Input.MoveMouse(100, 50).Scroll(0, -1).TouchDown(0, 40, 50).TouchDown(1, 160, 50);
        host.Step();
        // Each finger lifts over the button it went down on, which would normally be a click. The
        // fingers also move 2 units apart, and neither that nor the lift may scroll the content
        // beyond the wheel's own notch.
        host.Input.TouchUp(0, 38, 50).TouchUp(1, 162, 50);
        host.Step(2);
        Assert.Empty(clicks);
        Assert.Equal(-180f, content.anchoredPosition.y, 3); // one notch toward the end: 20 units
    }

    [Fact]
    public void ATextFieldTakesTypingAtItsCaretSubmitsAndEndsItsEdit()
    {
        var (host, canvas) = Make();
        var fieldImage = TestUi.Image("field", canvas, 0, 0, 200, 40);
        var shown = TestUi.Element("text", fieldImage, 0, 0, 200, 40).gameObject.AddComponent<Text>();
        var hint = TestUi.Element("hint", fieldImage, 0, 0, 200, 40).gameObject.AddComponent<Text>();
        var field = fieldImage.gameObject.AddComponent<TextField>();
        field.textComponent = shown;
        field.placeholder = hint;
        field.characterLimit = 8;
        var events = new List<string>();
        field.onValueChanged.AddListener(v => events.Add("changed " + v));
        field.onSubmit.AddListener(v => events.Add("submit " + v));
        field.onEndEdit.AddListener(v => events.Add("end " + v));
        host.Step();
        // The hint shows while the field is empty and not being edited; gaining focus hides it.
        Assert.True(hint.enabled);

        host.Input.MoveMouse(10, 10).PressMouse().ReleaseMouse();
        host.Step();
        Assert.True(field.isFocused);
        Assert.False(hint.enabled);
        host.Input.Type("héllo");
        host.Step();
        // The arrow moves the caret to before the "o", so the typed text lands there. The newline
        // is neither inserted nor taken as a submit, and the whole batch raises one change event.
        host.Input.PressKey(KeyCode.LeftArrow).Type("\U0001F600你\n");
        host.Step();
        Assert.Equal("héll\U0001F600你o", field.text);
        Assert.Equal("héll\U0001F600你o", shown.text);
        // Backspace acts before the typing and removes the character left of the caret. The limit
        // of 8 counts the emoji as one character although it takes two UTF-16 units, so two of the
        // three typed characters fit.
        host.Input.ReleaseKey(KeyCode.LeftArrow).PressKey(KeyCode.Backspace).Type("界界界"); // 6 left, room for 2
        host.Step();
        Assert.Equal("héll\U0001F600界界o", field.text);
        host.Input.ReleaseKey(KeyCode.Backspace).PressKey(KeyCode.Home);
        host.Step();
        Assert.Equal(0, field.caretPosition);
        Assert.Equal(0f, field.caretRect.x, 3);
        // Return submits first and then ends the edit, so the log has "submit" before "end".
        host.Input.ReleaseKey(KeyCode.Home).PressKey(KeyCode.Return);
        host.Step();
        Assert.False(field.isFocused);
        Assert.Equal(["changed héllo", "changed héll\U0001F600你o", "changed héll\U0001F600界界o", "submit héll\U0001F600界界o", "end héll\U0001F600界界o"], events);

        events.Clear();
        // The pointer is still over the field, so this click starts a new edit. Leaving it by a
        // press elsewhere gives only "end", with no submit and, as the text is unchanged, no
        // change event.
        host.Input.ReleaseKey(KeyCode.Return).PressMouse().ReleaseMouse();
        host.Step();
        host.Input.MoveMouse(300, 200).PressMouse().ReleaseMouse(); // a press elsewhere ends the edit
        host.Step();
        Assert.Equal(["end héll\U0001F600界界o"], events);
    }
}
