using Engine;
using Engine.Tweening;
using Engine.UI;
using Veltro.HowToPlay;
using Veltro.Wrappers.Corvane;

namespace Veltro.Services;

/// <summary>
/// Asks for the banner once the first lesson ("MainTutorial") is done, at once when it already is,
/// and makes room for it: the main interface (<see cref="Content"/>) keeps its bottom
/// <see cref="BannerHeight"/> canvas units free while the banner place is active.
/// </summary>
public sealed class BannerHelper : Component, IService
{
    /// <summary>The banner's height at the 1080-wide reference.</summary>
    public const float BannerHeight = 145f;

    private sealed class State
    {
        public bool IsAdsRemoved;
    }

    private TutorialSaveManagerBase? tutorialSaveManager;
    private bool waitingForTutorial;
    private int tween = -1;

    /// <summary>The rectangle of the main interface whose bottom inset makes room for the banner (scene value).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>Seconds the inset takes to slide (scene value).</summary>
    public float AnimationTime { get; set; } = 0.3f;

    /// <summary>Never set in this game.</summary>
    public static bool IsAdsRemoved
    {
        get => EngineContext.Current.GetOrCreate(static _ => new State()).IsAdsRemoved;
        set => EngineContext.Current.GetOrCreate(static _ => new State()).IsAdsRemoved = value;
    }

    public bool IsActive { get; private set; }

    /// <summary>Raised after every <see cref="SetActivateBannerPlace"/>, changed or not.</summary>
    public event Action? ActiveStateChanged;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void Start()
    {
        tutorialSaveManager = Verfices.TryRequest<TutorialSaveManagerBase>();
        if (tutorialSaveManager == null) return; // no lessons in this scene: the banner waits to be asked for
        if (tutorialSaveManager.IsTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey))
        {
            TryToCreateBanner();
            return;
        }
        waitingForTutorial = true;
        tutorialSaveManager.TutorialCompleted += OnTutorialCompleted;
    }

    protected override void OnDestroy()
    {
        if (waitingForTutorial && tutorialSaveManager != null) tutorialSaveManager.TutorialCompleted -= OnTutorialCompleted;
        if (tween >= 0) Tweens.Cancel(tween);
        if (Verfices.HasRegistered(this)) Verfices.Unregister(this);
    }

    public void OnTutorialCompleted(string tutorialKey)
    {
        if (tutorialKey != TutorialSaveManagerBase.MainTutorialKey) return;
        waitingForTutorial = false;
        if (tutorialSaveManager != null) tutorialSaveManager.TutorialCompleted -= OnTutorialCompleted;
        TryToCreateBanner();
    }

    public void TryToCreateBanner()
    {
        if (IsAdsRemoved) return;
        CorvaneWrapper.TryToCreateBanner();
        SetActivateBannerPlace(true, true);
    }

    /// <summary>
    /// Turning the place on sets the inset to <see cref="BannerHeight"/> at once (sliding it up from 0
    /// when animating); turning it off does the reverse; no change leaves the inset alone. Either way
    /// <see cref="IsActive"/> takes the value and <see cref="ActiveStateChanged"/> is raised.
    /// </summary>
    public void SetActivateBannerPlace(bool activate, bool alsoAnimate)
    {
        if (activate != IsActive && Content != null)
        {
            var from = activate ? 0f : BannerHeight;
            var to = activate ? BannerHeight : 0f;
            if (tween >= 0) Tweens.Cancel(tween);
            tween = -1;
            SetInset(to);
            if (alsoAnimate && AnimationTime > 0f)
            {
                var content = Content;
                SetInset(from);
                tween = Tweens.Value(content, from, to, AnimationTime, SetInset).SetIgnoreTimeScale().Id;
            }
        }
        IsActive = activate;
        ActiveStateChanged?.Invoke();
    }

    /// <summary>The banner place's height on the safe area: none on the desktop.</summary>
    public float GetSafetyHeight() => 0f;

    /// <summary>The bottom inset of <see cref="Content"/> now.</summary>
    public float Inset => Content?.OffsetMin.Y ?? 0f;

    private void SetInset(float inset)
    {
        if (Content is not { IsDestroyed: false } c) return;
        c.OffsetMin = new System.Numerics.Vector2(c.OffsetMin.X, inset);
    }
}
