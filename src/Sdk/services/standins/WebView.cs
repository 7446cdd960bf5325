using System.Collections;
using System.Collections.Concurrent;
using Corvane.Loomwire.Analytics;
using Engine;
using Newtonsoft.Json.Linq;

namespace Corvane.Loomwire.Production.StandIns;

/// <summary>The edge a web view slides in from or out to.</summary>
public enum WebViewEdge
{
    None,
    Top,
    Left,
    Bottom,
    Right,
}

/// <summary>
/// A web view as the desktop has it: no browser, the page run by a JavaScript interpreter
/// (<see cref="PageRunner"/>) on a worker, one job at a time, with its results handed back on
/// the main thread in the order they were asked: page finished or page error, and the result
/// code of each evaluation ("0", or the code of what stopped it). External scripts are not
/// fetched. What the page's pixels would have sent goes to the "pixels" journal
/// (<c>Analytics/pixels.jsonl</c>). Showing and hiding take their time on the engine's clock.
/// Destroying the view stops its page, a running script included.
/// </summary>
public sealed class WebView : Component
{
    private const string Label = "WebView";

    private readonly ConcurrentQueue<Action> results = new();
    private readonly CancellationTokenSource closing = new();
    private readonly object chainGate = new();
    private PageRunner? runner;
    private Task chain = Task.CompletedTask;
    private Routine? transition;
    private string pageName = "";

    /// <summary>Where the view sits in the window, in pixels.</summary>
    public (int X, int Y, int Width, int Height) Frame { get; set; }

    public bool Visible { get; private set; }

    /// <summary>0 hidden .. 1 shown; moves during a fading transition.</summary>
    public float Alpha { get; private set; }

    public string Url { get; private set; } = "";

    /// <summary>The page has loaded (<see cref="OnPageFinished"/> was raised).</summary>
    public bool IsPageFinished { get; private set; }

    /// <summary>How far each script run may go.</summary>
    public ScriptLimits Limits { get; set; } = ScriptLimits.Default;

    /// <summary>The page has loaded and its scripts have run: status code and address.</summary>
    public event Action<int, string>? OnPageFinished;

    /// <summary>The page could not be loaded: an error code (as a browser's, negative) and the reason.</summary>
    public event Action<int, string>? OnPageErrorReceived;

    public const int ErrorFileNotFound = -14;
    public const int ErrorUnknown = -1;

    /// <summary>Loads the local file at <paramref name="path"/> (full path) as the page.</summary>
    public void LoadLocalFile(string path)
    {
        Url = new Uri(Path.GetFullPath(path)).AbsoluteUri;
        pageName = Path.GetFileName(path);
        var url = Url;
        var limits = Limits;
        Enqueue(token =>
        {
            string html;
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) return () => PageError(ErrorFileNotFound, $"no file at {path}");
                if (info.Length > PageRunner.MaxPageBytes) return () => PageError(ErrorUnknown, $"{path} is larger than {PageRunner.MaxPageBytes} bytes");
                html = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return () => PageError(ErrorUnknown, $"cannot read {path}: {e.Message}");
            }
            runner = new PageRunner(limits, token);
            var outcome = runner.LoadPage(html, url);
            return () =>
            {
                Deliver(outcome);
                IsPageFinished = true;
                OnPageFinished?.Invoke(200, url);
            };
        });
    }

    /// <summary>Runs <paramref name="script"/> against the page; <paramref name="completion"/> gets its result code.</summary>
    public void EvaluateJavaScript(string script, Action<string>? completion)
    {
        Enqueue(_ =>
        {
            var outcome = runner?.Evaluate(script) ?? new ScriptOutcome(PageRunner.NoPage, "no page is loaded", [], [], []);
            return () =>
            {
                if (outcome.Code != PageRunner.Ok) LoomwireLogger.LogWarning(Label, $"script stopped ({outcome.Code}): {outcome.Error}");
                Deliver(outcome);
                completion?.Invoke(outcome.Code);
            };
        });
    }

    /// <summary>Shows the view; <paramref name="completion"/> runs when the transition of <paramref name="duration"/> seconds ends.</summary>
    public void Show(bool fade, WebViewEdge edge, float duration, Action? completion) => Transition(true, fade, duration, completion);

    /// <summary>Hides the view; <paramref name="completion"/> runs when the transition ends.</summary>
    public void Hide(bool fade, WebViewEdge edge, float duration, Action? completion) => Transition(false, fade, duration, completion);

    private void Transition(bool show, bool fade, float duration, Action? completion)
    {
        if (transition != null) StopRoutine(transition);
        if (show) Visible = true;
        if (!fade) Alpha = show ? 1f : 0f;
        transition = StartRoutine(Run(show, fade, Math.Max(0f, duration), completion));
    }

    private IEnumerator Run(bool show, bool fade, float duration, Action? completion)
    {
        var from = Alpha;
        var target = show ? 1f : 0f;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
            if (fade) Alpha = from + (target - from) * Math.Min(1f, elapsed / duration);
        }
        Alpha = target;
        if (!show) Visible = false;
        transition = null;
        completion?.Invoke();
    }

    protected override void Update()
    {
        while (results.TryDequeue(out var deliver))
        {
            if (IsDestroyed) return;
            try { deliver(); }
            catch (Exception e) { Log.Exception(e, "WebView::Update"); }
        }
    }

    protected override void OnDestroy()
    {
        closing.Cancel();
        results.Clear();
    }

    // Jobs run one after the other on a worker; each gives back what to do on the main thread.
    private void Enqueue(Func<CancellationToken, Action> job)
    {
        var token = closing.Token;
        lock (chainGate)
        {
            chain = chain.ContinueWith(_ =>
            {
                if (token.IsCancellationRequested) return;
                Action deliver;
                try
                {
                    deliver = job(token);
                }
                catch (Exception e)
                {
                    // The interpreter meeting a page it cannot handle must not take the view down silently.
                    deliver = () => PageError(ErrorUnknown, $"{e.GetType().Name}: {e.Message}");
                }
                if (!token.IsCancellationRequested) results.Enqueue(deliver);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private void PageError(int code, string message) => OnPageErrorReceived?.Invoke(code, message);

    private void Deliver(ScriptOutcome outcome)
    {
        foreach (var p in outcome.Problems) LoomwireLogger.LogWarning(Label, p);
        foreach (var src in outcome.NewExternalScripts) LoomwireLogger.Log(Label, $"not fetched: {DeepLinkManager.Printable(src)}");
        foreach (var call in outcome.PixelCalls) PixelNetwork.Send(call, pageName);
    }
}

/// <summary>
/// The pixels' services as their libraries would reach them: an "init" call names the pixel,
/// every other call is one record of the "pixels" journal with the pixel, its id, the command
/// and the event.
/// </summary>
internal static class PixelNetwork
{
    private static string? ServiceOf(string function) => function switch
    {
        "fbq" => "facebook",
        "snaptr" => "snap",
        _ => null,
    };

    private sealed class State
    {
        public readonly Dictionary<string, string> PixelIds = new(StringComparer.Ordinal);
    }

    public static void Send(PixelCall call, string page)
    {
        if (ServiceOf(call.Function) is not { } service) return;
        var ids = PerEngine.Get<State>().PixelIds;
        var command = call.Arguments.Count > 0 ? call.Arguments[0].ToString() : "";
        if (command == "init")
        {
            if (call.Arguments.Count > 1) ids[service] = call.Arguments[1].ToString();
            return;
        }
        var record = new JObject
        {
            ["pixel"] = service,
            ["pixel_id"] = ids.TryGetValue(service, out var id) ? id : null,
            ["command"] = command,
        };
        if (call.Arguments.Count > 1) record["event"] = call.Arguments[1];
        if (call.Arguments.Count > 2) record["parameters"] = call.Arguments[2];
        record["page"] = page;
        ServiceJournals.Write(ServiceJournals.Pixels, record);
    }
}
