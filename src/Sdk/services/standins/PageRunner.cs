using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Jint;
using Jint.Native;
using Jint.Runtime;
using Newtonsoft.Json.Linq;

namespace Corvane.Loomwire.Production.StandIns;

/// <summary>How far one script run of a page may go before it is stopped.</summary>
/// <param name="Time">Wall time of one run: a guard against a hanging page, not a wait of the game.</param>
public sealed record ScriptLimits(TimeSpan Time, int Statements, long MemoryBytes, int Recursion)
{
    public static readonly ScriptLimits Default = new(TimeSpan.FromSeconds(1), 500_000, 32L * 1024 * 1024, 256);
}

/// <summary>A call a pixel's queue held: the pixel's function and the arguments it was called with.</summary>
public sealed record PixelCall(string Function, JArray Arguments);

/// <summary>What a page load or an evaluation came to. <see cref="Code"/> "0" is success.</summary>
public sealed record ScriptOutcome(string Code, string? Error, IReadOnlyList<string> Problems, IReadOnlyList<PixelCall> PixelCalls, IReadOnlyList<string> NewExternalScripts);

/// <summary>
/// Runs one page in the JavaScript interpreter: its inline scripts against a small window and
/// document, in page order, each under <see cref="ScriptLimits"/>; then evaluations against the
/// same page. External scripts are never fetched: the document only notes their addresses. The
/// calls waiting in the queues of the pixel functions the page defines (<see cref="PixelFunctions"/>)
/// are taken out after every run, as the pixels' libraries would take and send them.
/// <para>
/// Not thread-safe: the web view runs it from one worker at a time.
/// </para>
/// </summary>
internal sealed class PageRunner
{
    /// <summary>Largest page read; a pixel page is a few kilobytes.</summary>
    public const int MaxPageBytes = 256 * 1024;

    /// <summary>The pixel functions whose queues are taken, as their libraries would.</summary>
    public static readonly string[] PixelFunctions = ["fbq", "snaptr"];

    // Result codes of a run.
    public const string Ok = "0";
    public const string ScriptError = "1";
    public const string LimitReached = "2";
    public const string SyntaxError = "3";
    public const string NoPage = "4";

    private const int MaxCallsPerRun = 64;
    private const int MaxDrainChars = 64 * 1024;

    private static readonly Regex scriptTag = new(
        @"<script\b(?<attrs>[^>]*)>(?<body>.*?)</script\s*>",
        RegexOptions.IgnoreCase | RegexOptions.Singleline | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    private static readonly Regex srcAttribute = new(
        @"\bsrc\s*=\s*(?:""(?<v>[^""]*)""|'(?<v>[^']*)'|(?<v>[^\s>]+))",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    private static readonly Regex typeAttribute = new(
        @"\btype\s*=\s*(?:""(?<v>[^""]*)""|'(?<v>[^']*)'|(?<v>[^\s>]+))",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    private static readonly Regex comment = new("<!--.*?-->", RegexOptions.Singleline | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    private readonly ScriptLimits limits;
    private readonly CancellationToken cancel;
    private Jint.Engine? engine;
    private JsValue? drain;

    public PageRunner(ScriptLimits limits, CancellationToken cancel)
    {
        this.limits = limits;
        this.cancel = cancel;
    }

    public bool HasPage => engine != null;

    /// <summary>A script element of the page: its address when external, else its text.</summary>
    internal sealed record PageScript(string? Source, string Body, bool IsScript);

    /// <summary>The page's script elements in order, without those inside comments.</summary>
    internal static List<PageScript> ScriptsOf(string html)
    {
        var list = new List<PageScript>();
        var text = comment.Replace(html, "");
        foreach (Match m in scriptTag.Matches(text))
        {
            var attrs = m.Groups["attrs"].Value;
            var src = srcAttribute.Match(attrs);
            var type = typeAttribute.Match(attrs);
            var kind = type.Success ? type.Groups["v"].Value.Trim().ToLowerInvariant() : "";
            // Data blocks (JSON, templates) are script elements the browser does not run.
            var runs = kind is "" or "text/javascript" or "application/javascript" or "module";
            list.Add(new PageScript(src.Success ? src.Groups["v"].Value.Trim() : null, m.Groups["body"].Value, runs));
        }
        return list;
    }

    /// <summary>Sets the page up from <paramref name="html"/> and runs its inline scripts.</summary>
    public ScriptOutcome LoadPage(string html, string url)
    {
        var problems = new List<string>();
        List<PageScript> scripts;
        try
        {
            scripts = ScriptsOf(html);
        }
        catch (RegexMatchTimeoutException)
        {
            return new ScriptOutcome(SyntaxError, "the page's markup could not be read in time", problems, [], []);
        }

        engine = new Jint.Engine(o => o
            .TimeoutInterval(limits.Time)
            .MaxStatements(limits.Statements)
            .LimitMemory(limits.MemoryBytes)
            .LimitRecursion(limits.Recursion)
            .CancellationToken(cancel)
            .Strict(false));
        engine.SetValue("__pageUrl", url);
        engine.Execute(Bootstrap);
        drain = engine.GetValue("__drainPixels");
        engine.Execute("delete this.__drainPixels; delete this.__pageUrl;");

        var register = engine.GetValue("__addPageScript");
        engine.Execute("delete this.__addPageScript;");
        foreach (var s in scripts) engine.Invoke(register, s.Source ?? "");

        var index = 0;
        foreach (var s in scripts)
        {
            index++;
            if (s.Source != null || !s.IsScript || string.IsNullOrWhiteSpace(s.Body)) continue;
            var (code, error) = Run(() => engine.Execute(s.Body, $"script {index.ToString(CultureInfo.InvariantCulture)}"));
            if (code != Ok) problems.Add($"script {index.ToString(CultureInfo.InvariantCulture)} of {url} stopped: {error}");
        }
        Run(() => engine.Execute("document.readyState = 'complete';"));
        return Outcome(Ok, null, problems);
    }

    /// <summary>Runs <paramref name="script"/> against the page: "0", or the code of what stopped it and why.</summary>
    public ScriptOutcome Evaluate(string script)
    {
        var problems = new List<string>();
        if (engine == null) return new ScriptOutcome(NoPage, "no page is loaded", problems, [], []);
        var (code, error) = Run(() => engine.Evaluate(script ?? "", "evaluation"));
        return Outcome(code, error, problems);
    }

    private (string Code, string? Error) Run(Action action)
    {
        try
        {
            engine!.Constraints.Reset();
            action();
            return (Ok, null);
        }
        catch (JavaScriptException e)
        {
            return (ScriptError, e.Message);
        }
        catch (Exception e) when (e is StatementsCountOverflowException or MemoryLimitExceededException or RecursionDepthOverflowException or TimeoutException or ExecutionCanceledException)
        {
            return (LimitReached, Describe(e));
        }
        catch (Exception e) when (e is Acornima.ParseErrorException or JintException)
        {
            return (SyntaxError, e.Message);
        }
    }

    private static string Describe(Exception e) => e switch
    {
        StatementsCountOverflowException => "it ran too many statements",
        MemoryLimitExceededException => "it took too much memory",
        RecursionDepthOverflowException => "it recursed too deep",
        TimeoutException => "it ran too long",
        ExecutionCanceledException => "the page was closed",
        _ => e.Message,
    };

    /// <summary>The run's result with what the pixels' queues held and the external scripts asked for since the last run.</summary>
    private ScriptOutcome Outcome(string code, string? error, List<string> problems)
    {
        var calls = new List<PixelCall>();
        var external = new List<string>();
        string? text = null;
        var (drained, why) = drain == null ? (NoPage, "no page") : Run(() => text = engine!.Invoke(drain, string.Join(",", PixelFunctions), MaxCallsPerRun).AsString());
        if (drained != Ok || text == null) problems.Add($"the pixels' queues could not be read: {why}");
        else if (text.Length > MaxDrainChars) problems.Add($"the pixels' queues held {text.Length.ToString(CultureInfo.InvariantCulture)} characters; dropped");
        else
        {
            try
            {
                var o = JObject.Parse(text);
                foreach (var item in o["calls"] as JArray ?? [])
                    if (item is JObject c && c["f"] is JValue { Type: JTokenType.String } f && c["a"] is JArray args) calls.Add(new PixelCall((string)f!, args));
                foreach (var src in o["external"] as JArray ?? [])
                    if (src is JValue { Type: JTokenType.String } v) external.Add((string)v!);
            }
            catch (Newtonsoft.Json.JsonException e)
            {
                problems.Add($"the pixels' queues could not be read: {e.Message}");
            }
        }
        return new ScriptOutcome(code, error, problems, calls, external);
    }

    // The small window and document a pixel page needs. Natives are captured first, so a page
    // that replaces JSON or Array cannot break the reading of the queues.
    private const string Bootstrap = """
        (function (g, pageUrl) {
          var stringify = JSON.stringify, min = Math.min, split = String.prototype.split, upper = String.prototype.toUpperCase;
          var slice = Array.prototype.slice, push = Array.prototype.push, indexOf = Array.prototype.indexOf, splice = Array.prototype.splice;
          var external = [];
          function Node(tag) {
            this.tagName = this.nodeName = upper.call(String(tag));
            this.nodeType = 1;
            this.attributes = {};
            this.childNodes = [];
            this.parentNode = null;
            this.style = {};
          }
          Node.prototype.setAttribute = function (name, value) {
            name = String(name); value = String(value);
            this.attributes[name] = value;
            if (name === 'src') this.src = value;
          };
          Node.prototype.getAttribute = function (name) {
            name = String(name);
            return Object.prototype.hasOwnProperty.call(this.attributes, name) ? this.attributes[name] : null;
          };
          Node.prototype.addEventListener = function () {};
          Node.prototype.removeEventListener = function () {};
          Node.prototype.appendChild = function (child) { return adopt(this, child, null); };
          Node.prototype.insertBefore = function (child, before) { return adopt(this, child, before); };
          Node.prototype.removeChild = function (child) {
            var i = indexOf.call(this.childNodes, child);
            if (i >= 0) splice.call(this.childNodes, i, 1);
            child.parentNode = null;
            return child;
          };
          function adopt(parent, child, before) {
            if (!(child instanceof Node)) throw new TypeError('the argument is not a node');
            if (child.parentNode) child.parentNode.removeChild(child);
            var i = before ? indexOf.call(parent.childNodes, before) : -1;
            if (i < 0) push.call(parent.childNodes, child); else splice.call(parent.childNodes, i, 0, child);
            child.parentNode = parent;
            if (child.tagName === 'SCRIPT' && child.src) push.call(external, String(child.src));
            return child;
          }
          function walk(node, visit) {
            for (var i = 0; i < node.childNodes.length; i++) { visit(node.childNodes[i]); walk(node.childNodes[i], visit); }
          }
          var root = new Node('html'), head = new Node('head'), body = new Node('body');
          push.call(root.childNodes, head, body);
          head.parentNode = body.parentNode = root;
          var location = { href: pageUrl, protocol: 'file:', host: '', hostname: '', pathname: pageUrl.replace(/^file:\/\//, ''), search: '', hash: '',
                           toString: function () { return pageUrl; } };
          var document = {
            documentElement: root, head: head, body: body, readyState: 'loading', cookie: '', referrer: '', title: '',
            location: location, URL: pageUrl,
            createElement: function (tag) { return new Node(tag); },
            createTextNode: function (text) { var n = new Node('#text'); n.nodeType = 3; n.textContent = String(text); return n; },
            getElementsByTagName: function (tag) {
              tag = upper.call(String(tag));
              var found = [];
              walk(root, function (n) { if (tag === '*' || n.tagName === tag) push.call(found, n); });
              return found;
            },
            getElementById: function () { return null; },
            querySelector: function () { return null; },
            querySelectorAll: function () { return []; },
            addEventListener: function () {},
            removeEventListener: function () {}
          };
          g.window = g.self = g.top = g.parent = g;
          g.document = document;
          g.location = location;
          g.navigator = { userAgent: 'Mozilla/5.0 (X11; Linux x86_64) ShopRushWebView/1.0', language: 'en-US', languages: ['en-US'], cookieEnabled: false, onLine: true };
          g.screen = { width: 1, height: 1 };
          // Timers never fire in this view: a pixel page has nothing to wait for.
          g.setTimeout = g.setInterval = function () { return 0; };
          g.clearTimeout = g.clearInterval = function () {};
          g.addEventListener = g.removeEventListener = function () {};
          g.__addPageScript = function (src) {
            var node = new Node('script');
            push.call(head.childNodes, node);
            node.parentNode = head;
            if (src) { node.setAttribute('src', src); push.call(external, src); }
          };
          var externalSeen = 0;
          g.__drainPixels = function (names, most) {
            var out = [], list = split.call(String(names), ',');
            for (var i = 0; i < list.length; i++) {
              var f = g[list[i]];
              if (typeof f !== 'function' || !f.queue || typeof f.queue.length !== 'number') continue;
              var n = min(f.queue.length, most - out.length);
              for (var j = 0; j < n; j++) {
                var call = f.queue[j];
                out[out.length] = { f: list[i], a: call && typeof call.length === 'number' ? slice.call(call, 0, 8) : [] };
              }
              f.queue.length = 0;
            }
            var asked = slice.call(external, externalSeen, externalSeen + 32);
            externalSeen = external.length;
            return stringify({ calls: out, external: asked });
          };
        })(this, __pageUrl);
        """;
}
