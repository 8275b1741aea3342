/*
 * Exercises the checks a pack makes on Lua files that hold data, chiefly tile maps. Most tests
 * start from the sample game's island map as text, swap one fragment, write the result through the
 * Lua helper into a temporary content folder, then pack it and look at either the path map or the
 * PackException. The last tests go below the pack: one calls MapCheck directly to set a small
 * memory limit, the other asks DataChunk which source text counts as pure data.
 */
using System.Text;
using Moonshell.Engine.Content;

namespace Moonshell.Pack.Tests;

/// <summary>Tile maps are read at pack time by the map builder's reader; other Lua modules are never run.</summary>
public sealed class MapCheckTests : IDisposable
{
    private const string MapPath = "Lua/maps/island.lua";
    /// <summary>
    /// Tests edit this text by exact match, so a change to the sample map's wording, indentation or
    /// line ends can break them.
    /// </summary>
    private static readonly string Island = File.ReadAllText(Path.Combine(Repository.Sample, BundleLayout.PackagePrefix, MapPath));
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory case, so every case
    /// packs from its own folder.
    /// </summary>
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Puts all the files under one "Lua" bundle rule and returns the shared folder, so a test can
    /// add more files to it afterwards.
    /// </summary>
    private ContentFolder Lua(params (string Path, string Text)[] files)
    {
        _content.Rules("""{"bundles": [{"path": "Lua"}]}""");
        foreach (var (path, text) in files)
            _content.Add(path, text);
        return _content;
    }

    [Fact]
    public void The_sample_with_its_map_packs()
    {
        using var folder = new ContentFolder("sample", Repository.Sample);
        Assert.Contains($"lua.assetbundle,{MapPath}.bytes", folder.Pack().PathMapText);
    }

    /// <summary>
    /// Each row is a fragment of the island map, its replacement and the start of the expected
    /// message. Image paths resolve from the map's own folder, so "../tiles/small.png" becomes
    /// Lua/tiles/small.png; 3 columns of 64 pixels need 192, but that image is 64 wide. In the last
    /// row the map is 7 cells wide, so the first cell of row 6 is data[5 * 7 + 1], or data[36].
    /// </summary>
    public static TheoryData<string, string, string> RefusedMaps => new()
    {
        { "width = 7,", "width = 100000000,", "the map is 100000000 x 7 cells; at most 4194304 (2048 x 2048) can be built" },
        { "columns = 0,", "columns = 3, image = \"../tiles/sheet.png\",", "the image of tileset 'island' (tilesets[1]) (../tiles/sheet.png) is not in the game's content" },
        { "columns = 0,", "columns = 3, image = \"../tiles/small.png\",", "the image of tileset 'island' (tilesets[1]) (Lua/tiles/small.png) is 64 x 32 pixels, smaller than its grid of 3 columns x 1 rows of 64 x 32 tiles needs (192 x 32)" },
        { "2, 3, 1, 1, 1, 3, 2,\n        2, 3, 3", "2, 3, 1, 1, 1, 3, 2,\n        1.5, 3, 3", "cell (1, 6) of layer 'Ground' (layers[1]) (data[36]) holds 1.5, which is not a tile number" },
    };

    [Theory]
    [MemberData(nameof(RefusedMaps))]
    public void A_map_the_builder_refuses_fails_the_pack_with_its_message(string from, string to, string expected)
    {
        // Replace leaves the text as it was when nothing matches; this shows a stale fragment
        // directly instead of as a missing exception.
        Assert.Contains(from, Island);
        Lua(("Lua/GameMain.lua", "GameMain = {}"), (MapPath, Island.Replace(from, to, StringComparison.Ordinal)));
        _content.Add("Lua/tiles/small.png", TestImages.Gradient(64, 32));

        var e = Assert.Throws<PackException>(() => _content.Pack());

        Assert.Equal($"{BundleLayout.PackagePrefix}{MapPath}", e.File);
        Assert.StartsWith($"{e.File}: {expected}", e.Message);
        // A refused pack must leave no output folder behind.
        Assert.False(Directory.Exists(_content.Output));
    }

    [Fact]
    public void A_sheet_whose_image_is_packed_and_holds_its_grid_packs()
    {
        // The Lua string reads C:\art\wide.png, a path outside the content, yet the pack accepts
        // it because the packed Lua/tiles/wide.png has the same file name. Its 192 x 32 pixels
        // exactly hold 3 columns of 64 x 32 tiles.
        Lua(("Lua/GameMain.lua", "GameMain = {}"), (MapPath, Island.Replace("columns = 0,", "columns = 3, image = \"C:\\\\art\\\\wide.png\",", StringComparison.Ordinal)));
        _content.Add("Lua/tiles/wide.png", TestImages.Gradient(192, 32));

        Assert.Contains("Lua/tiles/wide.png", _content.Pack().PathMapText);
    }

    [Fact]
    public void A_tileset_in_its_own_file_is_read_from_its_packed_export_and_one_without_an_export_fails_the_pack()
    {
        const string external = "tilesets = { { name = \"terrain\", firstgid = 1, filename = \"../../art/terrain.tsx\" } },";
        // Swaps everything from the tilesets table up to the layers table, so the sample must keep
        // tilesets before layers.
        string map = Island[..Island.IndexOf("tilesets = {", StringComparison.Ordinal)] + external
            + Island[Island.IndexOf("layers = {", StringComparison.Ordinal)..];
        Lua(("Lua/GameMain.lua", "GameMain = {}"), (MapPath, map));

        var e = Assert.Throws<PackException>(() => _content.Pack());
        Assert.Contains("tileset 'terrain' (tilesets[1]) is stored in its own file (../../art/terrain.tsx), and no export of it (terrain.lua or terrain.json) is in the game's content", e.Message);

        // The export is matched by the name terrain, not by the .tsx path, and its image resolves
        // from Lua/tilesets. The same folder is then packed again.
        _content.Add("Lua/tilesets/terrain.lua", """
            return { name = "terrain", tilewidth = 64, tileheight = 32, spacing = 0, margin = 0, columns = 3,
              image = "../tiles/sheet.png", imagewidth = 192, imageheight = 32, tilecount = 3, tiles = {} }
            """);
        _content.Add("Lua/tiles/sheet.png", TestImages.Gradient(192, 32));
        Assert.Contains("Lua/tilesets/terrain.lua.bytes", _content.Pack().PathMapText);
    }

    // Each would leave a mark (a file written) or never end if its top level ran; the pack reads none of them.
    [Fact]
    public void Modules_with_code_are_not_run()
    {
        // The paths go into Lua long brackets, which process no escapes, so Windows backslashes
        // survive.
        string Mark(string name) => Path.Combine(_content.Root, name);
        Lua(
            ("Lua/GameMain.lua", $"local f = io.open([[{Mark("main")}]], 'w') f:write('ran') f:close() GameMain = {{}}"),
            ("Lua/Spin.lua", "while true do end"),
            ("Lua/maps/fake.lua", $"return {{ orientation = 'isometric', layers = {{}}, tilesets = io.open([[{Mark("map")}]], 'w') }}"),
            ("Lua/maps/built.lua", "local t = { orientation = 'isometric', layers = {}, infinite = true } return t"),
            ("Lua/Settings.lua", "return { speed = 3, layers = { 'a' } }"));

        // The pack must also succeed: Settings.lua is a constant table with layers, but is not
        // refused as a broken map.
        _content.Pack();

        Assert.False(File.Exists(Mark("main")));
        Assert.False(File.Exists(Mark("map")));
    }

    [Fact]
    public void A_data_table_that_fails_to_build_or_outgrows_the_heap_cap_is_refused()
    {
        // The nil key is a constant, so the chunk passes as data and fails only when its table is
        // built.
        Lua(("Lua/Keys.lua", "return { [nil] = 1 }"));
        Assert.Contains("Lua/Keys.lua:1: its table cannot be evaluated: table index is nil", Assert.Throws<PackException>(() => _content.Pack()).Message);

        var big = new StringBuilder("return {");
        for (int i = 0; i < 400_000; i++)
            big.Append("{},");
        var file = Path.Combine(_content.Root, "big.lua");
        File.WriteAllText(file, big.Append('}').ToString());
        // 8 << 20 bytes leaves about 21 for each of the 400,000 inner tables, less than an empty
        // Lua table takes.
        var e = Assert.Throws<PackException>(() => MapCheck.Check([("big.lua", file)], memoryLimit: 8 << 20));
        Assert.Equal("big.lua: its table needs more than the 8 MiB of Lua memory the check allows", e.Message);
    }

    /// <summary>
    /// The accepted rows hide braces and quotes in strings, long brackets and comments, where a
    /// plain brace count would go wrong. The refused rows hold a name, call, operator, second value
    /// or statement; "- -1" is refused too, though a single minus before a number is accepted.
    /// </summary>
    public static TheoryData<string, bool> Chunks => new()
    {
        { "return {}", true },
        { "-- a map\nreturn { a = 1, [2] = -0x1p4, ['k'] = { 1.5e-3, .5, true, false, nil }; } ;", true },
        { "return { \"a\\\"}\", 'b\\z\n   c', [==[ ]] } ]==], --[[ } ]] d = 1 }", true },
        { "return { a = x }", false },
        { "return { 1 or x }", false },
        { "return { 1orx }", false },
        { "return { f() }", false },
        { "return { -- }\n x }", false },
        { "return { \"a\\\\\", b = f }", false },
        { "return { a = - -1 }", false },
        { "return {}, os.exit()", false },
        { "local t = {} return t", false },
        { "return function() end", false },
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void Only_a_return_of_constants_counts_as_data(string code, bool data)
    {
        Assert.Equal(data, DataChunk.IsTableOfConstants(Encoding.UTF8.GetBytes(code)));
    }
}
