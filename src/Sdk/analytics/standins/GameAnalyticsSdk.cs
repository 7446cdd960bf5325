using Newtonsoft.Json.Linq;

namespace Corvane.Loomwire.Analytics.StandIns;

/// <summary>
/// The design-event analytics service as its SDK behaves at the calls the SDK layer makes:
/// initialize, design events with and without a value, the event-submission switch (off: events
/// are not sent) and three custom dimensions that ride on every later event. What it would send
/// goes to the "gameanalytics" journal.
/// </summary>
public sealed class GameAnalyticsSdk
{
    private readonly string?[] dimensions = new string?[3];

    public static GameAnalyticsSdk Current => PerEngine.Get<GameAnalyticsSdk>();

    public bool IsInitialized { get; private set; }

    public bool EventSubmissionEnabled { get; private set; } = true;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Send(new JObject { ["category"] = "user" });
    }

    public void SetEnabledEventSubmission(bool enabled) => EventSubmissionEnabled = enabled;

    /// <summary>Dimension 1 to 3; null clears it.</summary>
    public void SetCustomDimension(int dimension, string? value)
    {
        if (dimension is < 1 or > 3) throw new ArgumentOutOfRangeException(nameof(dimension), dimension, "custom dimensions are 1 to 3");
        dimensions[dimension - 1] = value;
    }

    public void NewDesignEvent(string eventId) => Design(eventId, null);

    public void NewDesignEvent(string eventId, float value) => Design(eventId, value);

    private void Design(string eventId, float? value)
    {
        if (!IsInitialized)
        {
            LoomwireLogger.LogWarning("GameAnalytics", $"not initialized; design event '{eventId}' dropped");
            return;
        }
        var record = new JObject { ["category"] = "design", ["event_id"] = eventId };
        if (value is { } v) record["value"] = JsonLinesFile.Value(v);
        for (var i = 0; i < dimensions.Length; i++)
            if (dimensions[i] != null) record["custom_0" + (i + 1)] = dimensions[i];
        Send(record);
    }

    private void Send(JObject record)
    {
        if (!EventSubmissionEnabled) return;
        ServiceJournals.Write(ServiceJournals.GameAnalytics, record);
    }
}
