using Sdk = global::Corvane.Loomwire.Loomwire;

namespace Veltro.Wrappers.Corvane;

/// <summary>
/// The game's one door to the publisher layer: the analytics and attribution calls (direct calls
/// into <see cref="LW_AnalyticsUtility"/> or <see cref="LW_AppTrackingAnalyticUtility"/>), the game
/// services (sign-in, scores, achievements and their screens) and the parameters of the link
/// the game was opened with.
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

    public static bool IsSignedInToGameServices => Sdk.SocialPlatformManager.IsAuthenticated;

    /// <summary>Tells whether a sign-in to the game services succeeded.</summary>
    public static event Action<bool>? GameServicesSignedIn
    {
        add => Sdk.SocialPlatformManager.AuthenticateCallback += value;
        remove => Sdk.SocialPlatformManager.AuthenticateCallback -= value;
    }

    /// <summary>Signs in to the game services, unless signed in or a sign-in is under way.</summary>
    public static void SignInToGameServices() => Sdk.SocialPlatformManager.Authenticate(null);

    /// <summary>Reports a score to a leaderboard; dropped while not signed in.</summary>
    public static void ReportScore(long score, string boardId) => Sdk.SocialPlatformManager.ReportScore(score, boardId);

    /// <summary>Reports progress (0..100) on an achievement; dropped while not signed in.</summary>
    public static void ReportAchievementProgress(string achievementId, double progress) => Sdk.SocialPlatformManager.ReportProgress(achievementId, progress);

    /// <summary>The game services' leaderboard screen, or a sign-in when not signed in.</summary>
    public static void ShowLeaderboards() => Sdk.SocialPlatformManager.ShowLeaderboards();

    /// <summary>The game services' achievement screen, or a sign-in when not signed in.</summary>
    public static void ShowAchievements() => Sdk.SocialPlatformManager.ShowAchievements();

    /// <summary>A parameter of the link the game was opened with; "" when absent.</summary>
    public static string GetDeepLinkParameter(string key) => DeepLinkManager.GetDeepLinkParameter(key);
}
