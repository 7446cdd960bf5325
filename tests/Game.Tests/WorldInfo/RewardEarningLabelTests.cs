/*
 * Checks the label that rises over the cash desk when a sale is made during an earning boost.
 * NextSale plays the shop until a customer pays and returns the amount; the test calls it once
 * without a boost, as a control, and once with one. The label is then followed through its rise
 * until it is inactive again.
 */
using System.Numerics;
using Engine;
using Game.Tests.Scene;
using Veltro.Controllers;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;
using Xunit;

namespace Game.Tests.WorldInfo;

public sealed class RewardEarningLabelTests : IDisposable
{
    private readonly ShopFixture shop = new ShopFixture().StartMain();

    public void Dispose() => shop.Dispose();

    /// <summary>Keeps the first shelf stocked with the player at the desk until a customer has paid; what they paid.</summary>
    private double NextSale()
    {
        var desk = shop.Main.Shop.Cash!;
        var shelf = shop.Area("Books").Shelves[0];
        // The player stands in the middle of the desk's collider, at floor height, so that
        // customers are served.
        shop.Main.Player.Transform.Position = desk.GetComponent<Collider>()!.Bounds.Center with { Y = 0f };
        var paid = 0d;
        void Served(IShopCustomer _, double notes) => paid = notes;
        desk.CustomerServed += Served;
        var stocked = 0f;
        try
        {
            Assert.True(shop.Host.Host.StepUntil(() =>
            {
                stocked += 1f / 60f;
                // Restocks at most once per half second of counted frames and only while there is
                // room, so the shelf is never overfilled.
                if (stocked >= 0.5f && !shelf.IsFull)
                {
                    stocked = 0f;
                    shelf.HandleItem(Item.SpawnItem(ItemType.Book, shelf.Transform.Position + new Vector3(0f, 2f, 0f), Quaternion.Identity));
                }
                return paid > 0;
            }, 60 * 240), "nobody bought anything");
        }
        finally
        {
            // Runs even when the wait fails, so the handler does not stay on the desk after this
            // call.
            desk.CustomerServed -= Served;
        }
        return paid;
    }

    [Fact]
    public void While_an_earning_boost_runs_each_sale_rises_over_the_desk_as_what_was_paid_and_goes_back_to_the_pool()
    {
        var labels = new GameObject("Labels").AddComponent<RewardEarningLabels>();
        shop.Step();
        NextSale();
        Assert.Equal(0, labels.ShownCount);

        Verfices.Request<BoosterManager>().UseBooster("EarningMultiplier-2", 2, 600);
        var paid = NextSale();
        Assert.Equal(1, labels.ShownCount);
        // The dictionary can also hold labels that are not showing, so only active ones are
        // counted.
        var label = Assert.Single(EarningInfoPoolManager.EarningInfoDict.Values, l => l.GameObject.ActiveInHierarchy);
        Assert.Equal(paid.FormatCurrency(1), label.EarningText!.Value);
        var desk = shop.Main.Shop.Cash!.Transform.Position;
        var start = label.Transform.Position.Y;
        // The upper margin allows for the label having already begun to rise when the wait ends.
        Assert.InRange(start, desk.Y + RewardEarningLabels.StartHeight - 0.01f, desk.Y + RewardEarningLabels.StartHeight + 0.3f);

        shop.Seconds(RewardEarningLabels.RiseTime * 0.8f);
        Assert.True(label.Transform.Position.Y > start + 0.3f);
        // 0.8 and 0.3 make 1.1 rise times, just past the end, when the label must be hidden.
        shop.Seconds(RewardEarningLabels.RiseTime * 0.3f);
        Assert.False(label.GameObject.ActiveInHierarchy);
    }
}
