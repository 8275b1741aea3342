/*
 * Damages content and feeds it to the engine's loaders, expecting each case to load or to be
 * refused with a documented exception. A batch method builds one Random from the batch seed,
 * shares it with its Mutator, announces the case through Batch.Begin, and reports other exceptions
 * through Batch.Fail. Bundles damages the bytes of a finished bundle, while Entries damages
 * contents before the bundle is written, so that the damage reaches the content parsers. Both hand
 * their result to OpenAndLoadAll, which also instantiates templates, loads scenes and plays
 * skeletons. Images, SceneFiles and MapsAndManifests call their parsers directly, without that
 * shared path.
 */
using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Shell.Assets;
using SkiaSharp;
using Moonshell.Engine.Skeletons;

namespace Moonshell.Fuzz;

/// <summary>Mutated bundles, images, content files, path maps and manifests through their loaders.</summary>
public static class ContentFuzz
{
    /// <summary>
    /// Prefix of the entry names. The asset references inside the fixtures leave it out:
    /// "UI/ui.png" there is the entry P + "UI/ui.png".
    /// </summary>
    private const string P = "Assets/AssetsPackage/";

    /// <summary>
    /// The two rectangles fit the 4 by 4 ui.png exactly at the edges: "right" spans x 2 to 4 and y
    /// 1 to 4. SkeletonText attaches sprites by these names, so renaming one here breaks its
    /// references.
    /// </summary>
    private const string Atlas = """
        {"texture": "ui.png", "pixelsPerUnit": 50,
         "sprites": [
           {"name": "left", "rect": {"x": 0, "y": 0, "width": 2, "height": 4}},
           {"name": "right", "rect": {"x": 2, "y": 1, "width": 2, "height": 3}, "pivot": {"x": 0, "y": 1}, "pixelsPerUnit": 10}
         ]}
        """;

    /// <summary>
    /// Names textures in both forms, a bare file name and an asset object, so mutations start from
    /// each.
    /// </summary>
    private const string MaterialText = """
        {"shader": "Custom/Hue", "ints": {"_ClippingGroup": 3}, "floats": {"_Cut": 0.5},
         "colors": {"_Color": {"r": 1, "g": 0.5, "b": 0, "a": 1}},
         "textures": {"_MainTex": "ui.png", "_Other": {"asset": "UI/ui.png"}}}
        """;

    /// <summary>
    /// Used both as a bundle entry and directly by SceneFiles. Its sprite needs UI/ui.png in an
    /// open bundle, which both callers supply. The inactive child gives the parser nesting and a
    /// second component type.
    /// </summary>
    private const string Template = """
        {
          "root": {
            "id": "root", "name": "Enemy", "position": [1, 0, 0], "scale": [2, 2, 1],
            "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "UI/ui.png" }, "color": [1, 0, 0, 1], "sortingOrder": 2 } } ],
            "children": [ { "id": "eye", "name": "Eye", "position": [0, 1, 0], "active": false, "components": [ { "type": "Camera", "fields": { "orthographicSize": 5 } } ] } ]
          }
        }
        """;

    /// <summary>
    /// The keys are placed for the time steps in Pose: a stepped curve at 0.5, an attachment
    /// removed at 0.7, and events exactly at 0 and at the duration, 1. The "red" skin covers only
    /// the arm slot, so the body slot has no attachment of its own there.
    /// </summary>
    private const string SkeletonText = """
        {"format": 1, "atlas": {"asset": "UI/ui.spriteatlas"}, "scale": 0.1,
         "bones": [{"name": "root"}, {"name": "arm", "parent": "root", "x": 4, "rotation": 30}, {"name": "hand", "parent": "arm", "x": 2}],
         "slots": [{"name": "body", "bone": "root", "attachment": "left"}, {"name": "arm", "bone": "arm", "attachment": "right", "color": [1, 0, 0, 1]}],
         "skins": [{"name": "default", "attachments": {"body": {"left": {}}, "arm": {"right": {"x": 1, "rotation": 90}}}},
                   {"name": "red", "attachments": {"arm": {"right": {"region": "left", "width": 8}}}}],
         "events": [{"name": "hit", "string": "x"}],
         "animations": [{"name": "swing", "duration": 1,
           "bones": {"arm": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.5, "angle": 90, "curve": "stepped"}, {"time": 1, "angle": 0}],
                             "translate": [{"time": 0, "x": 1, "y": 2}], "scale": [{"time": 0.2, "x": 2, "y": 2}]}},
           "slots": {"arm": {"attachment": [{"time": 0, "name": "right"}, {"time": 0.7, "name": null}], "color": [{"time": 0, "color": [1, 1, 1, 0.5]}]}},
           "events": [{"time": 0, "name": "hit"}, {"time": 1, "name": "hit", "string": ""}]}]}
        """;

    /// <summary>
    /// "ui" depends on "lua", so that the dependency query in MapsAndManifests has a link to
    /// follow.
    /// </summary>
    private const string Manifest = """
        {"bundles": [{"name": "lua", "hash": "00112233445566778899aabbccddeeff", "dependencies": []},
                     {"name": "ui", "hash": "ffeeddccbbaa99887766554433221100", "dependencies": ["lua"]}]}
        """;

    /// <summary>
    /// Fragments handed to the Mutator. The numbers sit just past limits: 2147483648 is one above
    /// the int maximum, -2147483649 one below its minimum, 9223372036854775808 one above the long
    /// maximum, and 1e999 exceeds a double. The last two differ: one is a real NUL character, the
    /// other the six-character JSON escape for it.
    /// </summary>
    private static readonly string[] JsonTokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "-1", "0", "1e308", "1e999", "2147483648", "-2147483649",
        "9223372036854775808", "0.5", "NaN", "\"\"", "\"x\"", "\"asset\"", "\"ref\"", "\"root\"", "\"id\"", "\"type\"",
        "\"fields\"", "\"children\"", "\"components\"", "\"objects\"", "\"texture\"", "\"sprites\"", "\"rect\"",
        "\"../x.png\"", "\"/etc/passwd\"", "\"UI/ui.png\"", "\"eye\"", "\"Camera\"", "\"Transform\"", "\u0000", "\\u0000",
    ];

    /// <summary>
    /// Reads the file again on each access, so SceneFiles keeps the text in a local instead of
    /// reading it once per case.
    /// </summary>
    public static string Scene => File.ReadAllText(Path.Combine(Repository.Sample, "Assets", "AssetsPackage", "Scenes", "Hello.scene"));

    /// <summary>
    /// Builds a fresh, undamaged set on each call. The entries refer to each other (skeleton to
    /// atlas, atlas and material to ui.png), so removing or renaming one leaves the others with
    /// references that no longer resolve.
    /// </summary>
    private static Dictionary<string, byte[]> Entries() => new()
    {
        [P + "UI/ui.png"] = TestImages.Gradient(4, 4, SKEncodedImageFormat.Png, quality: 90, fadeAlpha: true),
        [P + "UI/photo.jpg"] = TestImages.Gradient(8, 6, SKEncodedImageFormat.Jpeg, quality: 90, fadeAlpha: true),
        [P + "UI/ui.spriteatlas"] = Encoding.UTF8.GetBytes(Atlas),
        [P + "UI/a.mat"] = Encoding.UTF8.GetBytes(MaterialText),
        [P + "UI/Enemy.template"] = Encoding.UTF8.GetBytes(Template),
        [P + "Scenes/Hello.scene"] = Encoding.UTF8.GetBytes(Scene),
        [P + "Lua/GameMain.lua.bytes"] = Encoding.UTF8.GetBytes("GameMain = {}\nfunction GameMain.Start() end\n"),
        [P + "data.bin"] = [0, 1, 2, 3, 255],
        [P + "text.txt"] = Encoding.UTF8.GetBytes("héllo\n"),
        [P + "x.manifest"] = Encoding.UTF8.GetBytes(Manifest),
        [P + "UI/hero.skeleton"] = Encoding.UTF8.GetBytes(SkeletonText),
        // A DragonBones export with the skeleton file that imports it (meshes, weights, IK, every kind of key).
        [P + "Arm/arm_ske.json"] = Encoding.UTF8.GetBytes(DragonBonesSynthetic.Data),
        [P + "Arm/arm_tex.json"] = Encoding.UTF8.GetBytes(DragonBonesSynthetic.Atlas),
        [P + "Arm/arm_tex.png"] = TestImages.Solid(64, 32),
        [P + "Arm/arm.skeleton"] = Encoding.UTF8.GetBytes(DragonBonesSynthetic.Skeleton),
    };

    /// <summary>
    /// Accepts subclasses of the given kinds too. The message must also say something: the right
    /// type with a blank message returns false, falls through to the general catch and counts as a
    /// failure.
    /// </summary>
    private static bool Documented(Exception e, params Type[] kinds) =>
        kinds.Any(k => k.IsInstanceOfType(e)) && !string.IsNullOrWhiteSpace(e.Message);

    /// <summary>Mutated bundle bytes (the whole file, or its directory at the end) through open, every load and read-all.</summary>
    public static int Bundles(Batch batch, int cases)
    {
        var host = TestHost.Make();
        var random = new Random(batch.Seed);
        // The mutator and the choices in the loop draw from the same generator, so case N depends
        // on the draws before it. Repeating a case means running the batch from case 0 with its
        // seed, and adding a draw changes the cases after it.
        var m = new Mutator(random, JsonTokens);
        byte[] real = BundleWriter.Write(Entries());
        for (int i = 0; i < cases; i++)
        {
            // Half the cases damage the central directory and the end record, where the offsets and sizes are.
            byte[] data = random.Next(2) == 0 ? m.Bytes(real) : m.Bytes(real, Math.Max(0, real.Length - 700), 700);
            batch.Begin(i, "bundle");
            // The report shows at most the first 64 bytes, as 128 hex digits. The seed and case
            // number that Batch.Fail prints are what rebuild the whole input.
            OpenAndLoadAll(batch, i, data, Convert.ToHexString(data.AsSpan(0, Math.Min(64, data.Length))));
        }
        AssetBundle.UnloadAllAssetBundles(true);
        // The loop never uses the host variable, so without this call the collector could take the
        // host while cases still run.
        GC.KeepAlive(host);
        return batch.Failures;
    }

    /// <summary>Well-formed bundles whose entries are mutated: content files as text, images as bytes.</summary>
    public static int Entries(Batch batch, int cases)
    {
        var host = TestHost.Make();
        var random = new Random(batch.Seed);
        var m = new Mutator(random, JsonTokens);
        Dictionary<string, byte[]> real = Entries();
        // Dictionary order is not promised, so the names are sorted by ordinal value to make a
        // seed pick the same entries on each run.
        string[] names = real.Keys.Order(StringComparer.Ordinal).ToArray();
        for (int i = 0; i < cases; i++)
        {
            // A shallow copy: the byte arrays are shared with the undamaged set. Entries are
            // therefore replaced, not written into, or the damage would carry over to later cases.
            var entries = new Dictionary<string, byte[]>(real);
            string victim = m.Pick(names);
            // The ending decides the kind of damage. "GameMain.lua.bytes" ends in none of the
            // three, so it is mutated as text, as are the JSON files.
            entries[victim] = victim.EndsWith(".png") || victim.EndsWith(".jpg") || victim.EndsWith(".bin")
                ? m.Bytes(real[victim])
                : Encoding.UTF8.GetBytes(m.Text(Encoding.UTF8.GetString(real[victim])));
            // About one case in six also stores the mutated text of one random entry under another
            // random name, for example a material under ui.png. The source may be an image, whose
            // invalid UTF-8 turns into replacement characters, and the target may be the victim
            // itself.
            if (random.Next(6) == 0)
                entries[m.Pick(names)] = Encoding.UTF8.GetBytes(m.Text(Encoding.UTF8.GetString(real[m.Pick(names)])));
            batch.Begin(i, victim);
            // The bundle is written after the mutation, so its directory matches the damaged
            // contents.
            OpenAndLoadAll(batch, i, BundleWriter.Write(entries), victim + ": " + Encoding.UTF8.GetString(entries[victim]));
        }
        AssetBundle.UnloadAllAssetBundles(true);
        GC.KeepAlive(host);
        return batch.Failures;
    }

    /// <summary>
    /// Failures are recorded without ending the case, so one bad entry does not hide the next. One
    /// case can therefore add several failures, and the batch total can exceed the number of cases.
    /// </summary>
    private static void OpenAndLoadAll(Batch batch, int i, byte[] data, string shown)
    {
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.LoadFromMemory(data, "fuzz" + i);
        }
        catch (Exception e) when (Documented(e, typeof(AssetBundleException)))
        {
            // Refusing damaged bytes with the documented exception is a pass, and there is no
            // bundle to load from or unload.
            return;
        }
        catch (Exception e)
        {
            batch.Fail(i, shown, "open escaped " + e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace);
            return;
        }
        try
        {
            foreach (string name in bundle.GetAllAssetNames())
            {
                // Most entries fit only some of these types, so asking for each one also tests
                // requests for the wrong kind.
                foreach (Type type in new[] { typeof(Asset), typeof(Texture2D), typeof(TextAsset) })
                {
                    try
                    {
                        bundle.LoadAsset(name, type);
                        // Tied to the Asset pass so that the follow-up work is not repeated in the
                        // Texture2D and TextAsset passes. It runs inside the try, so an
                        // undocumented exception from instantiating, loading a scene or posing is
                        // reported as a failed load.
                        if (type == typeof(Asset) && bundle.LoadAsset(name) is TemplateAsset template)
                            EngineObject.Instantiate(template.GetTemplate());
                        if (type == typeof(Asset) && bundle.LoadAsset(name) is SceneAsset scene)
                            SceneAssetInstance(scene);
                        if (type == typeof(Asset) && bundle.LoadAsset(name) is SkeletonAsset skeleton)
                            Pose(skeleton.skeletonData);
                    }
                    catch (Exception e) when (Documented(e, typeof(AssetBundleException), typeof(SceneFileException)))
                    {
                    }
                    catch (Exception e)
                    {
                        batch.Fail(i, shown, $"load of {name} as {type.Name} escaped " + e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace);
                    }
                }
            }
            try
            {
                // Runs whatever the single loads did. Only AssetBundleException is accepted here,
                // while the loads above may also throw SceneFileException.
                bundle.ReadAllEntries();
            }
            catch (Exception e) when (Documented(e, typeof(AssetBundleException)))
            {
            }
            catch (Exception e)
            {
                batch.Fail(i, shown, "read-all escaped " + e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace);
            }
        }
        finally
        {
            // Unloads before the next case whatever happened above, so bundles do not pile up over
            // a long batch.
            bundle.Unload(true);
        }
    }

    // Plays every animation of a loaded skeleton for a while, in every skin, through its events and ends.
    private static void Pose(SkeletonData data)
    {
        // One skeleton and one animator serve all skins and clips, so state left by one
        // combination is carried into the next.
        var skeleton = new Skeleton(data);
        var animator = new SkeletonAnimator(data);
        foreach (SkeletonSkin skin in data.skins)
        {
            skeleton.SetSkin(skin.name);
            foreach (SkeletonClip clip in data.clips)
            {
                // The same clip plays twice at once, looping and not looping, so both ways of
                // reaching its end are run.
                animator.SetAnimation(0, clip, loop: true);
                animator.SetAnimation(1, clip, loop: false);
                for (int f = 0; f < 4; f++)
                {
                    // Four steps of 0.4 reach 1.6, so the one-second "swing" passes its keys at
                    // 0.5 and 0.7 and its end at 1, then wraps in the looping copy. The pose is
                    // applied before the world transforms are updated, and the bounds are read
                    // last so that they reflect it.
                    animator.Update(0.4f);
                    animator.Apply(skeleton);
                    skeleton.UpdateWorldTransform();
                    skeleton.GetBounds();
                }
            }
        }
    }

    private static void SceneAssetInstance(SceneAsset scene)
    {
        // Needs a current engine, so callers make a host first. The scene count gives each added
        // scene a new name, and the list grows by one per call.
        SceneLoader loader = GameEngine.Current!.Scenes;
        int index = loader.AddScene("fuzz" + loader.sceneCountInBuildSettings, scene.json);
        loader.LoadScene(index);
    }

    /// <summary>Mutated PNG and JPEG bytes through <see cref="Texture2D.Decode"/>.</summary>
    public static int Images(Batch batch, int cases)
    {
        var random = new Random(batch.Seed);
        var m = new Mutator(random, JsonTokens);
        // Each format has a small image and an uneven one, 33 by 17 and 40 by 3, whose sides are
        // not multiples of 8.
        byte[][] seeds =
        [
            TestImages.Gradient(4, 4, SKEncodedImageFormat.Png, quality: 90, fadeAlpha: true), TestImages.Gradient(33, 17, SKEncodedImageFormat.Png, quality: 90, fadeAlpha: true),
            TestImages.Gradient(8, 6, SKEncodedImageFormat.Jpeg, quality: 90, fadeAlpha: true), TestImages.Gradient(40, 3, SKEncodedImageFormat.Jpeg, quality: 90, fadeAlpha: true),
        ];
        for (int i = 0; i < cases; i++)
        {
            byte[] seed = m.Pick(seeds);
            // Most damage goes to the headers, where the sizes are.
            byte[] data = random.Next(2) == 0 ? m.Bytes(seed, 0, 64) : m.Bytes(seed);
            batch.Begin(i, "image");
            try
            {
                // The size check below reads pixels before isDecoded, and that order matters
                // because reading pixels triggers the decoding. A decoded 4 by 4 image must have 4
                // * 4 * 4 = 64 elements, an undecodable one 0.
                Texture2D t = Texture2D.Decode(data, "fuzz");
                // Pixels decode on first use; an image that cannot be decoded then has none.
                if (t.pixels.Length != (t.isDecoded ? t.width * t.height * 4 : 0))
                    batch.Fail(i, Convert.ToHexString(data), "decoded pixels do not match the size");
            }
            catch (Exception e) when (Documented(e, typeof(FormatException)))
            {
            }
            catch (Exception e)
            {
                batch.Fail(i, Convert.ToHexString(data.AsSpan(0, Math.Min(64, data.Length))), "escaped " + e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace);
            }
        }
        return batch.Failures;
    }

    /// <summary>Mutated template and scene text through <see cref="ObjectTemplate.Parse(string, string)"/> and a scene load.</summary>
    public static int SceneFiles(Batch batch, int cases)
    {
        var host = TestHost.Make();
        var random = new Random(batch.Seed);
        var m = new Mutator(random, JsonTokens);
        string scene = Scene;
        // The sprite the sample scene names, in an open bundle, so that asset references resolve.
        AssetBundle.LoadFromMemory(BundleWriter.Write([KeyValuePair.Create(P + "Sprites/moon.png", TestImages.Gradient(4, 4, SKEncodedImageFormat.Png, quality: 90, fadeAlpha: true)),
            KeyValuePair.Create(P + "UI/ui.png", TestImages.Gradient(4, 4, SKEncodedImageFormat.Png, quality: 90, fadeAlpha: true))]), "fuzz-sprites");
        for (int i = 0; i < cases; i++)
        {
            bool isTemplate = random.Next(2) == 0;
            // One case in three is mutated a second time, on top of the first damage.
            string text = m.Text(isTemplate ? Template : scene);
            if (random.Next(3) == 0)
                text = m.Text(text);
            batch.Begin(i, text);
            try
            {
                if (isTemplate)
                {
                    var template = ObjectTemplate.Parse(text, "Fuzz.template");
                    EngineObject.Instantiate(template);
                }
                else
                {
                    int index = host.Engine.Scenes.AddScene("fuzz" + i, text);
                    host.Engine.Scenes.LoadScene(index);
                }
                // Steps the engine after either branch and inside the try, so an exception raised
                // while the new objects run is judged by the same rule as one from parsing.
                host.Step();
            }
            catch (Exception e) when (Documented(e, typeof(SceneFileException)))
            {
            }
            catch (Exception e)
            {
                batch.Fail(i, text, "escaped " + e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace);
            }
        }
        // Closes the sprite bundle, which stays open through the whole loop.
        AssetBundle.UnloadAllAssetBundles(true);
        return batch.Failures;
    }

    /// <summary>Random and mutated path-map text through <see cref="AssetsPathMapping.Initialize"/>, and manifest text through <see cref="AssetBundleManifest.Parse"/>.</summary>
    public static int MapsAndManifests(Batch batch, int cases)
    {
        var host = TestHost.Make();
        var random = new Random(batch.Seed);
        var m = new Mutator(random, [",", "\n", "\r\n", "\r", "Assets/", "lua", ".bytes", "", " ", "\u0000", "\"", "{", "}"]);
        // Mixes "\n" and "\r\n" so that both line endings are present before any mutation.
        string map = "lua,Assets/AssetsPackage/Lua/GameMain.lua.bytes\nui,Assets/AssetsPackage/UI/ui.png\r\nscenes,Assets/AssetsPackage/Scenes/Hello.scene\n";
        var jm = new Mutator(random, JsonTokens);
        for (int i = 0; i < cases; i++)
        {
            bool manifest = random.Next(2) == 0;
            // One case in five is random text, for whichever parser was drawn. The others split
            // evenly, which gives about 40% mutated manifests, 40% mutated maps and 10% random
            // text for each parser.
            string text = random.Next(5) == 0 ? RandomText(random) : manifest ? jm.Text(Manifest) : m.Text(map);
            batch.Begin(i, text);
            try
            {
                if (manifest)
                {
                    AssetBundleManifest parsed = AssetBundleManifest.Parse(text);
                    foreach (string name in parsed.GetAllAssetBundles())
                    {
                        // Parsing is not enough: a name the manifest lists must also be
                        // answerable, or refused with a FormatException.
                        parsed.GetAllDependencies(name);
                        parsed.GetAssetBundleHash(name);
                    }
                }
                else
                {
                    var mapping = new AssetsPathMapping();
                    mapping.Initialize(text);
                    foreach (string line in text.Split('\n'))
                    {
                        string[] f = line.Split(',');
                        // Queries with pieces of the damaged text itself. A line without a comma
                        // serves whole as the path, and splitting on "\n" alone leaves the "\r" of
                        // a "\r\n" line on the path, so such names are looked up too.
                        mapping.GetAssetBundleName(f.Length > 1 ? f[1] : line);
                        mapping.GetAllAssetNames(f[0]);
                    }
                }
            }
            catch (Exception e) when (Documented(e, manifest ? typeof(FormatException) : typeof(ArgumentException)))
            {
            }
            catch (Exception e)
            {
                batch.Fail(i, text, "escaped " + e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace);
            }
        }
        GC.KeepAlive(host);
        return batch.Failures;
    }

    /// <summary>
    /// Returns 0 to 199 characters, so the empty string occurs. About a third are arbitrary 16-bit
    /// units, surrogates included, and the rest lie between tab (9) and "~" (126).
    /// </summary>
    private static string RandomText(Random random)
    {
        var s = new StringBuilder();
        int n = random.Next(200);
        for (int i = 0; i < n; i++)
            s.Append((char)(random.Next(3) == 0 ? random.Next(0, 0x10000) : random.Next(9, 127)));
        return s.ToString().Replace('\uD800', 'x');
    }
}
