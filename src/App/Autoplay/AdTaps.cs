using App.Scenes;
using Corvane.Loomwire.Ads.StandIns;
using Engine;
using Engine.UI;
using Veltro.Controllers;
using Veltro.Services;

namespace App.Autoplay;

/// <summary>
/// The bot's part for the ads, through the pointer only: it accepts the consent dialog, closes an
/// interstitial once its close button shows, and watches a rewarded video to its end before closing
/// it, so soak runs go through the whole ad path. While any of them is up the bot does nothing else.
/// On every second bonus panel it takes the rewarded "collect more" when a video is there (a little
/// before the meta-game part would take the plain collect), so runs see both ways to collect. In the ads demo it also tours the formats: the rewarded button, the free gift and then its video,
/// the interstitial once the gap allows it, and the banner off and on again.
/// </summary>
public static class AdTaps
{
    private sealed class State
    {
        public bool Down;
        public System.Numerics.Vector2 At;
        public int Taps;
        public int TourStep;
        public float NextTourAt = 1f;
        public BonusPanelBase? Bonus;
        public float BonusSeenAt;
        public bool BonusTapped;
        public int BonusPanels;
    }

    /// <summary>How long a bonus panel is read before its rewarded button is taken; the plain collect waits longer.</summary>
    public const float BonusReadingTime = 0.8f;

    private static State S => EngineContext.Current.GetOrCreate(static _ => new State());

    /// <summary>Taps made so far in this run.</summary>
    public static int Taps => S.Taps;

    /// <summary>Whether an ad or the consent dialog covers the game now.</summary>
    public static bool AdOnScreen =>
        EngineContext.HasCurrent && EngineContext.Current.TryGet<MediationSdk>() is { } sdk && (sdk.ShowingFormat != null || sdk.IsConsentDialogShowing);

    /// <summary>
    /// Drives the pointer while an ad or the consent dialog covers the game (or the demo's tour has
    /// a button to press); true when it did, and the bot then leaves the pointer alone this frame.
    /// A drag held by the bot is let go first.
    /// </summary>
    public static bool Drive(InputState input, ref bool dragging)
    {
        if (!EngineContext.HasCurrent) return false;
        var s = S;
        if (s.Down)
        {
            // Let go where it pressed: a window's own pointer may be elsewhere, and a release outside is no click.
            input.PointerPosition = s.At;
            input.PointerHeld = false;
            s.Down = false;
            return true;
        }
        var target = AdTarget(out var what) ?? BonusTarget(s, ref what) ?? TourTarget(s, out what);
        if (target == null)
        {
            if (!AdOnScreen) return false;
            input.PointerHeld = false;
            dragging = false;
            return true;
        }
        if (dragging)
        {
            input.PointerHeld = false;
            dragging = false;
            return true;
        }
        s.At = target.RectTransform.ScreenRect.Center;
        input.PointerPosition = s.At;
        input.PointerHeld = true;
        s.Down = true;
        s.Taps++;
        Log.Info($"autoplay: taps {what}");
        return true;
    }

    /// <summary>The button to tap on the ad or dialog on screen, or null (also while a video still plays).</summary>
    private static Button? AdTarget(out string what)
    {
        what = "";
        var sdk = EngineContext.Current.TryGet<MediationSdk>();
        var overlay = sdk?.Overlay;
        if (sdk == null || overlay == null) return null;
        if (sdk.IsConsentDialogShowing && overlay.AcceptButton is { } accept)
        {
            what = "Accept on the consent dialog";
            return accept;
        }
        if (sdk.ShowingFormat is not { } format || !sdk.CanClose) return null;
        if (format == MediationAdFormat.Rewarded && !sdk.IsVideoFinished) return null;
        what = format == MediationAdFormat.Rewarded ? "close after the whole video" : "close on the interstitial";
        return overlay.CloseButton;
    }

    /// <summary>The rewarded button of the bonus panel on screen, once read, when a video is ready; once per second opening.</summary>
    private static Button? BonusTarget(State s, ref string what)
    {
        BonusPanelBase? panel = Verfices.TryRequest<LevelUpBonusUIController>() is { IsUIActive: true } levelUp ? levelUp
            : Verfices.TryRequest<BonusUIController>() is { IsUIActive: true } whileAway ? whileAway
            : null;
        if (panel == null || AdOnScreen)
        {
            if (panel == null) s.Bonus = null;
            return null;
        }
        var now = Time.UnscaledTime;
        if (!ReferenceEquals(s.Bonus, panel))
        {
            s.Bonus = panel;
            s.BonusSeenAt = now;
            // The first, third, … opening is left to the plain collect.
            s.BonusTapped = s.BonusPanels++ % 2 == 0;
        }
        if (s.BonusTapped || now - s.BonusSeenAt < BonusReadingTime || !LW_AdUtility.HasRewardedVideo()) return null;
        if (panel.collectMultipliedButton?.Button is not { } button || !button.IsInteractable()) return null;
        s.BonusTapped = true;
        what = $"{button.GameObject.Name} for a video ({panel.GetType().Name})";
        return button;
    }

    private static Button? TourTarget(State s, out string what)
    {
        what = "";
        if (AdOnScreen) return null;
        // Looked for in the demo's own scene only: a search of the whole shop every frame was a third of a busy frame.
        var panel = EngineContext.Current.Scenes.GetSceneByName(AdsDemoScene.StageName)?.FindComponent<AdsDemoPanel>();
        var now = Time.UnscaledTime;
        if (panel == null || now < s.NextTourAt) return null;
        Button? next = null;
        switch (s.TourStep)
        {
            case 0 when LW_AdUtility.HasRewardedVideo():
                (next, what) = (panel.Rewarded?.Button, "the rewarded button");
                break;
            case 1:
                (next, what) = (panel.Gift?.Button, "the free gift");
                break;
            case 2 when LW_AdUtility.HasRewardedVideo():
                (next, what) = (panel.Gift?.Button, "the gift again, for a video");
                break;
            case 3 when LW_AdUtility.IsInterstitialReady() && !Corvane.Loomwire.Loomwire.AdManager.IsInInterstitialShowGap:
                (next, what) = (panel.Interstitial, "the interstitial button");
                break;
            case 4:
                (next, what) = (panel.BannerToggle, "the banner off");
                break;
            case 5:
                (next, what) = (panel.BannerToggle, "the banner on");
                break;
        }
        if (next == null) return null;
        s.TourStep++;
        s.NextTourAt = now + 2f;
        return next;
    }
}
