using Engine;
using Engine.UI;
using Veltro.Models;
using Veltro.Services.Localization;
using Veltro.Wrappers.Corvane;

namespace Veltro.Controllers;

/// <summary>One offer's button in the list: a slot in the list and the button that slides in and out of it.</summary>
public sealed class SideRewardButtonContainer : Component
{
    private RectTransform? parent;
    private RectTransform? animatedRect;
    private LayoutElement? layoutElement;
    private Button? rewardButton;
    private Image? rewardIcon;
    private SideRewardButtonAnimation? rewardSkeleton;
    private Text? rewardText;

    /// <summary>The slot in the list (it does not move).</summary>
    public RectTransform? Parent
    {
        get => parent;
        set => parent = value;
    }

    /// <summary>What slides in and out of the slot.</summary>
    public RectTransform? AnimatedRect
    {
        get => animatedRect;
        set => animatedRect = value;
    }

    /// <summary>The slot's height in the list.</summary>
    public LayoutElement? LayoutElement
    {
        get => layoutElement;
        set => layoutElement = value;
    }

    public Button? RewardButton
    {
        get => rewardButton;
        set => rewardButton = value;
    }

    public Image? RewardIcon
    {
        get => rewardIcon;
        set => rewardIcon = value;
    }

    public SideRewardButtonAnimation? RewardSkeleton
    {
        get => rewardSkeleton;
        set => rewardSkeleton = value;
    }

    /// <summary>What the offer gives in a word ("2X", "$1.2K"), under the icon.</summary>
    public Text? RewardText
    {
        get => rewardText;
        set => rewardText = value;
    }
}

/// <summary>
/// The information panel's card: the offer's icon, name and what it does, and the one button
/// that collects it, free or through a rewarded video.
/// </summary>
/// <remarks>
/// Each reward kind is free twice: the card's own free use (stored under "rewarded_" and the
/// kind), then the rewarded button's first use of the kind's placement (stored under the bare
/// kind). Only from the third on is a video shown, and only then does the card show the video
/// icon instead of "Free".
/// </remarks>
public sealed class SideRewardInfoPanelContainer : Component
{
    public const string RewardKeyPrefix = "rewarded_";

    private Image? rewardIcon;
    private Text? txtName;
    private Text? txtDescription;
    private Text? txtFactor;
    private GameObject? freeTextGo;
    private GameObject? videoIconGo;
    private CorvaneRewardedButton? btnAds;

    // The handlers this card put on the button, taken off before the next offer is set up.
    private Action? clicked;
    private Action? rewarded;
    private Action? failed;

    public Image? RewardIcon
    {
        get => rewardIcon;
        set => rewardIcon = value;
    }

    public Text? TxtName
    {
        get => txtName;
        set => txtName = value;
    }

    public Text? TxtDescription
    {
        get => txtDescription;
        set => txtDescription = value;
    }

    /// <summary>The factor of an earning boost ("2X") on the icon; hidden for other kinds.</summary>
    public Text? TxtFactor
    {
        get => txtFactor;
        set => txtFactor = value;
    }

    /// <summary>Shown when this collection is free.</summary>
    public GameObject? FreeTextGo
    {
        get => freeTextGo;
        set => freeTextGo = value;
    }

    /// <summary>Shown when this collection needs a video.</summary>
    public GameObject? VideoIconGo
    {
        get => videoIconGo;
        set => videoIconGo = value;
    }

    public CorvaneRewardedButton? BtnAds
    {
        get => btnAds;
        set => btnAds = value;
    }

    /// <summary>True when the offer set up last is collected without a video.</summary>
    public bool IsFree { get; private set; }

    /// <summary>The stored flag of the card's own free use of <paramref name="reward"/>'s kind.</summary>
    public static string GetRewardKey(IReward reward) => RewardKeyPrefix + reward.Type;

    /// <summary>
    /// Shows <paramref name="reward"/> and arms the button: <paramref name="onAdsCompleted"/> runs
    /// when it is collected, <paramref name="onAdsFailed"/> when its video ended without a reward.
    /// </summary>
    public void SetupUI(IReward reward, Action onAdsCompleted, Action onAdsFailed)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (reward is IQuantitativeReward quantitative) quantitative.CalculateAmount();
        if (txtName != null) txtName.Value = reward.Name;
        if (txtDescription != null) txtDescription.Value = reward.Description;
        if (txtFactor != null)
        {
            txtFactor.Value = reward.ShortDescription2;
            txtFactor.Transform.Parent?.GameObject.SetActive(reward.ShortDescription2.Length > 0);
        }
        RemoveListeners();
        var ownFreeUse = Prefs.GetInt(GetRewardKey(reward), 0) == 0;
        if (btnAds != null) btnAds.Setup(reward.Type.ToString(), true, L10n.t[L10nKeys.Start]);
        if (ownFreeUse) RegisterFree(reward, onAdsCompleted);
        else RegisterRewarded(reward, onAdsCompleted, onAdsFailed);
        // The button's own first use of the placement is free too.
        IsFree = ownFreeUse || btnAds == null || !Prefs.HasKey(btnAds.From);
        videoIconGo?.SetActive(!IsFree);
        freeTextGo?.SetActive(IsFree);
    }

    /// <summary>The card's own free use: a click collects without a video, once per kind for good.</summary>
    public void RegisterFree(IReward reward, Action onAdsCompleted)
    {
        if (btnAds == null) return;
        btnAds.CanShowAd = false;
        var key = GetRewardKey(reward);
        clicked = () =>
        {
            // Off and stored before the reward is given: nothing can collect this use twice.
            RemoveListeners();
            Prefs.SetInt(key, 1);
            onAdsCompleted();
        };
        btnAds.Clicked += clicked;
    }

    /// <summary>A collection through the rewarded button (its own free use first, then videos).</summary>
    public void RegisterRewarded(IReward reward, Action onAdsCompleted, Action onAdsFailed)
    {
        if (btnAds == null) return;
        btnAds.CanShowAd = true;
        rewarded = onAdsCompleted;
        failed = onAdsFailed;
        btnAds.AdRewarded += rewarded;
        btnAds.AdFailed += failed;
    }

    private void RemoveListeners()
    {
        if (btnAds == null) return;
        if (clicked != null) btnAds.Clicked -= clicked;
        if (rewarded != null) btnAds.AdRewarded -= rewarded;
        if (failed != null) btnAds.AdFailed -= failed;
        btnAds.ClearAdRewarded();
        clicked = rewarded = failed = null;
    }
}
