namespace Moonshell.Engine;

/// <summary>A scene object: a name, an active flag, a layer, a transform and a list of components.</summary>
/// <remarks>
/// A new scene object joins the active scene as a root. Components run their lifecycle only while the
/// object is active in the hierarchy and belongs to a loaded scene (objects being built by a scene or
/// template load wait until the load commits).
/// </remarks>
public sealed class GameObject : EngineObject
{
    // The transform first, then the other components in the order they were added; an array with its
    // count, not a list, since every object has one and most hold two or three components.
    private Component[] _components = new Component[2];
    private int _componentCount;
    private string _name = string.Empty;
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an empty scene object in the active scene.</summary>
    public GameObject(string name = "New Game Object")
        : this(GameEngine.RequireCurrent(), name, GameEngine.RequireCurrent().Scenes.CreationScene)
    {
    }

    /// <summary>Creates a scene object in the active scene and adds components of the given classes.</summary>
    public GameObject(string name, params Type[] components)
        : this(name)
    {
        foreach (var type in components)
            AddComponent(type);
    }

    // Creates an object in a scene (live or being built), or detached (scene null) while a template is built.
    internal GameObject(GameEngine engine, string name, Scene? scene)
    {
        this.engine = engine;
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        _components[_componentCount++] = transform;
        this.scene = scene;
        scene?.AddRoot(this);
        RefreshRunning();
    }

    /// <summary>Gets or sets the object's name.</summary>
    public override string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    internal GameEngine engine { get; }

    /// <summary>Gets the transform: position, rotation, scale and the place in the hierarchy.</summary>
    public Transform transform { get; }

    /// <summary>Gets the scene the object belongs to.</summary>
    public Scene? scene { get; internal set; }

    /// <summary>Gets or sets the layer number (0 to 31).</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is a number from 0 to 31");
            _layer = value;
        }
    }

    /// <summary>Gets or sets whether the object is marked as never moving (a hint for content; the engine treats it like any other object).</summary>
    public bool isStatic { get; set; }

    /// <summary>Gets the object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Gets whether the object and all its ancestors are active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                if (!t.gameObject._activeSelf)
                    return false;
            }
            return true;
        }
    }

    // True while the components' lifecycle runs: active in the hierarchy and in a loaded scene.
    internal bool running;

    // Set when a keep-across-loads request reaches an object still being built.
    internal bool keepAcrossLoads;

    // True once destruction has begun, so re-entrant destroys do nothing.
    internal bool destroying;

    internal int componentCount => _componentCount;

    internal Component ComponentAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_componentCount, nameof(index));
        return _components[index];
    }

    internal int IndexOfComponent(Component c) => Array.IndexOf(_components, c, 0, _componentCount);

    /// <summary>Sets the object's own active flag; enables or disables its components and children's.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
            return;
        _activeSelf = value;
        HierarchyVersion.Changed();
        RefreshRunning();
    }

    /// <summary>Adds a component of a class; on an active object its Awake and OnEnable run before this returns.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        return (T)AddComponentInstance(new T());
    }

    /// <summary>Adds a component of a type; on an active object its Awake and OnEnable run before this returns.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component class", nameof(type));
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.FullName} could not be created", nameof(type)));
        return AddComponentInstance(c);
    }

    internal Component AddComponentInstance(Component c)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"cannot add {c.GetType().Name} to the destroyed object '{name}'");
        if (c is Transform)
            throw new InvalidOperationException($"'{name}' already has its transform; a scene object has exactly one");
        if (c.IsAttached)
            throw new InvalidOperationException($"{c.GetType().Name} is already attached to an object");
        c.Attach(this);
        if (_componentCount == _components.Length)
            Array.Resize(ref _components, _componentCount * 2);
        _components[_componentCount++] = c;
        HierarchyVersion.Changed();
        if (running && c is Behaviour b)
            engine.Lifecycle.Activate(b);
        return c;
    }

    internal void RemoveComponentEntry(Component c)
    {
        int at = IndexOfComponent(c);
        if (at >= 0)
        {
            _componentCount--;
            Array.Copy(_components, at + 1, _components, at, _componentCount - at);
            _components[_componentCount] = null!;
        }
        HierarchyVersion.Changed();
    }

    /// <summary>Returns the first component of a class (or interface) on this object.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < _componentCount; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
                return t;
        }
        return null;
    }

    /// <summary>Returns the first component of a type on this object.</summary>
    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _componentCount; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed)
                return _components[i];
        }
        return null;
    }

    /// <summary>Finds the first component of a class; returns whether there was one.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Returns every component of a class on this object.</summary>
    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends every component of a class on this object to a list.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (int i = 0; i < _componentCount; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
                results.Add(t);
        }
    }

    /// <summary>Returns every component of a type on this object.</summary>
    public Component[] GetComponents(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var list = new List<Component>();
        for (int i = 0; i < _componentCount; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed)
                list.Add(_components[i]);
        }
        return list.ToArray();
    }

    /// <summary>Returns the first component of a class on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GetComponentInChildren(typeof(T), includeInactive) as T;

    /// <summary>Returns the first component of a type on this object or its descendants, depth first; inactive objects are passed over unless <paramref name="includeInactive"/>.</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!includeInactive && !activeInHierarchy)
            return null;
        var found = GetComponent(type);
        if (found is not null)
            return found;
        for (int i = 0; i < transform.childCount; i++)
        {
            found = transform.GetChild(i).gameObject.GetComponentInChildren(type, includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Returns every component of a type on this object and its descendants, depth first; inactive objects are passed over unless <paramref name="includeInactive"/>.</summary>
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        var list = new List<Component>();
        CollectInChildren(list, includeInactive);
        list.RemoveAll(c => !type.IsInstanceOfType(c));
        return list.ToArray();
    }

    /// <summary>Returns every component of a class on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !_activeSelf)
            return;
        GetComponents(list);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Returns the first component of a class on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Finds an active scene object by name, or by a path of names separated by "/", in the loaded scenes.</summary>
    public static GameObject? Find(string name) => GameEngine.RequireCurrent().Scenes.FindObject(name);

    // Recomputes whether the lifecycle runs for this object and its descendants and runs the handlers that follow.
    internal void RefreshRunning()
    {
        bool parentRunning = transform.parent is null
            ? scene is { isLoaded: true }
            : transform.parent.gameObject.running;
        engine.Lifecycle.SetRunning(this, parentRunning && _activeSelf && !IsDestroyed && !destroying);
    }
}
