using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tweens;

/// <summary>What a tween changes.</summary>
public enum TweenKind
{
    /// <summary>Nothing: a delayed call.</summary>
    Delay,
    /// <summary>The world position.</summary>
    MoveWorld,
    /// <summary>The position in the parent's space.</summary>
    MoveLocal,
    /// <summary>The world rotation, as Euler angles.</summary>
    Rotate,
    /// <summary>The local scale.</summary>
    Scale,
    /// <summary>The colour of the object's sprite, label or UI graphic.</summary>
    Color,
    /// <summary>The alpha of the object's sprite, label or UI graphic.</summary>
    Alpha,
    /// <summary>A float handed to the value callback.</summary>
    Value,
    /// <summary>A 3-vector handed to the vector callback.</summary>
    Vector,
    /// <summary>A walk along a <see cref="PathCurve"/> at constant speed.</summary>
    Path,
}

/// <summary>One running change over time, made and stepped by a <see cref="TweenEngine"/>.</summary>
/// <remarks>
/// A tween waits its <see cref="delay"/>, then plays for <see cref="duration"/> seconds of game time,
/// once or (yoyo) there and back <see cref="loops"/> times. Its start value is read when it begins
/// playing, after the delay. It lives until it completes or is cancelled, or until its target object
/// is destroyed, which ends it without any callback; <see cref="isAlive"/> then turns false and the
/// tween stays a plain value. The step callback runs after each step has been applied, the completion
/// callback after the last one, and <see cref="onEnded"/> once whichever way the tween ends.
/// </remarks>
public sealed class Tween
{
    internal TweenEngine? owner;
    internal readonly Transform? xf;   // the target's transform, read once: the step touches nothing else of the target
    internal double elapsed;     // game seconds since the start, delay included (double, as game time: see Durations)
    internal bool begun;
    internal int slot = -1;      // index in the engine's step list while listed
    private float _duration;
    private float _delay;
    private Ease _ease = Ease.Linear;
    private bool _yoyo;
    private Action? _onUpdate;
    internal Vector3 fromVector;
    internal Vector3 toVector;
    internal Color fromColor;
    internal Color toColor;
    internal SpriteRenderer? sprite;
    internal TextLabel? label;
    internal Graphic? graphic;
    internal PathCurve? path;
    internal bool orientToPath;
    internal bool pathLocal;

    internal Tween(TweenKind kind, GameObject? target, float duration, long id)
    {
        this.kind = kind;
        this.target = target;
        xf = target?.transform;
        _duration = duration;
        this.id = id;
    }

    /// <summary>Gets what the tween changes.</summary>
    public TweenKind kind { get; }

    /// <summary>Gets the object the tween is tied to (null for a delayed call without one).</summary>
    public GameObject? target { get; }

    /// <summary>Gets the identity of the tween, unique within its engine.</summary>
    public long id { get; }

    /// <summary>Gets or sets the seconds of one play.</summary>
    public float duration
    {
        get => _duration;
        set { _duration = value; owner?.Sync(this); }
    }

    /// <summary>Gets or sets the seconds the tween waits after its start before it plays.</summary>
    public float delay
    {
        get => _delay;
        set { _delay = value; owner?.Sync(this); }
    }

    /// <summary>Gets or sets the easing of each play.</summary>
    public Ease ease
    {
        get => _ease;
        set { _ease = value; owner?.Sync(this); }
    }

    /// <summary>Gets or sets the number of round trips of a yoyo tween (-1 for ever; 0 when not set).</summary>
    public int loops { get; set; }

    /// <summary>Gets or sets whether the tween plays back and forth.</summary>
    public bool yoyo
    {
        get => _yoyo;
        set { _yoyo = value; owner?.Sync(this); }
    }

    /// <summary>Gets whether the tween is paused.</summary>
    public bool isPaused { get; private set; }

    /// <summary>Gets whether the tween still lives: started, and neither finished nor cancelled (a paused tween lives).</summary>
    public bool isAlive { get; internal set; } = true;

    // Whether the engine may step it on its short path: a running linear world move without step callback.
    internal bool IsPlainMove => isAlive && begun && !isPaused && !_yoyo && _ease == Ease.Linear && _onUpdate is null && kind == TweenKind.MoveWorld;

    /// <summary>Gets the number of sprite frames the tween plays (0: it plays none).</summary>
    public int frameCount => 0;

    /// <summary>Gets or sets what runs after each step (no arguments).</summary>
    public Action? onUpdate
    {
        get => _onUpdate;
        set { _onUpdate = value; owner?.Sync(this); }
    }

    /// <summary>Gets or sets what receives the current float of a value tween at each step.</summary>
    public Action<float>? onValue { get; set; }

    /// <summary>Gets or sets what receives the current 3-vector of a vector tween at each step.</summary>
    public Action<Vector3>? onVector { get; set; }

    /// <summary>Gets or sets what runs when the tween completes (not when it is cancelled).</summary>
    public Action? onComplete { get; set; }

    /// <summary>Gets or sets what runs once when the tween ends in any way, after the completion callback; for freeing what callbacks hold.</summary>
    public Action? onEnded { get; set; }

    /// <summary>Plays the tween back and forth: a non-zero count sets the round trips (-1 for ever); 0 loops for ever unless a count was set before.</summary>
    public Tween SetPingPong(int roundTrips)
    {
        yoyo = true;
        if (roundTrips != 0)
            loops = roundTrips;
        else if (loops == 0)
            loops = -1;
        return this;
    }

    /// <summary>Replaces every step callback (value and vector callbacks included) with one that takes no arguments.</summary>
    public Tween SetStepCallback(Action? callback)
    {
        onValue = null;
        onVector = null;
        onUpdate = callback;
        return this;
    }

    /// <summary>Pauses the tween: its time stands still.</summary>
    public void Pause()
    {
        isPaused = true;
        owner?.Sync(this);
    }

    /// <summary>Resumes a paused tween.</summary>
    public void Resume()
    {
        isPaused = false;
        owner?.Sync(this);
    }

    /// <summary>Ends the tween now without its completion callback; does nothing once it has ended.</summary>
    public void Cancel() => owner?.Cancel(this);

    // Seconds from the begin of play to the end of the last loop (infinity for endless loops).
    internal float TotalPlaySeconds
    {
        get
        {
            if (!yoyo)
                return duration;
            if (loops < 0)
                return float.PositiveInfinity;
            return duration * 2f * System.Math.Max(loops, 1);
        }
    }

    // Reads the start value from the target; false when the target has nothing to change.
    internal void Begin()
    {
        begun = true;
        var t = xf;
        switch (kind)
        {
            case TweenKind.MoveWorld:
                fromVector = t!.position;
                break;
            case TweenKind.MoveLocal:
                fromVector = t!.localPosition;
                break;
            case TweenKind.Rotate:
                fromVector = t!.eulerAngles;
                break;
            case TweenKind.Scale:
                fromVector = t!.localScale;
                break;
            case TweenKind.Color:
            case TweenKind.Alpha:
                fromColor = CurrentColor();
                break;
        }
    }

    // Applies the eased progress p (0..1) of a play.
    internal void Apply(float p)
    {
        switch (kind)
        {
            case TweenKind.MoveWorld:
                xf!.position = Lerp3(fromVector, toVector, p);
                break;
            case TweenKind.MoveLocal:
                xf!.localPosition = Lerp3(fromVector, toVector, p);
                break;
            case TweenKind.Rotate:
                xf!.eulerAngles = Lerp3(fromVector, toVector, p);
                break;
            case TweenKind.Scale:
                xf!.localScale = Lerp3(fromVector, toVector, p);
                break;
            case TweenKind.Color:
                SetColor(ColorLerp(fromColor, toColor, p));
                break;
            case TweenKind.Alpha:
                {
                    var c = CurrentColor();
                    c.a = fromColor.a + (toColor.a - fromColor.a) * p;
                    SetColor(c);
                    break;
                }
            case TweenKind.Value:
                onValue?.Invoke(fromVector.x + (toVector.x - fromVector.x) * p);
                break;
            case TweenKind.Vector:
                onVector?.Invoke(Lerp3(fromVector, toVector, p));
                break;
            case TweenKind.Path:
                ApplyPath(p);
                break;
        }
    }

    private void ApplyPath(float p)
    {
        path!.Evaluate(p * path.Length, out var at, out var dir);
        var t = xf!;
        if (pathLocal)
            t.localPosition = at;
        else
            t.position = at;
        if (!orientToPath || dir.sqrMagnitude <= 0f)
            return;
        var angles = new Vector3(0f, 0f, MathF.Atan2(dir.y, dir.x) * (180f / MathF.PI));
        if (pathLocal)
            t.localEulerAngles = angles;
        else
            t.eulerAngles = angles;
    }

    private Color CurrentColor() => sprite is not null ? sprite.color : label is not null ? label.color : graphic!.color;

    private void SetColor(Color c)
    {
        if (sprite is not null)
            sprite.color = c;
        else if (label is not null)
            label.color = c;
        else if (graphic is not null)
            graphic.color = c;
    }

    private static Vector3 Lerp3(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    private static Color ColorLerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <inheritdoc />
    public override string ToString() => $"Tween {id} ({kind}, {duration} s)";
}
