/*
 * Checks scene loading through a test host: scenes are added from a factory or from JSON text,
 * loaded through the static SceneManager, and judged by which objects survive. Recorder components
 * write their handler calls to the shared Journal, so a test empties it after its setup and then
 * compares the handler order. Journal and SceneManager are static state, and the shared "Engine"
 * collection keeps xUnit from running these classes in parallel.
 */
namespace Moonshell.Engine.Tests.Scenes;

[Collection("Engine")]
public class SceneLoadTests
{
    /// <summary>
    /// Names its component by type, which is why the tests that load this text register Recorder on
    /// the host first.
    /// </summary>
    private const string Level = """
        { "objects": [ { "name": "Level", "components": [ { "type": "Recorder" } ] } ] }
        """;

    [Fact]
    public void Loading_replaces_everything_but_kept_objects_and_reports_the_build_index()
    {
        var host = TestHost.Make();
        host.Register<Recorder>();
        var scenes = host.Engine.Scenes;
        int start = scenes.AddScene("start", s =>
        {
            new GameObject("Start").AddComponent<Recorder>();
            EngineObject.DontDestroyOnLoad(new GameObject("KeptByFactory")); // applied when the load commits
        });
        int level = scenes.AddScene("level", Level);
        var loaded = new List<int>();
        // Subscribed before the first load, so the list gets both indices: 0 for "start", then 1
        // for "level".
        SceneManager.sceneLoaded += s => loaded.Add(s.buildIndex);

        SceneManager.LoadScene(start);
        var boot = new GameObject("Boot");
        boot.AddComponent<Recorder>();
        var child = new GameObject("Child");
        child.transform.SetParent(boot.transform);
        EngineObject.DontDestroyOnLoad(child); // keeps the whole hierarchy from its root
        var loose = new GameObject("Loose");
        host.Step();
        // Drops the entries of the first load and frame, leaving only what the second load causes.
        Journal.Take();

        SceneManager.LoadScene(level);
        Assert.Equal(level, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal("level", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { start, level }, loaded);
        // The old scene is torn down before the new one wakes, and OnSceneLoaded comes last,
        // reaching the kept Boot as well as the new Level. Loose and KeptByFactory have no
        // Recorder, so they leave no entries here and are checked by other means.
        Assert.Equal(
            "Start.OnDisable, Start.OnDestroy, Level.Awake, Level.OnEnable, Boot.SceneLoaded(1), Level.SceneLoaded(1)",
            Journal.Take());
        Assert.True(loose.IsDestroyed);
        Assert.False(boot.IsDestroyed);
        Assert.Same(boot, GameObject.Find("Boot"));
        Assert.Same(host.Engine.Scenes.keptScene, child.scene);
        Assert.Same(host.Engine.Scenes.keptScene, GameObject.Find("KeptByFactory")!.scene);
        Assert.NotNull(GameObject.Find("Level"));

        SceneManager.LoadScene("start");
        Assert.Equal(start, SceneManager.GetActiveScene().buildIndex);
        Assert.Null(GameObject.Find("Level"));
        Assert.NotNull(GameObject.Find("Boot/Child"));
    }

    [Fact]
    public void A_missing_build_index_or_a_failing_factory_changes_nothing()
    {
        var host = TestHost.Make();
        host.Register<Recorder>();
        var scenes = host.Engine.Scenes;
        scenes.LoadScene(scenes.AddScene("start", s => new GameObject("Start").AddComponent<Recorder>()));
        int broken = scenes.AddScene("broken", s =>
        {
            new GameObject("Half").AddComponent<Recorder>();
            throw new InvalidOperationException("factory failed");
        });
        // Held as a reference, so that Assert.Same below also catches a reload of "start" that
        // would have the same index.
        var active = scenes.activeScene;
        Journal.Take();

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(7));
        Assert.Contains("build index 7", e.Message);
        Assert.Contains("2 scene(s)", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(-1));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nowhere"));
        Assert.Throws<InvalidOperationException>(() => SceneManager.LoadScene(broken));

        Assert.Same(active, scenes.activeScene);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(GameObject.Find("Start"));
        Assert.Null(GameObject.Find("Half"));
        // An empty journal shows that Start was never disabled or destroyed, and that the
        // half-built object ran no handler, not even Awake or OnDestroy.
        Assert.Equal("", Journal.Take());
    }

    [Fact]
    public void Loading_from_inside_a_frame_is_safe()
    {
        var host = TestHost.Make();
        host.Register<Recorder>();
        var scenes = host.Engine.Scenes;
        int level = scenes.AddScene("level", Level);
        new GameObject("Loader").AddComponent<LoadOnUpdate>().buildIndex = level;
        new GameObject("After").AddComponent<Recorder>();
        // The Loader's Update replaces the scene while the frame is still running, with After also
        // due for updates. Three frames leave Level time for its Start and first Update.
        host.Step(3);
        Assert.Equal(level, SceneManager.GetActiveScene().buildIndex);
        Assert.Null(GameObject.Find("Loader"));
        // Contains rather than Equal, since After may have journalled entries before the load.
        Assert.Contains("Level.Start, Level.Update", Journal.Take());
    }

    private sealed class LoadOnUpdate : Behaviour
    {
        public int buildIndex;

        /// <summary>
        /// The load destroys the object whose Update is running, as the Loader is not marked to be
        /// kept.
        /// </summary>
        protected override void Update() => SceneManager.LoadScene(buildIndex);
    }
}
