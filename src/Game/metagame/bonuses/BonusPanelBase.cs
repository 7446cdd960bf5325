using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Animation;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Wrappers.Corvane;

namespace Veltro.Controllers;

/// <summary>
/// What the two bonus panels share: a card over the dim panel with the amount, a rewarded
/// "collect more" button that works at once and a plain collect button that fades in after a
/// second (so a hurried tap does not skip the offer). Tapping the dim does not close them.
/// </summary>
/// <remarks>
/// The controller sits on the panel's full-screen root, which stays active; only
/// <see cref="panelBody"/> pops up and fades out. Payments go through <see cref="MoneyGifts"/>,
/// whose coin flight is settled before a pause or quit save (<see cref="CoinFlightPayout"/>).
/// </remarks>
public abstract class BonusPanelBase : Component, IUIPanel
{
    public const float PopupTime = 0.5f;
    public const float FadeOutTime = 0.3f;
    public const float DimAlpha = 0.5f;
    public const float PlainCollectDelay = 1f;
    public const float PlainCollectFadeTime = 0.5f;

    /// <summary>Where the collected amount rises, in the anchored positions of its parent.</summary>
    public static readonly Vector2 CollectedFrom = new(0f, -420f);
    public static readonly Vector2 CollectedTo = new(0f, -290f);

    public GameObject? panelBody;
    public CorvaneRewardedButton? collectMultipliedButton;
    public Button? collectButton;
    public Text? bonusAmountText;
    public Text? bonusInfoText;

    /// <summary>The "×3" beside the rewarded button's label.</summary>
    public Text? multiplierText;

    /// <summary>The "+amount" that rises toward the money counter once collected.</summary>
    public Text? collectedAmountText;

    protected bool isUIActive;

    public bool IsUIActive => isUIActive;

    public abstract void OpenPanel();

    public abstract void ClosePanel();

    /// <summary>Dims the screen, pops the card up and fades the plain collect button in after its delay, blocked until then.</summary>
    protected void ShowCard()
    {
        Verfices.TryRequest<IPanelStacker>()?.AttachDimPanel(this, Transform, DimAlpha, false, false);
        if (panelBody != null) AnimationsManagerBase.Popup(panelBody, AnimationCancelType.CancelIfPlaying, PopupTime);
        if (collectButton == null) return;
        var plain = collectButton.GameObject;
        var group = plain.GetComponent<CanvasGroup>() ?? plain.AddComponent<CanvasGroup>();
        AnimationsManagerBase.FadeIn(plain, AnimationCancelType.CancelIfPlaying, PlainCollectFadeTime)
            .SetDelay(PlainCollectDelay)
            .SetEase(AnimTweenType.easeInQuart)
            .AddOnComplete(() => SetTouches(group, true));
        SetTouches(group, false);
    }

    /// <summary>Takes the dim away and fades the card out.</summary>
    protected void HideCard()
    {
        Verfices.TryRequest<IPanelStacker>()?.DetachDimPanel(false);
        if (panelBody != null) AnimationsManagerBase.FadeOut(panelBody, AnimationCancelType.CancelIfPlaying, FadeOutTime);
    }

    /// <summary>Sets the rewarded button up for <paramref name="placement"/> (no free first use) and the plain one, each to run its action once per opening.</summary>
    protected void WireButtons(string placement, int multiplier, Action onRewarded, Action onPlain)
    {
        if (collectButton != null)
        {
            collectButton.OnClick.RemoveAllListeners();
            collectButton.OnClick.AddListener(() => onPlain());
        }
        if (multiplierText != null) multiplierText.Value = "x" + multiplier.ToString(CultureInfo.InvariantCulture);
        if (collectMultipliedButton == null) return;
        collectMultipliedButton.Setup(placement, false, Services.Localization.L10n.t[Services.Localization.L10nKeys.Collect]);
        collectMultipliedButton.ClearAdRewarded();
        collectMultipliedButton.AdRewarded += onRewarded;
    }

    /// <summary>Shows "+amount" rising and fading under the money counter.</summary>
    protected void ShowCollectedAmount(double amount)
    {
        if (collectedAmountText == null || !(amount > 0)) return;
        collectedAmountText.Value = "+" + amount.FormatCurrency(1);
        var go = collectedAmountText.GameObject;
        var rect = collectedAmountText.RectTransform;
        rect.AnchoredPosition = CollectedFrom;
        AnimationsManagerBase.Popup(go, AnimationCancelType.CancelIfPlaying, 0.7f);
        AnimationsManagerBase.MoveUI(rect, CollectedTo, 1f, AnimationCancelType.DontCancel).SetEase(AnimTweenType.easeOutQuad);
        AnimationsManagerBase.FadeOut(go, AnimationCancelType.DontCancel, 0.4f).SetDelay(0.7f);
    }

    private static void SetTouches(CanvasGroup group, bool allow)
    {
        group.BlocksRaycasts = allow;
        group.Interactable = allow;
    }
}
