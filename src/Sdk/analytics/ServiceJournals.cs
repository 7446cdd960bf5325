using Engine;
using Newtonsoft.Json.Linq;

namespace Corvane.Loomwire.Analytics;

/// <summary>
/// What each outside service received, one journal per service: <c>Analytics/&lt;service&gt;.jsonl</c>
/// in the data directory, a JSON object per line, typed as that service's SDK types it. With a
/// collector configured every line also goes to the outbox for delivery (<see cref="CollectorUplink"/>).
/// Keys and tokens never appear here: tokens are written as the name they have in the configuration
/// (see <see cref="StandIns.TokenNames"/>).
/// </summary>
public static class ServiceJournals
{
    public const string GameAnalytics = "gameanalytics";
    public const string Firebase = "firebase";
    public const string Facebook = "facebook";
    public const string Attribution = "attribution";
    public const string Mediation = "mediation";
    public const string Pixels = "pixels";

    /// <summary>Full path of a service's journal in the running engine, or null when the run keeps nothing.</summary>
    public static string? PathOf(string service)
    {
        if (!EngineContext.HasCurrent) return null;
        var dir = Application.PersistentDataPath;
        return dir.Length == 0 ? null : Path.Combine(dir, AnalyticsEventLog.FolderName, service + ".jsonl");
    }

    /// <summary>Writes one record of <paramref name="service"/>; "time" is put first. Never throws.</summary>
    public static void Write(string service, JObject record)
    {
        if (!EngineContext.HasCurrent) return;
        var line = new JObject { ["time"] = JsonLinesFile.Time(SdkEnvironment.Current.Clock.GetUtcNow()) };
        foreach (var p in record.Properties()) line[p.Name] = p.Value;
        var path = PathOf(service);
        if (path != null) JsonLinesFile.Append(path, JsonLinesFile.Compact(line), $"a {service} record");
        CollectorUplink.Offer(service, line);
    }
}
