using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Moonshell.Tests;

/// <summary>A real HTTP (or https) server on 127.0.0.1 that records every request and answers each path with a route, a canned answer or <see cref="Handler"/>.</summary>
/// <remarks>
/// Routes a test sets come first. The canned answers: /text/{status} answers the status with the body
/// "body {status}" and the header X-Test; /slow never answers (until the client gives up); /broken
/// declares 1000 bytes, sends 10 and breaks the connection; /invalid-utf8 sends bytes that are not UTF-8; /huge
/// streams up to 256 MiB, more than any client here accepts; /echo answers 200 with the request's
/// body. Other paths go to <see cref="Handler"/> when set, else answer 404.
/// </remarks>
public sealed class LocalHttpServer : IDisposable
{
    private const long HugeBytes = 256L << 20;

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new(StringComparer.Ordinal);

    /// <summary>Starts the server on a free port of 127.0.0.1, speaking https with <paramref name="certificate"/> when one is given.</summary>
    public LocalHttpServer(X509Certificate2? certificate = null)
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
        Port = new Uri(BaseUrl).Port;
    }

    /// <summary>Gets the server's address without a trailing slash, as "http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; }

    public int Port { get; }

    /// <summary>Gets every request received so far, in order.</summary>
    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    /// <summary>Gets or sets the answer for paths with neither a route nor a canned answer; it receives the request's body.</summary>
    public Func<HttpContext, string, Task>? Handler { get; set; }

    public string Url(string path) => BaseUrl + path;

    /// <summary>Answers <paramref name="path"/> with <paramref name="handler"/>.</summary>
    public void Route(string path, Func<HttpContext, Task> handler) => _routes[path] = handler;

    /// <summary>Answers <paramref name="path"/> with <paramref name="body"/> and <paramref name="status"/>.</summary>
    public void Route(string path, byte[] body, int status = 200) => Route(path, async c =>
    {
        c.Response.StatusCode = status;
        c.Response.ContentLength = body.Length;
        await c.Response.Body.WriteAsync(body);
    });

    /// <summary>Answers <paramref name="path"/> with a header that declares <paramref name="declared"/> bytes, then <paramref name="sent"/> bytes, then a broken connection.</summary>
    public void RouteCut(string path, long declared, int sent) => Route(path, c => Cut(c, declared, sent));

    /// <summary>Answers <paramref name="path"/> with a header that declares <paramref name="declared"/> bytes and the first half of them, then waits for <paramref name="release"/>; the rest follows only when <paramref name="sendRest"/>.</summary>
    public void RouteHalfThenWait(string path, int declared, SemaphoreSlim release, bool sendRest = true) => Route(path, async c =>
    {
        c.Response.ContentLength = declared;
        await c.Response.Body.WriteAsync(new byte[declared / 2]);
        await c.Response.Body.FlushAsync();
        await release.WaitAsync(TimeSpan.FromSeconds(20));
        if (sendRest)
            await c.Response.Body.WriteAsync(new byte[declared - declared / 2]);
    });

    /// <summary>Returns a port on 127.0.0.1 that nothing listens on now.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose() => _app.StopAsync().GetAwaiter().GetResult();

    private async Task Serve(HttpContext c)
    {
        string body = await new StreamReader(c.Request.Body).ReadToEndAsync();
        Received.Enqueue(new ReceivedRequest(c.Request.Method, c.Request.Path + c.Request.QueryString,
            c.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase), body));
        string path = c.Request.Path.Value ?? "";
        if (_routes.TryGetValue(path, out var route))
        {
            await route(c);
            return;
        }
        if (!await ServeCanned(c, path, body))
        {
            if (Handler is not null)
                await Handler(c, body);
            else
                c.Response.StatusCode = 404;
        }
    }

    private static async Task Cut(HttpContext c, long declared, int sent)
    {
        c.Response.ContentLength = declared;
        await c.Response.Body.WriteAsync(new byte[sent]);
        await c.Response.Body.FlushAsync();
        // Aborting resets the connection, which drops bytes still on their way: the pause lets the
        // header and the part sent reach the client first, so it sees a body cut short, not a refusal.
        await Task.Delay(100);
        c.Abort();
    }

    private static async Task<bool> ServeCanned(HttpContext c, string path, string body)
    {
        if (path.StartsWith("/text/", StringComparison.Ordinal))
        {
            int status = int.Parse(path[6..]);
            c.Response.StatusCode = status;
            c.Response.Headers["X-Test"] = "yes";
            if (status != 204)
                await c.Response.WriteAsync($"body {status}");
            return true;
        }
        switch (path)
        {
            case "/slow":
                await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { });
                return true;
            case "/broken":
                await Cut(c, 1000, 10);
                return true;
            case "/invalid-utf8":
                await c.Response.Body.WriteAsync(new byte[] { (byte)'o', (byte)'k', 0xFF, 0xFE, (byte)'!' });
                return true;
            case "/huge":
                var chunk = new byte[1 << 20];
                for (long sent = 0; sent < HugeBytes && !c.RequestAborted.IsCancellationRequested; sent += chunk.Length)
                    await c.Response.Body.WriteAsync(chunk, c.RequestAborted).AsTask().ContinueWith(_ => { });
                return true;
            case "/echo":
                await c.Response.WriteAsync(body);
                return true;
            default:
                return false;
        }
    }
}
