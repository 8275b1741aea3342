using System.Text;

namespace Moonshell.Engine.UI;

/// <summary>A one-line text entry: a press gives it the keyboard, typed characters (any script) go in at the caret.</summary>
/// <remarks>
/// While it holds the selection it takes the frame's typed text (<see cref="InputState.inputString"/>,
/// the window's character input, so composed and non-Latin characters arrive whole) and the keys
/// Backspace, Delete, Left, Right, Home and End. Return submits (<see cref="onSubmit"/>) and ends the
/// edit; Escape, or a press elsewhere, ends it; each end makes the calls of <see cref="onEndEdit"/>.
/// The text is shown in <see cref="textComponent"/>; <see cref="placeholder"/> shows while the text
/// is empty. <see cref="characterLimit"/> counts characters (not UTF-16 units); 0 means no limit.
/// </remarks>
public sealed class TextField : Selectable
{
    /// <summary>The text entered.</summary>
    public string text = string.Empty;

    /// <summary>The most characters the text may hold (0: no limit).</summary>
    public int characterLimit;

    /// <summary>The text element that shows the text.</summary>
    public Text? textComponent;

    /// <summary>The element shown instead while the text is empty.</summary>
    public Graphic? placeholder;

    /// <summary>The caret's colour.</summary>
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>The caret's width in canvas units.</summary>
    public float caretWidth = 2f;

    /// <summary>The caret blinks this many times a second (0: it does not blink).</summary>
    public float caretBlinkRate = 1f;

    private int _caret;
    private string _shown = string.Empty;
    private double _focusTime;

    /// <summary>Gets the calls made with the new text whenever typing changes it.</summary>
    public UiTextEvent onValueChanged { get; } = new();

    /// <summary>Gets the calls made with the text when Return is pressed.</summary>
    public UiTextEvent onSubmit { get; } = new();

    /// <summary>Gets the calls made with the text when the edit ends.</summary>
    public UiTextEvent onEndEdit { get; } = new();

    /// <summary>Gets whether the field has the keyboard.</summary>
    public bool isFocused { get; private set; }

    /// <summary>Gets or sets the caret's place as a UTF-16 index into the text (kept between characters).</summary>
    public int caretPosition
    {
        get => Math.Clamp(_caret, 0, (text ?? string.Empty).Length);
        set => _caret = Snap(text ?? string.Empty, Math.Clamp(value, 0, (text ?? string.Empty).Length));
    }

    /// <summary>Gets whether the caret is drawn in this frame.</summary>
    public bool caretVisible =>
        isFocused && (caretBlinkRate <= 0f || ((Time.realtimeSinceStartup - _focusTime) * caretBlinkRate * 2.0) % 2.0 < 1.0);

    /// <summary>Gets the caret's rectangle at the last layout, in canvas units.</summary>
    public Rect caretRect { get; internal set; }

    /// <summary>Gives the field the keyboard, as a press on it does.</summary>
    public void ActivateInputField() => GameEngine.RequireCurrent().UI.Select(this);

    /// <summary>Ends the edit, as a press elsewhere does.</summary>
    public void DeactivateInputField()
    {
        var ui = GameEngine.RequireCurrent().UI;
        if (ReferenceEquals(ui.selectedObject, gameObject))
            ui.Select(null);
    }

    internal override void Select(bool selected)
    {
        if (selected == isFocused)
            return;
        isFocused = selected;
        if (selected)
        {
            _focusTime = Time.realtimeSinceStartup;
            _caret = (text ?? string.Empty).Length;
        }
        else
        {
            onEndEdit.Invoke(text ?? string.Empty);
        }
    }

    // Takes this frame's typing; returns true when the edit ended (Return or Escape).
    internal bool TakeInput(InputState input)
    {
        text ??= string.Empty;
        if (!interactable)
            return false;
        string before = text;
        int caret = caretPosition;
        if (input.GetKeyDown(KeyCode.Backspace) && caret > 0)
        {
            int from = Snap(text, caret - 1);
            text = text.Remove(from, caret - from);
            caret = from;
        }
        if (input.GetKeyDown(KeyCode.Delete) && caret < text.Length)
        {
            int to = Next(text, caret);
            text = text.Remove(caret, to - caret);
        }
        if (input.GetKeyDown(KeyCode.LeftArrow) && caret > 0)
            caret = Snap(text, caret - 1);
        if (input.GetKeyDown(KeyCode.RightArrow) && caret < text.Length)
            caret = Next(text, caret);
        if (input.GetKeyDown(KeyCode.Home))
            caret = 0;
        if (input.GetKeyDown(KeyCode.End))
            caret = text.Length;
        string typed = input.inputString;
        if (typed.Length > 0)
        {
            int room = characterLimit > 0 ? characterLimit - CountCharacters(text) : int.MaxValue;
            string insert = Limit(typed, room);
            if (insert.Length > 0)
            {
                text = text.Insert(caret, insert);
                caret += insert.Length;
            }
        }
        _caret = caret;
        if (!string.Equals(before, text, StringComparison.Ordinal))
        {
            _focusTime = Time.realtimeSinceStartup;
            onValueChanged.Invoke(text);
        }
        if (input.GetKeyDown(KeyCode.Return))
        {
            onSubmit.Invoke(text);
            return true;
        }
        return input.GetKeyDown(KeyCode.Escape);
    }

    // Shows the text (or the placeholder) in the field's elements when it changed.
    internal void Sync()
    {
        text ??= string.Empty;
        if (textComponent is { IsDestroyed: false } shown && !ReferenceEquals(_shown, text))
        {
            shown.text = text;
            _shown = text;
        }
        if (placeholder is { IsDestroyed: false } p)
        {
            bool show = text.Length == 0 && !isFocused;
            if (p.enabled != show)
                p.enabled = show;
        }
    }

    private static int CountCharacters(string s)
    {
        int n = 0;
        foreach (Rune _ in s.EnumerateRunes())
            n++;
        return n;
    }

    // The first characters of s, at most room of them, leaving out control characters.
    private static string Limit(string s, int room)
    {
        var sb = new StringBuilder();
        foreach (Rune r in s.EnumerateRunes())
        {
            if (room <= 0)
                break;
            if (Rune.IsControl(r))
                continue;
            sb.Append(r.ToString());
            room--;
        }
        return sb.ToString();
    }

    private static int Snap(string s, int i) => i > 0 && i < s.Length && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1]) ? i - 1 : i;

    private static int Next(string s, int i) => i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1;
}
