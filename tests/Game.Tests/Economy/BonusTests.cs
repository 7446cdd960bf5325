/*
 * Tests the while-away bonus: when it is due, how large it gets, how a tripled collection is paid
 * and from which save the time away is counted. Returning saves one game, loads the text into a
 * second and then moves the static Clock.Source, so the times in these tests are offsets from
 * ModelFixture.SaveTime. The tests fetch the bonus from the static BonusManager while a fixture is
 * alive, and its amount has to be calculated before it is read or collected.
 */
using Game.Tests.Core;
using Game.Tests.Persistence;
using Veltro.Helpers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Economy;

public sealed class BonusTests
{
    /// <summary>A loaded game with the income rate <paramref name="ips"/>, started <paramref name="secondsAway"/> after its last save.</summary>
    private static ModelFixture Returning(double ips, double secondsAway)
    {
        // The income travels inside the save text, and the first game is disposed before the
        // second one is loaded.
        string save;
        using (var first = ModelFixture.Fresh(TestConfigs.Game([1])))
        {
            first.GameContainer.Statistics.Ips = ips;
            save = first.SaveText();
        }
        var f = ModelFixture.Load(save, TestConfigs.Game([1]));
        // Set after the load, so the new time reaches the bonus when it is asked, not while the
        // save is being read.
        Clock.Source = () => ModelFixture.SaveTime.AddSeconds(secondsAway);
        return f;
    }

    /// <summary>
    /// With income 10 the product is about one per second: 900 seconds give 900. The factor is
    /// written as a widened float because 0.05f is slightly more than 0.05, which at 7200 seconds
    /// shifts the result by about 0.0001, more than the six compared decimals allow.
    /// </summary>
    public static TheoryData<double, bool, double> Away => new()
    {
        // seconds away, offered in the panel, amount (income 10; defaults: × 0.05 × 2)
        { 899, false, 10 * (double)0.05f * 899 * 2 },
        { 900, true, 10 * (double)0.05f * 900 * 2 },
        { 7200, true, 10 * (double)0.05f * 7200 * 2 },
        { 10800, true, 10 * (double)0.05f * 7200 * 2 },  // three hours pay two
        { -600, false, 0 },                             // a clock turned back pays nothing
    };

    [Theory]
    [MemberData(nameof(Away))]
    public void The_while_away_amount_grows_with_the_time_away_up_to_two_hours(double secondsAway, bool ready, double amount)
    {
        using var f = Returning(10, secondsAway);
        var bonus = (WhileAwayBonus)BonusManager.Get(BonusType.WhileAway)!;

        // Being due and being offered are separate: this holds in all rows, even for 899 and -600
        // seconds, where IsReady is false.
        Assert.True(bonus.ShouldGiveBonus());
        Assert.Equal(ready, bonus.IsReady());
        bonus.CalculateBonusAmount();
        Assert.Equal(amount, bonus.CollectAmount, 6);
    }

    [Fact]
    public void No_bonus_is_due_in_a_first_session_or_without_a_measured_income()
    {
        using (var fresh = ModelFixture.Fresh(TestConfigs.Game([1])))
        {
            // The income is set so that the missing earlier save is what makes the bonus not due;
            // the idle game below has the save but no income.
            fresh.GameContainer.Statistics.Ips = 10;
            Assert.False(((WhileAwayBonus)BonusManager.Get(BonusType.WhileAway)!).ShouldGiveBonus());
        }
        using var idle = Returning(0, 3600);
        Assert.False(((WhileAwayBonus)BonusManager.Get(BonusType.WhileAway)!).ShouldGiveBonus());
    }

    [Fact]
    public void A_tripled_collection_pays_three_times_once_however_often_the_amount_is_read()
    {
        using var f = Returning(10, 1800);
        var collected = new List<double>();
        Bonus.Collected += collected.Add;
        var bonus = BonusManager.Get(BonusType.WhileAway)!;
        ((WhileAwayBonus)bonus).CalculateDateDifference();
        bonus.CalculateBonusAmount();
        // The flag goes on the object held in the local; fetching the bonus again here would clear
        // it before the collection.
        bonus.SetArgs(new BonusArgs(true));

        // 1800 seconds give about 1800, tripled 5400. If a read multiplied the stored amount, the
        // second read would give 16200.
        var shown = bonus.IncreaseAmount;
        Assert.Equal(shown, bonus.IncreaseAmount);
        Assert.Equal(shown, bonus.Collect());
        Assert.Equal([10 * (double)0.05f * 1800 * 2 * 3], collected);
        Assert.False(BonusManager.Get(BonusType.WhileAway)!.IsMultiplied); // every request clears the flag
    }

    [Fact]
    public void After_the_first_check_of_a_run_the_time_away_counts_from_the_latest_save()
    {
        using var f = Returning(10, 3600);
        var bonus = (WhileAwayBonus)BonusManager.Get(BonusType.WhileAway)!;
        bonus.CalculateDateDifference();
        Assert.Equal(3600, bonus.DateDiff.TotalSeconds);
        bonus.MarkChecked();

        // Half an hour of play, the last save five minutes ago: play time is not time away.
        f.Game.LastSavedDateTime = ModelFixture.SaveTime.AddSeconds(3600 + 1500);
        // The clock stands at 5400 and the latest save at 5100 seconds after SaveTime, which
        // leaves 300. Counting from the loaded save would give 5400.
        Clock.Source = () => ModelFixture.SaveTime.AddSeconds(3600 + 1800);
        bonus.CalculateDateDifference();
        Assert.Equal(300, bonus.DateDiff.TotalSeconds);
    }

    [Fact]
    public void The_level_up_kind_has_no_bonus_object_and_says_so()
    {
        LoggedErrors.Expect("BonusManager::Get(): there is no bonus of type LevelUp");
        using var f = ModelFixture.Fresh(TestConfigs.Game([1]));
        using var log = new LogCapture();

        Assert.Null(BonusManager.Get(BonusType.LevelUp));
        // The same object is returned for each request, so state left on it is seen by the next
        // caller.
        Assert.Same(BonusManager.Get(BonusType.WhileAway), BonusManager.Get(BonusType.WhileAway));
        Assert.Single(log.Errors);
    }
}
