using Corvane.Loomwire;
using Corvane.Loomwire.Analytics;
using Engine;

/// <summary>
/// The publisher layer's one entry for analytics, used by the game (through its wrapper) and by
/// the layer's own services. For now every event is appended as one JSON line to
/// <c>Analytics/events.jsonl</c> in the data directory; the entry points stay as they are when the
/// services behind them arrive. Nothing here throws to the caller.
/// </summary>
#pragma warning disable CA1050 // The game calls this entry without a namespace.
public static class LW_AnalyticsUtility
#pragma warning restore CA1050
{
    private static readonly AnalyticPlatform[] allPlatforms = [AnalyticPlatform.GameAnalytics, AnalyticPlatform.Firebase, AnalyticPlatform.Facebook];
    private static readonly Dictionary<string, string> userProperties = new(StringComparer.Ordinal);

    /// <summary>Source of the event times; tests set a fixed one.</summary>
#pragma warning disable RS0030 // to move onto the engine's wall clock (WallClock) with the layer's rework
    public static TimeProvider Clock { get; set; } = TimeProvider.System;
#pragma warning restore RS0030

    /// <summary>The user properties set so far in this run.</summary>
    public static IReadOnlyDictionary<string, string> UserProperties => userProperties;

    public static void SendEvent(string eventName, bool withGameProgressTracing) =>
        Guard(eventName, () => Write(eventName, withGameProgressTracing ? TracingParameters() : null, null));

    public static void SendEvent(string eventName, bool withGameProgressTracing, AnalyticPlatform[] toPlatforms) =>
        Guard(eventName, () => Write(eventName, withGameProgressTracing ? TracingParameters() : null, toPlatforms ?? allPlatforms));

    public static void SendEventWithValue(string eventName, float value) =>
        Guard(eventName, () => Write(eventName, new Dictionary<string, object> { ["Value"] = value }, null));

    /// <summary>With tracing, the tracing parameters are added to <paramref name="parameters"/>; keys already there win.</summary>
    public static void SendEventWithParameters(string eventName, Dictionary<string, object> parameters, bool withGameProgressTracing) =>
        Guard(eventName, () =>
        {
            if (withGameProgressTracing) AddTracingParameters(parameters);
            Write(eventName, parameters, null);
        });

    public static void SendEventWithParameters(string eventName, Dictionary<string, object> parameters, bool withGameProgressTracing, AnalyticPlatform[] platforms) =>
        Guard(eventName, () =>
        {
            if (withGameProgressTracing) AddTracingParameters(parameters);
            Write(eventName, parameters, platforms ?? allPlatforms);
        });

    public static void SetUserProperties(Dictionary<string, string> dictionary) =>
        Guard("SetUserProperties", () =>
        {
            if (dictionary == null) return;
            foreach (var (key, value) in dictionary) userProperties[key] = value;
        });

    public static void SetUserProperty(string property, string value) =>
        Guard("SetUserProperty", () => userProperties[property] = value);

    // The game-progress tracing parameters join here once their provider exists; until then
    // tracing adds nothing and the caller's parameters go out as given.
    private static Dictionary<string, object>? TracingParameters() => null;

    private static void AddTracingParameters(Dictionary<string, object>? parameters)
    {
        var tracing = TracingParameters();
        if (parameters == null || tracing == null) return;
        foreach (var (key, value) in tracing) parameters.TryAdd(key, value);
    }

    private static void Write(string eventName, IEnumerable<KeyValuePair<string, object>>? parameters, AnalyticPlatform[]? platforms) =>
        AnalyticsEventLog.Append(Clock.GetUtcNow(), eventName ?? "", parameters, platforms);

    private static void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("Exception in LW_AnalyticsUtility.SendEvent -> " + e.Message + " " + e.StackTrace + " (" + what + ")");
        }
    }
}
