/*
 * Exercises the cash desk through a StationWorld: a customer carrying books is registered, is
 * served once a player or a bought cashier is at the desk, and pays in notes that go to a pile. A
 * sale needs both a registered customer and someone to serve; whichever comes second sets it off,
 * so the tests arrange the two in either order. What finds no room on the pile stays in the desk's
 * CollectedVirtualMoney. Each test builds its own world and disposes it at the end.
 */
using System.Numerics;
using Engine;
using Game.Tests.Stations;
using Veltro.Controllers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Cash;

public sealed class CashDeskTests
{
    /// <summary>
    /// Two units along z from the desk, so a customer is created near the desk but not on it. Being
    /// served depends on RegisterCustomer, which every test calls itself.
    /// </summary>
    private static readonly Vector3 LineSpot = StationWorld.DeskAt + new Vector3(0f, 0f, 2f);

    /// <summary>
    /// Puts the books straight on the customer's stack. The desk charges for what is carried, so no
    /// shelf has to be visited first.
    /// </summary>
    private static TestCustomer Customer(StationWorld world, int items)
    {
        var customer = TestCustomer.Create(LineSpot, wants: 0);
        if (items > 0) world.Give(customer.StackController, ItemType.Book, items);
        return customer;
    }

    /// <summary>
    /// Third row traced: a price of 2.5 counts as 3 whole notes, so two books bring 6. Second row:
    /// four books at 3 make 12 notes, 5 fill the pile and 7 are kept as a balance.
    /// </summary>
    [Theory]
    // pile grid (across × up), items, price of a book, notes on the pile, kept balance
    [InlineData(4, 5, 4, 3.0, 12, 0.0)]   // room for 20: every note lands
    [InlineData(5, 1, 4, 3.0, 5, 7.0)]    // room for 5: 3 × (4 − 1) − 2 is kept
    [InlineData(4, 5, 2, 2.5, 6, 0.0)]    // a started unit of the price is a whole note
    [InlineData(4, 5, 3, 0.0, 0, 0.0)]    // free goods pay nothing
    [InlineData(4, 0, 1, 7.0, 0, 7.0)]    // a pile without room keeps all of it
    public void Serving_TurnsEachItemIntoNotes_AndKeepsWhatDoesNotFit(int across, int up, int items, double price, int notes, double kept)
    {
        using var world = new StationWorld(new StationPlan { PileX = across, PileY = up, BookPrice = price });
        var dollar = Item.LoadItem(ItemType.Dollar)!;
        var customer = Customer(world, items);
        // Counted before the sale, so the last assertion sees just the difference the sale makes
        // to the pool.
        var freeBefore = ObjectPool.CountFree(dollar);

        // The player is at the desk before the customer registers, so the registration itself
        // starts the sale.
        world.StandAt(StationWorld.DeskAt);
        world.Desk.RegisterCustomer(customer);
        // One frame more than a flight lasts, so the notes have landed before they are counted.
        world.Step(StationWorld.FlightFrames + 1);

        Assert.Equal(price, ItemTemplates.PriceOf(ItemType.Book)); // the configuration's price is the item's
        Assert.True(customer.IsCashierDone);
        Assert.Null(world.Desk.NextCustomer);
        Assert.Equal(notes, world.Pile.ItemCount);
        Assert.Equal(kept, world.Desk.CollectedVirtualMoney, 6);
        // The note that found the pile full flew in and went back to the pool.
        Assert.Equal(freeBefore + (kept > 0 ? 1 : 0), ObjectPool.CountFree(dollar));
    }

    [Fact]
    public void WithoutCashierOrPlayer_TheHeadCustomerWaits_UntilThePlayerStepsIn()
    {
        using var world = new StationWorld();
        var customer = Customer(world, 2);

        // Nobody is at the desk yet, so the customer is only remembered as NextCustomer. A whole
        // second must not change that.
        world.Desk.RegisterCustomer(customer);
        world.Seconds(1f);
        Assert.False(customer.IsCashierDone);
        Assert.Same(customer, world.Desk.NextCustomer);

        // Arriving is the second half of the condition and serves the waiting customer. Two books
        // at a price of 3 give the 6 notes asserted below.
        world.StandAt(StationWorld.DeskAt);
        Assert.True(world.Desk.IsPlayerHandlingCash);
        Assert.True(customer.IsCashierDone);
        Assert.Equal(6, world.Pile.ItemCount);

        world.StepOff();
        Assert.False(world.Desk.IsPlayerHandlingCash);
    }

    [Fact]
    public void BuyingTheCashier_ServesTheRegisteredCustomerAtOnce_AndLaterOnesWithoutThePlayer()
    {
        // 80 minus the cashier's 50 leaves the 30 checked below.
        using var world = new StationWorld(new StationPlan { Money = 80, CashierCost = 50 });
        Assert.False(world.Desk.CashierAgent!.ActiveSelf);
        var customer = Customer(world, 1);
        world.Desk.RegisterCustomer(customer);

        // The purchase serves the waiting customer within the call: no step is made before
        // IsCashierDone is asserted.
        world.Model.Cash.BuyCashier();

        Assert.True(customer.IsCashierDone);
        Assert.True(world.Desk.CashierAgent.ActiveSelf);
        world.Step(); // the model publishes the spending late in the frame
        Assert.Equal(30, world.Money.Amount);
        Assert.NotNull(world.Desk.CashierAgent.Transform.Find(CashierController.FigureName)); // dressed when it first shows

        var next = Customer(world, 1);
        // No player ever stands at the desk in this test, so this sale can come only from the
        // cashier.
        world.Desk.RegisterCustomer(next);
        Assert.True(next.IsCashierDone);
        Assert.False(world.Desk.IsPlayerHandlingCash);
    }

    [Fact]
    public void ACashierCostingMoreThanThePlayerHas_IsNotBought()
    {
        // 20 is less than the 50 asked, so the purchase has to leave the model, the agent, the
        // customer and the money as they were.
        using var world = new StationWorld(new StationPlan { Money = 20, CashierCost = 50 });
        var customer = Customer(world, 1);
        world.Desk.RegisterCustomer(customer);

        world.Model.Cash.BuyCashier();
        // Spending is published late in the frame, so a wrongly taken payment would show in Amount
        // only after a step.
        world.Step();

        Assert.False(world.Model.Cash.HasCashier);
        Assert.False(world.Desk.CashierAgent!.ActiveSelf);
        Assert.False(customer.IsCashierDone);
        Assert.Equal(20, world.Money.Amount);
    }

    [Fact]
    public void OnlyOneCustomerIsRegistered_AndOneThatPaidIsNotServedAgain()
    {
        using var world = new StationWorld();
        var first = Customer(world, 1);
        var second = Customer(world, 1);

        world.Desk.RegisterCustomer(first);
        // The desk holds one customer at a time. This call is ignored rather than queued, which is
        // why the second customer must register again further down.
        world.Desk.RegisterCustomer(second);
        Assert.Same(first, world.Desk.NextCustomer);

        world.StandAt(StationWorld.DeskAt);
        Assert.True(first.IsCashierDone);
        Assert.False(second.IsCashierDone);
        world.Desk.RegisterCustomer(first); // the head keeps asking until it moves on
        Assert.Null(world.Desk.NextCustomer);
        Assert.Equal(3, world.Pile.ItemCount);

        world.Desk.RegisterCustomer(second);
        Assert.True(second.IsCashierDone);
        Assert.Equal(6, world.Pile.ItemCount);
    }
}
