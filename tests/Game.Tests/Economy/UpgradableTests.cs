/*
 * Checks upgradables, whose levels are bought with money: their prices, effects, limits, purchase
 * events and saving. Most tests configure the player's upgradables through ModelFixture, fetch one
 * with PlayerUpgradable and upgrade it. Money gained reaches an upgradable's affordability
 * constraint when EndFrame announces it, so the order is money, EndFrame, Upgrade. Purchases are
 * checked from the analytics event file, read back from the host's data directory.
 */
using Game.Tests.Core;
using Newtonsoft.Json.Linq;
using Veltro.Models;
using Veltro.Services.Analytics;
using Veltro.Services.Localization;
using Xunit;

namespace Game.Tests.Economy;

public sealed class UpgradableTests
{
    private static IUpgradable PlayerUpgradable(ModelFixture f, string kind) =>
        f.GameContainer.Player.UpgradableContainer.GetUpgradable(kind)!;

    /// <summary>
    /// Reads the analytics file afresh on each call and returns the parameters of the purchase
    /// events in file order, so [^1] is the latest. A missing file counts as no purchases, hence
    /// the empty list.
    /// </summary>
    private static List<JObject> Purchases(ModelFixture f)
    {
        var path = Path.Combine(f.Host.DataDir, "Analytics", "events.jsonl");
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(JObject.Parse).Where(l => (string)l["name"]! == "GD_Purchase").Select(l => (JObject)l["parameters"]!).ToList()
            : [];
    }

    [Fact]
    public void The_price_grows_geometrically_with_the_level()
    {
        using var f = ModelFixture.Fresh(TestConfigs.Game([1], money: 1000, player: [TestConfigs.Capacity(baseCost: 10, mult: 1.5f), TestConfigs.Speed()]));
        var capacity = (Upgradable)PlayerUpgradable(f, UpgradableType.Capacity);
        Assert.Equal(10, capacity.UpgradeCost, 9);

        f.EndFrame();
        capacity.Upgrade();

        Assert.Equal(1, capacity.Level);
        Assert.Equal(15, capacity.UpgradeCost, 9);
        // The next three levels, counted from level 1, cost 15 + 22.5 + 33.75 = 71.25.
        Assert.Equal(71.25, capacity.CalcMultipliedUpgradeCost(3), 9);
        Assert.Equal(990, f.Money.Amount);
    }

    // The configuration's 40 and 1.55 as written: whole prices stay whole, in the price and the event.
    [Theory]
    [InlineData(0, 40.0)]
    [InlineData(1, 62.0)]
    [InlineData(2, 96.1)]
    [InlineData(3, 148.96)]
    public void Prices_carry_no_float_noise(int level, double price)
    {
        // The multiplier is a float, and 1.55f is slightly below 1.55, so multiplying it out in
        // double would give about 61.999998 instead of 62. The third step, 40 × 1.55³ = 148.955,
        // is expected as 148.96, rounded to two decimals.
        using var f = ModelFixture.Fresh(TestConfigs.Game([1], money: 1000, player: [TestConfigs.Capacity(baseCost: 40, mult: 1.55f), TestConfigs.Speed()]));
        var capacity = PlayerUpgradable(f, UpgradableType.Capacity);
        for (var i = 0; i < level; i++)
        {
            f.EndFrame();
            capacity.Upgrade();
        }
        // Compared without a tolerance, because a tolerance would hide the very noise the test
        // looks for.
        Assert.Equal(price, capacity.UpgradeCost);
        f.EndFrame();
        capacity.Upgrade();
        Assert.Equal(price, Purchases(f)[^1]["Cost"]!.Value<double>());
        // The text is compared as well, since the event must show 62 and not a long tail of
        // digits.
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), (string)Purchases(f)[^1]["Cost"]!);
    }

    [Fact]
    public void A_capacity_grows_by_its_step_per_level()
    {
        using var f = ModelFixture.Fresh(TestConfigs.Game([1], money: 1000, player: [TestConfigs.Capacity(capacity: 4, baseCapacity: 2), TestConfigs.Speed()]));
        var capacity = (CapacityUpgradable)PlayerUpgradable(f, UpgradableType.Capacity);
        var seen = new List<int> { capacity.Capacity };
        // The listener reads Capacity during the event, so the new value must be in place before
        // Upgraded is raised.
        capacity.Upgraded += u => seen.Add(((CapacityUpgradable)u).Capacity);

        f.EndFrame();
        capacity.Upgrade();
        // A second upgrade in the same frame goes through without a new money notice, because the
        // 1000 covers both prices.
        capacity.Upgrade();

        Assert.Equal([4, 6, 8], seen);
        Assert.Equal("8", capacity.GetDisplayInfo());
        Assert.Equal(8, f.GameContainer.Player.ItemContainer.Capacity); // the carried items follow it
    }

    [Fact]
    public void At_the_maximum_level_the_upgradable_stops_reacting_to_money_and_does_nothing()
    {
        using var f = ModelFixture.Fresh(TestConfigs.Game([1], money: 0, player: [TestConfigs.Capacity(level: 10, maxLevel: 10), TestConfigs.Speed()]));
        var capacity = PlayerUpgradable(f, UpgradableType.Capacity);
        Assert.True(capacity.LevelMaxedConstraint.Satisfied);

        // A million rules out lack of money as the reason that nothing is bought.
        f.Money.Increase(1_000_000);
        f.EndFrame();
        capacity.Upgrade();

        Assert.False(capacity.UpgradeConstraint.Satisfied); // not re-checked any more
        Assert.Equal(10, capacity.Level);
        Assert.Equal(1_000_000, f.Money.Amount);
        Assert.Empty(Purchases(f));
    }

    [Fact]
    public void Affordability_follows_the_frames_money_notice_and_one_purchase_cannot_pay_for_two()
    {
        using var f = ModelFixture.Fresh(TestConfigs.Game([1], money: 0, player: [TestConfigs.Capacity(baseCost: 20), TestConfigs.Speed(baseCost: 20)]));
        var capacity = PlayerUpgradable(f, UpgradableType.Capacity);
        var speed = PlayerUpgradable(f, UpgradableType.Speed);

        f.Money.Increase(25);
        capacity.Upgrade();
        Assert.Equal(0, capacity.Level); // the money is not announced yet

        f.EndFrame();
        capacity.Upgrade();
        // Capacity took 20 of the 25, so Speed's price of 20 is above the 5 left. A satisfied
        // constraint is therefore not enough: the purchase itself must also fail when the money is
        // short.
        speed.Upgrade(); // its constraint still holds the value of the last notice

        Assert.Equal((1, 0), (capacity.Level, speed.Level));
        Assert.Equal(5, f.Money.Amount);
    }

    [Fact]
    public void The_purchase_event_names_the_upgradable_and_the_entity_above_it()
    {
        using var f = ModelFixture.Fresh(TestConfigs.Game([1], money: 100));
        f.EndFrame();
        PlayerUpgradable(f, UpgradableType.Capacity).Upgrade();

        var shelf = (Shelf)f.Area(0).GroupBase!.Entities[0];
        var owner = new ShelfOwned(shelf, f.GameContainer.Container!);
        var config = TestConfigs.Capacity(baseCost: 7);
        // This upgradable is built by hand, so its parent has to be set here, before Initialize.
        // The chain from upgradable to owner to shelf is what puts Shelf_ in front of the name in
        // the event.
        config.Parent = owner;
        var onShelf = new CapacityUpgradable();
        onShelf.Initialize(config, false);
        onShelf.Initialized();
        // A rewarded level is still reported at its price of 7, with Rewarded set to True.
        onShelf.UpgradeRewarded();

        var name = AnalyticsController.FixString(L10n.t["PlayerCapacity"]);
        var sent = Purchases(f).Select(p => p.Properties().Select(x => (x.Name, (string)x.Value!)).ToArray()).ToList();
        Assert.Equal(
            [
                [("Cost", "10"), ("PurchasedItemType", name), ("PurchaseNo", "0"), ("Rewarded", "False")],
                [("Cost", "7"), ("PurchasedItemType", "Shelf_" + name), ("PurchaseNo", "0"), ("Rewarded", "True")],
            ],
            sent);
        Assert.Equal(90, f.Money.Amount); // the rewarded level is free
    }

    /// <summary>
    /// Minimal owner that links an upgradable to its shelf and hands it the reference container,
    /// neither of which the hand-built CapacityUpgradable has by itself.
    /// </summary>
    private sealed class ShelfOwned(Shelf shelf, ReferenceContainerBase container) : IParent, IContainerHolder
    {
        public IParent? Parent => shelf;

        public ReferenceContainerBase? Container => container;
    }

    [Fact]
    public void An_earning_upgradable_shows_progress_toward_the_next_tenth_level()
    {
        using var f = ModelFixture.Fresh(TestConfigs.Game([1], player: [TestConfigs.Capacity(level: 5), TestConfigs.Speed(), TestConfigs.Earning(level: 23)]));
        // Level 23 is three levels past 20, so the progress is 3 / 10 = 0.3.
        Assert.Equal(0.3f, PlayerUpgradable(f, UpgradableType.Earning).GetProgressAmount(), 5);
        Assert.Equal(0.5f, PlayerUpgradable(f, UpgradableType.Capacity).GetProgressAmount(), 5);
    }

    [Fact]
    public void A_saved_container_keeps_its_kinds_gets_new_configured_ones_and_leaves_stale_ones_alone()
    {
        string save;
        using (var first = ModelFixture.Fresh(TestConfigs.Game([1], money: 100, player: [TestConfigs.Speed(), TestConfigs.Capacity()])))
        {
            first.EndFrame();
            PlayerUpgradable(first, UpgradableType.Speed).Upgrade();
            save = first.SaveText();
        }

        // The second configuration drops Speed, keeps Capacity and adds Count, which gives one
        // stale, one kept and one new kind.
        using var f = ModelFixture.Load(save, TestConfigs.Game([1], player: [TestConfigs.Capacity(), TestConfigs.Count(count: 2)]));
        var container = f.GameContainer.Player.UpgradableContainer;
        Assert.Equal(2, ((CountUpgradable)container.GetUpgradable(UpgradableType.Count)!).Count); // new: from the configuration
        var speed = (SpeedUpgradable)container.GetUpgradable(UpgradableType.Speed)!;
        Assert.Equal((1, 4.5f), (speed.Level, speed.Speed)); // stale: kept as saved, never initialized
        Assert.Null(speed.Container);
        // Saving again must write the stale entry back unchanged, so the bought level outlives a
        // configuration without its kind.
        Assert.Contains("\"Speed\":{\"level\":1,\"speed\":4.5,\"_T\":2}", f.SaveText());
    }

    [Fact]
    public void Unknown_kinds_and_an_unowned_container_are_logged()
    {
        LoggedErrors.Expect("UpgradableFactory::Create(): Undefined UpgradableType (ProductionRate).");
        LoggedErrors.Expect("UpgradableContainer: UpgradableFactory or Parent is null");
        using var host = new GameTestHost();
        using var log = new LogLines();
        Assert.Null(UpgradableFactory.Instance.Create(UpgradableType.ProductionRate));
        var container = new UpgradableContainer();
        // Neither the container nor its configuration was given a parent, so initialization logs a
        // line and leaves the list empty instead of throwing.
        container.Initialize(new UpgradableContainerConfig { UpgradableConfigs = [TestConfigs.Capacity()] }, false);
        Assert.Empty(container.Upgradables);
        Assert.Equal(["UpgradableFactory::Create(): Undefined UpgradableType (ProductionRate).", "UpgradableContainer: UpgradableFactory or Parent is null"], log.Errors);
    }
}
