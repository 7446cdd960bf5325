using Corvane.Loomwire;
using Engine;

namespace Sdk.Tests.Support;

/// <summary>One scripted answer: after how many seconds of the engine's unscaled clock, with what status and body (or a network error).</summary>
internal sealed record Answer(double After, int Status, string Body = "", string? Error = null)
{
    public static Answer Ok(string body, double after = 0) => new(after, 200, body);

    public static Answer Fail(int status, double after = 0) => new(after, status, "");

    public static Answer Unreachable(double after = 0) => new(after, 0, "", "connection refused");
}

/// <summary>
/// A transport that answers from a script at chosen moments of the engine's unscaled clock, at
/// the start of a frame like the real one, so timing cases come out the same on every run. It
/// keeps every request with the time it was sent.
/// </summary>
internal sealed class ScriptedTransport : ISdkTransport
{
    private readonly List<(TransportOperation Op, double Due, Answer Answer)> waiting = new();
    private readonly Dictionary<string, int> countPerUrl = new(StringComparer.Ordinal);
    private EngineContext? pumped;

    public ScriptedTransport(Func<TransportRequest, int, Answer> script) => Script = script;

    /// <summary>The answer to a request, given its number among the requests to the same address (0 first).</summary>
    public Func<TransportRequest, int, Answer> Script { get; set; }

    public List<(TransportRequest Request, double At)> Requests { get; } = new();

    public int CountTo(string url) => Requests.Count(r => r.Request.Url == url);

    public TransportOperation Send(TransportRequest request)
    {
        var ctx = EngineContext.Current;
        if (pumped != ctx)
        {
            pumped = ctx;
            ctx.AddPump(Pump);
        }
        var now = ctx.Time.UnscaledTimeAsDouble;
        Requests.Add((request, now));
        countPerUrl.TryGetValue(request.Url, out var n);
        countPerUrl[request.Url] = n + 1;
        var op = new TransportOperation(request);
        var answer = Script(request, n);
        waiting.Add((op, now + answer.After, answer));
        return op;
    }

    private void Pump()
    {
        var now = EngineContext.Current.Time.UnscaledTimeAsDouble;
        for (var i = 0; i < waiting.Count; i++)
        {
            var (op, due, a) = waiting[i];
            if (now + 1e-9 < due) continue;
            waiting.RemoveAt(i--);
            if (a.Error != null) op.Complete(0, "", a.Error);
            else if (a.Status is >= 200 and < 300) op.Complete(a.Status, a.Body, null);
            else op.Complete(a.Status, a.Body, $"HTTP {a.Status}");
        }
    }
}
