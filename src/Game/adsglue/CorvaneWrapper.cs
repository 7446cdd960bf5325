using Corvane.Loomwire;
using Engine;
using Sdk = global::Corvane.Loomwire.Loomwire;

namespace Veltro.Wrappers.Corvane;

/// <summary>How an advertisement ended. The publisher layer's enumeration has the same names and values; results pass over unchanged.</summary>
public enum AdResult
{
    NONE = 0,
    CLOSE = 1,
    ERROR = 2,
    REWARD = 3,
}

/// <summary>
/// The game's one door to the publisher layer: advertising, analytics and attribution (each a
/// direct call into <see cref="LW_AdUtility"/>, <see cref="LW_AnalyticsUtility"/> or
/// <see cref="LW_AppTrackingAnalyticUtility"/>), the game services (sign-in, scores, achievements
/// and their screens) and the parameters of the link the game was opened with. The layer's ad
/// outcomes come back as this wrapper's events, in the game's <see cref="AdResult"/>; the wrapper
/// hooks itself to the layer the first time it is used in a run.
/// </summary>
public static class CorvaneWrapper
{
    public delegate void RewardedAdAction(string unitId, string from, AdResult result);

    public delegate void InterstitialAdAction(string unitId, string target, AdResult result);

    private sealed class Hooks
    {
        public RewardedAdAction? RewardedAdWatched;
        public InterstitialAdAction? InterstitialAdWatched;
        public Action<string, float>? BannerLoaded;

        public Hooks()
        {
            LW_AdUtility.OnRewardedAdWatched += (unit, from, result) => RewardedAdWatched?.Invoke(unit, from, (AdResult)(int)result);
            LW_AdUtility.OnInterstitialAdWatched += (unit, target, result) => InterstitialAdWatched?.Invoke(unit, target, (AdResult)(int)result);
            Sdk.AdManager.OnBannerLoadedEvent += (unit, height) => BannerLoaded?.Invoke(unit, height);
        }
    }

    private static Hooks H => EngineContext.Current.GetOrCreate(static _ => new Hooks());

    /// <summary>A rewarded video ended: its unit, the placement tag it was asked for, and how.</summary>
    public static event RewardedAdAction? RewardedAdWatched
    {
        add => H.RewardedAdWatched += value;
        remove => H.RewardedAdWatched -= value;
    }

    /// <summary>An interstitial ended: its unit, the placement it was asked for, and how.</summary>
    public static event InterstitialAdAction? InterstitialAdWatched
    {
        add => H.InterstitialAdWatched += value;
        remove => H.InterstitialAdWatched -= value;
    }

    public static event Action<string, float>? BannerLoaded
    {
        add => H.BannerLoaded += value;
        remove => H.BannerLoaded -= value;
    }

    /// <summary>True when a video was ready: it shows and its outcome comes through <see cref="RewardedAdWatched"/>. False: none was, no outcome follows.</summary>
    public static bool ShowRewardedAd(string from)
    {
        _ = H;
        return LW_AdUtility.ShowRewardedAd(from, "");
    }

    public static bool HasRewardedVideo() => LW_AdUtility.HasRewardedVideo();

    /// <summary>True when an interstitial was ready; the layer's pacing may still hold it back.</summary>
    public static bool ShowInterstitialAd(string target)
    {
        _ = H;
        return LW_AdUtility.ShowInterstitialAd(target);
    }

    public static void HideBanner() => LW_AdUtility.HideBanner();

    /// <summary>The layer creates and shows the banner as soon as it can.</summary>
    public static void TryToCreateBanner() => Sdk.AdManager.TryToCreateBanner();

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
