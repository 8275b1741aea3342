using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Moonshell.Shell.Tests.net;

/// <summary>What a test server received: method, path with query, headers and body.</summary>
internal sealed record ReceivedRequest(string Method, string PathAndQuery, Dictionary<string, string> Headers, string Body);

/// <summary>A real HTTP (or https) server on 127.0.0.1 with the answers the networking tests need, recording every request.</summary>
/// <remarks>
/// Paths: /text/{status} answers the status with the body "body {status}" and the header X-Test;
/// /slow never answers (until the client gives up); /broken declares 1000 bytes, sends 10 and closes;
/// /invalid-utf8 sends bytes that are not UTF-8; /huge streams more than the accepted answer size;
/// /echo answers 200 with the request's body. Other paths go to <see cref="Handler"/> when set.
/// </remarks>
internal sealed class TestWebServer : IDisposable
{
    private readonly WebApplication _app;

    public TestWebServer(X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxConcurrentConnections = null;
            k.Listen(IPAddress.Loopback, 0, listen =>
            {
                if (certificate is not null)
                    listen.UseHttps(certificate);
            });
        });
        _app = builder.Build();
        _app.Run(Serve);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First()
            : throw new InvalidOperationException("no server");
        BaseUrl = address.TrimEnd('/');
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    public Func<HttpContext, string, Task>? Handler { get; set; }

    public string Url(string path) => BaseUrl + path;

    public void Dispose() => _app.StopAsync().GetAwaiter().GetResult();

    private async Task Serve(HttpContext c)
    {
        string body = await new StreamReader(c.Request.Body).ReadToEndAsync();
        Received.Enqueue(new ReceivedRequest(c.Request.Method, c.Request.Path + c.Request.QueryString,
            c.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase), body));
        string path = c.Request.Path.Value ?? "";
        if (path.StartsWith("/text/", StringComparison.Ordinal))
        {
            int status = int.Parse(path[6..]);
            c.Response.StatusCode = status;
            c.Response.Headers["X-Test"] = "yes";
            if (status != 204)
                await c.Response.WriteAsync($"body {status}");
            return;
        }
        switch (path)
        {
            case "/slow":
                await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { });
                return;
            case "/broken":
                c.Response.ContentLength = 1000;
                await c.Response.Body.WriteAsync(new byte[10]);
                await c.Response.Body.FlushAsync();
                c.Abort();
                return;
            case "/invalid-utf8":
                await c.Response.Body.WriteAsync(new byte[] { (byte)'o', (byte)'k', 0xFF, 0xFE, (byte)'!' });
                return;
            case "/huge":
                var chunk = new byte[1 << 20];
                for (long sent = 0; sent <= ResponseLimit.MaxBytes && !c.RequestAborted.IsCancellationRequested; sent += chunk.Length)
                    await c.Response.Body.WriteAsync(chunk, c.RequestAborted).AsTask().ContinueWith(_ => { });
                return;
            case "/echo":
                await c.Response.WriteAsync(body);
                return;
        }
        if (Handler is not null)
            await Handler(c, body);
        else
            c.Response.StatusCode = 404;
    }
}
