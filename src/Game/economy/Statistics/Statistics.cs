using Newtonsoft.Json;
using Veltro.Services;

namespace Veltro.Models;

/// <summary>Running figures of the game container: the income rate and the money earned so far.</summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class StatisticsBase : IContainerHolder, IInitialized
{
    /// <summary>Income per second; saved, so a returning player's bonuses use the rate of their last play.</summary>
    [JsonProperty("Ips", Order = 0)]
    public double Ips { get; set; }

    public virtual ReferenceContainerBase? Container { get; protected set; }

    public virtual void Initialize(object parent) => Container = ((IContainerHolder)parent).Container;

    public virtual void Initialized()
    {
    }

    /// <summary>Money about to be paid that was given, not earned (a bonus, a reward): it stays out of the income rate.</summary>
    public virtual void RecordGift(double amount)
    {
    }

    /// <summary>
    /// A sale of <paramref name="paid"/> made while the shop's earning factor was
    /// <paramref name="factor"/>: the income rate is what the shop earns without its boosts,
    /// which the bonuses multiply by the factor themselves, so what the factor added stays out.
    /// </summary>
    public void RecordSale(double paid, double factor)
    {
        if (factor > 1 && double.IsFinite(factor)) RecordGift(paid - paid / factor);
    }
}

/// <summary>
/// Counts the money of the run and measures the income rate from the money actually earned:
/// an average of the money coming in over about the last <see cref="IncomeWindowSeconds"/>
/// of play, where gifts (bonuses, rewards) and what an earning boost added to a sale do not
/// count, so a bonus computed from the rate cannot raise the next one, nor count a boost twice.
/// </summary>
/// <remarks>
/// The average decays exponentially with play time and is corrected for the time measured so
/// far, so a new shop's first minutes give its real rate rather than a value climbing from 0;
/// the first <see cref="MinimumMeasuredSeconds"/> count in full so one early sale is not
/// taken for a large rate. A loaded rate is trusted as a full measurement. A window over
/// buckets of recent sales was the alternative; it needs saved buckets to survive a restart
/// and gives the same figure for a shop that earns steadily.
/// </remarks>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Statistics : StatisticsBase, IUpdatable
{
    public const double IncomeWindowSeconds = 180;
    public const double MinimumMeasuredSeconds = 30;

    [JsonProperty("currencyThisRun", Order = 1)]
    private double currencyThisRun;

    // The decayed sum of earned money divided by the window: the rate before the correction.
    private double rawRate;
    private double measuredSeconds;
    private double pendingGifts;
    private double published;
    private bool subscribed;

    public double CurrencyThisRun => currencyThisRun;

    public int GeneratorCount { get; set; }

    public bool ShouldUpdate { get; set; } = true;

    public override void Initialized()
    {
        // A rate read from the save stands for a whole measurement.
        rawRate = double.IsFinite(Ips) && Ips > 0 ? Ips : 0;
        Ips = published = rawRate;
        measuredSeconds = rawRate > 0 ? double.PositiveInfinity : 0;
        if (Container?.Currency != null && !subscribed)
        {
            Container.Currency.CurrencyChanged += OnMainCurrencyChanged;
            subscribed = true;
        }
        Verfices.TryRequest<IGameEconomy>()?.UpdatableManager.Add(this);
    }

    public void Update(float deltaTime)
    {
        if (deltaTime <= 0) return;
        AdoptOutsideChange();
        rawRate *= Math.Exp(-deltaTime / IncomeWindowSeconds);
        measuredSeconds += deltaTime;
        Publish();
    }

    public override void RecordGift(double amount)
    {
        if (amount > 0 && double.IsFinite(amount)) pendingGifts += amount;
    }

    // Spending does not reduce it; gifts count as money of the run but not as income. A boost's
    // share of a sale is noted when the customer pays and left out as the notes come in.
    private void OnMainCurrencyChanged(object sender, CurrencyEventArgs<double> args)
    {
        var increase = args.DeltaIncrease;
        currencyThisRun += increase;
        var gift = Math.Min(pendingGifts, increase);
        pendingGifts -= gift;
        var earned = increase - gift;
        if (earned <= 0) return;
        AdoptOutsideChange();
        rawRate += earned / IncomeWindowSeconds;
        Publish();
    }

    private double Weight()
    {
        var seconds = Math.Max(measuredSeconds, MinimumMeasuredSeconds);
        return double.IsPositiveInfinity(seconds) ? 1 : 1 - Math.Exp(-seconds / IncomeWindowSeconds);
    }

    private void Publish() => Ips = published = rawRate / Weight();

    // A rate set from outside (an earning upgrade adds its rate) is taken as the new measurement.
    private void AdoptOutsideChange()
    {
        if (Ips == published) return;
        rawRate = double.IsFinite(Ips) && Ips > 0 ? Ips * Weight() : 0;
        published = Ips;
    }
}

/// <summary>Something on screen that flies coins to the money counter before a payment lands.</summary>
public interface ICoinFlight : IService
{
    /// <summary>Flies coins for <paramref name="amount"/> and runs <paramref name="credit"/> when they arrive (or at once when they cannot fly).</summary>
    void Fly(double amount, Action credit);
}

/// <summary>Pays given money (bonuses, rewards) into the main currency, kept out of the income rate.</summary>
public static class MoneyGifts
{
    /// <summary>
    /// Pays <paramref name="amount"/>, after the coin flight when <paramref name="withFlight"/>
    /// and the interface has one, and then runs <paramref name="paid"/>.
    /// </summary>
    public static void Pay(double amount, bool withFlight, Action? paid = null)
    {
        var flight = withFlight ? Verfices.TryRequest<ICoinFlight>() : null;
        if (flight == null)
        {
            Credit(amount);
            paid?.Invoke();
            return;
        }
        flight.Fly(amount, () =>
        {
            Credit(amount);
            paid?.Invoke();
        });
    }

    /// <summary>Adds <paramref name="amount"/> to the main currency at once, as a gift.</summary>
    public static void Credit(double amount)
    {
        if (!(amount > 0) || !double.IsFinite(amount)) return;
        var refs = Verfices.TryRequest<ReferenceContainerBase>();
        if (refs?.Currency == null) return;
        refs.Statistics?.RecordGift(amount);
        refs.Currency.Increase(amount);
    }
}
