using Newtonsoft.Json.Linq;

namespace Corvane.Loomwire.Analytics.StandIns;

/// <summary>
/// The app-event service as its SDK behaves at the calls the SDK layer makes: initialization that
/// calls back on a later frame, app activation, app events with a value to sum and parameters,
/// and the advertiser-id collection switch, which every app event reports. Events before the
/// initialization are refused, as the real SDK does. What it would send goes to the "facebook" journal.
/// </summary>
public sealed class FacebookSdk
{
    private bool initializing;

    public static FacebookSdk Current => PerEngine.Get<FacebookSdk>();

    public bool IsInitialized { get; private set; }

    public bool AdvertiserIdCollectionEnabled { get; private set; } = true;

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs on the next frame.</summary>
    public void Init(Action? onInitComplete)
    {
        if (IsInitialized || initializing)
        {
            if (onInitComplete != null) NextFrame.Post(onInitComplete);
            return;
        }
        initializing = true;
        NextFrame.Post(() =>
        {
            initializing = false;
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp()
    {
        if (!IsInitialized) return;
        ServiceJournals.Write(ServiceJournals.Facebook, new JObject { ["type"] = "activate_app" });
    }

    public void SetAdvertiserIDCollectionEnabled(bool enabled) => AdvertiserIdCollectionEnabled = enabled;

    public void LogAppEvent(string name, float? valueToSum, IEnumerable<KeyValuePair<string, object>>? parameters)
    {
        if (!IsInitialized) return;
        var record = new JObject { ["type"] = "app_event", ["name"] = name };
        if (valueToSum is { } v) record["value_to_sum"] = JsonLinesFile.Value(v);
        record["params"] = parameters == null ? new JObject() : JsonLinesFile.Value(parameters);
        record["advertiser_id_collection"] = AdvertiserIdCollectionEnabled;
        ServiceJournals.Write(ServiceJournals.Facebook, record);
    }
}
