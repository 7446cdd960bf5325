using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>
/// An HTTP request in flight. It runs off the main thread and is finished by the engine on the
/// main thread at the start of a frame, so <see cref="AsyncOperation.Completed"/> handlers and
/// routines that yield it run inside the frame like any other game code.
/// </summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>The response body (also for an error status); empty when there was none.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why the request failed (bad address, network, time-out, error status, body too large); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Done with a 2xx status and the whole body read.</summary>
    public bool IsSuccess => IsDone && Error == null;

    /// <summary>Done when the answer is queued for the main thread (tests wait on it instead of on the clock).</summary>
    internal Task Worker { get; set; } = Task.CompletedTask;

    internal void Complete(int statusCode, string text, string? error)
    {
        StatusCode = statusCode;
        Text = text;
        Error = error;
        Finish();
    }

    public override string ToString() => $"{Method} {Url}: {(IsDone ? Error ?? StatusCode.ToString(CultureInfo.InvariantCulture) : "running")}";
}

/// <summary>
/// HTTP GET and POST for game code (news, leaderboards). Only absolute http and https
/// addresses are sent; a body over the limit (<see cref="MaxResponseBytes"/> unless the caller
/// sets a smaller one) fails rather than filling memory.
/// </summary>
public static class WebRequests
{
    /// <summary>Largest response body accepted: 1 MiB.</summary>
    public const int MaxResponseBytes = 1 << 20;

    private static WebRequestSystem W => EngineContext.Current.GetOrCreate(static c => new WebRequestSystem(c));

    /// <param name="url">An absolute http or https address.</param>
    /// <param name="timeoutSeconds">The whole request, body included, must finish within this.</param>
    /// <param name="maxResponseBytes">Largest body accepted, at most <see cref="MaxResponseBytes"/>; a small answer expected from a stranger's server gets a small limit.</param>
    public static WebRequestOperation Get(string url, float timeoutSeconds = 10f, int maxResponseBytes = MaxResponseBytes) =>
        W.Send(HttpMethod.Get, url, null, null, timeoutSeconds, maxResponseBytes);

    /// <summary>Sends <paramref name="body"/> as UTF-8 with the given content type ("application/json").</summary>
    public static WebRequestOperation Post(string url, string body, string contentType, float timeoutSeconds = 10f, int maxResponseBytes = MaxResponseBytes) =>
        W.Send(HttpMethod.Post, url, body ?? "", contentType, timeoutSeconds, maxResponseBytes);

    /// <summary>
    /// Sends this engine's later requests through <paramref name="handler"/> (null: the network
    /// again). Tests pass a fake so they never touch the network; the handler stays theirs to dispose.
    /// </summary>
    public static void UseHandler(HttpMessageHandler? handler) => W.UseHandler(handler);
}

/// <summary>One engine's HTTP client and the queue of answers waiting for the main thread.</summary>
internal sealed class WebRequestSystem : IDisposable
{
    private readonly ConcurrentQueue<(WebRequestOperation op, int status, string text, string? error)> answers = new();
    private readonly string userAgent;
    private HttpClient? client;

    public WebRequestSystem(EngineContext ctx)
    {
        userAgent = ctx.Options.GameName;
        ctx.AddPump(Pump);
    }

    /// <summary>Closes the engine's connections when the engine goes away.</summary>
    public void Dispose()
    {
        client?.Dispose();
        client = null;
    }

    public void UseHandler(HttpMessageHandler? handler) =>
        client = handler == null ? null : Configure(new HttpClient(handler, disposeHandler: false));

    private HttpClient Client => client ??= Configure(new HttpClient(new SocketsHttpHandler
    {
        AutomaticDecompression = System.Net.DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    }));

    private HttpClient Configure(HttpClient c)
    {
        // Each request has its own time-out; the client's own would cut them all at one length.
        c.Timeout = Timeout.InfiniteTimeSpan;
        c.DefaultRequestHeaders.UserAgent.TryParseAdd(userAgent.Replace(' ', '-'));
        return c;
    }

    public WebRequestOperation Send(HttpMethod method, string url, string? body, string? contentType, float timeoutSeconds, int maxResponseBytes)
    {
        var op = new WebRequestOperation(method.Method, url ?? "");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Refuse(op, uri == null ? "not an absolute URL" : $"scheme '{uri.Scheme}' is not http or https");
        if (!(timeoutSeconds > 0f))
            return Refuse(op, $"time-out {timeoutSeconds.ToString(CultureInfo.InvariantCulture)} s is not positive");
        if (maxResponseBytes <= 0 || maxResponseBytes > WebRequests.MaxResponseBytes)
            return Refuse(op, $"body limit {maxResponseBytes.ToString(CultureInfo.InvariantCulture)} bytes is not between 1 and {WebRequests.MaxResponseBytes.ToString(CultureInfo.InvariantCulture)}");

        var request = new HttpRequestMessage(method, uri);
        if (body != null)
        {
            if (!MediaTypeHeaderValue.TryParse(contentType, out var mediaType))
            {
                request.Dispose();
                return Refuse(op, $"content type '{contentType}' is not valid");
            }
            mediaType.CharSet ??= "utf-8";
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            request.Content.Headers.ContentType = mediaType;
        }

        var http = Client;
        op.Worker = Task.Run(() => Run(op, http, request, timeoutSeconds, maxResponseBytes));
        return op;
    }

    private static WebRequestOperation Refuse(WebRequestOperation op, string why)
    {
        Log.Warning($"WebRequests: refused {op.Method} '{op.Url}': {why}");
        op.Complete(0, "", why);
        return op;
    }

    private async Task Run(WebRequestOperation op, HttpClient http, HttpRequestMessage request, float timeoutSeconds, int maxBytes)
    {
        var status = 0;
        var text = "";
        string? error = null;
        var timeoutText = $"{timeoutSeconds.ToString(CultureInfo.InvariantCulture)} s";
        using var cts = new CancellationTokenSource();
        // CancelAfter refuses spans past about 49 days; nobody waits that long anyway.
        cts.CancelAfter(TimeSpan.FromSeconds(Math.Min(timeoutSeconds, 86400.0)));
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            var bytes = response.Content.Headers.ContentLength > maxBytes
                ? null
                : await ReadLimited(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
            if (bytes == null)
                error = $"response body is larger than {DescribeSize(maxBytes)}";
            else
            {
                text = Decode(bytes, response.Content.Headers.ContentType?.CharSet);
                if (!response.IsSuccessStatusCode) error = $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            error = $"timed out after {timeoutText}";
        }
        catch (HttpRequestException e)
        {
            error = e.Message;
        }
        catch (Exception e)
        {
            // A handler's own fault must still finish the operation, or a waiting routine hangs forever.
            error = $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            request.Dispose();
        }
        answers.Enqueue((op, status, text, error));
    }

    /// <summary>The whole body, or null as soon as it passes the limit.</summary>
    private static async Task<byte[]?> ReadLimited(HttpContent content, int maxBytes, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static string DescribeSize(int bytes) =>
        bytes == WebRequests.MaxResponseBytes
            ? $"{bytes.ToString(CultureInfo.InvariantCulture)} bytes (1 MiB)"
            : $"{bytes.ToString(CultureInfo.InvariantCulture)} bytes";

    private static string Decode(byte[] bytes, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        // The UTF-8 path also drops a byte order mark.
        return encoding.CodePage == Encoding.UTF8.CodePage ? TextAsset.Decode(bytes) : encoding.GetString(bytes);
    }

    /// <summary>Finishes the answers that arrived since the last frame, on the main thread.</summary>
    private void Pump()
    {
        while (answers.TryDequeue(out var a))
        {
            try { a.op.Complete(a.status, a.text, a.error); }
            catch (Exception e) { Log.Exception(e, "WebRequestOperation::Completed"); }
        }
    }
}
