/*
 * Drives a shelf in a small simulated shop, frame by frame, to pin down how goods get onto it and
 * how queued customers are served from it. Each test builds its own world through the World
 * helper, loads stacks with Give, and then either stands the player at the shelf or registers
 * workers and customers by calling the shelf directly. Time moves only through the world's
 * stepping calls, so the order of giving, standing and stepping decides the result. Assertions
 * separate spots that are taken from items that have landed, because a flight of fifteen frames
 * lies between the two.
 */
using System.Numerics;
using Engine;
using Veltro.Controllers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Stations;

public sealed class ShelfTests
{
    /// <summary>
    /// Works out to (0, 0, 11), three units from the shelf along z. Customers join the queue
    /// through OnAgentArrived, called by the tests, not by walking here.
    /// </summary>
    private static readonly Vector3 CustomerSpot = StationWorld.ShelfAt + new Vector3(0f, 0f, 3f);

    /// <summary>
    /// The defaults give a single row of four spots in a zone 3 by 3; a test overrides only the
    /// size its scenario depends on. The caller owns the world and must dispose it.
    /// </summary>
    private static StationWorld World(int rows = 1, int columns = 4, float zone = 3f)
    {
        var world = new StationWorld(new StationPlan { ShelfRows = rows, ShelfColumns = columns, ShelfZone = zone });
        world.Seconds(0.6f); // past the shelf's start delay
        return world;
    }

    /// <summary>
    /// IsFull and IsEmpty are not opposites: a spot counts as taken when an item sets off, while
    /// Items and IsEmpty follow landings, so both can be true at once.
    /// </summary>
    [Fact]
    public void ItemsStillFlying_FillTheShelfButServeNobody()
    {
        using var world = World(columns: 2);
        var shelf = world.Shelf;
        var customer = TestCustomer.Create(CustomerSpot, wants: 1);
        shelf.OnAgentArrived(customer);
        world.Give(world.Player.StackController, ItemType.Book, 3);

        // Three books meet two spots, so one has to stay on the player's stack once the shelf is
        // full.
        world.StandAt(StationWorld.ShelfAt);
        world.StepUntil(() => shelf.IsFull);

        // Both items are on their way: the spots are taken, but nothing has landed.
        Assert.True(shelf.IsEmpty);
        Assert.Empty(shelf.Items);
        Assert.Equal(1, world.Player.StackController.ItemCount);
        Assert.Equal(1, customer.RequiredItemCount);

        world.StepUntil(() => shelf.Items.Count == 1);
        // With the 0.5 s interval this is 27 frames, three short of the 30 needed; the 6 frames
        // that follow pass the mark.
        world.Seconds(shelf.Interval - 0.05f);
        Assert.Equal(1, customer.RequiredItemCount); // the interval runs only once something has landed
        world.Seconds(0.1f);
        Assert.Equal(0, customer.RequiredItemCount);
        Assert.Empty(shelf.AgentQueue);
    }

    /// <summary>
    /// A customer who still wants goods keeps the head of the queue even when the shelf runs dry,
    /// so a later arrival with a smaller order cannot overtake.
    /// </summary>
    [Fact]
    public void ACustomerWantingThree_StaysFirstAndGetsTheNextItemOnceItLandsAndTheIntervalPassed()
    {
        using var world = World();
        var shelf = world.Shelf;
        var first = TestCustomer.Create(CustomerSpot, wants: 3);
        var second = TestCustomer.Create(CustomerSpot, wants: 1);
        shelf.OnAgentArrived(first);
        shelf.OnAgentArrived(second);
        world.Give(world.Player.StackController, ItemType.Book, 1);
        world.StandAt(StationWorld.ShelfAt);

        world.StepUntil(() => first.StackController.ItemCount == 1);
        Assert.Equal(2, first.RequiredItemCount);
        Assert.Same(first, shelf.AgentQueue.First());
        Assert.True(shelf.IsEmpty);

        // Restocking with one book leaves no doubt about which item is handed out next.
        world.Give(world.Player.StackController, ItemType.Book, 1);
        world.StepUntil(() => shelf.Items.Count == 1);
        var landed = shelf.Items[0];
        var waited = world.StepUntil(() => first.RequiredItemCount == 1);

        // An interval of 0.5 s gives 29 to 31 frames; the one frame either way absorbs rounding in
        // the accumulated frame time.
        Assert.InRange(waited, (int)(shelf.Interval * 60f) - 1, (int)(shelf.Interval * 60f) + 1);
        Assert.Equal(1, second.RequiredItemCount); // served only after the first is done
        // The required count drops when the item leaves the shelf, so the flight has to finish
        // before the customer's stack is compared.
        world.Step(StationWorld.FlightFrames + 1);
        Assert.Same(landed, first.StackController.Items[^1]);
        Assert.False(first.IsAllItemsCollected);
    }

    /// <summary>
    /// The three books match the demand of two plus one exactly, so the shelf must end up empty.
    /// </summary>
    [Fact]
    public void Customers_AreServedInArrivalOrder_WithTheItemThatLandedLast_AndAreDoneWhenTheirLastItemLands()
    {
        using var world = World();
        var shelf = world.Shelf;
        world.Give(world.Player.StackController, ItemType.Book, 3);
        world.StandAt(StationWorld.ShelfAt);
        world.StepUntil(() => shelf.Items.Count == 3);
        world.StepOff();
        var a = TestCustomer.Create(CustomerSpot, wants: 2);
        var b = TestCustomer.Create(CustomerSpot, wants: 1);
        shelf.OnAgentArrived(a);
        shelf.OnAgentArrived(b);
        // Taken before any serving starts, since handing an item out removes it from Items.
        var lastLanded = shelf.Items[2];

        world.StepUntil(() => a.RequiredItemCount == 1);
        Assert.Equal(2, shelf.Items.Count);
        Assert.Equal(1, a.StackController.ItemCount);
        world.Step(StationWorld.FlightFrames + 1);
        Assert.Same(lastLanded, a.StackController.Items.Single());

        world.StepUntil(() => a.RequiredItemCount == 0);
        Assert.False(a.IsAllItemsCollected); // its last item is still flying
        Assert.Equal(1, b.RequiredItemCount);
        // The limit of 17 frames covers one flight with a small margin, which ties completion to
        // the landing and not to the next interval.
        world.StepUntil(() => a.IsAllItemsCollected, StationWorld.FlightFrames + 2);

        world.StepUntil(() => b.IsAllItemsCollected);
        Assert.Empty(shelf.AgentQueue);
        Assert.True(shelf.IsEmpty);
    }

    /// <summary>
    /// EmptySpots works as a stack: spots are taken from its end and returned there. Names read
    /// column first, then row, so "position 1 0" is the second column of row 0.
    /// </summary>
    [Fact]
    public void SpotsFillRowZeroFromColumnZero_AndTheSpotHandedOutIsTheNextRefilled()
    {
        using var world = World(rows: 2, columns: 2);
        var shelf = world.Shelf;
        Assert.Equal(["position 1 1", "position 0 1", "position 1 0", "position 0 0"], shelf.EmptySpots.Select(s => s.GameObject.Name));
        Assert.Equal(4, shelf.MaxSpotCount);

        world.Give(world.Player.StackController, ItemType.Book, 3);
        world.StandAt(StationWorld.ShelfAt);
        world.StepUntil(() => shelf.Items.Count == 3);
        Assert.Equal(["position 0 0", "position 1 0", "position 0 1"], shelf.OccupiedSpots.Select(s => s.GameObject.Name));
        var row0 = shelf.ShlefPlans[0].BaseSpot!.Position;
        Assert.True(Vector3.Distance(row0, shelf.Items[0].Transform.Position) < 1e-3f);
        // The second item sits one goods spacing along x from the row's base spot, which confirms
        // that a row fills sideways before the next one starts.
        Assert.True(Vector3.Distance(row0 + new Vector3(ShopProps.GoodsSpacing, 0f, 0f), shelf.Items[1].Transform.Position) < 1e-3f);

        world.StepOff();
        shelf.OnAgentArrived(TestCustomer.Create(CustomerSpot, wants: 1));
        world.StepUntil(() => shelf.Items.Count == 2);
        // The item that landed last stood on "position 0 1", so serving it puts that spot at the
        // end of the list, behind the never used "position 1 1".
        Assert.Equal("position 0 1", shelf.EmptySpots[^1].GameObject.Name);
    }

    /// <summary>
    /// Checking PlayerController shows that the player was noticed in the zone, so the untouched
    /// stack is down to the kind of item and not to a missed entry.
    /// </summary>
    [Fact]
    public void ThePlayerStandingStillWithAnotherKindOfGoods_UnloadsNothing()
    {
        using var world = World();
        world.Give(world.Player.StackController, ItemType.Toy, 2);

        world.StandAt(StationWorld.ShelfAt);
        world.Seconds(1f);

        Assert.Same(world.Player, world.Shelf.PlayerController);
        Assert.Equal(2, world.Player.StackController.ItemCount);
        Assert.True(world.Shelf.EmptySpots.Count == world.Shelf.MaxSpotCount);
    }

    /// <summary>
    /// The zone is 10 wide so that half a second of walking at speed 3, about 1.5 units, does not
    /// carry the player out again.
    /// </summary>
    [Fact]
    public void ThePlayerWalkingInTheZone_PausesItsOwnAndTheWorkersUnloading()
    {
        using var world = World(zone: 10f);
        var shelf = world.Shelf;
        var worker = TestWorker.Create(StationWorld.ShelfAt + new Vector3(0f, 0f, -2f), capacity: 5);
        world.Give(worker.StackController, ItemType.Book, 2);
        world.Give(world.Player.StackController, ItemType.Book, 2);
        world.Walk = true;
        world.StandAt(StationWorld.ShelfAt + new Vector3(5.3f, 0f, 0f)); // just outside; the walk goes in
        world.StepUntil(() => shelf.PlayerController != null, 60);
        // Registered only once the player is inside and walking; earlier, the worker would start
        // unloading before there was anything to pause it.
        shelf.RegisterWorker(worker);
        world.Seconds(0.5f);
        Assert.Same(world.Player, shelf.PlayerController);
        Assert.True(world.Player.IsMoving);
        Assert.Equal(shelf.MaxSpotCount, shelf.EmptySpots.Count);

        world.Walk = false;
        world.StepUntil(() => world.Player.StackController.ItemCount < 2, 20);
        Assert.False(world.Player.IsMoving);
        Assert.Equal(1, world.Player.StackController.ItemCount);
        // One item has left each stack, so the player and the worker unload in the same feed.
        Assert.Equal(1, worker.StackController.ItemCount);
    }

    /// <summary>
    /// The workers stand at the origin, 8 units from the shelf: being registered is what makes them
    /// unload, not where they are.
    /// </summary>
    [Fact]
    public void Workers_UnloadOneItemEachPerFeed_WithoutThePlayer_UntilTheShelfIsFull()
    {
        using var world = World(columns: 3);
        var shelf = world.Shelf;
        var workers = new[] { TestWorker.Create(Vector3.Zero, 5), TestWorker.Create(Vector3.Zero, 5) };
        foreach (var w in workers) world.Give(w.StackController, ItemType.Book, 3);
        foreach (var w in workers) shelf.RegisterWorker(w);

        world.Seconds(0.1f);
        // Six frames cover a single feed, which takes one item from each worker and leaves one of
        // the three spots free.
        Assert.Equal([2, 2], workers.Select(w => w.StackController.ItemCount));
        world.Seconds(1f);
        Assert.True(shelf.IsFull);
        Assert.Equal(3, workers.Sum(w => w.StackController.ItemCount));
        // On the second feed two workers compete for that last spot. An attempt to add to the full
        // shelf would log an error, so an empty list shows that none was made.
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// A repeated call must leave the list as it was: one entry after registering twice, none after
    /// unregistering twice. Errors are compared as a whole, in call order, so any extra message
    /// fails the test.
    /// </summary>
    [Fact]
    public void WorkerRegistrationMistakes_AreLoggedAndChangeNothing()
    {
        LoggedErrors.Expect("You are trying to register same agent again");
        LoggedErrors.Expect("You are trying to unregister an agent that does not exists");
        using var world = World();
        var shelf = world.Shelf;
        var worker = TestWorker.Create(Vector3.Zero, 5);

        shelf.RegisterWorker(worker);
        shelf.RegisterWorker(worker);
        Assert.Single(shelf.WorkerAgentControllers);
        shelf.UnRegisterWorker(worker);
        shelf.UnRegisterWorker(worker);
        Assert.Empty(shelf.WorkerAgentControllers);

        Assert.Equal(
            ["You are trying to register same agent again and again!!! This is not okay. Bailing out!",
             "You are trying to unregister an agent that does not exists!!! This is not okay. Bailing out!"],
            world.Errors);
    }

    /// <summary>
    /// No frame passes between the two Add calls, so the second is refused while the first item is
    /// still flying: the taken spot is what counts.
    /// </summary>
    [Fact]
    public void AddingToAFullShelf_IsLoggedAndLeavesTheItemAlone()
    {
        LoggedErrors.Expect("ShelfController: Try checking whether shelf is full");
        using var world = World(columns: 1);
        var shelf = world.Shelf;
        shelf.Add(StationWorld.Spawn(ItemType.Book, Vector3.Zero));
        var extra = StationWorld.Spawn(ItemType.Book, Vector3.Zero);

        shelf.Add(extra);
        // Long enough for the accepted item to land and for a wrongly started flight to have moved
        // the extra one off the origin.
        world.Step(StationWorld.FlightFrames + 1);

        Assert.Contains("ShelfController: Try checking whether shelf is full or not before adding", world.Errors);
        Assert.Single(shelf.Items);
        Assert.Equal(Vector3.Zero, extra.Transform.Position);
    }
}
