/*
 * Checks how config/metagame.json is read: the authored file must be usable, and a damaged one
 * must be reported by the exact field at fault. Most tests take the authored text, change it as a
 * JSON tree and pass it to MetaGameConfig.Parse, which throws on a fault but only logs and drops a
 * repeated side reward offer. LoadFromAssets is the path the game uses; it reads through the
 * running host's assets folder and falls back to built-in values instead of throwing. A host
 * therefore has to be running before it is called.
 */
using Game.Tests.Persistence;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.MetaGame;

public sealed class MetaGameConfigTests
{
    /// <summary>
    /// Read from disk on each use, so a test that damages its parsed copy leaves the text for the
    /// others as it was.
    /// </summary>
    private static string Authored => File.ReadAllText(Path.Combine(GameTestHost.AssetsRoot, MetaGameConfig.Path));

    [Fact]
    public void The_authored_file_reads_and_every_reward_it_gives_can_be_made()
    {
        using var host = new GameTestHost();
        using var log = new LogCapture();
        var config = MetaGameConfig.LoadFromAssets();

        Assert.StartsWith("https://", config.StoreUrl);
        Assert.NotEmpty(config.LevelRewards);
        // Creating each reward proves that the factory knows its kind and can read its data, which
        // parsing alone would not show.
        Assert.All(config.LevelRewards.SelectMany(l => l.Rewards), r => Assert.NotNull(RewardFactory.Instance.Create(r)));
        Assert.Empty(config.RewardsAt(2));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Each row holds a label, the damage done to the parsed file and the message expected after
    /// the file name and line. The rows lean on the authored content: LevelRewards[6] is the copy
    /// added behind six entries, of which the first is for level 3, so adding a level to the file
    /// moves that index. Field names are case-sensitive, which makes StoreURL an unknown field, and
    /// an amount must be in its plain form, 1000 and not 1e3, because the text becomes part of the
    /// offer's id.
    /// </summary>
    public static TheoryData<string, Action<JObject>, string> Faults => new()
    {
        { "store page over http", j => j["StoreUrl"] = "http://veltrogames.com", "StoreUrl: must be an https address" },
        { "store app link", j => j["StoreUrl"] = "market://details?id=x", "StoreUrl: must be an https address" },
        { "no multiplier", j => j["LevelUpBonusMultiplier"] = 0, "LevelUpBonusMultiplier: must be 1 or more" },
        { "level twice", j => ((JArray)j["LevelRewards"]!).Add(j["LevelRewards"]![0]!.DeepClone()), "LevelRewards[6].Level: level 3 is listed twice" },
        { "bad duration", j => j["LevelRewards"]![0]!["Rewards"]![0]!["Data"] = "soon-2", "LevelRewards[0].Rewards[0].Data: 'soon' is not hours:minutes or hours:minutes:seconds" },
        { "money kept", j => j["LevelRewards"]![0]!["Rewards"]![0] = JObject.Parse("{\"RewardType\":\"MainCurrency\",\"Data\":\"100\",\"IsInventoryReward\":true}"), "LevelRewards[0].Rewards[0].IsInventoryReward: a MainCurrency reward is used at once and cannot be kept" },
        { "kind not made here", j => j["LevelRewards"]![0]!["Rewards"]![0]!["RewardType"] = "Bus", "LevelRewards[0].Rewards[0].RewardType: Bus rewards are not made by this game" },
        { "misspelt field", j => j["StoreURL"] = "x", "StoreURL: is not a known field" },
        { "side rewards from level 0", j => j["SideRewards"]!["UnlockSideRewardLevel"] = 0, "SideRewards.UnlockSideRewardLevel: must be 1 or more" },
        { "amount written otherwise than the game names it", j => j["SideRewards"]!["TimedRewards"] = JArray.Parse("[{\"RewardType\":\"MainCurrency\",\"Data\":\"1e3\"}]"), "SideRewards.TimedRewards[0].Data: '1e3' must be written as '1000'" },
        { "side reward of no kind made here", j => j["SideRewards"]!["FloatingRewards"]![0]!["RewardType"] = "Bus", "SideRewards.FloatingRewards[0].RewardType: Bus rewards are not made by this game" },
        { "misspelt side field", j => j["SideRewards"]!["FloatingReward"] = new JArray(), "SideRewards.FloatingReward: is not a known field" },
    };

    [Fact]
    public void The_authored_side_rewards_make_rewards_named_as_their_offers()
    {
        using var host = new GameTestHost();
        var side = MetaGameConfig.LoadFromAssets().SideRewards;

        Assert.NotEmpty(side.BoosterRewards);
        Assert.NotEmpty(side.TimedRewards);
        Assert.NotEmpty(side.FloatingRewards);
        // The id in the config and the id of the reward made from it must agree, so that an offer
        // can be matched to its reward.
        Assert.All(side.All, c => Assert.Equal(c.Id, RewardFactory.Instance.Create(c)!.Id));
        // Equal counts with and without Distinct mean that no id occurs twice across the three
        // lists.
        Assert.Equal(side.All.Count(), side.All.Select(c => c.Id).Distinct().Count());
    }

    [Fact]
    public void A_second_booster_offer_of_a_kind_and_an_offer_configured_twice_are_refused_and_the_rest_stays()
    {
        var j = JObject.Parse(Authored);
        // Only the side rewards are replaced. The lists are checked in the order booster, timed,
        // floating: the second EarningMultiplier booster goes because of its kind, and the timed
        // MainCurrency-500 because a booster has that id. The timed EarningMultiplier-0:05-3
        // stays, since the refused booster did not claim its id, and the floating one then repeats
        // it.
        j["SideRewards"] = JObject.Parse("""
            {
              "UnlockSideRewardLevel": 2,
              "BoosterRewards": [ { "RewardType": "EarningMultiplier", "Data": "0:10-2" }, { "RewardType": "EarningMultiplier", "Data": "0:05-3" },
                                  { "RewardType": "MainCurrency", "Data": "500" } ],
              "TimedRewards": [ { "RewardType": "MainCurrency", "Data": "500" }, { "RewardType": "EarningMultiplier", "Data": "0:05-3" } ],
              "FloatingRewards": [ { "RewardType": "EarningMultiplier", "Data": "0:05-3" } ]
            }
            """);
        LoggedErrors.Expect("is refused");
        using var host = new GameTestHost();
        using var log = new LogCapture();
        var side = MetaGameConfig.Parse(j.ToString(), MetaGameConfig.Path).SideRewards;

        // An id is the reward type and its data joined by a hyphen.
        Assert.Equal(["EarningMultiplier-0:10-2", "MainCurrency-500"], side.BoosterRewards.Select(c => c.Id));
        Assert.Equal(["EarningMultiplier-0:05-3"], side.TimedRewards.Select(c => c.Id));
        Assert.Empty(side.FloatingRewards);
        // Each line names the file, the line and the offer refused.
        Assert.Collection(log.Errors,
            e => Assert.Matches(@"^config/metagame\.json:\d+: SideRewards\.BoosterRewards\[1\]: a second EarningMultiplier offer linked to a booster is refused \(one per kind\)$", e),
            e => Assert.Matches(@"^config/metagame\.json:\d+: SideRewards\.TimedRewards\[0\]: the offer MainCurrency-500 is configured already; this one is refused$", e),
            e => Assert.Matches(@"^config/metagame\.json:\d+: SideRewards\.FloatingRewards\[0\]: the offer EarningMultiplier-0:05-3 is configured already; this one is refused$", e));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_the_file_is_named_by_its_field(string what, Action<JObject> damage, string expected)
    {
        var j = JObject.Parse(Authored);
        damage(j);

        // The tree is written out again before parsing, so the line number belongs to that text
        // and not to the authored file; any number from 1 up is accepted. Both names are escaped
        // because they contain dots and brackets, and the closing anchor rules out further text.
        var e = Assert.Throws<GameConfigException>(() => MetaGameConfig.Parse(j.ToString(), MetaGameConfig.Path));
        // The field's line comes after the file's name.
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(MetaGameConfig.Path) + ":[1-9][0-9]*: " + System.Text.RegularExpressions.Regex.Escape(expected) + "$", e.Message);
        // The label only tells the cases apart in the test results; this line gives the parameter
        // a use.
        Assert.NotNull(what);
    }

    /// <summary>
    /// The first case is cut off after a field name, and null means that no file is written at all.
    /// Both must end in one logged error, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"LevelUpBonusMultiplier\":", "is not valid JSON")]
    [InlineData(null, "is missing")]
    public void A_damaged_or_missing_file_is_reported_and_the_game_goes_on_with_the_built_in_values(string? text, string problem)
    {
        LoggedErrors.Expect("MetaGameConfig: config/metagame.json");
        // The random name keeps runs at the same time from sharing a folder.
        var assets = Path.Combine(Path.GetTempPath(), "metagame-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "config"));
        if (text != null) File.WriteAllText(Path.Combine(assets, MetaGameConfig.Path), text);
        try
        {
            // A plain GameHost is used here because its assets root must point to the temporary
            // folder. It is declared inside the try, so it is disposed before the finally block
            // deletes that folder.
            using var host = new Engine.GameHost(new Engine.HostOptions { AssetsRoot = assets, FixedDeltaTime = 1f / 60f }, new Engine.HeadlessPlatform());
            host.Start(null);
            using var log = new LogCapture();
            var config = MetaGameConfig.LoadFromAssets();

            // The built-in values double the level-up bonus and give no level rewards.
            Assert.Equal((2, 0, ""), (config.LevelUpBonusMultiplier, config.LevelRewards.Length, config.StoreUrl));
            Assert.Contains(problem, Assert.Single(log.Errors));
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }
}
