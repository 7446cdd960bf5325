/*
 * Plays the game's "UI" scene frame by frame and checks the reward cards, booster badges, rate-us
 * prompt and carried-goods counters against the model behind them. The tests build a MetaGameKit,
 * change the model or tap a widget, step engine time, then read what the widgets show. The step in
 * between matters, because timers and popups move only while frames run. Most tests end by
 * checking that no error was logged; the one that provokes an error announces it first and
 * compares the whole list instead.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.RewardInventory;
using Veltro.Services;
using Game.Tests.Core;
using Xunit;

namespace Game.Tests.MetaGame;

public sealed class MetaGameScreenTests
{
    /// <summary>
    /// Builds a reward from data of the form hours:minutes-factor: "0:10-2" doubles earnings for
    /// 600 seconds. The id joins kind and data, as in "EarningMultiplier-0:10-2", so equal data
    /// means the same card.
    /// </summary>
    private static IReward Boost(string data, int count = 1) =>
        RewardFactory.Instance.Create(new RewardConfig { RewardType = RewardType.EarningMultiplier, Data = data, Count = count, IsInventoryReward = true })!;

    private static Inventory Kept => Verfices.Request<Inventory>();

    [Fact]
    public void Rewards_pile_up_as_cards_one_is_used_now_and_the_rest_is_kept_for_later_and_used_from_the_inventory()
    {
        using var k = MetaGameKit.Fresh();
        var decider = k.Meta.RewardDecider!;
        decider.AddReward(Boost("0:10-2"));
        decider.AddReward(Boost("0:05-3"));
        decider.AddReward(Boost("0:10-2"));     // an id already shown joins its card
        k.Seconds(0.6f);
        // Three rewards make two cards, because the two "0:10-2" rewards share an id and raise
        // that card's count to 2.
        Assert.Equal(2, decider.Rewards.Count);
        var first = decider.CardOf(decider.Rewards[0])!;
        Assert.Equal(("2X", "x2", true), (first.IconInfoText!.Value, first.CountText!.Value, first.CountText.GameObject.ActiveSelf));
        Assert.Equal(new Color(0x1d / 255f, 0x74 / 255f, 1f), first.backgroundImage!.Color);

        // The x3 reward has a count of 1, so this tap uses it up. The panel stays open because the
        // x2 card is still waiting.
        k.Tap(decider.CardOf(decider.Rewards[1])!.UseButton!);
        Assert.True(decider.IsUIActive);
        Assert.Equal(3f, k.Model.GameContainer.EarningMultipliers.PermanentMult);

        k.Tap(decider.useLaterButton!);
        Assert.False(decider.IsUIActive);
        var kept = Kept.Rewards.Single();
        Assert.Equal(("EarningMultiplier-0:10-2", 2), (kept.Id, kept.Count));

        k.Seconds(0.5f);
        var button = k.Meta.KeptRewards.button!;
        Assert.True(button.GameObject.ActiveSelf);
        Assert.Equal("2", k.Meta.KeptRewards.countText!.Value);
        k.Tap(button);
        k.Seconds(0.6f);
        Assert.True(decider.IsUIActive);
        // The kept reward has a count of 2 and a tap uses one, so the panel closes and the
        // inventory empties only after the second tap.
        k.Tap(decider.CardOf(kept)!.UseButton!);
        k.Tap(decider.CardOf(kept)!.UseButton!);
        Assert.False(decider.IsUIActive);
        Assert.Empty(Kept.Rewards);
        // Two uses of the same factor multiply only once: the earlier 3 times 2 gives 6, not 12.
        // The second use adds its time instead, 2 times 600 seconds, and rounding to whole seconds
        // absorbs the few frames already run.
        Assert.Equal(6f, k.Model.GameContainer.EarningMultipliers.PermanentMult);
        Assert.Equal(1200f, k.Model.Game.BoosterManager!.GetBoosterOfType("EarningMultiplier-2")!.CurrentUsingTime, 0);
        k.AssertNoErrors();
    }

    [Fact]
    public void A_booster_shows_a_badge_that_counts_down_once_a_second_and_leaves_when_it_ends()
    {
        using var k = MetaGameKit.Fresh();
        var manager = k.Model.Game.BoosterManager!;
        // A length of 2 seconds lets the test see one tick of the countdown and then the end,
        // while the 60-second booster outlives the test and keeps its badge for comparison.
        manager.UseBooster("EarningMultiplier-2", 2, 3);
        manager.UseBooster("MachineSpeed-5", 5, 60);
        k.Step();
        var badges = k.Meta.Boosters.Badges;
        Assert.Equal(["EarningMultiplier-2", "MachineSpeed-5"], badges.Keys.Order(StringComparer.Ordinal));
        var earning = badges["EarningMultiplier-2"];
        Assert.Equal("X2", earning.txtMultiplier!.Value);
        Assert.False(badges["MachineSpeed-5"].multiplierTextGO!.ActiveSelf);
        Assert.True(earning.Transform.GetSiblingIndex() < badges["MachineSpeed-5"].Transform.GetSiblingIndex());

        Assert.Equal("00:00:02", earning.txtTime!.Value);
        k.Step(30);
        Assert.Equal("00:00:02", earning.txtTime.Value);   // once a second, not every frame
        // With the 30 frames before, 65 have now passed since the first reading, just over one
        // second at 60 a second, so the text has changed exactly once.
        k.Step(35);
        Assert.Equal("00:00:01", earning.txtTime.Value);
        k.Seconds(3f);
        Assert.False(badges.ContainsKey("EarningMultiplier-2"));
        Assert.False(earning.GameObject.ActiveSelf);
        k.AssertNoErrors();
    }

    [Fact]
    public void Boosters_running_at_the_last_save_get_their_badges_and_a_key_of_no_reward_kind_gets_none()
    {
        LoggedErrors.Expect("Unable to parse Turbo as rewardType!");
        // Writes one entry of the saved booster list. The part of the key before the hyphen is
        // what gets parsed as a reward kind, so "Turbo-2" fails there while its other fields are
        // well formed.
        static JObject Saved(string key, int mult) => new() { ["multiplier"] = mult, ["type"] = key, ["state"] = 2, ["currentUsingTime"] = 600f, ["_T"] = 1 };
        using var k = MetaGameKit.Returning(ips: 1, secondsAway: 60, j =>
        {
            j["boosterManager"]!["boosters"] = new JArray(Saved("EarningMultiplier-3", 3), Saved("Turbo-2", 2));
            // The saved multiplier has to match the boosters saved with it: 3 times 2 is 6.
            j["groupContainer"]!["savedGroupContainers"]![0]!["earningMultipliers"]!["PermanentMult"] = 6f;
        });
        Assert.Equal(["EarningMultiplier-3"], k.Meta.Boosters.Badges.Keys);
        // 600 saved seconds less the 60 away leave 540, which is nine minutes; the frames stepped
        // while the kit starts take it just below, hence 00:08:59.
        Assert.Equal("00:08:59", k.Meta.Boosters.Badges["EarningMultiplier-3"].txtTime!.Value);
        Assert.Equal(["Unable to parse Turbo as rewardType! "], k.Errors);
    }

    [Fact]
    public void The_rate_us_prompt_comes_25_seconds_after_level_8_once_and_never_again()
    {
        var opened = new List<string>();
        // The block disposes the first game before the second one below is built.
        using (var k = MetaGameKit.Fresh())
        {
            // Records the address instead of starting a browser, so the test can tell whether the
            // store page was asked for.
            UrlOpener.UseLauncher(psi =>
            {
                opened.Add(psi.ArgumentList.Single());
                return true;
            });
            var rateUs = k.Meta.RateUs!;
            // The model starts at level 1, so six level-ups reach level 7, one short of the
            // prompt. The 30 seconds that follow are longer than the prompt's 25-second wait and
            // show that no timer runs yet.
            for (var level = 1; level < 7; level++)
            {
                k.Levels.CheckExperience();
                k.Levels.OnLevelUp();
            }
            k.Seconds(30f);
            Assert.False(rateUs.IsTimerActive);
            k.Levels.OnLevelUp();                   // level 8
            Assert.True(rateUs.IsTimerActive);
            // The two waits fall on either side of the limit: closed at 24.5 seconds, open at
            // 25.5.
            k.Seconds(24.5f);
            Assert.False(rateUs.IsOpen);
            k.Seconds(1f);
            Assert.True(rateUs.IsOpen);
            Assert.True(rateUs.IsRateUsShowed);

            k.Seconds(0.6f);
            // Index 2 is the third star. Stars up to the tapped one fill and the next stays empty,
            // and a rating of three is reported without opening the store.
            k.Tap(rateUs.StarButtons[2]);
            Assert.Equal(RateUsController.FilledStar, rateUs.StarButtons[2].TargetGraphic!.Color);
            Assert.Equal(RateUsController.EmptyStar, rateUs.StarButtons[3].TargetGraphic!.Color);
            k.Seconds(1.7f);
            Assert.False(rateUs.IsOpen);
            var rated = k.Events().Where(e => e.Name.StartsWith("rate_us_event", StringComparison.Ordinal)).ToList();
            Assert.Equal(["rate_us_event", "rate_us_event_3"], rated.Select(e => e.Name));
            Assert.Equal("3", (string)rated[0].Parameters["rate_us_event_param"]!);
            Assert.Empty(opened);
            k.AssertNoErrors();
        }

        // The stored flag keeps it away at every later start, at any level.
        using var again = MetaGameKit.Fresh(prepare: m => Prefs.SetInt(RateUsController.IsRateUsShowedPPKey, 1));
        again.Levels.OnLevelUp();
        again.Seconds(30f);
        Assert.True(again.Meta.RateUs!.IsDestroyed);
    }

    [Fact]
    public void The_highest_star_opens_the_https_store_page_of_the_configuration()
    {
        var opened = new List<string>();
        using var k = MetaGameKit.Fresh();
        UrlOpener.UseLauncher(psi =>
        {
            opened.Add(psi.ArgumentList.Single());
            return true;
        });
        var rateUs = k.Meta.RateUs!;
        // Opens the prompt directly, without the levels and the 25-second wait that the test above
        // covers.
        Verfices.Request<InAppReviewHelper>().ShowInAppReview();
        k.Seconds(0.6f);
        k.Tap(rateUs.StarButtons[4]);
        k.Seconds(0.5f);

        Assert.False(rateUs.IsOpen);
        // Passing the configured address through Uri gives it the normalised form in which the
        // launcher receives it.
        Assert.Equal([new Uri(MetaGameConfig.LoadFromAssets().StoreUrl).AbsoluteUri], opened);
        Assert.Contains(k.Events(), e => e.Name == "rate_us_event_5");
        k.AssertNoErrors();
    }

    /// <summary>A player with its carried pile, bound to the counters.</summary>
    private static StackController PlayerWithPile(MetaGameKit k)
    {
        var go = new GameObject("Player");
        var stack = go.AddComponent<StackController>();
        go.AddComponent<PlayerController>().StackController = stack;
        // Lets the new components start before the caller puts anything on the pile.
        k.Step(2);
        return stack;
    }

    [Fact]
    public void The_carried_goods_show_one_counter_per_kind_while_any_is_carried()
    {
        using var k = MetaGameKit.Fresh();
        var stack = PlayerWithPile(k);
        // The search includes inactive objects because the counters are hidden while nothing is
        // carried. ToDictionary throws on a repeated key, so it also proves one counter per kind.
        var counters = k.Meta.Carried.GetComponentsInChildren<ItemUIContainer>(true).ToDictionary(c => c.ItemType);
        Assert.All(counters.Values, c => Assert.False(c.GameObject.ActiveSelf));

        stack.Add(Item.SpawnItem(ItemType.Book, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!, null, true);
        stack.Add(Item.SpawnItem(ItemType.Book, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!, null, true);
        stack.Add(Item.SpawnItem(ItemType.Toy, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!, null, true);
        k.Seconds(1f);
        Assert.Equal([(ItemType.Book, "2"), (ItemType.Toy, "1")],
            counters.Values.Where(c => c.GameObject.ActiveSelf).Select(c => (c.ItemType, c.amountText!.Value)).OrderBy(p => p.ItemType));
        Assert.NotNull(counters[ItemType.Book].icon!.Sprite);

        stack.Remove(ItemType.Toy, false);
        k.Step();
        Assert.False(counters[ItemType.Toy].GameObject.ActiveSelf);
        stack.ClearStack();
        k.Step();
        Assert.All(counters.Values, c => Assert.False(c.GameObject.ActiveSelf));
        k.AssertNoErrors();
    }

    [Fact]
    public void A_kind_carried_again_shows_its_counter_and_icon_without_making_anything()
    {
        using var k = MetaGameKit.Fresh();
        var stack = PlayerWithPile(k);
        var toys = k.Meta.Carried.GetComponentsInChildren<ItemUIContainer>(true).Single(c => c.ItemType == ItemType.Toy);
        // The toy is made once, outside the measured action, so that spawning it is not counted as
        // something the counter makes.
        var toy = Item.SpawnItem(ItemType.Toy, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        var shown = 0;
        void CarryAndPutDown()
        {
            stack.Add(toy, null, true);
            if (toys.GameObject.ActiveSelf && toys.icon!.Sprite != null) shown++;
            k.Seconds(1f);
            stack.Remove(ItemType.Toy, false);
            k.Step();
            Assert.False(toys.GameObject.ActiveSelf);
        }

        var made = Allocations.Steady(CarryAndPutDown);

        Assert.Equal(0, made);
        // Guards the zero above: the counter, with its icon, must really have appeared at least
        // twice, or the measurement would pass with nothing shown.
        Assert.True(shown >= 2, $"shown {shown} times");
        k.AssertNoErrors();
    }

    [Fact]
    public void A_return_from_the_background_is_no_time_away()
    {
        // Zero seconds away means the start itself has no absence to pay for, so a bonus seen
        // later could come only from the pause.
        using var k = MetaGameKit.Returning(ips: 10, secondsAway: 0);
        k.Model.Game.BoosterManager!.UseBooster("EarningMultiplier-2", 2, 600);
        k.Seconds(4f);
        var money = k.Money;

        k.Host.SetPaused(true);
        // The clock jumps two hours while the game is paused. Counted as time away, that would be
        // worth up to 72,000 at 10 a second and would also end the 600-second booster.
        Veltro.Helpers.Clock.Source = () => ModelFixture.SaveTime.AddHours(2);
        k.Host.SetPaused(false);
        k.Seconds(4f);

        Assert.False(k.Meta.WhileAwayBonus!.IsUIActive);
        Assert.Equal(money, k.Money);
        // Only the two runs of 4 seconds are taken off, which leaves about 592.
        Assert.InRange(k.Model.Game.BoosterManager.GetBoosterOfType("EarningMultiplier-2")!.CurrentUsingTime, 590f, 596f);
        k.AssertNoErrors();
    }
}
