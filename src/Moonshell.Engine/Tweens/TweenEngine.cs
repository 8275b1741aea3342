namespace Moonshell.Engine;

/// <summary>Makes and steps an engine's tweens: moves, rotations, scales, colours, values, delayed calls and path walks.</summary>
/// <remarks>
/// The engine steps every live tween once per frame, after the behaviours' Update, by the frame's game
/// time (<see cref="Update"/>), in the order the tweens were made; a tween made during the step first
/// steps in the next frame. Stepping allocates nothing. Callbacks run on the main thread inside the
/// step; one that throws is written to the engine log and the tween goes on.
/// </remarks>
public sealed class TweenEngine
{
    private readonly List<Tween> _tweens = new();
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

    /// <summary>Starts a change of the colour of the object's sprite renderer (else its text label).</summary>
    /// <exception cref="InvalidOperationException">The object has neither.</exception>
    public Tween Color(GameObject target, Color to, float seconds)
    {
        var t = MakeTint(TweenKind.Color, target, seconds);
        t.toColor = to;
        return t;
    }

    /// <summary>Starts a change of the alpha of the object's sprite renderer (else its text label).</summary>
    /// <exception cref="InvalidOperationException">The object has neither.</exception>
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
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.isAlive && ReferenceEquals(t.target, target))
                End(t, complete: false);
        }
        Compact();
    }

    /// <summary>Cancels every tween without completion callbacks.</summary>
    public void Clear()
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i].isAlive)
                End(_tweens[i], complete: false);
        }
        Compact();
    }

    /// <summary>Pauses every live tween.</summary>
    public void PauseAll()
    {
        foreach (var t in _tweens)
            t.Pause();
    }

    /// <summary>Resumes every live tween.</summary>
    public void ResumeAll()
    {
        foreach (var t in _tweens)
            t.Resume();
    }

    /// <summary>Returns the live tween with an identity, or null.</summary>
    public Tween? Find(long id)
    {
        foreach (var t in _tweens)
        {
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
            int n = _tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (t.isAlive)
                    Step(t, deltaSeconds);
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
        if (complete)
            Run(t.onComplete);
        Run(t.onEnded);
        t.onComplete = null;
        t.onEnded = null;
        t.onUpdate = null;
        t.onValue = null;
        t.onVector = null;
    }

    // Cancels one tween and drops it from the list (unless the tweens are stepping).
    internal void Cancel(Tween t)
    {
        End(t, complete: false);
        Compact();
    }

    private void Step(Tween t, float dt)
    {
        if (t.target is not null && t.target.IsDestroyed)
        {
            End(t, complete: false);
            return;
        }
        if (t.isPaused)
            return;
        t.elapsed += dt;
        if (t.elapsed < t.delay)
            return;
        if (!t.begun)
            t.Begin();
        float play = t.elapsed - t.delay;
        float total = t.TotalPlaySeconds;
        bool done = t.duration <= 0f || play >= total;
        float p;
        if (done)
        {
            p = t.yoyo ? 0f : 1f;
        }
        else
        {
            float cycles = play / t.duration;
            int leg = (int)MathF.Floor(cycles);
            p = cycles - leg;
            if (t.yoyo && (leg & 1) == 1)
                p = 1f - p;
            // Endless loops keep their clock within one round trip so it never loses precision.
            if (float.IsPositiveInfinity(total) && leg >= 2)
                t.elapsed -= (leg & ~1) * t.duration;
        }
        try
        {
            t.Apply(Easing.Evaluate(t.ease, p));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (t.isAlive)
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
        _tweens.Add(t);
        _alive++;
        return t;
    }

    private Tween MakeTint(TweenKind kind, GameObject target, float seconds)
    {
        Require(target);
        var sprite = target.GetComponent<SpriteRenderer>();
        var label = sprite is null ? target.GetComponent<TextLabel>() : null;
        if (sprite is null && label is null)
            throw new InvalidOperationException($"'{target.name}' has no sprite renderer or text label whose colour could change");
        var t = Make(kind, target, seconds);
        t.sprite = sprite;
        t.label = label;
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
        if (_stepping || _alive == _tweens.Count)
            return;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            if (_tweens[r].isAlive)
                _tweens[w++] = _tweens[r];
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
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
}
