/*
 * Checks the order in which renderers and cameras come out of the render list: sorting layer
 * first, then sorting order, then place in the scene. The tests build small scenes with the Sprite
 * helper, change them, and compare the string of names that Order returns after running one frame,
 * the furthest back first. Some later tests build a second RenderList by hand and hold it against
 * the one the host keeps between frames. Sorting layers and cameras are static state, so each test
 * starts with TestHost.Make, which resets them.
 */
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Tests.Rendering;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which the static layer and camera state
/// needs.
/// </summary>
[Collection("Engine")]
public class RenderListTests
{
    /// <summary>
    /// The 16 bytes are 2 x 2 pixels of 4 bytes. The type is written out because a plain
    /// Sprite.Create would bind to the helper method below.
    /// </summary>
    private static readonly Engine.Content.Sprite Square = Engine.Content.Sprite.Create(new Texture2D(2, 2, new byte[16], "square"));

    /// <summary>
    /// Creation order matters to callers: a new object comes after its earlier siblings, and that
    /// place breaks ties. An empty layer name leaves the renderer in "Default".
    /// </summary>
    private static SpriteRenderer Sprite(string name, string layer = "", int order = 0, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
            go.transform.SetParent(parent, false);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Square;
        if (layer.Length > 0)
            r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Every call runs a whole frame, so two calls in a row see two frames; tests of destruction
    /// and of kept lists count on that.
    /// </summary>
    private static string Order(HeadlessHost host)
    {
        host.Step();
        var list = host.Renderer.List;
        return string.Join(" ", Enumerable.Range(0, list.Count).Select(i => list[i].name));
    }

    [Fact]
    public void Layers_then_orders_then_scene_order_decide()
    {
        var host = TestHost.Make();
        SortingLayer.Define("Back", "Front");
        Sprite("front", "Front", -100);
        Sprite("default-high", order: 5);
        Sprite("default-low", order: -1);
        Sprite("back", "Back", 50);
        Sprite("default-tie-1", order: 0);
        Sprite("default-tie-2", order: 0);

        // Define puts its layers in front of "Default", in the order given. The layer outweighs
        // the sorting order: "front" comes last even at -100, and "back" at 50 still lies behind
        // it.
        Assert.Equal("default-low default-tie-1 default-tie-2 default-high back front", Order(host));
    }

    [Fact]
    public void Layers_the_game_never_ordered_lie_behind_and_a_listed_order_places_every_layer()
    {
        var host = TestHost.Make();
        Sprite("hero");
        Sprite("tile", "tiled");
        Sprite("shadow", "Shadows"); // each layer first seen goes behind all known so far
        // "tiled" is seen first and goes behind "Default"; "Shadows" is seen next and goes behind
        // both.
        Assert.Equal("shadow tile hero", Order(host));

        // The content's order; a known layer it leaves out goes behind it, a later new one behind that.
        SortingLayer.SetOrder(["Default", "tiled", "Front"]);
        Sprite("cloud", "Front");
        Sprite("fog", "Fog");
        // Back to front the layers are now Fog, Shadows, Default, tiled, Front. "Default" keeps
        // the value 0, so layers behind it have negative values.
        Assert.Equal("fog shadow hero tile cloud", Order(host));
        Assert.Equal(0, SortingLayer.GetLayerValueFromName("Default"));

        // A script's declarations come in front of everything known.
        SortingLayer.Define("Top", "tiled");
        Sprite("sun", "Top");
        // Only "Top" is new here. "tiled" was known already and keeps its place behind "Front", so
        // the tile still comes before the cloud.
        Assert.Equal("fog shadow hero tile cloud sun", Order(host));
    }

    /// <summary>
    /// The first case passes no layers at all, so the params array is empty. The position in the
    /// message counts from 1: the empty name at index 1 is "layer 2".
    /// </summary>
    [Theory]
    [InlineData("the sorting layers must list \"Default\"")]
    [InlineData("the sorting layers must list \"Default\"", "tiled", "Front")]
    [InlineData("sorting layer 2 has no name", "Default", "")]
    [InlineData("the sorting layer 'tiled' is listed twice", "tiled", "Default", "tiled")]
    public void An_order_that_cannot_be_used_is_refused_saying_why(string problem, params string[] layers)
    {
        TestHost.Make();
        Assert.Contains(problem, SortingLayer.CheckOrder(layers));
        var e = Assert.Throws<ArgumentException>(() => SortingLayer.SetOrder(layers));
        Assert.Contains(problem, e.Message);
        // A refused order changes nothing: only "Default" is known, although some cases name valid
        // layers before or beside the bad one.
        Assert.Equal(1, SortingLayer.layerCount);
    }

    [Fact]
    public void Scene_order_is_depth_first_through_the_hierarchy()
    {
        var host = TestHost.Make();
        var a = Sprite("a");
        Sprite("b");
        var a1 = Sprite("a1", parent: a.transform);
        Sprite("a1x", parent: a1.transform);
        Sprite("a2", parent: a.transform);

        // All orders are equal, so the walk alone decides: b was created before a1, a1x and a2 but
        // follows the whole subtree of a.
        Assert.Equal("a a1 a1x a2 b", Order(host));
    }

    [Fact]
    public void Disabled_renderers_and_inactive_objects_are_left_out()
    {
        var host = TestHost.Make();
        Sprite("shown");
        Sprite("disabled").enabled = false;
        var parent = Sprite("inactive-parent");
        Sprite("under-inactive", parent: parent.transform);
        parent.gameObject.SetActive(false);
        var destroyed = Sprite("destroyed");
        EngineObject.Destroy(destroyed.gameObject);

        // Destruction takes effect at the end of the frame, so the object is drawn once more.
        Assert.Equal("shown destroyed", Order(host));
        Assert.Equal("shown", Order(host));
        parent.gameObject.SetActive(true);
        // Only the parent's own flag was switched, yet the child left and came back with it, both
        // at their old place in the scene.
        Assert.Equal("shown inactive-parent under-inactive", Order(host));
    }

    [Fact]
    public void Objects_kept_across_loads_follow_the_active_scene()
    {
        var host = TestHost.Make();
        var kept = Sprite("kept", order: 0);
        host.Engine.Scenes.KeepAcrossLoads(kept.gameObject);
        Sprite("scene", order: 0);
        // The kept object was created first and would win the tie, but it is walked after the
        // objects of the active scene.
        Assert.Equal("scene kept", Order(host));
    }

    [Fact]
    public void Cameras_come_in_depth_order_and_main_is_the_lowest()
    {
        var host = TestHost.Make();
        var ui = new GameObject("ui").AddComponent<Camera>();
        ui.depth = 1;
        var world = new GameObject("world").AddComponent<Camera>();
        world.depth = -1;
        var off = new GameObject("off").AddComponent<Camera>();
        off.depth = -5;
        off.enabled = false;

        host.Step();
        Assert.Equal(["world", "ui"], host.Renderer.List.Cameras.ToArray().Select(c => c.name));
        // ui was created first and off has the lowest depth, so neither creation order nor a
        // disabled camera decides.
        Assert.Same(world, Camera.main);
        world.gameObject.SetActive(false);
        // No frame runs in between: Camera.main must notice the deactivation by itself, not wait
        // for the next list.
        Assert.Same(ui, Camera.main);
    }

    [Fact]
    public void A_kept_order_follows_every_change_of_keys_and_membership_between_frames()
    {
        var host = TestHost.Make();
        SortingLayer.Define("Later");
        var a = Sprite("a", order: 2);
        var b = Sprite("b", order: 1);
        var c = Sprite("c", order: 3);
        Assert.Equal("b a c", Order(host));
        a.transform.localPosition = new Vector3(5, 5, 0); // moving changes nothing in the order
        Assert.Equal("b a c", Order(host));

        c.sortingOrder = 0;
        Assert.Equal("c b a", Order(host));
        b.enabled = false;
        Assert.Equal("c a", Order(host));
        b.enabled = true;
        b.sortingLayerName = "Later";
        // "Later" lies in front of "Default", so b comes last although its order 1 is below a's 2.
        Assert.Equal("c a b", Order(host));
        Sprite("d", order: 1);
        Assert.Equal("c d a b", Order(host));
        a.gameObject.SetActive(false);
        Assert.Equal("c d b", Order(host));
        c.transform.SetParent(b.transform, false); // the walk order changes
        b.sortingLayerName = "";
        b.sortingOrder = 0;
        // b and c now tie at order 0 in "Default". The parent is walked before its child, so b
        // comes first where c led before; d follows with order 1.
        Assert.Equal("b c d", Order(host));
    }

    [Fact]
    public void Lists_at_rest_still_follow_a_key_set_between_their_frames_a_redefinition_of_the_layers_and_a_copy()
    {
        // Two kept lists over the same scene: a key change seen by one must still reach the other.
        var host = TestHost.Make();
        SortingLayer.Define("Back", "Front");
        var a = Sprite("a", "Back");
        var b = Sprite("b", "Front");
        var other = new RenderList();
        // Builds without stepping the host. In the tuples below Order runs first, so both lists
        // describe the same frame.
        string OtherOrder()
        {
            other.Build(host.Engine);
            return string.Join(" ", Enumerable.Range(0, other.Count).Select(i => other[i].name));
        }
        // Several unchanged rounds bring both lists to rest before anything is edited.
        for (int i = 0; i < 3; i++)
            Assert.Equal(("a b", "a b"), (Order(host), OtherOrder()));

        SortingLayer.SetOrder(["Front", "Back", "Default"]); // no key of any renderer was set
        // "Front" is now the rearmost layer, so b moves behind a though neither renderer was
        // touched.
        Assert.Equal(("b a", "b a"), (Order(host), OtherOrder()));

        a.sortingOrder = 5;
        a.sortingOrder = 5;
        // Only the host's list is built here. The other one first meets this change further down,
        // together with the next two.
        Assert.Equal("b a", Order(host));
        a.sortingLayerName = "Front";
        b.sortingOrder = 9;
        // Both are in "Front" now, so the orders decide: a has 5, b has 9.
        Assert.Equal(("a b", "a b"), (Order(host), OtherOrder()));

        // The copy takes over layer and order, ties with b and follows it as the later object in
        // the scene.
        var copy = EngineObject.Instantiate(b.gameObject).GetComponent<SpriteRenderer>()!;
        copy.gameObject.name = "copy";
        Assert.Equal(("Front", 9), (copy.sortingLayerName, copy.sortingOrder));
        a.sortingOrder = -1;
        Assert.Equal("a b copy", Order(host));

        // More changes in one frame than are followed one by one: every key is looked at.
        var many = Enumerable.Range(0, 12).Select(i => Sprite("m" + i)).ToList();
        Order(host);
        // The orders run from 0 down to -11, so m11 comes first and m0 last. "Default" is now the
        // foremost layer, which puts them all after the copy.
        for (int i = 0; i < many.Count; i++)
            many[i].sortingOrder = -i;
        Assert.Equal("a b copy " + string.Join(" ", Enumerable.Range(0, 12).Reverse().Select(i => "m" + i)), Order(host));
    }

    [Fact]
    public void A_kept_list_matches_a_fresh_walk_after_random_edits()
    {
        // Each frame edits keys, membership and the hierarchy at random; the engine's list (kept between
        // frames, walking only after a change of the hierarchy) must equal a list built from nothing.
        var host = TestHost.Make();
        SortingLayer.Define("Back", "Front");
        string[] layers = ["", "Back", "Front"];
        // The fixed seed repeats the same edits on each run, so a failure can be reproduced.
        var rng = new Random(11);
        var sprites = new List<SpriteRenderer>();
        var cameras = new List<Camera>();
        for (int i = 0; i < 4; i++)
            cameras.Add(new GameObject("cam" + i).AddComponent<Camera>());
        // The first eleven sprites are roots; about half of the later ones hang under a sprite
        // made before them, which gives a hierarchy several levels deep.
        for (int i = 0; i < 120; i++)
            sprites.Add(Sprite("s" + i, layers[rng.Next(3)], rng.Next(-3, 4), i > 10 && rng.Next(2) == 0 ? sprites[rng.Next(sprites.Count)].transform : null));
        for (int frame = 0; frame < 300; frame++)
        {
            int edits = rng.Next(4); // some frames change nothing
            for (int e = 0; e < edits; e++)
            {
                SpriteRenderer r = sprites[rng.Next(sprites.Count)];
                switch (rng.Next(10))
                {
                    case 0 or 1 or 2:
                        r.sortingOrder = rng.Next(-3, 4);
                        break;
                    case 3:
                        r.sortingLayerName = layers[rng.Next(3)];
                        break;
                    case 4:
                        r.enabled = !r.enabled;
                        break;
                    case 5:
                        r.gameObject.SetActive(!r.gameObject.activeSelf);
                        break;
                    case 6:
                        Transform to = sprites[rng.Next(sprites.Count)].transform;
                        // Skips a target that lies under r, as that would close a loop in the
                        // hierarchy. One move in four makes r a root instead.
                        if (!to.IsChildOf(r.transform))
                            r.transform.SetParent(rng.Next(4) == 0 ? null : to, false);
                        break;
                    case 7:
                        r.transform.SetSiblingIndex(rng.Next(4));
                        break;
                    case 8:
                        // Four cameras share the depths 0 to 2, so ties between cameras are tested
                        // as well.
                        cameras[rng.Next(cameras.Count)].depth = rng.Next(3);
                        break;
                    default:
                        sprites.Add(Sprite("n" + frame, layers[rng.Next(3)], rng.Next(-3, 4), r.transform));
                        break;
                }
            }
            host.Step();
            var fresh = new RenderList();
            fresh.Build(host.Engine);
            RenderList kept = host.Renderer.List;
            // Compares the renderers themselves, since two sprites added in one frame bear the
            // same name.
            Assert.Equal(Enumerable.Range(0, fresh.Count).Select(i => fresh[i]), Enumerable.Range(0, kept.Count).Select(i => kept[i]));
            Assert.Equal(fresh.Cameras.ToArray(), kept.Cameras.ToArray());
        }
    }

    [Fact]
    public void A_steady_scene_is_listed_without_allocating()
    {
        var host = TestHost.Make();
        new GameObject("cam").AddComponent<Camera>();
        for (int i = 0; i < 300; i++)
            Sprite("s" + i, order: i % 7);
        var list = new RenderList();
        // These builds come before the measurement so that the list can grow its storage and
        // settle.
        list.Build(host.Engine);
        list.Build(host.Engine);

        long before = GC.GetAllocatedBytesForCurrentThread();
        list.Build(host.Engine);
        // Read before the assertions, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(300, list.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_reset_forgets_layers_and_cameras()
    {
        TestHost.Make();
        SortingLayer.Define("Extra");
        new GameObject("cam").AddComponent<Camera>();
        Assert.Equal(2, SortingLayer.layerCount);

        TestHost.Make();
        Assert.Equal(1, SortingLayer.layerCount);
        Assert.Null(Camera.main);
        // A forgotten name reads as 0, the value "Default" has too; the layer count above shows
        // that it is really gone.
        Assert.Equal(0, SortingLayer.GetLayerValueFromName("Extra"));
    }
}
