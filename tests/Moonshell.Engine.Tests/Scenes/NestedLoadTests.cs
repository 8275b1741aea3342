/*
 * Exercises scene loads that overlap: one begun while the old scene is destroyed, in Awake of the
 * new scene, or from a sceneLoaded listener. In these cases the load requested last must win, and
 * listeners must hear nothing more of the one it replaced. Scenes come from JSON or from factory
 * delegates, and indexes follow the order of AddScene, starting at 0. Recorder components write
 * their events to Journal, whose Take returns the text so far and empties it, so tests call it
 * once beforehand to drop setup events.
 */
namespace Moonshell.Engine.Tests.Scenes;

/// <summary>Scene loads started from inside another load, and objects made while a scene is built.</summary>
[Collection("Engine")]
public class NestedLoadTests
{
    private const string Level = """
        { "objects": [ { "name": "Level", "components": [ { "type": "Recorder" } ] } ] }
        """;

    [Fact]
    public void A_load_started_while_the_old_scene_is_torn_down_wins_and_leaves_no_live_orphans()
    {
        var host = TestHost.Make();
        host.Register<Recorder>();
        var scenes = host.Engine.Scenes;
        int level = scenes.AddScene("level", Level);
        int other = scenes.AddScene("other", _ => new GameObject("Other").AddComponent<Recorder>());
        var loaded = new List<int>();
        SceneManager.sceneLoaded += s => loaded.Add(s.buildIndex);
        // Lives in the scene that is about to be replaced, so loading "level" destroys it and its
        // OnDestroy asks for "other" in the middle of that load.
        new GameObject("Quitter").AddComponent<LoadOnDestroy>().buildIndex = other;

        SceneManager.LoadScene(level);

        // The load asked for last is the one in force; the other's objects never run or are torn down.
        Assert.Equal(other, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(GameObject.Find("Other"));
        Assert.Null(GameObject.Find("Level"));
        Assert.Equal(new[] { other }, loaded);
        Journal.Take();
        host.Step();
        // Start appears here because this is the first frame of the new object; an entry from
        // Level would mean the abandoned scene was still alive.
        Assert.Equal("Other.Start, Other.Update, Other.LateUpdate", Journal.Take());
        // Counts enabled behaviours in the engine itself, which would reveal a leftover Recorder
        // that name lookups miss.
        Assert.Equal(1, host.Engine.EnabledBehaviourCount);
    }

    [Fact]
    public void A_load_started_from_Awake_of_the_new_scene_is_the_last_one_heard_of()
    {
        var host = TestHost.Make();
        host.Register<Recorder>();
        var scenes = host.Engine.Scenes;
        int main = scenes.AddScene("main", Level);
        // The index can be set after AddComponent because Awake waits until the factory has
        // returned. Index 0 is "main", the scene added first.
        int boot = scenes.AddScene("boot", _ => new GameObject("Boot").AddComponent<LoadOnAwake>().buildIndex = 0);
        var loaded = new List<int>();
        SceneManager.sceneLoaded += s => loaded.Add(s.buildIndex);
        var kept = new GameObject("Kept");
        kept.AddComponent<Recorder>();
        EngineObject.DontDestroyOnLoad(kept);
        Journal.Take();

        SceneManager.LoadScene(boot);

        Assert.Equal(main, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(new[] { main }, loaded);
        // Kept survives both loads yet hears only of scene 0; the load of "boot" was overtaken
        // during Awake, before it was announced.
        Assert.Equal("Level.Awake, Level.OnEnable, Kept.SceneLoaded(0), Level.SceneLoaded(0)", Journal.Take());
    }

    [Fact]
    public void One_failing_scene_loaded_listener_does_not_silence_the_others()
    {
        var host = TestHost.Make();
        host.Register<Recorder>();
        int level = host.Engine.Scenes.AddScene("level", Level);
        var heard = new List<string>();
        SceneManager.sceneLoaded += _ => heard.Add("first");
        // Invoking a multicast delegate directly stops at the first exception, so the third
        // listener is heard only if the engine calls the listeners one by one and logs the
        // failure.
        SceneManager.sceneLoaded += _ => throw new InvalidOperationException("listener broke");
        SceneManager.sceneLoaded += _ => heard.Add("third");
        using var log = new LogCapture();

        SceneManager.LoadScene(level);

        Assert.Equal(new[] { "first", "third" }, heard);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Exception && e.Text.Contains("listener broke"));
    }

    [Fact]
    public void Templates_and_copies_made_by_a_scene_factory_belong_to_the_new_scene()
    {
        var host = TestHost.Make();
        host.Register<Recorder>();
        var template = ObjectTemplate.Parse(
            """{ "root": { "name": "Made", "components": [ { "type": "Recorder" } ] } }""", "made.template");
        var original = new GameObject("Original");
        original.AddComponent<Recorder>();
        // Keeps the original alive through the load. Its copy does not inherit this and belongs to
        // the scene being built.
        EngineObject.DontDestroyOnLoad(original);
        int level = host.Engine.Scenes.AddScene("level", _ =>
        {
            EngineObject.Instantiate(template);
            EngineObject.Instantiate(original);
        });
        Journal.Take();

        SceneManager.LoadScene(level);

        var made = GameObject.Find("Made(Clone)");
        var copy = GameObject.Find("Original(Clone)");
        Assert.NotNull(made);
        Assert.NotNull(copy);
        Assert.Same(SceneManager.GetActiveScene(), made!.scene);
        Assert.Same(SceneManager.GetActiveScene(), copy!.scene);
        // Nothing of the new scene wakes before the load commits.
        Assert.Equal(
            "Made(Clone).Awake, Made(Clone).OnEnable, Original(Clone).Awake, Original(Clone).OnEnable, " +
            "Original.SceneLoaded(0), Made(Clone).SceneLoaded(0), Original(Clone).SceneLoaded(0)",
            Journal.Take());
    }

    [Fact]
    public void A_load_started_from_a_scene_loaded_listener_ends_the_stale_announcement()
    {
        var host = TestHost.Make();
        host.Register<Recorder>();
        var scenes = host.Engine.Scenes;
        int first = scenes.AddScene("first", Level);
        int second = scenes.AddScene("second", _ => new GameObject("Second").AddComponent<Recorder>());
        var kept = new GameObject("Kept");
        kept.AddComponent<Recorder>();
        EngineObject.DontDestroyOnLoad(kept);
        var heard = new List<string>();
        // Registered before the "b" listener, so the second load runs to its end, announcement
        // included, while "b" has not yet been told of the first.
        SceneManager.sceneLoaded += s =>
        {
            heard.Add($"a{s.buildIndex}");
            if (s.buildIndex == first)
                SceneManager.LoadScene(second);
        };
        SceneManager.sceneLoaded += s => heard.Add($"b{s.buildIndex}");
        Journal.Take();

        SceneManager.LoadScene(first);

        // There is no "b0": once the nested load returns, the rest of the first announcement is
        // dropped.
        Assert.Equal(new[] { "a0", "a1", "b1" }, heard);
        Assert.Equal(second, SceneManager.GetActiveScene().buildIndex);
        // Level hears of its own scene before it is torn down, because behaviours are told ahead
        // of the sceneLoaded listeners, and the nested load starts in one of those.
        Assert.Equal(
            "Level.Awake, Level.OnEnable, Kept.SceneLoaded(0), Level.SceneLoaded(0), Level.OnDisable, Level.OnDestroy, " +
            "Second.Awake, Second.OnEnable, Kept.SceneLoaded(1), Second.SceneLoaded(1)",
            Journal.Take());
    }

    /// <summary>
    /// Asks for the next scene while the scene that owns it is being destroyed.
    /// </summary>
    private sealed class LoadOnDestroy : Behaviour
    {
        public int buildIndex;

        protected override void OnDestroy() => SceneManager.LoadScene(buildIndex);
    }

    /// <summary>
    /// Asks for the next scene while its own scene is just waking up.
    /// </summary>
    private sealed class LoadOnAwake : Behaviour
    {
        public int buildIndex;

        protected override void Awake() => SceneManager.LoadScene(buildIndex);
    }
}
