using System.Globalization;
using Corvane.Loomwire.Analytics;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Corvane.Loomwire.RemoteConfig.StandIns;

/// <summary>Where a configuration value came from.</summary>
public enum ValueSource
{
    StaticValue = 0,
    DefaultValue = 1,
    RemoteValue = 2,
}

/// <summary>
/// One configuration value: its text and where it came from, with the service's conversions.
/// A conversion that does not fit gives false rather than throwing: the values are outside input.
/// </summary>
public readonly record struct ConfigValue(string StringValue, ValueSource Source)
{
    private static readonly string[] trueTexts = ["1", "true", "t", "yes", "y", "on"];
    private static readonly string[] falseTexts = ["0", "false", "f", "no", "n", "off", ""];

    public bool TryGetLong(out long value)
    {
        var s = StringValue.Trim();
        if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        // A whole number written with a decimal point or an exponent ("30.0", "3e1").
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
            && Math.Floor(d) == d && d >= long.MinValue && d <= long.MaxValue)
        {
            value = (long)d;
            return true;
        }
        value = 0;
        return false;
    }

    public bool TryGetDouble(out double value) =>
        double.TryParse(StringValue.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    public bool TryGetBool(out bool value)
    {
        var s = StringValue.Trim().ToLowerInvariant();
        if (Array.IndexOf(trueTexts, s) >= 0) { value = true; return true; }
        if (Array.IndexOf(falseTexts, s) >= 0) { value = false; return true; }
        value = false;
        return false;
    }
}

/// <summary>A fetch or an activation in flight; it finishes on the main thread.</summary>
public sealed class RemoteConfigTask : AsyncOperation
{
    public bool IsFaulted { get; private set; }

    public string? Error { get; private set; }

    /// <summary>For a fetch: it failed because no address is configured, so nothing was asked.</summary>
    public bool NoAddress { get; private set; }

    /// <summary>For an activation: whether the active values changed.</summary>
    public bool Changed { get; private set; }

    internal void Complete(string? error, bool changed = false, bool noAddress = false)
    {
        IsFaulted = error != null;
        NoAddress = noAddress;
        Error = error;
        Changed = changed;
        Finish();
    }
}

/// <summary>
/// The remote configuration service as its SDK behaves at the calls the SDK layer makes. A
/// fetch is an HTTP GET (through the SDK's transport) of a JSON object, key → value, from the
/// configured address; the values are held until activated. Activation makes them the active
/// values and keeps them in <c>Loomwire/remote-config.json</c>, so the next start finds them
/// active before any fetch. In-app defaults fill the keys the active values lack. No address:
/// every fetch fails at once.
/// </summary>
public sealed class RemoteConfigService
{
    public const string StateFileName = "remote-config.json";

    /// <summary>A configuration is a few kilobytes; a body larger than this is refused unread.</summary>
    public const int MaxBodyBytes = WebRequests.MaxResponseBytes;

    public const int MaxKeys = 10_000;

    private readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? fetched;
    private bool loaded;

    public static RemoteConfigService Current => PerEngine.Get<RemoteConfigService>();

    /// <summary>Requests sent so far in this run.</summary>
    public int FetchCount { get; private set; }

    public void SetDefaults(IEnumerable<KeyValuePair<string, string>> values)
    {
        foreach (var (k, v) in values) defaults[k] = v;
    }

    /// <summary>The active values over the in-app defaults, in key order.</summary>
    public IReadOnlyDictionary<string, ConfigValue> AllValues
    {
        get
        {
            Load();
            var all = new SortedDictionary<string, ConfigValue>(StringComparer.Ordinal);
            foreach (var (k, v) in defaults) all[k] = new ConfigValue(v, ValueSource.DefaultValue);
            foreach (var (k, v) in active) all[k] = new ConfigValue(v, ValueSource.RemoteValue);
            return all;
        }
    }

    /// <summary>Fetches from the server (the cache is never used: every fetch asks the server).</summary>
    public RemoteConfigTask FetchAsync(TimeSpan cacheExpiration)
    {
        var task = new RemoteConfigTask();
        var settings = SdkEnvironment.Current.Settings.RemoteConfig;
        FetchCount++;
        if (string.IsNullOrEmpty(settings.Url))
        {
            task.Complete("no remote configuration address is set", noAddress: true);
            return task;
        }
        var op = SdkEnvironment.Current.Transport.Send(TransportRequest.Get(settings.Url, settings.TimeoutSeconds, MaxBodyBytes));
        op.Completed += _ =>
        {
            if (!op.IsSuccess)
            {
                task.Complete(op.Error ?? "no answer");
                return;
            }
            var values = ParseValues(op.Text, out var problem);
            if (values == null)
            {
                task.Complete(problem);
                return;
            }
            fetched = values;
            task.Complete(null);
        };
        return task;
    }

    /// <summary>Makes the fetched values active and keeps them for the next start.</summary>
    public RemoteConfigTask ActivateAsync()
    {
        Load();
        var task = new RemoteConfigTask();
        if (fetched == null)
        {
            task.Complete(null, changed: false);
            return task;
        }
        var changed = !SameValues(active, fetched);
        active = fetched;
        fetched = null;
        Save();
        task.Complete(null, changed);
        return task;
    }

    /// <summary>
    /// The values of a fetched body: a JSON object whose texts stay texts, numbers and booleans
    /// become their JSON text, and nested objects and lists their compact JSON; null means absent.
    /// Null with the reason when the body is not such an object.
    /// </summary>
    internal static Dictionary<string, string>? ParseValues(string body, out string? problem)
    {
        problem = null;
        JToken root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(body)) { DateParseHandling = DateParseHandling.None, MaxDepth = 32 };
            root = JToken.ReadFrom(reader);
            if (reader.Read()) { problem = "the body has more than one JSON value"; return null; }
        }
        catch (JsonException e)
        {
            problem = "the body is not JSON: " + e.Message;
            return null;
        }
        if (root is not JObject o)
        {
            problem = $"the body is a JSON {root.Type}, not an object of key → value";
            return null;
        }
        if (o.Count > MaxKeys)
        {
            problem = $"the body has {o.Count.ToString(CultureInfo.InvariantCulture)} keys, more than {MaxKeys.ToString(CultureInfo.InvariantCulture)}";
            return null;
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in o.Properties())
        {
            switch (p.Value.Type)
            {
                case JTokenType.Null: break;
                case JTokenType.String: values[p.Name] = p.Value.Value<string>() ?? ""; break;
                case JTokenType.Boolean: values[p.Name] = p.Value.Value<bool>() ? "true" : "false"; break;
                case JTokenType.Integer:
                case JTokenType.Float: values[p.Name] = p.Value.ToString(Formatting.None); break;
                default: values[p.Name] = p.Value.ToString(Formatting.None); break;
            }
        }
        return values;
    }

    private static bool SameValues(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var w) || w != v) return false;
        return true;
    }

    private void Load()
    {
        if (loaded) return;
        loaded = true;
        var path = SdkEnvironment.StatePath(StateFileName);
        if (path == null || !File.Exists(path)) return;
        string? problem = null;
        try
        {
            var file = JObject.Parse(File.ReadAllText(path));
            var values = file["values"] is JObject v ? ParseValues(v.ToString(Formatting.None), out problem) : null;
            if (values != null)
            {
                active = values;
                return;
            }
            problem ??= "no \"values\" object";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable but maybe whole: leave it for a later run, start from the defaults.
            LoomwireLogger.LogWarning("RemoteConfig", $"cannot read {path}: {e.Message}; starting from the defaults");
            return;
        }
        var bad = path + ".bad";
        try
        {
            File.Move(path, bad, overwrite: true);
            LoomwireLogger.LogWarning("RemoteConfig", $"{path} is damaged ({problem}); moved it to {bad} and starting from the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoomwireLogger.LogWarning("RemoteConfig", $"{path} is damaged ({problem}) and could not be moved aside: {e.Message}");
        }
    }

    private void Save()
    {
        var path = SdkEnvironment.StatePath(StateFileName);
        if (path == null) return;
        var values = new JObject();
        foreach (var (k, v) in active.OrderBy(static kv => kv.Key, StringComparer.Ordinal)) values[k] = v;
        var file = new JObject { ["activated"] = JsonLinesFile.Time(SdkEnvironment.Current.Clock.GetUtcNow()), ["values"] = values };
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(tmp, file.ToString(Formatting.Indented) + "\n");
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoomwireLogger.LogWarning("RemoteConfig", $"cannot keep the activated values in {path}: {e.Message}; the next start uses the earlier ones");
        }
    }
}
