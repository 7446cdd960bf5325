/*
 * Lets the bot play the whole game through Program.Main inside the test process, then judges the
 * run by what it left in the data directory: save, event journal and log. InTempDir supplies the
 * directory, Autoplay fills it, and Shop and Events parse the results. The second test also
 * rewrites the save to look an hour older and starts a host on it, so it depends on the format and
 * digests that Serializer uses.
 */
using System.Globalization;
using App.Scenes;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;
using Xunit;

namespace App.Tests;

public class MetaGameEndToEndTests
{
    private static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>A seeded headless run of the executable with the bot, for <paramref name="minutes"/> of play.</summary>
    internal static int Autoplay(string dir, int minutes) =>
        Program.Main(["--headless", "--autoplay", "--data-dir", dir, "--frames", (60 * 60 * minutes).ToString(CultureInfo.InvariantCulture), "--fixed-dt", "0.0166667", "--seed", "3"]);

    /// <summary>
    /// The journal holds one JSON object per line. An event without parameters gets an empty
    /// object, so callers can index it without a null check.
    /// </summary>
    private static List<(string Name, JObject Parameters)> Events(string dir) =>
        File.ReadAllLines(Path.Combine(dir, "Analytics", "events.jsonl")).Where(l => l.Length > 0).Select(l => JObject.Parse(l))
            .Select(o => ((string)o["name"]!, (JObject?)o["parameters"] ?? new JObject())).ToList();

    /// <summary>
    /// Reads only the first saved shop. A missing node on the way throws and so fails the test.
    /// </summary>
    private static JObject Shop(string dir) =>
        (JObject)JObject.Parse(File.ReadAllText(Path.Combine(dir, "GameData", "gameData.json")))["groupContainer"]!["savedGroupContainers"]![0]!;

    /// <summary>Runs <paramref name="test"/> on a fresh data directory, removed afterwards.</summary>
    internal static void InTempDir(Action<string> test)
    {
        // The directory is only named here; the game creates it. If it never does, Delete throws
        // DirectoryNotFoundException, which is an IOException and is swallowed below.
        var dir = Path.Combine(Path.GetTempPath(), "metagame-e2e-" + Guid.NewGuid().ToString("N"));
        try
        {
            test(dir);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void An_hour_of_autoplay_from_a_fresh_start_levels_up_through_the_button_and_collects_each_bonus() => InTempDir(dir =>
    {
        // 60 minutes are 60 * 60 * 60 = 216,000 frames.
        Assert.Equal(0, Autoplay(dir, 60));

        var level = Shop(dir)["levelManager"]!["level"]!.Value<int>();
        Assert.True(level >= 3, $"only level {level} in an hour");
        var levelUps = Events(dir).Where(e => e.Name == "GD_LevelUp").ToList();
        Assert.Equal(level - 1, levelUps.Count); // every level but the first was taken through its bonus panel
        Assert.All(levelUps, e => Assert.True(double.Parse((string)e.Parameters["MoneyGained"]!, CultureInfo.InvariantCulture) >= 0));
        var log = File.ReadAllLines(Path.Combine(dir, "Logs", "game.log"));
        Assert.Contains(log, l => l.Contains("autoplay: taps Collect (LevelUpBonusUIController)", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("[error]", StringComparison.Ordinal));
    });

    [Fact]
    public void A_save_moved_an_hour_back_brings_the_while_away_panel_at_the_next_start() => InTempDir(dir =>
    {
        Assert.Equal(0, Autoplay(dir, 10));
        // Read before the save is rewritten, as the expected bonus is worked out from it at the
        // end.
        var ips = Shop(dir)["statistics"]!["Ips"]!.Value<double>();
        Assert.True(ips > 0, "no income was measured");

        // An hour away: both copies' times move back and their digests follow, as if written then.
        var prefsPath = Path.Combine(dir, "prefs.json");
        var prefs = JObject.Parse(File.ReadAllText(prefsPath));
        foreach (var (file, digestKey) in new[] { ("gameData.json", Serializer.MainDigestKey), ("gameData_Backup.json", Serializer.BackupDigestKey) })
        {
            var path = Path.Combine(dir, "GameData", file);
            // Json.NET would otherwise turn the time into a date value, and its text would no
            // longer match the exact format parsed on the next line.
            var save = JsonConvert.DeserializeObject<JObject>(File.ReadAllText(path), new JsonSerializerSettings { DateParseHandling = DateParseHandling.None })!;
            var savedAt = DateTime.ParseExact((string)save["LastSavedDateTime"]!, Serializer.DateFormat, CultureInfo.InvariantCulture);
            save["LastSavedDateTime"] = savedAt.AddHours(-1).ToString(Serializer.DateFormat, CultureInfo.InvariantCulture);
            var text = save.ToString(Formatting.None);
            File.WriteAllText(path, text);
            // The digest must be taken from exactly the text written to the file, so both use the
            // same string; formatting it a second time in another way would break the match.
            prefs[digestKey] = HashHelper.ComputeSHA1Hash(text);
        }
        File.WriteAllText(prefsPath, prefs.ToString());

        Log.ConsoleEnabled = false;
        var options = new HostOptions { GameName = "ShopRushTests", DataDirectory = dir, AssetsRoot = AssetsRoot, FixedDeltaTime = 1f / 60f, Seed = 3 };
        using var host = new GameHost(options, new HeadlessPlatform());
        // No bot this time, so nothing taps the panel away before it is examined.
        SceneCatalog.Prepare(host, null);
        host.Start(ShopScenes.Preload);
        // 600 steps are ten seconds of game time; the panel then gets five more.
        Assert.True(host.StepUntil(() => GameBase.IsGameReadyStatic, 600), "the shop did not come up again");
        var panel = Verfices.Request<BonusUIController>();
        Assert.True(host.StepUntil(() => panel.IsUIActive, 60 * 5), "no while-away panel");

        // An hour of the last play's income, at a tenth: what the panel offers.
        var bonus = (WhileAwayBonus)panel.CurrentBonus!;
        // The lower bound is the hour moved back; the extra 100 seconds allow for the real time
        // between the last save and this start.
        Assert.InRange(bonus.DateDiff.TotalSeconds, 3600, 3700);
        // With an income of 10 a second the middle is 10 * 0.1 * 3600 = 3600, and 3240 to 3960
        // passes. The margin covers the extra seconds allowed above, which add less than 3
        // percent.
        Assert.InRange(bonus.CollectAmount, ips * 0.1 * 3600 * 0.9, ips * 0.1 * 3600 * 1.1);
    });
}
