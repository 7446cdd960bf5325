/*
 * Tests things bought by paying down a cost: single entries, the container that groups them, and
 * the cashier. An entry becomes bought through assignments to its CurrentCost, and the container
 * derives its own state from its entries. The boolean given to Initialize tells whether the
 * container was loaded, which decides between keeping saved values and taking configured ones.
 */
using Game.Tests.Core;
using Newtonsoft.Json;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Economy;

public sealed class BuyableTests
{
    /// <summary>
    /// Passes false to Initialize, so costs and flags come from the given entries.
    /// </summary>
    private static BuyableContainer Container(params (double Cost, bool Bought)[] entries)
    {
        var c = new BuyableContainer();
        c.Initialize(new BuyableContainerConfig
        {
            BuyableDataConfigs = entries.Select(e => new BuyableDataConfig { Cost = e.Cost, Bought = e.Bought, ItemType = ItemType.Dollar }).ToArray(),
        }, false);
        return c;
    }

    /// <summary>
    /// Reaching zero or going below it buys the entry. An overpayment is kept as a negative rest,
    /// 100 - 105 = -5, and a free entry is bought by a payment of 0.
    /// </summary>
    [Theory]
    [InlineData(100, new double[] { 30 }, 70, false)]
    [InlineData(100, new double[] { 30, 70 }, 0, true)]
    [InlineData(100, new double[] { 105 }, -5, true)]
    [InlineData(0, new double[] { 0 }, 0, true)]
    public void Paying_down_the_cost_buys_the_entry(double cost, double[] payments, double left, bool bought)
    {
        var c = Container((cost, false));
        var data = c.BuyableDatas[0];
        foreach (var p in payments) data.CurrentCost -= p;
        Assert.Equal((left, bought), (data.CurrentCost, data.Bought));
        Assert.Equal(bought, c.Bought);
    }

    [Fact]
    public void A_bought_entry_stays_bought()
    {
        var data = Container((10, false)).BuyableDatas[0];
        data.CurrentCost = 0;
        // Raising the cost above zero again must not undo the purchase.
        data.CurrentCost = 50;
        Assert.True(data.Bought);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_container_is_bought_when_every_entry_is(bool second, bool expected)
    {
        Assert.Equal(expected, Container((100, true), (50, second)).Bought);
        // A container without entries counts as bought, since none is left to pay.
        Assert.True(Container().Bought);
    }

    [Fact]
    public void A_save_with_fewer_entries_keeps_them_and_gets_the_missing_ones_new()
    {
        // The saved entry holds no item type. Its 12 is kept over the configured 40 while Dollar
        // comes from the configuration; the second entry is built wholly from its configuration.
        var saved = JsonConvert.DeserializeObject<BuyableContainer>("{\"savedBuyableDatas\":[{\"currentCost\":12.0,\"bought\":false}]}")!;
        saved.Initialize(new BuyableContainerConfig
        {
            BuyableDataConfigs = [new BuyableDataConfig { Cost = 40, ItemType = ItemType.Dollar }, new BuyableDataConfig { Cost = 60, ItemType = ItemType.Book }],
        }, true);
        Assert.Equal([(12.0, ItemType.Dollar), (60.0, ItemType.Book)], saved.BuyableDatas.Select(d => (d.CurrentCost, d.ItemType)));
    }

    [Fact]
    public void The_cashier_is_bought_once_when_affordable()
    {
        using var f = ModelFixture.Fresh(TestConfigs.Game([1], money: 40));
        var cash = f.GameContainer.Cash;
        var bought = 0;
        cash.CashierBought += () => bought++;
        cash.BuyCashier(); // costs 50
        Assert.False(cash.HasCashier);

        f.Money.Increase(70);
        // Currency changes are announced at the end of a frame, so the constraint is read after
        // it.
        f.EndFrame();
        Assert.True(cash.CashierBuyConstraint.Satisfied);
        cash.BuyCashier();
        // The repeated call must neither charge nor announce again: 40 + 70 - 50 leaves 60, a
        // second charge would leave 10.
        cash.BuyCashier();

        Assert.True(cash.HasCashier);
        Assert.Equal((1, 60.0), (bought, f.Money.Amount));
    }
}
