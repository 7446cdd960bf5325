/*
 * Checks when the ad layer asks for an ad again after a load fails. Fills and failures are
 * scripted before the SDK starts, because the first requests go out during the start. The tests
 * then read the request times, the attempt counter, the log and the error events to see how long
 * each wait was. Interstitial, rewarded and banner ads are retried independently of each other.
 */
using Corvane.Loomwire;
using Corvane.Loomwire.Ads.StandIns;
using Engine;
using Sdk.Tests.Support;
using Xunit;
using static Sdk.Tests.Ads.AdsKit;

namespace Sdk.Tests.Ads;

public sealed class AdLoadingTests
{
    /// <summary>
    /// The start of each wait message; the test cuts it off and compares only the length and the
    /// reason.
    /// </summary>
    private const string Waits = "Loomwire - AdManager -> interstitial request waits ";

    [Fact]
    public void Failed_loads_wait_2_4_8_up_to_64_seconds_and_a_fill_makes_the_next_request_go_at_once()
    {
        using var sdk = new SdkHost(Configure(s => s.Mediation.LatencySeconds = 0.25f));
        // Eight failures and then a fill: enough to reach the 64 s cap and show that it holds for
        // two more waits.
        Mediation.ScriptFills(MediationAdFormat.Interstitial, false, false, false, false, false, false, false, false, true);

        sdk.StartAndLoadGame();
        // With no gap between interstitials, the show after the ninth request is not held back.
        OrvelConfig.RCDefaultValues.InterstitialShowGap = 0;
        // The waits add up to 2 + 4 + 8 + 16 + 32 + 3 × 64 = 254 s, plus nine latencies of 0.25 s,
        // or about 256 s, which fits in the 300 s limit.
        Assert.True(sdk.StepUntil(LW_AdUtility.IsInterstitialReady, 60 * 300), "the ninth request did not fill");
        var times = Requests();
        Assert.Equal(9, times.Count);
        // Each wait starts when the failure comes back, a latency after its request.
        var waits = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a - 0.25, 1)).ToList();
        Assert.Equal([2.0, 4.0, 8.0, 16.0, 32.0, 64.0, 64.0, 64.0], waits);
        Assert.Equal(0, Manager.InterstitialRequestAttempt);
        // The log says each wait, so a run without fill shows its back-off.
        Assert.Equal(
            ["2 s (back-off after 1 failed load)", "4 s (back-off after 2 failed loads)", "8 s (back-off after 3 failed loads)", "16 s (back-off after 4 failed loads)",
             "32 s (back-off after 5 failed loads)", "64 s (back-off after 6 failed loads)", "64 s (back-off after 7 failed loads)", "64 s (back-off after 8 failed loads)"],
            sdk.Log.Select(e => e.Message).Where(m => m.StartsWith(Waits, StringComparison.Ordinal)).Select(m => m[Waits.Length..]));
        Assert.Equal(8, sdk.EventsNamed(Corvane.Loomwire.Analytics.ServiceJournals.Firebase, "AD_INT_REQ_ERROR").Count);

        // After a fill the counter is back at 0: the request after the next close goes out at once.
        LW_AdUtility.ShowInterstitialAd("level_end");
        Close(sdk);
        var closedAt = sdk.Now;
        sdk.Step();
        Assert.Equal(10, Requests().Count);
        // 0.05 s is three frames, far below the shortest back-off of 2 s.
        Assert.True(Requests()[^1] - closedAt < 0.05, "the request after a fill waited");

        // Reads the request list anew on each call, so the calls after the close include the tenth
        // request.
        List<double> Requests() => Mediation.Requests.Where(r => r.Format == MediationAdFormat.Interstitial).Select(r => r.Time).ToList();
    }

    [Fact]
    public void Each_format_keeps_its_own_back_off_and_a_banner_without_fill_tries_again_at_its_next_refresh()
    {
        using var sdk = new SdkHost(Configure(s => s.Mediation.BannerRefreshSeconds = 10f));
        Mediation.ScriptFills(MediationAdFormat.Interstitial, false, false);
        Mediation.ScriptFills(MediationAdFormat.Banner, false);

        sdk.StartAndLoadGame();
        Loomwire.AdManager.TryToCreateBanner();
        // The interstitial's waits add up to 2 + 4 = 6 s with the load times on top, so its third
        // request is still pending here. The banner failed once and has not reached its 10 s
        // refresh.
        sdk.StepSeconds(6);

        Assert.True(LW_AdUtility.HasRewardedVideo(), "the rewarded ad waited for the interstitial's back-off");
        Assert.False(LW_AdUtility.IsInterstitialReady());
        Assert.Equal(3, Manager.InterstitialRequestAttempt); // two failed, the third waiting its 4 s
        Assert.Equal(0f, Mediation.VisibleBannerHeight);
        Assert.Single(sdk.EventsNamed(Corvane.Loomwire.Analytics.ServiceJournals.Firebase, "AD_BANNER_REQ_ERROR"));

        // About 12 s in, both the third interstitial request and the banner's refresh have passed
        // and filled.
        sdk.StepSeconds(6);
        Assert.Equal(145f, Mediation.VisibleBannerHeight);
        Assert.True(LW_AdUtility.IsInterstitialReady());
    }
}
