using System.Numerics;
using Engine;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// A buy spot on the floor. While the player stands on it, money drains into the price: the
/// countdown's interval is set to one over the remaining cost on stepping on, and each
/// interval pays 1, so any price is paid off in about a second (after the countdown's start
/// delay) as long as money lasts. Leaving stops at once; what is still due stays due.
/// </summary>
public class BuyController : Component, IBuyController
{
    private BuyableContainer? buyableContainer;
    private CountdownHelper? countdown;
    private ICurrencyBase<double>? currency;
    private int playerCollidersInside;
    private bool listening;

    public BuyableContainer? BuyableDataContainer => buyableContainer;

    public bool IsBought => buyableContainer != null && buyableContainer.Bought;

    /// <summary>The first price entry: the one payments go to.</summary>
    public BuyableData? FirstData => buyableContainer != null && buyableContainer.BuyableDatas.Count > 0 ? buyableContainer.BuyableDatas[0] : null;

    public CountdownHelper? Countdown => countdown;

    /// <summary>True while the player's body is on the spot.</summary>
    public bool IsPlayerOn => playerCollidersInside > 0;

    /// <summary>Raised once, when the last of the price is paid.</summary>
    public event Action? Bought;

    /// <summary>Raised after every payment, and when the spot is given its price.</summary>
    public event Action? DataUpdated;

    /// <summary>True when the player steps on, false when the player steps off.</summary>
    public event Action<bool>? PlayerEnteredStateChanged;

    /// <summary>Binds the spot to the price of an area or a shelf.</summary>
    public void Setup(BuyableContainer buyableContainer)
    {
        ArgumentNullException.ThrowIfNull(buyableContainer);
        this.buyableContainer = buyableContainer;
        currency = Verfices.TryRequest<IGameBase>()?.MainCurrencyContainer.CurrentCurrency
            ?? Verfices.TryRequest<ReferenceContainerBase>()?.Currency;
        if (currency == null) Log.Error("BuyController::Setup(): there is no main currency to pay with");
        countdown ??= GetComponent<CountdownHelper>() ?? GameObject.AddComponent<CountdownHelper>();
        if (!listening && !IsBought)
        {
            countdown.Notified += OnNotified;
            listening = true;
        }
        DataUpdated?.Invoke();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (PlayerController.FromCollider(other) == null) return;
        playerCollidersInside++;
        if (playerCollidersInside > 1) return;
        if (countdown != null && !IsBought && FirstData is { } data)
        {
            var cost = data.CurrentCost;
            // A spot with nothing left to pay (an odd save) still ticks, and the tick finishes it.
            countdown.Interval = cost > 0 ? (float)(1d / cost) : CountdownHelper.WAIT_TIME_BEFORE_START;
            countdown.StartCounting();
        }
        PlayerEnteredStateChanged?.Invoke(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (PlayerController.FromCollider(other) == null || playerCollidersInside == 0) return;
        playerCollidersInside--;
        if (playerCollidersInside > 0) return;
        countdown?.StopCounting();
        PlayerEnteredStateChanged?.Invoke(false);
    }

    // A hidden spot hears no exit, so it lets the player go itself and starts over when shown again.
    protected override void OnDisable()
    {
        var wasOn = playerCollidersInside > 0;
        playerCollidersInside = 0;
        countdown?.StopCounting();
        if (wasOn) PlayerEnteredStateChanged?.Invoke(false);
    }

    private void OnNotified(int amount)
    {
        if (buyableContainer == null) return;
        if (!IsBought)
        {
            foreach (var data in buyableContainer.BuyableDatas)
                if (data.ItemType == ItemType.Dollar) PayWithMainCurrency(amount);
        }
        if (IsBought) Complete();
    }

    /// <summary>
    /// Pays up to <paramref name="amount"/> from the money held into the remaining cost; nothing
    /// without money. The remaining cost falls by exactly what left the wallet.
    /// </summary>
    public void PayWithMainCurrency(double amount)
    {
        if (currency == null || FirstData is not { } data) return;
        var held = currency.Amount;
        if (!(held > 0)) return;
        var payment = Math.Min(held, Math.Min(data.CurrentCost, amount));
        if (!(payment > 0)) return;
        currency.Decrease(payment);
        data.CurrentCost -= payment;
        DataUpdated?.Invoke();
    }

    /// <summary>Paying in goods: no spot of this shop takes them.</summary>
    public void PayWithItems(BuyableData buyableData)
    {
    }

    /// <summary>
    /// Pays <paramref name="amount"/> at once when it can be afforded (0 always can). Returns
    /// whether the thing is bought afterwards.
    /// </summary>
    public bool Buy(double amount)
    {
        if (buyableContainer == null || FirstData is not { } data)
        {
            Log.Error("BuyController::Buy(): the spot has no price to pay");
            return false;
        }
        var wasBought = IsBought;
        if (currency != null && currency.CanAfford(amount))
        {
            currency.Decrease(amount);
            data.CurrentCost -= amount;
            DataUpdated?.Invoke();
        }
        // Bought before this call: it was announced then, and must not count twice.
        if (IsBought && !wasBought) Complete();
        return IsBought;
    }

    private void Complete()
    {
        if (listening && countdown != null) countdown.Notified -= OnNotified;
        listening = false;
        countdown?.StopCounting();
        Bought?.Invoke();
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Builds a buy spot under <paramref name="parent"/> at a local position: a bright floor pad
    /// with a dashed-look rim, its trigger zone, its countdown and its price label.
    /// </summary>
    public static BuyController Create(Transform parent, Vector3 localPosition, float size = 1.8f, string name = "BuySpot")
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        var pad = new GameObject("Pad", go.Transform);
        var rim = new Color(1f, 1f, 1f, 1f);
        ShapeRenderer.Add(pad, Shape.Box, new Color(0.25f, 0.72f, 0.42f), new Vector3(size, 0.04f, size), new Vector3(0f, 0.02f, 0f));
        ShapeRenderer.Add(pad, Shape.Box, new Color(0.40f, 0.86f, 0.55f), new Vector3(size * 0.78f, 0.05f, size * 0.78f), new Vector3(0f, 0.025f, 0f));
        const int dashes = 4;
        var step = size / dashes;
        for (var i = 0; i < dashes; i++)
        {
            var along = -size / 2f + step * (i + 0.5f);
            var edge = size / 2f - 0.05f;
            var dash = new Vector3(step * 0.6f, 0.06f, 0.08f);
            var dashSide = new Vector3(0.08f, 0.06f, step * 0.6f);
            ShapeRenderer.Add(pad, Shape.Box, rim, dash, new Vector3(along, 0.03f, edge));
            ShapeRenderer.Add(pad, Shape.Box, rim, dash, new Vector3(along, 0.03f, -edge));
            ShapeRenderer.Add(pad, Shape.Box, rim, dashSide, new Vector3(edge, 0.03f, along));
            ShapeRenderer.Add(pad, Shape.Box, rim, dashSide, new Vector3(-edge, 0.03f, along));
        }
        var zone = go.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(size * 0.8f, 1f, size * 0.8f);
        zone.Center = new Vector3(0f, 0.5f, 0f);
        go.AddComponent<CountdownHelper>();
        var spot = go.AddComponent<BuyController>();
        BuyUIController.Create(go.Transform);
        return spot;
    }
}
