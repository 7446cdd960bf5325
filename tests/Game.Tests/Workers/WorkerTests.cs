/*
 * Runs worker agents in an AgentWorld and follows them by state id as they wait for a shelf,
 * collect at the storage, walk to the shelf and unload. Besides the order of states, the tests
 * check that shelf spots and storage nodes taken on the way are given back, since a spot that is
 * kept blocks whoever comes next. Most tests step the whole world; the one on picking a shelf
 * ticks a single state by hand. The last class checks that agents who are only waiting allocate
 * nothing.
 */
using System.Numerics;
using Engine;
using Game.Tests.Customers;
using Veltro.Controllers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Workers;

public class WorkerTests
{
    /// <summary>
    /// Returns the starting state followed by each change, sampled once per frame, so a state
    /// entered and left within one step is not listed. The condition is tested before each step.
    /// Running out of frames does not fail here; the caller notices it from the list it gets back.
    /// </summary>
    private static List<int> Watch(AgentWorld world, WorkerAgentController worker, Func<bool> until, int maxFrames = 1500)
    {
        var seen = new List<int> { worker.StateId };
        for (var i = 0; i < maxFrames && !until(); i++)
        {
            world.Step();
            // Only the last entry is compared, so a state visited again later is listed again, as
            // with the wait that both begins and ends a round.
            if (seen[^1] != worker.StateId) seen.Add(worker.StateId);
        }
        return seen;
    }

    private static IUpgradable Upgradable(AgentWorld world, string kind) => world.Model.Worker.UpgradableContainer.GetUpgradable(kind)!;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_count_upgradable_brings_its_workers_at_start_and_one_more_with_each_upgrade(int count)
    {
        using var world = new AgentWorld(new AgentPlan { Workers = count });
        Assert.Equal(count, world.Manager.Workers.Count);
        Assert.All(world.Manager.Workers, w => Assert.True(Vector3.Distance(AgentWorld.WorkerStartAt, w.Transform.Position) < 0.5f));
        Assert.All(world.Manager.Workers, w => Assert.Same(world.Manager.Transform, w.Transform.Parent));

        Upgradable(world, UpgradableType.Count).UpgradeRewarded();
        Assert.Equal(count + 1, world.Manager.Workers.Count);
        Upgradable(world, UpgradableType.Count).UpgradeRewarded();
        Assert.Equal(count + 2, world.Manager.Workers.Count);
        // Guards against reaching the right count by listing the same worker twice.
        Assert.Equal(count + 2, world.Manager.Workers.Distinct().Count());
    }

    [Fact]
    public void A_worker_fetches_from_the_storage_unloads_at_the_shelf_and_gives_every_spot_back()
    {
        using var world = new AgentWorld(new AgentPlan { Workers = 1, WorkerCapacity = 3, ShelfColumns = 6 });
        var worker = world.Manager.Workers[0];

        var dropped = false;
        // The worker begins in the very state the round ends in, so the end counts only once
        // unloading has been seen. The flag latches through |= on each call; without it the watch
        // would stop before the first step.
        var states = Watch(world, worker, () => (dropped |= worker.StateId == DropItemsToShelfState.StateId) && worker.StateId == WaitForShelfState.StateId);

        Assert.Equal([WaitForShelfState.StateId, GoToStorageState.StateId, GetItemsFromStorage.StateId, GotoShelfState.StateId, DropItemsToShelfState.StateId, WaitForShelfState.StateId], states);
        Assert.True(worker.StackController.IsEmpty);
        // The shelf must hold exactly the three items of one full load. The lines after it check
        // that storage nodes, shelf spots and the worker's own targets are all back to their free
        // state.
        Assert.Equal(3, world.Shelf.MaxSpotCount - world.Shelf.EmptySpots.Count);
        Assert.Equal(world.Plan.StorageSpots, world.Storage.WorkerAgentNodes.Count);
        Assert.Equal(world.Plan.WorkerSpots, world.Shelf.WorkerCircularQueueManager!.EmptyCount);
        Assert.Empty(world.Shelf.WorkerAgentControllers);
        Assert.Null(worker.TargetShelfNode);
        Assert.Null(worker.TargetStorageNode);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_worker_unloading_at_a_shelf_that_fills_up_returns_to_waiting_with_the_rest_and_frees_its_spot()
    {
        // Six items against four places: the shelf fills after four, and two stay on the worker's
        // stack.
        using var world = new AgentWorld(new AgentPlan { Workers = 1, WorkerCapacity = 6, ShelfColumns = 4 });
        var worker = world.Manager.Workers[0];
        Assert.True(world.StepUntil(() => worker.StateId == DropItemsToShelfState.StateId));

        Assert.True(world.StepUntil(() => worker.StateId != DropItemsToShelfState.StateId));

        Assert.Equal(WaitForShelfState.StateId, worker.StateId);
        Assert.True(world.Shelf.IsFull);
        Assert.Equal(2, worker.StackController.ItemCount);
        Assert.Equal(1, world.Shelf.WorkerCircularQueueManager!.EmptyCount);
        Assert.Empty(world.Shelf.WorkerAgentControllers);
        // Nothing left to serve: it stays waiting.
        world.Step(120);
        Assert.Equal(WaitForShelfState.StateId, worker.StateId);
        Assert.Null(worker.TargetShelf);
    }

    [Fact]
    public void A_shelf_that_fills_up_on_the_way_sends_the_worker_on_to_its_next_node_and_back_to_waiting()
    {
        using var world = new AgentWorld(new AgentPlan { Workers = 1, WorkerCapacity = 3, ShelfColumns = 4 });
        var worker = world.Manager.Workers[0];
        Assert.True(world.StepUntil(() => worker.StateId == GotoShelfState.StateId));
        // Some frames into the walk, so that the shelf fills while the worker is between nodes and
        // not just as it sets off.
        world.Step(10);
        Assert.Equal(GotoShelfState.StateId, worker.StateId);
        // Remembered before the shelf is filled, because the worker must still finish the leg to
        // this node and not stop where it stands.
        var heading = worker.NextNode;
        for (var i = 0; i < 4; i++) world.Shelf.Add(AgentWorld.Spawn(ItemType.Book, Vector3.Zero));

        var states = Watch(world, worker, () => worker.StateId == WaitForShelfState.StateId);

        Assert.Equal([GotoShelfState.StateId, GotoNextNode.StateId, WaitForShelfState.StateId], states);
        Assert.True(Vector3.Distance(heading!.Position, worker.Transform.Position) < 0.2f);
        Assert.Equal(1, world.Shelf.WorkerCircularQueueManager!.EmptyCount);
        Assert.Equal(3, worker.StackController.ItemCount);
        Assert.Null(worker.TargetShelfNode);
    }

    [Fact]
    public void Raising_the_speed_upgradable_speeds_up_workers_already_walking()
    {
        using var world = new AgentWorld(new AgentPlan { Workers = 2, WorkerSpeed = 4f });
        var worker = world.Manager.Workers[0];
        // Waits until the worker is really walking, since the distance covered in one frame is
        // compared before and after the upgrade.
        Assert.True(world.StepUntil(() => worker.AgentState == AgentState.MovingToTarget && worker.TargetNode != null));
        Assert.Equal(4f, worker.AgentSpeed);
        var before = worker.Transform.Position;
        world.Step();
        var slow = Vector3.Distance(before, worker.Transform.Position);

        Upgradable(world, UpgradableType.Speed).UpgradeRewarded();
        before = worker.Transform.Position;
        world.Step();

        Assert.All(world.Manager.Workers, w => Assert.Equal(5f, w.AgentSpeed));
        // The speed goes from 4 to 5, so a frame should cover 1.25 times the distance; 1.2 leaves
        // a little tolerance.
        Assert.True(Vector3.Distance(before, worker.Transform.Position) > slow * 1.2f);
    }

    /// <summary>
    /// What is changed before the worker chooses. Ready changes nothing, and the other cases each
    /// alter one thing about the shelf, its spots or the worker's load.
    /// </summary>
    public enum Case
    {
        Ready,
        ShelfNotBought,
        ShelfFull,
        SpotsTaken,
        FullOfOtherGoods,
        FullOfItsGoods,
        SomeOtherGoods,
    }

    [Theory]
    [InlineData(Case.Ready, true)]
    [InlineData(Case.ShelfNotBought, false)]
    [InlineData(Case.ShelfFull, false)]
    [InlineData(Case.SpotsTaken, false)]
    [InlineData(Case.FullOfOtherGoods, false)]
    [InlineData(Case.FullOfItsGoods, true)]
    [InlineData(Case.SomeOtherGoods, true)]
    public void A_waiting_worker_picks_an_eligible_shelf_half_of_the_time_and_never_another(Case setup, bool eligible)
    {
        using var world = new AgentWorld(new AgentPlan { ActiveShelves = setup == Case.ShelfNotBought ? 0 : 1, WorkerCapacity = 3, ShelfColumns = 4 });
        var worker = world.Manager.SpawnAgent();
        // The state is ticked by hand below, so the worker's own updates are switched off to keep
        // them from choosing a shelf as well.
        worker.Enabled = false;
        switch (setup)
        {
            case Case.ShelfFull:
                for (var i = 0; i < 4; i++) world.Shelf.Add(AgentWorld.Spawn(ItemType.Book, Vector3.Zero));
                break;
            case Case.SpotsTaken:
                // Takes a spot and does not return it, so the worker has nowhere to stand at a
                // shelf that still has room.
                world.Shelf.WorkerCircularQueueManager!.GetNextAvailable();
                break;
            case Case.FullOfOtherGoods:
            case Case.FullOfItsGoods:
                // Three items fill the stack. Full of books, the worker can still unload at this
                // shelf; full of toys, it has neither goods for the shelf nor room to fetch any.
                var type = setup == Case.FullOfItsGoods ? ItemType.Book : ItemType.Toy;
                for (var i = 0; i < 3; i++) worker.StackController.Add(AgentWorld.Spawn(type, Vector3.Zero), null, true);
                break;
            case Case.SomeOtherGoods:
                // One toy out of a capacity of three leaves room for books, so the shelf stays
                // eligible.
                worker.StackController.Add(AgentWorld.Spawn(ItemType.Toy, Vector3.Zero), null, true);
                break;
        }
        var wait = new WaitForShelfState(worker);

        var picks = 0;
        for (var i = 0; i < 1000; i++)
        {
            // Cleared before each tick, so that the 1000 ticks are separate choices and an earlier
            // pick is not counted again.
            worker.TargetShelf = null;
            wait.Tick(1f / 60f);
            if (worker.TargetShelf == null) continue;
            Assert.Same(world.Shelf, worker.TargetShelf);
            picks++;
        }

        // With even odds, 1000 ticks give 500 picks on average with a standard deviation of about
        // 15.8, so the range of 60 either way is nearly four deviations wide.
        if (eligible) Assert.InRange(picks, 440, 560);
        else Assert.Equal(0, picks);
    }

    [Fact]
    public void A_full_worker_leaves_the_storage_line_at_the_next_collect_tick_and_goes_only_when_a_shelf_spot_is_free()
    {
        using var world = new AgentWorld(new AgentPlan { Workers = 1, WorkerCapacity = 3, WorkerSpots = 1, CollectInterval = 0.1f });
        var worker = world.Manager.Workers[0];
        Assert.True(world.StepUntil(() => worker.StateId == GetItemsFromStorage.StateId));
        var spots = world.Shelf.WorkerCircularQueueManager!;
        // Takes the single shelf spot while the worker is still collecting, so a full stack alone
        // cannot send it off.
        var blocker = spots.GetNextAvailable()!;

        Assert.True(world.StepUntil(() => worker.StackController.IsFull));
        // The collect interval of 0.1 s is six frames at 60 a second, and the limit of seven
        // allows one more.
        Assert.True(world.StepUntil(() => world.Storage.WorkerAgentQueue.Count == 0, 7));
        // Out of the line but with no shelf spot, the worker must stay in the same state and keep
        // its three items.
        world.Step(120);
        Assert.Equal(GetItemsFromStorage.StateId, worker.StateId);
        Assert.Equal(3, worker.StackController.ItemCount);

        // The taken spot is occupied and then freed to return it, after which the worker has two
        // frames to claim it and leave.
        spots.OccupyPosition(blocker);
        spots.FreePosition(blocker);
        world.Step(2);
        Assert.Equal(GotoShelfState.StateId, worker.StateId);
        Assert.Equal(world.Plan.StorageSpots, world.Storage.WorkerAgentNodes.Count);
    }
}

public class AgentAllocationTests
{
    [Fact]
    public void Customers_waiting_at_a_shelf_and_a_worker_waiting_at_the_storage_allocate_nothing_per_frame()
    {
        using var world = new AgentWorld(new AgentPlan { Workers = 1, WorkerCapacity = 3, WorkerSpots = 1, CustomerSpots = 2, StoragePile = 4 });
        var worker = world.Manager.Workers[0];
        var customers = new[] { world.SendCustomer(), world.SendCustomer() };
        Assert.True(world.StepUntil(() => worker.StateId == GetItemsFromStorage.StateId));
        // With the only worker spot gone, the worker cannot deliver, so the shelf stays unstocked
        // and the customers go on waiting.
        world.Shelf.WorkerCircularQueueManager!.GetNextAvailable();
        Assert.True(world.StepUntil(() => worker.StackController.IsFull && world.Storage.WorkerAgentQueue.Count == 0
            && customers.All(c => c.State == AgentControllerState.WaitForItems)));
        // Lets everything settle, so that one-off work on entering the waiting states is not
        // measured.
        world.Step(120);

        Assert.Equal(0, Allocations.Steady(() => world.Step(30)));
        // Confirms that the worker was still waiting after the measurement, so the zero applies to
        // waiting and not to some other activity.
        Assert.Equal(GetItemsFromStorage.StateId, worker.StateId);
    }
}
