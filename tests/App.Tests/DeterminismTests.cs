using App.Autoplay;
using App.Scenes;
using Engine;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Xunit;

namespace App.Tests;

public class DeterminismTests
{
    private static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>A headless run with the bot from the loading scene; returns the save and the backup it quit with.</summary>
    private static (JObject Main, JObject Backup) Run(ulong seed, int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "determinism-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.ConsoleEnabled = false;
            var options = new HostOptions { GameName = "ShopRushTests", DataDirectory = dir, AssetsRoot = AssetsRoot, FixedDeltaTime = 1f / 60f, Seed = seed, MaxFrames = frames };
            using (var host = new GameHost(options, new HeadlessPlatform()))
            {
                SceneCatalog.Prepare(host, new AutoplayBot(options.Seed));
                host.Run(ShopScenes.Preload);
            }
            JObject Read(string name)
            {
                var save = JObject.Parse(File.ReadAllText(Path.Combine(dir, "GameData", name)));
                // The one thing a run takes from outside: the wall-clock time of the save.
                Assert.NotNull(save.Remove("LastSavedDateTime") ? save : null);
                return save;
            }
            return (Read("gameData.json"), Read("gameData_Backup.json"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Two_seeded_headless_autoplay_runs_end_in_the_same_save_but_for_its_time()
    {
        const int frames = 60 * 60 * 4;
        var first = Run(seed: 5, frames);
        var second = Run(seed: 5, frames);

        Assert.Equal(first.Main.ToString(), second.Main.ToString());
        Assert.Equal(first.Backup.ToString(), second.Backup.ToString());
        // The runs did something worth comparing: money was earned and spent.
        Assert.True(first.Main.SelectToken("groupContainer.savedGroupContainers[0].statistics.currencyThisRun")!.Value<double>() > 0);
    }
}
