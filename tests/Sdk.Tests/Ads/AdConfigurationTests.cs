/*
 * Checks how the ad layer behaves when it lacks ad units or was never started, and that the
 * mediation key stays out of everything it writes. Each test configures an SdkHost, calls the
 * game-facing ad utility as a game would, and then reads the log, the mediation requests or the
 * files on disk. The host is disposed at the end of each test.
 */
using Corvane.Loomwire;
using Engine;
using Sdk.Tests.Support;
using Xunit;
using static Sdk.Tests.Ads.AdsKit;

namespace Sdk.Tests.Ads;

public sealed class AdConfigurationTests
{
    [Fact]
    public void Without_ad_units_nothing_shows_nothing_throws_and_the_log_says_so_once()
    {
        using var sdk = new SdkHost(Configure(s => s.AndroidAdManagerConfig = new AdManagerConfig()));
        sdk.StartAndLoadGame();
        var outcomes = Outcomes();

        // Three rounds, so that a message written on each attempt would show up three times in the
        // log check below. The 2 s between rounds keep the show calls clear of the one-second
        // window in which a repeated request is ignored.
        for (var i = 0; i < 3; i++)
        {
            Assert.False(LW_AdUtility.ShowRewardedAd("shop", ""));
            Assert.False(LW_AdUtility.HasRewardedVideo());
            Assert.False(LW_AdUtility.ShowInterstitialAd("level"));
            Assert.False(LW_AdUtility.IsInterstitialReady());
            LW_AdUtility.ShowBanner();
            LW_AdUtility.HideBanner();
            Loomwire.AdManager.TryToCreateBanner();
            sdk.StepSeconds(2);
        }

        Assert.Equal(["Loomwire - AdManager -> no interstitial, rewarded, banner ad unit configured; those ads stay off"],
            sdk.Log.Where(e => e.Message.Contains("ad unit", StringComparison.Ordinal)).Select(e => e.Message));
        Assert.Empty(Mediation.Requests);
        Assert.Empty(outcomes);
        Assert.Equal(0f, Mediation.VisibleBannerHeight);
        Assert.Empty(Asked(sdk, "AD_INT_OPP"));
    }

    [Fact]
    public void Without_the_publisher_layer_running_the_game_asks_for_ads_and_gets_none()
    {
        using var sdk = new SdkHost(Configure());
        // Loads the game scene directly in place of StartAndLoadGame, so the game runs without the
        // layer that would request ads.
        sdk.Host.Scenes.LoadScene(SdkHost.GameScene);
        sdk.Step(3);

        Assert.False(LW_AdUtility.ShowRewardedAd("shop", ""));
        Assert.False(LW_AdUtility.ShowInterstitialAd("level"));
        LW_AdUtility.ShowBanner();
        sdk.Step(3);
        Assert.Empty(Mediation.Requests);
    }

    [Fact]
    public void The_mediation_key_reaches_no_log_line_and_no_file()
    {
        using var sdk = new SdkHost(Configure());
        StartLoaded(sdk);
        Loomwire.AdManager.TryToCreateBanner();
        LW_AdUtility.ShowRewardedAd("shop", "");
        Assert.True(sdk.StepUntil(() => Mediation.IsVideoFinished, 60 * 5));
        Mediation.TapClose();
        sdk.StepSeconds(1);
        // Quits before the files are read, so that anything written on the way out is searched
        // too.
        sdk.Host.HandleQuit();

        Assert.DoesNotContain(sdk.Log, e => e.Message.Contains(SdkKey, StringComparison.Ordinal));
        var files = Directory.GetFiles(sdk.DataDir, "*", SearchOption.AllDirectories);
        // Assert.All passes on an empty list, so this first proves that there are files to search.
        Assert.Contains(files, f => f.EndsWith("mediation.jsonl", StringComparison.Ordinal));
        Assert.All(files, f => Assert.DoesNotContain(SdkKey, File.ReadAllText(f), StringComparison.Ordinal));
        // Shows that a key really was set in this run; otherwise its absence from the log and the
        // files would prove nothing.
        Assert.Contains("\"sdk_key_set\":true", File.ReadAllText(files.Single(f => f.EndsWith("mediation.jsonl", StringComparison.Ordinal))), StringComparison.Ordinal);
    }
}
