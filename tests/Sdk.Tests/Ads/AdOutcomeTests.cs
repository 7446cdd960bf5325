using Corvane.Loomwire;
using Corvane.Loomwire.Ads.StandIns;
using Corvane.Loomwire.Analytics;
using Engine;
using Sdk.Tests.Support;
using Xunit;
using static Sdk.Tests.Ads.AdsKit;

namespace Sdk.Tests.Ads;

public sealed class AdOutcomeTests
{
    [Theory]
    [InlineData("interstitial", "closed", "interstitial level CLOSE", null)]
    [InlineData("interstitial", "fails to show", "interstitial level ERROR", "AD_INT_SHOW_ERROR")]
    [InlineData("rewarded", "watched to the end", "rewarded shop REWARD", null)]
    [InlineData("rewarded", "closed early", "rewarded shop NONE", null)]
    [InlineData("rewarded", "fails to show", "rewarded shop ERROR", "AD_REW_SHOW_ERROR")]
    public void The_game_is_told_how_each_ad_ended_once_and_the_format_loads_again(string format, string viewer, string outcome, string? errorEvent)
    {
        using var sdk = new SdkHost(Configure());
        StartLoaded(sdk);
        var outcomes = Outcomes();
        var rewarded = format == "rewarded";
        var kind = rewarded ? MediationAdFormat.Rewarded : MediationAdFormat.Interstitial;
        // Must be set before the show, since it applies to the next display of that format.
        if (viewer == "fails to show") Mediation.FailNextDisplay(kind);
        // Counted once the first ads are loaded, so the check at the end sees only requests that
        // follow this show.
        var requestsBefore = Mediation.Requests.Count(r => r.Format == kind);

        // The call returns true even where the display then fails, so it tells that a show was
        // begun; the failure arrives later as an ERROR outcome.
        Assert.True(rewarded ? LW_AdUtility.ShowRewardedAd("shop", "") : LW_AdUtility.ShowInterstitialAd("level"));
        sdk.Step(2);
        // "fails to show" has no case, because no ad is up for the viewer to act on.
        switch (viewer)
        {
            case "closed":
                // The close button shows only after the countdown.
                Assert.False(Mediation.CanClose);
                Close(sdk);
                break;
            case "watched to the end":
                // Waits for the video to finish, at most 5 s, because closing before that ends in
                // NONE and brings no reward.
                Assert.True(sdk.StepUntil(() => Mediation.IsVideoFinished, 60 * 5));
                Mediation.TapClose();
                sdk.Step(2);
                break;
            case "closed early":
                sdk.StepSeconds(1);
                Mediation.TapClose();
                sdk.Step(2);
                break;
        }
        // A second tap on a closed ad, and later frames, tell the game nothing more.
        Mediation.TapClose();
        sdk.StepSeconds(1);

        Assert.Equal([outcome], outcomes);
        Assert.Null(Mediation.ShowingFormat);
        // Exactly one new request, after a failed display as much as after a normal close.
        Assert.Equal(requestsBefore + 1, Mediation.Requests.Count(r => r.Format == kind));
        if (errorEvent != null)
            Assert.Equal(MediationError.DisplayFailed, (int)sdk.EventsNamed(ServiceJournals.Firebase, errorEvent).Single()["params"]!["Code"]!);
        // The reward entry appears only for a rewarded ad watched to its end, not for one closed
        // early.
        Assert.Equal(rewarded && viewer == "watched to the end" ? 1 : 0, sdk.Journal(ServiceJournals.Mediation).Count(o => (string?)o["type"] == "reward"));
    }

    [Fact]
    public void A_full_screen_ad_covers_the_game_its_clock_stands_still_and_the_application_is_away_until_it_closes()
    {
        using var sdk = new SdkHost(Configure());
        StartLoaded(sdk);
        var gameTime = Time.ElapsedTime;
        var pauses = new List<bool>();
        // Attached after the start, so the list holds only the pause changes the ad causes.
        Loomwire.ApplicationPauseStatusChanged += pauses.Add;

        LW_AdUtility.ShowRewardedAd("shop", "");
        sdk.StepSeconds(2);
        Assert.True(Application.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        // Two seconds pass for the host while the game clock stays put; the 0.05 s allowance
        // covers the few frames before the ad is up.
        Assert.Equal(gameTime, Time.ElapsedTime, 0.05f);
        Assert.Equal([true], pauses);

        Mediation.TapClose();
        sdk.Step(2);
        Assert.False(Application.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal([true, false], pauses);
        // The ad was up for about 2 s, and that time goes into the background total, which is left
        // out of the measured gaps.
        Assert.True(Manager.TotalBackgroundTime > 1.9f, "the ad's time was not counted as time away");
    }

    [Fact]
    public void A_show_with_nothing_loaded_reports_not_filled_and_no_outcome()
    {
        // No request fills, so the show finds nothing loaded; it still reports an opportunity,
        // with the status "notFilled".
        using var sdk = new SdkHost(Configure(s => s.Mediation.FillRate = 0f));
        sdk.StartAndLoadGame();
        var outcomes = Outcomes();

        Assert.False(LW_AdUtility.ShowRewardedAd("shop", ""));
        sdk.StepSeconds(2);

        Assert.Equal("notFilled", (string)Attribution(sdk, "rewardedOppEventId").Single()["status"]!);
        Assert.Empty(Asked(sdk, "AD_REW_START_AppLovin"));
        Assert.Empty(outcomes);
        Assert.Null(Mediation.ShowingFormat);
    }
}
