using System.Globalization;
using Engine;
using Engine.UI;
using Veltro.Animation;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Analytics;

namespace Veltro.Controllers;

/// <summary>
/// Asks the player once for a rating: 25 seconds after the player first stands at level 8 (or
/// 25 seconds after a start at level 8 or above) the review flow runs, which on the desktop
/// is this panel's five stars. The lower stars thank the player; the highest opens the game's
/// store page. Once asked, the stored flag "RateUsShowed" keeps it from ever coming back.
/// </summary>
public sealed class RateUsController : Component, IUIPanel, Veltro.Wrappers.Corvane.IReviewPanel
{
    public const string IsRateUsShowedPPKey = "RateUsShowed";
    public const int RateUsShowLevel = 8;
    public const float WaitingTime = 25f;
    public const float PopupTime = 0.5f;
    public const float FadeTime = 0.3f;
    public const float DimAlpha = 0.3f;
    public static readonly Color FilledStar = new(1f, 0.757f, 0.027f);
    public static readonly Color EmptyStar = new(0.80f, 0.83f, 0.89f);

    /// <summary>The panel's body.</summary>
    public GameObject? container;
    public Transform? starsParent;
    public Text? thanksText;

    private Button[] starButtons = [];
    private LevelManager? levelManager;
    private float currTime;
    private bool rateUsTimerActive;
    private bool isOpen;

    /// <summary>The game's store page, from the configuration.</summary>
    public string GameUrl { get; set; } = "";

    /// <summary>Raised when the panel has closed.</summary>
    public event Action? Closed;

    public bool IsRateUsShowed
    {
        get => Prefs.GetInt(IsRateUsShowedPPKey) == 1;
        set
        {
            // Stored at once: the prompt must not come back because the game did not close cleanly.
            Prefs.SetInt(IsRateUsShowedPPKey, 1);
            Prefs.Save();
        }
    }

    public bool IsTimerActive => rateUsTimerActive;

    public bool IsOpen => isOpen;

    public IReadOnlyList<Button> StarButtons => starButtons;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
        if (!Verfices.HasRegistered<Veltro.Wrappers.Corvane.IReviewPanel>(this)) Verfices.Register<Veltro.Wrappers.Corvane.IReviewPanel>(this);
    }

    protected override void OnDestroy()
    {
        if (levelManager != null) levelManager.LeveledUp -= OnLeveledUp;
        Verfices.Unregister(this);
        Verfices.Unregister<Veltro.Wrappers.Corvane.IReviewPanel>(this);
    }

    protected override void Start()
    {
        if (IsRateUsShowed)
        {
            Destroy(GameObject);
            return;
        }
        levelManager = Verfices.TryRequest<LevelManager>();
        if (levelManager == null) Log.Error("RateUsController::Start(): there is no level manager to time the prompt by");
        else if (levelManager.Level < RateUsShowLevel) levelManager.LeveledUp += OnLeveledUp;
        else StartRateUsTimer();
        Setup();
    }

    public void Setup()
    {
        starsParent?.GameObject.SetActive(true);
        thanksText?.GameObject.SetActive(false);
        starButtons = starsParent?.GameObject.GetComponentsInChildren<Button>(true) ?? [];
        currTime = WaitingTime;
        for (var i = 0; i < starButtons.Length; i++)
        {
            var stars = i + 1;
            starButtons[i].OnClick.RemoveAllListeners();
            if (i < starButtons.Length - 1) starButtons[i].OnClick.AddListener(() => ThanksForFeedBack(stars));
            else starButtons[i].OnClick.AddListener(RedirectToStore);
            if (starButtons[i].TargetGraphic != null) starButtons[i].TargetGraphic!.Color = EmptyStar;
        }
    }

    public void StartRateUsTimer()
    {
        currTime = WaitingTime;
        rateUsTimerActive = true;
    }

    public void OnLeveledUp(int level)
    {
        if (level != RateUsShowLevel) return;
        StartRateUsTimer();
        if (levelManager != null) levelManager.LeveledUp -= OnLeveledUp;
    }

    protected override void Update()
    {
        if (!rateUsTimerActive) return;
        currTime -= Time.DeltaTime;
        if (currTime > 0f) return;
        // Not over another pop-up: it waits until the player has closed what is open.
        if (Verfices.TryRequest<IPanelStacker>() is { IsThereActivePanel: true }) return;
        rateUsTimerActive = false;
        Verfices.TryRequest<InAppReviewHelper>()?.ShowInAppReview();
        IsRateUsShowed = true;
    }

    /// <summary>The review flow's showing: the panel comes up even if it was put away.</summary>
    public void ShowForReview()
    {
        GameObject.SetActive(true);
        OpenPanel();
    }

    public void OpenPanel()
    {
        if (isOpen) return;
        isOpen = true;
        if (container != null) AnimationsManagerBase.Popup(container, AnimationCancelType.CancelIfPlaying, PopupTime);
        Verfices.TryRequest<IPanelStacker>()?.AttachDimPanel(this, Transform, DimAlpha, false, true);
    }

    /// <summary>Reports the chosen number of stars and colours that many.</summary>
    public void FillStars(int amount)
    {
        AnalyticsController.SendEventWithParam("rate_us_event", ("rate_us_event_param", amount));
        AnalyticsController.SendEvent("rate_us_event_" + amount.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < starButtons.Length; i++)
            if (starButtons[i].TargetGraphic != null) starButtons[i].TargetGraphic!.Color = i < amount ? FilledStar : EmptyStar;
    }

    public void ThanksForFeedBack(int stars)
    {
        if (!isOpen) return;
        FillStars(stars);
        SetStarsClickable(false);
        AnimationsManagerBase.Sequence()
            .Append(0.5f)
            .Append(() =>
            {
                if (starsParent != null) AnimationsManagerBase.FadeOut(starsParent.GameObject, AnimationCancelType.DontCancel, FadeTime);
            })
            .Append(FadeTime)
            .Append(() =>
            {
                if (thanksText != null) AnimationsManagerBase.FadeIn(thanksText.GameObject, AnimationCancelType.CancelIfPlaying, FadeTime);
            })
            .Append(FadeTime + 0.5f)
            .Append(ClosePanel);
    }

    public void RedirectToStore()
    {
        if (!isOpen) return;
        FillStars(starButtons.Length);
        UrlOpener.Open(GameUrl);
        ClosePanel();
    }

    public void ClosePanel()
    {
        if (!isOpen) return;
        isOpen = false;
        IsRateUsShowed = true;
        Verfices.TryRequest<IPanelStacker>()?.DetachDimPanel(false);
        if (container != null)
            AnimationsManagerBase.FadeOut(container, AnimationCancelType.DontCancel, FadeTime).AddOnComplete(() => GameObject.SetActive(false));
        else GameObject.SetActive(false);
        Closed?.Invoke();
    }

    private void SetStarsClickable(bool clickable)
    {
        foreach (var b in starButtons) b.Interactable = clickable;
    }
}
