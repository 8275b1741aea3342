using Moonshell.Desktop.Hosting;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using UiImage = Moonshell.Engine.UI.Image;
using UiText = Moonshell.Engine.UI.Text;
using Moonshell.Engine.UI;

namespace Moonshell.Desktop.SelfTest;

/// <summary>Scroll areas whose content reaches past their viewports, for checking what clipping keeps and what it cuts away.</summary>
/// <remarks>
/// <para>In window pixels from the bottom left of a 400x300 window (the canvas is laid out for 400x300),
/// over a camera background of (26, 26, 26):</para>
/// <list type="bullet">
/// <item>a viewport at (100, 100) 200x100, dark blue (26, 26, 76), holding:</item>
/// <item>an image from x 75 to 175 at y 130 to 170 whose sprite is red on its left half and blue on its right:
/// cut at x 100, it is red to x 125 and blue from there, as the whole image was;</item>
/// <item>a sliced image at (220, 170) 60x60 (a red frame 10 wide around green) reaching 30 past the top;</item>
/// <item>white "WWWWWWWWWW", size 20, from x 250, reaching past the right edge;</item>
/// <item>a yellow image at (110, 40) 30x30, below the viewport, entirely clipped away;</item>
/// <item>a world canvas turned upright at world (-5, -3.5) whose viewport covers x 38 to 62 and y 15 to 75,
/// holding a yellow bar that would reach y 105: it is clipped at y 75.</item>
/// </list>
/// </remarks>
internal static class UiClipTestScene
{
    public static void Build(DesktopHost host)
    {
        GameObject canvasObject = UiTestScene.CameraAndCanvas();

        var view = UiTestScene.Element("view", canvasObject, 100, 100, 200, 100);
        view.AddComponent<UiImage>().color = new Color(0.1f, 0.1f, 0.3f);
        var content = ScrollContent(view, 200, 100);

        UiTestScene.Element("halves", content, -25, 30, 100, 40).AddComponent<UiImage>().sprite = Sprite.Create(Halves());
        var sliced = UiTestScene.Element("sliced", content, 120, 70, 60, 60).AddComponent<UiImage>();
        sliced.sprite = Sprite.Create(UiTestScene.Framed(30, 10, Color.red, Color.green));
        sliced.type = ImageType.Sliced;
        sliced.border = new RectOffset(10, 10, 10, 10);
        var text = UiTestScene.Element("text", content, 150, 10, 250, 40).AddComponent<UiText>();
        text.text = "WWWWWWWWWW";
        text.fontSize = 20;
        UiTestScene.Element("below", content, 10, -60, 30, 30).AddComponent<UiImage>().color = new Color(1, 1, 0);

        var world = new GameObject("World Canvas");
        world.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 40);
        world.AddComponent<Canvas>().renderMode = CanvasRenderMode.WorldSpace;
        world.transform.position = new Vector3(-5, -3.5f, 0);
        world.transform.localScale = new Vector3(0.02f, 0.02f, 1);
        world.transform.localEulerAngles = new Vector3(0, 0, 90);
        var worldView = UiTestScene.Element("worldview", world, 0, 0, 100, 40);
        var worldContent = ScrollContent(worldView, 100, 40);
        UiTestScene.Element("bar", worldContent, 50, 0, 100, 40).AddComponent<UiImage>().color = new Color(1, 1, 0);
    }

    // A scroll area on the view whose content is as large as the view, so nothing scrolls.
    private static GameObject ScrollContent(GameObject view, float w, float h)
    {
        var area = view.AddComponent<ScrollArea>();
        var content = UiTestScene.Element(view.name + " content", view, 0, 0, w, h);
        area.content = content.GetComponent<RectTransform>();
        return content;
    }

    // 64x8: red on the left half, blue on the right.
    private static Texture2D Halves()
    {
        var rgba = new byte[64 * 8 * 4];
        for (int i = 0; i < 64 * 8; i++)
        {
            bool left = i % 64 < 32;
            rgba[i * 4] = left ? (byte)255 : (byte)0;
            rgba[i * 4 + 2] = left ? (byte)0 : (byte)255;
            rgba[i * 4 + 3] = 255;
        }
        return new Texture2D(64, 8, rgba, "halves");
    }
}
