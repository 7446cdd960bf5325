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

/// <summary>
/// The cash desk's model: whether a cashier is owned, the cashier's price, and what lies on the
/// money pile (its notes and the balance that did not fit), so a restart pays out what was earned.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Cash : IMainCurrencyDecreaser, IConstraintable, IContainerHolder, IParent, IInitializable, IInitialized
{
    public const string PileNotesKey = Veltro.Helpers.SaveDomain.PileNotesKey;
    public const string PileBalanceKey = Veltro.Helpers.SaveDomain.PileBalanceKey;

    [JsonProperty("hasCashier")]
    private bool hasCashier;

    // Left out while 0, so an empty pile writes what older saves hold.
    [JsonProperty(PileNotesKey, DefaultValueHandling = DefaultValueHandling.Ignore)]
    private int pileNotes;

    [JsonProperty(PileBalanceKey, DefaultValueHandling = DefaultValueHandling.Ignore)]
    private double pileBalance;

    private MainCurrencyConstraint? cashierBuyConstraint;
    private ICurrencyBase<double>? mainCurrency;
    private CashConfig? cashConfig;

    public bool HasCashier => hasCashier;

    /// <summary>Bank notes on the pile, one unit of money each.</summary>
    public int PileNotes => pileNotes;

    /// <summary>Money owed beside the pile: what did not fit on it.</summary>
    public double PileBalance => pileBalance;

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
        if (!isLoaded)
        {
            hasCashier = cashConfig.HasCashier;
            pileNotes = 0;
            pileBalance = 0;
        }
        Parent = cashConfig.Parent;
        Container = ((IContainerHolder)Parent!).Container;
        mainCurrency = Container!.Currency;
        mainCurrency.CurrencyChanged += (_, _) => cashierBuyConstraint?.Check();
    }

    public void Initialized() => cashierBuyConstraint = new MainCurrencyConstraint(this, mainCurrency!);

    /// <summary>Keeps the pile's notes and balance for the next save (the desk calls it whenever they change).</summary>
    public void KeepPile(int notes, double balance)
    {
        pileNotes = Math.Max(0, notes);
        pileBalance = double.IsFinite(balance) && balance > 0 ? balance : 0;
    }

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
