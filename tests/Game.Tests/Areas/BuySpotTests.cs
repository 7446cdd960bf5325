/*
 * Puts the player on a shelf's buy spot and checks how the price, the wallet, the label and the
 * bought state change over simulated time. Shop builds a world with one priced shelf and keeps it
 * in a field so that Dispose can end it; Due and Label then read the live spot. The expected
 * numbers rest on two timings: a start delay of about half a second, then a pace that clears the
 * amount due in about one second. Step lengths are chosen to land inside the delay, part-way
 * through paying or past the end, and the ranges allow for a few frames either way.
 */
using Engine;
using Game.Tests.Core;
using Veltro.Controllers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Areas;

/// <summary>Standing on a buy spot: the pace of paying, running out of money, leaving and coming back.</summary>
public sealed class BuySpotTests : IDisposable
{
    /// <summary>
    /// Stays null until a test calls Shop, so Dispose has to cope with a test that failed before
    /// that.
    /// </summary>
    private AreaWorld? world;

    public void Dispose() => world?.Dispose();

    /// <summary>One bought area whose second shelf costs <paramref name="cost"/>; the player holds <paramref name="money"/>.</summary>
    private AreaWorld Shop(double cost, double money)
    {
        var config = TestConfigs.Game([1], shelves: 2, money: money);
        // The price goes on shelf index 1 and must be set before Build, which makes the models
        // from this config.
        AreaWorld.ShelfConfigOf(config, 0, 1).BuyableContainerConfig = TestConfigs.Price(cost);
        world = AreaWorld.Build(config, 1, new AreaPlan(0, 0, 0));
        return world;
    }

    /// <summary>
    /// What is still owed, not the full price: it falls with each payment and reaches 0 when the
    /// spot is bought.
    /// </summary>
    private static double Due(BuyController spot) => spot.FirstData!.CurrentCost;

    private static BuyUIController Label(BuyController spot) => spot.GetComponentInChildren<BuyUIController>(true)!;

    [Fact]
    public void A_price_is_paid_off_in_about_a_second_after_the_start_delay()
    {
        var w = Shop(cost: 50, money: 1000);
        var spot = w.EntitySpot(0, 1);
        Assert.Equal(["$50"], Label(spot).ShownTexts);

        w.StandOn(spot);
        w.Seconds(0.45f);
        Assert.Equal(50, Due(spot)); // still in the start delay

        w.Seconds(0.55f); // half a second of paying
        // One second in all less the 0.5 delay leaves half a second at 50 a second, so about 25 is
        // still due. A frame pays about 0.83, so the range allows some three frames either way.
        Assert.InRange(Due(spot), 22, 28);
        // Whatever has left the price must equal what has left the wallet, even half-way: with 25
        // due the wallet holds 975.
        Assert.Equal(1000 - (50 - Due(spot)), w.Money.Amount);
        Assert.False(spot.IsBought);

        // Brings the total to 1.6 seconds, just past the 1.5 that delay and payment need together.
        w.Seconds(0.6f);
        Assert.True(spot.IsBought);
        Assert.Equal(950, w.Money.Amount);
        Assert.False(spot.GameObject.ActiveSelf);
        Assert.True(w.Entities[0][1].EntityGO!.ActiveSelf);
    }

    [Fact]
    public void A_player_short_of_money_pays_what_they_have_and_later_goes_on_from_the_rest()
    {
        var w = Shop(cost: 50, money: 20);
        var spot = w.EntitySpot(0, 1);
        w.StandOn(spot);
        w.Seconds(2f);
        // Two seconds would be enough to pay all 50, so it is the empty wallet that stops the
        // payment at 20.
        Assert.Equal(0, w.Money.Amount);
        Assert.Equal(30, Due(spot));
        Assert.Equal(["$30"], Label(spot).ShownTexts);
        Assert.False(spot.IsBought);

        w.StepOff();
        w.Seconds(0.5f);
        // The money arrives while the player is off the spot, so paying resumes by stepping on
        // again, with a fresh delay.
        w.Money.Increase(100);
        w.StandOn(spot);
        w.Seconds(0.5f + 0.5f); // the delay, then half a second at the new pace of 30 a second
        // The pace follows the 30 still owed, so half a second leaves about 15. At the old pace of
        // 50 a second about 5 would be left, outside the range.
        Assert.InRange(Due(spot), 12, 18);
        w.Seconds(0.7f);
        Assert.True(spot.IsBought);
        // The wallet went from 0 to 100 and paid the remaining 30, so the first 20 is not charged
        // twice.
        Assert.Equal(70, w.Money.Amount);
    }

    [Fact]
    public void Leaving_stops_paying_at_once_and_coming_back_waits_the_start_delay_again()
    {
        var w = Shop(cost: 50, money: 1000);
        var spot = w.EntitySpot(0, 1);
        var states = new List<bool>();
        spot.PlayerEnteredStateChanged += states.Add;

        w.StandOn(spot);
        w.Seconds(0.75f);
        var paid = 50 - Due(spot);
        // A quarter of a second past the delay at 50 a second is 12.5.
        Assert.InRange(paid, 10, 16);
        w.StepOff();
        // One frame for the spot to notice that the player has gone; the amount is read after it,
        // so a last payment in that frame cannot upset the comparison.
        w.Host.Step();
        var atLeave = Due(spot);
        w.Seconds(1f);
        Assert.Equal(atLeave, Due(spot));

        w.StandOn(spot);
        w.Seconds(0.45f);
        Assert.Equal(atLeave, Due(spot));
        // Now 0.75 seconds since the return, a quarter of a second past the new delay.
        w.Seconds(0.3f);
        Assert.True(Due(spot) < atLeave);
        // One entry per change: standing still for many frames must not raise the event again.
        Assert.Equal([true, false, true], states);
    }

    [Fact]
    public void Only_the_players_body_pays()
    {
        var w = Shop(cost: 50, money: 1000);
        var spot = w.EntitySpot(0, 1);
        var customer = new GameObject("Customer");
        customer.AddComponent<Rigidbody>();
        // The same rigid body and collider radius as the player's, but no PlayerController, so
        // touching the spot is not enough to pay.
        customer.AddComponent<SphereCollider>().Radius = 0.3f;
        customer.Transform.Position = spot.Transform.Position;
        w.Seconds(2f);
        Assert.Equal(50, Due(spot));
        Assert.False(spot.IsPlayerOn);
        Assert.Equal(1000, w.Money.Amount);
    }

    [Theory]
    [InlineData(0.5, 10, 0, 9.5)] // a fraction of a note still counts toward the price
    [InlineData(0, 10, 0, 10)] // no money, no payment
    [InlineData(7.25, 3, 4.25, 0)] // a fractional wallet pays a whole price
    public void Payments_take_exactly_what_leaves_the_wallet(double money, double cost, double moneyAfter, double dueAfter)
    {
        var w = Shop(cost, money);
        var spot = w.EntitySpot(0, 1);
        w.StandOn(spot);
        w.Seconds(2f);
        // Payments are summed over many frames, so the amounts are compared to nine decimals
        // instead of exactly.
        Assert.Equal(moneyAfter, w.Money.Amount, 9);
        Assert.Equal(dueAfter, Due(spot), 9);
        Assert.Equal(dueAfter <= 0, spot.IsBought);
    }

    [Fact]
    public void The_label_grows_while_the_player_stands_on_the_spot_and_goes_with_the_purchase()
    {
        var w = Shop(cost: 50, money: 1000);
        var spot = w.EntitySpot(0, 1);
        var label = Label(spot);
        var target = label.AnimationTarget!;
        Assert.Equal(BuyUIController.IdleScale, target.LocalScale.X, 3);

        w.StandOn(spot);
        // Twelve frames are still inside the start delay, so the label must grow on arrival,
        // without waiting for the first payment.
        w.Seconds(0.2f);
        Assert.Equal(BuyUIController.PlayerOnScale, target.LocalScale.X, 3);
        w.StepOff();
        w.Seconds(0.2f);
        Assert.Equal(BuyUIController.IdleScale, target.LocalScale.X, 3);

        // Bought by a direct call with the player off the spot. No frame runs before the checks,
        // so the panel and the spot must be hidden within Buy itself.
        Assert.True(spot.Buy(50));
        Assert.False(label.CostPanel!.ActiveSelf);
        Assert.False(spot.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(30, 40, false, 30, 40)] // cannot afford: nothing changes
    [InlineData(100, 40, true, 60, 0)] // affordable: paid and bought at once
    public void Buy_pays_all_at_once_only_when_affordable(double money, double cost, bool bought, double moneyAfter, double dueAfter)
    {
        var w = Shop(cost, money);
        var spot = w.EntitySpot(0, 1);
        var boughtCount = 0;
        spot.Bought += () => boughtCount++;
        // Buy reports whether the purchase went through. With 30 against a price of 40 it returns
        // false and takes nothing, unlike standing on the spot, which takes part payments.
        Assert.Equal(bought, spot.Buy(cost));
        Assert.Equal(moneyAfter, w.Money.Amount);
        Assert.Equal(dueAfter, Due(spot));
        Assert.Equal(bought ? 1 : 0, boughtCount);

        // Buying what is already bought announces nothing again.
        if (bought) Assert.True(spot.Buy(0));
        Assert.Equal(bought ? 1 : 0, boughtCount);
    }
}
