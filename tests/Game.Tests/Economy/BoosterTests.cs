/*
 * Tests earning boosters from use to end, their restoration from a save, and the texts shown for
 * them. BoosterManager multiplies a booster's factor into the permanent earning factor of the game
 * container and takes it out again when the time is up. Time passes in two ways: Seconds drives
 * the update loop of a running game, while Save writes a save with an earlier or later date so
 * that the load has to charge the difference. Both ways must leave the earning factor without a
 * trace of the ended boosters.
 */
using System.Globalization;
using Game.Tests.Core;
using Game.Tests.Persistence;
using Newtonsoft.Json.Linq;
using Veltro.Helpers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Economy;

public sealed class BoosterTests
{
    private const string Earning2 = "EarningMultiplier-2";

    /// <summary>
    /// Runs whole half-second updates, so a length between two steps is rounded up: 0.7 runs two.
    /// The small margin prevents an extra step when the sum falls just short of the length.
    /// </summary>
    private static void Seconds(ModelFixture f, float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += 0.5f) f.Game.UpdatableManager.Update(0.5f);
    }

    private static float EarningFactor(ModelFixture f) => f.GameContainer.EarningMultipliers.PermanentMult;

    /// <summary>A save whose game container's earning factor is <paramref name="factor"/>, holding <paramref name="boosters"/> (key, factor, seconds left), saved <paramref name="secondsAgo"/> before the load.</summary>
    private static string Save(float factor, double secondsAgo, params (string Key, int Mult, float Left)[] boosters)
    {
        // Starts from a real save and replaces three values in its JSON, so the rest stays in the
        // form the loader expects.
        string save;
        using (var first = ModelFixture.Fresh(TestConfigs.Game([1])))
            save = first.SaveText();
        var j = JObject.Parse(save);
        // This is the factor with the boosters already multiplied in. Callers pass the product,
        // such as 12 for boosters of 2, 3 and 2 over a base of 1.
        j["groupContainer"]!["savedGroupContainers"]![0]!["earningMultipliers"]!["PermanentMult"] = factor;
        // The save date moves, not the clock; a negative secondsAgo puts the save in the future.
        // Format and culture are fixed so that the machine's settings do not change the text.
        j["LastSavedDateTime"] = ModelFixture.SaveTime.AddSeconds(-secondsAgo).ToString(Serializer.DateFormat, CultureInfo.InvariantCulture);
        j["boosterManager"]!["boosters"] = new JArray(boosters.Select(b => new JObject
        {
            ["multiplier"] = b.Mult, ["type"] = b.Key, ["state"] = (int)BoosterState.Using, ["currentUsingTime"] = b.Left, ["_T"] = 1,
        }));
        return j.ToString();
    }

    [Fact]
    public void A_booster_multiplies_the_earning_factor_extends_by_its_key_and_ends_leaving_the_factor_as_it_was()
    {
        using var f = ModelFixture.Fresh(TestConfigs.Game([1]));
        var manager = f.Game.BoosterManager!;
        var seen = new List<string>();
        // The event is static and reports the key with the new state, so one handler sees both
        // boosters.
        BoosterBase.AnyStateChanged += (type, state) => seen.Add(type + ":" + state);

        manager.UseBooster(Earning2, 2, 60);
        Assert.Equal(2f, EarningFactor(f));
        manager.UseBooster(Earning2, 5, 60); // the same key: more time, the factor stays
        manager.UseBooster("EarningMultiplier-3", 3, 30);
        // 2 × 3 gives 6 and 60 + 60 gives 120; the 5 passed with the repeated key has no effect.
        Assert.Equal((6f, 120f), (EarningFactor(f), manager.GetBoosterOfType(Earning2)!.CurrentUsingTime));

        // Ends the 30-second booster and leaves the other with 89 seconds, which the next 90 use
        // up.
        Seconds(f, 31);
        Assert.Equal(2f, EarningFactor(f));
        Seconds(f, 90);
        Assert.Equal(1f, EarningFactor(f));
        Assert.Empty(manager.Boosters!);
        // Extending a running booster raises no second Using, and at the end Ready comes before
        // Ended.
        Assert.Equal([Earning2 + ":Using", "EarningMultiplier-3:Using", "EarningMultiplier-3:Ready", "EarningMultiplier-3:Ended", Earning2 + ":Ready", Earning2 + ":Ended"], seen);
    }

    [Fact]
    public void Ending_boosters_in_any_order_leaves_a_fractional_factor_exactly_as_it_was()
    {
        // No boosters are saved here, so 1.1 is the game's own factor and must survive both
        // endings.
        using var f = ModelFixture.Load(Save(1.1f, 0), TestConfigs.Game([1]));
        var manager = f.Game.BoosterManager!;
        manager.UseBooster("EarningMultiplier-3", 3, 10);
        manager.UseBooster("EarningMultiplier-7", 7, 20);
        Assert.Equal(1.1f * 3f * 7f, EarningFactor(f), 4);

        Seconds(f, 30);
        Assert.Equal(1.1f, EarningFactor(f)); // exactly: multiplying in and dividing out would drift
    }

    /// <summary>
    /// Each row restores a factor 2 booster with 100 seconds left. 40 seconds away leave 60; 150
    /// end it and bring the factor from 2 back to 1; a save from the future adds nothing, so 100
    /// stay and not 130.
    /// </summary>
    public static TheoryData<string, double, float?, float> TimeAway => new()
    {
        // what, seconds since the save, seconds left after the load (null: ended), earning factor after the load
        { "part of its time", 40, 60f, 2f },
        { "longer than its time", 150, null, 1f },
        { "a clock turned back", -30, 100f, 2f },
    };

    [Theory]
    [MemberData(nameof(TimeAway))]
    public void A_restored_booster_is_charged_the_time_spent_away(string what, double secondsAgo, float? left, float factor)
    {
        using var f = ModelFixture.Load(Save(2f, secondsAgo, (Earning2, 2, 100f)), TestConfigs.Game([1]));
        var booster = f.Game.BoosterManager!.GetBoosterOfType(Earning2);

        Assert.Equal(left, booster?.CurrentUsingTime);
        Assert.Equal(factor, EarningFactor(f));
        // The text only labels the row in the test output.
        Assert.NotNull(what);
    }

    [Fact]
    public void Several_restored_boosters_that_ran_out_all_end_and_the_rest_keep_running()
    {
        using var log = new LogCapture();
        // 100 seconds away use up the first two boosters, and 12 / (2 × 3) leaves the 2 of the
        // third. The two that end are neighbours in the list, so a removal that skips the
        // following entry would leave one behind.
        using var f = ModelFixture.Load(Save(12f, 100, ("EarningMultiplier-2", 2, 50f), ("EarningMultiplier-3", 3, 80f), ("EarningMultiplier-2x", 2, 500f)), TestConfigs.Game([1]));

        Assert.Equal(["EarningMultiplier-2x"], f.Game.BoosterManager!.Boosters!.Select(b => b.Type));
        Assert.Equal(2f, EarningFactor(f));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The last key is of the kind used in the other tests and is refused for its factor:
    /// multiplying by 0 could not be undone by a division.
    /// </summary>
    [Theory]
    [InlineData("InstantGate-1", 1)]
    [InlineData("Turbo-2", 2)]
    [InlineData("EarningMultiplier-0", 0)]
    public void A_booster_of_no_kind_or_without_a_factor_is_refused_with_a_log_line(string key, int multiplier)
    {
        LoggedErrors.Expect("BoosterFactory::Create(): Undefined multiplier type!");
        LoggedErrors.Expect("BoosterManager::UseBooster(): ");
        using var f = ModelFixture.Fresh(TestConfigs.Game([1]));
        using var log = new LogCapture();

        Assert.Null(f.Game.BoosterManager!.UseBooster(key, multiplier, 60));
        Assert.Empty(f.Game.BoosterManager.Boosters!);
        Assert.Equal(1f, EarningFactor(f));
        // Compares the start of the line only, because the rest of the message is not fixed by
        // this test.
        Assert.Contains(log.Errors, e => e.StartsWith("BoosterManager::UseBooster():", StringComparison.Ordinal));
    }

    /// <summary>
    /// 3725 seconds are 1 h 2 min 5 s, and a format without hours drops the hour. An empty format
    /// writes hours, minutes and seconds, with hours running past 24: 90061 gives 25. Negative time
    /// is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "m:s", "0:0")]
    [InlineData(65, "m:s", "1:5")]
    [InlineData(3725, "m:s", "2:5")]          // minutes within the hour
    [InlineData(65, "mm:ss", "01:05")]
    [InlineData(3725, "mm:ss", "02:05")]
    [InlineData(3725, "hh:mm:ss", "01:02:05")]
    [InlineData(90061, "", "25:01:01")]
    [InlineData(-5, "mm:ss", "00:00")]
    public void FormatTimer_writes_each_form(int seconds, string format, string expected) =>
        Assert.Equal(expected, Veltro.Helpers.Extensions.FormatTimer(seconds, format));

    /// <summary>
    /// Fractions of a second are cut off, so 90.7 reads as 90. The description leaves out parts
    /// that are zero and does not turn minutes into hours (5400 gives 90 mins), whereas the
    /// remaining time does.
    /// </summary>
    [Theory]
    [InlineData(90.7f, "Increase produce amount by 1 mins 30 secs", "00:01:30")]
    [InlineData(60f, "Increase produce amount by 1 mins", "00:01:00")]
    [InlineData(30f, "Increase produce amount by 30 secs", "00:00:30")]
    [InlineData(5400f, "Increase produce amount by 90 mins", "01:30:00")]
    [InlineData(0f, "Increase produce amount by", "00:00:00")]
    public void A_boosters_texts_tell_its_factor_and_the_time_left(float left, string description, string remaining)
    {
        using var f = ModelFixture.Fresh(TestConfigs.Game([1]));
        // A duration of 0 still yields a booster. No update runs afterwards, so the texts show the
        // full starting time.
        var booster = f.Game.BoosterManager!.UseBooster(Earning2, 2, left)!;

        Assert.Equal(description, booster.Description);
        Assert.Equal(remaining, booster.GetRemainingTime());
        Assert.Equal(("Earning Multiplier", "Produce 2x"), (booster.Name, booster.GetInfo()));
    }
}
