using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Controllers;
using Veltro.HowToPlay;
using Veltro.Services;
using Veltro.Wrappers.Corvane;

namespace App.Autoplay;

/// <summary>
/// The bot's side-reward goal: now and then it taps an offer in the list or a bubble floating
/// by, reads the panel that opens and presses its collect button; when that asks for a video
/// it watches it (the ads part closes it at its end); when no video comes (the "no video"
/// notice) it closes the panel with its close button and leaves offers of that kind alone for a
/// while, as a player would. It asks for no video while none is ready, nor in a first session
/// before that session's first interstitial had its turn: a video just watched holds the
/// interstitial back, and runs should meet both. Free uses are taken as they come; a video,
/// like a player who likes a reward but not the ads, at most once in
/// <see cref="BoostVideoEvery"/> for an earning boost and once in <see cref="OtherVideoEvery"/>
/// for anything else (a cash bubble). Like the rest of the bot it only taps.
/// </summary>
public static class SideRewardTaps
{
    /// <summary>How long the bot looks at the panel before it taps (a player reads first).</summary>
    public const float ReadingTime = 1.2f;

    /// <summary>The bot pops a bubble at most this often, so the shop is played in between.</summary>
    public const float OfferEvery = 60f;

    /// <summary>Seconds of play from one video watched for an earning boost to the next, at least.</summary>
    public const float BoostVideoEvery = 1800f;

    /// <summary>Seconds of play from one video watched for another kind of reward (a cash bubble) to the next of that kind, at least.</summary>
    public const float OtherVideoEvery = 600f;

    /// <summary>The kind of reward whose videos come <see cref="BoostVideoEvery"/>.</summary>
    public const string BoostKind = "EarningMultiplier";

    /// <summary>Seconds between two offers taken from the list (they come far less often than bubbles).</summary>
    public const float ListOfferEvery = 3f;

    /// <summary>Seconds between two looks for an offer.</summary>
    public const float LookEvery = 0.25f;

    /// <summary>Seconds the bot leaves a kind of offer alone after it found no video for it.</summary>
    public const float NoVideoBackoff = 300f;

    /// <summary>Seconds the bot looks at the "no video" notice before it closes the panel.</summary>
    public const float NoticeTime = 0.8f;

    /// <summary>Seconds after the collect tap with the panel still open, no video and no notice, before the bot closes it.</summary>
    public const float Patience = 10f;

    private sealed class State
    {
        public int Step;
        public Vector2 At;
        public float Reading;
        public bool Read;
        public bool Pressed;
        public float Waited;
        public float SinceOffer = OfferEvery;
        public float Clock;
        public float NextLook;
        public string Kind = "";
        public readonly Dictionary<string, float> NotBefore = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> LastVideoAt = new(StringComparer.Ordinal);

        // Looked at every few frames: an offer's kind and its video key are worked out once.
        public readonly Dictionary<string, string> Kinds = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> VideoKeys = new(StringComparer.Ordinal);
    }

    private static State S => EngineContext.Current.GetOrCreate(static _ => new State());

    /// <summary>
    /// Drives the pointer while a side reward wants a tap; false when it wants none.
    /// <paramref name="dragging"/> is the bot's joystick hold, let go first.
    /// </summary>
    public static bool Drive(InputState input, float dt, ref bool dragging)
    {
        var s = S;
        if (s.Step > 0) return Tap(input, s);
        var ui = Verfices.TryRequest<SideRewardUIController>();
        if (ui == null || ui.IsDestroyed) return false;
        s.SinceOffer += dt;
        s.Clock += dt;
        if (ui.IsUIActive) return Answer(input, dt, ref dragging, ui, s);
        s.Read = false;
        s.Pressed = false;
        if (s.SinceOffer < ListOfferEvery || Verfices.TryRequest<IPanelStacker>() is { IsThereActivePanel: true }) return false;
        if (Verfices.TryRequest<TutorialSaveManagerBase>() is { TutorialPlayActive: true }) return false;
        // Someone else's tap is under way.
        if (input.PointerHeld && !dragging) return false;
        if (s.Clock < s.NextLook) return false;
        var offer = Offer(ui, s);
        if (offer == null)
        {
            s.NextLook = s.Clock + LookEvery;
            return false;
        }
        if (dragging)
        {
            input.PointerHeld = false;
            dragging = false;
            return true;
        }
        s.SinceOffer = 0f;
        s.Kind = offer.Value.Kind;
        Log.Info($"autoplay: taps a side reward ({offer.Value.Kind}) at frame {Time.FrameCount}");
        return StartTap(input, s, offer.Value.At);
    }

    private static bool Answer(InputState input, float dt, ref bool dragging, SideRewardUIController ui, State s)
    {
        if (dragging)
        {
            input.PointerHeld = false;
            dragging = false;
            return true;
        }
        if (!s.Read)
        {
            s.Read = true;
            s.Reading = ReadingTime;
        }
        if (s.Reading > 0f)
        {
            s.Reading -= dt;
            return true;
        }
        var card = ui.SideRewardInfoPanelContainer;
        if (!s.Pressed)
        {
            var start = card?.BtnAds?.Button;
            if (start == null || !start.IsInteractable()) return true;
            s.Pressed = true;
            s.Waited = 0f;
            if (NeedsVideo(s.Kind, s)) s.LastVideoAt[s.Kind] = s.Clock;
            Log.Info("autoplay: taps " + start.GameObject.Name + " (SideRewardUIController)");
            return StartTap(input, s, start.RectTransform.ScreenRect.Center);
        }
        // A video plays over the game meanwhile; with none to show, the panel stays and the bot closes it.
        s.Waited += dt;
        if (AdTaps.AdOnScreen)
        {
            s.Waited = 0f;
            return true;
        }
        var noVideo = Verfices.TryRequest<QuickInfoController>() is { IsUIActive: true };
        if (noVideo ? s.Waited < NoticeTime : s.Waited < Patience) return true;
        s.NotBefore[s.Kind] = s.Clock + NoVideoBackoff;
        var close = card?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == "Close");
        if (close == null || !close.IsInteractable()) return true;
        s.Pressed = false;
        s.Read = false;
        Log.Info("autoplay: closes the side reward panel");
        return StartTap(input, s, close.RectTransform.ScreenRect.Center);
    }

    /// <summary>Where to tap for an offer and its kind: a button resting in the list, else a bubble well inside the screen.</summary>
    private static (Vector2 At, string Kind)? Offer(SideRewardUIController ui, State s)
    {
        foreach (var (id, button) in ui.Buttons)
        {
            var b = button.RewardButton;
            if (b == null || !b.IsInteractable() || button.AnimatedRect == null || button.AnimatedRect.AnchoredPosition.LengthSquared() > 1f) continue;
            if (Wanted(id, s) is { } kind) return (b.RectTransform.ScreenRect.Center, kind);
        }
        var (width, height) = (Screen.Width, Screen.Height);
        if (s.SinceOffer < OfferEvery) return null;
        foreach (var (id, go) in ui.Bubbles)
        {
            var bubble = go.GetComponent<FloatingSideRewardController>();
            if (bubble is not { IsFloating: true } || bubble.Button is not { } b || !b.IsInteractable()) continue;
            var middle = bubble.Rect.ScreenRect.Center;
            var inside = middle.X > width * 0.15f && middle.X < width * 0.85f && middle.Y > height * 0.2f && middle.Y < height * 0.85f;
            if (inside && Wanted(id, s) is { } kind) return (middle, kind);
        }
        return null;
    }

    // The offer's kind (its id up to the "-"), unless the bot leaves that kind alone for now.
    private static string? Wanted(string id, State s)
    {
        if (!s.Kinds.TryGetValue(id, out var kind))
        {
            var dash = id.IndexOf('-', StringComparison.Ordinal);
            s.Kinds[id] = kind = dash < 0 ? id : id[..dash];
        }
        if (s.NotBefore.TryGetValue(kind, out var until) && s.Clock < until) return null;
        return NeedsVideo(kind, s) && !VideoWelcome(kind, s) ? null : kind;
    }

    // Both free collections of the kind are spent: the panel's own and the video button's first.
    private static bool NeedsVideo(string kind, State s)
    {
        if (!s.VideoKeys.TryGetValue(kind, out var key)) s.VideoKeys[kind] = key = "rewarded_" + kind;
        return Prefs.HasKey(key) && Prefs.HasKey(kind);
    }

    private static bool VideoWelcome(string kind, State s)
    {
        var every = kind == BoostKind ? BoostVideoEvery : OtherVideoEvery;
        if (s.LastVideoAt.TryGetValue(kind, out var at) && s.Clock - at < every) return false;
        if (!CorvaneWrapper.HasRewardedVideo()) return false;
        var firstSession = Verfices.TryRequest<IFirstSession>() is { IsFirstSessionEnded: false };
        return !firstSession || Verfices.TryRequest<InterstitialsManager>() is not { IsFirstAdShown: false };
    }

    private static bool StartTap(InputState input, State s, Vector2 at)
    {
        s.At = at;
        s.Step = 1;
        return Tap(input, s);
    }

    private static bool Tap(InputState input, State s)
    {
        input.PointerPosition = s.At;
        input.PointerHeld = s.Step == 1;
        if (s.Step++ >= 2) s.Step = 0;
        return true;
    }
}
