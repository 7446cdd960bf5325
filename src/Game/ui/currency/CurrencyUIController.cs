using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Animation;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// The money counter at the top of the screen: always the main currency's amount, and an icon
/// that pulses twice when money arrives. Its <see cref="MainCurrencyCollectAnimator"/> pays
/// with a coin flight to <see cref="VisibleMainCurrency"/>.
/// </summary>
public sealed class CurrencyUIController : Component
{
    /// <summary>Kept for the prestige button; the counter does not use it.</summary>
    public const int PrestigeButtonUnlockLevel = 3;

    public const float PulseScale = 1.5f;
    public const float PulseStepTime = 0.15f;

    public Text? mainCurrencyText;
    public Image? currencyImage;
    public CurrencyCollectAnimator? currencyCollectAnimator;

    private IGameBase? gameBase;
    private ICurrencyContainer<double>? subscribed;
    private bool isAnimating;
    private AnimSeq? pulse;
    private readonly Extensions.CurrencyText moneyText = new();
    private bool registered;

    public CurrencyCollectAnimator? MainCurrencyCollectAnimator => currencyCollectAnimator;

    /// <summary>Where the coins fly to: the counter's text.</summary>
    public RectTransform? VisibleMainCurrency => mainCurrencyText?.RectTransform;

    /// <summary>True while the icon pulses.</summary>
    public bool IsAnimating => isAnimating;

    protected override void Start()
    {
        if (!Verfices.HasRegistered(this))
        {
            Verfices.Register(this);
            registered = true;
        }
        gameBase = Verfices.TryRequest<IGameBase>();
        if (gameBase != null) InitializeUI();
        else if (!GameBase.IsGameLoaded) GameBase.GameLoaded += OnGameLoaded;
        else Log.Error("CurrencyUIController::Start(): there is no game to show the money of");
    }

    private void OnGameLoaded()
    {
        GameBase.GameLoaded -= OnGameLoaded;
        gameBase = Verfices.TryRequest<IGameBase>();
        if (gameBase != null && !IsDestroyed) InitializeUI();
    }

    /// <summary>Follows the main currency and shows its amount now.</summary>
    public void InitializeUI()
    {
        var container = gameBase?.MainCurrencyContainer;
        if (container == null) return;
        if (subscribed != container)
        {
            if (subscribed != null) subscribed.CurrencyChanged -= OnMainCurrencyChanged;
            container.CurrencyChanged += OnMainCurrencyChanged;
            subscribed = container;
        }
        OnMainCurrencyChanged(container.CurrentCurrency?.Amount ?? 0);
    }

    public void OnMainCurrencyChanged(double mainCurrency)
    {
        if (mainCurrencyText != null) mainCurrencyText.Value = moneyText.Format(mainCurrency, 1);
    }

    /// <summary>Pulses the icon twice (a new pulse waits for the running one to end).</summary>
    public void AnimateCurrencyText()
    {
        if (isAnimating || currencyImage == null) return;
        isAnimating = true;
        // Money arrives many times a minute: the pulse is made once and played again.
        if (pulse != null && pulse.Replay()) return;
        var rect = currencyImage.RectTransform;
        var big = new Vector3(PulseScale, PulseScale, 1f);
        var normal = Vector3.One;
        pulse = AnimationsManagerBase.Sequence()
            .Append(AnimationsManagerBase.Scale(rect, big, PulseStepTime, AnimationCancelType.DontCancel).SetEase(AnimTweenType.linear))
            .Append(AnimationsManagerBase.Scale(rect, normal, PulseStepTime, AnimationCancelType.DontCancel).SetEase(AnimTweenType.easeInExpo))
            .Append(AnimationsManagerBase.Scale(rect, big, PulseStepTime, AnimationCancelType.DontCancel).SetEase(AnimTweenType.linear))
            .Append(AnimationsManagerBase.Scale(rect, normal, PulseStepTime, AnimationCancelType.DontCancel).SetEase(AnimTweenType.easeInExpo))
            .Append(() => isAnimating = false);
    }

    protected override void OnDestroy()
    {
        GameBase.GameLoaded -= OnGameLoaded;
        if (subscribed != null) subscribed.CurrencyChanged -= OnMainCurrencyChanged;
        subscribed = null;
        if (registered) Verfices.Unregister(this);
    }
}
