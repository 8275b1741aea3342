using Moonshell.Engine;

namespace Moonshell.Desktop.Window;

/// <summary>What the pointer did in one frame, as the window reports it (pixels from the bottom left).</summary>
/// <param name="X">The pointer's x.</param>
/// <param name="Y">The pointer's y.</param>
/// <param name="Pressed">The primary button went down this frame.</param>
/// <param name="Held">The primary button is down.</param>
/// <param name="Released">The primary button went up this frame.</param>
/// <param name="Modifier">The second-finger key is held.</param>
/// <param name="Wheel">The wheel notches turned this frame (positive away from the user).</param>
public readonly record struct PointerSample(float X, float Y, bool Pressed, bool Held, bool Released, bool Modifier, float Wheel);

/// <summary>Turns the mouse into touches, so games written for phones run on the desktop: the primary button is finger 0, a held key adds finger 1, the wheel pinches.</summary>
/// <remarks>
/// <list type="bullet">
/// <item>Finger 0 follows the pointer while the primary button is down.</item>
/// <item>While the second-finger key is held, finger 1 mirrors the pointer about the point where
/// the key went down, whenever finger 0 is down: dragging away from that point spreads the two.</item>
/// <item>Each turn of the wheel, with the button up, is a pinch about the pointer: fingers 0 and 1 go
/// down <see cref="WheelSpan"/> pixels either side of it, move apart (wheel away from the user) or
/// together by <see cref="WheelStep"/> per notch in the next frame, and lift one frame after the
/// wheel stops.</item>
/// </list>
/// </remarks>
public sealed class TouchEmulator
{
    /// <summary>The distance in pixels from the pointer at which a wheel pinch puts its fingers down.</summary>
    public const float WheelSpan = 60f;

    /// <summary>The factor by which one wheel notch spreads a wheel pinch.</summary>
    public const float WheelStep = 1.1f;

    private Vector2 _last;
    private Vector2 _anchor;
    private Vector2 _mirror;
    private bool _modifierHeld;
    private bool _secondDown;
    private bool _wheelDown;
    private bool _wheelMovePending;
    private Vector2 _wheelCentre;
    private float _wheelSpan;

    /// <summary>Gets whether finger 1 is down (mirrored or pinching).</summary>
    public bool SecondFingerDown => _secondDown || _wheelDown;

    /// <summary>Reports one frame of pointer input to <paramref name="state"/> as touches.</summary>
    public void Report(InputState state, in PointerSample sample)
    {
        ArgumentNullException.ThrowIfNull(state);
        var here = new Vector2(sample.X, sample.Y);
        if (sample.Modifier && !_modifierHeld)
            _anchor = here;
        _modifierHeld = sample.Modifier;

        if (sample.Pressed && _wheelDown)
            EndWheel(state);
        if (sample.Pressed)
            state.TouchDown(0, here.x, here.y);
        else if (sample.Held && here != _last)
            state.TouchMove(0, here.x, here.y);

        bool fingerZeroDown = sample.Pressed || sample.Held;
        bool wantSecond = _modifierHeld && fingerZeroDown && !_wheelDown;
        var mirror = new Vector2(2f * _anchor.x - here.x, 2f * _anchor.y - here.y);
        if (wantSecond && !_secondDown)
        {
            state.TouchDown(1, mirror.x, mirror.y);
            _secondDown = true;
        }
        else if (wantSecond && mirror != _mirror)
        {
            state.TouchMove(1, mirror.x, mirror.y);
        }
        if (sample.Released)
            state.TouchUp(0, here.x, here.y);
        if (_secondDown && (!wantSecond || sample.Released))
        {
            state.TouchUp(1, mirror.x, mirror.y);
            _secondDown = false;
        }
        _mirror = mirror;
        _last = here;

        Pinch(state, sample, here, fingerZeroDown);
    }

    private void Pinch(InputState state, in PointerSample sample, Vector2 here, bool fingerZeroDown)
    {
        bool turned = sample.Wheel != 0f && float.IsFinite(sample.Wheel) && !fingerZeroDown && !_secondDown;
        if (_wheelMovePending)
        {
            // The fingers moved by the turns of the frame they went down in and of this one.
            _wheelMovePending = false;
            if (turned)
                _wheelSpan = Spread(_wheelSpan, sample.Wheel);
            MoveWheelFingers(state);
            return;
        }
        if (turned && !_wheelDown)
        {
            _wheelDown = true;
            _wheelCentre = here;
            state.TouchDown(0, here.x - WheelSpan, here.y);
            state.TouchDown(1, here.x + WheelSpan, here.y);
            _wheelSpan = Spread(WheelSpan, sample.Wheel);
            _wheelMovePending = true;
        }
        else if (turned)
        {
            _wheelSpan = Spread(_wheelSpan, sample.Wheel);
            MoveWheelFingers(state);
        }
        else if (_wheelDown)
        {
            EndWheel(state);
        }
    }

    private void MoveWheelFingers(InputState state)
    {
        state.TouchMove(0, _wheelCentre.x - _wheelSpan, _wheelCentre.y);
        state.TouchMove(1, _wheelCentre.x + _wheelSpan, _wheelCentre.y);
    }

    private void EndWheel(InputState state)
    {
        state.TouchUp(0, _wheelCentre.x - _wheelSpan, _wheelCentre.y);
        state.TouchUp(1, _wheelCentre.x + _wheelSpan, _wheelCentre.y);
        _wheelDown = false;
        _wheelMovePending = false;
    }

    // Fingers never cross or fly off: the span stays within 2 pixels and 100 times the start.
    private static float Spread(float span, float notches) =>
        Math.Clamp(span * MathF.Pow(WheelStep, Math.Clamp(notches, -50f, 50f)), 2f, WheelSpan * 100f);
}
