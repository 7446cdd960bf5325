/*
 * Plays the whole shop game headless with the autoplay bot and checks what it achieved in the
 * saved file, not in live objects. Play runs the game from the loading scene for a number of
 * frames and returns its log; ShopOf and Bought then pick values out of gameData.json. The save is
 * read only after Play has returned, because quitting is what writes it. Running Play again on the
 * same directory acts as a restart.
 */
using App.Autoplay;
using App.Scenes;
using Engine;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Xunit;

namespace App.Tests;

public class AutoplayTests
{
    private static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Runs the whole game headless from the loading scene, the bot at the joystick, then quits (which saves).</summary>
    private static List<LogEntry> Play(string dataDir, int frames, bool bot)
    {
        Log.ConsoleEnabled = false;
        var lines = new List<LogEntry>();
        void Listen(LogEntry e) => lines.Add(e);
        Log.Written += Listen;
        try
        {
            // MaxFrames is what ends host.Run below. The fixed step and seed make the frame count
            // stand for game time: 3600 frames are one minute.
            var options = new HostOptions { GameName = "ShopRushTests", DataDirectory = dataDir, AssetsRoot = AssetsRoot, FixedDeltaTime = 1f / 60f, Seed = 3, MaxFrames = frames };
            using var host = new GameHost(options, new HeadlessPlatform());
            // Without a bot nobody plays, which the restart check relies on.
            SceneCatalog.Prepare(host, bot ? new AutoplayBot(options.Seed) : null);
            host.Run(ShopScenes.Preload);
        }
        finally
        {
            // The host is disposed at the end of the try block, before this line, so messages
            // written while it shuts down are still collected.
            Log.Written -= Listen;
        }
        return lines;
    }

    /// <summary>
    /// The shop is the first entry of the outer savedGroupContainers. It has a list of the same
    /// name inside it, and that one holds the areas.
    /// </summary>
    private static JObject ShopOf(string dataDir) =>
        (JObject)JObject.Parse(File.ReadAllText(Path.Combine(dataDir, "GameData", "gameData.json")))["groupContainer"]!["savedGroupContainers"]![0]!;

    /// <summary>
    /// Looks at the first saved entry of the container alone.
    /// </summary>
    private static bool Bought(JToken buyable) => buyable["savedBuyableDatas"]![0]!["bought"]!.Value<bool>();

    [Fact]
    public void Autoplay_EighteenMinutesFromAFreshStart_BuysTheSecondShelfAndAreaAndTheRestartKeepsThem()
    {
        var dir = Path.Combine(Path.GetTempPath(), "autoplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The toy area opens after about a quarter of an hour (assets/config/README.md).
            var log = Play(dir, 60 * 60 * 18, bot: true);

            Assert.DoesNotContain(log, e => e.Level == LogLevel.Error);
            var shop = ShopOf(dir);
            var areas = (JArray)shop["savedGroupContainers"]!;
            // Areas are found by id, so their order in the save does not matter, and Single throws
            // if an id is missing or occurs twice. The shelf is taken by position: index 1 is the
            // second.
            var books = areas.Single(a => a["id"]!.Value<int>() == 1);
            Assert.True(Bought(books["savedGroupBase"]!["savedEntities"]![1]!["buyableContainer"]!), "the second book shelf is not bought");
            Assert.True(Bought(areas.Single(a => a["id"]!.Value<int>() == 2)["buyableContainer"]!), "the toy area is not bought");
            Assert.True(shop["statistics"]!["currencyThisRun"]!.Value<double>() > 300, "little money was earned");
            var saved = shop.ToString();

            // A restart reads the save back: the same purchases, still there after a short run.
            Play(dir, 120, bot: false);
            // The second run lasted 120 frames, two seconds, with no bot, so the toy area can only
            // be there because it was loaded. The equal money shows that loading neither paid nor
            // charged anything.
            var again = ShopOf(dir);
            Assert.True(Bought(((JArray)again["savedGroupContainers"]!).Single(a => a["id"]!.Value<int>() == 2)["buyableContainer"]!));
            Assert.Equal(shop["mainCurrency"]!.ToString(), again["mainCurrency"]!.ToString());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Autoplay_HalfAnHour_HiresTheCashierAndAWorkerAndBuysUpgradesThroughThePanels()
    {
        var dir = Path.Combine(Path.GetTempPath(), "autoplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // 60 * 60 * 30 is 108000 frames, half an hour of game time.
            var log = Play(dir, 60 * 60 * 30, bot: true);

            Assert.DoesNotContain(log, e => e.Level == LogLevel.Error);
            // The bot only drags and taps: every purchase below went through a panel's buttons.
            Assert.Contains(log, e => e.Message.StartsWith("autoplay: taps", StringComparison.Ordinal));
            var shop = ShopOf(dir);
            Assert.True(shop["cash"]!["hasCashier"]!.Value<bool>(), "no cashier was hired");
            var worker = shop["worker"]!["upgradableContainer"]!["upgradableDict"]!;
            // Hiring is saved as an upgrade level, so a level of 1 or more under "Count" means at
            // least one worker.
            Assert.True(worker["Count"]!["level"]!.Value<int>() >= 1, "no worker was hired");
            var player = shop["player"]!["upgradableContainer"]!["upgradableDict"]!;
            Assert.True(player["Capacity"]!["level"]!.Value<int>() >= 1 && player["Speed"]!["level"]!.Value<int>() >= 1, "the player was not upgraded");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
