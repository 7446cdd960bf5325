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
}
