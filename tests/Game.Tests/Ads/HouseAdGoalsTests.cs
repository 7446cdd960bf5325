/*
 * Checks which goal names count as reached, first in a fresh shop and then after buying the
 * cashier, a second area and every worker-count level.
 */
using Game.Tests.Scene;
using Veltro.Models;
using Veltro.Services;
using Xunit;

namespace Game.Tests.Ads;

public sealed class HouseAdGoalsTests : IDisposable
{
    private readonly ShopFixture shop = new ShopFixture().StartMain();

    public void Dispose() => shop.Dispose();

    /// <summary>
    /// The filter keeps the order of this list, so the expected arrays must follow it. The unknown
    /// area and the empty name are there to show that they are not reached.
    /// </summary>
    private string[] Reached() =>
        new[] { "cashier", "area Books", "area Toys", "area Nowhere", "workers", "player speed", "player capacity", "" }.Where(HouseAdGoals.IsReached).ToArray();

    [Fact]
    public void A_goal_counts_as_reached_once_the_shop_has_it()
    {
        Assert.Equal(["area Books"], Reached()); // a fresh shop has only its first area

        shop.Game.MainCurrency.Increase(shop.Game.Cash.CashierCost);
        shop.Game.Cash.BuyCashier();
        var toys = shop.Area("Toys").Controller.BuyController!;
        shop.Game.MainCurrency.Increase(toys.FirstData!.CurrentCost);
        Assert.True(toys.Buy(toys.FirstData.CurrentCost));
        var workers = shop.Game.Worker.UpgradableContainer.Upgradables.Single(u => u.Config.staticConfig.UpgradableType == UpgradableType.Count);
        for (var i = 0; i < workers.MaxLevel; i++)
        {
            // The cost is read again in each round, so the money added matches the level about to
            // be bought.
            shop.Game.MainCurrency.Increase(workers.UpgradeCost);
            shop.Step();
            workers.Upgrade();
        }
        shop.Step();
        Assert.Equal(workers.MaxLevel, workers.Level);

        Assert.Equal(["cashier", "area Books", "area Toys", "workers"], Reached());
    }
}
