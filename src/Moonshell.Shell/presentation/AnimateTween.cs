using System.Globalization;
using System.Runtime.CompilerServices;
using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Shell.Lua;
using Moonshell.Shell.Util;
using Moonshell.Engine.Tweens;

namespace Moonshell.Shell.Presentation;

/// <summary>Gives the scripts tweens over the engine's <see cref="TweenEngine"/>: moves, rotations, scales, colours, value tweens, delayed calls, path moves and sequences.</summary>
/// <remarks>
/// Starting operations return the tween, or nil when the start failed (a nil or destroyed object, a
/// bad duration, speed or point list, nothing to tint). The Lua functions a tween holds are released
/// when it ends, whichever way; a Lua error inside one is logged and the tween goes on.
/// </remarks>
public static class AnimateTween
{
    // The Lua functions each live tween holds, so they are released when it ends or is given new ones;
    // an ended tween's entry goes with its functions, so the table holds the live tweens alone.
    private static readonly ConditionalWeakTable<Tween, HeldFunctions> Held = new();

    // A new engine's tweens start from an empty table; the old engine's tweens are gone with it.
    static AnimateTween() => GameEngine.RegisterReset(Held.Clear);

    /// <summary>Returns how many tweens hold Lua functions (a diagnostic: only live tweens do).</summary>
    internal static int HeldCount => Held.Count();

    /// <summary>Cancels every tween that holds a function of a Lua environment, before the environment closes.</summary>
    [HostOnly]
    public static void CancelHeldBy(LuaEnvironment env)
    {
        var bound = new List<Tween>();
        foreach (var (tween, held) in Held)
        {
            if (held.Holds(env))
                bound.Add(tween);
        }
        foreach (var t in bound)
            t.Cancel();
    }

    /// <summary>Moves an object in world space to a 2-vector, keeping its z.</summary>
    public static Tween? moveTo(GameObject o, Vector2 position, float tm) =>
        Try(() => Engine().Move(o, new Vector3(position.x, position.y, o.transform.position.z), tm));

    /// <summary>Moves an object in world space to a 3-vector.</summary>
    public static Tween? moveToV3(GameObject o, Vector3 position, float tm) => Try(() => Engine().Move(o, position, tm));

    /// <summary>Moves an object in its parent's space to (x, y, 0).</summary>
    public static Tween? moveToLocal(GameObject o, Vector2 position, float tm) =>
        Try(() => Engine().Move(o, new Vector3(position.x, position.y, 0f), tm, local: true));

    /// <summary>Moves an object in its parent's space to a 3-vector.</summary>
    public static Tween? moveToLocal3(GameObject o, Vector3 position, float tm) => Try(() => Engine().Move(o, position, tm, local: true));

    /// <summary>Moves an object in world space along one cubic Bézier segment: start, the control next to the end, the control next to the start, end (z = 0).</summary>
    public static Tween? move(GameObject o, Vector2 position1, Vector2 position2, Vector2 position3, Vector2 position4, float tm) =>
        Try(() => Engine().Path(o, new PathCurve(PathKind.Bezier, [position1, position2, position3, position4]), tm));

    /// <summary>Rotates an object to the world rotation (0, 0, degree).</summary>
    public static Tween? rotateTo(GameObject o, float degree, float tm) => Try(() => Engine().Rotate(o, new Vector3(0f, 0f, degree), tm));

    /// <summary>Scales an object to (x, y, 1).</summary>
    public static Tween? scaleTo(GameObject o, Vector2 scale, float tm) => Try(() => Engine().Scale(o, new Vector3(scale.x, scale.y, 1f), tm));

    /// <summary>Changes the colour of an object's sprite (or label).</summary>
    public static Tween? colorTo(GameObject o, Color color, float tm) => Try(() => Engine().Color(o, color, tm));

    /// <summary>Changes the alpha of an object's sprite (or label).</summary>
    public static Tween? alphaTo(GameObject o, float alpha, float tm) => Try(() => Engine().Alpha(o, alpha, tm));

    /// <summary>Calls a Lua function without arguments after some seconds.</summary>
    public static Tween? delayCall(float tm, LuaFunction lua_fun) => delayCall(null, tm, lua_fun);

    /// <summary>Calls a Lua function without arguments after some seconds; cancelling the object's tweens cancels it.</summary>
    public static Tween? delayCall(GameObject? gameObject, float tm, LuaFunction lua_fun)
    {
        if (lua_fun is null)
            return null;
        var t = Try(() => Engine().Delay(gameObject, tm, static () => { }));
        if (t is not null)
            Hold(t).SetComplete(lua_fun);
        return t;
    }

    /// <summary>Tweens a float tied to an object and hands each step's value to a Lua function.</summary>
    public static Tween? valueTo(GameObject o, float from, float to, float tm, LuaFunction lua_fun)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(o);
            ArgumentNullException.ThrowIfNull(lua_fun);
            var t = Engine().Value(o, from, to, tm, static _ => { });
            Hold(t).SetValue(lua_fun);
            return t;
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            return null;
        }
    }

    /// <summary>Tweens a 3-vector tied to an object and hands each step's vector to a Lua function.</summary>
    public static Tween? positionTo(GameObject o, Vector3 from, Vector3 to, float tm, LuaFunction lua_fun)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(o);
            ArgumentNullException.ThrowIfNull(lua_fun);
            var t = Engine().Vector(o, from, to, tm, static _ => { });
            Hold(t).SetVector(lua_fun);
            return t;
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            return null;
        }
    }

    /// <summary>Moves an object in its parent's space along a Bézier path at a speed, turning it about z to face its way.</summary>
    public static Tween? curveMove(GameObject o, float speed, List<Vector3> points) =>
        Try(() => Engine().PathAtSpeed(o, new PathCurve(PathKind.Bezier, points), speed, local: true, orientToPath: true));

    /// <summary>Moves an object in its parent's space along a Bézier path at a speed, without turning it.</summary>
    public static Tween? curveMove2(GameObject o, float speed, List<Vector3> points) =>
        Try(() => Engine().PathAtSpeed(o, new PathCurve(PathKind.Bezier, points), speed, local: true));

    /// <summary>Moves an object in world space along a Catmull-Rom spline through the points at a constant speed.</summary>
    public static Tween? splineMove(GameObject o, float speed, List<Vector3> points) =>
        Try(() => Engine().PathAtSpeed(o, new PathCurve(PathKind.CatmullRom, points), speed));

    /// <summary>Calls a Lua function without arguments when the tween completes (replacing an earlier one).</summary>
    public static void setCallBack(Tween? opt, LuaFunction fun)
    {
        if (opt is not null)
            Hold(opt).SetComplete(fun);
    }

    /// <summary>Calls a Lua function without arguments at every step (replacing an earlier step or value function).</summary>
    public static void setUpdate(Tween? opt, LuaFunction fun)
    {
        if (opt is not null)
            Hold(opt).SetStep(fun);
    }

    /// <summary>Plays the tween back and forth: loops round trips (-1 for ever); 0 for ever unless a count was set before.</summary>
    public static void PingPang(Tween? opt, int loops) => opt?.SetPingPong(loops);

    /// <summary>Pauses the tween.</summary>
    public static void Pause(Tween? opt) => opt?.Pause();

    /// <summary>Resumes the tween.</summary>
    public static void Resume(Tween? opt) => opt?.Resume();

    /// <summary>Returns whether the tween still lives (a paused one does); false for nil.</summary>
    public static bool isRuning(Tween? opt) => opt is not null && opt.isAlive;

    /// <summary>Cancels the tween without its completion function.</summary>
    public static void cancel(Tween? opt) => opt?.Cancel();

    /// <summary>Cancels every tween tied to the object, without completion functions.</summary>
    public static void cancelAllObject(GameObject? o)
    {
        if (!EngineObject.IsNullOrDestroyed(o))
            GameEngine.Current?.Tweens.CancelAll(o);
    }

    /// <summary>Sets a sprite-frame tween's duration to its frame count over the rate.</summary>
    /// <exception cref="InvalidOperationException">The tween plays no sprite frames (no tween of this class does).</exception>
    public static void setFrameRate(Tween? opt, float rate)
    {
        if (opt is null)
            return;
        if (opt.frameCount == 0)
            throw new InvalidOperationException($"setFrameRate: tween {opt.id} plays no sprite frames");
        opt.duration = opt.frameCount / rate;
    }

    /// <summary>Chains tweens: each one's start delay becomes the sum of the durations before it; each duration is logged.</summary>
    /// <exception cref="ArgumentException">An entry is nil; the entries before it are already chained.</exception>
    public static void Sequence(LuaTable desc)
    {
        ArgumentNullException.ThrowIfNull(desc);
        float sum = 0f;
        long n = desc.Length();
        for (long i = 1; i <= n; i++)
        {
            var t = desc.Get<Tween?>(i) ?? throw new ArgumentException($"Sequence: entry {i} is nil, not a tween");
            Log.Info(t.duration.ToString(CultureInfo.InvariantCulture));
            t.delay = sum;
            sum += t.duration;
        }
    }

    /// <summary>Cancels every tween.</summary>
    public static void Clear() => GameEngine.Current?.Tweens.Clear();

    /// <summary>Pauses every tween.</summary>
    public static void PauseAll() => GameEngine.Current?.Tweens.PauseAll();

    /// <summary>Resumes every tween.</summary>
    public static void ResumeAll() => GameEngine.Current?.Tweens.ResumeAll();

    private static TweenEngine Engine() =>
        GameEngine.Current?.Tweens ?? throw new InvalidOperationException("no engine is running");

    private static Tween? Try(Func<Tween> start)
    {
        try
        {
            return start();
        }
        catch (Exception)
        {
            // The scripts learn of a failed start by the nil result alone.
            return null;
        }
    }

    private static HeldFunctions Hold(Tween t)
    {
        if (Held.TryGetValue(t, out var held))
            return held;
        held = new HeldFunctions(t);
        // An ended tween never calls its end callback again: it gets a holder outside the table, which keeps nothing.
        if (!t.isAlive)
            return held;
        Held.Add(t, held);
        t.onEnded += held.ReleaseAll;
        return held;
    }

    private const string CallbackWhere = "a tween's callback (AnimateTween)";

    // Calls a held Lua function; its error is written to the log and the tween goes on.
    private static void CallSafely(Action call)
    {
        try
        {
            call();
        }
        catch (LuaException e)
        {
            LuaFailure.Report(CallbackWhere, e);
        }
    }

    private static void CallSafely<T>(LuaFunction fn, T value)
    {
        try
        {
            fn.Call(value);
        }
        catch (LuaException e)
        {
            LuaFailure.Report(CallbackWhere, e);
        }
    }

    /// <summary>The Lua functions of one tween; a function is released when it is replaced or the tween ends.</summary>
    private sealed class HeldFunctions(Tween tween)
    {
        private LuaFunction? _complete;
        private LuaFunction? _step;

        public void SetComplete(LuaFunction? fn)
        {
            if (!Replace(ref _complete, fn))
                return;
            tween.onComplete = fn is null ? null : () => CallSafely(fn.Call);
        }

        public void SetStep(LuaFunction? fn)
        {
            if (!Replace(ref _step, fn))
                return;
            tween.SetStepCallback(fn is null ? null : () => CallSafely(fn.Call));
        }

        public void SetValue(LuaFunction fn)
        {
            if (Replace(ref _step, fn))
                tween.onValue = v => CallSafely(fn, v);
        }

        public void SetVector(LuaFunction fn)
        {
            if (Replace(ref _step, fn))
                tween.onVector = v => CallSafely(fn, v);
        }

        public bool Holds(LuaEnvironment env) => _complete?.Environment == env || _step?.Environment == env;

        public void ReleaseAll()
        {
            Release(ref _complete);
            Release(ref _step);
            Held.Remove(tween);
        }

        // Swaps in a function; an ended tween keeps none (nothing would ever release it).
        private bool Replace(ref LuaFunction? slot, LuaFunction? fn)
        {
            Release(ref slot);
            if (!tween.isAlive)
            {
                Release(ref fn);
                return false;
            }
            slot = fn;
            return true;
        }

        private static void Release(ref LuaFunction? slot)
        {
            var held = slot;
            slot = null;
            if (held is not null && !held.Environment.IsClosed)
                held.Release();
        }
    }
}
