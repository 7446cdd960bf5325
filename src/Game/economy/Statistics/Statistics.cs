using Newtonsoft.Json;

namespace Veltro.Models;

/// <summary>Running figures of the game container: the income rate and the money earned so far.</summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class StatisticsBase : IContainerHolder, IInitialized
{
    [JsonProperty("Ips", Order = 0)]
    public double Ips { get; set; }

    public virtual ReferenceContainerBase? Container { get; protected set; }

    public virtual void Initialize(object parent) => Container = ((IContainerHolder)parent).Container;

    public virtual void Initialized()
    {
    }
}

[JsonObject(MemberSerialization.OptIn)]
public sealed class Statistics : StatisticsBase
{
    [JsonProperty("currencyThisRun", Order = 1)]
    private double currencyThisRun;

    public double CurrencyThisRun => currencyThisRun;

    public int GeneratorCount { get; set; }

    public override void Initialized()
    {
        if (Container?.Currency != null) Container.Currency.CurrencyChanged += OnMainCurrencyChanged;
    }

    // Spending does not reduce it.
    private void OnMainCurrencyChanged(object sender, CurrencyEventArgs<double> args) => currencyThisRun += args.DeltaIncrease;
}
