using System.Globalization;
using System.Text;
using Engine;
using Newtonsoft.Json;

namespace Corvane.Loomwire.Analytics;

/// <summary>
/// The record of what the game asked the SDK to send: <c>Analytics/events.jsonl</c> in the data
/// directory, one JSON object per line: <c>{"time":…,"name":…,"parameters":{…}}</c>, plus
/// <c>"platforms"</c> when the event was addressed to some services only. What each service
/// then received is in its own journal beside it (<see cref="ServiceJournals"/>).
/// </summary>
internal static class AnalyticsEventLog
{
    public const string FolderName = "Analytics";
    public const string FileName = "events.jsonl";

    /// <summary>Full path of the events file of the running engine, or null when the run keeps nothing.</summary>
    public static string? CurrentPath
    {
        get
        {
            if (!EngineContext.HasCurrent) return null;
            var dir = Application.PersistentDataPath;
            return dir.Length == 0 ? null : Path.Combine(dir, FolderName, FileName);
        }
    }

    public static void Append(DateTimeOffset time, string name, IEnumerable<KeyValuePair<string, object>>? parameters, IReadOnlyList<AnalyticPlatform>? platforms)
    {
        var path = CurrentPath;
        if (path == null) return;
        JsonLinesFile.Append(path, Format(time, name, parameters, platforms), $"analytics event '{name}'");
    }

    internal static string Format(DateTimeOffset time, string name, IEnumerable<KeyValuePair<string, object>>? parameters, IReadOnlyList<AnalyticPlatform>? platforms)
    {
        var sb = new StringBuilder(128);
        using (var sw = new StringWriter(sb, CultureInfo.InvariantCulture))
        using (var w = new JsonTextWriter(sw) { Formatting = Formatting.None, Culture = CultureInfo.InvariantCulture })
        {
            w.WriteStartObject();
            w.WritePropertyName("time");
            w.WriteValue(time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WritePropertyName("name");
            w.WriteValue(name);
            w.WritePropertyName("parameters");
            w.WriteStartObject();
            if (parameters != null)
            {
                foreach (var (key, value) in parameters)
                {
                    w.WritePropertyName(key ?? "");
                    WriteValue(w, value);
                }
            }
            w.WriteEndObject();
            if (platforms != null)
            {
                w.WritePropertyName("platforms");
                w.WriteStartArray();
                foreach (var p in platforms) w.WriteValue(p.ToString());
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return sb.ToString();
    }

    // Plain values keep their JSON type; anything else is written as its invariant text, so no
    // caller's object (a loop, a throwing property) can break the line.
    private static void WriteValue(JsonTextWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(); break;
            case string s: w.WriteValue(s); break;
            case bool b: w.WriteValue(b); break;
            case int i: w.WriteValue(i); break;
            case long l: w.WriteValue(l); break;
            case short sh: w.WriteValue(sh); break;
            case byte by: w.WriteValue(by); break;
            case uint ui: w.WriteValue(ui); break;
            case ulong ul: w.WriteValue(ul); break;
            case float f: w.WriteValue(f); break;
            case double d: w.WriteValue(d); break;
            case decimal m: w.WriteValue(m); break;
            default: w.WriteValue(TextOf(value)); break;
        }
    }

    private static string TextOf(object value)
    {
        try
        {
            return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }
        catch (Exception e)
        {
            return $"<{value.GetType().Name}: {e.Message}>";
        }
    }
}
