using System.Collections;

namespace Moonshell.Engine;

/// <summary>A component with a lifecycle, an enabled flag and frame routines.</summary>
/// <remarks>
/// Lifecycle, in the order the handlers run for one component:
/// <list type="bullet">
/// <item><see cref="Awake"/>: once, when the component first becomes live: added to an active object, loaded with a scene or template (after the whole file is built), or when its object is activated later.</item>
/// <item><see cref="OnEnable"/>: each time it becomes enabled while its object is active (right after Awake the first time).</item>
/// <item><see cref="Start"/>: once, at the start stage of the first frame in which it is enabled, before its first Update.</item>
/// <item><see cref="FixedUpdate"/>: every physics step, once started. <see cref="Update"/> then <see cref="LateUpdate"/>: every frame, once started.</item>
/// <item><see cref="OnDisable"/>: each time it stops being enabled: disabled, its object deactivated, or destroyed.</item>
/// <item><see cref="OnDestroy"/>: once, when destroyed, if Awake ran.</item>
/// </list>
/// Also, while enabled: <see cref="OnApplicationPause"/>, <see cref="OnApplicationFocus"/>,
/// <see cref="OnApplicationQuit"/> and <see cref="OnSceneLoaded"/>; feature modules call handlers of
/// their own on behaviours that implement their interfaces (the 2D trigger contacts, the pointer on
/// colliders). An exception thrown by a handler is written to the engine log and the frame goes on.
/// </remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool live;          // OnEnable has run and OnDisable has not: in the update list
    internal bool pendingStart;
    internal int listIndex = -1;
    internal LifecycleHooks hooks;
    internal List<Coroutine>? routines;

    protected Behaviour() => hooks = LifecycleHookCache.For(GetType());

    /// <summary>Says whether this behaviour's LateUpdate has anything to do; the frame loop passes over one that has not.</summary>
    /// <remarks>For a class whose LateUpdate depends on each object (a script that may or may not have one):
    /// a frame with many such objects then does not visit each of them only to return.</remarks>
    protected void HearLateUpdate(bool heard)
    {
        var type = LifecycleHookCache.For(GetType());
        var now = heard ? hooks | (type & LifecycleHooks.LateUpdate) : hooks & ~LifecycleHooks.LateUpdate;
        if (now == hooks)
            return;
        hooks = now;
        if (listIndex >= 0 && IsAttached)
            gameObject.engine.Lifecycle.Live.SetHooks(this);
    }

    /// <summary>Gets or sets whether the behaviour is enabled; changing it runs OnEnable/OnDisable while the object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (IsDestroyed || !IsAttached || !gameObject.running || !awoken)
                return;
            if (value)
                gameObject.engine.Lifecycle.Enable(this);
            else
                gameObject.engine.Lifecycle.Disable(this);
        }
    }

    /// <summary>Gets whether the behaviour is enabled and its object active in a loaded scene.</summary>
    public bool isActiveAndEnabled => live;

    /// <summary>Runs once when the component becomes live (see the class remarks).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Runs each time the behaviour becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs once before the first Update.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Runs every frame after Start.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Runs every frame after all Updates and the routines resumed after them.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Runs every physics step (fixed step, 0.02 s by default) after Start.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Runs each time the behaviour stops being enabled.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs once when the behaviour is destroyed (only if Awake ran).</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Runs when the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Runs when the application gains (true) or loses (false) the focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>Runs when the application is quitting.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Runs after a scene load has committed, for every enabled behaviour (kept and newly loaded).</summary>
    protected internal virtual void OnSceneLoaded(Scene scene)
    {
    }

    /// <summary>Starts a frame routine on this behaviour; its first step runs now.</summary>
    /// <remarks>The routine ends when this object is destroyed or deactivated; disabling the behaviour alone does not stop it.</remarks>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return gameObject.engine.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this behaviour; its remaining steps do not run.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.owner, this))
            gameObject.engine.Routines.Stop(routine);
    }

    /// <summary>Stops the routine of this behaviour that runs the given enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null || routines is null)
            return;
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            // Equals: a routine of a script language may arrive in a new wrapper over the same routine.
            if (routine.Equals(routines[i].enumerator))
                gameObject.engine.Routines.Stop(routines[i]);
        }
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllCoroutines()
    {
        if (IsAttached)
            gameObject.engine.Routines.StopAll(this);
    }

    /// <summary>Calls an action once after a delay in game seconds, as a routine of this behaviour.</summary>
    public Coroutine Invoke(Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartCoroutine(InvokeLater(action, delaySeconds));
    }

    /// <summary>Calls an action after a delay and then every interval (game seconds), as a routine of this behaviour.</summary>
    public Coroutine InvokeRepeating(Action action, float delaySeconds, float intervalSeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!(intervalSeconds > 0f))
            throw new ArgumentOutOfRangeException(nameof(intervalSeconds), intervalSeconds, "the interval must be above 0 seconds");
        return StartCoroutine(InvokeEvery(action, delaySeconds, intervalSeconds));
    }

    private static IEnumerator InvokeLater(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    private static IEnumerator InvokeEvery(Action action, float delay, float interval)
    {
        var first = new WaitForSeconds(delay);
        var next = new WaitForSeconds(interval);
        yield return first;
        while (true)
        {
            action();
            yield return next;
        }
    }
}
