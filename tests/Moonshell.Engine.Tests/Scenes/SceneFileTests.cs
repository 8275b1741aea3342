/*
 * Checks how JSON scene files and object templates become live objects, and that bad input is
 * refused as a whole. Scene text goes in through AddScene and is read by LoadScene, while a
 * template is checked by ObjectTemplate.Parse and built by EngineObject.Instantiate. MakeHost
 * supplies the registered component classes and a resolver from asset paths to objects. Handlers
 * of the test components write to the shared Journal, which Take returns and empties, so a test
 * drains it after its own setup and then reads just what the step under test caused. The last test
 * copies a live object instead.
 */
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Tests.Scenes;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because GameObject.Find
/// and Journal are static and so shared between tests.
/// </summary>
[Collection("Engine")]
public class SceneFileTests
{
    /// <summary>
    /// One scene that reaches the many kinds of field a file can set. The hero refers to "enemy",
    /// which stands later in the file, so references can be resolved only once the objects are
    /// known. Several values are left short on purpose: target3 has no z, tint has no alpha and the
    /// second waypoint has no wait, and the test below pins what fills the gap.
    /// </summary>
    private const string FullScene = """
        {
          "version": 1,
          "objects": [
            {
              "id": "hero", "name": "Hero", "layer": 5,
              "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 1],
              "components": [ {
                "type": "Mover",
                "fields": {
                  "speed": 2.5, "count": -7, "big": 9007199254740993, "precise": 0.125,
                  "label": "hero", "loop": true, "mode": "PingPong",
                  "offset": [1, 2], "target3": [4, 5], "tint": [1, 0.5, 0],
                  "target": { "ref": "enemy" }, "anchor": { "ref": "hand" }, "buddy": { "ref": "enemy" },
                  "icon": { "asset": "UI/a.png" },
                  "waypoints": [ { "at": [0, 0, 0], "wait": 0.5 }, { "at": [3, 0, 0] } ],
                  "numbers": [1, 2, 3], "range": { "min": 1, "max": 9 },
                  "optional": null, "_secret": 42
                }
              } ],
              "children": [ { "id": "hand", "name": "Hand", "position": [0.5, 0, 0] },
                            { "name": "Hidden", "active": false } ]
            },
            { "id": "enemy", "name": "Enemy", "components": [ { "type": "Mover", "enabled": false, "fields": { "label": null } } ] }
          ]
        }
        """;

    /// <summary>
    /// Component names in a file are looked up among the registered classes, so Mover and Recorder
    /// must be registered before a scene or template naming them is read. Passing a dictionary
    /// replaces the default store, so "UI/a.png" is then missing unless the caller adds it.
    /// </summary>
    private static HeadlessHost MakeHost(Dictionary<string, Asset>? assets = null)
    {
        var host = TestHost.Make();
        host.Register<Mover>().Register<Recorder>();
        var store = assets ?? new Dictionary<string, Asset> { ["UI/a.png"] = new TestSprite { name = "a" } };
        // The requested type is ignored here, so an asset of the wrong class does reach the loader
        // and its own class check can be tested. An unknown path gives null, which the loader
        // reports as not found.
        host.Engine.AssetResolver = (path, type) => store.TryGetValue(path, out var a) ? a : null;
        return host;
    }

    [Fact]
    public void A_scene_file_sets_every_kind_of_value()
    {
        var host = MakeHost();
        var sprite = new TestSprite { name = "a" };
        // This resolver answers only when asked for a TestSprite, so the icon assertion also
        // proves that the loader passes the type of the field along with the path.
        host.Engine.AssetResolver = (path, type) => path == "UI/a.png" && type == typeof(TestSprite) ? sprite : null;
        host.Engine.Scenes.LoadScene(host.Engine.Scenes.AddScene("level", FullScene));

        var hero = GameObject.Find("Hero")!;
        var enemy = GameObject.Find("Enemy")!;
        var m = hero.GetComponent<Mover>()!;
        // 9007199254740993 is 2^53 + 1, which a double cannot hold. It would come back as
        // 9007199254740992 if whole numbers were read by way of a double.
        Assert.Equal((2.5f, -7, 9007199254740993L, 0.125), (m.speed, m.count, m.big, m.precise));
        Assert.Equal(("hero", true, Mode.PingPong), (m.label, m.loop, m.mode));
        Assert.Equal(new Vector2(1, 2), m.offset);
        // Two numbers are enough for a Vector3, and z becomes 0. In the same way a colour of three
        // numbers gets alpha 1.
        Assert.Equal(new Vector3(4, 5, 0), m.target3);
        Assert.Equal(new Color(1, 0.5f, 0, 1), m.tint);
        Assert.Same(enemy, m.target);
        Assert.Same(hero.transform.Find("Hand"), m.anchor);
        // The file names only the object "enemy". Since buddy is a Mover field, the loader takes
        // the Mover component of that object, while target gets the object itself.
        Assert.Same(enemy.GetComponent<Mover>(), m.buddy);
        Assert.Same(sprite, m.icon);
        Assert.Equal(2, m.waypoints.Count);
        // The second waypoint gives no wait, so the field stays at 0.
        Assert.Equal((new Vector3(3, 0, 0), 0f), (m.waypoints[1].at, m.waypoints[1].wait));
        Assert.Equal(0.5f, m.waypoints[0].wait);
        Assert.Equal(new[] { 1, 2, 3 }, m.numbers);
        Assert.Equal((1, 9), (m.range.min, m.range.max));
        Assert.Null(m.optional);
        // The file sets this one under its field name "_secret", and the test reads it back
        // through the Secret property.
        Assert.Equal(42, m.Secret);
        Assert.True(m.TargetKnownInAwake); // references are in place before any Awake runs

        Assert.Equal(5, hero.layer);
        Assert.Equal(new Vector3(1, 2, 3), hero.transform.position);
        Assert.Equal(new Vector3(0, 0, 90), hero.transform.localEulerAngles);
        Near.Equal(new Vector3(1, 3, 3), hero.transform.Find("Hand")!.position); // 0.5 * scale 2, turned 90 degrees
        Assert.False(hero.transform.Find("Hidden")!.gameObject.activeSelf);
        var enemyMover = enemy.GetComponent<Mover>()!;
        Assert.False(enemyMover.enabled);
        Assert.Null(enemyMover.label);
        // Objects wake in file order, and the enemy's Awake runs although its Mover is disabled.
        Assert.Equal("Hero.Awake, Enemy.Awake", Journal.Take());
    }

    /// <summary>
    /// The columns are a label, the scene text, the start of the expected path and a part of the
    /// expected message. Paths count list items from 0, so the second object is $.objects[1]. Text
    /// that is not JSON has no such path and gives a line instead.
    /// </summary>
    public static TheoryData<string, string, string, string> BadScenes => new()
    {
        { "malformed JSON", """{ "objects": [ { "name": "A", } ] }""", "line 1", "not valid JSON" },
        { "not an object", """[1, 2]""", "$", "must be a JSON object" },
        { "unknown member", """{ "things": [] }""", "$.things", "unknown member" },
        { "unknown class", """{ "objects": [ { "components": [ { "type": "Flyer" } ] } ] }""", "$.objects[0].components[0].type", "unknown component class 'Flyer'" },
        { "unknown field", """{ "objects": [ { "components": [ { "type": "Mover", "fields": { "sped": 1 } } ] } ] }""", "$.objects[0].components[0].fields.sped", "no field 'sped'" },
        { "field not for files", """{ "objects": [ { "components": [ { "type": "Mover", "fields": { "notFromFiles": 1 } } ] } ] }""", "$.objects[0].components[0].fields.notFromFiles", "no field" },
        { "text for a number", """{ "objects": [ {}, { "components": [ { "type": "Mover", "fields": { "speed": "fast" } } ] } ] }""", "$.objects[1].components[0].fields.speed", "expected a number, got text" },
        { "fraction for a whole number", """{ "objects": [ { "components": [ { "type": "Mover", "fields": { "count": 2.5 } } ] } ] }""", "$.objects[0].components[0].fields.count", "whole number" },
        { "number for a boolean", """{ "objects": [ { "components": [ { "type": "Mover", "fields": { "loop": 1 } } ] } ] }""", "$.objects[0].components[0].fields.loop", "expected true or false" },
        { "unknown enum name", """{ "objects": [ { "components": [ { "type": "Mover", "fields": { "mode": "Bounce" } } ] } ] }""", "$.objects[0].components[0].fields.mode", "not a value of Mode" },
        { "short vector", """{ "objects": [ { "components": [ { "type": "Mover", "fields": { "offset": [1] } } ] } ] }""", "$.objects[0].components[0].fields.offset", "[x, y]" },
        { "text in a colour", """{ "objects": [ { "components": [ { "type": "Mover", "fields": { "tint": [1, "red", 0] } } ] } ] }""", "$.objects[0].components[0].fields.tint[1]", "expected a number" },
        { "bad record member", """{ "objects": [ { "components": [ { "type": "Mover", "fields": { "waypoints": [ {}, { "at": [0,0,0], "pause": 1 } ] } } ] } ] }""", "$.objects[0].components[0].fields.waypoints[1].pause", "no field 'pause'" },
        { "missing object", """{ "objects": [ { "components": [ { "type": "Mover", "fields": { "target": { "ref": "ghost" } } } ] } ] }""", "$.objects[0].components[0].fields.target", "'ghost'" },
        { "repeated member", """{ "objects": [ { "name": "A", "components": [], "components": [ { "type": "Flyer" } ] } ] }""", "$", "Duplicate property 'components'" },
        { "target lacks the component", """{ "objects": [ { "id": "a" }, { "components": [ { "type": "Mover", "fields": { "buddy": { "ref": "a" } } } ] } ] }""", "$.objects[1].components[0].fields.buddy", "no Mover component" },
        { "plain text for a reference", """{ "objects": [ { "components": [ { "type": "Mover", "fields": { "target": "enemy" } } ] } ] }""", "$.objects[0].components[0].fields.target", "{\"ref\"" },
        { "missing asset", """{ "objects": [ { "components": [ { "type": "Mover", "fields": { "icon": { "asset": "UI/none.png" } } } ] } ] }""", "$.objects[0].components[0].fields.icon", "'UI/none.png' was not found" },
        { "asset of another class", """{ "objects": [ { "components": [ { "type": "Mover", "fields": { "icon": { "asset": "UI/t.txt" } } } ] } ] }""", "$.objects[0].components[0].fields.icon", "is a TestText" },
        { "duplicate id", """{ "objects": [ { "id": "a" }, { "children": [ { "id": "a" } ] } ] }""", "$.objects[1].children[0]", "'a' is used by two objects" },
        { "layer out of range", """{ "objects": [ { "layer": 40 } ] }""", "$.objects[0].layer", "0 to 31" },
        // A near known name is suggested: a typo, a case slip, or an abbreviation word by word.
        { "mistyped class", """{ "objects": [ { "components": [ { "type": "Mvoer" } ] } ] }""", "$.objects[0].components[0].type", "unknown component class 'Mvoer' (not registered); did you mean 'Mover'?" },
        { "abbreviated field", """{ "objects": [ { "components": [ { "type": "Camera", "fields": { "orthoSize": 5 } } ] } ] }""", "$.objects[0].components[0].fields.orthoSize", "Camera has no field 'orthoSize' that files may set; did you mean 'orthographicSize'?" },
        { "enum name in another case", """{ "objects": [ { "components": [ { "type": "Mover", "fields": { "mode": "pingpong" } } ] } ] }""", "$.objects[0].components[0].fields.mode", "; did you mean 'PingPong'?" },
        { "mistyped record field", """{ "objects": [ { "components": [ { "type": "Mover", "fields": { "waypoints": [ { "wiat": 1 } ] } } ] } ] }""", "$.objects[0].components[0].fields.waypoints[0].wiat", "Waypoint has no field 'wiat'; did you mean 'wait'?" },
        { "deep bad value", """{ "objects": [ { "children": [ { "children": [ { "components": [ { "type": "Mover", "fields": { "numbers": [1, true] } } ] } ] } ] } ] }""", "$.objects[0].children[0].children[0].components[0].fields.numbers[1]", "whole number" },
    };

    [Fact]
    public void An_atlas_sprite_is_named_by_atlas_and_sprite_name()
    {
        // The texture is 4 by 2 pixels at 4 bytes each, which leaves room for two 2 by 2 sprites
        // side by side, at x = 0 and x = 2.
        var texture = new Texture2D(4, 2, new byte[4 * 2 * 4], "stars");
        var atlas = new SpriteAtlas(texture, [Sprite.Create(texture, new PixelRect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100, "star"),
            Sprite.Create(texture, new PixelRect(2, 0, 2, 2), new Vector2(0.5f, 0.5f), 100, "moon")], "stars");
        var host = MakeHost(new Dictionary<string, Asset> { ["Atlas/stars.spriteatlas"] = atlas });
        const string Scene = """{ "objects": [ { "name": "Star", "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "Atlas/stars.spriteatlas", "sprite": "moon" } } } ] } ] }""";
        host.Engine.Scenes.LoadScene(host.Engine.Scenes.AddScene("sky", Scene));
        // Assert.Same requires the very sprite object held by the atlas, so a copy with equal
        // values would fail.
        Assert.Same(atlas.GetSprite("moon"), GameObject.Find("Star")!.GetComponent<SpriteRenderer>()!.sprite);

        // A template takes the same atlas reference as a scene. It asks for the other sprite, so a
        // result left over from the scene could not pass.
        var template = ObjectTemplate.Parse("""{ "root": { "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "Atlas/stars.spriteatlas", "sprite": "star" } } } ] } }""", "star.template");
        Assert.Same(atlas.GetSprite("star"), EngineObject.Instantiate(template).GetComponent<SpriteRenderer>()!.sprite);
    }

    /// <summary>
    /// The middle column is just the reference, which the test below places into a whole scene. The
    /// first two rows have the right shape but name something that cannot be used, and the last two
    /// fail on the shape itself, so their message says what kind of reference was expected.
    /// </summary>
    public static TheoryData<string, string, string> BadAtlasSprites => new()
    {
        { "missing sprite", """{ "asset": "Atlas/stars.spriteatlas", "sprite": "comet" }""", "the atlas 'Atlas/stars.spriteatlas' has no sprite 'comet'" },
        { "not an atlas", """{ "asset": "UI/a.png", "sprite": "star" }""", "'UI/a.png' is a TestSprite, not a sprite atlas" },
        { "sprite name not text", """{ "asset": "Atlas/stars.spriteatlas", "sprite": 3 }""", "expected an asset reference" },
        { "extra member", """{ "asset": "Atlas/stars.spriteatlas", "sprite": "star", "size": 2 }""", "expected an asset reference" },
    };

    [Theory]
    [MemberData(nameof(BadAtlasSprites))]
    public void A_bad_atlas_sprite_reference_fails_the_load_naming_file_path_atlas_and_sprite(string what, string reference, string problem)
    {
        var texture = new Texture2D(2, 2, new byte[2 * 2 * 4], "stars");
        var atlas = new SpriteAtlas(texture, [Sprite.Create(texture, new PixelRect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100, "star")], "stars");
        var host = MakeHost(new Dictionary<string, Asset> { ["Atlas/stars.spriteatlas"] = atlas, ["UI/a.png"] = new TestSprite() });
        // The text after the reference closes, in order, the fields, the component, the component
        // list, the object, the object list and the scene. The new braces must match the opening
        // part, or the case would fail as malformed JSON instead.
        string json = """{ "objects": [ { "components": [ { "type": "SpriteRenderer", "fields": { "sprite": """ + reference + " } } ] } ] }";
        // AddScene takes the text without complaint, and the error comes when LoadScene reads it.
        // That is why this call stands outside Assert.Throws.
        int index = host.Engine.Scenes.AddScene("sky", json);
        var e = Assert.Throws<SceneFileException>(() => host.Engine.Scenes.LoadScene(index));
        // The message has to start with the scene name and then the path, as in "sky:
        // $.objects[0]...". The case label is added to the failure text because all cases share
        // one assertion.
        Assert.True(e.Message.Contains(problem) && e.Message.StartsWith("sky: $.objects[0].components[0].fields.sprite", StringComparison.Ordinal), $"{what}: {e.Message}");
        host.Step(); // the frame loop goes on
    }

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_bad_scene_file_is_rejected_with_its_path_and_changes_nothing(string what, string json, string path, string problem)
    {
        // The store holds just a TestText, so "UI/t.txt" is found but has the wrong class for
        // icon, and "UI/none.png" is not found at all.
        var host = MakeHost(new Dictionary<string, Asset> { ["UI/t.txt"] = new TestText() });
        // This object stands for the running scene. A load that dropped the old scene before it
        // had checked the new file would destroy it and fail the assertions below.
        var old = new GameObject("Old");
        old.AddComponent<Recorder>();
        var before = host.Engine.Scenes.activeScene;
        int index = host.Engine.Scenes.AddScene("level-" + what.Replace(' ', '-'), json);
        // Drops what adding the Recorder wrote, so that the empty journal expected after the load
        // speaks for the load alone.
        Journal.Take();

        var e = Assert.Throws<SceneFileException>(() => host.Engine.Scenes.LoadScene(index));
        Assert.Equal("level-" + what.Replace(' ', '-'), e.File);
        Assert.StartsWith(path, e.JsonPath);
        Assert.Contains(problem, e.Message);
        Assert.Contains(e.File, e.Message);

        Assert.Same(before, host.Engine.Scenes.activeScene);
        Assert.False(old.IsDestroyed);
        // The old object must still be the only root, so a half-built object from the rejected
        // file would show up here.
        Assert.Equal(new[] { old }, before.GetRootGameObjects());
        Assert.Equal("", Journal.Take()); // no handler ran: nothing new woke up, nothing old was destroyed
        host.Step();
        // Start had not run before this step, so seeing it now shows that the failed load left the
        // old object's normal order of handlers untouched.
        Assert.Equal("Old.Start, Old.Update, Old.LateUpdate", Journal.Take());
    }

    /// <summary>
    /// The root points at its own child "eye", so each instance needs its reference resolved within
    /// itself. The icon needs the asset resolver, which the failing test below uses to make
    /// instantiation go wrong after a good parse.
    /// </summary>
    private const string Template = """
        {
          "root": {
            "id": "root", "name": "Enemy", "position": [1, 0, 0],
            "components": [ { "type": "Mover", "fields": { "target": { "ref": "eye" }, "icon": { "asset": "UI/a.png" } } } ],
            "children": [ { "id": "eye", "name": "Eye", "position": [0, 1, 0], "components": [ { "type": "Recorder" } ] } ]
          }
        }
        """;

    [Fact]
    public void A_template_is_instantiated_under_a_parent_and_wakes_only_when_complete()
    {
        var host = MakeHost();
        var template = ObjectTemplate.Parse(Template, "Assets/AssetsPackage/Enemy.template");
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        // Takes out anything logged so far, so the journal below holds the two instances only.
        Journal.Take();

        var a = EngineObject.Instantiate(template, parent.transform);
        var b = EngineObject.Instantiate(template, parent.transform);

        Assert.Equal("Enemy(Clone)", a.name);
        Assert.Same(parent.transform, a.transform.parent);
        Assert.Equal(2, parent.transform.childCount);
        // The parent at (10, 0, 0), the root at (1, 0, 0) and the eye at (0, 1, 0) add up to (11,
        // 1, 0), so file positions are local to the parent.
        Near.Equal(new Vector3(11, 1, 0), a.transform.Find("Eye")!.position);
        var mover = a.GetComponent<Mover>()!;
        Assert.Same(a.transform.Find("Eye")!.gameObject, mover.target);
        Assert.True(mover.TargetKnownInAwake);
        // Two instances of one template must not share the inner target, or changing one enemy
        // would reach into the other.
        Assert.NotSame(mover.target, b.GetComponent<Mover>()!.target);
        // Within an instance the parent wakes before its child, and the first instance is finished
        // before the second begins. The first name is already "Enemy(Clone)", so the object is
        // renamed before its Awake runs.
        Assert.Equal("Enemy(Clone).Awake, Eye.Awake, Eye.OnEnable, Enemy(Clone).Awake, Eye.Awake, Eye.OnEnable", Journal.Take());

        // Without a parent, the instance becomes a root of the active scene.
        var root = EngineObject.Instantiate(template);
        Assert.Null(root.transform.parent);
        Assert.Contains(root, host.Engine.Scenes.activeScene.GetRootGameObjects());
    }

    [Fact]
    public void A_bad_template_is_rejected_when_read_and_a_failed_instantiate_creates_nothing()
    {
        // The empty store makes "UI/a.png" fail to resolve, which is what the second half of the
        // test needs.
        var host = MakeHost(new Dictionary<string, Asset>());
        // A value of the wrong type is found while parsing, before any instance is asked for, and
        // its path starts at $.root instead of $.objects.
        var bad = Assert.Throws<SceneFileException>(() => ObjectTemplate.Parse(
            """{ "root": { "components": [ { "type": "Mover", "fields": { "speed": true } } ] } }""", "T.template"));
        Assert.Equal(("T.template", "$.root.components[0].fields.speed"), (bad.File, bad.JsonPath));
        // A template with no root is refused, even though the version alone is valid JSON.
        Assert.Throws<SceneFileException>(() => ObjectTemplate.Parse("""{ "version": 1 }""", "Empty.template"));

        // Well-formed, but its asset cannot be resolved at instantiation time.
        var template = ObjectTemplate.Parse(Template, "Enemy.template");
        var parent = new GameObject("Parent");
        Journal.Take();
        var e = Assert.Throws<SceneFileException>(() => EngineObject.Instantiate(template, parent.transform));
        Assert.Equal("$.root.components[0].fields.icon", e.JsonPath);
        Assert.Equal(0, parent.transform.childCount);
        // Only Parent may be left. An instance built before the icon failed and then left without
        // a parent would be counted here as a second root.
        Assert.Single(host.Engine.Scenes.activeScene.GetRootGameObjects());
        Assert.Equal("", Journal.Take());
    }

    // Text that is not JSON is named by line and column from 1, counted in characters, and in the
    // file's own terms rather than the JSON reader's.
    public static TheoryData<string, string, string> NotJson => new()
    {
        { "{\n  \"objects\": [\n    { \"name\": \"A\", }\n  ]\n}", "line 3, column 20", "a comma after the last item of an object (JSON allows none there)" },
        { "{ \"objects\": [ {}, ] }", "line 1, column 20", "a comma after the last item of a list" },
        { "{ \"objects\": [\n  { \"name\": \"Étoile ★\" \"x\": 1 } ] }", "line 2, column 24", "'\"' is invalid after a value" },
        { "{ \"objects\": [] // none\n}", "line 1, column 17", "(JSON has no comments)" },
    };

    [Theory]
    [MemberData(nameof(NotJson))]
    public void A_file_that_is_not_JSON_names_the_line_and_column(string json, string where, string problem)
    {
        var scenes = MakeHost().Engine.Scenes;
        var scene = Assert.Throws<SceneFileException>(() => scenes.LoadScene(scenes.AddScene("Scenes/Level.scene", json)));
        // Both "objects": and its replacement are 10 characters long, counting the three spaces,
        // so the columns stay valid for the template. Its root is now a list, but the syntax error
        // is met first and is the one reported.
        var template = Assert.Throws<SceneFileException>(() => ObjectTemplate.Parse(json.Replace("\"objects\":", "\"root\":   ", StringComparison.Ordinal), "Scenes/Star.template"));
        foreach (var (e, file) in new[] { (scene, "Scenes/Level.scene"), (template, "Scenes/Star.template") })
        {
            // JsonPath carries the line and column here. In the third case the stray quote is
            // character 24, although É and ★ take three more bytes than characters in UTF-8, so a
            // byte count would give 27.
            Assert.Equal(where, e.JsonPath);
            Assert.StartsWith($"{file}: {where}: not valid JSON: ", e.Message);
            Assert.Contains(problem, e.Message);
            Assert.DoesNotContain("reader", e.Message);
            Assert.DoesNotContain("BytePositionInLine", e.Message);
        }
    }

    /// <summary>
    /// The copied tree is Hero with its child Hand, and Outside is not part of it. That makes
    /// anchor an inner reference, to be moved to the new Hand, and target an outer one, to be kept.
    /// </summary>
    [Fact]
    public void Copying_a_live_object_remaps_inner_references_and_keeps_outer_ones()
    {
        var host = MakeHost();
        var outside = new GameObject("Outside");
        var original = new GameObject("Hero");
        var hand = new GameObject("Hand");
        hand.transform.SetParent(original.transform, false);
        var m = original.AddComponent<Mover>();
        m.anchor = hand.transform;
        m.target = outside;
        m.speed = 3;
        m.waypoints.Add(new Waypoint { wait = 1 });
        m.notFromFiles = 9;
        Journal.Take();

        // Instantiating a component copies its whole object, children included, and returns the
        // matching component of the copy.
        var copy = EngineObject.Instantiate(m);
        Assert.Equal("Hero(Clone)", copy.name);
        Assert.Same(copy.transform.Find("Hand"), copy.anchor);
        Assert.Same(outside, copy.target);
        Assert.Equal(3, copy.speed);
        // The list and the waypoints in it are both new, so editing the copy's route leaves the
        // original's alone.
        Assert.NotSame(m.waypoints, copy.waypoints);
        Assert.NotSame(m.waypoints[0], copy.waypoints[0]);
        Assert.Equal(1, copy.waypoints[0].wait);
        // The field that files may not set is not copied either: it was 9 on the original and is 0
        // here.
        Assert.Equal(0, copy.notFromFiles);
        Assert.Equal("Hero(Clone).Awake", Journal.Take());
    }
}
