using System.Collections;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Shell.Launch;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Net;

/// <summary>Captures the screen or a camera's image into a texture and writes it to a file: screen captures as JPEG, camera captures as PNG.</summary>
/// <remarks>
/// Both kinds scale the requested width and height by a whole factor of 1280 divided by the screen
/// width (1 for widths 641 to 1280, 2 for 427 to 640, and so on). Screens wider than 1280 pixels use
/// 1, so a full-HD window captures at its own size instead of capturing nothing. Writes go through
/// <see cref="GameUtility.SafeWriteAllBytes"/>, which logs rather than raises a failure.
/// </remarks>
public static class ScreenshotTool
{
    /// <summary>The JPEG quality of screen captures.</summary>
    public const int JPEG_QUALITY = 75;

    private const int ReferenceWidth = 1280;

    /// <summary>Starts, on <see cref="CoroutineTool"/>, the capture of the screen's lower-left quarter (half its width and height) into <paramref name="filePath"/>.</summary>
    public static void CaptureScene(string filePath, Action<Texture2D>? callback)
    {
        var screen = GameEngine.Current?.Screen ?? throw new InvalidOperationException("no engine is running");
        CaptureSceneRect(filePath, new Rect(screen.width / 2, screen.height / 2, screen.width / 2, screen.height / 2), callback);
    }

    /// <summary>Starts, on <see cref="CoroutineTool"/>, the capture of a screen rectangle's size into <paramref name="filePath"/>.</summary>
    public static void CaptureSceneRect(string filePath, Rect rect, Action<Texture2D>? callback)
    {
        CoroutineTool runner = CoroutineTool.Instance
            ?? throw new InvalidOperationException("the application is quitting; no capture can be started");
        runner.StartCoroutine(CaptureImage(filePath, rect, callback));
    }

    /// <summary>Returns the screen capture routine without starting it: after the frame is drawn it copies the screen, a frame later writes the JPEG, then calls back with the texture.</summary>
    /// <remarks>
    /// The copy takes (width, height) times the scale factor from the screen's lower-left corner,
    /// whatever the rectangle's x and y. An empty area is logged and ends the routine: nothing is
    /// written and no callback is made. A failed write is only logged; the callback still comes.
    /// </remarks>
    public static IEnumerator CaptureImage(string filePath, Rect rect, Action<Texture2D>? callback)
    {
        yield return new WaitForEndOfFrame();
        int k = ScaleFactor(Screen.width);
        int width = (int)(rect.width * k), height = (int)(rect.height * k);
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
        {
            Logger.LogError("ScreenshotTool: cannot capture {0} ({1}x{2} pixels is not a usable size)", filePath, width, height);
            yield break;
        }
        var texture = new Texture2D(width, height) { name = Path.GetFileName(filePath ?? string.Empty) };
        texture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        texture.Apply();

        yield return null;
        Write(filePath, texture.EncodeToJPG(JPEG_QUALITY));

        yield return new WaitForEndOfFrame();
        callback?.Invoke(texture);
    }

    /// <summary>Draws <paramref name="camera"/> once into an off-screen target of the rectangle's scaled size, returns its pixels of the rectangle as a texture and writes them as PNG.</summary>
    /// <remarks>The camera draws to its own target again afterwards, also when the capture fails.</remarks>
    public static Texture2D CaptureCamera(Camera camera, string filePath, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        int k = ScaleFactor(Screen.width);
        int width = (int)(rect.width * k), height = (int)(rect.height * k);
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
            throw new ArgumentException($"cannot capture camera '{camera.gameObject.name}' into {filePath}: {width}x{height} pixels is not a usable size");

        RenderTexture? previous = camera.targetTexture;
        var target = new RenderTexture(width, height, 24);
        Texture2D texture;
        try
        {
            camera.targetTexture = target;
            camera.Render();
            RenderTexture.active = target;
            texture = new Texture2D(width, height) { name = Path.GetFileName(filePath ?? string.Empty) };
            texture.ReadPixels(new Rect(rect.x, rect.y, width, height), 0, 0);
            texture.Apply();
        }
        finally
        {
            camera.targetTexture = previous;
            RenderTexture.active = null;
            target.DestroyAsset();
        }
        Write(filePath, texture.EncodeToPNG());
        return texture;
    }

    /// <summary>Logs that the desktop has no photo gallery to register <paramref name="path"/> with; does nothing else.</summary>
    public static void RefreshPhoto(string path) =>
        Logger.Log("ScreenshotTool.RefreshPhoto: the desktop has no photo gallery; {0} is not registered", path);

    // The safe write says nothing of a missing path; a capture that cannot be written should.
    private static void Write(string? filePath, byte[] bytes)
    {
        if (string.IsNullOrEmpty(filePath))
            Logger.LogError("ScreenshotTool: no file path given; the capture is not written");
        else
            GameUtility.SafeWriteAllBytes(filePath, bytes);
    }

    /// <summary>Returns the whole factor captures scale by on a screen of the given width: 1280 / width, and 1 above 1280.</summary>
    public static int ScaleFactor(int screenWidth) =>
        screenWidth <= 0 ? 1 : screenWidth > ReferenceWidth ? 1 : ReferenceWidth / screenWidth;
}
