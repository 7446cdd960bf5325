using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Corvane.Loomwire.Analytics.StandIns;

/// <summary>The install attribution the service reports: the tracker that brought the user, and the device's id at the service.</summary>
public sealed record Attribution(string TrackerToken, string TrackerName, string Adid);

/// <summary>An event as the attribution service's SDK takes it.</summary>
public sealed class AttributionEvent
{
    public AttributionEvent(string eventToken) => EventToken = eventToken ?? "";

    public string EventToken { get; }

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    public string? TransactionId { get; set; }

    public string? CallbackId { get; set; }

    public List<KeyValuePair<string, string>> CallbackParameters { get; } = new();

    public List<KeyValuePair<string, string>> PartnerParameters { get; } = new();

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }

    public void AddCallbackParameter(string key, string value) => CallbackParameters.Add(new(key ?? "", value ?? ""));

    public void AddPartnerParameter(string key, string value) => PartnerParameters.Add(new(key ?? "", value ?? ""));
}

/// <summary>
/// The attribution service as its SDK behaves at the calls the SDK layer makes: start with the
/// application token (none: it does not start and takes no events), the attribution that arrives
/// on a later frame with the tracker and the device id, events with revenue, callback and partner
/// parameters, transaction and callback ids (an event repeating one of the last ten transaction
/// ids is dropped, as the service does), ad-revenue records, and the advertising-id query (a
/// desktop has none, so the answer is empty). What it would send goes to the "attribution"
/// journal; tokens appear there by their name in the configuration and a fingerprint, never as
/// themselves. The device id is kept in <c>Loomwire/attribution.json</c>.
/// </summary>
public sealed class AttributionSdk
{
    public const string StateFileName = "attribution.json";
    private const int RememberedTransactions = 10;

    private readonly Queue<string> transactions = new();
    private Action<Attribution>? attributionChanged;

    public static AttributionSdk Current => PerEngine.Get<AttributionSdk>();

    public bool IsStarted { get; private set; }

    /// <summary>Null until the service has answered the start.</summary>
    public Attribution? Attribution { get; private set; }

    public string Environment { get; private set; } = "";

    /// <summary>Starts the SDK; the attribution follows on the next frame and is handed to <paramref name="onAttributionChanged"/>.</summary>
    public void Start(string appToken, string environment, Action<Attribution>? onAttributionChanged)
    {
        if (IsStarted) return;
        if (string.IsNullOrWhiteSpace(appToken))
        {
            LoomwireLogger.LogWarning("Attribution", "no application token configured; attribution stays off");
            return;
        }
        IsStarted = true;
        Environment = environment;
        attributionChanged = onAttributionChanged;
        var adid = LoadOrMakeAdid();
        Write(new JObject { ["type"] = "session", ["environment"] = environment, ["adid"] = adid });
        NextFrame.Post(() =>
        {
            Attribution = new Attribution("organic", "Organic", adid);
            attributionChanged?.Invoke(Attribution);
        });
    }

    public void TrackEvent(AttributionEvent e)
    {
        if (!IsStarted)
        {
            LoomwireLogger.LogWarning("Attribution", $"not started; event {TokenNames.Describe(e.EventToken)} dropped");
            return;
        }
        if (!string.IsNullOrEmpty(e.TransactionId))
        {
            if (transactions.Contains(e.TransactionId))
            {
                LoomwireLogger.Log("Attribution", $"event {TokenNames.Describe(e.EventToken)} repeats transaction '{e.TransactionId}'; dropped");
                return;
            }
            transactions.Enqueue(e.TransactionId);
            if (transactions.Count > RememberedTransactions) transactions.Dequeue();
        }
        var record = new JObject
        {
            ["type"] = "event",
            ["event"] = TokenNames.NameOf(e.EventToken),
            ["token"] = Redact.Token(e.EventToken),
        };
        if (e.Revenue is { } revenue)
        {
            record["revenue"] = JsonLinesFile.Value(revenue);
            record["currency"] = e.Currency;
        }
        record["callback_params"] = Pairs(e.CallbackParameters);
        record["partner_params"] = Pairs(e.PartnerParameters);
        if (!string.IsNullOrEmpty(e.TransactionId)) record["transaction_id"] = e.TransactionId;
        if (!string.IsNullOrEmpty(e.CallbackId)) record["callback_id"] = e.CallbackId;
        Write(record);
    }

    public void TrackAdRevenue(string source, double revenue, string currency, string? network, string? adUnit, string? placement)
    {
        if (!IsStarted) return;
        Write(new JObject
        {
            ["type"] = "ad_revenue",
            ["source"] = source,
            ["revenue"] = JsonLinesFile.Value(revenue),
            ["currency"] = currency,
            ["network"] = network,
            ["ad_unit"] = adUnit,
            ["placement"] = placement,
        });
    }

    /// <summary>Answers on the next frame with the device's advertising id: empty, as a desktop has none.</summary>
    public void GetAdvertisingId(Action<string> onAnswer) => NextFrame.Post(() => onAnswer(""));

    private static JObject Pairs(List<KeyValuePair<string, string>> pairs)
    {
        // Later values win, as the service keeps one value per key.
        var o = new JObject();
        foreach (var (k, v) in pairs) o[k] = v;
        return o;
    }

    private static void Write(JObject record) => ServiceJournals.Write(ServiceJournals.Attribution, record);

    private static string LoadOrMakeAdid()
    {
        var path = SdkEnvironment.StatePath(StateFileName);
        if (path != null)
        {
            try
            {
                if (File.Exists(path) && JObject.Parse(File.ReadAllText(path))["adid"] is JValue { Type: JTokenType.String } v
                    && v.Value<string>() is { Length: > 0 and <= 64 } kept)
                    return kept;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                LoomwireLogger.LogWarning("Attribution", $"cannot read {path}: {e.Message}; a new device id is made");
            }
        }
        var adid = Guid.NewGuid().ToString("N");
        if (path == null) return adid;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path + ".tmp", new JObject { ["adid"] = adid }.ToString(Formatting.Indented));
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Loomwire - Attribution -> cannot keep the device id in {path}: {e.Message}");
        }
        return adid;
    }
}

/// <summary>
/// Names of event tokens for logs and journals: a token that the configuration holds is named by
/// its field ("AdGoal1ID", "ucsId"); any other is "event". Tokens themselves are never written.
/// </summary>
public static class TokenNames
{
    public static string NameOf(string? token)
    {
        if (string.IsNullOrEmpty(token) || !EngineContext.HasCurrent) return "event";
        var s = SdkEnvironment.Current.Settings;
        var t = s.AppTrackingManagerConfig;
        var g = s.LW_AppTrackingConfig;
        (string Name, string Token)[] known =
        [
            ("interstitialEventId", t.InterstitialEventId), ("interstitialOppEventId", t.InterstitialOppEventId),
            ("rewardedEventId", t.RewardedEventId), ("rewardedOppEventId", t.RewardedOppEventId), ("ucsId", t.UcsId),
            ("AdGoal1ID", g.AdGoal1ID), ("AdGoal2ID", g.AdGoal2ID), ("AdGoal3ID", g.AdGoal3ID), ("RemoteConfigToken", g.RemoteConfigToken),
        ];
        foreach (var (name, value) in known)
            if (!string.IsNullOrEmpty(value) && string.Equals(value, token, StringComparison.Ordinal)) return name;
        return "event";
    }

    /// <summary>The name and the fingerprint, for log lines.</summary>
    public static string Describe(string? token) => $"'{NameOf(token)}' ({Redact.Token(token)})";
}
