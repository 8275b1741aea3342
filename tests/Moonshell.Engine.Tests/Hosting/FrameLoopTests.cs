/*
 * Checks the order in which a frame loop reads input, advances, draws, shows and paces, and that a
 * quit ends a headless run. The theory drives `FrameLoop.Run` with a `TraceTarget`, which appends
 * a letter per call and turns its closing flag on after a chosen call. The resulting string is
 * compared whole, so a missing, extra or swapped step fails. The second test runs a real host with
 * a behaviour that quits at a given frame.
 */
using System.Text;

namespace Moonshell.Engine.Tests.Hosting;

[Collection("Engine")]
public sealed class FrameLoopTests
{
    // Traces: i input read, a logic, d drawn and handed over (D: the last frame), s shown, p the pacer's
    // end of a frame. "close" names the call after which the target says it is closing.
    [Theory]
    [InlineData(false, 3, "", "i a d i a s p d i a s p D s")]
    [InlineData(true, 3, "", "i a d s p i a d s p i a D s")]
    [InlineData(false, 1, "", "i a D s")]
    [InlineData(false, null, "i2", "i a d i s")]
    [InlineData(true, null, "i2", "i a d s p i")]
    [InlineData(false, null, "a2", "i a d i a s p d s")]
    [InlineData(true, null, "a2", "i a d s p i a d s")]
    [InlineData(false, 5, "a2", "i a d i a s p d s")]
    [InlineData(false, null, "start", "")]
    public void Frames_run_in_the_pipelined_order_and_end_with_a_shown_frame(bool settled, int? frames, string close, string expected)
    {
        var target = new TraceTarget(settled, close);
        var pacer = new FramePacer(0, () => target.Pace(), _ => { });
        // `Pace` writes nothing until this call, so clock reads made while the pacer is being
        // built stay out of the trace.
        target.Started();

        long drawn = FrameLoop.Run(target, pacer, frames);

        Assert.Equal(expected, target.Trace.ToString().TrimEnd());
        Assert.Equal(expected.Count(c => c is 'd' or 'D'), drawn);
    }

    [Fact]
    public void A_headless_run_ends_with_the_frame_in_which_the_game_quit()
    {
        var host = TestHost.Make();
        new GameObject("quitter").AddComponent<QuitAtFrame>().frame = 3;

        Assert.Equal(3, host.Run(10));
        // Equal to the run's result: the frame that quits is still rendered.
        Assert.Equal(3, host.Renderer.FramesRendered);
        Assert.Equal(0, host.Run(10)); // the quit stays: a later run runs nothing
    }

    private sealed class QuitAtFrame : Behaviour
    {
        public int frame;

        protected override void Update()
        {
            if (Time.frameCount == frame)
                PlayerSettings.Quit();
        }
    }

    private sealed class TraceTarget(bool settled, string close) : IFrameTarget
    {
        private bool _started;
        private bool _closing = close == "start";
        private int _reads, _advances;

        public StringBuilder Trace { get; } = new();

        public bool Closing => _closing;

        public bool Settled => settled;

        public void Started() => _started = true;

        public double Pace()
        {
            if (_started)
                Trace.Append("p ");
            return 0;
        }

        public void ReadInput()
        {
            Trace.Append("i ");
            // The counter goes up on each read, closing or not, and `|=` keeps the flag set. With
            // "i2" the first read compares "i1" and the second "i2", which closes.
            _closing |= close == "i" + ++_reads;
        }

        public void Advance()
        {
            Trace.Append("a ");
            _closing |= close == "a" + ++_advances;
        }

        public void Draw(bool last) => Trace.Append(last ? "D " : "d ");

        public void Show() => Trace.Append("s ");
    }
}
