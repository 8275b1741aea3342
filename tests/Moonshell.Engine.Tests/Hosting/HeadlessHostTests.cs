/*
 * Checks how settled stepping of a headless host waits for web transfers. A local server, created
 * per test and disposed after it, supplies a late answer, one that does not arrive, and a quick
 * one. The tests then read the host's transfer state and the frame in which a coroutine resumed.
 */
using Moonshell.Engine.Web;

namespace Moonshell.Engine.Tests.Hosting;

[Collection("Engine")]
public sealed class HeadlessHostTests : IDisposable
{
    private readonly LocalHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void A_settled_frame_starts_only_once_the_transfers_in_flight_have_ended()
    {
        var host = TestHost.Make();
        _server.Route("/late", async c =>
        {
            // The delay keeps the transfer in flight when the first frame is asked for.
            await Task.Delay(200);
            await c.Response.Body.WriteAsync("late"u8.ToArray());
        });
        var resumed = new List<int>();
        var waiter = new GameObject("waiter").AddComponent<Recorder>();
        using var request = WebRequest.Get(_server.Url("/late"));
        waiter.StartCoroutine(Wait(request, resumed));

        host.StepSettled(3);

        Assert.Equal("late", request.text);
        // The first frame waited for the transfer, so the routine found the request done in that frame.
        Assert.Equal([1], resumed);
    }

    [Fact]
    public void A_transfer_that_never_ends_holds_back_one_frame_by_the_limit_and_later_frames_by_their_length()
    {
        var host = TestHost.Make();
        host.Transfers.Limit = TimeSpan.FromSeconds(1);
        // Whole milliseconds, so a frame of 1/60 s (16.67 ms) reads as 17.
        string Waited() => $"{host.Transfers.LastWait.TotalMilliseconds:0}{(host.Transfers.Stalled ? " stalled" : "")}";
        var waits = new List<string>();
        var silent = WebRequest.Get(_server.Url("/slow"));
        for (int i = 0; i < 4; i++)
        {
            host.StepSettled();
            waits.Add(Waited());
        }
        Assert.Equal(["1000 stalled", "17 stalled", "17 stalled", "17 stalled"], waits);

        // Once nothing is in flight, the next frame may wait the whole limit again.
        silent.Dispose();
        // Stalled may outlast the dispose, so frames are stepped until it clears; the bound of 600
        // keeps a stall that stays from hanging the test.
        for (int i = 0; i < 600 && host.Transfers.Stalled; i++)
            host.StepSettled();
        using var quick = WebRequest.Get(_server.Url("/text/200"));
        host.StepSettled();
        // No " stalled" suffix: the full limit applied again and the request finished within it.
        Assert.Equal("1000", Waited());
        Assert.True(quick.isDone);
    }

    private static System.Collections.IEnumerator Wait(WebRequest request, List<int> resumed)
    {
        yield return request;
        resumed.Add(Time.frameCount);
    }
}
