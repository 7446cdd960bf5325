/*
 * Checks the running Main scene: what a fresh shop shows, how purchases open it step by step, how
 * goods move from storage to shelf, where the player may stand and how the keys steer. Each test
 * gets its own started ShopFixture, as xUnit creates the class anew per test, so purchases and
 * money do not carry over. Tests move the player by setting its position through Put and then let
 * the engine step, since zones and ground limits act only while time passes.
 */
using System.Numerics;
using Engine;
using Veltro.Controllers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Scene;

public sealed class MainSceneTests : IDisposable
{
    private readonly ShopFixture shop = new ShopFixture().StartMain();

    public void Dispose() => shop.Dispose();

    /// <summary>
    /// A missing spot counts as not shown, and so does one whose parent is switched off, because
    /// ActiveInHierarchy looks up the whole chain.
    /// </summary>
    private static bool Shown(BuyController? spot) => spot != null && spot.GameObject.ActiveInHierarchy;

    /// <summary>
    /// The two steps after the move let the scene react to the new place, for example by moving the
    /// player back out of closed ground. The final position can therefore differ from the one
    /// given.
    /// </summary>
    private void Put(Vector3 position)
    {
        shop.Main.Player.Transform.Position = position;
        shop.Step(2);
    }

    /// <summary>
    /// The zone's middle brought down to floor height, since a collider's centre lies above the
    /// ground the player stands on.
    /// </summary>
    private Vector3 ZoneCenter(Component station) => station.GetComponent<Collider>()!.Bounds.Center with { Y = 0f };

    [Fact]
    public void A_fresh_shop_opens_with_the_book_area_and_its_first_shelf_and_offers_only_the_second_book_shelf()
    {
        var books = shop.Area("Books");
        var toys = shop.Area("Toys");

        Assert.Equal(["Books", "Toys", "DVDs"], shop.Bootstrap.AreaControllers.Select(a => a.GameObject.Name));
        // Three areas with three shelves each are registered even while closed; only one of them
        // counts as activated.
        Assert.Equal(9, shop.Bootstrap.ShelfControllers.Count);
        Assert.Equal(1, shop.Bootstrap.GetActivatedShelfCount());
        Assert.Equal(0, shop.Bootstrap.CurrentActiveEntityLevel);

        Assert.True(books.Controller.IsBought);
        Assert.False(books.Controller.DeactiveBlockGo!.ActiveSelf);
        Assert.True(toys.Controller.DeactiveBlockGo!.ActiveSelf);
        Assert.All(toys.Controller.ActiveBlockGos, go => Assert.False(go.ActiveSelf));

        // The first shelf comes with the area and has nothing to sell, the second is the next
        // purchase, and the third stays hidden until its level is reached.
        Assert.Equal([false, true, false], books.Shelves.Select(s => Shown(s.BuyController)));
        Assert.Equal([true, false, false], books.Shelves.Select(s => s.EntityGO!.ActiveSelf));
        Assert.False(Shown(toys.Controller.BuyController));
        Assert.All(toys.Shelves, s => Assert.False(s.EntityGO!.ActiveSelf));
    }

    [Fact]
    public void Buying_in_level_order_brings_out_each_next_buy_spot_until_the_whole_shop_is_open()
    {
        // Enough money for the whole shop, so that only the level order decides what can be
        // bought.
        shop.Game.MainCurrency.Increase(1_000_000);
        var areas = shop.Main.Shop.Areas;
        // Everything that can be bought, with its level; an area's first shelf comes with the area.
        var things = areas.SelectMany(a => new (int Level, BuyController Spot)[] { (a.Controller.Level, a.Controller.BuyController!) }
                .Concat(a.Shelves.Skip(1).Select(s => (Level: s.Level, Spot: s.BuyController!))))
            .Where(t => !t.Spot.IsBought)
            .OrderBy(t => t.Level)
            .ToList();
        // Two areas plus two further shelves in each of the three areas: 2 + 3 * 2 = 8. The book
        // area is already bought and filtered out.
        Assert.Equal(8, things.Count);

        foreach (var (level, spot) in things)
        {
            // The step lets the spots follow the last purchase before the test looks at which one
            // is shown.
            shop.Step();
            Assert.Equal(level, shop.Bootstrap.CurrentActiveEntityLevel);
            var shownNow = things.Where(t => Shown(t.Spot)).Select(t => t.Level).ToList();
            // Exactly one spot may be visible, the one of the current level; two things sharing a
            // level would break this as well.
            Assert.Equal([level], shownNow);
            Assert.True(spot.Buy(spot.FirstData!.CurrentCost));
        }
        shop.Step();
        // After the last purchase the level stands one past the highest one in use: levels 0 to 7
        // end at 8, the number of levels in the layout.
        Assert.Equal(shop.Main.Layout.Building.Levels, shop.Bootstrap.CurrentActiveEntityLevel);
        Assert.Equal(9, shop.Bootstrap.GetActivatedShelfCount());
        Assert.All(areas, a => Assert.False(a.Controller.DeactiveBlockGo!.ActiveSelf));
    }

    [Fact]
    public void The_player_fills_up_at_the_book_storage_and_stocks_the_first_book_shelf()
    {
        var books = shop.Area("Books");
        var capacity = shop.Main.Player.CapacityUpgradable!.Capacity;
        shop.Main.Shop.Spawner!.StopSpawning = true; // nobody takes from the shelf meanwhile
        shop.Seconds(6); // the storage puts out its first goods

        Put(ZoneCenter(books.Storage));
        // The stack filling up shows the "MAX" burst over the player.
        var burst = EngineObject.FindObjectOfType<CapacityUIController>()!;
        var sawBurst = false;
        // The burst is over after a short while, so it is sampled every tenth of a second for
        // about three seconds. Looking only once at the end could miss it.
        for (var i = 0; i < 30; i++)
        {
            shop.Seconds(0.1f);
            sawBurst |= burst.IsBurstRunning;
        }
        Assert.True(sawBurst, "no burst when the stack filled up");
        Assert.Equal(capacity, shop.Main.Player.StackController.ItemCount);
        Assert.All(shop.Main.Player.StackController.Items, i => Assert.Equal(ItemType.Book, i.ItemType));

        var shelf = books.Shelves[0];
        Put(ZoneCenter(shelf));
        shop.Seconds(3);
        // The player's whole load must end up on the shelf, so the shelf needs at least as many
        // spots as the player's starting capacity.
        Assert.Equal(0, shop.Main.Player.StackController.ItemCount);
        Assert.Equal(capacity, shelf.Items.Count);
        Assert.Equal(ShopProps.ShelfTiers * ShopProps.ShelfColumns, shelf.MaxSpotCount);
    }

    // The balance may raise the capacity levels; the carried stacks must still have a place for every item.
    [Fact]
    public void The_authored_capacities_at_their_last_level_fit_the_carried_stacks()
    {
        // Capacity at the last level: a Capacity of 3 with BaseCapacity 1 and MaxLevel 4 gives 3 +
        // 1 * 4 = 7. Another kind of config gives 0, which fails the range below because that
        // starts at 1.
        static int Last(IUpgradable u) => u.Config is CapacityUpgradableConfig c ? c.Capacity + c.BaseCapacity * c.MaxLevel : 0;
        var player = shop.Game.Player.UpgradableContainer.GetUpgradable(UpgradableType.Capacity)!;
        var worker = shop.Game.Worker.UpgradableContainer.GetUpgradable(UpgradableType.Capacity)!;
        // The worker's stack is read from a freshly built template, so no worker has to be hired
        // for the test.
        var workerStack = WorkerTemplates.Build(null).GetComponent<WorkerAgentController>()!.StackController!;

        Assert.InRange(Last(player), 1, shop.Main.Player.StackController.MaxCapacity);
        Assert.InRange(Last(worker), 1, workerStack.MaxCapacity);
    }

    [Fact]
    public void Closed_areas_and_the_street_are_off_limits_to_the_player_and_an_area_opens_when_bought()
    {
        var toys = shop.Area("Toys");
        var inside = ZoneCenter(toys.Storage);
        Put(inside);
        Assert.True(shop.Main.Bounds.IsWalkable(shop.Main.Player.Transform.Position.X, shop.Main.Player.Transform.Position.Z));
        // The player was set down inside the closed area and must have been moved clearly away
        // from it, not just to its edge.
        Assert.True(Vector3.Distance(inside, shop.Main.Player.Transform.Position) > 3f);

        Put(new Vector3(0f, 0f, 12f)); // out in the street
        Assert.True(shop.Main.Player.Transform.Position.Z < 6f);

        // Kept routes and grids hold while the ground's state does, and must see the area open.
        var ground = shop.Main.Bounds.GroundState;
        Assert.Equal(ground, shop.Main.Bounds.GroundState);
        shop.Game.MainCurrency.Increase(toys.Controller.BuyController!.FirstData!.CurrentCost);
        Assert.True(toys.Controller.BuyController.Buy(toys.Controller.BuyController.FirstData.CurrentCost));
        // Buying must change the state value, since whatever is kept for the old value would go on
        // treating the area as closed.
        Assert.NotEqual(ground, shop.Main.Bounds.GroundState);
        Put(inside);
        // The same point that was refused before now holds the player, compared to three decimals.
        Assert.Equal(inside.X, shop.Main.Player.Transform.Position.X, 3);
        Assert.Equal(inside.Z, shop.Main.Player.Transform.Position.Z, 3);
    }

    /// <summary>
    /// The expected directions are in screen coordinates, where Y grows downwards, so W for up is
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 0f, -1f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.S, 0f, 1f)]
    [InlineData(Key.A, -1f, 0f)]
    public void The_keys_walk_the_player_the_same_way_on_the_screen(Key key, float screenX, float screenY)
    {
        var cam = shop.Main.Camera;
        var before = shop.Main.Player.Transform.Position;
        // The script holds the key down during the steps and is removed afterwards, so nothing
        // stays pressed.
        shop.Host.Platform.InputScript = input => input.SetKey(key, true);
        shop.Step(20);
        shop.Host.Platform.InputScript = null;
        var after = shop.Main.Player.Transform.Position;

        // Both points are projected with the camera as it stands after the walk. If it moved along
        // with the player, that movement does not enter the difference.
        var moved = cam.WorldToScreenPoint(after) - cam.WorldToScreenPoint(before);
        var dir = Vector2.Normalize(new Vector2(moved.X, moved.Y));
        // A dot product above 0.9 of two unit vectors allows an angle of up to about 25 degrees
        // between them.
        Assert.True(Vector2.Dot(dir, new Vector2(screenX, screenY)) > 0.9f, $"{key} moved the player along {dir} on the screen");
        Assert.True(Vector3.Distance(before, after) > 1f);
    }
}
