/*
 * Steps a headless host with fixed frame times and reads the drawn label back from the renderer,
 * to check the frame counter's text, placement and use of real time.
 */
using Moonshell.Engine;

namespace Moonshell.Shell.Tests.debug;

[Collection("Shell")]
public sealed class FPSTests : ShellFixture
{
    [Fact]
    public void The_label_shows_0_in_the_first_second_then_the_frames_of_the_last_second_in_the_GUI_pass()
    {
        HeadlessHost host = _host;
        host.Engine.Screen.SetSize(1000, 600);
        new GameObject("Camera").AddComponent<Camera>();
        var fps = new GameObject("FPS").AddComponent<FPS>();
        Assert.Equal((-1, 1), (PlayerSettings.targetFrameRate, PlayerSettings.vSyncCount));

        // 30 frames of 1/60 s make half a second, so no full second has been counted and the label
        // still shows 0.
        host.Step(30, 1.0 / 60.0);
        var label = Assert.Single(host.Renderer.GuiLabels);
        Assert.Equal("fps:0", label.Text);
        // The label ends at the right edge of the 1000-wide screen: 600 + 400.
        Assert.Equal(new Rect(600, 10, 400, 80), label.Position);
        Assert.Equal(90f, label.FontSize);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), label.Color);

        // Game time scaled to nothing does not slow the real-time count.
        Time.timeScale = 0f;
        host.Step(60, 1.0 / 60.0);
        // A range, because rounding in the summed frame times can move a frame across the second's
        // edge.
        Assert.InRange(fps.fps, 59, 62);
        Assert.Equal("fps:" + fps.fps, host.Renderer.GuiLabels[0].Text);

        fps.enabled = false;
        host.Step();
        Assert.Empty(host.Renderer.GuiLabels);
    }
}
