/*
 * Takes one customer through its whole life and then through a second one from the pool. Watch
 * steps the world and collects the states passed through, which the first test compares with the
 * full expected order before checking that books, money, line and shelf spots add up. The second
 * test sends a customer again after it has left and checks that nothing of the earlier visit
 * remains.
 */
using Engine;
using Veltro.Controllers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Customers;

public class CustomerLifeTests
{
    /// <summary>
    /// Samples the state before each step and adds it only when it differs from the last one, so
    /// GoToShelf, GoToShelf, WaitForItems gives two entries. A state that begins and ends within
    /// one step is missed. Running out of frames raises nothing; the caller sees a shorter list.
    /// </summary>
    private static List<AgentControllerState> Watch(AgentWorld world, AgentController agent, Func<bool> until, int maxFrames = 1500)
    {
        var seen = new List<AgentControllerState>();
        for (var i = 0; i < maxFrames && !until(); i++)
        {
            if (agent.State is { } s && (seen.Count == 0 || seen[^1] != s)) seen.Add(s);
            world.Step();
        }
        // The step that fulfils the condition also ends the loop, so the final state, here
        // WaitForSpawn, has to be picked up afterwards.
        if (agent.State is { } last && (seen.Count == 0 || seen[^1] != last)) seen.Add(last);
        return seen;
    }

    [Fact]
    public void A_customer_takes_its_items_pays_takes_the_bag_and_goes_back_to_the_pool()
    {
        using var world = new AgentWorld(new AgentPlan { BookPrice = 3 });
        var agent = world.SendCustomer();
        var wanted = agent.RequiredItemCount;
        // At most four are wanted, so the six books stocked next always suffice.
        Assert.InRange(wanted, 1, 4);
        world.Stock(world.Shelf, 6);

        var states = Watch(world, agent, () => !agent.GameObject.ActiveSelf);

        Assert.Equal(
            [AgentControllerState.GoToShelf, AgentControllerState.WaitForItems, AgentControllerState.GoToCashierQueue, AgentControllerState.CashierQueue,
             AgentControllerState.TakePackage, AgentControllerState.GoToExit, AgentControllerState.WaitForSpawn],
            states);
        Assert.Equal(6 - wanted, world.Shelf.Items.Count);
        // The pile holds the price in single units: two books at 3 leave 6 on it.
        Assert.Equal(wanted * 3, world.Pile.ItemCount);
        Assert.True(agent.IsPackageTaked);
        Assert.Equal(0, agent.StackController.ItemCount);
        Assert.Equal(0, world.Desk.PackageStack!.ItemCount);
        Assert.Equal(0, world.Desk.QueueManager!.QueueCount);
        Assert.Equal(world.Plan.CustomerSpots, world.Shelf.CustomerCircularQueueManager!.EmptyCount);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_pooled_customer_comes_back_fresh_at_its_next_spawn()
    {
        using var world = new AgentWorld();
        // With a single template the second spawn has to reuse the pooled customer, which the
        // identity check relies on.
        world.Spawner.AgentPrefabs = [CustomerTemplates.EnsureRegistered()[0]];
        var first = world.SendCustomer();
        world.Stock(world.Shelf, 6);
        Assert.True(world.StepUntil(() => !first.GameObject.ActiveSelf));

        var again = world.SendCustomer();

        Assert.Same(first, again);
        Assert.Equal(AgentControllerState.GoToShelf, again.State);
        Assert.False(again.IsCashierDone);
        Assert.False(again.IsPackageTaked);
        Assert.False(again.BagGo!.ActiveSelf);
        Assert.Equal(AgentWorld.DoorAt, again.Transform.Position);
        Assert.True(world.StepUntil(() => again.State == AgentControllerState.WaitForItems));
    }
}
