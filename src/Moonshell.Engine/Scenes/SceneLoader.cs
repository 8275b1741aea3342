namespace Moonshell.Engine;

/// <summary>One engine's scenes: the build list, the active scene, the kept objects, loading and instantiating.</summary>
/// <remarks>
/// A load is all-or-nothing: the new scene is built and checked completely first (its objects do not
/// run any handler yet); only then are the old scene's objects destroyed (OnDisable, OnDestroy), the new
/// ones made live (Awake, OnEnable, in file order, parents before children), the active scene switched,
/// and the scene-loaded notification sent to every enabled behaviour and to <see cref="SceneLoaded"/>.
/// A failed load throws and changes nothing. A load started by a handler of another load's commit wins:
/// the other scene never goes live (started while the old scene is torn down) or is not announced.
/// </remarks>
public sealed class SceneLoader
{
    private readonly GameEngine _engine;
    private readonly List<BuildEntry> _build = new();
    private Scene? _building;
    private int _loadCount;
    // The name the last copy was given and the name it was made from, so copies of one original share one string.
    private string? _copiedName, _copyName;

    internal SceneLoader(GameEngine engine)
    {
        _engine = engine;
        activeScene = new Scene(string.Empty, -1) { isLoaded = true };
        keptScene = new Scene("Kept", -1) { isLoaded = true };
    }

    /// <summary>Raised after a scene load has committed, with the new active scene.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Gets the active scene: where new objects go, replaced by each load.</summary>
    public Scene activeScene { get; private set; }

    /// <summary>Gets the scene of the objects kept across loads.</summary>
    public Scene keptScene { get; }

    /// <summary>Gets the number of scenes in the build list.</summary>
    public int sceneCountInBuildSettings => _build.Count;

    // The scene that new GameObject() calls join: the one being built by a factory, else the active one.
    internal Scene CreationScene => _building ?? activeScene;

    /// <summary>Adds a scene given as JSON text in the scene format; returns its build index.</summary>
    /// <remarks>The text is checked when the scene is loaded; the name is also the file name in error messages.</remarks>
    public int AddScene(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        _build.Add(new BuildEntry(name, json, null));
        return _build.Count - 1;
    }

    /// <summary>Adds a scene built by code: the factory creates its objects with new GameObject(...); returns its build index.</summary>
    public int AddScene(string name, Action<Scene> factory)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(factory);
        _build.Add(new BuildEntry(name, null, factory));
        return _build.Count - 1;
    }

    /// <summary>Returns the name of the scene at a build index.</summary>
    public string GetSceneName(int buildIndex) => Entry(buildIndex).Name;

    /// <summary>Loads the scene at a build index, replacing every object not kept across loads.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No scene has that index; nothing changes.</exception>
    /// <exception cref="SceneFileException">The scene file is bad; nothing changes.</exception>
    public void LoadScene(int buildIndex)
    {
        var entry = Entry(buildIndex);
        var scene = new Scene(entry.Name, buildIndex);
        if (entry.Json is not null)
        {
            var model = SceneFileReader.ReadScene(entry.Json, entry.Name, _engine.Components);
            new ObjectBuilder(_engine, entry.Name).BuildScene(model, scene);
        }
        else
        {
            BuildWithFactory(scene, entry.Factory!);
        }
        Commit(scene);
    }

    /// <summary>Loads the first scene in the build list with a name.</summary>
    public void LoadScene(string name)
    {
        for (int i = 0; i < _build.Count; i++)
        {
            if (_build[i].Name == name)
            {
                LoadScene(i);
                return;
            }
        }
        throw new ArgumentException($"no scene named '{name}' in the build list ({_build.Count} scenes)", nameof(name));
    }

    /// <summary>Builds an object template under a parent (or as a root of the active scene); Awake/OnEnable run after the whole template is built.</summary>
    /// <exception cref="SceneFileException">A field value or reference of the template is bad; nothing is created.</exception>
    public GameObject Instantiate(ObjectTemplate template, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = new ObjectBuilder(_engine, template.fileName).BuildTemplate(template.Root);
        Place(root, parent, worldPositionStays);
        return root;
    }

    /// <summary>Moves a root object (the root of the given object's hierarchy) into the kept scene.</summary>
    public void KeepAcrossLoads(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (ReferenceEquals(root.scene, keptScene))
            return;
        if (root.scene is null or { isLoaded: false })
        {
            // Still being built (a factory scene or a template): it moves when the build commits.
            root.keepAcrossLoads = true;
            return;
        }
        root.scene.RemoveRoot(root);
        keptScene.AddRoot(root);
        root.transform.SetScene(keptScene);
    }

    internal GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        if (original.IsDestroyed)
            throw new ArgumentException($"cannot copy the destroyed object '{original.name}'", nameof(original));
        var copy = ObjectCloner.Clone(_engine, original);
        copy.name = CopyName(original.name);
        // A copy without a parent, or one that keeps its world placement under a parent, starts where the
        // original is in the world; the copy is still detached, so its local placement is its world one.
        if (parent is null || worldPositionStays)
            copy.transform.SetWorldMatrix(original.transform.localToWorldMatrix);
        Place(copy, parent, worldPositionStays);
        return copy;
    }

    private string CopyName(string name)
    {
        if (!ReferenceEquals(name, _copiedName))
            (_copiedName, _copyName) = (name, name + "(Clone)");
        return _copyName!;
    }

    internal T? FindFirst<T>(bool includeInactive)
        where T : class
    {
        return FindIn(activeScene, includeInactive) ?? FindIn(keptScene, includeInactive);

        static T? FindIn(Scene s, bool includeInactive)
        {
            foreach (var root in s.roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                    return found;
            }
            return null;
        }
    }

    internal void FindAll<T>(List<T> into, bool includeInactive)
        where T : class
    {
        foreach (var root in activeScene.roots)
            root.CollectInChildren(into, includeInactive);
        foreach (var root in keptScene.roots)
            root.CollectInChildren(into, includeInactive);
    }

    internal GameObject? FindObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/');
            int slash = parts.IndexOf('/');
            string first = slash < 0 ? parts : parts[..slash];
            string rest = slash < 0 ? string.Empty : parts[(slash + 1)..];
            foreach (var scene in Loaded())
            {
                foreach (var root in scene.roots)
                {
                    if (root.name != first || !root.activeSelf)
                        continue;
                    var t = rest.Length == 0 ? root.transform : root.transform.Find(rest);
                    if (t is not null && t.gameObject.activeInHierarchy)
                        return t.gameObject;
                }
            }
            return null;
        }
        foreach (var scene in Loaded())
        {
            foreach (var root in scene.roots)
            {
                var found = FindByName(root.transform, name);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    internal void Reset()
    {
        _build.Clear();
        _building = null;
        SceneLoaded = null;
    }

    private IEnumerable<Scene> Loaded()
    {
        yield return activeScene;
        yield return keptScene;
    }

    private static GameObject? FindByName(Transform t, string name)
    {
        var go = t.gameObject;
        if (!go.activeSelf)
            return null;
        if (go.name == name)
            return go;
        foreach (var c in t.children)
        {
            var found = FindByName(c, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private void Place(GameObject root, Transform? parent, bool worldPositionStays)
    {
        if (parent is not null)
        {
            root.transform.SetParent(parent, worldPositionStays);
            return;
        }
        // Inside a scene factory the object joins the scene being built and wakes when it commits.
        var target = CreationScene;
        if (root.keepAcrossLoads && _building is null)
        {
            target = keptScene;
            root.keepAcrossLoads = false;
        }
        target.AddRoot(root);
        root.transform.SetScene(target);
        root.RefreshRunning();
    }

    private void BuildWithFactory(Scene scene, Action<Scene> factory)
    {
        if (_building is not null)
            throw new InvalidOperationException("a scene cannot be loaded while another scene is being built");
        _building = scene;
        try
        {
            factory(scene);
        }
        catch
        {
            Discard(scene);
            throw;
        }
        finally
        {
            _building = null;
        }
    }

    // Throws away objects of a scene that never went live: they ran no handler, so none runs now.
    private static void Discard(Scene scene)
    {
        foreach (var root in scene.roots.ToArray())
            MarkDiscarded(root.transform);
        scene.roots.Clear();
        HierarchyVersion.Changed();
    }

    internal static void MarkDiscarded(Transform t)
    {
        var go = t.gameObject;
        for (int i = 0; i < go.componentCount; i++)
            go.ComponentAt(i).IsDestroyed = true;
        go.IsDestroyed = true;
        foreach (var c in t.children)
            MarkDiscarded(c);
    }

    private void Commit(Scene scene)
    {
        // Handlers run by this commit may load another scene at once; the load asked for last wins.
        int load = ++_loadCount;
        var old = activeScene;
        foreach (var root in old.roots.ToArray())
            _engine.Lifecycle.DestroyObject(root);
        if (load != _loadCount)
        {
            // A teardown handler loaded a scene that is live now; this one never goes live.
            Discard(scene);
            return;
        }
        old.isLoaded = false;

        activeScene = scene;
        HierarchyVersion.Changed();
        scene.isLoaded = true;
        foreach (var root in scene.roots.ToArray())
        {
            if (root.keepAcrossLoads)
            {
                root.keepAcrossLoads = false;
                KeepAcrossLoads(root);
            }
        }
        foreach (var root in scene.roots.ToArray())
        {
            if (!root.IsDestroyed && ReferenceEquals(root.scene, scene))
                root.RefreshRunning();
        }
        foreach (var root in keptScene.roots.ToArray())
        {
            if (!root.running && root.activeSelf)
                root.RefreshRunning(); // kept roots that joined during this commit
        }
        if (load != _loadCount)
            return; // an Awake or OnEnable loaded another scene, which has told everyone already
        _engine.Lifecycle.Broadcast(scene, static (b, s) =>
        {
            if (ReferenceEquals(b.gameObject.engine.Scenes.activeScene, s))
                b.OnSceneLoaded(s);
        });
        var listeners = SceneLoaded;
        if (listeners is null)
            return;
        foreach (var listener in listeners.GetInvocationList())
        {
            if (load != _loadCount)
                return;
            try
            {
                ((Action<Scene>)listener)(scene);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private BuildEntry Entry(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)_build.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex,
                $"no scene has build index {buildIndex}; the build list holds {_build.Count} scene(s)");
        }
        return _build[buildIndex];
    }

    private sealed record BuildEntry(string Name, string? Json, Action<Scene>? Factory);
}
