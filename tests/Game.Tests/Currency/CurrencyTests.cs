/*
 * Checks the money counter, the coin flight that delivers a payment to it, and the pulse of its
 * icon. CounterKit joins a model, a canvas and the counter, and its Step moves them on frame by
 * frame. Pay hands the flight a callback that credits the model, so the tests can tell apart three
 * moments: the credit in the model, the text shown after the end of the frame, and the pulse that
 * follows. Frame counts stand for time at 60 frames a second.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Core;
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Currency;

/// <summary>A model with money, the shipped counter on a screen canvas and its coin flight.</summary>
internal sealed class CounterKit : IDisposable
{
    public CounterKit(double money = 0)
    {
        Model = ModelFixture.Fresh(TestConfigs.Game([1], money: money));
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Counter = CurrencyUiBuilder.BuildCounter(canvas.Transform);
        // One frame runs here, so a test begins with a counter that already shows the starting
        // money.
        Step();
    }

    public ModelFixture Model { get; }

    public CurrencyUIController Counter { get; }

    public CurrencyCollectAnimator Flight => Counter.MainCurrencyCollectAnimator!;

    public string Shown => Counter.mainCurrencyText!.Value;

    public float IconScale => Counter.currencyImage!.Transform.LocalScale.X;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The host goes first because it moves the flight, which may credit the model.
            // EndFrame then publishes the change, so a credit and its new text fall within the
            // same Step.
            Model.Host.Step();
            Model.EndFrame();
        }
    }

    /// <summary>Pays <paramref name="amount"/> with a flight to the counter; the credit lands in the model as a bonus would.</summary>
    public void Pay(double amount) => Flight.Play(Counter.VisibleMainCurrency!, amount, () => Model.Money.Increase(amount));

    /// <summary>Steps until the flight ends (at most 3 s), noting the largest icon scale seen after the credit.</summary>
    public (int frames, float maxScaleAfter) RunFlight()
    {
        var frames = 0;
        while (Flight.IsAnimating && frames < 180)
        {
            Step();
            frames++;
        }
        var max = 0f;
        // These 40 frames are about 0.67 s, longer than the 0.6 s pulse, so the icon is back at
        // rest by the end. They also run when no flight is under way, which lets a test use this
        // method just to watch the icon.
        for (var i = 0; i < 40; i++)
        {
            Step();
            max = MathF.Max(max, IconScale);
        }
        // A result of 180 frames can mean that the flight was still going, so callers that care
        // check IsAnimating themselves.
        return (frames, max);
    }

    public void Dispose() => Model.Dispose();
}

public sealed class CurrencyTests
{
    [Fact]
    public void The_counter_shows_the_money_now_and_follows_each_frames_change()
    {
        using var kit = new CounterKit(money: 1250);
        Assert.Equal("1250", kit.Shown);

        kit.Model.Money.Increase(2_000_000);
        Assert.Equal("1250", kit.Shown); // published at the end of the frame
        kit.Model.EndFrame();
        // The total is 2,001,250, which the counter shortens to "2M".
        Assert.Equal("2M", kit.Shown);
    }

    [Fact]
    public void A_paid_flight_credits_only_when_the_last_coin_lands_on_the_counter_then_the_icon_pulses()
    {
        using var kit = new CounterKit(money: 100);
        // Taken before the flight, while the icon is at its normal size, to compare with where the
        // coins end.
        var target = CurrencyCollectAnimator.ScreenPointOf(kit.Counter.VisibleMainCurrency!);
        kit.Pay(50);
        Assert.True(kit.Flight.IsAnimating);

        var frames = 0;
        while (kit.Flight.IsAnimating)
        {
            // Checked ahead of each step, so the credit may appear only in the step that ends the
            // flight.
            Assert.Equal(100, kit.Model.Money.Amount);
            Assert.Equal("100", kit.Shown);
            Assert.Equal(1f, kit.IconScale);
            kit.Step();
            frames++;
            Assert.True(frames < 180, "the flight never ended");
        }

        Assert.InRange(frames, 72, 134); // 1.2 s to 2.2 s
        Assert.Equal(150, kit.Model.Money.Amount);
        Assert.Equal("150", kit.Shown);
        foreach (var coin in kit.Flight.AnimatedObjects)
        {
            Assert.False(coin.GameObject.ActiveSelf);
            // The coins are hidden yet keep their last position, which must lie within 1 unit of
            // the counter's icon.
            Assert.True(Vector2.Distance(target, CurrencyCollectAnimator.ScreenPointOf(coin.RectTransform)) < 1f);
        }
        // The flight is over by now, so this only watches the icon for the pulse.
        var (_, maxScale) = kit.RunFlight();
        Assert.True(maxScale > 1.3f);
        Assert.Equal(1f, kit.IconScale);
        Assert.False(kit.Counter.IsAnimating);
    }

    [Fact]
    public void A_cancelled_flight_hides_its_coins_and_neither_credits_nor_pulses()
    {
        using var kit = new CounterKit(money: 100);
        kit.Pay(50);
        kit.Step(40); // coins are out
        Assert.Contains(kit.Flight.AnimatedObjects, c => c.GameObject.ActiveSelf);

        kit.Flight.Cancel();
        Assert.All(kit.Flight.AnimatedObjects, c => Assert.False(c.GameObject.ActiveSelf));
        // Steps on after the cancel, so a coin, credit or pulse that came late would still be
        // caught.
        var (_, maxScale) = kit.RunFlight();

        Assert.False(kit.Flight.IsAnimating);
        Assert.All(kit.Flight.AnimatedObjects, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Equal(100, kit.Model.Money.Amount);
        // A maximum of exactly 1 means the icon did not grow in any watched frame.
        Assert.Equal(1f, maxScale);
    }

    [Fact]
    public void A_cancel_during_the_burst_stagger_keeps_late_coins_hidden()
    {
        using var kit = new CounterKit();
        kit.Pay(5);
        // Cancelled before a single frame has run, when coins are still waiting for their turn to
        // appear.
        kit.Flight.Cancel();
        for (var i = 0; i < 150 && kit.Flight.IsAnimating; i++)
        {
            kit.Step();
            Assert.All(kit.Flight.AnimatedObjects, c => Assert.False(c.GameObject.ActiveSelf));
        }
        Assert.Equal(0, kit.Model.Money.Amount);
    }

    [Fact]
    public void A_second_payment_during_a_flight_is_credited_at_once_without_a_second_flight()
    {
        using var kit = new CounterKit(money: 0);
        kit.Pay(10);
        kit.Step(20);
        kit.Pay(7);
        // Publishes the 7 without moving the flight, so the first payment of 10 is still on its
        // way.
        kit.Model.EndFrame();
        Assert.Equal(7, kit.Model.Money.Amount);
        Assert.Equal("7", kit.Shown);

        kit.RunFlight();
        // 10 + 7: the second payment neither replaces the first nor makes it count twice.
        Assert.Equal(17, kit.Model.Money.Amount);
    }

    [Fact]
    public void A_pulse_asked_for_while_one_runs_is_ignored()
    {
        using var kit = new CounterKit();
        kit.Counter.AnimateCurrencyText();
        kit.Step(18); // 0.3 s: the first beat is over
        // Had this call restarted the pulse at 0.3 s, it would run until 0.9 s and still be going
        // at the check at 0.7 s.
        kit.Counter.AnimateCurrencyText();
        kit.Step(24); // 0.7 s in all: the pulse (0.6 s) is over
        Assert.False(kit.Counter.IsAnimating);
        Assert.Equal(1f, kit.IconScale);

        // With the first pulse over, a new one runs.
        kit.Counter.AnimateCurrencyText();
        // 9 frames are 0.15 s, within the first beat, when the icon is enlarged.
        kit.Step(9);
        Assert.True(kit.IconScale > 1.3f);
    }

    [Theory]
    [InlineData(0, 0)] // no coins at all
    [InlineData(4, 2)] // fewer burst positions than coins
    public void A_flight_with_missing_coins_or_positions_still_ends_and_pays(int coins, int positions)
    {
        LoggedErrors.Expect("CurrencyCollectAnimator::Play(): ");
        using var kit = new CounterKit();
        using var logs = new LogLines();
        var point = new GameObject("Point", kit.Counter.Transform.Parent);
        point.AddComponent<RectTransform>();
        var flight = CurrencyUiBuilder.BuildCollectAnimator(point.Transform, coins);
        // Cuts the burst positions down after building, so four coins share two positions in the
        // second row.
        flight.animationPositions = flight.animationPositions.Take(positions).ToArray();
        var paid = 0;

        flight.Play(Vector2.Zero, 3, () => paid++);
        for (var i = 0; i < 180 && flight.IsAnimating; i++) kit.Step();

        Assert.False(flight.IsAnimating);
        // The payment must arrive exactly once even if there is no coin to carry it; otherwise the
        // player would lose the money.
        Assert.Equal(1, paid);
        // The error belongs to the shortage of positions: 4 coins with 2 positions log one, while
        // 0 coins with 0 positions end quietly.
        Assert.Equal(coins > positions ? 1 : 0, logs.Errors.Count());
    }

    [Fact]
    public void A_coin_flight_staggers_its_coins_on_the_cosmetic_stream_and_leaves_the_games_draws_alone()
    {
        (float Game, float Cosmetic) DrawsAfter(bool fly)
        {
            using var kit = new CounterKit();
            var point = new GameObject("Point", kit.Counter.Transform.Parent);
            point.AddComponent<RectTransform>();
            var flight = CurrencyUiBuilder.BuildCollectAnimator(point.Transform, 6);
            if (fly) flight.Play(Vector2.Zero, 3, () => { });
            // Without a flight this loop does not run at all; with one it lasts until the coins
            // have landed.
            for (var i = 0; i < 180 && flight.IsAnimating; i++) kit.Step();
            // Reading Value takes the next number of a stream, so it reveals whether something
            // drew from that stream before.
            return (Rand.Game.Value, Rand.Cosmetic.Value);
        }

        var still = DrawsAfter(fly: false);
        var flown = DrawsAfter(fly: true);
        // Equal numbers show that the flight took nothing from the game's stream. A cosmetic
        // effect drawing from it would shift the random results of the game itself.
        Assert.Equal(still.Game, flown.Game);
        Assert.NotEqual(still.Cosmetic, flown.Cosmetic);
    }
}
