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

    private static System.Collections.IEnumerator Wait(WebRequest request, List<int> resumed)
    {
        yield return request;
        resumed.Add(Time.frameCount);
    }
}
