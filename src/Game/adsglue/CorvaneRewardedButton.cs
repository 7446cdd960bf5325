using Engine;
using Engine.UI;
using Veltro.Controllers;
using Veltro.Services;
using Veltro.Services.Localization;

namespace Veltro.Wrappers.Corvane;

/// <summary>How a rewarded or interstitial video ended.</summary>
public enum AdResult
{
    NONE = 0,
    CLOSE = 1,
    ERROR = 2,
    REWARD = 3,
}

/// <summary>
/// The one button through which a rewarded video is asked for. Its placement (<see cref="From"/>)
/// goes with the request, and a result for that placement raises <see cref="AdRewarded"/> or
/// <see cref="AdFailed"/>. A placement may give its first use free.
/// </summary>
/// <remarks>
/// Until the ad manager is in, no video is ever ready: a click shows the "no video" notice and
/// no result follows. Results arrive through <see cref="OnRewardedAdWatched"/>.
/// </remarks>
public sealed class CorvaneRewardedButton : Component
{
    public Button? button;
    public Text? rewardText;
    public Text? freeText;
    public GameObject? adGroup;

    private bool hooked;

    public string From { get; set; } = "";

    public bool CanShowAd { get; set; } = true;

    public bool IsFirstUseFree { get; set; }

    public Button? Button => button ??= GetComponent<Button>();

    public event Action? Clicked;

    public event Action? AdRewarded;

    public event Action? AdFailed;

    protected override void Start() => Hook();

    private void Hook()
    {
        if (hooked || Button == null) return;
        hooked = true;
        Button.OnClick.RemoveAllListeners();
        Button.OnClick.AddListener(OnButtonClicked);
    }

    /// <summary>Sets the placement, the free first use and the label, and the look that goes with them.</summary>
    public void Setup(string from, bool isFirstUseFree, string rewardButtonInfo)
    {
        Hook();
        From = from ?? "";
        IsFirstUseFree = isFirstUseFree;
        if (rewardText != null) rewardText.Value = rewardButtonInfo ?? "";
        SetupRewardedUI();
        if (isFirstUseFree && !Prefs.HasKey(From)) SetupFreeUsageUI();
    }

    public void SetupRewardedUI()
    {
        freeText?.GameObject.SetActive(false);
        adGroup?.SetActive(true);
        if (rewardText != null) rewardText.GameObject.SetActive(true);
        else Log.Error("Rewarded text is not assigned!");
    }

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
        if (IsFirstUseFree && !Prefs.HasKey(From))
        {
            AdRewarded?.Invoke();
            Prefs.SetInt(From, 0);
            return;
        }
        if (From.Length == 0)
        {
            Log.Error("You forgot to pass From info");
            return;
        }
        if (!ShowRewardedAd(From)) Verfices.TryRequest<IQuickInfo>()?.ShowInfo(L10n.t[L10nKeys.NoVideoAvailable]);
    }

    /// <summary>A video's outcome; only results for this button's placement count.</summary>
    public void OnRewardedAdWatched(string unitId, string from, AdResult result)
    {
        if (from != From) return;
        if (result == AdResult.REWARD) AdRewarded?.Invoke();
        else AdFailed?.Invoke();
    }

    // No video is ready until the ad manager answers here.
    private static bool ShowRewardedAd(string from) => false;
}
