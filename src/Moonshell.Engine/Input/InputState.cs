namespace Moonshell.Engine;

/// <summary>The input of one engine for the current frame: mouse buttons and position, touches, keys.</summary>
/// <remarks>
/// At the start of each frame the engine clears the went-down/went-up marks and drops touches that
/// ended or were cancelled, then asks its <see cref="IInputSource"/> to report. Positions are pixels
/// with the origin at the bottom left of the window. A press and a release in the same frame leave
/// both marks set and the button up. A finger that goes down and up (or is cancelled) in the same
/// frame reads as began in that frame and as ended (or cancelled) in the next.
/// </remarks>
public sealed class InputState
{
    private const int MouseButtons = 3;
    private readonly bool[] _mouseHeld = new bool[MouseButtons];
    private readonly bool[] _mouseDown = new bool[MouseButtons];
    private readonly bool[] _mouseUp = new bool[MouseButtons];
    private readonly HashSet<KeyCode> _keysHeld = new();
    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly HashSet<KeyCode> _keysUp = new();
    private readonly List<Touch> _touches = new();
    // Ends of touches that began in the same frame, reported at the next frame so Began is seen.
    private readonly List<(int FingerId, TouchPhase Phase)> _deferredEnds = new();
    private readonly System.Text.StringBuilder _typed = new();
    private string _inputString = string.Empty;

    /// <summary>Gets the mouse position in pixels, origin bottom left, z = 0.</summary>
    public Vector3 mousePosition { get; private set; }

    /// <summary>Gets the mouse wheel's movement this frame (y positive away from the user).</summary>
    public Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Gets the characters typed this frame, as the keyboard composed them (any script).</summary>
    public string inputString => _inputString.Length == _typed.Length ? _inputString : _inputString = _typed.ToString();

    /// <summary>Gets the number of touches in the current frame.</summary>
    public int touchCount => _touches.Count;

    /// <summary>Gets whether a mouse button is held (0 primary, 1 secondary, 2 middle).</summary>
    public bool GetMouseButton(int button) => Valid(button) && _mouseHeld[button];

    /// <summary>Gets whether a mouse button went down this frame.</summary>
    public bool GetMouseButtonDown(int button) => Valid(button) && _mouseDown[button];

    /// <summary>Gets whether a mouse button went up this frame.</summary>
    public bool GetMouseButtonUp(int button) => Valid(button) && _mouseUp[button];

    /// <summary>Gets whether a key is held.</summary>
    public bool GetKey(KeyCode key) => _keysHeld.Contains(key);

    /// <summary>Gets whether a key went down this frame.</summary>
    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);

    /// <summary>Gets whether a key went up this frame.</summary>
    public bool GetKeyUp(KeyCode key) => _keysUp.Contains(key);

    /// <summary>Gets whether any key or mouse button is held.</summary>
    public bool anyKey => _keysHeld.Count > 0 || _mouseHeld[0] || _mouseHeld[1] || _mouseHeld[2];

    /// <summary>Returns touch i of the current frame, in the order the fingers went down.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {_touches.Count} touches this frame");
        return _touches[index];
    }

    /// <summary>Sets the mouse position in pixels, origin bottom left.</summary>
    public void SetMousePosition(float x, float y) => mousePosition = new Vector3(x, y, 0f);

    /// <summary>Reports that a mouse button went down.</summary>
    public void PressMouseButton(int button)
    {
        if (!Valid(button) || _mouseHeld[button])
            return;
        _mouseHeld[button] = true;
        _mouseDown[button] = true;
    }

    /// <summary>Reports that a mouse button went up.</summary>
    public void ReleaseMouseButton(int button)
    {
        if (!Valid(button) || (!_mouseHeld[button] && !_mouseDown[button]))
            return;
        _mouseHeld[button] = false;
        _mouseUp[button] = true;
    }

    /// <summary>Reports a movement of the mouse wheel (added to the frame's <see cref="mouseScrollDelta"/>).</summary>
    public void ScrollMouse(float x, float y) => mouseScrollDelta += new Vector2(x, y);

    /// <summary>Reports typed characters (added to the frame's <see cref="inputString"/>); control characters are left out.</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (System.Text.Rune r in text.EnumerateRunes())
        {
            if (!System.Text.Rune.IsControl(r))
                _typed.Append(r.ToString());
        }
    }

    /// <summary>Reports one typed character by its code point; control characters and invalid code points are left out.</summary>
    public void TypeCharacter(int codepoint)
    {
        if (System.Text.Rune.TryCreate(codepoint, out System.Text.Rune r) && !System.Text.Rune.IsControl(r))
        {
            Span<char> units = stackalloc char[2];
            _typed.Append(units[..r.EncodeToUtf16(units)]);
        }
    }

    /// <summary>Reports that a key went down.</summary>
    public void PressKey(KeyCode key)
    {
        if (_keysHeld.Add(key))
            _keysDown.Add(key);
    }

    /// <summary>Reports that a key went up.</summary>
    public void ReleaseKey(KeyCode key)
    {
        if (_keysHeld.Remove(key) || _keysDown.Contains(key))
            _keysUp.Add(key);
    }

    /// <summary>Reports a finger going down; a finger id already down is moved instead.</summary>
    public void TouchDown(int fingerId, float x, float y)
    {
        int i = IndexOfTouch(fingerId);
        if (i >= 0 && _touches[i].phase is not (TouchPhase.Ended or TouchPhase.Canceled))
        {
            RemoveDeferredEnd(fingerId); // lifted and down again within the frame: still down
            TouchMove(fingerId, x, y);
            return;
        }
        if (i >= 0)
            _touches.RemoveAt(i);
        _touches.Add(new Touch { fingerId = fingerId, position = new Vector2(x, y), phase = TouchPhase.Began });
    }

    /// <summary>Reports a finger moving; unknown finger ids are ignored.</summary>
    public void TouchMove(int fingerId, float x, float y)
    {
        int i = IndexOfLiveTouch(fingerId);
        if (i < 0)
            return;
        var t = _touches[i];
        var to = new Vector2(x, y);
        t.deltaPosition += to - t.position;
        t.position = to;
        if (t.phase == TouchPhase.Stationary)
            t.phase = TouchPhase.Moved;
        _touches[i] = t;
    }

    /// <summary>Reports a finger lifting at a position.</summary>
    public void TouchUp(int fingerId, float x, float y)
    {
        TouchMove(fingerId, x, y);
        SetEndPhase(fingerId, TouchPhase.Ended);
    }

    /// <summary>Reports that the system cancelled a touch.</summary>
    public void TouchCancel(int fingerId) => SetEndPhase(fingerId, TouchPhase.Canceled);

    // Clears the per-frame marks; called by the engine before the source reports.
    internal void BeginFrame()
    {
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        _keysDown.Clear();
        _keysUp.Clear();
        mouseScrollDelta = Vector2.zero;
        if (_typed.Length > 0)
        {
            _typed.Clear();
            _inputString = string.Empty;
        }
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _touches.RemoveAt(i);
                continue;
            }
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = Vector2.zero;
            _touches[i] = t;
        }
        for (int d = 0; d < _deferredEnds.Count; d++)
        {
            int i = IndexOfTouch(_deferredEnds[d].FingerId);
            if (i < 0)
                continue;
            var t = _touches[i];
            t.phase = _deferredEnds[d].Phase;
            _touches[i] = t;
        }
        _deferredEnds.Clear();
    }

    private void RemoveDeferredEnd(int fingerId)
    {
        for (int d = _deferredEnds.Count - 1; d >= 0; d--)
        {
            if (_deferredEnds[d].FingerId == fingerId)
                _deferredEnds.RemoveAt(d);
        }
    }

    private bool HasDeferredEnd(int fingerId)
    {
        for (int d = 0; d < _deferredEnds.Count; d++)
        {
            if (_deferredEnds[d].FingerId == fingerId)
                return true;
        }
        return false;
    }

    private void SetEndPhase(int fingerId, TouchPhase phase)
    {
        int i = IndexOfLiveTouch(fingerId);
        if (i < 0)
            return;
        var t = _touches[i];
        if (t.phase == TouchPhase.Began)
        {
            _deferredEnds.Add((fingerId, phase));
            return;
        }
        t.phase = phase;
        _touches[i] = t;
    }

    // A finger that has ended, or will end at the next frame, takes no more moves or ends.
    private int IndexOfLiveTouch(int fingerId)
    {
        int i = IndexOfTouch(fingerId);
        if (i < 0 || _touches[i].phase is TouchPhase.Ended or TouchPhase.Canceled || HasDeferredEnd(fingerId))
            return -1;
        return i;
    }

    private int IndexOfTouch(int fingerId)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].fingerId == fingerId)
                return i;
        }
        return -1;
    }

    private static bool Valid(int button) => (uint)button < MouseButtons;
}
