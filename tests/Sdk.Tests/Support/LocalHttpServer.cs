using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sdk.Tests.Support;

/// <summary>
/// A real HTTP server on the loopback address for the tests of the real transport: each request
/// goes to <see cref="Handle"/>, which answers as a service would (or misbehaves: slow, reset,
/// oversize). Every request is kept with its path and body.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();

    public LocalHttpServer(Func<HttpListenerContext, Task> handle)
    {
        Handle = handle;
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public Func<HttpListenerContext, Task> Handle { get; set; }

    public ConcurrentQueue<(string Method, string Path, string Body)> Received { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public static async Task Reply(HttpListenerContext ctx, int status, string body, string contentType = "application/json")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }

    /// <summary>Answers by the request's path: each entry a status and a body, or a misbehaviour.</summary>
    public static Func<HttpListenerContext, Task> Routes(Dictionary<string, Func<HttpListenerContext, Task>> routes) =>
        ctx => routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var r) ? r(ctx) : Reply(ctx, 404, "no such page", "text/plain");

    public static Func<HttpListenerContext, Task> Status(int status, string body = "", string contentType = "application/json") =>
        ctx => Reply(ctx, status, body, contentType);

    /// <summary>Answers only after <paramref name="delay"/>, by when the client has given up.</summary>
    public static Func<HttpListenerContext, Task> Slow(TimeSpan delay, string body) => async ctx =>
    {
        await Task.Delay(delay);
        try { await Reply(ctx, 200, body); }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    };

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(async () =>
            {
                string body;
                using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
                Received.Enqueue((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, body));
                try { await Handle(ctx); }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
            });
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); } catch (ObjectDisposedException) { }
        listener.Close();
    }
}

/// <summary>A server that takes each connection, reads the request and resets the connection without answering.</summary>
internal sealed class ResettingServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public ResettingServer()
    {
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    private async Task Serve()
    {
        while (true)
        {
            Socket socket;
            try { socket = await listener.AcceptSocketAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                await socket.ReceiveAsync(new byte[4096], SocketFlags.None);
                // Linger 0: closing sends a reset instead of an orderly end.
                socket.LingerState = new LingerOption(true, 0);
            }
            catch (SocketException) { }
            socket.Close();
        }
    }

    public void Dispose() => listener.Stop();
}
