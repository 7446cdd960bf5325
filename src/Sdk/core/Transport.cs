using System.Globalization;
using Engine;

namespace Corvane.Loomwire;

/// <summary>One HTTP exchange the SDK asks for: every outside call (configuration, country, collector) is one of these.</summary>
public sealed record TransportRequest(string Method, string Url, string? Body, string? ContentType, float TimeoutSeconds, int MaxResponseBytes)
{
    public static TransportRequest Get(string url, float timeoutSeconds, int maxResponseBytes) =>
        new("GET", url, null, null, timeoutSeconds, maxResponseBytes);

    public static TransportRequest Post(string url, string body, string contentType, float timeoutSeconds, int maxResponseBytes) =>
        new("POST", url, body, contentType, timeoutSeconds, maxResponseBytes);
}

/// <summary>
/// An exchange in flight. It finishes on the main thread at the start of a frame, so its
/// <see cref="AsyncOperation.Completed"/> handlers and the routines that yield it run inside the frame.
/// </summary>
public sealed class TransportOperation : AsyncOperation
{
    public TransportOperation(TransportRequest request) => Request = request;

    public TransportRequest Request { get; }

    /// <summary>The HTTP status, or 0 when no answer arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body (also of an error status); empty when there was none.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Why it failed (no address, network, time-out, error status, body too large); null on success.</summary>
    public string? Error { get; private set; }

    public bool IsSuccess => IsDone && Error == null;

    /// <summary>Ends the exchange; a second call is ignored. Transports call it on the main thread.</summary>
    public void Complete(int statusCode, string text, string? error)
    {
        if (IsDone) return;
        StatusCode = statusCode;
        Text = text ?? "";
        Error = error;
        Finish();
    }

    /// <summary>An exchange that failed before it began (no address configured, say).</summary>
    public static TransportOperation Failed(TransportRequest request, string error)
    {
        var op = new TransportOperation(request);
        op.Complete(0, "", error);
        return op;
    }

    public override string ToString() =>
        $"{Request.Method} {Request.Url}: {(IsDone ? Error ?? StatusCode.ToString(CultureInfo.InvariantCulture) : "running")}";
}

/// <summary>
/// The seam every SDK network call goes through. The real one speaks HTTP over the engine's
/// client; tests put a scripted one in its place to answer at chosen moments of the engine clock.
/// </summary>
public interface ISdkTransport
{
    TransportOperation Send(TransportRequest request);
}

/// <summary>HTTP over the engine's web requests: a real <see cref="HttpClient"/>, answers finished on the main thread.</summary>
public sealed class HttpTransport : ISdkTransport
{
    public TransportOperation Send(TransportRequest request)
    {
        var op = new TransportOperation(request);
        var maxBytes = Math.Clamp(request.MaxResponseBytes, 1, WebRequests.MaxResponseBytes);
        var web = request.Method == "POST"
            ? WebRequests.Post(request.Url, request.Body ?? "", request.ContentType ?? "application/octet-stream", request.TimeoutSeconds, maxBytes)
            : WebRequests.Get(request.Url, request.TimeoutSeconds, maxBytes);
        web.Completed += _ => op.Complete(web.StatusCode, web.Text, web.Error);
        return op;
    }
}
