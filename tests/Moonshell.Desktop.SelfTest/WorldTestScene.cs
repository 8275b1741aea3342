using System.Globalization;
using Moonshell.Desktop.Demo;
using Moonshell.Desktop.Hosting;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Shell.Net;

namespace Moonshell.Desktop.SelfTest;

/// <summary>An engine scene of world labels turned, scaled and wrapped, and a camera drawing into an off-screen target.</summary>
/// <remarks>
/// The camera shows 1.5 units above the centre: in a 400x300 window one world unit is 100 pixels and
/// the world origin is pixel (200, 150) from the bottom left; other sizes scale. White "HHH" labels, 0.3 units high, centred on their objects: "flat" at
/// (-1, 0.9); "turned" 90 degrees at (1.2, 0.5); "scaled" twice at (-0.8, -0.6); "wrapped" ("HH HHHH",
/// wrapping at 1 unit, right-aligned) at (0.9, -0.8). On the last frame it prints "box NAME X Y W H",
/// a window region (pixels from the top left) holding each label with room to spare.
/// A second camera far off at x = 50 draws a red upper half over green into a 64x32 target; the last
/// frame prints the target's read-back pixels ("target top|bottom R G B") and captures that camera
/// with <see cref="ScreenshotTool.CaptureCamera"/> ("capture W H", "capture top|bottom R G B", "file PATH").
/// </remarks>
internal static class WorldTestScene
{
    [ProcessState]
    private static Camera? _far;
    [ProcessState]
    private static Camera? _main;

    static WorldTestScene() => GameEngine.RegisterReset(() => _far = _main = null);

    public static void Build(DesktopHost host)
    {
        var main = _main = new GameObject("Camera").AddComponent<Camera>();
        main.transform.position = new Vector3(0f, 0f, -10f);
        main.orthographicSize = 1.5f;
        main.backgroundColor = new Color(0.1f, 0.1f, 0.1f);

        Label("flat", new Vector3(-1f, 0.9f), "HHH");
        Label("turned", new Vector3(1.2f, 0.5f), "HHH").transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        Label("scaled", new Vector3(-0.8f, -0.6f), "HHH").transform.localScale = new Vector3(2f, 2f, 1f);
        var wrapped = Label("wrapped", new Vector3(0.9f, -0.8f), "HH HHHH");
        wrapped.wrapWidth = 1f;
        wrapped.alignment = LabelAlignment.Right;

        var farObject = new GameObject("Far Camera");
        farObject.transform.position = new Vector3(50f, 0f, -10f);
        _far = farObject.AddComponent<Camera>();
        _far.orthographicSize = 0.5f;
        _far.depth = 1f;
        _far.backgroundColor = Color.green;
        _far.targetTexture = new RenderTexture(64, 32);
        var red = new GameObject("Red").AddComponent<SpriteRenderer>();
        red.sprite = Sprite.Create(GeneratedTextures.Solid(100, 50, Color.white, "red"));
        red.color = Color.red;
        red.transform.position = new Vector3(50f, 0.25f, 0f);
        red.transform.localScale = new Vector3(4f, 1f, 1f);
    }

    public static void LastFrame(DesktopHost host)
    {
        Box("flat", -1.6f, 0.6f, 1.2f, 0.6f);
        Box("turned", 0.85f, -0.1f, 0.7f, 1.2f);
        Box("scaled", -1.95f, -1.1f, 2.3f, 1.0f);
        Box("wrapped", 0.3f, -1.45f, 1.2f, 1.3f);

        Texture2D target = _far!.targetTexture!.ReadPixels();
        Print($"target top {Rgb(target.GetPixel(32, 4))}");
        Print($"target bottom {Rgb(target.GetPixel(32, 28))}");

        string file = Path.Combine(Path.GetTempPath(), $"moonshell-world-{Environment.ProcessId}.png");
        Texture2D shot = ScreenshotTool.CaptureCamera(_far, file, new Rect(0, 0, 64, 32));
        Print($"capture {shot.width} {shot.height}");
        Print($"capture top {Rgb(shot.GetPixel(shot.width / 2, 4))}");
        Print($"capture bottom {Rgb(shot.GetPixel(shot.width / 2, shot.height - 5))}");
        Print($"file {file}");
    }

    private static TextLabel Label(string name, Vector3 position, string text)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var label = go.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = 0.3f;
        return label;
    }

    // A region given in world units (left, bottom, width, height), printed in window pixels from the top left.
    private static void Box(string name, float left, float bottom, float width, float height)
    {
        Vector3 a = _main!.WorldToScreenPoint(new Vector3(left, bottom + height, 0f));
        Vector3 b = _main.WorldToScreenPoint(new Vector3(left + width, bottom, 0f));
        Print($"box {name} {a.x:0} {Screen.height - a.y:0} {b.x - a.x:0} {a.y - b.y:0}");
    }

    private static string Rgb(uint rgba) => $"{rgba >> 24} {rgba >> 16 & 0xFF} {rgba >> 8 & 0xFF}";

    private static void Print(FormattableString line) => Console.WriteLine(line.ToString(CultureInfo.InvariantCulture));
}
