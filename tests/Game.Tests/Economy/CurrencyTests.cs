/*
 * Tests currencies, the text their amounts are shown as, and the number operators they are built
 * on. A change alters Amount at once but is collected until NotifyIfCurrencyChanged, which raises
 * one event with the summed increases and decreases. CurrencyContainer follows one current
 * currency and passes its notices on. The operator structs give the generic currency and
 * multiplier types their arithmetic, including division by zero and casts.
 */
using Veltro.Helpers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Economy;

public sealed class CurrencyTests
{
    /// <summary>
    /// Keeps the two sums of each notice, so a test can check both how many came and what they
    /// said.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<(double Increase, double Decrease)> Notices = [];

        public void On(object sender, CurrencyEventArgs<double> args) => Notices.Add((args.DeltaIncrease, args.DeltaDecrease));
    }

    private static (CurrencyBase<double, DoubleOperator> Currency, Recorder Recorder) Money(double amount)
    {
        var c = new CurrencyBase<double, DoubleOperator>();
        c.Initialize(new DoubleCurrencyConfig { CurrencyName = "Money", Amount = amount }, false);
        var r = new Recorder();
        // Subscribed after Initialize, so setting the starting amount cannot show up among the
        // notices.
        c.CurrencyChanged += r.On;
        return (c, r);
    }

    /// <summary>
    /// Rounding comes before the suffix is chosen: 999.96 becomes 1000 and so 1K, and 999,960,000
    /// becomes 1B, not 1000M. Halves go to the even digit, 12.25 to 12.2. 1234.25 and 999,999 are
    /// written out without a suffix. Past the S range the text turns to exponent form, which
    /// 9.9996e26 reaches by rounding up.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(999.96, "1K")]
    [InlineData(1000, "1K")]
    [InlineData(1234.25, "1234.2")]
    [InlineData(12.25, "12.2")]
    [InlineData(999_999, "999999")]
    [InlineData(1_000_000, "1M")]
    [InlineData(1_250_000, "1.2M")]
    [InlineData(1_350_000, "1.4M")]
    [InlineData(999_960_000, "1B")]
    [InlineData(2.5e12, "2.5T")]
    [InlineData(7e24, "7S")]
    [InlineData(9.9996e26, "1E+27")]
    [InlineData(2.5e27, "2.5E+27")]
    public void Money_text_with_precision_1(double amount, string expected) => Assert.Equal(expected, amount.FormatCurrency(1));

    /// <summary>
    /// Trailing zeros are left out, so 12.5 stays 12.5 with three decimals, and negative halves
    /// round away from zero.
    /// </summary>
    [Theory]
    [InlineData(12.345, 0, "12")]
    [InlineData(12.345, 2, "12.35")]
    [InlineData(12.5, 3, "12.5")]
    [InlineData(12.25, 1, "12.3")] // the pattern itself rounds halves up; money text rounds to even first
    [InlineData(-3.25, 1, "-3.3")]
    public void Number_text_keeps_at_most_the_given_decimals(double value, int precision, string expected) =>
        Assert.Equal(expected, value.FormatNumber(precision));

    [Fact]
    public void Int_and_float_amounts_read_as_money_text_like_doubles()
    {
        Assert.Equal("1.5M", 1_500_000.FormatCurrency(1));
        Assert.Equal("2.5", 2.5f.FormatCurrency(1));
    }

    [Fact]
    public void Changes_apply_at_once_and_are_announced_once_per_frame_with_both_sums()
    {
        var (money, rec) = Money(0);
        money.Increase(30);
        money.Decrease(10);
        money.Increase(5);
        Assert.Equal(25, money.Amount);
        Assert.Empty(rec.Notices);

        money.NotifyIfCurrencyChanged();
        // The first call used up the sums, so this one has nothing to announce. 30 + 5 and 10 are
        // reported separately, not as a net 25.
        money.NotifyIfCurrencyChanged();
        Assert.Equal([(35.0, 10.0)], rec.Notices);
    }

    [Fact]
    public void A_decrease_that_cannot_be_paid_changes_nothing()
    {
        var (money, rec) = Money(100);
        // Refused as a whole: the 100 at hand is not taken as part payment, and no notice is left
        // pending.
        money.Decrease(150);
        money.NotifyIfCurrencyChanged();
        Assert.Equal(100, money.Amount);
        Assert.Empty(rec.Notices);

        // Paying exactly the full amount is allowed.
        money.Decrease(100);
        Assert.Equal(0, money.Amount);
        Assert.True(money.CanAfford(0));
    }

    [Fact]
    public void SetAmount_is_announced_without_deltas_and_a_reset_is_silent()
    {
        var (money, rec) = Money(10);
        money.SetAmount(50);
        money.NotifyIfCurrencyChanged();
        // A listener gets a notice with both sums zero, so it has to read Amount to learn the new
        // value.
        Assert.Equal([(0.0, 0.0)], rec.Notices);

        // Returns to the configured 10 and leaves nothing for the next notify call.
        money.ResetToDefaults();
        money.NotifyIfCurrencyChanged();
        Assert.Equal(10, money.Amount);
        Assert.Single(rec.Notices);
    }

    [Fact]
    public void A_loaded_currency_keeps_its_amount_and_a_new_one_takes_the_configured_amount()
    {
        var config = new LongCurrencyConfig { CurrencyName = "Gem", Amount = 7 };
        var loaded = Newtonsoft.Json.JsonConvert.DeserializeObject<CurrencyBase<long, LongOperator>>("{\"Amount\":42}")!;
        loaded.Initialize(config, true);
        var fresh = new CurrencyBase<long, LongOperator>();
        fresh.Initialize(config, false);
        // The loaded flag protects the saved 42 from the configured 7, while the name is taken
        // from the configuration in both cases.
        Assert.Equal((42L, 7L), (loaded.Amount, fresh.Amount));
        Assert.Equal("Gem", loaded.Name);
    }

    [Fact]
    public void A_configuration_of_another_kind_is_refused() =>
        Assert.Throws<InvalidCastException>(() => new CurrencyBase<long, LongOperator>().Initialize(new DoubleCurrencyConfig(), false));

    [Fact]
    public void The_container_announces_a_new_current_currency_at_once_and_then_follows_its_notices()
    {
        var (first, _) = Money(3);
        var (second, _) = Money(8);
        var container = new CurrencyContainer<double, DoubleOperator>();
        container.Add(first);
        container.Add(second);
        var seen = new List<double>();
        container.CurrencyChanged += seen.Add;

        // Both ways of choosing, by index and by object, announce the amount straight away: 3,
        // then 8. The later 10 is 8 + 2, sent when the container is told to notify.
        container.SetCurrentCurrency(0);
        container.SetCurrentCurrency(second);
        first.Increase(1);
        first.NotifyIfCurrencyChanged(); // no longer current: not forwarded
        second.Increase(2);
        container.NotifyIfCurrencyChanged();

        Assert.Equal([3.0, 8.0, 10.0], seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => container.SetCurrentCurrency(2));
    }
}

/// <summary>
/// The operators hold no state, so their default value is ready for use.
/// </summary>
public sealed class OperatorTests
{
    /// <summary>
    /// A zero divisor yields 0 instead of an exception, and int.MinValue / -1, whose true result
    /// does not fit an int, comes back as int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 3)]
    [InlineData(-7, 2, -3)]
    [InlineData(7, 0, 0)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    public void Int_division_truncates_and_a_zero_divisor_gives_0(int a, int b, int expected) =>
        Assert.Equal(expected, default(IntOperator).Div(a, b));

    [Fact]
    public void Casts_from_floating_types_truncate_toward_zero()
    {
        // Toward zero means -2.7 gives -2, where rounding down would give -3.
        Assert.Equal(-2, default(IntOperator).Cast(-2.7f));
        Assert.Equal(2L, default(LongOperator).Cast(2.9));
        Assert.Equal(-2, default(DoubleOperator).ConvertToInt(-2.9));
        Assert.Equal(3L, default(FloatOperator).ConvertToLong(3.99f));
        Assert.Equal(0L, default(LongOperator).Div(5, 0));
        Assert.Equal(2.5m, default(DecimalOperator).Div(5m, 2m));
    }

    [Fact]
    public void AllMults_combines_the_four_numbers()
    {
        // With these numbers 4.5 equals 2 × 1.5 × (1 + 0.5); the fourth number is not set here.
        var m = new Multiplier<float, FloatOperator> { Mult = 2, PermanentMult = 1.5f, Bonus = 0.5f };
        Assert.Equal(4.5f, m.AllMults, 5);
        // Reset puts Mult back to 1 and Bonus to 0 but leaves PermanentMult alone.
        m.Reset();
        Assert.Equal((1f, 1.5f, 0f), (m.Mult, m.PermanentMult, m.Bonus));
    }
}
