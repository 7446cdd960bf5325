using Engine;
using Veltro.HowToPlay;
using Veltro.Wrappers.Corvane;

namespace Veltro.Services;

/// <summary>
/// Paces the game's interstitials. Nothing happens before the first lesson ("MainTutorial") is
/// done. In the first session the one interstitial of the run is asked for after two minutes of
/// play; after any interstitial that was ready, and after any rewarded video, a two-minute
/// cool-down runs before <see cref="Try2ShowInterstitialAd"/> asks again. No interstitial is asked
/// for while a guided step is on screen. Play time is the engine's unscaled frame time while the
/// application is in front, so neither time away nor an ad covering the game counts.
/// </summary>
public sealed class InterstitialsManager : Component, IService
{
    /// <summary>Seconds of play before the first session's interstitial.</summary>
    public const float FirstWaitTime = 120f;

    private sealed class State
    {
        public float WaitingTimeForInterstitial = 120f;
    }

    private IFirstSession? game;
    private TutorialSaveManagerBase? tutorialSaveManager;
    private float remainingTimeForInterstitial;
    private bool isFirstAdShown;
    private bool canShowInterstitials;
    private bool isAdsRemoved;
    private float currWaitingTimeForFirstAd;
    private bool subscribed;

    /// <summary>The cool-down between interstitials, seconds (120).</summary>
    public static float WaitingTimeForInterstitial
    {
        get => EngineContext.Current.GetOrCreate(static _ => new State()).WaitingTimeForInterstitial;
        set => EngineContext.Current.GetOrCreate(static _ => new State()).WaitingTimeForInterstitial = value;
    }

    public float RemainingTimeForInterstitial => remainingTimeForInterstitial;

    /// <summary>The first session's interstitial has been asked for (whether or not one was ready).</summary>
    public bool IsFirstAdShown => isFirstAdShown;

    public bool CanShowInterstitials => canShowInterstitials;

    public float CurrWaitingTimeForFirstAd => currWaitingTimeForFirstAd;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void Start()
    {
        game = Verfices.TryRequest<IFirstSession>();
        tutorialSaveManager = Verfices.TryRequest<TutorialSaveManagerBase>();
        ResetInterstitial();
        subscribed = true;
        CorvaneWrapper.RewardedAdWatched += OnRewardedVideoRewarded;
    }

    protected override void OnDestroy()
    {
        if (subscribed) CorvaneWrapper.RewardedAdWatched -= OnRewardedVideoRewarded;
        if (Verfices.HasRegistered(this)) Verfices.Unregister(this);
    }

    protected override void Update()
    {
        if (tutorialSaveManager == null || !tutorialSaveManager.IsTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey)) return;
        // Play time on the engine's clock; nothing counts while the application is away (or an ad covers it).
        var dt = Application.IsPaused ? 0f : Time.UnscaledDeltaTime;
        if (game is { IsFirstSessionEnded: false } && !isFirstAdShown)
        {
            currWaitingTimeForFirstAd += dt;
            // Asked for once the guided step on screen (if any) is over: an ad must not cover a lesson.
            if (currWaitingTimeForFirstAd > FirstWaitTime && !tutorialSaveManager.TutorialPlayActive)
            {
                if (!isAdsRemoved && CorvaneWrapper.ShowInterstitialAd("")) ResetInterstitial();
                isFirstAdShown = true;
            }
        }
        if (!canShowInterstitials)
        {
            remainingTimeForInterstitial -= dt;
            if (remainingTimeForInterstitial < 0f) canShowInterstitials = true;
        }
    }

    /// <summary>Asks for an interstitial when the cool-down is over and no lesson is on screen; true when one was ready.</summary>
    public bool Try2ShowInterstitialAd()
    {
        if (isAdsRemoved || !canShowInterstitials || tutorialSaveManager is { TutorialPlayActive: true }) return false;
        if (!CorvaneWrapper.ShowInterstitialAd("")) return false;
        ResetInterstitial();
        return true;
    }

    public void ResetInterstitial()
    {
        canShowInterstitials = false;
        remainingTimeForInterstitial = WaitingTimeForInterstitial;
    }

    public void RemoveInterstitialAds() => isAdsRemoved = true;

    /// <summary>Any rewarded video's outcome starts the cool-down again.</summary>
    public void OnRewardedVideoRewarded(string unitId, string from, AdResult result) => ResetInterstitial();
}
