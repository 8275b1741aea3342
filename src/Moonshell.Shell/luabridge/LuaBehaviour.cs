using System.Collections;
using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Shell.Lua;
using Moonshell.Engine.Physics2D;

namespace Moonshell.Shell.LuaBridge;

/// <summary>Gives a scene object a behaviour written in Lua: binds a table and calls its lifecycle functions as the engine runs the component's handlers.</summary>
/// <remarks>
/// <para>Lifecycle functions are called with the table as their only argument, the trigger functions
/// with the other object as well (see the list below). "Initialize", "Awake", "Start", "OnDestroy",
/// "__ClearTable", the trigger functions and the pointer functions ("OnMouseDown", "OnMouseDrag",
/// "OnMouseUp") are read from the table each time they are needed; "Update" and
/// "LateUpdate" are cached by <see cref="Initialize"/>, "OnEnable" and "OnDisable" at their first use.</para>
/// <para>A component added by a script is created and enabled before the script can bind it, so
/// <see cref="Initialize"/> replays "Awake" and "OnEnable"; "Start" follows before its first frame.
/// A function that raises, called from an engine handler, is logged with its Lua traceback and ends only
/// that handler's call; from <see cref="Initialize"/> or <see cref="Notify"/> the error reaches the script.
/// An entry under a lifecycle name that is not a function is an error naming the entry.</para>
/// <para>The cached "Update" functions of an environment's behaviours run in one Lua loop per frame, at the
/// first behaviour's turn (see <see cref="LuaUpdateBatch"/>); each call is still protected on its own.</para>
/// <para>The delayed callbacks are frame routines of this component: they end without calling back when
/// its object is destroyed or made inactive (disabling only the component does not stop them).</para>
/// </remarks>
/// <callbacks>
/// The functions of the bound table it calls, each when the table has it (<c>self</c> is the table; it has
/// <c>gameObject</c>, <c>transform</c> and <c>luaBehaviour</c> while bound):
/// <callback call="Initialize(self)">at once, inside <c>luaBehaviour:Initialize(tb)</c>; "Awake" and "OnEnable" follow there when the component already had them.</callback>
/// <callback call="Awake(self)">once, when the component first becomes live.</callback>
/// <callback call="OnEnable(self)">each time the component becomes enabled on an active object (unless <c>UsingOnEnable</c> is false).</callback>
/// <callback call="Start(self)">once, before its first Update.</callback>
/// <callback call="Update(self)">every frame once "Start" has run (the first time in Start's frame), with no other argument (<c>CS.Moonshell.Time.deltaTime</c> is the frame's game time); <c>LateUpdate(self)</c> after all frame updates. A "FixedUpdate" in the table is never called: the global <c>FixedUpdate(step)</c> hears the physics steps.</callback>
/// <callback call="OnTriggerEnter2D(self, other)">at the physics step an overlap of one of the object's 2D colliders with another object's begins, one of them a trigger; <c>other</c> is the other collider's object (a <c>CS.Moonshell.GameObject</c>) and <c>self.collision</c> the other collider.</callback>
/// <callback call="OnTriggerStay2D(self, other)">at every later physics step while that overlap lasts; arguments as for enter.</callback>
/// <callback call="OnTriggerExit2D(self, other)">once, at the step the overlap ends, also when one of the colliders was disabled or destroyed since the last step (then <c>other</c> may be a destroyed object); arguments as for enter.</callback>
/// <callback call="OnCollisionEnter2D(self, collision)">at the physics step one of the object's 2D colliders (or one of its body's) begins to touch another that pushes it, neither a trigger; <c>collision</c> is a <c>CS.Moonshell.Collision2D</c>: the other collider, the contact points, the normal and the relative velocity, updated in place while the contact lasts.</callback>
/// <callback call="OnCollisionStay2D(self, collision)">at every later physics step while they touch; <c>OnCollisionExit2D(self, collision)</c> once when they part, also when one of them was disabled or destroyed since the last step.</callback>
/// <callback call="OnMouseDown(self)">when the pointer presses one of the object's 2D colliders; <c>OnMouseDrag(self)</c> in later frames while held, <c>OnMouseUp(self)</c> at the release.</callback>
/// <callback call="OnDisable(self)">each time it stops being enabled (unless <c>UsingOnDisable</c> is false).</callback>
/// <callback call="OnDestroy(self)">once, when the component is destroyed (the table has lost <c>gameObject</c>, <c>transform</c> and <c>luaBehaviour</c>); then <c>__ClearTable(self)</c>.</callback>
/// </callbacks>
public sealed class LuaBehaviour : Behaviour, IColliderPointerHandler, ITriggerHandler2D, ICollisionHandler2D
{
    /// <summary>A display name; the table's "__name__" replaces it at <see cref="Initialize"/> when that is non-empty text.</summary>
    public string behaviourName = string.Empty;

    private LuaEnvironment? mLuaState;
    private LuaTable? mLuaTable;
    private LuaFunction? mUpdateFunc;
    private LuaFunction? mLateUpdateFunc;
    private LuaFunction? mOnEnableFunc;
    private LuaFunction? mOnDisableFunc;
    private bool mUsingOnEnable = true;
    private bool mUsingOnDisable = true;
    private bool mIsAwaken;
    private bool mIsEnabled;
    private readonly Dictionary<string, Subscribers> mSubscribers = new(StringComparer.Ordinal);
    private int _updateSlot;      // this behaviour's slot in its environment's update loop (0: none)
    private LuaUpdateBatch? _batch;
    private bool _started;

    /// <summary>Gets or sets whether "OnEnable" is forwarded (and replayed by <see cref="Initialize"/>).</summary>
    public bool UsingOnEnable
    {
        get => mUsingOnEnable;
        set => mUsingOnEnable = value;
    }

    /// <summary>Gets or sets whether "OnDisable" is forwarded.</summary>
    public bool UsingOnDisable
    {
        get => mUsingOnDisable;
        set => mUsingOnDisable = value;
    }

    /// <summary>Gets the bound table (nothing before <see cref="Initialize"/> and after destruction).</summary>
    public LuaTable? LuaTable => mLuaTable;

    private bool Bound => mLuaState is { IsClosed: false } && mLuaTable is { IsReleased: false };

    internal string UpdateWhere => Where("Update");

    // Where a failure happened, in words: "Update of LuaBehaviour 'star'".
    private string Where(string function) => function + " of LuaBehaviour '" + (behaviourName.Length > 0 ? behaviourName : name) + "'";

    /// <summary>Returns the bound table (nothing before <see cref="Initialize"/>).</summary>
    public LuaTable? getLuaTable() => mLuaTable;

    /// <summary>Binds a table: gives it "gameObject", "transform" and "luaBehaviour", calls its "Initialize", replays "Awake" and "OnEnable", caches "Update" and "LateUpdate".</summary>
    public void Initialize(LuaTable? tb)
    {
        var env = XLuaManager.Instance?.GetLuaEnv();
        if (env is null || env.IsClosed)
            return;
        mLuaState = env;
        if (mLuaTable is not null && !ReferenceEquals(mLuaTable, tb))
            mLuaTable.Release();
        mLuaTable = tb;
        if (tb is null)
        {
            Log.Warning("[LuaBehaviour] Initialize : mLuaTable is null:" + name);
            return;
        }
        tb.Set("gameObject", gameObject);
        tb.Set("transform", transform);
        tb.Set("luaBehaviour", this);
        if (tb.Get<object?>("__name__") is string { Length: > 0 } tableName)
            behaviourName = tableName;
        CallEachTime(tb, "Initialize");
        if (mIsAwaken)
            CallEachTime(tb, "Awake");
        if (mIsEnabled && mUsingOnEnable)
        {
            mOnEnableFunc ??= LuaCalls.Function(tb, "OnEnable", Where("OnEnable"));
            mOnEnableFunc?.Call(tb);
        }
        mUpdateFunc?.Release();
        mLateUpdateFunc?.Release();
        mUpdateFunc = null;
        mLateUpdateFunc = null;
        mUpdateFunc = LuaCalls.Function(tb, "Update", Where("Update"));
        mLateUpdateFunc = LuaCalls.Function(tb, "LateUpdate", Where("LateUpdate"));
        HearLateUpdate(mLateUpdateFunc is not null);
        RefreshUpdateSlot();
    }

    /// <summary>Creates a behaviour with no table bound yet.</summary>
    // The frame loop passes over its LateUpdate until a bound table has one.
    public LuaBehaviour() => HearLateUpdate(false);

    // A started, enabled behaviour with an "Update" has a slot in the update loop; any other has none.
    private void RefreshUpdateSlot()
    {
        var env = mLuaState;
        if (env is null || env.IsClosed)
        {
            _updateSlot = 0;
            return;
        }
        var batch = _batch = LuaUpdateBatch.Of(env);
        if (_started && mIsEnabled && mUpdateFunc is { IsReleased: false } f && mLuaTable is { IsReleased: false } t)
            _updateSlot = batch.Set(_updateSlot, this, f, t);
        else if (_updateSlot > 0)
        {
            batch.Clear(_updateSlot);
            _updateSlot = 0;
        }
    }

    // ---- engine handlers ---------------------------------------------------------------------

    protected override void Awake()
    {
        try
        {
            if (Bound)
                CallEachTime(mLuaTable!, "Awake");
            // A failed "Awake" skips this step too, so a later Initialize does not replay it.
            mIsAwaken = true;
        }
        catch (Exception e)
        {
            LuaFailure.Report(Where("Awake"), e);
        }
    }

    protected override void OnEnable()
    {
        mIsEnabled = true;
        if (_started)
            RefreshUpdateSlot();
        if (!Bound || !mUsingOnEnable)
            return;
        try
        {
            mOnEnableFunc ??= LuaCalls.Function(mLuaTable!, "OnEnable", Where("OnEnable"));
            mOnEnableFunc?.Call(mLuaTable!);
        }
        catch (Exception e)
        {
            LuaFailure.Report(Where("OnEnable"), e);
        }
    }

    protected override void OnDisable()
    {
        mIsEnabled = false;
        RefreshUpdateSlot();
        if (!mUsingOnDisable || !Bound)
            return;
        try
        {
            mOnDisableFunc ??= LuaCalls.Function(mLuaTable!, "OnDisable", Where("OnDisable"));
            mOnDisableFunc?.Call(mLuaTable!);
        }
        catch (Exception e)
        {
            LuaFailure.Report(Where("OnDisable"), e);
        }
    }

    protected override void Start()
    {
        SafeEachTime("Start");
        _started = true;
        RefreshUpdateSlot();
    }

    // The first behaviour updated in a frame runs every cached "Update" of its environment in one Lua loop.
    protected override void Update()
    {
        if (_updateSlot > 0 && _batch is { } batch && mLuaState is { IsClosed: false })
        {
            try
            {
                batch.RunOnce(Time.frameCount);
            }
            catch (Exception e)
            {
                LuaFailure.Report(Where("Update"), e);
            }
        }
    }

    protected override void LateUpdate()
    {
        // Bound to an environment a restart has closed, the cached function is left alone, as Update leaves it.
        if (mLateUpdateFunc is { } f && mLuaTable is { } t && mLuaState is { IsClosed: false })
        {
            try
            {
                f.Call(t);
            }
            catch (Exception e)
            {
                LuaFailure.Report(Where("LateUpdate"), e);
            }
        }
    }

    // The 2D trigger contacts; explicit so scripts do not see them as members.
    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other) => Trigger("OnTriggerEnter2D", other);

    void ITriggerHandler2D.OnTriggerStay2D(Collider2D other) => Trigger("OnTriggerStay2D", other);

    void ITriggerHandler2D.OnTriggerExit2D(Collider2D other) => Trigger("OnTriggerExit2D", other);

    // A trigger contact: when the table has the function, "collision" is set to the other collider and the
    // function gets (table, the other collider's object).
    private void Trigger(string function, Collider2D other) => CallWhenPresent(function, other, static (tb, f, o) =>
    {
        tb.Set("collision", o);
        f.Call(tb, o.gameObject);
    });

    // The contacts of colliders that push; explicit so scripts do not see them as members.
    void ICollisionHandler2D.OnCollisionEnter2D(Collision2D collision) => Collide("OnCollisionEnter2D", collision);

    void ICollisionHandler2D.OnCollisionStay2D(Collision2D collision) => Collide("OnCollisionStay2D", collision);

    void ICollisionHandler2D.OnCollisionExit2D(Collision2D collision) => Collide("OnCollisionExit2D", collision);

    // A collision: when the table has the function, it gets (table, the collision).
    private void Collide(string function, Collision2D collision) => CallWhenPresent(function, collision, static (tb, f, c) => f.Call(tb, c));

    // Calls a contact function read from the table each time, when it has one; a failure is reported as that function's.
    private void CallWhenPresent<T>(string function, T arg, Action<LuaTable, LuaFunction, T> call)
    {
        if (!Bound)
            return;
        var tb = mLuaTable!;
        LuaFunction? f = null;
        try
        {
            f = LuaCalls.Function(tb, function, (this, function), static s => s.Item1.Where(s.Item2));
            if (f is not null)
                call(tb, f, arg);
        }
        catch (Exception e)
        {
            LuaFailure.Report(Where(function), e);
        }
        finally
        {
            f?.Release();
        }
    }

    // The pointer on the object's 2D colliders; explicit so scripts do not see them as members.
    void IColliderPointerHandler.OnMouseDown() => SafeEachTime("OnMouseDown");

    void IColliderPointerHandler.OnMouseDrag() => SafeEachTime("OnMouseDrag");

    void IColliderPointerHandler.OnMouseUp() => SafeEachTime("OnMouseUp");

    protected override void OnDestroy()
    {
        foreach (var map in mSubscribers.Values)
            map.ReleaseAll();
        mSubscribers.Clear();
        if (!Bound)
            return;
        var tb = mLuaTable!;
        try
        {
            tb.Set<object?>("gameObject", null);
            tb.Set<object?>("transform", null);
            tb.Set<object?>("luaBehaviour", null);
            CallEachTime(tb, "OnDestroy");
            CallEachTime(tb, "__ClearTable");
        }
        catch (Exception e)
        {
            LuaFailure.Report(Where("OnDestroy"), e);
        }
        finally
        {
            // Released even when "OnDestroy" failed: nothing calls this table's functions again.
            _started = false;
            RefreshUpdateSlot();
            mUpdateFunc?.Release();
            mLateUpdateFunc?.Release();
            mOnEnableFunc?.Release();
            mOnDisableFunc?.Release();
            mUpdateFunc = mLateUpdateFunc = mOnEnableFunc = mOnDisableFunc = null;
            tb.Release();
            mLuaTable = null;
        }
    }

    private void SafeEachTime(string function)
    {
        if (!Bound)
            return;
        try
        {
            CallEachTime(mLuaTable!, function);
        }
        catch (Exception e)
        {
            LuaFailure.Report(Where(function), e);
        }
    }

    private void CallEachTime(LuaTable tb, string function)
    {
        var f = LuaCalls.Function(tb, function, Where(function));
        if (f is null)
            return;
        try
        {
            f.Call(tb);
        }
        finally
        {
            f.Release();
        }
    }

    // ---- delayed callbacks ------------------------------------------------------------------

    /// <summary>Calls <paramref name="func"/> after <paramref name="sec"/> seconds of game time; returns the routine.</summary>
    public Coroutine _WaitForSeconds(float sec, LuaFunction? func) => StartCoroutine(LuaRoutines.Bind(Later(new WaitForSeconds(sec), func), func));

    /// <summary>Calls <paramref name="func"/> after the next physics step; returns the routine.</summary>
    public Coroutine _WaitForFixedUpdate(LuaFunction? func) => StartCoroutine(LuaRoutines.Bind(Later(new WaitForFixedUpdate(), func), func));

    /// <summary>Calls <paramref name="func"/> at the end of the frame, after drawing; returns the routine.</summary>
    public Coroutine _WaitForEndOfFrame(LuaFunction? func) => StartCoroutine(LuaRoutines.Bind(Later(new WaitForEndOfFrame(), func), func));

    /// <summary>Waits on <paramref name="o"/> (a routine or Lua coroutine runs until it ends; a wait value, operation or routine handle until it completes; anything else one frame), then calls <paramref name="func"/>.</summary>
    public Coroutine _Yield(object? o, LuaFunction? func) => StartCoroutine(LuaRoutines.Bind(Later(LuaCoroutine.FromValue(o) ?? o, func), func));

    /// <summary>Stops a routine started by the helpers above; its callback is not called.</summary>
    public void _StopCoroutine(Coroutine? co) => StopCoroutine(co);

    private IEnumerator Later(object? wait, LuaFunction? func)
    {
        try
        {
            yield return wait;
            if (func is not null && !func.IsReleased)
            {
                try
                {
                    func.Call();
                }
                catch (Exception e)
                {
                    LuaFailure.Report(Where("a delayed callback"), e);
                }
            }
        }
        finally
        {
            func?.Release();
        }
    }

    // ---- publish/subscribe ------------------------------------------------------------------

    /// <summary>Subscribes <paramref name="func"/> under <paramref name="key"/> for the object <paramref name="go"/>, identified by its name; a name already subscribed keeps its function.</summary>
    public void Subscribe(string? key, GameObject? go, LuaFunction? func)
    {
        if (!Bound || string.IsNullOrEmpty(key) || LuaCalls.Missing(go) || func is null)
        {
            func?.Release();
            return;
        }
        if (!mSubscribers.TryGetValue(key, out var map))
            mSubscribers[key] = map = new Subscribers();
        if (!map.TryAdd(go!.name, func))
        {
            func.Release();
            return;
        }
        map.version++;
    }

    /// <summary>Removes the subscription of <paramref name="go"/>'s name under <paramref name="key"/>.</summary>
    public void Unsubscribe(string? key, GameObject? go)
    {
        if (!Bound || string.IsNullOrEmpty(key) || LuaCalls.Missing(go) || !mSubscribers.TryGetValue(key, out var map))
            return;
        if (!map.Remove(go!.name, out var func))
            return;
        func.Release();
        map.version++;
        if (map.Count == 0)
            mSubscribers.Remove(key);
    }

    /// <summary>Calls every function subscribed under <paramref name="key"/> with (key, args); a subscriber's error, or a change to the key's subscribers during the call, ends it with an error.</summary>
    public void Notify(string? key, DynamicDictionary? args)
    {
        if (!Bound || string.IsNullOrEmpty(key) || !mSubscribers.TryGetValue(key, out var map))
            return;
        int version = map.version;
        foreach (var func in map.Values.ToArray())
        {
            func.Call(key, args);
            if (map.version != version)
                throw new InvalidOperationException($"LuaBehaviour.Notify: the subscribers of '{key}' changed while they were notified");
        }
    }

    // One key's subscribers by object name, with a count of changes so a notification can tell it was changed.
    private sealed class Subscribers : Dictionary<string, LuaFunction>
    {
        public int version;

        public Subscribers()
            : base(StringComparer.Ordinal)
        {
        }

        public void ReleaseAll()
        {
            foreach (var f in Values)
                f.Release();
            Clear();
        }
    }
}
