/*
 * Follows customers from the cash line through payment to the exit. TwoInLine brings two customers
 * to a desk without a cashier, and the first test then buys one to watch the line move up. The
 * second test times the handover of items frame by frame, and the third serves a customer whose
 * template has no bag. Customers advance only while the world is stepped, so the order of
 * stocking, stepping and asserting matters.
 */
using System.Numerics;
using Engine;
using Veltro.Controllers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Customers;

public class CashLineTests
{
    // Agents stop within one frame's step of their spot.
    private const float Reach = 0.2f;

    /// <summary>
    /// Returns a running world that the caller must dispose. Ten books are enough for both
    /// customers, since with one bought shelf each wants four at most, and the shelf gets ten
    /// columns to hold them.
    /// </summary>
    private static (AgentWorld world, AgentController first, AgentController second) TwoInLine()
    {
        var world = new AgentWorld(new AgentPlan { Cashier = false, Money = 100, CustomerSpots = 2, ShelfColumns = 10 });
        var first = world.SendCustomer();
        var second = world.SendCustomer();
        world.Stock(world.Shelf, 10);
        // The state alone does not show that a customer stands on its spot, so arrival is checked
        // as well; the caller compares positions.
        Assert.True(world.StepUntil(() => first.State == AgentControllerState.CashierQueue && second.State == AgentControllerState.CashierQueue && first.IsReachedToTarget() && second.IsReachedToTarget()));
        return (world, first, second);
    }

    [Fact]
    public void An_unstaffed_desk_keeps_the_head_customer_registered_and_waiting_until_a_cashier_is_bought()
    {
        var (world, first, second) = TwoInLine();
        using var _ = world;
        var line = world.Desk.QueueManager!;
        var head = line.GetNodeByQueuePlace(0)!.Position;
        var behind = line.GetNodeByQueuePlace(1)!.Position;
        // Either customer may reach the line first, as their wanted counts are drawn, so the order
        // is read from the line and not from the order of sending.
        var order = first.PlaceInQueue == 0 ? (first, second) : (second, first);

        // Far longer than serving would take to begin: 300 frames are five seconds at 12 frames
        // per 0.2 s.
        world.Step(300);

        Assert.Same(order.Item1, world.Desk.NextCustomer);
        Assert.Equal((0, 1), (order.Item1.PlaceInQueue, order.Item2.PlaceInQueue));
        Assert.True(Vector3.Distance(head, order.Item1.Transform.Position) < Reach);
        Assert.True(Vector3.Distance(behind, order.Item2.Transform.Position) < Reach);
        Assert.Equal(AgentControllerState.CashierQueue, order.Item1.State);
        Assert.Equal(0, world.Pile.ItemCount);

        // The 100 put into the plan covers the cashier's cost of 50.
        world.Model.Cash.BuyCashier();
        world.Step(2);
        Assert.Equal(AgentControllerState.TakePackage, order.Item1.State);
        Assert.Equal(AgentControllerState.CashierQueue, order.Item2.State);

        // When the head leaves, the one behind moves up, registers and is served in turn.
        Assert.True(world.StepUntil(() => order.Item1.State == AgentControllerState.GoToExit));
        Assert.Equal(0, order.Item2.PlaceInQueue);
        Assert.True(world.StepUntil(() => order.Item2.State == AgentControllerState.TakePackage));
        Assert.True(Vector3.Distance(head, order.Item2.Transform.Position) < Reach);
        Assert.True(world.StepUntil(() => !first.GameObject.ActiveSelf && !second.GameObject.ActiveSelf));
        // Both places in the line must be given back once the two customers are gone.
        Assert.Equal(0, line.QueueCount);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_paid_customer_hands_its_items_over_one_by_one_and_takes_the_bag_after_the_pile_is_cleared()
    {
        using var world = new AgentWorld(new AgentPlan { ShelfColumns = 6 });
        var agent = world.SendCustomer();
        agent.RequiredItemCount = 3;
        world.Stock(world.Shelf, 3);
        Assert.True(world.StepUntil(() => agent.State == AgentControllerState.TakePackage));
        var packages = world.Desk.PackageStack!;
        Assert.Equal(3, agent.StackController.ItemCount);

        // One item leaves every 0.2 s (12 frames).
        var handedAt = new List<int>();
        var frame = 0;
        var last = agent.StackController.ItemCount;
        var clearedBeforeBag = false;
        // The frame limit ends the loop if the package is never taken; the assertions below then
        // report the failure.
        while (!agent.IsPackageTaked && frame < 600)
        {
            world.Step();
            frame++;
            // Notes the frame of a drop, not its size. Two items leaving in the same frame would
            // give one entry, and the count of three below would fail.
            if (agent.StackController.ItemCount < last) handedAt.Add(frame);
            last = agent.StackController.ItemCount;
            // The package pile is also empty before the first handover, so three recorded drops
            // are required too. The flag then means that all items went over and the pile was
            // cleared while the bag was still hidden.
            if (packages.ItemCount == 0 && handedAt.Count == 3 && !agent.BagGo!.ActiveSelf) clearedBeforeBag = true;
        }

        Assert.Equal(3, handedAt.Count);
        // Pairs each frame with the following one, so three handovers give two gaps: frames 20, 32
        // and 44 would give 12 and 12.
        Assert.Equal([12, 12], handedAt.Zip(handedAt.Skip(1), (a, b) => b - a));
        Assert.True(clearedBeforeBag);
        Assert.True(agent.BagGo!.ActiveSelf);
        Assert.True(agent.IsBagAnimating);
        world.Step(2);
        Assert.Equal(AgentControllerState.GoToExit, agent.State);
        Assert.Equal(0, packages.ItemCount);
    }

    [Fact]
    public void A_customer_without_a_bag_says_so_and_still_leaves()
    {
        LoggedErrors.Expect("Please assign bag object to agent");
        using var world = new AgentWorld();
        var template = Templates.Register("Prefabs/Agents/Test/NoBag", parent =>
        {
            var go = CustomerTemplates.Build(parent, 0);
            var agent = go.GetComponent<AgentController>()!;
            // The object is destroyed and the reference cleared, so customers made from this
            // template have neither.
            EngineObject.DestroyImmediate(agent.BagGo!);
            agent.BagGo = null;
            return go;
        });
        // Must come before SendCustomer, so that the spawner picks from a list holding just the
        // template without a bag.
        world.Spawner.AgentPrefabs = [template];
        var customer = world.SendCustomer();
        world.Stock(world.Shelf, 6);

        Assert.True(world.StepUntil(() => !customer.GameObject.ActiveSelf));
        Assert.Contains(AgentController.BagMissing, world.Errors);
        // The missing bag must not keep the customer in the spawner's count, which would block a
        // place for later ones.
        Assert.Equal(0, world.Spawner.AgentCount);
    }
}
