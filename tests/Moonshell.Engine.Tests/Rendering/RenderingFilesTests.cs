/*
 * Loads a small scene from JSON and checks that the rendering components end up with the values
 * written in it. Load registers the component classes, supplies the one sprite the JSON names,
 * loads the scene and steps two frames, and both tests start from that state. The first test reads
 * back the camera, sprite and label. The second copies the sprite object and checks that shared
 * values carry over while a later material change stays on the copy.
 */
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Tests.Rendering;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the tests
/// look things up through statics such as Camera.main and GameObject.Find.
/// </summary>
[Collection("Engine")]
public class RenderingFilesTests
{
    private const string SceneJson = """
        {
          "version": 1,
          "objects": [
            { "name": "Main Camera", "position": [0, 0, -10], "components": [
              { "type": "Camera", "fields": { "orthographicSize": 3.2, "backgroundColor": [0, 0, 0, 1], "depth": -1 } } ] },
            { "name": "Tile", "position": [1, 2, 0], "components": [
              { "type": "SpriteRenderer", "fields": {
                "sprite": { "asset": "Tiles/grass.png" }, "color": [1, 0.5, 0, 1], "flipX": true,
                "sortingLayerName": "tiled", "sortingOrder": 9999 } } ] },
            { "name": "Title", "components": [
              { "type": "TextLabel", "fields": { "text": "你好", "fontSize": 0.32, "pivot": [0, 1], "alignment": "Right", "wrapWidth": 2.5 } } ] }
          ]
        }
        """;

    private static HeadlessHost Load(out Sprite grass)
    {
        var host = TestHost.Make();
        RenderingComponents.Register(host.Engine.Components);
        // A 4 by 4 texture at four bytes a pixel needs 4 * 4 * 4 = 64 bytes.
        var sprite = Sprite.Create(new Texture2D(4, 4, new byte[64], "grass"));
        grass = sprite;
        // Another path, or the same path asked for as another type, gets null, so the scene loads
        // only if the loader asks for a Sprite.
        host.Engine.AssetResolver = (path, type) => path == "Tiles/grass.png" && type == typeof(Sprite) ? sprite : null;
        host.Engine.Scenes.AddScene("map", SceneJson);
        host.Engine.Scenes.LoadScene(0);
        host.Step(2);
        return host;
    }

    [Fact]
    public void Scene_files_set_cameras_sprites_and_labels()
    {
        HeadlessHost host = Load(out Sprite grass);

        var camera = Camera.main!;
        Assert.Equal(3.2f, camera.orthographicSize);
        Assert.Equal(-1f, camera.depth);
        var tile = GameObject.Find("Tile")!.GetComponent<SpriteRenderer>()!;
        Assert.Same(grass, tile.sprite);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), tile.color);
        Assert.True(tile.flipX);
        Assert.Equal("tiled", tile.sortingLayerName);
        Assert.Equal(9999, tile.sortingOrder);
        var title = GameObject.Find("Title")!.GetComponent<TextLabel>()!;
        Assert.Equal("你好", title.text);
        Assert.Equal(new Vector2(0f, 1f), title.pivot);
        Assert.Equal((0.32f, LabelAlignment.Right, 2.5f), (title.fontSize, title.alignment, title.wrapWidth));
        // The scene holds one sprite and one label, which makes two entries; the camera adds none.
        Assert.Equal(2, host.Renderer.List.Count);
    }

    [Fact]
    public void A_copy_of_a_sprite_object_draws_the_same_and_gets_its_own_material_copy()
    {
        Load(out Sprite grass);
        var original = GameObject.Find("Tile")!.GetComponent<SpriteRenderer>()!;
        original.sharedMaterial = new Material("Sprites/Tinted", "tint");
        original.material!.SetFloat("_Hue", -0.233f);

        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<SpriteRenderer>()!;

        Assert.Same(grass, copy.sprite);
        Assert.Equal(original.color, copy.color);
        Assert.Equal("tiled", copy.sortingLayerName);
        Assert.Equal(-0.233f, copy.sharedMaterial!.GetFloat("_Hue"));
        // Writing to the copy comes before reading the original, so a material shared by the two
        // would show 0 instead of -0.233.
        copy.material!.SetFloat("_Hue", 0f);
        Assert.Equal(-0.233f, original.material!.GetFloat("_Hue"));
    }
}
