using Corvane.Loomwire;
using Engine;

#pragma warning disable CA1050 // The game reaches the ads through this entry without a namespace.

/// <summary>
/// The game's entry to advertising: show the first configured unit of a format and learn how it
/// ended through <see cref="OnRewardedAdWatched"/> and <see cref="OnInterstitialAdWatched"/>. A
/// format without a configured unit (or a run without the publisher layer) shows nothing and
/// answers false; the ad manager says so once at its start, so no call here ever throws.
/// </summary>
public static class LW_AdUtility
#pragma warning restore CA1050
{
    public delegate void RewardedAdAction(string unitId, string from, AdResult result);

    public delegate void InterstitialAdAction(string unitId, string target, AdResult result);

    private sealed class State
    {
        public RewardedAdAction? RewardedWatched;
        public InterstitialAdAction? InterstitialWatched;
        public string InterstitialPlacement = "";
        public IAdManager? Registered;
    }

    private static State S => PerEngine.Get<State>();

    public static event RewardedAdAction? OnRewardedAdWatched
    {
        add => S.RewardedWatched += value;
        remove => S.RewardedWatched -= value;
    }

    public static event InterstitialAdAction? OnInterstitialAdWatched
    {
        add => S.InterstitialWatched += value;
        remove => S.InterstitialWatched -= value;
    }

    /// <summary>The placement of the last interstitial request.</summary>
    public static string InterstitialPlacement => S.InterstitialPlacement;

    /// <summary>Hooks the ad manager's outcomes to this entry's events; once per engine, when the SDK's services are made.</summary>
    public static void RegisterEvents() => RegisterEvents(Loomwire.AdManager);

    internal static void RegisterEvents(IAdManager? manager)
    {
        var s = S;
        if (manager == null || s.Registered == manager) return;
        s.Registered = manager;
        manager.OnRewardedVideoShowEvent += HandleRewardedAdShow;
        manager.OnInterstitialShowEvent += HandleInterstitialAdShow;
    }

    public static void HandleRewardedAdShow(string unitId, string from, AdResult result) => S.RewardedWatched?.Invoke(unitId, from, result);

    public static void HandleInterstitialAdShow(string unitId, AdResult result)
    {
        var s = S;
        s.InterstitialWatched?.Invoke(unitId, s.InterstitialPlacement, result);
    }

    /// <summary>
    /// Asks for a rewarded video. True when one was ready: it shows and its outcome follows through
    /// <see cref="OnRewardedAdWatched"/>. False when none was: no outcome follows.
    /// </summary>
    public static bool ShowRewardedAd(string from, string placement)
    {
        if (Unit(c => c.RewardedAdUnits) is not { } unit || Loomwire.AdManager is not { } ads) return false;
        var ready = ads.HasRewardedVideo(unit);
        if (ready) LW_AppTrackingAnalyticUtility.SetRewardedAdCount();
        ads.ShowRewardedVideo(unit, from, placement);
        return ready;
    }

    public static bool HasRewardedVideo() =>
        Unit(c => c.RewardedAdUnits) is { } unit && Loomwire.AdManager is { } ads && ads.HasRewardedVideo(unit);

    /// <summary>
    /// Asks for an interstitial. True when one was ready, which does not mean it showed: the spam
    /// window and the gap after the last one may still hold it back.
    /// </summary>
    public static bool ShowInterstitialAd(string placement)
    {
        if (Unit(c => c.InterstitialAdUnits) is not { } unit || Loomwire.AdManager is not { } ads) return false;
        var ready = ads.IsInterstitialReady(unit);
        if (ready) LW_AppTrackingAnalyticUtility.SetInterstitialAdCount();
        S.InterstitialPlacement = placement ?? "";
        ads.ShowInterstitialAd(unit, placement ?? "");
        return ready;
    }

    public static bool IsInterstitialReady() =>
        Unit(c => c.InterstitialAdUnits) is { } unit && Loomwire.AdManager is { } ads && ads.IsInterstitialReady(unit);

    public static void ShowBanner()
    {
        if (Unit(c => c.BannerAdUnits) is { } unit) Loomwire.AdManager?.ShowBanner(unit);
    }

    public static void HideBanner()
    {
        if (Unit(c => c.BannerAdUnits) is { } unit) Loomwire.AdManager?.HideBanner(unit);
    }

    /// <summary>The first unit of a format, or null when there is none (or no running SDK).</summary>
    private static string? Unit(Func<AdManagerConfig, List<AdInfo>> list)
    {
        if (!EngineContext.HasCurrent || Loomwire.AdManagerConfig is not { } config) return null;
        var units = list(config);
        return units.Count > 0 && !string.IsNullOrEmpty(units[0].Id) ? units[0].Id : null;
    }
}
