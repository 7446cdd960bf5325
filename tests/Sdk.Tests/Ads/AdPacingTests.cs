/*
 * Checks how often the game may ask for ads, how long interstitials are held apart, and how the
 * time between requests is measured. Requests are made at chosen moments on the test clock, and
 * the opportunity events then show which of them counted and what they measured. Where an ad would
 * only get in the way, the fill rate is 0, so requests are recorded but nothing shows.
 */
using Corvane.Loomwire;
using Corvane.Loomwire.Ads.StandIns;
using Sdk.Tests.Support;
using Xunit;
using static Sdk.Tests.Ads.AdsKit;

namespace Sdk.Tests.Ads;

public sealed class AdPacingTests
{
    [Theory]
    [InlineData("interstitial", 0.5, 1)]
    [InlineData("interstitial", 0.95, 1)]
    [InlineData("interstitial", 1.1, 2)]
    [InlineData("rewarded", 0.5, 1)]
    [InlineData("rewarded", 1.1, 2)]
    public void A_second_request_inside_one_second_has_no_effect_at_all(string format, double after, int opportunities)
    {
        // Without fill both calls return false whether they counted or not, so only the number of
        // opportunity events tells them apart.
        using var sdk = new SdkHost(Configure(s => s.Mediation.FillRate = 0f));
        sdk.StartAndLoadGame();
        var outcomes = Outcomes();
        Func<bool> ask = format == "rewarded" ? () => LW_AdUtility.ShowRewardedAd("shop", "") : () => LW_AdUtility.ShowInterstitialAd("level");
        var (analytics, attribution) = format == "rewarded" ? ("AD_REW_OPP", "rewardedOppEventId") : ("AD_INT_OPP", "interstitialOppEventId");

        Assert.False(ask());
        sdk.StepSeconds(after);
        Assert.False(ask());
        sdk.Step(2);

        Assert.Equal(opportunities, Asked(sdk, analytics).Count);
        Assert.Equal(opportunities, Attribution(sdk, attribution).Count);
        Assert.Empty(outcomes);
    }

    [Theory]
    [InlineData(10.0, true, "gapNotReached")]
    [InlineData(31.0, true, "showed")]
    [InlineData(31.0, false, "notFilled")]
    public void An_interstitial_waits_for_the_gap_after_the_last_one_closed(double afterClose, bool loaded, string status)
    {
        using var sdk = new SdkHost(Configure());
        StartLoaded(sdk);
        OrvelConfig.RCDefaultValues.InterstitialShowGap = 30;
        // A gap also runs from the start, so it has to end before the first interstitial can show;
        // 40 s is enough for the 30 s set above.
        Assert.True(sdk.StepUntil(() => !Loomwire.AdManager.IsInInterstitialShowGap, 60 * 40), "the gap from the start did not end");
        var outcomes = Outcomes();
        LW_AdUtility.ShowInterstitialAd("first");
        // Scripted before the close, because the next request follows it at once. Four failures
        // bring waits of 2 + 4 + 8 + 16 = 30 s plus the load times, so nothing is loaded yet at 31
        // s.
        if (!loaded) Mediation.ScriptFills(MediationAdFormat.Interstitial, false, false, false, false);
        Close(sdk);
        Assert.Equal(["interstitial first CLOSE"], outcomes);
        Assert.True(Loomwire.AdManager.IsInInterstitialShowGap);

        sdk.StepSeconds(afterClose);
        // The result follows whether an ad is loaded, not whether it shows: at 10 s the call
        // returns true, though the gap holds the ad back.
        Assert.Equal(loaded, LW_AdUtility.ShowInterstitialAd("second"));
        sdk.Step(2);

        Assert.Equal(status, (string)Attribution(sdk, "interstitialOppEventId")[^1]["status"]!);
        Assert.Equal(2, Asked(sdk, "AD_INT_OPP").Count);
        // The end of the gap is its own opportunity event, whether or not an ad was there to show.
        Assert.Equal(status == "gapNotReached" ? 1 : 2, Asked(sdk, "AD_INT_EOPP").Count);
        Assert.Equal(status == "showed" ? MediationAdFormat.Interstitial : null, Mediation.ShowingFormat);
        Assert.Equal(status == "showed" ? 2 : 1, Asked(sdk, "AD_INT_START_AppLovin").Count);
        // The second interstitial either did not show or is still open, so no outcome is added.
        Assert.Equal(["interstitial first CLOSE"], outcomes);
    }

    [Fact]
    public void Time_in_the_background_is_left_out_of_the_first_and_the_gap_measures()
    {
        // Nothing may show here: a full-screen ad counts as time away itself and would add to the
        // spells made below.
        using var sdk = new SdkHost(Configure(s => s.Mediation.FillRate = 0f));
        sdk.StartAndLoadGame();

        sdk.StepSeconds(5);
        Away(20);
        sdk.StepSeconds(3);
        LW_AdUtility.ShowInterstitialAd("a");
        // Read from the test clock, which runs on through the spells away, so the 20 s spent away
        // so far have to come off.
        var first = sdk.Now;
        sdk.StepSeconds(2);
        Away(40);
        sdk.StepSeconds(2);
        // The rewarded request comes 2 + 40 + 2 = 44 s after the first interstitial one, with 20 +
        // 40 = 60 s spent away by then, hence first + 44 - 60 below.
        LW_AdUtility.ShowRewardedAd("shop", "");
        LW_AdUtility.ShowInterstitialAd("b");
        // No spell away since the last request: the whole gap counts, not the gap less all the time away since the start.
        sdk.StepSeconds(7);
        LW_AdUtility.ShowInterstitialAd("c");
        sdk.Step();

        var opportunities = Asked(sdk, "AD_INT_OPP");
        Assert.Equal(["first", "gap", "gap"], opportunities.Select(o => o.Properties().Single().Name));
        Assert.Equal(first - 20, (double)opportunities[0]["first"]!, 1);
        // 44 s lie between the two requests, and the 40 s away leave a gap of 4.
        Assert.Equal(4, (double)opportunities[1]["gap"]!, 1);
        Assert.Equal(7, (double)opportunities[2]["gap"]!, 1);
        // The rewarded format's first request is measured the same way, from the start.
        Assert.Equal(first + 44 - 60, (double)Asked(sdk, "AD_REW_OPP").Single()["first"]!, 1);
        Assert.Equal("4.00", (string)Attribution(sdk, "interstitialOppEventId")[1]["gap"]!);
        Assert.Equal(60, Manager.TotalBackgroundTime, 1);

        // The clock is stepped while the application is paused, so the spell counts as background
        // time; resuming afterwards closes it.
        void Away(double seconds)
        {
            sdk.Host.SetPaused(true);
            sdk.StepSeconds(seconds);
            sdk.Host.SetPaused(false);
        }
    }
}
