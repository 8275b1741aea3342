using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tweens;

/// <summary>Makes and steps an engine's tweens: moves, rotations, scales, colours, values, delayed calls and path walks.</summary>
/// <remarks>
/// The engine steps every live tween once per frame, after the behaviours' Update, by the frame's game
/// time (<see cref="Update"/>), in the order the tweens were made; a tween made during the step first
/// steps in the next frame. Stepping allocates nothing. Callbacks run on the main thread inside the
/// step; one that throws is written to the engine log and the tween goes on.
/// </remarks>
public sealed class TweenEngine
{
    // The step list: what the short path needs of each tween, side by side, so a frame walks memory in order.
    private Slot[] _slots = new Slot[16];
    private int _count;
    private long _lastId;
    private int _alive;
    private bool _stepping;

    /// <summary>Gets the number of live tweens.</summary>
    public int Count => _alive;

    /// <summary>Starts a move of an object to a position, in world space or in its parent's space.</summary>
    public Tween Move(GameObject target, Vector3 to, float seconds, bool local = false)
    {
        var t = Make(local ? TweenKind.MoveLocal : TweenKind.MoveWorld, Require(target), seconds);
        t.toVector = to;
        return t;
    }

    /// <summary>Starts a rotation of an object to world Euler angles in degrees.</summary>
    public Tween Rotate(GameObject target, Vector3 toEulerAngles, float seconds)
    {
        var t = Make(TweenKind.Rotate, Require(target), seconds);
        t.toVector = toEulerAngles;
        return t;
    }

    /// <summary>Starts a change of an object's local scale.</summary>
    public Tween Scale(GameObject target, Vector3 to, float seconds)
    {
        var t = Make(TweenKind.Scale, Require(target), seconds);
        t.toVector = to;
        return t;
    }

    /// <summary>Starts a change of the colour of the object's sprite renderer (else its text label, else its UI graphic).</summary>
    /// <exception cref="InvalidOperationException">The object has none of them.</exception>
    public Tween Color(GameObject target, Color to, float seconds)
    {
        var t = MakeTint(TweenKind.Color, target, seconds);
        t.toColor = to;
        return t;
    }

    /// <summary>Starts a change of the alpha of the object's sprite renderer (else its text label, else its UI graphic).</summary>
    /// <exception cref="InvalidOperationException">The object has none of them.</exception>
    public Tween Alpha(GameObject target, float to, float seconds)
    {
        var t = MakeTint(TweenKind.Alpha, target, seconds);
        t.toColor = new Color(0f, 0f, 0f, to);
        return t;
    }

    /// <summary>Starts a float going from one value to another, handed to a callback at each step; tied to an object when one is given.</summary>
    public Tween Value(GameObject? target, float from, float to, float seconds, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var t = Make(TweenKind.Value, RequireIfGiven(target), seconds);
        t.fromVector = new Vector3(from, 0f, 0f);
        t.toVector = new Vector3(to, 0f, 0f);
        t.onValue = onValue;
        return t;
    }

    /// <summary>Starts a 3-vector going from one value to another, handed to a callback at each step; tied to an object when one is given.</summary>
    public Tween Vector(GameObject? target, Vector3 from, Vector3 to, float seconds, Action<Vector3> onVector)
    {
        ArgumentNullException.ThrowIfNull(onVector);
        var t = Make(TweenKind.Vector, RequireIfGiven(target), seconds);
        t.fromVector = from;
        t.toVector = to;
        t.onVector = onVector;
        return t;
    }

    /// <summary>Starts a wait that calls back when it completes; tied to an object when one is given.</summary>
    public Tween Delay(GameObject? target, float seconds, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var t = Make(TweenKind.Delay, RequireIfGiven(target), seconds);
        t.onComplete = onComplete;
        return t;
    }

    /// <summary>Starts a walk of an object along a curve at constant speed, in world or parent space, optionally turning about z to face its way.</summary>
    public Tween Path(GameObject target, PathCurve path, float seconds, bool local = false, bool orientToPath = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = Make(TweenKind.Path, Require(target), seconds);
        t.path = path;
        t.pathLocal = local;
        t.orientToPath = orientToPath;
        return t;
    }

    /// <summary>Starts a walk along a curve at a speed in units per second (the duration is the curve's length over the speed).</summary>
    public Tween PathAtSpeed(GameObject target, PathCurve path, float speed, bool local = false, bool orientToPath = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!(speed > 0f) || float.IsInfinity(speed))
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "the speed must be a positive number of units per second");
        return Path(target, path, path.Length / speed, local, orientToPath);
    }

    /// <summary>Cancels, without completion callbacks, every tween tied to an object.</summary>
    public void CancelAll(GameObject? target)
    {
        if (target is null)
            return;
        for (int i = 0; i < _count; i++)
        {
            var t = _slots[i].tween;
            if (t.isAlive && ReferenceEquals(t.target, target))
                End(t, complete: false);
        }
        Compact();
    }

    /// <summary>Cancels every tween without completion callbacks.</summary>
    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_slots[i].tween.isAlive)
                End(_slots[i].tween, complete: false);
        }
        Compact();
    }

    /// <summary>Pauses every live tween.</summary>
    public void PauseAll()
    {
        for (int i = 0; i < _count; i++)
            _slots[i].tween.Pause();
    }

    /// <summary>Resumes every live tween.</summary>
    public void ResumeAll()
    {
        for (int i = 0; i < _count; i++)
            _slots[i].tween.Resume();
    }

    /// <summary>Returns the live tween with an identity, or null.</summary>
    public Tween? Find(long id)
    {
        for (int i = 0; i < _count; i++)
        {
            var t = _slots[i].tween;
            if (t.id == id && t.isAlive)
                return t;
        }
        return null;
    }

    /// <summary>Steps every live tween by a number of game seconds (the engine calls this once per frame).</summary>
    public void Update(float deltaSeconds)
    {
        if (_stepping)
            throw new InvalidOperationException("tweens cannot be stepped from inside their own step");
        _stepping = true;
        try
        {
            int n = _count;
            var slots = _slots;
            for (int i = 0; i < n; i++)
            {
                ref Slot s = ref slots[i];
                if (s.plainMove && !s.transform!.IsDestroyed)
                {
                    // The short path: a running linear world move, its last step and every other case aside.
                    double elapsed = s.elapsed + deltaSeconds;
                    float play = (float)(elapsed - s.delay);
                    if (play >= 0f && !Durations.Reached(play, s.duration))
                    {
                        s.elapsed = elapsed;
                        float p = play / s.duration;
                        Vector3 a = s.from, b = s.to;
                        s.transform.position = new Vector3(a.x + (b.x - a.x) * p, a.y + (b.y - a.y) * p, a.z + (b.z - a.z) * p);
                        continue;
                    }
                }
                var t = s.tween;
                if (!t.isAlive)
                    continue;
                t.elapsed = s.elapsed;
                Step(t, deltaSeconds);
                // Callbacks may have made tweens and so a new list: write back into the current one.
                slots = _slots;
                Fill(ref slots[i], t);
            }
        }
        finally
        {
            _stepping = false;
            Compact();
        }
    }

    // Ends a tween once: the completion callback when it completed, then the end callback; it is dropped at the next compaction.
    internal void End(Tween t, bool complete)
    {
        if (!t.isAlive)
            return;
        t.isAlive = false;
        _alive--;
        Sync(t);
        if (complete)
            Run(t.onComplete);
        Run(t.onEnded);
        t.onComplete = null;
        t.onEnded = null;
        t.onUpdate = null;
        t.onValue = null;
        t.onVector = null;
    }

    // Copies what the short path reads from a tween into its slot.
    internal void Sync(Tween t)
    {
        if (t.slot < 0 || t.slot >= _count || !ReferenceEquals(_slots[t.slot].tween, t))
            return;
        // The slot's clock is the tween's clock while it is listed: the short path advances only that one.
        ref Slot s = ref _slots[t.slot];
        double elapsed = s.elapsed;
        Fill(ref s, t);
        s.elapsed = elapsed;
    }

    private static void Fill(ref Slot s, Tween t)
    {
        s.elapsed = t.elapsed;
        s.delay = t.delay;
        s.duration = t.duration;
        s.from = t.fromVector;
        s.to = t.toVector;
        s.plainMove = t.IsPlainMove;
    }

    // Cancels one tween and drops it from the list (unless the tweens are stepping).
    internal void Cancel(Tween t)
    {
        End(t, complete: false);
        Compact();
    }

    private void Step(Tween t, float dt)
    {
        // A destroyed object's transform is marked destroyed with it.
        if (t.xf is { IsDestroyed: true })
        {
            End(t, complete: false);
            return;
        }
        if (t.isPaused)
            return;
        double elapsed = t.elapsed += dt;
        if (!Durations.Reached(elapsed, t.delay))
            return;
        if (!t.begun)
            t.Begin();
        // Within the delay's slack the play may start a hair below 0.
        float play = (float)Math.Max(0.0, elapsed - t.delay);
        float d = t.duration;
        bool done;
        float p;
        if (!t.yoyo)
        {
            done = Durations.Reached(play, d);
            p = done ? 1f : play / d;
        }
        else
        {
            done = d <= 0f || Durations.Reached(play, t.TotalPlaySeconds);
            p = 0f;
            if (!done)
            {
                float cycles = play / d;
                int leg = (int)MathF.Floor(cycles);
                p = cycles - leg;
                if ((leg & 1) == 1)
                    p = 1f - p;
                // Endless loops keep their clock within one round trip so it never loses precision.
                if (t.loops < 0 && leg >= 2)
                    t.elapsed -= (leg & ~1) * d;
            }
        }
        if (t.ease != Ease.Linear)
            p = Easing.Evaluate(t.ease, p);
        if (t.kind == TweenKind.MoveWorld)
        {
            // The common case inline: a world move cannot throw.
            Vector3 a = t.fromVector, b = t.toVector;
            t.xf!.position = new Vector3(a.x + (b.x - a.x) * p, a.y + (b.y - a.y) * p, a.z + (b.z - a.z) * p);
        }
        else
        {
            try
            {
                t.Apply(p);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        if (t.onUpdate is not null && t.isAlive)
            Run(t.onUpdate);
        if (done)
            End(t, complete: true);
    }

    private Tween Make(TweenKind kind, GameObject? target, float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a tween lasts a finite number of seconds, 0 or more");
        var t = new Tween(kind, target, seconds, ++_lastId) { owner = this };
        // A tween made while the others step waits for the next frame: it lies past the step's end.
        if (_count == _slots.Length)
            Array.Resize(ref _slots, _count * 2);
        t.slot = _count;
        _slots[_count++] = new Slot { tween = t, transform = t.xf, duration = seconds };
        _alive++;
        return t;
    }

    private Tween MakeTint(TweenKind kind, GameObject target, float seconds)
    {
        Require(target);
        var sprite = target.GetComponent<SpriteRenderer>();
        var label = sprite is null ? target.GetComponent<TextLabel>() : null;
        var graphic = sprite is null && label is null ? target.GetComponent<Graphic>() : null;
        if (sprite is null && label is null && graphic is null)
            throw new InvalidOperationException($"'{target.name}' has no sprite renderer, text label or UI graphic whose colour could change");
        var t = Make(kind, target, seconds);
        t.sprite = sprite;
        t.label = label;
        t.graphic = graphic;
        return t;
    }

    private static GameObject Require(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
            throw new ArgumentException("the object was destroyed", nameof(target));
        return target;
    }

    private static GameObject? RequireIfGiven(GameObject? target) => target is null ? null : Require(target);

    private void Compact()
    {
        if (_stepping || _alive == _count)
            return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var t = _slots[r].tween;
            if (t.isAlive)
            {
                _slots[w] = _slots[r];
                t.slot = w++;
            }
            else
            {
                t.slot = -1;
            }
        }
        Array.Clear(_slots, w, _count - w);
        _count = w;
    }

    private static void Run(Action? callback)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private struct Slot
    {
        public Tween tween;
        public Transform? transform;
        public Vector3 from;
        public Vector3 to;
        public double elapsed;
        public float delay;
        public float duration;
        public bool plainMove;
    }
}
