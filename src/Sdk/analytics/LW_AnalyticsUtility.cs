using AnalyticBindings;
using Corvane.Loomwire;
using Corvane.Loomwire.Analytics;
using Engine;

/// <summary>
/// The publisher layer's one entry for analytics, used by the game (through its wrapper) and by
/// the layer's own services. Each call is first written, as asked, to <c>Analytics/events.jsonl</c>
/// in the data directory (the record of what the game asked to send), then handed to the
/// analytics fan-out, which sends it to the services once the layer is up (their journals show
/// what each received). With tracing, the game-progress tracing parameters ride along; in a
/// caller's own map the caller's keys win. Nothing here throws to the caller.
/// </summary>
#pragma warning disable CA1050 // The game calls this entry without a namespace.
public static class LW_AnalyticsUtility
#pragma warning restore CA1050
{
    private sealed class State
    {
        public readonly Dictionary<string, string> UserProperties = new(StringComparer.Ordinal);
    }

    /// <summary>Source of the record times: the SDK's wall clock (tests set a fixed one).</summary>
    public static TimeProvider Clock
    {
        get => EngineContext.HasCurrent ? SdkEnvironment.Current.Clock : EngineContext.SystemWallClock;
        set
        {
            if (EngineContext.HasCurrent) SdkEnvironment.Current.Clock = value ?? EngineContext.SystemWallClock;
        }
    }

    /// <summary>The user properties set so far in this run.</summary>
    public static IReadOnlyDictionary<string, string> UserProperties =>
        PerEngine.TryGet<State>()?.UserProperties ?? new Dictionary<string, string>();

    private static Corvane.Loomwire.Production.AnalyticManager Manager => Loomwire.AnalyticManager;

    public static void SendEvent(string eventName, bool withGameProgressTracing) =>
        Guard(eventName, () =>
        {
            Record(eventName, null, null);
            if (withGameProgressTracing) Manager.SendEvent(eventName, InGameAnalyticsProvider.GetGameProgressTracingParameters());
            else Manager.SendEvent(eventName, AllPlatforms());
        });

    public static void SendEvent(string eventName, bool withGameProgressTracing, AnalyticPlatform[] toPlatforms) =>
        Guard(eventName, () =>
        {
            var platforms = toPlatforms ?? AllPlatforms();
            Record(eventName, null, platforms);
            if (withGameProgressTracing) Manager.SendEvent(eventName, InGameAnalyticsProvider.GetGameProgressTracingParameters(), platforms);
            else Manager.SendEvent(eventName, platforms);
        });

    public static void SendEventWithValue(string eventName, float value) =>
        Guard(eventName, () =>
        {
            Record(eventName, new Dictionary<string, object> { ["Value"] = value }, null);
            Manager.SendEvent(eventName, value, AllPlatforms());
        });

    /// <summary>With tracing, the tracing parameters are added to <paramref name="parameters"/>; keys already there win.</summary>
    public static void SendEventWithParameters(string eventName, Dictionary<string, object> parameters, bool withGameProgressTracing) =>
        Guard(eventName, () =>
        {
            Record(eventName, parameters, null);
            if (parameters == null) return;
            if (withGameProgressTracing) AddTracingParameters(parameters);
            Manager.SendEvent(eventName, parameters);
        });

    public static void SendEventWithParameters(string eventName, Dictionary<string, object> parameters, bool withGameProgressTracing, AnalyticPlatform[] platforms) =>
        Guard(eventName, () =>
        {
            var to = platforms ?? AllPlatforms();
            Record(eventName, parameters, to);
            if (parameters == null) return;
            if (withGameProgressTracing) AddTracingParameters(parameters);
            Manager.SendEvent(eventName, parameters, to);
        });

    public static void SetUserProperties(Dictionary<string, string> dictionary) =>
        Guard("SetUserProperties", () =>
        {
            if (dictionary == null || !EngineContext.HasCurrent) return;
            var kept = PerEngine.Get<State>().UserProperties;
            foreach (var (key, value) in dictionary) kept[key] = value;
            Manager.SetUserProperties(dictionary);
        });

    public static void SetUserProperty(string property, string value) =>
        Guard("SetUserProperty", () =>
        {
            if (!EngineContext.HasCurrent) return;
            PerEngine.Get<State>().UserProperties[property] = value;
            Manager.SetUserProperty(property, value);
        });

    private static AnalyticPlatform[] AllPlatforms() => [AnalyticPlatform.GameAnalytics, AnalyticPlatform.Firebase, AnalyticPlatform.Facebook];

    private static void AddTracingParameters(Dictionary<string, object> parameters)
    {
        foreach (var (key, value) in InGameAnalyticsProvider.GetGameProgressTracingParameters()) parameters.TryAdd(key, value);
    }

    private static void Record(string eventName, IEnumerable<KeyValuePair<string, object>>? parameters, AnalyticPlatform[]? platforms) =>
        AnalyticsEventLog.Append(Clock.GetUtcNow(), eventName ?? "", parameters, platforms);

    private static void Guard(string what, Action action)
    {
        // Calls made after the engine is gone (a quit handler that runs late) have nowhere to go.
        if (!EngineContext.HasCurrent) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            LoomwireLogger.LogError("Exception in LW_AnalyticsUtility.SendEvent -> " + e.Message + " " + e.StackTrace + " (" + what + ")");
        }
    }
}
