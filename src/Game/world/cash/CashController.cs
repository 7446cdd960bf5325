using System.Numerics;
using Engine;
using Veltro.GraphHelper;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Audio;

namespace Veltro.Controllers;

/// <summary>
/// The cash desk. The customer at the head of its line is served as soon as somebody works
/// the desk: a bought cashier always, otherwise the player standing in the desk's zone.
/// Serving turns each item into one bank note per started unit of its price, flying from the
/// till onto the money pile; what does not fit on a full pile is kept as a balance and paid
/// out with the next note the player collects.
/// </summary>
public class CashController : Component
{
    private readonly Dictionary<ItemType, double> itemCostDict = [];
    private Cash? cash;
    private IShopCustomer? nextCustomer;
    private bool isPlayerHandlingCash;
    private double collectedVirtualMoney;
    private ICurrencyBase<double>? mainCurrency;
    private bool isSetUp;

    /// <summary>The customers' line.</summary>
    public QueueManager? QueueManager { get; set; }

    /// <summary>The cashier figure, shown once a cashier is owned.</summary>
    public GameObject? CashierAgent { get; set; }

    public MonoNode? QueueNode { get; set; }

    /// <summary>The node customers walk to before joining the line.</summary>
    public MonoNode? QueueDecideNode { get; set; }

    /// <summary>The money pile.</summary>
    public CashStackController? CashStackController { get; set; }

    /// <summary>The till, where notes appear.</summary>
    public Transform? CashMachinePoint { get; set; }

    /// <summary>Where customers' items are packed.</summary>
    public StackController? PackageStack { get; set; }

    /// <summary>Played when a package is complete.</summary>
    public ParticleBurst? CashBubblesParticle { get; set; }

    /// <summary>Spots in the line; at least as many as customers can be alive.</summary>
    public int LineSize { get; set; } = 12;

    public Cash? Cash => cash;

    /// <summary>The player is in the desk's zone and no cashier is owned.</summary>
    public bool IsPlayerHandlingCash => isPlayerHandlingCash;

    /// <summary>The registered head customer, waiting to be served.</summary>
    public IShopCustomer? NextCustomer => nextCustomer;

    /// <summary>Payment that did not fit on the pile, paid out with the next collected note.</summary>
    public double CollectedVirtualMoney => collectedVirtualMoney;

    public IReadOnlyDictionary<ItemType, double> ItemCostDict => itemCostDict;

    private bool HasCashier => cash is { HasCashier: true };

    /// <summary>Raised after a customer has been served, with the number of notes it paid.</summary>
    public event Action<IShopCustomer, double>? CustomerServed;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void OnDestroy()
    {
        Verfices.Unregister(this);
        if (cash != null) cash.CashierBought -= OnCashierBought;
        if (CashStackController != null) CashStackController.ItemCountUpdated -= KeepPile;
    }

    /// <summary>Binds the desk to the cash model, builds the line and sets up both piles.</summary>
    public void Setup()
    {
        var container = Verfices.TryRequest<GameContainer>();
        if (container == null)
        {
            Log.Error("CashController::Setup(): there is no GameContainer");
            return;
        }
        if (cash != null) cash.CashierBought -= OnCashierBought;
        cash = container.Cash;
        mainCurrency = container.Container?.Currency ?? container.MainCurrency;

        itemCostDict.Clear();
        var prices = cash.CashConfig?.ItemPrices ?? [];
        foreach (var price in prices)
        {
            if (price == null) continue;
            itemCostDict[price.itemType] = price.Cost;
        }
        // The configuration's prices are the items' prices everywhere.
        ItemTemplates.SetPrices(prices);

        CashierAgent?.SetActive(cash.HasCashier);
        if (QueueManager != null) QueueManager.InitQueueNodes(LineSize);
        else Log.Error("CashController::Setup(): the desk has no QueueManager");
        CashStackController?.Setup(null);
        if (!cash.HasCashier) cash.CashierBought += OnCashierBought;
        PackageStack?.Setup(null);
        RestorePile();
        isSetUp = true;
    }

    /// <summary>
    /// Lays the saved notes back on the pile and takes up the saved balance; notes that do not
    /// fit (a smaller pile than when saved) join the balance, so nothing earned is lost.
    /// </summary>
    private void RestorePile()
    {
        var pile = CashStackController;
        if (pile != null)
        {
            pile.ItemCountUpdated -= KeepPile;
            pile.ItemCountUpdated += KeepPile;
        }
        collectedVirtualMoney = cash!.PileBalance;
        var notes = cash.PileNotes;
        for (var i = 0; i < notes; i++)
        {
            if (pile == null || pile.IsFull)
            {
                collectedVirtualMoney += notes - i;
                break;
            }
            var note = Item.SpawnItem(ItemType.Dollar, pile.Transform.Position, Quaternion.Identity);
            if (note == null) collectedVirtualMoney += 1;
            else pile.Add(note, null, true);
        }
        KeepPile();
    }

    // The model holds what the pile holds at every moment, so any save (periodic, pause, quit) has it.
    private void KeepPile() => cash?.KeepPile(CashStackController?.ItemCount ?? 0, collectedVirtualMoney);

    /// <summary>The head customer, standing at its spot, asks to be served; ignored while another one is registered.</summary>
    public void RegisterCustomer(IShopCustomer customer)
    {
        ArgumentNullException.ThrowIfNull(customer);
        // One that has paid is on its way out and must not pay again.
        if (nextCustomer != null || customer.IsCashierDone) return;
        nextCustomer = customer;
        TryToHandleCustomer();
    }

    /// <summary>Pays the kept balance into the main currency.</summary>
    public void DrainCollectedVirtualMoney()
    {
        if (collectedVirtualMoney <= 0) return;
        var currency = Currency();
        if (currency == null) return;
        currency.Increase(collectedVirtualMoney);
        collectedVirtualMoney = 0;
        KeepPile();
    }

    public void PlayCashParticle() => CashBubblesParticle?.Play();

    /// <summary>The price of one item of <paramref name="type"/>.</summary>
    public double PriceOf(ItemType type) => itemCostDict.TryGetValue(type, out var cost) ? cost : ItemTemplates.PriceOf(type);

    protected override void OnTriggerEnter(Collider other)
    {
        if (PlayerController.FromCollider(other) == null || HasCashier) return;
        isPlayerHandlingCash = true;
        TryToHandleCustomer();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (PlayerController.FromCollider(other) == null) return;
        isPlayerHandlingCash = false;
    }

    private void TryToHandleCustomer()
    {
        if (nextCustomer == null || !isSetUp) return;
        if (HasCashier || isPlayerHandlingCash) HandleCustomer();
    }

    private void OnCashierBought()
    {
        if (cash != null) cash.CashierBought -= OnCashierBought;
        isPlayerHandlingCash = false;
        ShowCashier();
        TryToHandleCustomer();
    }

    private void ShowCashier()
    {
        if (CashierAgent == null) return;
        CashierAgent.SetActive(true);
        CashierAgent.GetComponent<CashierController>()?.PopIn();
    }

    private void HandleCustomer()
    {
        var customer = nextCustomer!;
        var n = customer.StackController.ItemCount;
        // An earning booster (a kept reward used) raises what a customer pays.
        var game = Verfices.TryRequest<GameContainer>();
        var factor = game?.EarningMultipliers.AllMults ?? 1f;
        var p = PriceOf(customer.ItemType) * factor;
        var pile = CashStackController;
        var from = CashMachinePoint ?? Transform;
        var notes = 0d;
        var overflow = false;
        for (var i = 0; i < n && !overflow; i++)
        {
            for (var b = 0; p > b; b++)
            {
                if (pile == null || pile.IsFull)
                {
                    // Everything not yet turned into notes is kept; one last note flies in and vanishes.
                    var kept = p * (n - i) - b;
                    collectedVirtualMoney += kept;
                    notes += kept;
                    var last = Item.SpawnItem(ItemType.Dollar, from.Position, Quaternion.Identity);
                    if (last != null)
                    {
                        var target = pile != null ? pile.Transform : Transform;
                        last.SetTarget(target, AnimatorSettings.ItemTime, Item.ReturnToPool, 0, true);
                    }
                    overflow = true;
                    break;
                }
                var note = Item.SpawnItem(ItemType.Dollar, from.Position, Quaternion.Identity);
                if (note == null)
                {
                    // Without a note to show, the money is still owed.
                    collectedVirtualMoney += 1;
                }
                else
                {
                    pile.Add(note, null, true);
                }
                notes += 1;
            }
        }
        game?.Statistics.RecordSale(notes, factor);
        if (!HasCashier) DeskSounds.Play(AudioType.Cash);
        CashierAgent?.GetComponent<CashierController>()?.RingUp();
        customer.IsCashierDone = true;
        nextCustomer = null;
        KeepPile();
        CustomerServed?.Invoke(customer, notes);
    }

    private ICurrencyBase<double>? Currency() =>
        mainCurrency ??= Verfices.TryRequest<ReferenceContainerBase>()?.Currency;
}
