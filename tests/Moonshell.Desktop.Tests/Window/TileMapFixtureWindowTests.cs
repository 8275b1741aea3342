using System.Globalization;
using Moonshell.Desktop.Capture;
using SkiaSharp;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>Real map editor exports (Window/TileMaps, see its SOURCES.md) built by a game and drawn in a window, compared with the picture the editor's rules give.</summary>
[Collection(WindowCollection.Name)]
public sealed class TileMapFixtureWindowTests
{
    private static readonly string Fixtures = Path.Combine(Repository.Root, "tests", "Moonshell.Desktop.Tests", "Window", "TileMaps");

    // A game that builds one map and looks at the map pixel (x, y) through a camera of 100 pixels a unit.
    private static string GameMain(string map, double x, double y) => string.Format(CultureInfo.InvariantCulture, """
        GameMain = {{}}
        function GameMain.Start()
            local camera = CS.Moonshell.GameObject('Main Camera'):AddComponent(typeof(CS.Moonshell.Camera))
            camera.orthographicSize = 3
            camera.backgroundColor = {{ r = 0, g = 0, b = 0, a = 1 }}
            camera.transform.position = {{ x = {1}, y = {2}, z = -10 }}
            CS.SuperMapUtils.Instance:CreateTiledMap(require('maps.{0}'))
            CS.Moonshell.Log.Info('map built: ' .. CS.Moonshell.GameObject.Find('ground').transform.childCount .. ' tiles')
        end
        return GameMain
        """, map, x / 100, -y / 100);

    // Builds the map with its images beside it and compares the window with the editor's picture of the same place.
    private static void Compare(string map, string[] images, double x, double y, int tiles)
    {
        string text = File.ReadAllText(Path.Combine(Fixtures, map + ".lua"));
        var pngs = images.ToDictionary(i => i, i => File.ReadAllBytes(Path.Combine(Fixtures, i)));
        using var game = new PackedGame(pngs.Select(p => ("Lua/maps/" + p.Key, p.Value)).ToArray(),
            [("Lua/GameMain.lua", GameMain(map, x, y)), ("Lua/maps/" + map + ".lua", text)]);
        string capture = Path.Combine(game.Root, "frame.png");
        ChildRun run = ShellRun.Run("--frames", "20", "--size", "800x600", "--capture", capture, "--data", game.Data, game.GameFolder);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.StdErr}");
        Assert.Equal($"map built: {tiles} tiles", System.Text.RegularExpressions.Regex.Match(run.StdErr, "map built: [0-9]+ tiles").Value);

        RgbaImage actual = RgbaImage.Decode(File.ReadAllBytes(capture));
        RgbaImage expected = EditorPicture.Draw(text, path => pngs[Path.GetFileName(path)], 800, 600, x, y, SKColors.Black);
        var comparison = FrameComparison.Compare(expected, actual, new FrameTolerance(8, 0.1));
        if (!comparison.Matches)
        {
            // Kept for a look: the two pictures side by side with their difference.
            string keep = Path.Combine(Path.GetTempPath(), $"moonshell-map-{map}");
            File.WriteAllBytes(keep + "-expected.png", expected.EncodePng());
            File.WriteAllBytes(keep + "-actual.png", actual.EncodePng());
            File.WriteAllBytes(keep + "-difference.png", comparison.DifferenceImage().EncodePng());
        }
        Assert.True(comparison.Matches, $"{map}: {comparison.Describe()}");
    }

    // Infinite, zlib-compressed chunks at negative cells, 64 x 64 tiles on a 64 x 32 grid, tinted layers raised by
    // offsets, two hidden layers.
    [WindowFact]
    public void A_walled_yard_with_a_house_from_an_infinite_map_matches_the_editors_picture() =>
        Compare("isometric_test", ["iso-64x64-building.png"], 0, 90, 1268);

    // A sheet without "columns" cut by its image size, a tile offset, layers raised by offsets and a mirrored ramp.
    [WindowFact]
    public void Cubes_and_ramps_from_a_sprite_sheet_match_the_editors_picture() =>
        Compare("map1", ["map.png"], 0, 128, 25);

    // Orthogonal, two sheets with a margin and spacing (the second from firstgid 11), tile objects on an object layer,
    // one stretched to twice its width.
    [WindowFact]
    public void A_forest_ledge_with_markers_from_a_long_level_matches_the_editors_picture() =>
        Compare("level1", ["tiles.png", "markers.png"], 8300, 560, 12030);

    // Orthogonal, a sheet with a spacing of 1 and cells flipped every way the three flags allow (241 of them turned
    // a quarter and mirrored).
    [WindowFact]
    public void A_dungeon_whose_walls_are_flipped_tiles_matches_the_editors_picture() =>
        Compare("lovelite_level1", ["lovelite.png"], 400, 250, 4158);

    // Hexagonal, staggered along x (odd columns pushed down), a straight side of 18 on 32 x 32 tiles.
    [WindowFact]
    public void A_hexagonal_grid_staggered_by_columns_matches_the_editors_picture() =>
        Compare("hex", ["hex1.png"], 300, 300, 640);

    // Staggered along y (odd rows pushed right) with square 184 x 184 cells: rows step half a tile.
    [WindowFact]
    public void A_staggered_grid_matches_the_editors_picture() =>
        Compare("stag", ["iso.png"], 460, 400, 50);

    // Orthogonal, two sheets; tile objects mirrored either way or both, at half, full and double size, some turned
    // 45 degrees about their bottom-left corner.
    [WindowFact]
    public void Flipped_turned_and_scaled_tile_objects_match_the_editors_picture() =>
        Compare("objects", ["grid.png", "hale_may_320.png"], 800, 256, 536);

    // Orthogonal, two sheets, and a group holding an image layer moved by its offsets and an object layer.
    [WindowFact]
    public void A_group_with_an_image_layer_over_a_tile_layer_matches_the_editors_picture() =>
        Compare("ortho", ["grid.png", "hale_may_320.png"], 400, 250, 289);

    // Orthogonal and infinite: nine chunks of 16 x 16 cells around the origin, some at negative cells, from a tileset
    // that names its own file and is written into the map as well.
    [WindowFact]
    public void An_infinite_orthogonal_map_of_chunks_around_the_origin_matches_the_editors_picture() =>
        Compare("ortho-inf", ["grid.png"], 256, 256, 2304);
}
