/*
 * Exercises rewarded-ad buttons in a simulated world where time advances when a test steps it.
 * Each test builds its own AdsWorld, attaches Counts to the buttons before acting, then clicks,
 * feeds in an ad result or closes a video, and compares the counts as one string. The free-use
 * record in Prefs and the flag AdsManager.IsRewardedWatched are reached through static members, so
 * the tests read them directly rather than through the button.
 */
using Corvane.Loomwire.Ads.StandIns;
using Engine;
using Veltro.Services;
using Veltro.Wrappers.Corvane;
using Xunit;
using SdkResult = Corvane.Loomwire.AdResult;

namespace Game.Tests.Ads;

public sealed class RewardedButtonTests
{
    private sealed class Counts
    {
        public int Clicked, Rewarded, Failed;

        /// <summary>
        /// The handlers stay attached for the life of the button, so a click or reward counts only
        /// if it is raised after this call. Call it before the action under test.
        /// </summary>
        public static Counts Of(CorvaneRewardedButton b)
        {
            var c = new Counts();
            b.Clicked += () => c.Clicked++;
            b.AdRewarded += () => c.Rewarded++;
            b.AdFailed += () => c.Failed++;
            return c;
        }

        /// <summary>
        /// This text is what the tests compare, including the expected strings in their inline
        /// data, so changing its wording or order breaks those assertions.
        /// </summary>
        public override string ToString() => $"clicked {Clicked}, rewarded {Rewarded}, failed {Failed}";
    }

    [Fact]
    public void A_free_first_use_pays_at_once_is_stored_under_its_tag_and_the_next_click_asks_for_a_video()
    {
        using var world = new AdsWorld();
        var gift = world.AddButton("GiftReward", firstUseFree: true, "Start");
        world.Step(2);
        var counts = Counts.Of(gift);
        // The tuple reads free text, reward text, ad group. Before the free use only the free text
        // is active; at the end of this test the same tuple is exactly reversed.
        Assert.Equal((true, false, false), (gift.freeText!.GameObject.ActiveSelf, gift.rewardText!.GameObject.ActiveSelf, gift.adGroup!.ActiveSelf));

        gift.OnButtonClicked();
        world.Step(2);
        Assert.Equal("clicked 1, rewarded 1, failed 0", counts.ToString());
        Assert.True(Prefs.HasKey("GiftReward"));
        // A stored 0 records that the free use is spent. The fallback of -1 keeps a missing key
        // from passing as that 0.
        Assert.Equal(0, Prefs.GetInt("GiftReward", -1));
        Assert.Null(world.Mediation.ShowingFormat);
        Assert.False(AdsManager.IsRewardedWatched);

        // A video has to be loaded before the second click, because a click without one ends in
        // the notice that no video is available.
        Assert.True(world.StepUntil(LW_AdUtility.HasRewardedVideo));
        gift.OnButtonClicked();
        world.Step(2);
        Assert.Equal(MediationAdFormat.Rewarded, world.Mediation.ShowingFormat);
        Assert.True(AdsManager.IsRewardedWatched);
        // The reward count is still 1, from the free use: the second video is on screen but has
        // not finished, so it has paid nothing yet.
        Assert.Equal("clicked 2, rewarded 1, failed 0", counts.ToString());

        // A button set up later for the same tag knows the free use is spent.
        var again = world.AddButton("GiftReward", firstUseFree: true, "Start");
        Assert.Equal((false, true, true), (again.freeText!.GameObject.ActiveSelf, again.rewardText!.GameObject.ActiveSelf, again.adGroup!.ActiveSelf));
    }

    /// <summary>
    /// REWARD raises AdRewarded, while CLOSE, NONE and ERROR each raise AdFailed. The last row
    /// sends a REWARD from another tag, and neither button may react to it.
    /// </summary>
    [Theory]
    [InlineData("shop_coins", SdkResult.REWARD, "clicked 0, rewarded 1, failed 0")]
    [InlineData("shop_coins", SdkResult.CLOSE, "clicked 0, rewarded 0, failed 1")]
    [InlineData("shop_coins", SdkResult.NONE, "clicked 0, rewarded 0, failed 1")]
    [InlineData("shop_coins", SdkResult.ERROR, "clicked 0, rewarded 0, failed 1")]
    [InlineData("other_place", SdkResult.REWARD, "clicked 0, rewarded 0, failed 0")]
    public void An_outcome_reaches_only_the_buttons_of_its_tag(string from, SdkResult result, string expected)
    {
        using var world = new AdsWorld();
        // This second button shares its tag with world.Button, so one outcome must reach both of
        // them.
        var twin = world.AddButton("shop_coins", firstUseFree: false);
        world.Step(2);
        var counts = Counts.Of(world.Button);
        var twinCounts = Counts.Of(twin);

        // The result is handed straight to the utility without a click or a video, which is why
        // the expected clicked count is 0 in each row.
        LW_AdUtility.HandleRewardedAdShow(AdsWorld.Rewarded, from, result);

        Assert.Equal(expected, counts.ToString());
        Assert.Equal(expected, twinCounts.ToString());
    }

    [Theory]
    [InlineData(true, "clicked 1, rewarded 1, failed 0")]
    [InlineData(false, "clicked 1, rewarded 0, failed 1")]
    public void A_video_through_the_service_pays_once_when_watched_to_the_end(bool toTheEnd, string expected)
    {
        using var world = new AdsWorld();
        var counts = Counts.Of(world.Button);
        Assert.True(world.StepUntil(LW_AdUtility.HasRewardedVideo));

        // No step separates the two clicks, so both land at the same moment. Both raise Clicked,
        // but they may lead to just one ad request.
        world.Button.OnButtonClicked();
        world.Button.OnButtonClicked();
        world.Step(2);
        if (toTheEnd) Assert.True(world.StepUntil(() => world.Mediation.IsVideoFinished, 60 * 5));
        else world.StepSeconds(1);
        // Closing twice checks that a repeated close neither pays nor fails a second time.
        world.Mediation.TapClose();
        world.Mediation.TapClose();
        world.StepSeconds(2);

        // The second click fell in the one-second window and asked for nothing.
        Assert.Equal(expected.Replace("clicked 1", "clicked 2", StringComparison.Ordinal), counts.ToString());
        Assert.Equal(1, world.Requested("AD_REW_START_AppLovin"));
    }

    [Fact]
    public void Without_a_video_the_player_is_told_so_and_nothing_else_happens()
    {
        // A fill rate of zero means no video ever loads, so the click takes the path that shows
        // the notice.
        using var world = new AdsWorld(fillRate: 0f);
        var counts = Counts.Of(world.Button);

        world.Button.OnButtonClicked();
        world.Step();

        Assert.Equal("No video available right now. Please try again later.", world.Notice.Value);
        Assert.True(world.Notice.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(AdsManager.IsRewardedWatched);
        Assert.Equal("clicked 1, rewarded 0, failed 0", counts.ToString());
        Assert.Null(world.Mediation.ShowingFormat);
    }

    [Fact]
    public void A_button_that_may_not_show_an_ad_or_has_no_tag_only_says_it_was_clicked()
    {
        using var world = new AdsWorld();
        // The errors are declared before the buttons that provoke them are created, since setup
        // already logs.
        world.ExpectError("You forgot to pass From info").ExpectError("Rewarded text is not assigned!");
        var blocked = world.AddButton("blocked", firstUseFree: true);
        blocked.CanShowAd = false;
        var untagged = world.AddButton("", firstUseFree: true);
        var bare = world.AddButton("bare", firstUseFree: false);
        // The text is removed after AddButton has set the button up, so Setup has to run again to
        // meet the missing reference. This button is never clicked.
        bare.rewardText = null;
        bare.Setup("bare", false, "Collect");
        var counts = new[] { Counts.Of(blocked), Counts.Of(untagged) };

        blocked.OnButtonClicked();
        untagged.OnButtonClicked();
        world.Step(2);

        Assert.All(counts, c => Assert.Equal("clicked 1, rewarded 0, failed 0", c.ToString()));
        // A missing key shows that the blocked click did not use up the free first use.
        Assert.False(Prefs.HasKey("blocked"));
        Assert.False(Prefs.HasKey(""));
        Assert.Null(world.Mediation.ShowingFormat);
    }

    [Fact]
    public void The_rewarded_flag_stays_until_one_frame_after_the_game_is_back()
    {
        using var world = new AdsWorld();
        // The flag is set by hand, so the test covers the pause handling without showing an ad.
        AdsManager.IsRewardedWatched = true;
        var ads = world.Ads.AdsManager;

        ads.OnApplicationPaused(true);
        world.Step(3);
        Assert.True(AdsManager.IsRewardedWatched);
        // Resuming does not clear the flag within the call itself; it is still set right after and
        // falls in the following frame.
        ads.OnApplicationPaused(false);
        Assert.True(AdsManager.IsRewardedWatched);
        world.Step();
        Assert.False(AdsManager.IsRewardedWatched);
    }
}
