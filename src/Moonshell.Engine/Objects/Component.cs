namespace Moonshell.Engine;

/// <summary>A part attached to a scene object; shares the object's name, transform and lifetime.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    // The object's transform never changes; kept here so that a component reaches it in one step.
    private Transform? _transform;

    /// <summary>Gets the scene object this component is attached to.</summary>
    public GameObject gameObject =>
        _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object; add it with AddComponent");

    /// <summary>Gets the transform of the scene object.</summary>
    public Transform transform => _transform ?? gameObject.transform;

    /// <summary>Gets or sets the name of the scene object.</summary>
    public override string name
    {
        get => _gameObject?.name ?? string.Empty;
        set => gameObject.name = value;
    }

    internal bool IsAttached => _gameObject is not null;

    // True once its destruction has begun (alone or with its object), so a destroy from its own
    // OnDisable or OnDestroy, or a sibling's, does not run the handlers a second time.
    internal bool destroying;

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        _transform = owner.transform;
    }

    /// <summary>Returns the first component of a class on the same scene object.</summary>
    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    /// <summary>Returns the first component of a type on the same scene object.</summary>
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    /// <summary>Returns every component of a class on the same scene object.</summary>
    public T[] GetComponents<T>()
        where T : class => gameObject.GetComponents<T>();

    /// <summary>Returns every component of a type on the same scene object.</summary>
    public Component[] GetComponents(Type type) => gameObject.GetComponents(type);

    /// <summary>Returns the first component of a class on this object or its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Returns the first component of a type on this object or its descendants, depth first; inactive objects are passed over unless <paramref name="includeInactive"/>.</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => gameObject.GetComponentInChildren(type, includeInactive);

    /// <summary>Returns every component of a type on this object and its descendants, depth first; inactive objects are passed over unless <paramref name="includeInactive"/>.</summary>
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => gameObject.GetComponentsInChildren(type, includeInactive);

    /// <summary>Returns the first component of a class on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class => gameObject.GetComponentInParent<T>();
}
