/*
 * Checks ScreenshotTool from C# and from Lua against a renderer that yields one known colour, so
 * sizes, pixels and files can be compared with fixed numbers. The constructor sets up the camera,
 * and Dispose removes the temporary folder. Screen captures run as a routine: a test starts one,
 * steps _host so that the copy, the write and the callback can happen, then looks at the file and
 * the received texture. Camera captures finish inside the call, so their results are checked
 * without stepping.
 */
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Lua;

namespace Moonshell.Shell.Tests.net;

/// <summary>Screen and camera captures over the headless renderer, which captures the first camera's background colour.</summary>
[Collection("Shell")]
public sealed class ScreenshotToolTests : ShellFixture
{
    /// <summary>
    /// As bytes this is 51, 102, 153 (0x33, 0x66, 0x99). With full alpha in the lowest byte it
    /// packs to 0x336699FF, the value the exact pixel checks expect; changing the colour means
    /// changing those and the JPEG ranges.
    /// </summary>
    private static readonly Color Background = new(0.2f, 0.4f, 0.6f);
    private readonly string _folder = Directory.CreateTempSubdirectory("screenshots").FullName;
    private readonly Camera _camera;

    /// <summary>
    /// The object's name matters: the empty-area test looks for "Main Camera" in the error message,
    /// and the scripts reach this camera through Camera.main.
    /// </summary>
    public ScreenshotToolTests()
    {
        var go = new GameObject("Main Camera");
        _camera = go.AddComponent<Camera>();
        _camera.backgroundColor = Background;
    }

    public override void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        base.Dispose();
    }

    [Theory]
    [InlineData(1080, 600, 540, 300)]   // factor 1: the lower-left quarter
    [InlineData(640, 480, 640, 480)]    // factor 2: the whole screen when the height is even
    [InlineData(641, 481, 320, 240)]    // factor 1 from 641 on; halves round toward zero
    [InlineData(1920, 1080, 960, 540)]  // wider than 1280: factor 1, not an empty capture
    public void CaptureScene_writes_a_JPEG_of_the_scaled_half_screen_and_calls_back_with_the_texture(int w, int h, int jpegW, int jpegH)
    {
        // The size is set before the capture starts because the output follows from it: 641x481
        // halves to 320.5x240.5, cut to 320x240, while 640x480 is halved and then doubled back to
        // 640x480.
        _host.Engine.Screen.SetSize(w, h);
        // Nothing here creates the "shots" folder, so reading the file back also proves that the
        // capture makes missing folders.
        string file = Path.Combine(_folder, "shots", "scene.jpg");
        Texture2D? received = null;
        ScreenshotTool.CaptureScene(file, t => received = t);

        _host.Step();
        Assert.False(File.Exists(file), "the JPEG is written a frame after the copy");
        _host.Step(2);

        Texture2D jpeg = Texture2D.Decode(File.ReadAllBytes(file));
        Assert.Equal((jpegW, jpegH), (jpeg.width, jpeg.height));
        Assert.NotNull(received);
        Assert.Equal((jpegW, jpegH), (received!.width, received.height));
        // JPEG is lossy: the background comes back within a few steps.
        uint p = jpeg.GetPixel(jpegW / 2, jpegH / 2);
        // Each range is the exact channel value plus or minus 5: 51, 102 and 153, read from the
        // top byte downwards as red, green and blue.
        Assert.InRange((int)(p >> 24), 46, 56);
        Assert.InRange((int)(p >> 16 & 0xFF), 97, 107);
        Assert.InRange((int)(p >> 8 & 0xFF), 148, 158);
    }

    [Fact]
    public void CaptureCamera_returns_the_rectangle_as_a_texture_writes_it_as_PNG_and_gives_the_camera_back()
    {
        _host.Engine.Screen.SetSize(1080, 720);
        string file = Path.Combine(_folder, "camera.png");
        Texture2D texture = ScreenshotTool.CaptureCamera(_camera, file, new Rect(0, 0, 500, 300));

        Assert.Equal((500, 300), (texture.width, texture.height));
        Texture2D png = Texture2D.Decode(File.ReadAllBytes(file));
        Assert.Equal((500, 300), (png.width, png.height));
        // PNG is lossless, so the file must match the returned texture pixel for pixel, and the
        // colour below can be compared exactly.
        Assert.Equal(png.pixels, texture.pixels);
        Assert.Equal(0x336699FFu, png.GetPixel(250, 150));
        // The capture has to redirect the camera and the active target while it renders; leaving
        // either set would send later rendering or reading to the wrong texture.
        Assert.Null(_camera.targetTexture);
        Assert.Null(RenderTexture.active);
    }

    [Fact]
    public void A_camera_rectangle_reaching_past_the_target_leaves_the_uncovered_pixels_unread()
    {
        _host.Engine.Screen.SetSize(1080, 720);
        Texture2D texture = ScreenshotTool.CaptureCamera(_camera, Path.Combine(_folder, "off.png"), new Rect(100, 50, 200, 100));
        // The target is 200x100; reading from (100, 50) covers its upper-right quarter only.
        Assert.Equal(0x336699FFu, texture.GetPixel(0, 99));      // bottom left: inside the target
        // Texture pixel (199, 0) would come from target position (299, 149), outside 200x100, so
        // it stays 0. Pixel (0, 99) comes from (100, 50), which is inside: rows count from the
        // top, the rectangle's y from the bottom.
        Assert.Equal(0u, texture.GetPixel(199, 0));             // top right: past it
    }

    [Fact]
    public void A_failed_write_is_only_logged_and_the_callback_still_comes()
    {
        _host.Engine.Screen.SetSize(800, 600);
        // A regular file where a folder should be: no user, not even root, can write below it.
        string blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "");
        string file = Path.Combine(blocker, "shot.jpg");
        Texture2D? received = null;
        ScreenshotTool.CaptureScene(file, t => received = t);
        _host.Step(3);

        Assert.NotNull(received);
        // Only the start of the message is compared, up to the path, so the check does not depend
        // on what follows it.
        Assert.Contains(_log.Errors, e => e.StartsWith("SafeWriteAllBytes failed! path = " + file, StringComparison.Ordinal));
        Texture2D camera = ScreenshotTool.CaptureCamera(_camera, file, new Rect(0, 0, 10, 10));
        Assert.Equal(10, camera.width);
        // Two failures by now, one from the scene capture and one from the camera capture, which
        // still returned its texture.
        Assert.Equal(2, _log.Errors.Count(e => e.StartsWith("SafeWriteAllBytes failed!", StringComparison.Ordinal)));

        // No path at all: said so, and the texture still comes back.
        Assert.Equal(10, ScreenshotTool.CaptureCamera(_camera, null!, new Rect(0, 0, 10, 10)).width);
        Assert.Contains("ScreenshotTool: no file path given; the capture is not written", _log.Errors);
    }

    [Fact]
    public void Scripts_render_a_camera_into_a_target_and_read_its_pixels_back()
    {
        using var env = new LuaEnvironment();
        ShellBindings.Register(env);
        // The camera's pixel size is read while the target is still attached, so it reports 32x16
        // and not the screen's size. Pixel (31, 15) is the last one of the target.
        object?[] r = env.DoString("""
            local camera = CS.Moonshell.Camera.main
            local target = CS.Moonshell.RenderTexture(32, 16)
            camera.targetTexture = target
            camera:Render()
            local pixels = target:ReadPixels()
            local w, h = camera.pixelWidth, camera.pixelHeight
            camera.targetTexture = nil
            return pixels.width, pixels.height, pixels:GetPixel(31, 15), w, h
            """);
        // Lua integers arrive as long, and boxed values are equal only when their types match,
        // hence the L suffixes and the cast.
        Assert.Equal(new object?[] { 32L, 16L, (long)0x336699FF, 32L, 16L }, r);
    }

    [Fact]
    public void Pixels_read_back_count_against_the_decoded_budget_and_the_dropped_ones_are_let_go()
    {
        LuaEnvironment env = XLuaManager.Instance!.GetLuaEnv()!;
        try
        {
            // The budget is set relative to what is already counted, which leaves room for 64 MiB,
            // or sixteen 1024x1024 reads of 4 bytes per pixel.
            Texture2D.DecodedBytesBudget = Texture2D.DecodedBytes + (64L << 20);
            long before = Texture2D.DecodedBytes;
            env.DoString("target = CS.Moonshell.RenderTexture(1024, 1024) held = target:ReadPixels()");
            Assert.Equal(before + (4L << 20), Texture2D.DecodedBytes);

            // 200 reads of 4 MiB each, dropped at once: 800 MiB, far past the budget unless the dropped ones go.
            env.DoString("for i = 1, 200 do local p = target:ReadPixels() end");
            Assert.InRange(Texture2D.DecodedBytes, before + (4L << 20), Texture2D.DecodedBytesBudget);

            // What is held stays counted; past the budget a read is a clear error.
            var e = Assert.Throws<LuaException>(() => env.DoString("kept = {} for i = 1, 20 do kept[i] = target:ReadPixels() end"));
            Assert.Contains("reading 1024x1024 pixels would hold", e.Message);
            Assert.Contains("more than the budget of", e.Message);
        }
        finally
        {
            XLuaManager.Instance!.Dispose();
        }
    }

    [Fact]
    public void An_empty_area_writes_nothing_logs_for_the_routine_and_raises_to_the_camera_caller()
    {
        string file = Path.Combine(_folder, "empty.jpg");
        bool called = false;
        // The routine has no caller left to throw to, so a zero width shows up as a logged error;
        // the camera capture below runs inside the call and throws instead.
        ScreenshotTool.CaptureSceneRect(file, new Rect(0, 0, 0, 100), _ => called = true);
        _host.Step(3);
        Assert.False(called);
        Assert.False(File.Exists(file));
        Assert.Contains(_log.Errors, e => e.Contains("cannot capture " + file, StringComparison.Ordinal));

        var e = Assert.Throws<ArgumentException>(() => ScreenshotTool.CaptureCamera(_camera, file, new Rect(0, 0, 100, -1)));
        Assert.Contains("Main Camera", e.Message);
        Assert.False(File.Exists(file));
        Assert.Null(_camera.targetTexture);
    }

    [Fact]
    public void A_destroyed_runner_stops_the_capture_without_writing_or_calling_back()
    {
        string file = Path.Combine(_folder, "stopped.jpg");
        bool called = false;
        ScreenshotTool.CaptureScene(file, _ => called = true);
        // One step brings the routine to the point where the copy is made but the file is not yet
        // written, so destroying its runner here interrupts it halfway.
        _host.Step();
        EngineObject.DestroyImmediate(CoroutineTool.Instance!.gameObject);
        _host.Step(3);
        Assert.False(called);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void Scripts_capture_by_name_with_a_rectangle_table_and_a_Lua_callback_and_RefreshPhoto_only_logs()
    {
        using var env = new LuaEnvironment();
        ShellBindings.Register(env);
        _host.Engine.Screen.SetSize(640, 360);
        // The path goes into a quoted Lua string, where a backslash would start an escape
        // sequence.
        string file = Path.Combine(_folder, "lua.jpg").Replace("\\", "/");
        env.DoString($$"""
            size = nil
            CS.ScreenshotTool.CaptureSceneRect('{{file}}', { x = 5, y = 5, width = 100, height = 50 },
                function(t) size = t.width .. 'x' .. t.height end)
            CS.ScreenshotTool.RefreshPhoto('{{file}}')
            """);
        _host.Step(3);
        // The screen is 640 wide, so factor 2 applies to the rectangle: 100x50 becomes 200x100.
        Assert.Equal("200x100", env.DoString("return size")[0]);
        Assert.True(File.Exists(file));
        Assert.Contains(_log.Infos, i => i.Contains("no photo gallery", StringComparison.Ordinal) && i.Contains(file, StringComparison.Ordinal));

        // The exception raised for an empty rectangle reaches C# again as a LuaException, with the
        // reason kept in its message.
        var error = Assert.Throws<LuaException>(() => env.DoString(
            "CS.ScreenshotTool.CaptureCamera(CS.Moonshell.Camera.main, 'x.png', { x = 0, y = 0, width = 0, height = 0 })"));
        Assert.Contains("not a usable size", error.Message);
    }
}
