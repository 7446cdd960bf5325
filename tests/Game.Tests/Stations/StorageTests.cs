/*
 * Exercises a storage area's two sides, filling its own pile on a timer and handing items to the
 * player or to queued workers, in a simulated world stepped frame by frame. A test builds a
 * StationWorld from a StationPlan, moves time on with Step, Seconds or StepUntil, and then reads
 * the pile and the stacks. Frame counts returned by StepUntil are compared with intervals at about
 * 60 frames a second, with a frame of slack on either side. Items take time to fly, so tests that
 * depend on landed items first step through FlightFrames.
 */
using System.Numerics;
using Engine;
using Veltro.Controllers;
using Veltro.Helpers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Stations;

public sealed class StorageTests
{
    [Fact]
    public void ABoughtAreasStorage_MakesOneItemPerFillInterval_UntilItsPileIsFull()
    {
        using var world = new StationWorld(new StationPlan { StorageSpots = 3, FillInterval = 0.5f });
        var pile = world.Storage.StorageShelfController!;
        Assert.Equal(3, pile.MaxCapacity);

        world.StepUntil(() => pile.ItemCount == 1);
        Assert.Equal(ItemType.Book, pile.Items[0].ItemType);
        var between = world.StepUntil(() => pile.ItemCount == 2);
        // The 0.5 s fill interval is 30 frames; one frame either way is accepted for rounding.
        Assert.InRange(between, 29, 31);

        // Three seconds is six more fill intervals for a pile with one free spot, so a count of 3
        // shows the capacity stopping it rather than lack of time.
        world.Seconds(3f);
        Assert.True(pile.IsFull);
        Assert.Equal(3, pile.ItemCount);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AnUnboughtAreasStorage_MakesNothing_AndHandsOutNothing()
    {
        using var world = new StationWorld();
        world.StandAt(StationWorld.ClosedStorageAt);

        world.Seconds(2f);

        Assert.Equal(0, world.ClosedStorage.StorageShelfController!.ItemCount);
        Assert.True(world.ClosedStorage.StorageShelfController.EmptySpots.Count == 4);
        Assert.Equal(0, world.Player.StackController.ItemCount);
    }

    [Fact]
    public void ANoticeOfSeveralIntervals_StillMakesOneItem()
    {
        using var world = new StationWorld(new StationPlan { FillInterval = 0.5f });
        var pile = world.Storage.StorageShelfController!;
        world.StepUntil(() => pile.ItemCount == 1);
        var countdown = world.Storage.GetComponent<CountdownHelper>()!;

        countdown.Tick(2f); // four intervals in one go
        // Stepping through a flight gives surplus items time to show up before the count is read.
        world.Step(StationWorld.FlightFrames + 1);

        Assert.Equal(2, pile.ItemCount);
    }

    [Fact]
    public void ThePlayerInTheZone_GetsOneItemPerCollectInterval_TheLastLandedFirst_UntilTheStackIsFull()
    {
        using var world = new StationWorld(new StationPlan { StorageSpots = 4, PlayerCapacity = 3, CollectInterval = 0.25f });
        var pile = world.Storage.StorageShelfController!;
        world.StepUntil(() => pile.IsFull);
        world.Step(StationWorld.FlightFrames + 1);
        // Captured after the flights are over and before the player arrives, because the first
        // handover changes which item is last.
        var lastLanded = pile.Items[^1];

        world.StandAt(StationWorld.StorageAt);
        world.StepUntil(() => world.Player.StackController.ItemCount == 1, 20);
        Assert.Equal(3, pile.ItemCount);
        var between = world.StepUntil(() => world.Player.StackController.ItemCount == 2);
        // A collect interval of 0.25 s is 15 frames, again with one frame of slack.
        Assert.InRange(between, 14, 16);

        // Two seconds covers eight collect intervals while the stack has room for one more item,
        // so the capacity is what ends the handover.
        world.Seconds(2f);
        Assert.Equal(3, world.Player.StackController.ItemCount); // its capacity
        Assert.Same(lastLanded, world.Player.StackController.Items[0]);
        Assert.True(pile.ItemCount >= 1);
    }

    [Fact]
    public void AWorkerWhoseStackFills_LeavesTheLineAtTheNextTick_InsteadOfGettingAnItem()
    {
        using var world = new StationWorld(new StationPlan { StorageSpots = 4, CollectInterval = 0.25f });
        var storage = world.Storage;
        var pile = storage.StorageShelfController!;
        world.StepUntil(() => pile.IsFull);
        world.Step(StationWorld.FlightFrames + 1);
        // Capacities 2 and 5 make the first worker fill up while the second still has room, so the
        // queue has a reason to move on.
        var first = TestWorker.Create(StationWorld.StorageAt, capacity: 2);
        var second = TestWorker.Create(StationWorld.StorageAt, capacity: 5);
        storage.RegisterWorker(first);
        storage.RegisterWorker(second);

        world.StepUntil(() => first.StackController.IsFull);
        // Filling up does not remove the worker by itself: it is still at the head of the queue
        // until the next tick.
        Assert.Same(first, storage.WorkerAgentQueue.First());

        world.StepUntil(() => storage.WorkerAgentQueue.Count == 1);
        Assert.Same(second, storage.WorkerAgentQueue.Single());
        // The tick that drops the full worker is used up by that. The second worker gets its first
        // item on a later one.
        Assert.Equal(0, second.StackController.ItemCount); // nothing handed out on the tick it left

        world.StepUntil(() => second.StackController.ItemCount == 1);
        Assert.Equal(2, first.StackController.ItemCount);
    }

    [Fact]
    public void AnEmptyStorage_SendsNothing()
    {
        using var world = new StationWorld(new StationPlan { FillInterval = 100f });
        var storage = world.Storage;
        world.Seconds(0.6f); // the first notice makes one item; none after it
        world.StandAt(StationWorld.StorageAt);
        world.Seconds(1f);
        Assert.Equal(1, world.Player.StackController.ItemCount);

        // Called directly, without waiting for a tick, so that the empty pile is what these calls
        // meet.
        storage.SendItemToPlayer();
        storage.SendItemToWorker(TestWorker.Create(Vector3.Zero, 5));

        Assert.Equal(1, world.Player.StackController.ItemCount);
        Assert.Null(storage.StorageShelfController!.Remove());
        Assert.Empty(world.Errors);
    }
}
