using Corvane.Loomwire.Ads.StandIns;
using Engine;
using Engine.UI;

namespace App.Autoplay;

/// <summary>
/// The bot's part for the ads, through the pointer only: it accepts the consent dialog, closes an
/// interstitial once its close button shows, and watches a rewarded video to its end before closing
/// it, so soak runs go through the whole ad path. While any of them is up the bot does nothing else.
/// </summary>
public static class AdTaps
{
    private sealed class State
    {
        public bool Down;
        public int Taps;
    }

    /// <summary>Taps made so far in this run, for the log and tests.</summary>
    public static int Taps => EngineContext.Current.GetOrCreate(static _ => new State()).Taps;

    /// <summary>
    /// Drives the pointer while an ad or the consent dialog covers the game; true when it did (the
    /// bot then leaves the pointer alone this frame). A drag held by the bot is let go first.
    /// </summary>
    public static bool Drive(InputState input, ref bool dragging)
    {
        if (!EngineContext.HasCurrent) return false;
        var target = Target(out var what);
        var s = EngineContext.Current.GetOrCreate(static _ => new State());
        if (target == null && !s.Down) return false;
        if (dragging || s.Down)
        {
            input.PointerHeld = false;
            dragging = false;
            s.Down = false;
            return true;
        }
        if (target == null) return false;
        input.PointerPosition = target.RectTransform.ScreenRect.Center;
        input.PointerHeld = true;
        s.Down = true;
        s.Taps++;
        Log.Info($"autoplay: taps {what}");
        return true;
    }

    /// <summary>The button to tap now, or null while there is nothing to tap (also while a video still plays).</summary>
    private static Button? Target(out string what)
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

    /// <summary>Whether an ad or the consent dialog covers the game now.</summary>
    public static bool AdOnScreen =>
        EngineContext.HasCurrent && EngineContext.Current.TryGet<MediationSdk>() is { } sdk && (sdk.ShowingFormat != null || sdk.IsConsentDialogShowing);
}
