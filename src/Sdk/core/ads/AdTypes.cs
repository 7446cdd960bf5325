namespace Corvane.Loomwire;

/// <summary>How an advertisement ended, as the game is told. The game's own enumeration has the same names and values.</summary>
public enum AdResult
{
    NONE = 0,
    CLOSE = 1,
    ERROR = 2,
    REWARD = 3,
}

/// <summary>The state of an ad request; its member name is the second half of an event name ("AD_INT_REQ_ERROR").</summary>
public enum AdRequestStatus
{
    NONE = 0,
    REQUESTING = 1,
    NO_FILL = 2,
    FILLED = 3,
    ERROR = 4,
}

/// <summary>The ad events of the SDK; each member's name is (the first half of) the analytics event's name.</summary>
public enum AdAnalyticEvents
{
    AD_INT_REQ = 0,
    AD_INT_SHOW = 1,
    AD_INT_TIMEOUT = 2,
    AD_REW_REQ = 3,
    AD_REW_SHOW = 4,
    AD_REW_TIMEOUT = 5,
    AD_BANNER_REQ = 6,
    AD_BANNER_SHOW = 7,
    AD_INT_START = 8,
    AD_REW_START = 9,
    AD_INT_START_FAIL = 10,
    AD_REW_START_FAIL = 11,
    AD_INT_OPP = 12,
    AD_REW_OPP = 13,
    AD_INT_EOPP = 14,
}

/// <summary>The advertising service: the mediation SDK, loading with back-off, pacing, banner, and the events around each show.</summary>
public interface IAdManager
{
    /// <summary>Never raised by the ad manager of this build.</summary>
    event Action? Restarted;

    /// <summary>Whether the gap after the last interstitial (or the start) is still running.</summary>
    bool IsInInterstitialShowGap { get; }

    event Action? SdkInitialized;

    void InitializeMediationSDK();

    bool IsMediationSdkInitialized();

    /// <summary>Creates and shows the banner once the mediation SDK is up (at once when it already is).</summary>
    void TryToCreateBanner();

    void Initialize();

    string GetCountryCode();

    void Restart();

    /// <summary>A banner loaded: its unit and its height (always 0).</summary>
    event Action<string, float>? OnBannerLoadedEvent;

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    void DestroyBanner(string adUnitId);

    /// <summary>An interstitial ended: its unit and how.</summary>
    event Action<string, AdResult>? OnInterstitialShowEvent;

    void ShowInterstitialAd(string adUnitId, string placement);

    bool IsInterstitialReady(string adUnitId);

    /// <summary>A rewarded ad ended: its unit, the placement it was asked from, and how.</summary>
    event Action<string, string, AdResult>? OnRewardedVideoShowEvent;

    void ShowRewardedVideo(string adUnitId, string from, string placement);

    bool HasRewardedVideo(string adUnitId);
}
