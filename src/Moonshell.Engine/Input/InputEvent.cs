using System.Globalization;

namespace Moonshell.Engine;

/// <summary>The kinds of event an input file holds, each with its word in the file (<see cref="InputEvent.KindNames"/>).</summary>
public enum InputEventKind
{
    Mouse,
    Press,
    Release,
    Scroll,
    TouchDown,
    TouchMove,
    TouchUp,
    TouchCancel,
    KeyDown,
    KeyUp,
    Text,
}

/// <summary>One line of an input file: what the input source reports at the start of a frame.</summary>
/// <remarks>
/// A line is "FRAME KIND FIELDS": the frame as <c>Time.frameCount</c> counts it (the first frame is 1),
/// the kind's word, then its fields separated by spaces. Positions are pixels from the bottom left of
/// the screen, numbers are written with a point, text is a JSON string. The kinds and their fields:
/// <c>mouse X Y</c>, <c>press BUTTON</c>, <c>release BUTTON</c> (0 left, 1 right, 2 middle),
/// <c>scroll DX DY</c>, <c>touch-down FINGER X Y</c>, <c>touch-move FINGER X Y</c>,
/// <c>touch-up FINGER X Y</c>, <c>touch-cancel FINGER</c>, <c>key-down KEY</c>, <c>key-up KEY</c>
/// (a <see cref="KeyCode"/> name) and <c>text "..."</c>. <see cref="InputScript"/> reads a file of them.
/// </remarks>
public readonly record struct InputEvent(int Frame, InputEventKind Kind, int Id = 0, float X = 0, float Y = 0, KeyCode Key = KeyCode.None, string? Text = null)
{
    /// <summary>The word of each kind in a file, in the order of <see cref="InputEventKind"/>.</summary>
    [KeptAcrossResets("a constant table, only read")]
    public static readonly IReadOnlyList<string> KindNames =
        ["mouse", "press", "release", "scroll", "touch-down", "touch-move", "touch-up", "touch-cancel", "key-down", "key-up", "text"];

    /// <summary>Reports the event to the input state, as a source does in its poll.</summary>
    public void Apply(InputState state)
    {
        switch (Kind)
        {
            case InputEventKind.Mouse: state.SetMousePosition(X, Y); break;
            case InputEventKind.Press: state.PressMouseButton(Id); break;
            case InputEventKind.Release: state.ReleaseMouseButton(Id); break;
            case InputEventKind.Scroll: state.ScrollMouse(X, Y); break;
            case InputEventKind.TouchDown: state.TouchDown(Id, X, Y); break;
            case InputEventKind.TouchMove: state.TouchMove(Id, X, Y); break;
            case InputEventKind.TouchUp: state.TouchUp(Id, X, Y); break;
            case InputEventKind.TouchCancel: state.TouchCancel(Id); break;
            case InputEventKind.KeyDown: state.PressKey(Key); break;
            case InputEventKind.KeyUp: state.ReleaseKey(Key); break;
            case InputEventKind.Text: state.TypeText(Text ?? string.Empty); break;
        }
    }

    /// <summary>Returns the event as a line of an input file (without the line ending).</summary>
    public override string ToString()
    {
        string frame = Frame.ToString(CultureInfo.InvariantCulture) + " " + KindNames[(int)Kind];
        return Kind switch
        {
            InputEventKind.Mouse or InputEventKind.Scroll => $"{frame} {Number(X)} {Number(Y)}",
            InputEventKind.Press or InputEventKind.Release or InputEventKind.TouchCancel => $"{frame} {Number(Id)}",
            InputEventKind.TouchDown or InputEventKind.TouchMove or InputEventKind.TouchUp => $"{frame} {Number(Id)} {Number(X)} {Number(Y)}",
            InputEventKind.KeyDown or InputEventKind.KeyUp => $"{frame} {Key}",
            _ => $"{frame} {System.Text.Json.JsonSerializer.Serialize(Text ?? string.Empty, s_text)}",
        };
    }

    // Text as typed, escaped only where JSON needs it (quotes, backslashes, control characters).
    [KeptAcrossResets("options made once, only read")]
    private static readonly System.Text.Json.JsonSerializerOptions s_text = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // The shortest text that reads back as the same number.
    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
