using Newtonsoft.Json;

namespace Veltro.Models;

public sealed class CashConfig : ConfigBase
{
    public double CashierCost { get; set; }

    /// <summary>Whether a new game starts with a cashier.</summary>
    public bool HasCashier { get; set; }

    public IParent? Parent { get; set; }

    public ItemPrice[] ItemPrices { get; set; } = [];
}

/// <summary>The cash desk's model: whether a cashier is owned, and the cashier's price.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Cash : IMainCurrencyDecreaser, IConstraintable, IContainerHolder, IParent, IInitializable, IInitialized
{
    [JsonProperty("hasCashier")]
    private bool hasCashier;

    private MainCurrencyConstraint? cashierBuyConstraint;
    private ICurrencyBase<double>? mainCurrency;
    private CashConfig? cashConfig;

    public bool HasCashier => hasCashier;

    public IConstraintBase CashierBuyConstraint => cashierBuyConstraint!;

    public CashConfig CashConfig => cashConfig!;

    public double CashierCost => cashConfig?.CashierCost ?? 0;

    public double DecreaseAmount => CashierCost;

    public ReferenceContainerBase? Container { get; private set; }

    public IParent? Parent { get; private set; }

    public event Action? CashierBought;

    public void Initialize(ConfigBase config, bool isLoaded)
    {
        cashConfig = (CashConfig)config;
        if (!isLoaded) hasCashier = cashConfig.HasCashier;
        Parent = cashConfig.Parent;
        Container = ((IContainerHolder)Parent!).Container;
        mainCurrency = Container!.Currency;
        mainCurrency.CurrencyChanged += (_, _) => cashierBuyConstraint?.Check();
    }

    public void Initialized() => cashierBuyConstraint = new MainCurrencyConstraint(this, mainCurrency!);

    /// <summary>Buys the cashier once, if the money is there.</summary>
    public void BuyCashier()
    {
        // Owning one already: paying again would buy nothing.
        if (hasCashier || mainCurrency == null || !mainCurrency.CanAfford(CashierCost)) return;
        hasCashier = true;
        mainCurrency.Decrease(this);
        CashierBought?.Invoke();
    }
}
