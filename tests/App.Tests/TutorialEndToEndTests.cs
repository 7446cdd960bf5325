/*
 * Plays the game from an empty data folder through Program.Main, then judges that run by the
 * preferences, events and save it left on disk. A second host then starts on the same folder in
 * the same process and must come up with the saved money and no guide. The order matters, because
 * the second half depends on the first run's files.
 */
using App.Scenes;
using Engine;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.HowToPlay;
using Veltro.Models;
using Xunit;

namespace App.Tests;

public class TutorialEndToEndTests
{
    private static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void Autoplay_from_a_fresh_start_completes_the_guide_and_a_restart_loads_the_save_without_an_arrow()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tutorial-e2e-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The executable's own way in, as a player's `--autoplay` run.
            var exit = Program.Main(["--headless", "--autoplay", "--data-dir", dir, "--frames", (60 * 60 * 20).ToString(), "--fixed-dt", "0.0166667", "--seed", "5"]);
            // The run lasts 60 * 60 * 20 = 72,000 frames of about 1/60 second, some 20 minutes of
            // game time.
            Assert.Equal(0, exit);

            var prefs = JObject.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            Assert.All(new[] { "MainTutorial", "UpgradePlayerTutorial", "CompleteTutorial" }, key => Assert.True(prefs.ContainsKey(key), key + " is not stored"));
            var events = File.ReadAllLines(Path.Combine(dir, "Analytics", "events.jsonl")).Select(l => (string)JObject.Parse(l)["name"]!).ToList();
            // The filtered list is compared whole, so a guide step that is missing, repeated or
            // out of order fails.
            Assert.Equal(
                ["tutorial_GetItems", "tutorial_GiveItems", "tutorial_SellItems", "tutorial_BuyShelf", "tutorial_UpgradePlayer", "tutorial_UpgradeWorker", "tutorial_complete"],
                events.Where(e => e.StartsWith("tutorial_", StringComparison.Ordinal)));
            var saved = JObject.Parse(File.ReadAllText(Path.Combine(dir, "GameData", "gameData.json")))["groupContainer"]!["savedGroupContainers"]![0]!;
            // Read before the second host opens the same folder, so the later comparison is with
            // what the first run left.
            var money = saved["mainCurrency"]!["Amount"]!.Value<double>();

            // The restart reads the save back and the guide stays away.
            Log.ConsoleEnabled = false;
            var options = new HostOptions { GameName = "ShopRushTests", DataDirectory = dir, AssetsRoot = AssetsRoot, FixedDeltaTime = 1f / 60f, Seed = 5 };
            using var host = new GameHost(options, new HeadlessPlatform());
            SceneCatalog.Prepare(host, null);
            host.Start(ShopScenes.Preload);
            Assert.True(host.StepUntil(() => GameBase.IsGameReadyStatic, 600), "the shop did not come up again");
            // Half a second more of game time gives an arrow the chance to appear before its
            // absence is checked.
            host.Step(30);
            var main = MainScene.Current!;
            Assert.Null(main.Tutorial.Arrow);
            Assert.Null(main.Tutorial.StateMachine);
            Assert.DoesNotContain(EngineObject.FindObjectsOfType<Transform>(), t => t.GameObject.Name == "Tutorial arrow");
            Assert.Equal(money, Veltro.Services.Verfices.Request<GameContainer>().MainCurrency.Amount);
            Assert.True(main.Tutorial.SecondShelfBuyController!.IsBought, "the save was not read");
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before this delete; a failed
            // delete does not hide the test's result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
