using System.Collections;
using Engine;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Analytics;
using Veltro.Services.Localization;

namespace Veltro.Controllers;

/// <summary>
/// The bonus panel of the while-away bonus: what the shop earned while the game was closed,
/// tripled through a rewarded video with the placement "WhileAwayBonus". It opens through the
/// panel queue; closing pays with the coin flight and reports "GD_WhileAwayBonus".
/// </summary>
public sealed class BonusUIController : BonusPanelBase
{
    public const string Placement = "WhileAwayBonus";

    private Bonus? currBonus;
    private bool hooked;

    public Bonus? CurrentBonus => currBonus;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void Start()
    {
        if (hooked) return;
        Bonus.Collected += OnBonusCollected;
        hooked = true;
    }

    protected override void OnDestroy()
    {
        if (hooked) Bonus.Collected -= OnBonusCollected;
        Verfices.Unregister(this);
    }

    /// <summary>Shows the bonus of <paramref name="bonusType"/> with the amount it pays now.</summary>
    public void Setup(BonusType bonusType)
    {
        currBonus = BonusManager.Get(bonusType);
        if (currBonus == null) return;
        currBonus.CalculateBonusAmount();
        if (bonusAmountText != null) bonusAmountText.Value = currBonus.CollectAmount.FormatCurrency(1);
        if (bonusInfoText != null) bonusInfoText.Value = L10n.t[bonusType + "Info"];
        currBonus.SetArgs(BonusArgs.DefaultArgs);
        var bonus = currBonus;
        WireButtons(Placement, bonus.Multiplier,
            onRewarded: () =>
            {
                bonus.SetArgs(new BonusArgs(true));
                ClosePanel();
            },
            onPlain: ClosePanel);
    }

    public override void OpenPanel()
    {
        if (isUIActive || currBonus == null) return;
        isUIActive = true;
        ShowCard();
    }

    public override void ClosePanel()
    {
        if (!isUIActive) return;
        isUIActive = false;
        if (currBonus != null) CollectBonus(currBonus, true);
        HideCard();
        Verfices.TryRequest<NonStackableUIManager>()?.RequestClosePanel(this);
    }

    /// <summary>
    /// Pays <paramref name="bonus"/> as computed last (the amount the panel showed), with the
    /// coin flight or at once, and reports it.
    /// </summary>
    public void CollectBonus(Bonus bonus, bool withAnimation)
    {
        ArgumentNullException.ThrowIfNull(bonus);
        var amount = bonus.Collect();
        MoneyGifts.Pay(amount, withAnimation);
        AnalyticsController.SendEventWithParam(AnalyticsController.GD_WhileAwayBonus,
            (AnalyticsController.MoneyGained, amount), (AnalyticsController.Rewarded, bonus.IsMultiplied));
    }

    public void OnBonusCollected(double amount) => ShowCollectedAmount(amount);
}

/// <summary>
/// Decides, once the game is ready, whether the player comes back to a while-away bonus: from
/// 15 minutes away it opens the bonus panel, a shorter absence is paid quietly. It first waits
/// up to three seconds for a rewarded video, so the tripled offer can be taken.
/// </summary>
/// <remarks>
/// On the desktop the game keeps running while its window is in the background, so a return
/// from there is no time away: only the time since the last save before this start counts.
/// </remarks>
public sealed class WhileAwayBonusController : Component
{
    public const float WaitStep = 0.25f;
    public const float MaxWait = 3f;

    private float waitingTimer;
    private bool started;

    /// <summary>Whether a rewarded video is ready; none is until the ad manager answers here.</summary>
    public Func<bool> HasRewardedVideo { get; set; } = static () => false;

    /// <summary>True once the check of this run has been made.</summary>
    public bool HasChecked { get; private set; }

    protected override void Start()
    {
        if (GameBase.IsGameReadyStatic) OnGameReady();
        else GameBase.GameReady += OnGameReady;
    }

    protected override void OnDestroy() => GameBase.GameReady -= OnGameReady;

    public void OnGameReady()
    {
        GameBase.GameReady -= OnGameReady;
        if (started || IsDestroyed) return;
        started = true;
        StartRoutine(CheckRewardedStatus());
    }

    public IEnumerator CheckRewardedStatus()
    {
        while (!HasRewardedVideo() && waitingTimer < MaxWait)
        {
            yield return new WaitForSeconds(WaitStep);
            waitingTimer += WaitStep;
        }
        TryToGiveBonus();
    }

    public void TryToGiveBonus()
    {
        HasChecked = true;
        if (BonusManager.Get(BonusType.WhileAway) is not WhileAwayBonus bonus) return;
        var panel = Verfices.TryRequest<BonusUIController>();
        if (!bonus.ShouldGiveBonus())
        {
            bonus.MarkChecked();
            return;
        }
        bonus.CalculateDateDifference();
        bonus.MarkChecked();
        if (bonus.DateDiff.TotalSeconds >= WhileAwayBonus.CooldownTime && panel != null)
        {
            panel.Setup(BonusType.WhileAway);
            var queue = Verfices.TryRequest<NonStackableUIManager>();
            if (queue != null) queue.RequestOpenPanel(panel);
            else panel.OpenPanel();
            return;
        }
        bonus.CalculateBonusAmount();
        if (bonus.CollectAmount <= 0) return;
        if (panel != null) panel.CollectBonus(bonus, false);
        else MoneyGifts.Pay(bonus.Collect(), withFlight: false);
    }
}
