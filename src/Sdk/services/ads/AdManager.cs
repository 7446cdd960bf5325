using System.Globalization;
using AnalyticBindings;
using BIToLWOverFirestore;
using Corvane.Loomwire.Ads.StandIns;
using Corvane.Loomwire.ATTrackingHelper;
using Corvane.Loomwire.LoomwireCommon.AnalyticManager.Classes;
using Corvane.Loomwire.User;
using Engine;

namespace Corvane.Loomwire.Production;

/// <summary>
/// Drives the mediation service: starts it with every configured ad unit, keeps one interstitial
/// and one rewarded ad loaded (after a failed load the next request waits 2, 4, 8 … 64 seconds,
/// and a fill resets that), places the banner at the bottom, holds interstitials back inside the
/// one-second spam window and the gap after the last one ("InterstitialShowGap" of the remote
/// configuration), and around every show records counters, lifetime-value estimates and the ad
/// events of analytics and attribution. The game learns the outcome through
/// <see cref="OnInterstitialShowEvent"/> and <see cref="OnRewardedVideoShowEvent"/>: a refused
/// show (too soon, gap running, nothing loaded) reports nothing at all.
/// <para>
/// Times are the engine's unscaled seconds. Time spent in the background is kept apart so the
/// opportunity measures count play time only. Exceptions in the bookkeeping are logged and the
/// show goes on.
/// </para>
/// </summary>
public sealed class AdManager : IAdManager
{
    public const string Platform = "AppLovin";

    /// <summary>The load back-off in seconds by attempt; the first entry is never waited.</summary>
    private readonly int[] requestGaps = [1, 2, 4, 8, 16, 32, 64];

    private string interstitialAdUnitId = "";
    private string rewardedAdUnitId = "";
    private string bannerAdUnitId = "";
    private string richMediaAdUnitId = "";
    private int intReqAttempt;
    private int rvReqAttempt;
    private string rewardedWatchedFrom = "";
    private AdResult result;
    private string[] units = [];
    private float interstitialGapTimer;
    private float interstitialSpamPreventTimer = -1f;
    private float rewardedSpamPreventTimer = -1f;
    private float backgroundTimeCounter;
    private float totalBackgroundTime;
    private float interstitialBackgroundMark;
    private float rewardedBackgroundMark;
    private int sessionStartedIntCount;
    private int sessionStartedRVCount;
    private AdRequestFillData? bannerFillData;
    private AdRequestFillData? interstitialFillData;
    private AdRequestFillData? rewardedFillData;
    private float bannerReqTime;
    private float intReqTime;
    private float rvReqTime;
    private bool initialized;

    /// <summary>Never raised by this ad manager.</summary>
    public event Action? Restarted
    {
        add { }
        remove { }
    }

    public event Action? SdkInitialized;

    public event Action<string, float>? OnBannerLoadedEvent;

    public event Action<string, AdResult>? OnInterstitialShowEvent;

    public event Action<string, string, AdResult>? OnRewardedVideoShowEvent;

    private static MediationSdk Sdk => MediationSdk.Current;

    private static float Now => Time.UnscaledTime;

    /// <summary>
    /// Seconds from an interstitial's close (or the start) to the next one: "InterstitialShowGap" of
    /// the remote configuration, which the SDK's registry hands in; 30 without it.
    /// </summary>
    public Func<float> InterstitialShowGap { get; set; } = static () => 30f;

    public bool IsInInterstitialShowGap => Now - interstitialGapTimer < InterstitialShowGap();

    /// <summary>Seconds until the interstitial gap is over; 0 once it is.</summary>
    public float InterstitialGapLeft => Math.Max(0f, InterstitialShowGap() - (Now - interstitialGapTimer));

    /// <summary>Load attempts of each full-screen format since its last fill.</summary>
    public int InterstitialRequestAttempt => intReqAttempt;

    public int RewardedRequestAttempt => rvReqAttempt;

    /// <summary>Play seconds spent in the background since the process started.</summary>
    public float TotalBackgroundTime => totalBackgroundTime;

    public string InterstitialAdUnitId => interstitialAdUnitId;

    public string RewardedAdUnitId => rewardedAdUnitId;

    public string BannerAdUnitId => bannerAdUnitId;

    public string RichMediaAdUnitId => richMediaAdUnitId;

    /// <summary>Unscaled times of the last ad request per format (kept for debugging; no event reports them).</summary>
    public (float Banner, float Interstitial, float Rewarded) LastRequestTimes => (bannerReqTime, intReqTime, rvReqTime);

    public AdRequestFillData? InterstitialFillData => interstitialFillData;

    public AdRequestFillData? RewardedFillData => rewardedFillData;

    public AdRequestFillData? BannerFillData => bannerFillData;

    // ---- start ----

    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        var sdk = Sdk;
        sdk.OnSdkInitializedEvent += OnSdkInitialized;
        sdk.Banners.OnAdLoadedEvent += OnBannerLoaded;
        sdk.Banners.OnAdLoadFailedEvent += OnBannerLoadFailed;
        sdk.Banners.OnAdClickedEvent += Nothing;
        sdk.Banners.OnAdRevenuePaidEvent += OnBannerRevenuePaid;
        sdk.Interstitial.OnAdLoadedEvent += OnInterstitialLoaded;
        sdk.Interstitial.OnAdLoadFailedEvent += OnInterstitialLoadFailed;
        sdk.Interstitial.OnAdDisplayedEvent += Nothing;
        sdk.Interstitial.OnAdClickedEvent += Nothing;
        sdk.Interstitial.OnAdHiddenEvent += OnInterstitialHidden;
        sdk.Interstitial.OnAdDisplayFailedEvent += OnInterstitialDisplayFailed;
        sdk.Interstitial.OnAdRevenuePaidEvent += OnInterstitialRevenuePaid;
        sdk.Rewarded.OnAdLoadedEvent += OnRewardedLoaded;
        sdk.Rewarded.OnAdLoadFailedEvent += OnRewardedLoadFailed;
        sdk.Rewarded.OnAdDisplayedEvent += Nothing;
        sdk.Rewarded.OnAdClickedEvent += Nothing;
        sdk.Rewarded.OnAdRevenuePaidEvent += OnRewardedRevenuePaid;
        sdk.Rewarded.OnAdHiddenEvent += OnRewardedHidden;
        sdk.Rewarded.OnAdDisplayFailedEvent += OnRewardedDisplayFailed;
        sdk.Rewarded.OnAdReceivedRewardEvent += OnRewardReceived;
        sdk.Banners.OnAdLoadedEvent += SetBannerBackgroundOnce;
        InitializeMediationSDK();
    }

    private static void Nothing(string adUnitId, MediationAdInfo info) { }

    private void SetBannerBackgroundOnce(string adUnitId, MediationAdInfo info)
    {
        Sdk.Banners.OnAdLoadedEvent -= SetBannerBackgroundOnce;
        var color = Loomwire.Instance?.BannerBackgroundColor ?? new Color(1f, 1f, 1f, 1f);
        Sdk.SetBannerBackgroundColor(adUnitId, color);
    }

    public void InitializeMediationSDK()
    {
        var config = Loomwire.AdManagerConfig ?? new AdManagerConfig();
        var sdk = Sdk;
        sdk.SetSdkKey(config.SDKKey);
        units = new string[config.BannerAdUnits.Count + config.InterstitialAdUnits.Count + config.RewardedAdUnits.Count + config.RichMediaAdUnits.Count];
        interstitialAdUnitId = First(config.InterstitialAdUnits);
        rewardedAdUnitId = First(config.RewardedAdUnits);
        bannerAdUnitId = First(config.BannerAdUnits);
        richMediaAdUnitId = First(config.RichMediaAdUnits);
        var i = 0;
        foreach (var list in new[] { config.BannerAdUnits, config.InterstitialAdUnits, config.RewardedAdUnits, config.RichMediaAdUnits })
            foreach (var unit in list) units[i++] = unit.Id;
        var missing = new List<string>();
        if (interstitialAdUnitId.Length == 0) missing.Add("interstitial");
        if (rewardedAdUnitId.Length == 0) missing.Add("rewarded");
        if (bannerAdUnitId.Length == 0) missing.Add("banner");
        // Said once: every later call for such a format quietly does nothing.
        if (missing.Count > 0) LoomwireLogger.LogWarning("AdManager", $"no {string.Join(", ", missing)} ad unit configured; those ads stay off");
        sdk.InitializeSdk(units);
    }

    private static string First(List<AdInfo> list) => list.Count > 0 ? list[0].Id : "";

    public bool IsMediationSdkInitialized() => Sdk.IsInitialized;

    public string GetCountryCode() => Sdk.Configuration?.CountryCode ?? "";

    /// <summary>Starts the mediation service again with the same units; the interstitial gap starts over.</summary>
    public void Restart()
    {
        Sdk.InitializeSdk(units);
        interstitialGapTimer = Now;
    }

    private void OnSdkInitialized(MediationSdkConfiguration configuration)
    {
        var sdk = Sdk;
        // Asked once: an answer kept from an earlier start is not asked for again, and the consent
        // step that follows waits for this dialog instead of showing a second one.
        if (configuration.ConsentDialogState == ConsentDialogState.Applies && !sdk.IsUserConsentSet() && !sdk.IsConsentDialogShowing)
            sdk.ShowConsentDialog();
        SdkInitialized?.Invoke();
        LoadInterstitial();
        LoadRewardedAd();
        // Made and loading, but shown only when the game asks for it (after its first lesson).
        if (bannerAdUnitId.Length > 0)
        {
            bannerReqTime = Now;
            sdk.CreateBanner(bannerAdUnitId, BannerPosition.BottomCenter);
            sdk.SetBannerBackgroundColor(bannerAdUnitId, new Color(0f, 0f, 0f, 0f));
        }
    }

    // ---- banner ----

    public void TryToCreateBanner()
    {
        if (IsMediationSdkInitialized())
        {
            CreateAndShowBanner();
            return;
        }
        void Once()
        {
            SdkInitialized -= Once;
            CreateAndShowBanner();
        }
        SdkInitialized += Once;
    }

    private void CreateAndShowBanner()
    {
        if (bannerAdUnitId.Length == 0) return;
        Sdk.CreateBanner(bannerAdUnitId, BannerPosition.BottomCenter);
        Sdk.ShowBanner(bannerAdUnitId);
    }

    public void ShowBanner(string adUnitId) => Sdk.ShowBanner(adUnitId);

    public void HideBanner(string adUnitId) => Sdk.HideBanner(adUnitId);

    public void DestroyBanner(string adUnitId) => Sdk.DestroyBanner(adUnitId);

    // ---- loading ----

    public bool IsInterstitialReady(string adUnitId) => Sdk.IsInterstitialReady(adUnitId);

    public bool HasRewardedVideo(string adUnitId) => Sdk.IsRewardedAdReady(adUnitId);

    private void LoadInterstitial()
    {
        if (interstitialAdUnitId.Length == 0) return;
        var n = intReqAttempt++;
        RequestWithBackOff("interstitial", n, () =>
        {
            intReqTime = Now;
            Sdk.LoadInterstitial(interstitialAdUnitId);
        });
    }

    private void LoadRewardedAd()
    {
        if (rewardedAdUnitId.Length == 0) return;
        var n = rvReqAttempt++;
        RequestWithBackOff("rewarded", n, () =>
        {
            rvReqTime = Now;
            Sdk.LoadRewardedAd(rewardedAdUnitId);
        });
    }

    /// <summary>The first attempt goes out at once; after failures the wait doubles from 2 s up to 64 s and stays there.</summary>
    private void RequestWithBackOff(string format, int attempt, Action request)
    {
        if (attempt < 1)
        {
            request();
            return;
        }
        var wait = requestGaps[Math.Min(attempt, requestGaps.Length - 1)];
        LoomwireLogger.Log("AdManager", $"{format} request waits {wait.ToString(CultureInfo.InvariantCulture)} s (back-off after {attempt.ToString(CultureInfo.InvariantCulture)} failed {(attempt == 1 ? "load" : "loads")})");
        Loomwire.DoAfterSecondsRealtime(wait, request);
    }

    private void OnInterstitialLoaded(string adUnitId, MediationAdInfo info)
    {
        interstitialFillData = FillDataOf(info);
        intReqAttempt = 0;
    }

    private void OnRewardedLoaded(string adUnitId, MediationAdInfo info)
    {
        rewardedFillData = FillDataOf(info);
        result = AdResult.NONE;
        rvReqAttempt = 0;
    }

    /// <summary>The fill data of an ad: waterfall, revenue and the winning network's answer time.</summary>
    public static AdRequestFillData FillDataOf(MediationAdInfo info)
    {
        var waterfall = info.WaterfallInfo;
        var name = info.NetworkName ?? "";
        var winner = waterfall.NetworkResponses.FirstOrDefault(r => r.MediatedNetworkName == name);
        return new AdRequestFillData(info)
        {
            Currency = "USD",
            WaterfallName = waterfall.Name,
            WaterfallTestName = waterfall.TestName,
            RawRevenue = info.Revenue,
            Format = info.AdFormat,
            ValueType = info.RevenuePrecision,
            NetworkName = name.ToLowerInvariant(),
            ResponseTime = waterfall.LatencyMillis,
            NetworkResponseTime = winner != null ? winner.LatencyMillis : -1f,
            NetworkPlacement = info.NetworkPlacement,
        };
    }

    private void OnInterstitialLoadFailed(string adUnitId, MediationError error)
    {
        SendCodeEvent(AdAnalyticEvents.AD_INT_REQ, AdRequestStatus.ERROR, error);
        LoomwireLogger.Log("AdManager", $"interstitial did not load (code {error.Code.ToString(CultureInfo.InvariantCulture)}: {error.Message})");
        LoadInterstitial();
    }

    private void OnRewardedLoadFailed(string adUnitId, MediationError error)
    {
        SendCodeEvent(AdAnalyticEvents.AD_REW_REQ, AdRequestStatus.ERROR, error);
        LoomwireLogger.Log("AdManager", $"rewarded did not load (code {error.Code.ToString(CultureInfo.InvariantCulture)}: {error.Message})");
        LoadRewardedAd();
    }

    private static void OnBannerLoadFailed(string adUnitId, MediationError error) =>
        SendCodeEvent(AdAnalyticEvents.AD_BANNER_REQ, AdRequestStatus.ERROR, error);

    private static void SendCodeEvent(AdAnalyticEvents ev, AdRequestStatus status, MediationError error) =>
        LW_AnalyticsUtility.SendEventWithParameters(ev + "_" + status, new Dictionary<string, object> { ["Code"] = error.Code }, false);

    // ---- outcomes ----

    private void OnInterstitialDisplayFailed(string adUnitId, MediationError error, MediationAdInfo info)
    {
        LW_AnalyticsUtility.SendEventWithParameters(AdAnalyticEvents.AD_INT_SHOW + "_" + AdRequestStatus.ERROR, new Dictionary<string, object> { ["Code"] = error.Code }, false);
        LoadInterstitial();
        OnInterstitialShowEvent?.Invoke(adUnitId, AdResult.ERROR);
    }

    private void OnInterstitialHidden(string adUnitId, MediationAdInfo info)
    {
        interstitialGapTimer = Now;
        LoadInterstitial();
        OnInterstitialShowEvent?.Invoke(adUnitId, AdResult.CLOSE);
    }

    private void OnRewardedDisplayFailed(string adUnitId, MediationError error, MediationAdInfo info)
    {
        LW_AnalyticsUtility.SendEventWithParameters(AdAnalyticEvents.AD_REW_SHOW + "_" + AdRequestStatus.ERROR, new Dictionary<string, object> { ["Code"] = error.Code }, false);
        LoadRewardedAd();
        OnRewardedVideoShowEvent?.Invoke(adUnitId, rewardedWatchedFrom, AdResult.ERROR);
    }

    private void OnRewardReceived(string adUnitId, MediationReward reward, MediationAdInfo info) => result = AdResult.REWARD;

    private void OnRewardedHidden(string adUnitId, MediationAdInfo info)
    {
        LoadRewardedAd();
        OnRewardedVideoShowEvent?.Invoke(adUnitId, rewardedWatchedFrom, result);
    }

    private void OnInterstitialRevenuePaid(string adUnitId, MediationAdInfo info) => SendRoas(interstitialFillData ?? new AdRequestFillData(), adUnitId);

    private void OnRewardedRevenuePaid(string adUnitId, MediationAdInfo info) => SendRoas(rewardedFillData ?? new AdRequestFillData(), adUnitId);

    private void OnBannerLoaded(string adUnitId, MediationAdInfo info) => OnBannerLoadedEvent?.Invoke(adUnitId, 0f);

    private void OnBannerRevenuePaid(string adUnitId, MediationAdInfo info)
    {
        var f = FillDataOf(info);
        bannerFillData = f;
        Loomwire.AnalyticManager.SendEvent(AdAnalyticEvents.AD_BANNER_REQ + "_" + AdRequestStatus.FILLED, new Dictionary<string, object>
        {
            ["LineItemName"] = "na",
            ["LineItemKey"] = "na",
            ["NetworkName"] = f.NetworkName,
            ["ValueType"] = f.ValueType,
            ["EstValue"] = f.EstValue,
            ["Undisclosed"] = f.Undisclosed,
            ["FormatIssue"] = f.FormatIssue,
        });
        Bookkeeping(() =>
        {
            AddRevenueEstimate(f, UserProperties.Increase_LW_undisclosed_Banner, UserProperties.Increase_LW_estLTV_Banner, AdvancedBiddingECMPs.BannerECPMonetisationValues);
            FirebaseUserAnalytics.SendEstLTVUpdatedEvents(UserProperties.LW_estLTV_ALL_DOUBLE);
        });
        Loomwire.AppTrackingManager.TrackRevenue(f.AdInfo);
        SendRoas(f, adUnitId);
    }

    // ---- background ----

    /// <summary>Time in the background is counted apart, so the opportunity measures count time in play.</summary>
    public void OnApplicationPauseStatusChanged(bool paused)
    {
        if (paused)
        {
            backgroundTimeCounter = Now;
            return;
        }
        backgroundTimeCounter = Now - backgroundTimeCounter;
        totalBackgroundTime += backgroundTimeCounter;
    }

    // ---- showing ----

    public void ShowInterstitialAd(string adUnitId, string placement)
    {
        var now = Now;
        if (now - interstitialSpamPreventTimer <= 1f) return;
        var gapNotReached = now - interstitialGapTimer < InterstitialShowGap();
        var ready = IsInterstitialReady(adUnitId);
        var (key, value) = Opportunity(now, interstitialSpamPreventTimer, interstitialBackgroundMark);
        interstitialSpamPreventTimer = now;
        interstitialBackgroundMark = totalBackgroundTime;

        var status = gapNotReached ? "gapNotReached" : ready ? "showed" : "notFilled";
        TrackOpportunity(Loomwire.AppTrackingManager.GetInterstitialOpportunityEventId(), key, value, status);
        LW_AnalyticsUtility.SendEventWithParameters(AdAnalyticEvents.AD_INT_OPP.ToString(), new Dictionary<string, object> { [key] = value }, true);
        if (!gapNotReached)
        {
            LW_AnalyticsUtility.SendEvent(AdAnalyticEvents.AD_INT_EOPP.ToString(), true);
            if (ready) ShowSequence(MediationAdFormat.Interstitial, adUnitId, "", placement);
        }
        InGameAnalyticsProvider.UpdateLastLevelIndex();
        interstitialSpamPreventTimer = now;
    }

    public void ShowRewardedVideo(string adUnitId, string from, string placement)
    {
        var now = Now;
        if (now - rewardedSpamPreventTimer <= 1f) return;
        var ready = HasRewardedVideo(adUnitId);
        var (key, value) = Opportunity(now, rewardedSpamPreventTimer, rewardedBackgroundMark);
        rewardedSpamPreventTimer = now;
        rewardedBackgroundMark = totalBackgroundTime;

        TrackOpportunity(Loomwire.AppTrackingManager.GetRewardedOpportunityEventId(), key, value, ready ? "showed" : "notFilled");
        LW_AnalyticsUtility.SendEventWithParameters(AdAnalyticEvents.AD_REW_OPP.ToString(), new Dictionary<string, object> { [key] = value, ["from"] = from ?? "" }, true);
        if (ready) ShowSequence(MediationAdFormat.Rewarded, adUnitId, from ?? "", placement);
        InGameAnalyticsProvider.UpdateLastLevelIndex();
    }

    /// <summary>
    /// The first request of the process measures the play time since the start ("first"); later ones
    /// the play time since the previous request ("gap"). Only the background time since that request
    /// is taken off: taking off all of it since the start would make the gap shrink, even below
    /// zero, after any earlier spell in the background.
    /// </summary>
    private (string Key, float Value) Opportunity(float now, float lastRequest, float backgroundAtLastRequest) =>
        lastRequest < 0f
            ? ("first", now - totalBackgroundTime)
            : ("gap", now - lastRequest - (totalBackgroundTime - backgroundAtLastRequest));

    private static void TrackOpportunity(string token, string key, float value, string status)
    {
        try
        {
            Loomwire.AppTrackingManager.TrackEvent(token, new Dictionary<string, string>
            {
                [key] = value.ToString("0.00", CultureInfo.InvariantCulture),
                ["status"] = status,
            }, true);
        }
        catch (Exception e)
        {
            Log.Error("AdManager Send App Tracking Analytic Exception \n|-" + e.Message + "\n |-" + e.StackTrace);
        }
    }

    private void ShowSequence(MediationAdFormat format, string adUnitId, string from, string placement)
    {
        var rewarded = format == MediationAdFormat.Rewarded;
        AdRequestFillData f;
        int order;
        if (rewarded)
        {
            Bookkeeping(() => UserProperties.Increase_LW_count_RV(1));
            rewardedWatchedFrom = from;
            f = rewardedFillData ?? new AdRequestFillData();
            Bookkeeping(() => AddRevenueEstimate(f, UserProperties.Increase_LW_undisclosed_RV, UserProperties.Increase_LW_estLTV_RV, AdvancedBiddingECMPs.RewardedECPMonetisationValues));
            order = ++sessionStartedRVCount;
        }
        else
        {
            Bookkeeping(() => UserProperties.Increase_LW_count_INT(1));
            f = interstitialFillData ?? new AdRequestFillData();
            Bookkeeping(() => AddRevenueEstimate(f, UserProperties.Increase_LW_undisclosed_INT, UserProperties.Increase_LW_estLTV_INT, AdvancedBiddingECMPs.InterstitialECPMonetisationValues));
            order = ++sessionStartedIntCount;
        }

        SendStartEvent((rewarded ? AdAnalyticEvents.AD_REW_START : AdAnalyticEvents.AD_INT_START) + "_" + Platform, f, order, from);
        var tracking = Loomwire.AppTrackingManager;
        SendShowAttribution(rewarded ? tracking.GetRewardedEventId() : tracking.GetInterstitialEventId(), adUnitId, f, order);
        tracking.TrackRevenue(f.AdInfo);
        SendRoas(f, adUnitId);
        Bookkeeping(() => FirebaseUserAnalytics.SendEstLTVUpdatedEvents(UserProperties.LW_estLTV_ALL_DOUBLE));

        if (rewarded) Sdk.ShowRewardedAd(adUnitId, placement);
        else Sdk.ShowInterstitial(adUnitId, placement);
    }

    /// <summary>The start event's parameters: the fill data, the show order of this process, and "from" when there is one.</summary>
    public static Dictionary<string, object> StartParameters(AdRequestFillData f, int showOrder, string? from)
    {
        var p = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["responseTime"] = f.ResponseTime,
            ["NetworkName"] = f.NetworkName,
            ["NetworkPlacement"] = f.NetworkPlacement,
            ["ValueType"] = f.ValueType,
            ["EstValue"] = f.EstValue,
            ["Undisclosed"] = f.Undisclosed,
            ["FormatIssue"] = f.FormatIssue,
            ["ShowOrder"] = showOrder,
            ["WfName"] = f.WaterfallName,
            ["WfTestName"] = f.WaterfallTestName,
        };
        if (!string.IsNullOrEmpty(from)) p["from"] = from;
        return p;
    }

    /// <summary>The attribution show parameters, in their order, all as text.</summary>
    public static Dictionary<string, string> ShowAttributionParameters(string adUnitId, AdRequestFillData f, int showOrder)
    {
        var c = CultureInfo.InvariantCulture;
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["med"] = "applovin",
            ["adUnit"] = adUnitId,
            ["item"] = "na",
            ["netPlace"] = f.NetworkPlacement,
            ["WfName"] = f.WaterfallName,
            ["WfTestName"] = f.WaterfallTestName,
            ["respT"] = f.ResponseTime.ToString("0.00", c),
            ["netRespT"] = f.NetworkResponseTime.ToString("0.00", c),
            ["precType"] = f.Precision.ToString(c),
            ["rev"] = f.Revenue.ToString(c),
            ["conValue"] = Loomwire.ConversionValuesManager.CurrentConversionValue.ToString(c),
            ["EstValue"] = f.EstValue.ToString(c),
            ["Undisclosed"] = f.Undisclosed.ToString(c),
            ["FormatIssue"] = f.FormatIssue.ToString(c),
            ["ShowOrder"] = showOrder.ToString(c),
            ["InFirstDay"] = IOSATTConversionManager.IsInFirstDay ? "True" : "False",
            ["UserLTV"] = UserProperties.LW_estLTV_ALL,
        };
    }

    private static void SendStartEvent(string name, AdRequestFillData f, int showOrder, string from)
    {
        try
        {
            LW_AnalyticsUtility.SendEventWithParameters(name, StartParameters(f, showOrder, from), true);
        }
        catch (Exception e)
        {
            Log.Error("AdManager Send Analytic exception\n|-" + e.Message + "\n |-" + e.StackTrace);
        }
    }

    private static void SendShowAttribution(string token, string adUnitId, AdRequestFillData f, int showOrder)
    {
        try
        {
            Loomwire.AppTrackingManager.TrackEvent(token, ShowAttributionParameters(adUnitId, f, showOrder), true);
        }
        catch (Exception e)
        {
            Log.Error("AdManager Send App Tracking Analytic Exception \n|-" + e.Message + "\n |-" + e.StackTrace);
        }
    }

    private static void SendRoas(AdRequestFillData f, string adUnitId) =>
        Loomwire.AnalyticManager.SendROASEvent(Platform, f.NetworkName, f.Format ?? "", adUnitId, Math.Max(f.RawRevenue, 0), f.Currency, f.ValueType);

    /// <summary>
    /// A format's lifetime-value estimate for one impression: an undisclosed one counts as such and
    /// adds the format's eCPM value for the network (nothing while that is −1), a known revenue adds itself.
    /// </summary>
    private static void AddRevenueEstimate(AdRequestFillData f, Action<int> countUndisclosed, Action<double> addLtv, ECPMonetisationValuesByNetworkData ecpm)
    {
        if (f.IsUndisclosed)
        {
            countUndisclosed(1);
            addLtv(ecpm.Facebook);
        }
        else if (f.EstValue > 0)
        {
            addLtv(f.EstValue);
        }
    }

    /// <summary>Revenue and counter bookkeeping: a failure is logged and the show goes on.</summary>
    private static void Bookkeeping(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            LoomwireLogger.LogError(e.Message);
        }
    }
}
