using System.Globalization;
using Moonshell.Desktop.Hosting;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Engine.UI;
using Moonshell.Tests;
using UiImage = Moonshell.Engine.UI.Image;
using UiText = Moonshell.Engine.UI.Text;

namespace Moonshell.Desktop.SelfTest;

/// <summary>A UI canvas laid out for 400x300 that shows scaling, a sliced panel, text alignment and wrapping, and button states.</summary>
/// <remarks>
/// <para>In canvas units from the bottom left (pixels of a 400x300 window; a window of another size
/// scales them by the canvas's factor):</para>
/// <list type="bullet">
/// <item>a sliced panel at (20, 150) 160x120: a 30x30 sprite with a red frame 10 pixels wide around green, borders 10;</item>
/// <item>a dark text box at (200, 150) 180x120 with "The quick brown fox jumps over the lazy dog" in white, size 20,
/// wrapped, upper left, and "END" in yellow, size 20, lower right;</item>
/// <item>buttons at y = 20, 100x50, white: "a" at x = 20, "b" at x = 150, "c" (not interactable) at x = 280; tints
/// highlighted (1, 1, 0), pressed (0, 0, 1), disabled (0.5, 0.5, 0.5);</item>
/// <item>a magenta world canvas of 100x40 units at world (0, -1.5), scaled by 0.02 and turned upright: with the
/// camera's 30 pixels per unit it covers x 188 to 212 and y 75 to 135 (pixels of a 400x300 window).</item>
/// </list>
/// <para>The variant "hover" puts the mouse over "a" from the second frame on, "press" also presses it
/// there; each frame after the first prints "state a|b|c STATE". The last frame prints
/// "box NAME X Y W H" (window pixels from the top left) for every element and "line N TEXT" per wrapped line.</para>
/// </remarks>
internal static class UiTestScene
{
    public static IInputSource Input(string variant) => new Pointer(variant);

    public static void Build(DesktopHost host)
    {
        GameObject canvasObject = CameraAndCanvas();

        var panel = Element("panel", canvasObject, 20, 150, 160, 120).AddComponent<UiImage>();
        panel.sprite = Sprite.Create(Framed(30, 10, Color.red, Color.green));
        panel.type = ImageType.Sliced;
        panel.border = new RectOffset(10, 10, 10, 10);

        var box = Element("textbox", canvasObject, 200, 150, 180, 120);
        box.AddComponent<UiImage>().color = new Color(0.2f, 0.2f, 0.3f);
        var wrapped = Element("wrapped", box, 0, 0, 180, 120).AddComponent<UiText>();
        wrapped.text = "The quick brown fox jumps over the lazy dog";
        wrapped.fontSize = 20;
        var end = Element("end", box, 0, 0, 180, 120).AddComponent<UiText>();
        end.text = "END";
        end.fontSize = 20;
        end.color = new Color(1, 1, 0);
        end.alignment = TextAnchor.LowerRight;

        Button("a", canvasObject, 20);
        Button("b", canvasObject, 150);
        Button("c", canvasObject, 280).interactable = false;
        canvasObject.AddComponent<Reporter>();

        // A world canvas turned upright in the band between the panels and the buttons.
        var world = new GameObject("World Canvas");
        world.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 40);
        world.AddComponent<Canvas>().renderMode = CanvasRenderMode.WorldSpace;
        world.AddComponent<UiImage>().color = new Color(1, 0, 1);
        world.transform.position = new Vector3(0, -1.5f, 0);
        world.transform.localScale = new Vector3(0.02f, 0.02f, 1);
        world.transform.localEulerAngles = new Vector3(0, 0, 90);
    }

    private static Button Button(string name, GameObject parent, float x)
    {
        var go = Element(name, parent, x, 20, 100, 50);
        go.AddComponent<UiImage>();
        var b = go.AddComponent<Button>();
        b.highlightedColor = new Color(1, 1, 0);
        b.pressedColor = new Color(0, 0, 1);
        b.disabledColor = new Color(0.5f, 0.5f, 0.5f);
        return b;
    }

    /// <summary>Makes a camera over a dark grey background and a canvas laid out for 400x300, and returns the canvas's object.</summary>
    internal static GameObject CameraAndCanvas()
    {
        var cam = new GameObject("Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.1f);
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>().referenceResolution = new Vector2(400, 300);
        return canvasObject;
    }

    /// <summary>Makes a UI element of w x h whose bottom-left corner sits at (x, y) in its parent's rectangle.</summary>
    internal static GameObject Element(string name, GameObject parent, float x, float y, float w, float h) =>
        TestUi.Element(name, parent.transform, x, y, w, h).gameObject;

    /// <summary>A square texture: a frame <paramref name="frame"/> pixels wide around the middle colour.</summary>
    internal static Texture2D Framed(int size, int frame, Color edge, Color middle)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool onEdge = x < frame || y < frame || x >= size - frame || y >= size - frame;
                Color c = onEdge ? edge : middle;
                int i = (y * size + x) * 4;
                rgba[i] = (byte)(c.r * 255);
                rgba[i + 1] = (byte)(c.g * 255);
                rgba[i + 2] = (byte)(c.b * 255);
                rgba[i + 3] = 255;
            }
        }
        return new Texture2D(size, size, rgba, "framed");
    }

    private static void Print(string line) => Console.WriteLine(line);

    // Moves the mouse to the middle of button "a" (and presses it) once the layout placed it.
    private sealed class Pointer(string variant) : IInputSource
    {
        private int _frame;

        public void Poll(InputState state)
        {
            if (++_frame < 2 || variant == "plain")
                return;
            if (GameObject.Find("a")?.GetComponent<RectTransform>() is not { } a)
                return;
            Vector2 p0 = a.GetScreenCorner(0), p2 = a.GetScreenCorner(2);
            state.SetMousePosition((p0.x + p2.x) / 2, (p0.y + p2.y) / 2);
            if (variant == "press")
                state.PressMouseButton(0);
        }
    }

    private sealed class Reporter : Behaviour
    {
        protected override void LateUpdate()
        {
            if (Time.frameCount < 2)
                return;
            foreach (string name in new[] { "a", "b", "c" })
                Print($"state {name} {GameObject.Find(name)!.GetComponent<Button>()!.currentState}");
            int h = Screen.height;
            foreach (string name in new[] { "panel", "textbox", "a", "b", "c" })
            {
                var rt = GameObject.Find(name)!.GetComponent<RectTransform>()!;
                Vector2 bl = rt.GetScreenCorner(0), tr = rt.GetScreenCorner(2);
                Print(string.Create(CultureInfo.InvariantCulture, $"box {name} {bl.x:0.##} {h - tr.y:0.##} {tr.x - bl.x:0.##} {tr.y - bl.y:0.##}"));
            }
            var wrapped = GameObject.Find("wrapped")!.GetComponent<UiText>()!;
            for (int i = 0; i < wrapped.lineCount; i++)
                Print($"line {i} {wrapped.GetLine(i)}");
        }
    }
}
