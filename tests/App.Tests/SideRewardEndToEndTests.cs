using System.Globalization;
using App.Scenes;
using Engine;
using Engine.UI;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.Services;
using Xunit;

namespace App.Tests;

public class SideRewardEndToEndTests
{
    private static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    private static JObject PrefsFile(string dir) => JObject.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));

    [Fact]
    public void An_hour_of_autoplay_collects_bubbles_and_offers_of_two_kinds_free_twice_each_then_through_videos_with_their_events() => MetaGameEndToEndTests.InTempDir(dir =>
    {
        Assert.Equal(0, MetaGameEndToEndTests.Autoplay(dir, 60));

        var log = File.ReadAllLines(Path.Combine(dir, "Logs", "game.log"));
        Assert.DoesNotContain(log, l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("autoplay: taps a side reward (DynamicMainCurrency)", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("autoplay: taps a side reward (EarningMultiplier)", StringComparison.Ordinal));

        // Both free collections of both kinds were taken: the panel's own and the video button's first.
        var prefs = PrefsFile(dir);
        foreach (var key in new[] { "rewarded_DynamicMainCurrency", "DynamicMainCurrency", "rewarded_EarningMultiplier", "EarningMultiplier" })
            Assert.True(prefs.ContainsKey(key), key + " is not stored");

        // The cash bubbles: two free, then one paid through each video watched for their placement.
        var events = File.ReadAllLines(Path.Combine(dir, "Analytics", "events.jsonl")).Select(l => JObject.Parse(l)).ToList();
        var bubbles = events.Where(e => (string)e["name"]! == "REW_BubbleReward").ToList();
        int VideosFor(string placement) => events.Count(e => ((string)e["name"]!).StartsWith("AD_REW_START_", StringComparison.Ordinal) && (string?)e["parameters"]!["from"] == placement);
        var videos = VideosFor("DynamicMainCurrency");
        Assert.True(videos >= 1, "no video was watched for a bubble");
        Assert.True(VideosFor("EarningMultiplier") >= 1, "no video was watched for an earning boost");
        Assert.InRange(bubbles.Count, 2 + videos - 1, 2 + videos);     // the hour may end during a video
        Assert.All(bubbles, e => Assert.True(double.Parse((string)e["parameters"]!["MoneyGained"]!, CultureInfo.InvariantCulture) > 0));
        Assert.Contains(log, l => l == "autoplay: taps close after the whole video");
    });

    [Fact]
    public void A_restart_in_the_middle_of_a_timed_offer_starts_its_wait_afresh_and_keeps_the_free_use_taken() => MetaGameEndToEndTests.InTempDir(dir =>
    {
        // A shop whose guide is done, so the timed offers run from the next start, and whose
        // player never collected a reward of the timed offer's kind.
        Assert.Equal(0, MetaGameEndToEndTests.Autoplay(dir, 8));
        var offer = MetaGameConfig.Parse(File.ReadAllText(Path.Combine(AssetsRoot, MetaGameConfig.Path)), MetaGameConfig.Path).SideRewards.TimedRewards[0];
        var kind = offer.RewardType.ToString();
        var prefs = PrefsFile(dir);
        Assert.True(prefs.ContainsKey("MainTutorial"));
        prefs.Remove("rewarded_" + kind);
        prefs.Remove(kind);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs.ToString());

        Log.ConsoleEnabled = false;
        using (var run = Start(dir))
        {
            var (ui, waited) = WaitForOffer(run, offer.Id);
            Assert.InRange(waited, 29.9, 30.2);
            run.Tap(ui.Buttons[offer.Id].RewardButton!.RectTransform);
            Assert.True(ui.IsUIActive);
            run.Host.Step(40);
            Assert.True(ui.SideRewardInfoPanelContainer!.IsFree);
            run.Tap(ui.SideRewardInfoPanelContainer.BtnAds!.Button!.RectTransform);      // the panel's own free use
            Assert.False(ui.IsUIActive);

            // It comes back; its panel is open when the game quits.
            Assert.True(run.Host.StepUntil(() => ui.HasButton(offer.Id), 60 * 61));
            run.Host.Step(40);      // slid in
            run.Tap(ui.Buttons[offer.Id].RewardButton!.RectTransform);
            Assert.True(ui.IsUIActive);
            run.Host.HandleQuit();
        }

        using (var again = Start(dir))
        {
            var (ui, waited) = WaitForOffer(again, offer.Id);
            Assert.InRange(waited, 29.9, 30.2);
            Assert.Equal(ui.Buttons.Count, ui.SideRewardButtonParent!.Children.Count(c => c.GameObject.ActiveSelf));   // no button left over from the quit
            again.Tap(ui.Buttons[offer.Id].RewardButton!.RectTransform);
            again.Host.Step(40);
            // The panel's own free use stays taken; the video button's first use is what is left.
            Assert.True(ui.SideRewardInfoPanelContainer!.IsFree);
            Assert.Equal((true, false), (Engine.Prefs.HasKey("rewarded_" + kind), Engine.Prefs.HasKey(kind)));
        }
    });

    private sealed class Run(GameHost host, HeadlessPlatform platform) : IDisposable
    {
        public GameHost Host { get; } = host;

        public void Tap(RectTransform rect)
        {
            var at = rect.ScreenRect.Center;
            var frame = 0;
            platform.InputScript = s =>
            {
                s.PointerPosition = at;
                s.PointerHeld = frame++ == 0;
            };
            Host.Step(2);
            platform.InputScript = null;
        }

        public void Dispose() => Host.Dispose();
    }

    private static Run Start(string dir)
    {
        var platform = new HeadlessPlatform();
        var host = new GameHost(new HostOptions { GameName = "ShopRushTests", DataDirectory = dir, AssetsRoot = AssetsRoot, FixedDeltaTime = 1f / 60f, Seed = 3 }, platform);
        SceneCatalog.Prepare(host, null);
        host.Start(ShopScenes.Preload);
        return new Run(host, platform);
    }

    /// <summary>Runs until the timed spawner of the new start runs, then until the offer shows; the seconds between.</summary>
    private static (SideRewardUIController Ui, double Waited) WaitForOffer(Run run, string id)
    {
        Assert.True(run.Host.StepUntil(() => Verfices.TryRequest<NonAgentSideRewardSpawner>() is { IsSpawnerActivated: true }, 600), "no timed offers at this start");
        var from = run.Host.Context.Time.ElapsedTimeAsDouble;
        var ui = Verfices.Request<SideRewardUIController>();
        Assert.False(ui.HasButton(id));
        Assert.True(run.Host.StepUntil(() => ui.HasButton(id), 60 * 31), "the offer did not come");
        var waited = run.Host.Context.Time.ElapsedTimeAsDouble - from;
        run.Host.Step(40);      // slid in
        return (ui, waited);
    }
}
