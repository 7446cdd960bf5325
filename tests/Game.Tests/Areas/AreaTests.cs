/*
 * Checks how areas and their shelves are bought, which of them are on offer at each level, and
 * what a freshly built world shows. Each test describes its shop with a config and one AreaPlan
 * per area, has AreaWorld build it, and then buys through the spots or by standing on one. Offers
 * depend on the controller's current level, which moves up only when everything below it is
 * bought, so one purchase can reveal things elsewhere. Dispose clears up whichever world the test
 * stored in the field.
 */
using Game.Tests.Core;
using Game.Tests.Persistence;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Areas;

/// <summary>Area and entity purchase, level gating, and the state a start rebuilds from the bought flags.</summary>
public sealed class AreaTests : IDisposable
{
    private AreaWorld? world;

    public void Dispose() => world?.Dispose();

    // Area 0 is bought with its first shelf; area 1 (price 200) is not. Levels: area 0 and its
    // shelves 0, 1, 2; area 1 and its shelves 1, 2, 2.
    private AreaWorld TwoAreas(double money = 0)
    {
        // Two areas with three shelves each; the money is a parameter because most tests here need
        // enough to buy.
        var config = TestConfigs.Game([1, 2], shelves: 3, money: money);
        world = AreaWorld.Build(config, 3, new AreaPlan(0, 0, 1, 2), new AreaPlan(1, 1, 2, 2));
        return world;
    }

    /// <summary>
    /// Reads the events written so far, one JSON object to a line, passing over empty lines.
    /// </summary>
    private static List<JObject> Events(AreaWorld w) =>
        File.ReadAllLines(EventsFile.PathIn(w.Host.DataDir)).Where(l => l.Length > 0).Select(JObject.Parse).ToList();

    [Fact]
    public void An_entity_stays_hidden_until_every_lower_level_thing_is_bought()
    {
        var w = TwoAreas(money: 1000);
        var level2 = w.Entities[0][2];
        // The current level is the lowest one that still has something unbought: here 1, because
        // of the shelf priced 20 and the second area.
        Assert.Equal(1, w.Controller.CurrentActiveEntityLevel);
        Assert.False(level2.IsSpotShown);
        Assert.False(level2.ConstructionGO!.ActiveSelf);
        Assert.True(w.Entities[0][1].IsSpotShown);
        Assert.True(w.Entities[0][1].ConstructionGO!.ActiveSelf);
        Assert.True(w.AreaSpot(1).GameObject.ActiveSelf);
        // Shelves of an area not yet bought stay hidden whatever their level.
        Assert.All(w.Entities[1], e => Assert.False(e.IsSpotShown));

        Assert.True(w.EntitySpot(0, 1).Buy(20));
        Assert.Equal(1, w.Controller.CurrentActiveEntityLevel); // area 1 is still level 1
        Assert.False(level2.IsSpotShown);

        // The area was the last open item of level 1. Its own level 1 shelf comes free with it, so
        // the level rises to 2 and the waiting shelf appears.
        Assert.True(w.AreaSpot(1).Buy(200));
        Assert.Equal(2, w.Controller.CurrentActiveEntityLevel);
        Assert.True(level2.IsSpotShown);
        Assert.True(level2.ConstructionGO.ActiveSelf);
        Assert.Equal(1, level2.ShowCount); // it appeared during play: the pop plays once
        Assert.True(w.Entities[1][1].IsSpotShown);
    }

    [Fact]
    public void An_area_spot_waits_for_its_level_and_then_stays_out()
    {
        // Three areas, each one level above the one before, so each purchase brings out exactly
        // the next spot.
        var config = TestConfigs.Game([1, 2, 3], shelves: 1, money: 1000);
        world = AreaWorld.Build(config, 3, new AreaPlan(0, 0), new AreaPlan(1, 1), new AreaPlan(2, 2));
        var w = world;
        Assert.Equal(1, w.Controller.CurrentActiveEntityLevel);
        Assert.True(w.AreaSpot(1).GameObject.ActiveSelf);
        Assert.False(w.AreaSpot(2).GameObject.ActiveSelf);
        Assert.False(w.AreaSpot(0).GameObject.ActiveSelf); // bought

        Assert.True(w.AreaSpot(1).Buy(200));
        Assert.Equal(2, w.Controller.CurrentActiveEntityLevel);
        Assert.True(w.AreaSpot(2).GameObject.ActiveSelf);
    }

    [Fact]
    public void Buying_an_area_opens_it_and_gives_its_first_shelf()
    {
        var w = TwoAreas(money: 1000);
        var area = w.Areas[1];
        Assert.True(area.DeactiveBlockGo!.ActiveSelf);
        Assert.False(area.ActiveBlockGos[0].ActiveSelf);
        var before = w.Controller.ActiveTileCount;

        // This purchase goes through the spot the way a player makes it, by standing there until
        // the price is paid, while other tests call Buy directly.
        w.StandOn(w.AreaSpot(1));
        w.Seconds(2f);

        Assert.True(area.IsBought);
        // 1000 - 200 = 800: the first shelf that comes with the area costs nothing extra.
        Assert.Equal(800, w.Money.Amount);
        Assert.False(area.DeactiveBlockGo.ActiveSelf);
        Assert.True(area.ActiveBlockGos[0].ActiveSelf);
        Assert.False(w.AreaSpot(1).GameObject.ActiveSelf);
        var first = w.Entities[1][0];
        Assert.True(first.IsBought);
        Assert.True(first.EntityGO!.ActiveSelf);
        Assert.True(first.EntityCollider!.Enabled);
        Assert.False(first.IsSpotShown);
        Assert.Equal(before + 2, w.Controller.ActiveTileCount); // the area and its first shelf

        var events = Events(w);
        // Single also guards against the purchase being reported twice.
        var areaEvent = Assert.Single(events, e => (string)e["name"]! == AreaController.BoughtEvent);
        Assert.Equal("1", (string)areaEvent["parameters"]![AreaController.BoughtEventParam]!);
        var shelfEvent = Assert.Single(events, e => (string)e["name"]! == EntityController.BoughtEvent);
        Assert.Equal("Shelf_0", (string)shelfEvent["parameters"]![EntityController.BoughtEventParam]!);
    }

    [Fact]
    public void An_area_whose_first_shelf_is_not_free_logs_and_leaves_that_shelf_unbought()
    {
        LoggedErrors.Expect("AreaController::OnBought(): This should be bought!");
        var config = TestConfigs.Game([1, 2], shelves: 1, money: 1000);
        // The first shelf gets a price of 5 here, which breaks the rule that it is free and so can
        // be handed over with its area.
        AreaWorld.ShelfConfigOf(config, 1, 0).BuyableContainerConfig = TestConfigs.Price(5);
        world = AreaWorld.Build(config, 2, new AreaPlan(0, 0), new AreaPlan(1, 1));
        using var log = new LogLines();

        Assert.True(world.AreaSpot(1).Buy(200));

        Assert.Contains(log.Errors, m => m.Contains("This should be bought! why did it not work?", StringComparison.Ordinal));
        // The area purchase itself still succeeds; the shelf is simply left on offer rather than
        // forced to bought.
        Assert.False(world.Entities[1][0].IsBought);
        Assert.True(world.Entities[1][0].IsSpotShown); // it can still be bought on its spot
    }

    [Fact]
    public void A_bought_shelf_pops_its_model_in()
    {
        var w = TwoAreas(money: 1000);
        var entity = w.Entities[0][1];
        var model = entity.EntityGO!.Transform;
        Assert.False(model.GameObject.ActiveSelf);
        Assert.False(entity.EntityCollider!.Enabled);

        Assert.True(entity.BuyController!.Buy(20));
        Assert.True(model.GameObject.ActiveSelf);
        // The model is active at once but starts near zero size and grows to full scale within 0.4
        // seconds. The collider is already on during that time, so the shelf is solid before it
        // looks finished.
        Assert.True(model.LocalScale.X < 0.1f);
        Assert.True(entity.EntityCollider.Enabled);
        Assert.True(entity.ColliderParent!.ActiveSelf);
        Assert.False(entity.ConstructionGO!.ActiveSelf);
        w.Seconds(0.4f);
        Assert.Equal(1f, model.LocalScale.X, 3);
    }

    /// <summary>
    /// The two shelf states are opposites: model, collider and collider parent follow the bought
    /// flag, while the spot and the construction site follow its negation.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_shows_exactly_what_the_bought_flags_say(bool secondShelfBought)
    {
        var config = TestConfigs.Game([1], shelves: 2, money: 0);
        AreaWorld.ShelfConfigOf(config, 0, 1).BuyableContainerConfig = TestConfigs.Price(20, bought: secondShelfBought);
        world = AreaWorld.Build(config, 1, new AreaPlan(0, 0, 0));
        var shelf = world.Entities[0][1];

        Assert.Equal(secondShelfBought, shelf.EntityGO!.ActiveSelf);
        Assert.Equal(secondShelfBought, shelf.EntityCollider!.Enabled);
        Assert.Equal(secondShelfBought, shelf.ColliderParent!.ActiveSelf);
        Assert.Equal(!secondShelfBought, shelf.IsSpotShown);
        Assert.Equal(!secondShelfBought, shelf.ConstructionGO!.ActiveSelf);
        Assert.Equal(0, shelf.ShowCount); // shown before the game was ready: no pop
        // Everything here is level 0. With the shelf unbought the level stays 0; with all bought
        // it moves one past the last, to 1.
        Assert.Equal(secondShelfBought ? 1 : 0, world.Controller.CurrentActiveEntityLevel);
    }
}
