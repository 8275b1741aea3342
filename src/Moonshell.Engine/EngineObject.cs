namespace Moonshell.Engine;

/// <summary>Base of everything the engine owns by identity: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    /// <summary>Gets or sets the object's name (a component shares the name of its scene object).</summary>
    /// <remarks>Each kind keeps its own: a component reads its object's, so it holds no name of its own.</remarks>
    public abstract string name { get; set; }

    /// <summary>Gets whether the object has been destroyed (a destroyed object reads as missing; scripts may still read this on it).</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            HierarchyVersion.Changed();
        }
    }

    private bool _destroyed;

    /// <summary>Returns true when the reference is null or points at a destroyed object.</summary>
    public static bool IsNullOrDestroyed(EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Destroys a scene object, component or asset at the end of the current frame (or after a delay in game seconds).</summary>
    /// <remarks>A scene object goes with its children. Until then the object stays usable.</remarks>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        GameEngine.RequireCurrent().QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys a scene object, component or asset now, running its disable and destroy handlers first.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        GameEngine.RequireCurrent().DestroyNow(obj);
    }

    /// <summary>Keeps a scene object (the root of its hierarchy) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed)
            return;
        go.engine.Scenes.KeepAcrossLoads(go);
    }

    /// <summary>Instantiates an object template under a parent (or as a root of the active scene).</summary>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        return GameEngine.RequireCurrent().Scenes.Instantiate(template, parent, worldPositionStays);
    }

    /// <summary>Instantiates a template asset loaded from a bundle under a parent (or as a root of the active scene).</summary>
    public static GameObject Instantiate(Content.TemplateAsset template, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Instantiate(template.GetTemplate(), parent, worldPositionStays);
    }

    /// <summary>Copies a scene object with its children, components and their field values, under a parent.</summary>
    /// <remarks>References between parts of the copied hierarchy point into the copy; other references are kept.</remarks>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        return GameEngine.RequireCurrent().Scenes.Clone(original, parent, worldPositionStays);
    }

    /// <summary>Copies the scene object of a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = Instantiate(original.gameObject, parent, worldPositionStays);
        int index = original.gameObject.IndexOfComponent(original);
        return (T)copy.ComponentAt(index);
    }

    /// <summary>Returns the first component of a class on the scene objects of the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => GameEngine.RequireCurrent().Scenes.FindFirst<T>(includeInactive);

    /// <summary>Returns every component of a class on the scene objects of the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        GameEngine.RequireCurrent().Scenes.FindAll(found, includeInactive);
        return found.ToArray();
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
