/*
 * Runs the game without a window, lets the autoplay bot meet the ads, and judges the run by what
 * it wrote: the JSON journals under Analytics and the log. The first test goes through
 * Program.Main with its settings on the command line. The second builds the host itself, so that
 * it can change the SDK settings before the scene starts and look at the live panel afterwards.
 * Both work in a temp directory with a new GUID in its name and delete it at the end.
 */
using App.Autoplay;
using App.Scenes;
using Corvane.Loomwire;
using Engine;
using Newtonsoft.Json.Linq;
using Xunit;

namespace App.Tests;

public class AdsEndToEndTests
{
    private static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Reads one JSON object per line and keeps the order of the file, which lets the tests compare
    /// list positions as order of events. A missing journal gives an empty list, so a test fails on
    /// its own assertion and message instead of on a file error.
    /// </summary>
    private static List<JObject> Journal(string dir, string service)
    {
        var path = Path.Combine(dir, "Analytics", service + ".jsonl");
        return File.Exists(path) ? File.ReadAllLines(path).Select(JObject.Parse).ToList() : [];
    }

    [Fact]
    public void Autoplay_from_a_fresh_start_meets_the_banner_the_interstitial_after_two_minutes_and_a_video_from_a_rewarded_button()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ads-e2e-" + Guid.NewGuid().ToString("N"));
        // 60 * 60 * 5 is 18000 frames, and at 0.0166667 s each they make 300 s of game time. A
        // fill of 1 and a fixed seed keep the ads from depending on luck.
        try
        {
            // Five minutes: the second level-up bonus, the one the bot takes with a video, comes in the fifth.
            var exit = Program.Main(["--headless", "--autoplay", "--data-dir", dir, "--frames", (60 * 60 * 5).ToString(), "--fixed-dt", "0.0166667", "--seed", "5", "--ad-fill", "1", "--ad-latency", "0.5"]);
            Assert.Equal(0, exit);

            var log = File.ReadAllLines(Path.Combine(dir, "Logs", "game.log"));
            Assert.DoesNotContain(log, l => l.StartsWith("[error]", StringComparison.Ordinal));
            var mediation = Journal(dir, "mediation");
            // FindIndex gives -1 when nothing matches. Only the banner needs a check against 0:
            // the later positions must each be greater than the one before, which rules out -1 for
            // them too.
            var firstBanner = mediation.FindIndex(o => (string?)o["type"] == "impression" && (string?)o["format"] == "BANNER");
            var shown = mediation.FindIndex(o => (string?)o["type"] == "show" && (string?)o["format"] == "INTER");
            var hidden = mediation.FindIndex(o => (string?)o["type"] == "hidden" && (string?)o["format"] == "INTER");
            Assert.True(firstBanner >= 0, "no banner showed");
            Assert.True(shown > firstBanner, "no interstitial after the banner");
            Assert.True(hidden > shown, "the interstitial was not closed");
            Assert.Contains(log, l => l == "autoplay: taps close on the interstitial");
            var firebase = Journal(dir, "firebase").Select(o => (string?)o["name"]).ToList();
            Assert.Contains("AD_INT_START_AppLovin", firebase);
            Assert.Contains("AD_BANNER_REQ_FILLED", firebase);
            // A level-up bonus's rewarded button played a whole video, and the bonus was paid with it.
            var asked = File.ReadAllLines(Path.Combine(dir, "Analytics", "events.jsonl")).Select(JObject.Parse).ToList();
            // The parameters are read only once the name has matched, so events that carry none do
            // not break the search.
            Assert.Contains(asked, e => (string?)e["name"] == "AD_REW_START_AppLovin" && (string?)e["parameters"]!["from"] == "LevelBonus");
            Assert.Contains(log, l => l == "autoplay: taps close after the whole video");
            // The bot also watches the videos of side rewards: each video shown was closed once and rewarded once.
            var videos = mediation.Count(o => (string?)o["type"] == "show" && (string?)o["format"] == "REWARDED");
            Assert.True(videos >= 1, "no rewarded video showed");
            Assert.Equal(videos, mediation.Count(o => (string?)o["type"] == "hidden" && (string?)o["format"] == "REWARDED"));
            Assert.Equal(videos, mediation.Count(o => (string?)o["type"] == "reward"));
            // The game went on after the close: the bot kept playing.
            Assert.Contains(log.SkipWhile(l => l != "autoplay: taps close on the interstitial").Skip(1), l => l.StartsWith("autoplay: ", StringComparison.Ordinal));
        }
        finally
        {
            // A file that is still held open must not turn a passed test into a failed one, or
            // hide the assertion that failed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_bot_tours_the_ads_demo_and_each_rewarded_button_pays_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ads-demo-" + Guid.NewGuid().ToString("N"));
        Log.ConsoleEnabled = false;
        var errors = new List<string>();
        void Listen(LogEntry e)
        {
            if (e.Level == LogLevel.Error) errors.Add(e.Message);
        }
        // The event is static and outlives the host, so the finally block has to take the listener
        // off again, or it would go on collecting errors from later tests.
        Log.Written += Listen;
        try
        {
            var options = new HostOptions { GameName = "ShopRushTests", DataDirectory = dir, AssetsRoot = AssetsRoot, FixedDeltaTime = 1f / 60f, Seed = 2 };
            using var host = new GameHost(options, new HeadlessPlatform());
            SceneCatalog.Prepare(host, new AutoplayBot(options.Seed));
            // Changed after Prepare and before Start, so the scene begins with these values: no
            // country lookup services, and a fill rate of 1.
            var settings = SdkEnvironment.Current.Settings;
            settings.CountryLookup.Services.Clear();
            settings.Mediation.FillRate = 1f;
            host.Start(AdsDemoScene.Name);

            // The tour gets at most 5400 frames, 90 s of game time, to reach nine taps. The 60
            // frames after it give the effects of the last tap one more second to arrive.
            Assert.True(host.StepUntil(() => AdTaps.Taps >= 9, 60 * 90), $"the tour stopped after {AdTaps.Taps} taps");
            host.Step(60);

            var panel = EngineObject.FindObjectOfType<AdsDemoPanel>()!;
            Assert.Equal(100 + 50 + 50, panel.CoinsEarned);
            var mediation = Journal(dir, "mediation");
            Assert.Equal(2, mediation.Count(o => (string?)o["type"] == "reward"));
            // Compares the whole sequence, so the order counts: both rewarded videos close before
            // the interstitial, and nothing else is hidden.
            Assert.Equal(["REWARDED", "REWARDED", "INTER"], mediation.Where(o => (string?)o["type"] == "hidden").Select(o => (string)o["format"]!));
            Assert.Equal(145f, Corvane.Loomwire.Ads.StandIns.MediationSdk.Current.VisibleBannerHeight);
            Assert.Empty(errors);
        }
        finally
        {
            Log.Written -= Listen;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
