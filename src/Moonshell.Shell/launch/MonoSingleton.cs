using Moonshell.Engine;

namespace Moonshell.Shell.Launch;

/// <summary>Base of the component singletons: one instance per class, found or created on first use and kept across scene loads under "Boot".</summary>
public abstract class MonoSingleton<T> : Behaviour
    where T : MonoSingleton<T>, new()
{
    private const string BootName = "Boot";

    [ProcessState]
    private static T? _instance;

    // The slot is process-wide; a new engine starts without an instance.
    static MonoSingleton() => GameEngine.RegisterReset(() => _instance = null);

    /// <summary>Gets the one instance, finding or creating it; null once the application is quitting.</summary>
    public static T? Instance
    {
        get
        {
            if (ShellState.Quit)
                return null;
            if (EngineObject.IsNullOrDestroyed(_instance))
                _instance = EngineObject.FindObjectOfType<T>();
            if (EngineObject.IsNullOrDestroyed(_instance))
            {
                var go = new GameObject(typeof(T).Name);
                var component = go.AddComponent<T>();
                _instance = component;
                var boot = GameObject.Find(BootName);
                if (boot is null)
                {
                    boot = new GameObject(BootName);
                    EngineObject.DontDestroyOnLoad(boot);
                }
                go.transform.SetParent(boot.transform, false);
            }
            return _instance;
        }
    }

    /// <summary>Gets the instance in the slot while its object lives, also during the quit; never searches or creates.</summary>
    /// <remarks>For shell code that must keep serving the scripts while the application quits (the script loader).</remarks>
    internal static T? ExistingInstance => EngineObject.IsNullOrDestroyed(_instance) ? null : _instance;

    /// <summary>Does nothing; calling it through <see cref="Instance"/> makes sure the singleton exists.</summary>
    public void Startup()
    {
    }

    /// <summary>Sets the singleton up; runs once per component, right after the slot was filled, when the component is created.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>Releases what the singleton holds; <see cref="DestroySelf"/> calls it.</summary>
    public virtual void Dispose()
    {
    }

    /// <summary>Gets whether this component came while another instance held the slot; it removes itself at once.</summary>
    /// <remarks>A duplicate runs no <see cref="Init"/>, and its destruction must not undo the instance's work.</remarks>
    protected bool IsDuplicate { get; private set; }

    /// <summary>Calls <see cref="Dispose"/>, empties the slot and destroys the singleton's scene object.</summary>
    /// <remarks>On a duplicate it only removes the duplicate component: the slot and its object stay.</remarks>
    public void DestroySelf()
    {
        if (IsDuplicate)
        {
            EngineObject.Destroy(this);
            return;
        }
        Dispose();
        _instance = null;
        // Deactivated first: the destroy happens at the end of the frame, and until then a search must
        // not find this object again, so the next Instance makes a fresh one.
        gameObject.SetActive(false);
        EngineObject.Destroy(gameObject);
    }

    /// <summary>Fills an empty slot with this component, keeps its object across scene loads and runs <see cref="Init"/>.</summary>
    /// <remarks>A second component while the slot holds a live instance is a duplicate: it is disabled and destroyed,
    /// runs no <see cref="Init"/> and leaves its object where it is.</remarks>
    protected override void Awake()
    {
        if (!EngineObject.IsNullOrDestroyed(_instance) && !ReferenceEquals(_instance, this))
        {
            IsDuplicate = true;
            enabled = false;
            Log.Warning($"{typeof(T).Name}: a second component on \"{gameObject.name}\" removes itself; the instance on \"{_instance!.gameObject.name}\" stays");
            EngineObject.Destroy(this);
            return;
        }
        if (EngineObject.IsNullOrDestroyed(_instance))
            _instance = (T)this;
        EngineObject.DontDestroyOnLoad(gameObject);
        Init();
    }
}
