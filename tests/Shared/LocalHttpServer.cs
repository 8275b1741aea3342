/*
 * Serves HTTP on a free loopback port so that tests can make real requests. The constructor starts
 * a background loop that accepts requests and hands each to the handler registered for its path,
 * or answers 404. Routes may be added while the loop runs, since the table is locked on both
 * sides. Dispose stops the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Moonshell.Tests;

/// <summary>A real HTTP server on 127.0.0.1 that answers each path with a handler.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly Task _loop;

    public LocalHttpServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        // Started after the listener, because ServeAsync returns at once when IsListening is
        // false.
        _loop = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Route(string path, Func<HttpListenerContext, Task> handler)
    {
        lock (_routes)
            _routes[path] = handler;
    }

    public void Route(string path, byte[] body, int status = 200) => Route(path, async c =>
    {
        c.Response.StatusCode = status;
        c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body);
        c.Response.Close();
    });

    /// <summary>Returns a port on 127.0.0.1 that nothing listens on now.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port; it must be read before Stop releases it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending wait throw, which is the normal way out
                // of the loop.
                return;
            }
            Func<HttpListenerContext, Task>? handler;
            // AbsolutePath leaves out the query, so /a?x=1 finds the route /a. The lock covers
            // only the lookup, so a slow handler does not block Route.
            lock (_routes)
                _routes.TryGetValue(context.Request.Url!.AbsolutePath, out handler);
            // Not awaited, so the loop can accept the next request while this one is being
            // answered.
            _ = Task.Run(async () =>
            {
                try
                {
                    if (handler is null)
                    {
                        context.Response.StatusCode = 404;
                        context.Response.Close();
                    }
                    else
                    {
                        await handler(context);
                    }
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                    // The client went away; nothing to answer.
                }
            });
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        // Waits for the accept loop only, for at most 5 seconds; handlers still running are not
        // awaited.
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
