/*
 * Checks how money movements become the run's earnings total and the income rate, Ips. The tests
 * change f.Money and end the frame before they read the statistics, while Earn plays steady income
 * in simulated time. Both tests also carry their figures through a save and a load.
 */
using Game.Tests.Core;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Economy;

public sealed class StatisticsTests
{
    [Fact]
    public void Money_earned_counts_the_frames_increase_and_continues_after_a_load()
    {
        string save;
        using (var f = ModelFixture.Fresh(TestConfigs.Game([1])))
        {
            f.Money.Increase(100);
            f.Money.Decrease(40);
            f.Money.Increase(10);
            f.EndFrame();
            f.Money.Decrease(50);
            f.EndFrame();
            // Only increases count: 100 + 10 = 110. The 40 and the 50 spent take nothing off.
            Assert.Equal(110, ((Veltro.Models.Statistics)f.GameContainer.Statistics).CurrencyThisRun);
            save = f.SaveText();
        }

        using var loaded = ModelFixture.Load(save, TestConfigs.Game([1]));
        loaded.Money.Increase(5);
        loaded.EndFrame();
        Assert.Equal(115, ((Veltro.Models.Statistics)loaded.GameContainer.Statistics).CurrencyThisRun);
    }

    /// <summary>Plays <paramref name="seconds"/> earning one note every <paramref name="every"/> seconds, frame by frame.</summary>
    private static void Earn(ModelFixture f, double seconds, double every)
    {
        // Each note is earned after the update and before the frame ends, so it belongs to that
        // frame. An interval longer than the run, such as 1e9, earns nothing.
        const float dt = 0.1f;
        var next = every;
        for (var t = 0.0; t < seconds; t += dt)
        {
            f.Game.UpdatableManager.Update(dt);
            if (t >= next)
            {
                f.Money.Increase(1);
                next += every;
            }
            f.EndFrame();
        }
    }

    [Fact]
    public void The_income_rate_is_measured_from_money_earned_and_leaves_gifts_out()
    {
        string save;
        using (var f = ModelFixture.Fresh(TestConfigs.Game([1])))
        {
            var stats = f.GameContainer.Statistics;
            Earn(f, 1, 0.5);
            // A single note in one second must read as at most 2 / 30, about 0.067 per second.
            Assert.InRange(stats.Ips, 0, 2.0 / 30); // one early sale is not a large rate

            Earn(f, 600, 0.5);
            Assert.InRange(stats.Ips, 1.9, 2.1);
            MoneyGifts.Credit(5000);
            f.EndFrame();
            Earn(f, 60, 0.5);
            Assert.InRange(stats.Ips, 1.9, 2.1);
            // Play alone earned about 1320 notes, so passing 6000 needs the gift of 5000.
            Assert.True(((Veltro.Models.Statistics)stats).CurrencyThisRun > 6000); // a gift is still money of the run
            save = f.SaveText();
        }

        using var loaded = ModelFixture.Load(save, TestConfigs.Game([1]));
        var rate = loaded.GameContainer.Statistics.Ips;
        Assert.InRange(rate, 1.9, 2.1); // a returning player's rate is their last play's
        Earn(loaded, 180, 1e9);        // three idle minutes
        // From a rate of 2 this allows 0.6 to 0.8: idle time lowers the rate gradually and does
        // not reset it.
        Assert.InRange(loaded.GameContainer.Statistics.Ips, rate * 0.3, rate * 0.4);
    }
}
