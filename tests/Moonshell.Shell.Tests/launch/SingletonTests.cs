/*
 * Exercises how shell singletons are created, adopted, refused as duplicates, disposed and
 * emptied, both for components kept by MonoSingleton and for plain objects kept by Singleton. Two
 * small singleton classes count their Init calls, and the component one its Dispose calls, so a
 * test can tell a new instance from a reused one. The component's counters are static and outlive
 * a test, so the test class constructor sets them back to zero. TestHost.Make brings a new engine
 * and thereby empties the slots, so tests that step frames call it before they ask for the first
 * instance.
 */
using Moonshell.Engine;

namespace Moonshell.Shell.Tests.launch;

public sealed class CountingSingleton : MonoSingleton<CountingSingleton>
{
    /// <summary>
    /// Static, so the count spans all instances; a duplicate that wrongly ran Init would show here
    /// even after it was gone.
    /// </summary>
    public static int Inits;
    public static int Disposes;

    protected override void Init() => Inits++;

    public override void Dispose() => Disposes++;
}

public sealed class PlainSingleton : Singleton<PlainSingleton>
{
    /// <summary>
    /// Counted per object, unlike the static counters above, so 1 means that this very instance was
    /// initialised once.
    /// </summary>
    public int Inits;

    public override void Init() => Inits++;

    public override void Dispose()
    {
    }
}

[Collection("Shell")]
public sealed class SingletonTests : ShellFixture
{
    public SingletonTests()
    {
        CountingSingleton.Inits = 0;
        CountingSingleton.Disposes = 0;
    }

    [Fact]
    public void First_instance_creates_an_object_named_after_the_class_under_Boot()
    {
        // Boot must be missing at first, so the one found below can only come from reading
        // Instance.
        Assert.Null(GameObject.Find("Boot"));
        var first = CountingSingleton.Instance!;
        Assert.Equal("CountingSingleton", first.gameObject.name);
        var boot = GameObject.Find("Boot");
        Assert.NotNull(boot);
        Assert.Same(boot!.transform, first.transform.parent);
        Assert.Same(first, CountingSingleton.Instance);
        // Instance has been read twice by now; a single child shows that the second read made no
        // further object.
        Assert.Equal(1, boot.transform.childCount);
        Assert.Equal(1, CountingSingleton.Inits);

        // A second singleton class reuses the same Boot.
        var tool = CoroutineTool.Instance!;
        Assert.Same(boot.transform, tool.transform.parent);
        Assert.Equal(2, boot.transform.childCount);
    }

    [Fact]
    public void A_component_already_in_the_scene_is_adopted_where_it_is()
    {
        var placed = new GameObject("Placed").AddComponent<CountingSingleton>();
        Assert.Same(placed, CountingSingleton.Instance);
        Assert.Null(placed.transform.parent);
        Assert.Null(GameObject.Find("Boot"));
        Assert.Equal(1, CountingSingleton.Inits);
    }

    [Fact]
    public void A_singleton_placed_in_a_scene_file_is_adopted_and_the_launch_can_be_named_there_too()
    {
        var engine = GameEngine.Current!;
        // The scene text names its components by type, so the shell's types are registered with
        // the engine before the scene is loaded.
        ShellComponents.Register(engine.Components);
        int index = engine.Scenes.AddScene("Start", """
            { "objects": [
                { "name": "Launcher", "components": [ { "type": "GameLaunch", "fields": { "targetFrameRate": 30 } } ] },
                { "name": "Routines", "components": [ { "type": "CoroutineTool" } ] } ] }
            """);
        engine.Scenes.LoadScene(index);

        var placed = GameObject.Find("Routines")!.GetComponent<CoroutineTool>();
        Assert.Same(placed, CoroutineTool.Instance);
        Assert.Null(GameObject.Find("Boot"));
        Assert.Equal(30, GameObject.Find("Launcher")!.GetComponent<GameLaunch>()!.targetFrameRate);
    }

    [Fact]
    public void A_second_component_removes_itself_without_Init_or_Dispose_and_leaves_its_object_alone()
    {
        var host = TestHost.Make();
        var first = CountingSingleton.Instance!;
        var other = new GameObject("Second");
        var second = other.AddComponent<CountingSingleton>();
        // The duplicate never held the slot, so destroying it must not reach Dispose. The step
        // that follows lets the removal take effect before the object is examined.
        second.DestroySelf();
        host.Step();
        Assert.Same(first, CountingSingleton.Instance);
        // The single Init belongs to the first instance; the duplicate adds to neither count.
        Assert.Equal((1, 0), (CountingSingleton.Inits, CountingSingleton.Disposes));
        Assert.Null(other.GetComponent<CountingSingleton>());
        Assert.False(other.IsDestroyed);
        Assert.Null(other.transform.parent);
    }

    /// <summary>
    /// Found by reflection, so a new singleton class in the shell's assembly is covered without a
    /// change here. The direct base type alone is compared, so a class deriving through an
    /// intermediate base would not be listed.
    /// </summary>
    public static TheoryData<Type> ShellSingletons => new(typeof(XLuaManager).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && t.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(MonoSingleton<>)));

    [Theory]
    [MemberData(nameof(ShellSingletons))]
    public void Every_shell_singleton_keeps_its_instance_when_a_duplicate_comes_and_goes(Type type)
    {
        var host = TestHost.Make();
        // Instance is a static property of the closed generic base, and reflection does not return
        // inherited statics by default, so it is looked up on BaseType.
        var instance = (Component)type.BaseType!.GetProperty("Instance")!.GetValue(null)!;
        var other = new GameObject("Duplicate");
        other.AddComponent(type);
        host.Step();
        Assert.Same(instance, type.BaseType!.GetProperty("Instance")!.GetValue(null));
        Assert.False(instance.IsDestroyed);
        Assert.Null(other.GetComponent(type));
    }

    [Fact]
    public void After_quit_no_instance_is_found_or_created()
    {
        Assert.NotNull(CountingSingleton.Instance);
        // One slot is filled and the other still unread when the flag goes up, so the nulls below
        // cover both finding and creating.
        ShellState.Quit = true;
        Assert.Null(CountingSingleton.Instance);
        Assert.Null(CoroutineTool.Instance);
        Assert.Null(GameObject.Find("CoroutineTool"));
    }

    [Fact]
    public void DestroySelf_disposes_once_and_the_next_instance_is_new()
    {
        var host = TestHost.Make();
        var first = CountingSingleton.Instance!;
        first.DestroySelf();
        Assert.Equal(1, CountingSingleton.Disposes);
        // The new instance is made before the step in which the old component is seen to be
        // destroyed. That late destruction must neither dispose a second time nor take the new
        // instance with it.
        var second = CountingSingleton.Instance!;
        Assert.NotSame(first, second);
        Assert.Equal(2, CountingSingleton.Inits);
        host.Step();
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Equal(1, CountingSingleton.Disposes);
    }

    [Fact]
    public void A_new_engine_empties_the_slots_and_the_quit_flag()
    {
        var old = CountingSingleton.Instance;
        // Both references are kept from before the new engine, as the checks below compare against
        // them.
        var plain = PlainSingleton.instance;
        ShellState.Quit = true;
        TestHost.Make();
        Assert.False(ShellState.Quit);
        Assert.NotSame(old, CountingSingleton.Instance);
        Assert.NotSame(plain, PlainSingleton.instance);
    }

    [Fact]
    public void Plain_singleton_is_made_once_and_Release_empties_the_slot()
    {
        var a = PlainSingleton.instance;
        Assert.Same(a, PlainSingleton.instance);
        Assert.Equal(1, a.Inits);
        PlainSingleton.Release();
        Assert.NotSame(a, PlainSingleton.instance);
    }
}
