using Moonshell.Engine.Content;

namespace Moonshell.Engine;

/// <summary>One engine: scenes, the frame loop, routines, time, input, screen and player settings, over three small backends, and the feature modules composed into it.</summary>
/// <remarks>
/// <para>One frame (<see cref="Step"/>: <see cref="StepLogic"/> up to the after-update hooks, then <see cref="StepRender"/>) runs these stages in this order:</para>
/// <list type="number">
/// <item>time: the clock's real seconds become the frame time (game time scaled, at most <see cref="FrameTime.maximumDeltaTime"/>);</item>
/// <item>input: the input source reports into <see cref="Input"/>, then the input hooks run (<see cref="AddInputHook"/>), then the modules' <see cref="FramePoint.AfterInput"/> calls (the gesture recogniser reports);</item>
/// <item>physics steps: while a fixed step (0.02 s of game time by default) has accumulated, at most <see cref="FrameTime.MaxFixedStepsPerFrame"/>: FixedUpdate of started behaviours, the fixed-step hooks, the modules' <see cref="FramePoint.FixedStep"/> calls (the 2D bodies' step and their collisions, then the 2D trigger contacts), then routines waiting for the physics step;</item>
/// <item>Start of behaviours enabled since the last frame;</item>
/// <item>the modules' <see cref="FramePoint.BeforeUpdate"/> calls (the pointer's press, drag and release on 2D colliders);</item>
/// <item>Update;</item>
/// <item>the modules' <see cref="FramePoint.AfterUpdate"/> calls (tweens, by the frame's game time);</item>
/// <item>routines resumed after Update (next frame, seconds, real seconds, operations, finished routines);</item>
/// <item>LateUpdate, then the after-update hooks: first the modules' <see cref="FramePoint.AfterLateUpdate"/> calls (the UI pass), then those added (<see cref="AddAfterUpdateHook"/>);</item>
/// <item>rendering (<see cref="IRenderer.Render"/>);</item>
/// <item>the GUI pass (<see cref="AddGuiHook"/>);</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>deferred destroys (<see cref="EngineObject.Destroy"/>), including delayed ones that came due.</item>
/// </list>
/// <para>Static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Screen"/>, <see cref="PlayerSettings"/>,
/// <see cref="SceneManager"/>) read <see cref="Current"/>: the engine made last. Making an engine first calls
/// <see cref="ResetProcessState"/>. All of it is for the main thread; only <see cref="Log"/> may be used from any thread.</para>
/// <para>The features (UI, 2D physics, gestures, tweens, skeletons, ...) are modules (<see cref="IEngineModule"/>) the core
/// does not name: each declares its components, asset kinds, state, frame calls and resets once per process, and every
/// engine is made from those declarations. Their state is reached through <see cref="Feature{T}"/>, or the extension
/// members of their namespaces (<c>engine.UI</c>, <c>engine.Colliders</c>, <c>engine.Tweens</c>).</para>
/// </remarks>
public sealed partial class GameEngine
{
    private static readonly object ResetGate = new();
    [KeptAcrossResets("the reset list itself: its registrations are made once, from static constructors")]
    private static readonly List<Action> ResetHooks = new();
    [KeptAcrossResets("the modules' declarations, made once per process when the modules register")]
    private static readonly EngineModuleBuilder s_modules;
    [ProcessState]
    private static GameEngine? _current;

    // The feature modules, listed by the composition (Modules/StandardModules.cs), which this file does not name.
    private static partial IEngineModule[] StandardModules();

    // Explicit, so that the modules are registered before any use of this class, the asset loader's included.
    static GameEngine()
    {
        s_modules = new EngineModuleBuilder();
        Modules = StandardModules();
        foreach (var module in Modules)
            module.Register(s_modules);
    }

    private readonly IFrameClock _clock;
    private readonly IInputSource _inputSource;
    private readonly IRenderer _renderer;
    private readonly List<Action> _inputHooks = new();
    private readonly List<Action> _fixedStepHooks = new();
    private readonly List<Action> _afterUpdateHooks = new();
    private readonly List<Action> _guiHooks = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly object[] _features;
    // The modules' calls by frame point, bound once per engine: a frame makes no delegates.
    private readonly Action[][] _phases;
    private readonly List<(EngineObject Target, double Due)> _delayedDestroys = new();
    private bool _inFrame;
    private bool _renderPending;

    /// <summary>Makes an engine over a clock, an input source and a renderer, and makes it the current one.</summary>
    /// <remarks>This empties all process-wide state first (<see cref="ResetProcessState"/>).</remarks>
    public GameEngine(IFrameClock clock, IInputSource input, IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(renderer);
        ResetProcessState();
        _clock = clock;
        _inputSource = input;
        _renderer = renderer;
        Time.Attach(clock);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneLoader(this);
        Components = StandardComponents();
        _features = new object[s_modules.Features.Count];
        for (int i = 0; i < _features.Length; i++)
            _features[i] = s_modules.Features[i](this);
        _phases = new Action[Enum.GetValues<FramePoint>().Length][];
        for (int p = 0; p < _phases.Length; p++)
            _phases[p] = s_modules.Phases.Where(x => (int)x.Point == p).Select(x => x.Bind(this)).ToArray();
        _current = this;
    }

    /// <summary>Returns a new registry of the component classes every engine knows: the drawing components and those of its modules.</summary>
    /// <remarks>A new engine's <see cref="Components"/> starts as this list; tools that check files without an engine read the same one.</remarks>
    public static ComponentRegistry StandardComponents()
    {
        var registry = RenderingComponents.Register(new ComponentRegistry());
        foreach (var type in s_modules.Components)
            registry.Register(type);
        return registry;
    }

    /// <summary>Gets the current engine, or null when none was made since the last reset.</summary>
    public static GameEngine? Current => _current;

    /// <summary>Gets the time state.</summary>
    public FrameTime Time { get; } = new();

    /// <summary>Gets the input of the current frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>Gets the screen size; the backend sets it.</summary>
    public ScreenState Screen { get; } = new();

    /// <summary>Gets the player settings.</summary>
    public PlayerSettingsState Settings { get; } = new();

    /// <summary>Gets the scenes: build list, active scene, kept objects, loading and instantiating.</summary>
    public SceneLoader Scenes { get; }

    /// <summary>Gets the component classes scene and template files may name: the drawing components and the modules'.</summary>
    public ComponentRegistry Components { get; }

    /// <summary>Gets or sets how asset references of files ({"asset": path}) are resolved: (asset path, field type) to an asset or null.</summary>
    public Func<string, Type, Asset?>? AssetResolver { get; set; }

    /// <summary>Gets the renderer the engine calls at the rendering stage.</summary>
    public IRenderer Renderer => _renderer;

    /// <summary>Gets the number of frame routines still running.</summary>
    public int RunningRoutineCount => Routines.Count;

    /// <summary>Stops every running routine whose enumerator matches (as StopCoroutine does: routines waiting on one resume next pass); returns how many.</summary>
    /// <remarks>For code that closes what some routines step or call (a script environment), so they end with it.</remarks>
    [HostOnly]
    public int StopRoutines(Func<System.Collections.IEnumerator, bool> matches) => Routines.StopWhere(matches);

    /// <summary>Gets the number of enabled behaviours.</summary>
    public int EnabledBehaviourCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Lifecycle.Live.count; i++)
            {
                if (Lifecycle.Live.items[i] is not null)
                    n++;
            }
            return n;
        }
    }

    private readonly ListenerList<Action<bool>> _paused = new();
    private readonly ListenerList<Action<bool>> _focused = new();
    private readonly ListenerList<Action> _quitting = new();

    /// <summary>Raised when the application is paused (true) or resumed (false), after the behaviours heard it.</summary>
    public event Action<bool>? ApplicationPaused
    {
        add => _paused.Subscribe(value);
        remove => _paused.Remove(value);
    }

    /// <summary>Raised when the application gains (true) or loses (false) the focus, after the behaviours heard it.</summary>
    public event Action<bool>? ApplicationFocused
    {
        add => _focused.Subscribe(value);
        remove => _focused.Remove(value);
    }

    /// <summary>Raised when the application quits, after the behaviours heard it.</summary>
    public event Action? ApplicationQuitting
    {
        add => _quitting.Subscribe(value);
        remove => _quitting.Remove(value);
    }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Gets the feature modules every engine is made with, in the order their calls run at a frame point.</summary>
    [KeptAcrossResets("the composed modules, made once per process")]
    public static IReadOnlyList<IEngineModule> Modules { get; }

    /// <summary>Returns the state a module keeps in this engine (<see cref="EngineModuleBuilder.Feature{T}"/>).</summary>
    /// <exception cref="InvalidOperationException">No module keeps a <typeparamref name="T"/>.</exception>
    public T Feature<T>()
        where T : class
    {
        int slot = FeatureSlot<T>.Index;
        return slot >= 0 ? (T)_features[slot] : throw new InvalidOperationException($"no engine module keeps a {typeof(T).Name}");
    }

    /// <summary>Registers a call that <see cref="ResetProcessState"/> makes to empty a subsystem's process-wide state.</summary>
    /// <remarks>Registrations themselves survive resets; register once, e.g. from a static constructor.</remarks>
    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (ResetGate)
        {
            if (!ResetHooks.Contains(reset))
                ResetHooks.Add(reset);
        }
    }

    /// <summary>Empties every process-wide state: the current engine, log listeners, and every registered subsystem's state.</summary>
    /// <remarks>Used when a new engine (or headless host) is made; tests that use it run in a non-parallel collection.</remarks>
    public static void ResetProcessState()
    {
        Action[] hooks;
        lock (ResetGate)
            hooks = ResetHooks.ToArray();
        var old = _current;
        _current = null;
        old?.Scenes.Reset();
        Log.ResetState();
        foreach (var hook in hooks)
            hook();
    }

    // Makes sure the modules have registered (the asset loader asks before it looks up a kind they add).
    internal static void EnsureModules()
    {
    }

    // Waits until the modules' background work in flight has finished (at most the limit each); false when some has not.
    internal static bool WaitUntilSettled(TimeSpan limit)
    {
        bool settled = true;
        foreach (var wait in s_modules.SettleWaits)
            settled &= wait(limit);
        return settled;
    }

    internal static GameEngine RequireCurrent() =>
        _current ?? throw new InvalidOperationException("no engine is running; make a GameEngine (or a HeadlessHost) first");

    /// <summary>Registers a call made every frame right after the input source has reported (UI events and gestures run here).</summary>
    public void AddInputHook(Action hook) => AddHook(_inputHooks, hook);

    /// <summary>Removes an input call.</summary>
    public void RemoveInputHook(Action hook) => _inputHooks.Remove(hook);

    /// <summary>Registers a call made at every physics step, after the FixedUpdates (the physics simulation runs here).</summary>
    public void AddFixedStepHook(Action hook) => AddHook(_fixedStepHooks, hook);

    /// <summary>Removes a physics-step call.</summary>
    public void RemoveFixedStepHook(Action hook) => _fixedStepHooks.Remove(hook);

    /// <summary>Registers a call made every frame after LateUpdate (the asset pump runs here).</summary>
    public void AddAfterUpdateHook(Action hook) => AddHook(_afterUpdateHooks, hook);

    /// <summary>Removes an after-update call.</summary>
    public void RemoveAfterUpdateHook(Action hook) => _afterUpdateHooks.Remove(hook);

    /// <summary>Registers a call made every frame in the GUI pass, after rendering.</summary>
    public void AddGuiHook(Action hook) => AddHook(_guiHooks, hook);

    /// <summary>Removes a GUI-pass call.</summary>
    public void RemoveGuiHook(Action hook) => _guiHooks.Remove(hook);

    /// <summary>Runs one whole frame: <see cref="StepLogic"/>, then <see cref="StepRender"/>.</summary>
    public void Step()
    {
        StepLogic();
        StepRender();
    }

    /// <summary>Runs the first half of a frame: time, input, physics steps, Start, Update, tweens, routines, LateUpdate and the after-update hooks.</summary>
    /// <remarks>The frame is complete once <see cref="StepRender"/> has run; a window may hand the previous frame's drawing to the GPU in between.</remarks>
    public void StepLogic()
    {
        if (_inFrame)
            throw new InvalidOperationException("a frame cannot be stepped from inside a frame");
        if (_renderPending)
            throw new InvalidOperationException("the previous frame has not been rendered yet (StepRender)");
        _inFrame = true;
        try
        {
            Time.BeginFrame(_clock.NextFrame());

            Input.BeginFrame();
            try
            {
                _inputSource.Poll(Input);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            RunHooks(_inputHooks);
            RunPhase(FramePoint.AfterInput);

            RunPhysicsSteps();
            Lifecycle.RunStarts();
            RunPhase(FramePoint.BeforeUpdate);
            Lifecycle.RunUpdate();
            RunPhase(FramePoint.AfterUpdate);
            Routines.ResumeAfterUpdate();
            Lifecycle.RunLateUpdate();
            RunPhase(FramePoint.AfterLateUpdate);
            RunHooks(_afterUpdateHooks);
            _renderPending = true;
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>Runs the second half of the frame <see cref="StepLogic"/> began: rendering, the GUI pass, end-of-frame routines and deferred destroys.</summary>
    public void StepRender()
    {
        if (_inFrame)
            throw new InvalidOperationException("a frame cannot be stepped from inside a frame");
        if (!_renderPending)
            throw new InvalidOperationException("no frame to render: StepLogic comes first");
        _inFrame = true;
        try
        {
            try
            {
                _renderer.Render(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            RunHooks(_guiHooks);
            Routines.ResumeEndOfFrame();
            RunDestroys();
            Lifecycle.Live.Compact();
            Routines.Compact();
        }
        finally
        {
            _renderPending = false;
            _inFrame = false;
        }
    }

    /// <summary>Tells every enabled behaviour, then <see cref="ApplicationPaused"/>, that the application was paused or resumed.</summary>
    public void RaiseApplicationPause(bool paused)
    {
        Lifecycle.Broadcast(paused, static (b, p) => b.OnApplicationPause(p));
        _paused.Invoke(paused, static (h, p) => h(p));
    }

    /// <summary>Tells every enabled behaviour, then <see cref="ApplicationFocused"/>, that the focus was gained or lost.</summary>
    public void RaiseApplicationFocus(bool focused)
    {
        Lifecycle.Broadcast(focused, static (b, f) => b.OnApplicationFocus(f));
        _focused.Invoke(focused, static (h, f) => h(f));
    }

    /// <summary>Tells every enabled behaviour, then <see cref="ApplicationQuitting"/>, that the application quits.</summary>
    public void RaiseApplicationQuit()
    {
        Lifecycle.Broadcast(0, static (b, _) => b.OnApplicationQuit());
        // Each handler on its own: one that fails must not keep the others from hearing the quit.
        _quitting.Invoke(0, static (h, _) => h());
    }

    internal void QueueDestroy(EngineObject obj, float delaySeconds)
    {
        if (delaySeconds > 0f)
            _delayedDestroys.Add((obj, Durations.EndOf(Time.gameTime, delaySeconds)));
        else
            _destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                Lifecycle.DestroyObject(go);
                break;
            case Component c:
                Lifecycle.DestroyComponent(c);
                break;
            case Asset a:
                a.DestroyAsset();
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    private void RunPhysicsSteps()
    {
        double step = Time.fixedDeltaTime;
        for (int n = 0; Time.fixedAccumulator + 1e-9 >= step; n++)
        {
            if (n == FrameTime.MaxFixedStepsPerFrame)
            {
                // What is left is dropped, not carried: carried, it would make every later frame run the cap.
                Time.fixedAccumulator %= step;
                break;
            }
            Time.fixedAccumulator -= step;
            Time.fixedGameTime += step;
            Time.fixedStepCount++;
            Time.inFixedTimeStep = true;
            try
            {
                Lifecycle.RunFixedUpdate();
                RunHooks(_fixedStepHooks);
                RunPhase(FramePoint.FixedStep);
                Routines.ResumeAfterFixedStep();
            }
            finally
            {
                Time.inFixedTimeStep = false;
            }
        }
    }

    private void RunDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].Due <= Time.gameTime)
                {
                    _destroyQueue.Add(_delayedDestroys[i].Target);
                    _delayedDestroys.RemoveAt(i);
                }
            }
        }
        // Handlers may queue more destroys; they run in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (!obj.IsDestroyed)
                DestroyNow(obj);
        }
        _destroyQueue.Clear();
    }

    private void RunPhase(FramePoint point)
    {
        var calls = _phases[(int)point];
        for (int i = 0; i < calls.Length; i++)
            RunHook(calls[i]);
    }

    private static void RunHooks(List<Action> hooks)
    {
        for (int i = 0; i < hooks.Count; i++)
            RunHook(hooks[i]);
    }

    private static void RunHook(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void AddHook(List<Action> hooks, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        hooks.Add(hook);
    }
}
