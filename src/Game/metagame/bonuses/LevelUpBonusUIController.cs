using Engine;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Analytics;

namespace Veltro.Controllers;

/// <summary>
/// The level-up bonus panel, opened by the level-up button: twenty seconds of income, doubled
/// (<see cref="bonusMultiplier"/>) through a rewarded video with the placement "LevelBonus".
/// Closing pays with the coin flight and reports "GD_LevelUp".
/// </summary>
public sealed class LevelUpBonusUIController : BonusPanelBase
{
    public const string Placement = "LevelBonus";

    /// <summary>The factor of the rewarded collection.</summary>
    public int bonusMultiplier = 2;

    /// <summary>The new level's number on the card.</summary>
    public Engine.UI.Text? levelNumberText;

    private bool isBonusMultiplied;
    private LevelManager? levelManager;

    /// <summary>Raised with the level once its bonus is paid (its coins landed).</summary>
    public event Action<int>? BonusTaken;

    public bool IsBonusMultiplied => isBonusMultiplied;

    /// <summary>What closing pays: the level manager's bonus, times the factor when multiplied.</summary>
    public double IncreaseAmount => (levelManager?.BonusAmount ?? 0) * (isBonusMultiplied ? bonusMultiplier : 1);

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void Start() => levelManager = Verfices.TryRequest<LevelManager>();

    protected override void OnDestroy() => Verfices.Unregister(this);

    public override void OpenPanel()
    {
        if (isUIActive) return;
        levelManager ??= Verfices.TryRequest<LevelManager>();
        if (levelManager == null)
        {
            Log.Error("LevelUpBonusUIController::OpenPanel(): there is no level manager to pay the bonus of");
            return;
        }
        isUIActive = true;
        Setup();
        ShowCard();
    }

    public void Setup()
    {
        levelManager!.CalculateBonusAmount();
        isBonusMultiplied = false;
        if (bonusAmountText != null) bonusAmountText.Value = levelManager.BonusAmount.FormatCurrency(1);
        if (levelNumberText != null) levelNumberText.Value = levelManager.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        WireButtons(Placement, bonusMultiplier,
            onRewarded: () =>
            {
                isBonusMultiplied = true;
                ClosePanel();
            },
            onPlain: () =>
            {
                isBonusMultiplied = false;
                ClosePanel();
            });
    }

    public override void ClosePanel()
    {
        if (!isUIActive || levelManager == null) return;
        isUIActive = false;
        HideCard();
        var amount = IncreaseAmount;
        var manager = levelManager;
        var level = manager.Level;
        ShowCollectedAmount(amount);
        // What the level gives besides comes once the coins have landed.
        MoneyGifts.Pay(amount, withFlight: true, () =>
        {
            manager.BonusCollected = true;
            BonusTaken?.Invoke(level);
        });
        AnalyticsController.SendEventWithParam(AnalyticsController.GD_LevelUp,
            (AnalyticsController.MoneyGained, amount), (AnalyticsController.Rewarded, isBonusMultiplied));
    }
}
