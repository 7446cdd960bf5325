using Engine;

namespace Veltro.Wrappers.Corvane;

/// <summary>
/// The game's one door to the publisher layer. For now it carries the analytics calls; each
/// is a direct call into <see cref="LW_AnalyticsUtility"/>.
/// </summary>
public static class CorvaneWrapper
{
    public static void SendEvent(string eventName, bool withGameProgressTracing) =>
        LW_AnalyticsUtility.SendEvent(eventName, withGameProgressTracing);

    public static void SendEventWithParameters(string eventName, Dictionary<string, object> parameters, bool withGameProgressTracing) =>
        LW_AnalyticsUtility.SendEventWithParameters(eventName, parameters, withGameProgressTracing);

    public static void SetUserProperties(Dictionary<string, string> dictionary) =>
        LW_AnalyticsUtility.SetUserProperties(dictionary);

    /// <summary>An attribution event by its token. Until the attribution layer is in, the log keeps what it would receive.</summary>
    public static void SendAppTrackingAnalyticEvent(string eventToken, bool withGameProgressTracing, Dictionary<string, string> parameters) =>
        Log.Info($"CorvaneWrapper: attribution event {eventToken} ({parameters?.Count ?? 0} parameters)");
}
