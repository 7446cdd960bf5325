/*
 * Checks when the game asks for an interstitial: after 120 s of play, with the first lesson done
 * and no lesson on screen. Time passes only through stepped frames, so the tests probe about a
 * second either side of the limit and count requests in the analytics log. In the first session
 * the request comes by itself; the last test goes on to call Try2ShowInterstitialAd by hand.
 */
using Veltro.HowToPlay;
using Veltro.Services;
using Xunit;
using SdkResult = Corvane.Loomwire.AdResult;

namespace Game.Tests.Ads;

public sealed class InterstitialPacingTests
{
    /// <summary>
    /// 119 and 121 s lie on either side of the limit, and 400 s shows that no second request
    /// follows by itself. The last three rows each break one condition: lesson undone, not the
    /// first session, lesson on screen.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, 119.0, 0)]
    [InlineData(true, true, false, 121.0, 1)]
    [InlineData(true, true, false, 400.0, 1)]
    [InlineData(false, true, false, 400.0, 0)]
    [InlineData(true, false, false, 400.0, 0)]
    [InlineData(true, true, true, 400.0, 0)]
    public void The_first_session_asks_for_one_interstitial_after_two_minutes_of_play_once_the_first_lesson_is_done(
        bool mainTutorialDone, bool firstSession, bool lessonOnScreen, double seconds, int requests)
    {
        using var world = new AdsWorld(mainTutorialDone, firstSession);
        world.Tutorial.TutorialPlayActive = lessonOnScreen;

        world.StepSeconds(seconds);

        Assert.Equal(requests, world.InterstitialRequests);
        Assert.Equal(requests == 1, world.Ads.Interstitials.IsFirstAdShown);
    }

    [Fact]
    public void A_lesson_on_screen_holds_the_first_interstitial_back_until_it_is_over()
    {
        using var world = new AdsWorld();
        world.Tutorial.TutorialPlayActive = true;
        // The wait runs on during the lesson: 150 s is already past the limit, so two frames after
        // the lesson ends are enough.
        world.StepSeconds(150);
        Assert.Equal(0, world.InterstitialRequests);

        world.Tutorial.TutorialPlayActive = false;
        world.Step(2);
        Assert.Equal(1, world.InterstitialRequests);
    }

    [Fact]
    public void Time_away_is_not_play_time()
    {
        using var world = new AdsWorld();
        world.StepSeconds(60);
        world.Host.Host.SetPaused(true);
        world.StepSeconds(30);
        world.Host.Host.SetPaused(false);

        // 60 + 59 = 119 s of play. Had the 30 s pause counted, the total would be 149 and the
        // request already made.
        world.StepSeconds(59);
        Assert.Equal(0, world.InterstitialRequests);
        world.StepSeconds(2);
        Assert.Equal(1, world.InterstitialRequests);
    }

    [Fact]
    public void Finishing_the_first_lesson_brings_the_banner_at_once_and_the_interstitial_two_minutes_of_play_later()
    {
        using var world = new AdsWorld(mainTutorialDone: false);
        world.StepSeconds(30);
        Assert.Equal(0f, world.Mediation.VisibleBannerHeight);
        Assert.Equal(0f, world.Ads.Banner.Inset);

        world.Tutorial.SetTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey);
        world.StepSeconds(1);
        Assert.Equal(145f, world.Mediation.VisibleBannerHeight);
        Assert.Equal(145f, world.Ads.Banner.Inset);
        Assert.True(world.Ads.Banner.IsActive);

        // 1 + 118 = 119 s since the lesson was completed; the 30 s played before it do not count.
        world.StepSeconds(118);
        Assert.Equal(0, world.InterstitialRequests);
        world.StepSeconds(2);
        Assert.Equal(1, world.InterstitialRequests);
        Assert.Equal(Corvane.Loomwire.Ads.StandIns.MediationAdFormat.Interstitial, world.Mediation.ShowingFormat);
    }

    [Fact]
    public void After_an_interstitial_or_any_rewarded_outcome_two_minutes_pass_before_the_next_one()
    {
        using var world = new AdsWorld();
        var pacing = world.Ads.Interstitials;
        world.StepSeconds(121);
        Assert.Equal(1, world.InterstitialRequests);
        // The interstitial can be closed after 2 s, so five seconds of frames leave room for it to
        // load and show.
        Assert.True(world.StepUntil(() => world.Mediation.CanClose, 60 * 5));
        world.Mediation.TapClose();
        world.StepSeconds(60);
        Assert.False(pacing.Try2ShowInterstitialAd());

        // 60 + 61 = 121 s since the close. The property only reports that the wait is over; it
        // makes no request.
        world.StepSeconds(61);
        Assert.True(pacing.CanShowInterstitials);
        // A rewarded video's outcome, whatever it was, starts the wait again.
        LW_AdUtility.HandleRewardedAdShow(AdsWorld.Rewarded, "shop_coins", SdkResult.NONE);
        Assert.False(pacing.Try2ShowInterstitialAd());
        world.StepSeconds(119);
        Assert.False(pacing.Try2ShowInterstitialAd());
        // The wait is over again at 119 + 2 = 121 s, so the next refusal comes from the lesson
        // alone, and clearing the flag lets the try succeed without another frame.
        world.StepSeconds(2);

        world.Tutorial.TutorialPlayActive = true;
        Assert.False(pacing.Try2ShowInterstitialAd());
        world.Tutorial.TutorialPlayActive = false;
        Assert.True(pacing.Try2ShowInterstitialAd());
        Assert.False(pacing.CanShowInterstitials);
        // Exactly the full wait, because no frame has run since the successful try restarted it.
        Assert.Equal(InterstitialsManager.WaitingTimeForInterstitial, pacing.RemainingTimeForInterstitial);
        // A refused try asks the publisher layer for nothing.
        Assert.Equal(2, world.InterstitialRequests);
    }
}
