using Engine;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Loading;

namespace Veltro.Controllers;

/// <summary>
/// The player upgrade pop-up: carry capacity (slot 0), walking speed (slot 1) and the one-time
/// hire of a cashier. Opened by the player upgrade zone; the tutorial watches <see cref="UpgradeUIControllerBase.IsUIActive"/>.
/// </summary>
public sealed class PlayerUpgradeUIController : UpgradeUIControllerBase
{
    public const string PlayerFolderPath = "Images/UI/UpgradeIcons/Player/";
    public const string CashierFilePath = "Images/UI/UpgradeIcons/Cashier/";

    public UpgradableUIContainer? cashierUIContainer;

    private Player? player;
    private Cash? cash;
    private bool cashierHooked;

    public Player? Player => player;

    public Cash? Cash => cash;

    protected override string IconFolder => PlayerFolderPath;

    protected override void Awake() => Verfices.Register(this);

    protected override void BuildRows(GameContainer game)
    {
        player = game.Player;
        cash = game.Cash;
        PrepareUpgradable(UpgradableType.Capacity, 0);
        PrepareUpgradable(UpgradableType.Speed, 1);
        PrepareCashier();
    }

    public IUpgradable PrepareUpgradable(string upgradableType, int index) =>
        PrepareUpgradable(player!.UpgradableContainer, upgradableType, index);

    /// <summary>Binds the cashier row: buys the cashier once, then shows the maxed mark for good.</summary>
    public void PrepareCashier()
    {
        var row = cashierUIContainer;
        if (row == null || cash == null) return;
        if (row.UpgradeButton != null)
        {
            row.UpgradeButton.OnClick.RemoveAllListeners();
            row.UpgradeButton.OnClick.AddListener(cash.BuyCashier);
        }
        // The icon's path (CashierFilePath) is folder-like, and no sprite answers to a folder:
        // the row keeps the icon it was built with, and the resources are not asked.
        var hired = cash.HasCashier;
        row.maxedGO?.SetActive(hired);
        row.UpgradeButton?.GameObject.SetActive(!hired);
        if (!hired && !cashierHooked)
        {
            cash.CashierBought += OnCashierBought;
            cashierHooked = true;
        }
        if (row.CostText != null) row.CostText.Value = "$" + cash.CashierCost.FormatCurrency(1);
        if (row.UpgradeButton != null) row.UpgradeButton.Interactable = cash.CashierBuyConstraint.Satisfied;
        cash.CashierBuyConstraint.SatisfiedStateChanged -= OnCashierBuyStateChanged;
        cash.CashierBuyConstraint.SatisfiedStateChanged += OnCashierBuyStateChanged;
    }

    public void OnCashierBuyStateChanged(IConstraintable constraintable, bool state)
    {
        if (cashierUIContainer?.UpgradeButton != null) cashierUIContainer.UpgradeButton.Interactable = state;
    }

    public void OnCashierBought()
    {
        cashierUIContainer?.maxedGO?.SetActive(true);
        cashierUIContainer?.UpgradeButton?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (cash != null && IsBuilt)
        {
            if (cashierHooked) cash.CashierBought -= OnCashierBought;
            cash.CashierBuyConstraint.SatisfiedStateChanged -= OnCashierBuyStateChanged;
        }
        Verfices.Unregister(this);
    }
}
