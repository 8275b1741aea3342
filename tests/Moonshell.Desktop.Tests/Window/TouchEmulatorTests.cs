using Moonshell.Desktop.Window;
using Moonshell.Engine;

namespace Moonshell.Desktop.Tests.Window;

/// <summary>The mouse as touches, fed frame by frame into a headless engine's input model.</summary>
[Collection("Engine")]
public class TouchEmulatorTests
{
    private readonly HeadlessHost _host = new();
    private readonly TouchEmulator _emulator = new();

    // Reports one frame of pointer input and returns the touches as "finger phase x y".
    private string Frame(float x, float y, bool pressed = false, bool held = false, bool released = false, bool ctrl = false, float wheel = 0)
    {
        var sample = new PointerSample(x, y, pressed, held || pressed, released, ctrl, wheel);
        _host.Input.Then(s => _emulator.Report(s, sample));
        _host.Step();
        var touches = new List<string>();
        for (int i = 0; i < Input.touchCount; i++)
        {
            Touch t = Input.GetTouch(i);
            touches.Add($"{t.fingerId} {t.phase} {t.position.x:0.#} {t.position.y:0.#}");
        }
        return string.Join(", ", touches);
    }

    [Fact]
    public void Holding_the_key_mirrors_a_second_finger_about_where_the_key_went_down()
    {
        Assert.Equal("", Frame(100, 100, ctrl: true));
        Assert.Equal("0 Began 120 100, 1 Began 80 100", Frame(120, 100, pressed: true, ctrl: true));
        Assert.Equal("0 Moved 150 130, 1 Moved 50 70", Frame(150, 130, held: true, ctrl: true));
        // Letting go of the key lifts the second finger only.
        Assert.Equal("0 Stationary 150 130, 1 Ended 50 70", Frame(150, 130, held: true));
        Assert.Equal("0 Ended 150 130", Frame(150, 130, released: true));
        Assert.Equal("", Frame(150, 130));
    }

    [Fact]
    public void The_wheel_pinches_about_the_pointer_and_lifts_when_it_stops()
    {
        Assert.Equal("0 Began 140 50, 1 Began 260 50", Frame(200, 50, wheel: 1));
        Assert.Equal("0 Moved 127.4 50, 1 Moved 272.6 50", Frame(200, 50, wheel: 1));
        Assert.Equal("0 Ended 127.4 50, 1 Ended 272.6 50", Frame(200, 50));
        // Towards the user the fingers close in.
        Frame(200, 50, wheel: -1);
        Assert.Equal("0 Moved 145.5 50, 1 Moved 254.5 50", Frame(200, 50));
    }

    [Fact]
    public void A_click_inside_one_frame_reads_as_began_then_ended()
    {
        Assert.Equal("0 Began 10 10", Frame(10, 10, pressed: true, released: true));
        Assert.Equal("0 Ended 10 10", Frame(10, 10));
        Assert.Equal("", Frame(10, 10));
    }
}

/// <summary>Tests that make an engine in this process (which resets process-wide state) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
