namespace Moonshell.Engine;

/// <summary>A set of root scene objects: a scene of the build list, or the scene of objects kept across loads.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    /// <summary>Gets the scene's name (the name it was added to the build list with).</summary>
    public string name { get; }

    /// <summary>Gets the scene's index in the build list, or -1 for a scene not in it.</summary>
    public int buildIndex { get; }

    /// <summary>Gets whether the scene is loaded (its objects run their lifecycle).</summary>
    public bool isLoaded { get; internal set; }

    /// <summary>Gets the number of root objects.</summary>
    public int rootCount => _roots.Count;

    /// <summary>Returns the root objects in order.</summary>
    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    /// <summary>Appends the root objects to a list.</summary>
    public void GetRootGameObjects(List<GameObject> results) => results.AddRange(_roots);

    internal List<GameObject> roots => _roots;

    internal void AddRoot(GameObject go)
    {
        go.scene = this;
        _roots.Add(go);
        HierarchyVersion.Changed();
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        HierarchyVersion.Changed();
    }

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => $"{name} (build index {buildIndex})";
}
