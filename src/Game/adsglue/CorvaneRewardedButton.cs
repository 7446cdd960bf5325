using Engine;
using Engine.UI;
using Veltro.Services;
using Veltro.Services.Localization;

namespace Veltro.Wrappers.Corvane;

/// <summary>
/// The one button through which a rewarded video is asked for. Its placement tag
/// (<see cref="From"/>) goes with the request, and the video's outcome for that tag raises
/// <see cref="AdRewarded"/> (watched to the end) or <see cref="AdFailed"/> (closed early, failed to
/// show). A placement may give its first use free: that use raises <see cref="AdRewarded"/> at once
/// without a video and is remembered under the tag in the settings store for good. When no video is
/// ready the player is told so ("noVideoAvailable") and nothing else happens.
/// </summary>
public sealed class CorvaneRewardedButton : Component
{
    /// <summary>The button on this object, found on first use when not set (scene value).</summary>
    public Button? button;

    /// <summary>The label shown when a video is needed (scene value).</summary>
    public Text? rewardText;

    /// <summary>The label shown when the use is free (scene value).</summary>
    public Text? freeText;

    /// <summary>The video icon group, shown with the paid look (scene value).</summary>
    public GameObject? adGroup;

    private bool hooked;

    /// <summary>The placement tag sent with the request and matched against outcomes.</summary>
    public string From { get; set; } = "";

    /// <summary>Whether a click may ask for a video.</summary>
    public bool CanShowAd { get; set; } = true;

    /// <summary>Whether the first use of this placement is free.</summary>
    public bool IsFirstUseFree { get; set; }

    public Button? Button => button ??= GetComponent<Button>();

    public event Action? Clicked;

    public event Action? AdRewarded;

    public event Action? AdFailed;

    protected override void Start() => Hook();

    protected override void OnDestroy()
    {
        if (hooked) CorvaneWrapper.RewardedAdWatched -= OnRewardedAdWatched;
    }

    private void Hook()
    {
        if (hooked) return;
        hooked = true;
        if (Button is { } b)
        {
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(OnButtonClicked);
        }
        CorvaneWrapper.RewardedAdWatched += OnRewardedAdWatched;
    }

    /// <summary>Sets the placement, the free first use and the label, and the look that goes with them.</summary>
    public void Setup(string from, bool isFirstUseFree, string rewardButtonInfo)
    {
        Hook();
        From = from ?? "";
        IsFirstUseFree = isFirstUseFree;
        if (rewardText != null) rewardText.Value = rewardButtonInfo ?? "";
        SetupRewardedUI();
        if (isFirstUseFree && !IsFreeUseSpent) SetupFreeUsageUI();
    }

    /// <summary>Whether this placement's free first use has been taken (its tag is stored).</summary>
    public bool IsFreeUseSpent => From.Length > 0 && Prefs.HasKey(From);

    /// <summary>The look of a use that needs a video.</summary>
    public void SetupRewardedUI()
    {
        freeText?.GameObject.SetActive(false);
        adGroup?.SetActive(true);
        if (rewardText != null) rewardText.GameObject.SetActive(true);
        else Log.Error("Rewarded text is not assigned!");
    }

    /// <summary>The look of a free use.</summary>
    public void SetupFreeUsageUI()
    {
        freeText?.GameObject.SetActive(true);
        rewardText?.GameObject.SetActive(false);
        adGroup?.SetActive(false);
    }

    /// <summary>Forgets every <see cref="AdRewarded"/> handler, so a panel set up again does not pay twice.</summary>
    public void ClearAdRewarded() => AdRewarded = null;

    public void OnButtonClicked()
    {
        Clicked?.Invoke();
        if (!CanShowAd) return;
        // Without a tag a free use could not be remembered (it would stay free for good): ask for the tag first.
        if (From.Length == 0)
        {
            Log.Error("You forgot to pass From info");
            return;
        }
        if (IsFirstUseFree && !IsFreeUseSpent)
        {
            AdRewarded?.Invoke();
            Prefs.SetInt(From, 0);
            return;
        }
        AdsManager.IsRewardedWatched = true;
        if (CorvaneWrapper.ShowRewardedAd(From)) return;
        Verfices.TryRequest<IQuickInfo>()?.ShowInfo(L10n.t[L10nKeys.NoVideoAvailable]);
        AdsManager.IsRewardedWatched = false;
    }

    /// <summary>A video's outcome; only outcomes for this button's placement count.</summary>
    public void OnRewardedAdWatched(string unitId, string from, AdResult result)
    {
        if (from != From) return;
        if (result == AdResult.REWARD) AdRewarded?.Invoke();
        else AdFailed?.Invoke();
    }
}
