namespace Corvane.Loomwire;

/// <summary>How an advertisement ended, as the game is told. The game's own enumeration has the same names and values.</summary>
public enum AdResult
{
    NONE = 0,
    CLOSE = 1,
    ERROR = 2,
    REWARD = 3,
}

/// <summary>The advertising service: the mediation SDK, loading with back-off, pacing, banner, and the events around each show.</summary>
public interface IAdManager
{
    event Action? Restarted;

    bool IsInInterstitialShowGap { get; }

    event Action? SdkInitialized;

    void InitializeMediationSDK();

    bool IsMediationSdkInitialized();

    void TryToCreateBanner();

    void Initialize();

    string GetCountryCode();

    void Restart();

    event Action<string, float>? OnBannerLoadedEvent;

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    void DestroyBanner(string adUnitId);

    event Action<string, AdResult>? OnInterstitialShowEvent;

    void ShowInterstitialAd(string adUnitId, string placement);

    bool IsInterstitialReady(string adUnitId);

    event Action<string, string, AdResult>? OnRewardedVideoShowEvent;

    void ShowRewardedVideo(string adUnitId, string from, string placement);

    bool HasRewardedVideo(string adUnitId);
}

/// <summary>The user's decision about personal data, as the consent service reports it.</summary>
public enum ConsentStatus
{
    /// <summary>No decision asked for: no consent dialog applies to this user.</summary>
    Unknown = 0,
    Consented = 1,
    Denied = 2,
}

/// <summary>The consent service.</summary>
public interface IGDPRManager
{
    bool CanCollectPersonalInfo();

    bool ShouldShowConsentDialog();

    /// <summary>Asks (when a dialog applies) and reports the status.</summary>
    void HandleConsent(Action<ConsentStatus> onStatus);
}

/// <summary>Game-services sign-in, scores, achievements and their screens.</summary>
public interface ISocialPlatformManager
{
    event Action<bool>? AuthenticateCallback;

    event Action<long, string, bool>? ReportScoreCalback;

    event Action<string, double, bool>? ReportProgressCallback;

    event Action<string, int, bool>? IncrementAchievementCallback;

    /// <summary>The player was signed in when the application last went to the background, or signed in since.</summary>
    bool IsLoggedin { get; set; }

    bool IsAuthenticated { get; }

    void Initialize(bool logEnabled);

    void Authenticate(Action<bool>? callback);

    void ReportScore(long score, string boardID);

    void ReportProgress(string achievementID, double progress);

    void IncrementAchievement(string achievementID, int steps);

    void SignOut();

    void ShowLeaderboards();

    void ShowAchievements();

    void OnApplicationPause(bool paused);
}
