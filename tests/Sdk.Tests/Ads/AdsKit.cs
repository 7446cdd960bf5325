using Corvane.Loomwire;
using Corvane.Loomwire.Ads.StandIns;
using Corvane.Loomwire.Production;
using Newtonsoft.Json.Linq;
using Sdk.Tests.Support;
using Xunit;

namespace Sdk.Tests.Ads;

/// <summary>An SDK with one unit per format over a scripted local mediation service: it fills every request after 0.5 s unless told otherwise.</summary>
internal static class AdsKit
{
    public const string Int = "int-unit-1";
    public const string Rv = "rv-unit-1";
    public const string Banner = "banner-unit-1";
    public const string SdkKey = "sdk-key-Secret-7f3a9c";

    public static MediationNetwork Network(string name = "AppLovin", double revenue = 0.0125, string precision = "exact") =>
        new() { Name = name, Weight = 1, InterstitialRevenue = revenue, RewardedRevenue = revenue, BannerRevenue = revenue, Precision = precision };

    public static Action<SdkSettings> Configure(Action<SdkSettings>? more = null) => s =>
    {
        s.AndroidAdManagerConfig = new AdManagerConfig
        {
            SDKKey = SdkKey,
            InterstitialAdUnits = [new AdInfo { Name = "Interstitial", Id = Int }],
            RewardedAdUnits = [new AdInfo { Name = "Rewarded", Id = Rv }],
            BannerAdUnits = [new AdInfo { Name = "Banner", Id = Banner }],
        };
        s.Mediation = new MediationSettings
        {
            FillRate = 1f,
            LatencySeconds = 0.5f,
            InitSeconds = 0f,
            InterstitialCloseAfterSeconds = 2f,
            RewardedSeconds = 3f,
            BannerRefreshSeconds = 30f,
            Networks = [Network()],
        };
        more?.Invoke(s);
    };

    public static MediationSdk Mediation => MediationSdk.Current;

    public static AdManager Manager => (AdManager)Loomwire.AdManager;

    /// <summary>Every outcome the game is told of, as "format from result".</summary>
    public static List<string> Outcomes()
    {
        var seen = new List<string>();
        LW_AdUtility.OnRewardedAdWatched += (unit, from, result) => seen.Add($"rewarded {from} {result}");
        LW_AdUtility.OnInterstitialAdWatched += (unit, target, result) => seen.Add($"interstitial {target} {result}");
        return seen;
    }

    /// <summary>Starts with the interstitial gap off (0 s) and waits until both full-screen formats are loaded.</summary>
    public static void StartLoaded(SdkHost sdk)
    {
        sdk.StartAndLoadGame();
        OrvelConfig.RCDefaultValues.InterstitialShowGap = 0;
        Assert.True(sdk.StepUntil(() => LW_AdUtility.IsInterstitialReady() && LW_AdUtility.HasRewardedVideo()), "the ads did not load");
    }

    /// <summary>Waits until the full-screen ad on screen can be closed, closes it and lets the service's callbacks arrive.</summary>
    public static void Close(SdkHost sdk)
    {
        Assert.True(sdk.StepUntil(() => Mediation.CanClose), "the ad cannot be closed");
        Mediation.TapClose();
        sdk.Step(2);
    }

    /// <summary>The events the game asked for under <paramref name="name"/>, with their parameters as asked.</summary>
    public static List<JObject> Asked(SdkHost sdk, string name) =>
        sdk.Requested().Where(e => (string?)e["name"] == name).Select(e => (JObject)e["parameters"]!).ToList();

    /// <summary>The attribution events of a configured token (by its field name), with their callback parameters.</summary>
    public static List<JObject> Attribution(SdkHost sdk, string tokenField) =>
        sdk.Journal(Corvane.Loomwire.Analytics.ServiceJournals.Attribution)
            .Where(o => (string?)o["event"] == tokenField).Select(o => (JObject)o["callback_params"]!).ToList();
}
