/*
 * Loads UI scenes from JSON text and checks what the loader builds from them. The first test
 * registers a scene, loads it and steps once, then compares asset links, object references, layout
 * rectangles and a raycast with values worked out from the JSON, and last copies the panel. The
 * second loads a scene with a bad enum value and expects an error that gives its JSON path.
 */
using Moonshell.Engine.Content;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UserInterface;

using UI = Moonshell.Engine.UI.UI;

[Collection("Engine")]
public class UiFilesTests
{
    /// <summary>
    /// An "asset" value is looked up through the engine's AssetResolver, while a "ref" value points
    /// to the object with that "id". The panel refers to "grid" and the field to "label" before
    /// those objects appear in the text, so references must be able to point forward.
    /// </summary>
    private const string SceneJson = """
    {
      "version": 1,
      "objects": [
        {
          "name": "Canvas",
          "components": [
            { "type": "RectTransform" },
            { "type": "Canvas", "fields": { "referenceResolution": [400, 300], "scaleMode": "ScaleWithScreenSize" } }
          ],
          "children": [
            {
              "id": "panel", "name": "Panel",
              "components": [
                { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-40, -40] } },
                { "type": "Image", "fields": { "sprite": { "asset": "UI/panel.png" }, "type": "Sliced",
                  "border": { "left": 4, "right": 4, "top": 6, "bottom": 6 }, "color": [0.2, 0.3, 0.4, 1] } },
                { "type": "ScrollArea", "fields": { "content": { "ref": "grid" }, "horizontal": false } }
              ],
              "children": [
                {
                  "id": "grid", "name": "Grid",
                  "components": [
                    { "type": "RectTransform", "fields": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 0] } },
                    { "type": "GridLayout", "fields": { "cellSize": [50, 50], "constraint": "FixedColumnCount", "constraintCount": 3, "fitContent": true } }
                  ],
                  "children": [
                    { "name": "Cell", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "Button" } ] }
                  ]
                },
                {
                  "id": "field", "name": "Field",
                  "components": [
                    { "type": "RectTransform", "fields": { "sizeDelta": [200, 30] } },
                    { "type": "Image" },
                    { "type": "TextField", "fields": { "textComponent": { "ref": "label" }, "characterLimit": 12 } }
                  ],
                  "children": [
                    { "id": "label", "name": "Label", "components": [
                      { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
                      { "type": "Text", "fields": { "text": "hi", "fontSize": 18, "alignment": "MiddleCenter", "color": [0, 0, 0, 1] } } ] }
                  ]
                }
              ]
            }
          ]
        }
      ]
    }
    """;

    [Fact]
    public void AUiSceneFileBuildsItsCanvasAndACopyKeepsItsOwnBorders()
    {
        var host = TestHost.Make();
        // The screen is twice the reference resolution of 400 x 300. Rectangles below are in
        // canvas units, and raycast points are in screen pixels.
        host.Engine.Screen.SetSize(800, 600);
        Sprite panelSprite = Sprite.Create(new Texture2D(16, 16, new byte[16 * 16 * 4], "panel"));
        host.Engine.AssetResolver = (path, type) => path == "UI/panel.png" ? panelSprite : null;
        host.Engine.Scenes.AddScene("menu", SceneJson);
        host.Engine.Scenes.LoadScene(0);
        host.Step();

        var panel = GameObject.Find("Panel")!;
        var image = panel.GetComponent<Image>()!;
        Assert.Same(panelSprite, image.sprite);
        Assert.Equal((ImageType.Sliced, 6f), (image.type, image.border.top));
        // The panel stretches over the 400 x 300 canvas, less 40 each way, and is centred: 360 x
        // 260 at (20, 20).
        Assert.Equal(new Rect(20, 20, 360, 260), panel.GetComponent<RectTransform>()!.rect);
        var grid = GameObject.Find("Grid")!.GetComponent<RectTransform>()!;
        Assert.Same(grid, panel.GetComponent<ScrollArea>()!.content);
        // One cell fills one row, so fitContent makes the grid 50 high. It hangs from the panel's
        // top at 280, which puts its lower edge at 230.
        Assert.Equal(new Rect(20, 230, 360, 50), grid.rect);
        var field = GameObject.Find("Field")!.GetComponent<TextField>()!;
        Assert.Equal("hi", field.textComponent!.text);
        // Pixel (400, 300) is canvas point (200, 150), the panel's centre, where the field lies.
        // Its label covers it and, as a child, is hit first.
        Assert.Same(GameObject.Find("Label"), UI.Raycast(new Vector2(400, 300)));

        // If the copy shared its border object with the source, setting top to 1 here would also
        // change the original's 6.
        var copy = EngineObject.Instantiate(panel);
        copy.GetComponent<Image>()!.border.top = 1;
        Assert.Equal(6f, image.border.top);
    }

    [Fact]
    public void ABadUiFieldInAFileNamesItsPath()
    {
        var host = TestHost.Make();
        // Registering the scene must not throw, since only LoadScene stands inside the assertion.
        host.Engine.Scenes.AddScene("bad", """{ "objects": [ { "components": [ { "type": "Text", "fields": { "alignment": "Sideways" } } ] } ] }""");
        var e = Assert.Throws<SceneFileException>(() => host.Engine.Scenes.LoadScene(0));
        Assert.Contains("$.objects[0].components[0].fields.alignment", e.Message);
    }
}
