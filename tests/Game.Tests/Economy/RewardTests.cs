/*
 * Checks rewards from their configuration to the saved inventory: the factory that creates and
 * renews them, the income and earning-multiplier kinds, and the inventory that merges, uses up and
 * saves them. Each test opens a ModelFixture before it touches the factory or the inventory, as
 * both are reached statically and not through the fixture. The save tests dispose a first fixture
 * and then load its text, changed or not, into a second. Tests that provoke errors declare them
 * with LoggedErrors.Expect before the fixture opens.
 */
using Game.Tests.Core;
using Game.Tests.Persistence;
using Newtonsoft.Json.Linq;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Localization;
using Xunit;

namespace Game.Tests.Economy;

public sealed class RewardTests
{
    /// <summary>
    /// The null-forgiving operator checks nothing at run time: the factory returns null for data it
    /// cannot read, and the error test relies on that null coming through here. The keep flag is
    /// only a request, since currency and gem rewards come out with IsInventoryReward false
    /// although it defaults to true.
    /// </summary>
    private static IReward Make(RewardType type, string data, int count = 1, bool keep = true) =>
        RewardFactory.Instance.Create(new RewardConfig { RewardType = type, Data = data, Count = count, IsInventoryReward = keep })!;

    /// <summary>
    /// An id is the kind's name, a dash and the data as written. The icon's number follows the
    /// amount, so 1000 and 100000000 of the same currency get MainCurrency-0 and MainCurrency-2. In
    /// 1:30-3 the part after the dash is the multiplier, shown as 3X.
    /// </summary>
    public static TheoryData<RewardType, string, string, string, string, string> Kinds => new()
    {
        // kind, data, id, icon, colour, second short text
        { RewardType.MainCurrency, "1000", "MainCurrency-1000", "MainCurrency-0", "#0000FFFF", "" },
        { RewardType.MainCurrency, "100000000", "MainCurrency-100000000", "MainCurrency-2", "#0000FFFF", "" },
        { RewardType.Gem, "37", "Gem-37", "Gem-3", "#FF00FFFF", "" },
        { RewardType.Gem, "80", "Gem-80", "Gem-5", "#FF00FFFF", "" },
        { RewardType.EarningMultiplier, "1:30-3", "EarningMultiplier-1:30-3", "Inventory_Multiplier", "#1d74ffFF", "3X" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_factory_makes_each_kind_from_its_configuration(RewardType type, string data, string id, string icon, string colour, string shortText2)
    {
        using var f = ModelFixture.Fresh(TestConfigs.Game([1]));
        var reward = Make(type, data);

        Assert.Equal((type, id, icon, colour, shortText2), (reward.Type, reward.Id, reward.IconName, reward.Color, reward.ShortDescription2));
        Assert.Equal(type == RewardType.EarningMultiplier, reward.IsInventoryReward);
        // Two rewards from equal configurations share an Id, but GetIdentifier must tell them
        // apart.
        Assert.NotEqual(reward.GetIdentifier(), Make(type, data).GetIdentifier());
    }

    public static TheoryData<RewardType, string, RewardType, string> Renewals => new()
    {
        // the reward's kind and data, then the offer it is made ready for
        { RewardType.MainCurrency, "1000", RewardType.MainCurrency, "1000" },
        { RewardType.MainCurrency, "1000", RewardType.MainCurrency, "100000000" },
        { RewardType.Gem, "37", RewardType.Gem, "80" },
        { RewardType.Gem, "80", RewardType.Gem, "8" },
        { RewardType.EarningMultiplier, "1:30-3", RewardType.EarningMultiplier, "0:30-2" },
        { RewardType.DynamicMainCurrency, "0", RewardType.DynamicMainCurrency, "5" },
        { RewardType.Gem, "37", RewardType.MainCurrency, "1000" },
    };

    [Theory]
    [MemberData(nameof(Renewals))]
    public void A_renewed_reward_is_what_a_new_one_for_its_offer_would_be_and_one_of_another_kind_is_made_anew(RewardType type, string data, RewardType offerType, string offerData)
    {
        LoggedErrors.Expect("RewardFactory::Create(): the ");
        using var f = ModelFixture.Fresh(TestConfigs.Game([1]));
        f.GameContainer.Statistics.Ips = 10;
        // The count of 4 differs from the offer's 2, so a renewal that kept the old count would
        // fail the comparison with the fresh reward.
        var reward = Make(type, data, count: 4);
        var offer = new RewardConfig { RewardType = offerType, Data = offerData, Count = 2 };
        var renewed = RewardFactory.Instance.Renew(reward, offer)!;
        var fresh = RewardFactory.Instance.Create(offer)!;

        // Renewal reuses the same object when the kinds match; only the last row, a gem renewed
        // for a currency offer, must yield another object.
        Assert.Equal(type == offerType, ReferenceEquals(reward, renewed));
        Assert.Equal((fresh.Type, fresh.Id, fresh.IconName, fresh.ShortDescription2, fresh.Count, fresh.IsInventoryReward),
            (renewed.Type, renewed.Id, renewed.IconName, renewed.ShortDescription2, renewed.Count, renewed.IsInventoryReward));
        // The income reward is left out here because its amount is random, so two correct rewards
        // may differ.
        if (fresh is IQuantitativeReward amount && offerType != RewardType.DynamicMainCurrency)
            Assert.Equal(amount.Quantity, ((IQuantitativeReward)renewed).Quantity);
        // The income reward works its amount out anew: 30 to 59 seconds of the income of the moment.
        if (offerType == RewardType.DynamicMainCurrency)
            Assert.InRange(((IQuantitativeReward)renewed).Quantity, 300, 590);
        // Unreadable data gives null even though the reward passed in is of the matching kind.
        Assert.Null(RewardFactory.Instance.Renew(renewed, new RewardConfig { RewardType = offerType, Data = "soon" }));
    }

    [Fact]
    public void The_income_reward_is_half_a_minute_to_a_minute_of_income_and_an_unknown_kind_is_an_error()
    {
        LoggedErrors.Expect("RewardFactory::Create(): ");
        using var f = ModelFixture.Fresh(TestConfigs.Game([1]));
        f.GameContainer.Statistics.Ips = 10;
        // Forty draws, because the length is random. With an income of 10 per second, an amount
        // divisible by 10 means a whole number of seconds.
        var amounts = Enumerable.Range(0, 40).Select(_ => ((IQuantitativeReward)Make(RewardType.DynamicMainCurrency, "0")).Quantity).ToList();
        Assert.All(amounts, a => Assert.InRange(a, 300, 590));
        Assert.All(amounts, a => Assert.Equal(0, a % 10));

        // Opened after the forty draws, so that the capture holds the two failures below and
        // nothing from before.
        using var log = new LogCapture();
        Assert.Null(RewardFactory.Instance.Create("TimeJump"));
        Assert.Null(Make(RewardType.EarningMultiplier, "soon-2"));
        // The first message is compared in full; the second, from the unreadable time in soon-2,
        // is only counted.
        Assert.Equal(["RewardFactory::Create(): Couldn't find type TimeJump"], log.Errors.Take(1));
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void An_earning_reward_lasts_its_time_says_it_in_hours_and_never_uses_more_than_it_holds()
    {
        using var f = ModelFixture.Fresh(TestConfigs.Game([1]));
        var reward = (EarningMultiplierReward)Make(RewardType.EarningMultiplier, "1:30-3", count: 2);
        // 1:30 is hours and minutes: 1 × 3600 + 30 × 60 = 5400 seconds.
        Assert.Equal((5400, 3), (reward.TimeInSeconds, reward.Multiplier));
        Assert.Equal(string.Format(L10n.t[L10nKeys.EarningMultiplierDescription], 1, L10n.t[L10nKeys.Hours]), reward.Description);

        // Asking for 5 uses the 2 held: 2 × 5400 = 10800 seconds on the booster, and the count
        // ends at 0, not below. With nothing left, the later use adds no time.
        reward.Use(5);
        Assert.Equal(0, reward.Count);
        var booster = f.Game.BoosterManager!.GetBoosterOfType("EarningMultiplier-3")!;
        Assert.Equal((10800f, 3f), (booster.CurrentUsingTime, f.GameContainer.EarningMultipliers.PermanentMult));
        reward.Use(1);
        Assert.Equal(10800f, booster.CurrentUsingTime);
    }

    [Fact]
    public void The_inventory_merges_by_id_drops_used_up_entries_and_keeps_the_rest_through_a_save()
    {
        string save;
        using (var first = ModelFixture.Fresh(TestConfigs.Game([1])))
        {
            var inventory = Verfices.Request<Inventory>();
            var added = new List<int>();
            // Records the count that the event's reward carries at that moment. Adding 2 to the 3
            // held reports 5, so listeners get the merged entry's total and not the amount added.
            inventory.RewardAdded += r => added.Add(r.Count);
            inventory.Add(Make(RewardType.EarningMultiplier, "0:30-2", count: 3));
            inventory.Add(Make(RewardType.EarningMultiplier, "0:30-2", count: 2));
            var once = Make(RewardType.EarningMultiplier, "0:05-3");
            inventory.Add(once);
            Assert.Equal([3, 5, 1], added);

            // Using its single unit brings the entry to 0, which removes it from the list and so
            // from the save.
            inventory.Use(once, 1);
            Assert.Equal(["EarningMultiplier-0:30-2"], inventory.Rewards.Select(r => r.Id));
            save = first.SaveText();
        }
        var kept = JObject.Parse(save)["inventory"]!["rewardList"]!.Single();
        // The whole entry is compared as text, so a renamed, added or reordered field in the save
        // format fails here.
        Assert.Equal("{\"type\":2,\"data\":\"0:30-2\",\"count\":5,\"_T\":0}", kept.ToString(Newtonsoft.Json.Formatting.None));

        using var f = ModelFixture.Load(save, TestConfigs.Game([1]));
        var loaded = (EarningMultiplierReward)Verfices.Request<Inventory>().Rewards.Single();
        // The time, the multiplier and the inventory flag have no fields of their own in the save.
        // They are rebuilt on load from the type and the data: 0:30-2 gives 1800 seconds and 2.
        Assert.Equal((5, 1800, 2, true), (loaded.Count, loaded.TimeInSeconds, loaded.Multiplier, loaded.IsInventoryReward));
    }

    [Fact]
    public void Damaged_kept_rewards_are_dropped_with_a_log_line_and_the_rest_loads()
    {
        LoggedErrors.Expect("Inventory::Initialize(): ");
        string save;
        using (var first = ModelFixture.Fresh(TestConfigs.Game([1])))
            save = first.SaveText();
        var j = JObject.Parse(save);
        JObject Entry(string data, int count) => new() { ["type"] = 2, ["data"] = data, ["count"] = count, ["_T"] = 0 };
        // Of the five entries three must go: the unreadable time, the repeated 0:10-2 and the one
        // with a count of 0. Each accounts for one of the three error lines expected below.
        j["inventory"]!["rewardList"] = new JArray(Entry("0:10-2", 1), Entry("half an hour", 1), Entry("0:10-2", 4), Entry("0:20-2", 0), Entry("0:20-3", 2));

        using var log = new LogCapture();
        using var f = ModelFixture.Load(j.ToString(), TestConfigs.Game([1]));

        Assert.Equal(["EarningMultiplier-0:10-2", "EarningMultiplier-0:20-3"], Verfices.Request<Inventory>().Rewards.Select(r => r.Id));
        Assert.Equal(3, log.Errors.Count());
        Assert.All(log.Errors, e => Assert.StartsWith("Inventory::Initialize():", e));
    }
}
