namespace Veltro.Wrappers.Corvane;

/// <summary>
/// The game's one door to the publisher layer. For now it carries the analytics and attribution
/// calls; each is a direct call into <see cref="LW_AnalyticsUtility"/> or <see cref="LW_AppTrackingAnalyticUtility"/>.
/// </summary>
public static class CorvaneWrapper
{
    public static void SendEvent(string eventName, bool withGameProgressTracing) =>
        LW_AnalyticsUtility.SendEvent(eventName, withGameProgressTracing);

    public static void SendEventWithParameters(string eventName, Dictionary<string, object> parameters, bool withGameProgressTracing) =>
        LW_AnalyticsUtility.SendEventWithParameters(eventName, parameters, withGameProgressTracing);

    public static void SetUserProperties(Dictionary<string, string> dictionary) =>
        LW_AnalyticsUtility.SetUserProperties(dictionary);

    /// <summary>An attribution event by its token, each pair as a callback parameter.</summary>
    public static void SendAppTrackingAnalyticEvent(string eventToken, bool withGameProgressTracing, params (string Key, string Value)[] parameters) =>
        LW_AppTrackingAnalyticUtility.SendAppTrackingAnalyticEvent(eventToken, withGameProgressTracing, parameters);

    public static void SendAppTrackingAnalyticEventWithTransactionIDAndRevenue(string eventToken, string transactionID, double revenue, string currency, bool withGameProgressTracing, params (string Key, string Value)[] parameters) =>
        LW_AppTrackingAnalyticUtility.SendAppTrackingAnalyticEventWithTransactionIDAndRevenue(eventToken, transactionID, revenue, currency, withGameProgressTracing, parameters);
}
