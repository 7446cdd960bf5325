/*
 * Builds the ad views from code as children of one canvas and removes them again. Build has to run
 * before a Show method, because it creates that canvas and stores the owner that receives taps.
 * Showing a banner, a full-screen ad or the consent dialog first removes the earlier one of its
 * kind, so at most one of each is held. Child order does the layering: consent over the
 * full-screen ad, and that over the banner. No clock runs here: UpdateFullScreen redraws from the
 * elapsed time it is given, and a tap only reports, leaving the view up until a Hide call or a
 * replacement.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using static Corvane.Loomwire.Production.StandIns.StandInUi;

namespace Corvane.Loomwire.Ads.StandIns;

/// <summary>
/// What the mediation stand-in draws over the game, on a canvas above every other: the banner strip
/// at the bottom, the full-screen interstitial card (a house ad labelled "Ad" with its close button
/// behind a countdown), the rewarded "video" with its progress bar, and the consent dialog. It only
/// draws and hands the viewer's taps to <see cref="MediationSdk"/>, which keeps the state and times.
/// </summary>
public sealed class MediationOverlay : Component
{
    /// <summary>
    /// Canvases with a higher sorting order draw on top, so a game canvas has to stay below this
    /// number to be covered by the ads.
    /// </summary>
    public const int SortingOrder = 30000;

    private static readonly Color Night = new(0.06f, 0.08f, 0.13f, 0.97f);
    private static readonly Color Gold = new(0.99f, 0.78f, 0.22f);
    private static readonly Color Ink = new(0.13f, 0.15f, 0.22f);
    private static readonly Color Soft = new(0.42f, 0.46f, 0.56f);
    private static readonly Color Green = new(0.22f, 0.72f, 0.40f);

    /// <summary>
    /// Null until Build runs; the tap handlers read it when clicked and do nothing while it is
    /// null.
    /// </summary>
    private MediationSdk? sdk;
    /// <summary>
    /// Parent of the three views. The Show methods use it without a null check, so Build must have
    /// set it.
    /// </summary>
    private RectTransform? root;
    private GameObject? bannerStrip;
    private GameObject? fullScreen;
    private GameObject? consent;
    /// <summary>
    /// This and the fields down to the end card belong to the current full-screen ad. An
    /// interstitial leaves the progress, countdown and end card null, which is why UpdateFullScreen
    /// tests them.
    /// </summary>
    private Button? closeButton;
    private Text? closeText;
    private Image? closeBack;
    private Image? progressFill;
    private Text? countdown;
    private GameObject? endCard;
    /// <summary>
    /// Pictures that UpdateFullScreen moves, each with its resting position and a phase. A phase of
    /// zero or more sways and hops, shifted by that amount; a negative one selects the straight
    /// bounce.
    /// </summary>
    private readonly List<(RectTransform Rect, Vector2 Home, float Phase)> movers = new();

    /// <summary>The close button of the full-screen ad on screen; null while none shows.</summary>
    public Button? CloseButton => fullScreen is { IsDestroyed: false } ? closeButton : null;

    /// <summary>The consent dialog's buttons while it shows.</summary>
    public Button? AcceptButton { get; private set; }

    /// <summary>
    /// Set by ShowConsent and cleared by HideConsent together with the accept button.
    /// </summary>
    public Button? DeclineButton { get; private set; }

    /// <summary>The banner strip while it shows.</summary>
    public RectTransform? Banner => bannerStrip is { IsDestroyed: false } b ? b.GetComponent<RectTransform>() : null;

    /// <summary>
    /// Puts the canvas on this component's own game object and keeps its rect as the parent for
    /// later views. Call it once, before a Show method.
    /// </summary>
    internal void Build(MediationSdk owner)
    {
        sdk = owner;
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        // Halfway between matching width and matching height, so both dimensions weigh equally
        // when the layout scales.
        canvas.MatchWidthOrHeight = 0.5f;
        root = canvas.RectTransform;
    }

    // ---- banner ----

    internal void ShowBanner(HouseAd ad, Color background, float height, bool top)
    {
        // The strip is rebuilt on each call, so a changed ad, colour, height or edge needs no
        // update path.
        if (bannerStrip is { IsDestroyed: false }) Destroy(bannerStrip);
        var strip = Box("Banner", root!.Transform, background);
        var rt = strip.RectTransform;
        // Anchors and pivot share the same vertical value, 1 for top and 0 for bottom, so the
        // strip touches that edge and extends inwards by its height. The anchors span the full
        // width, hence the zero width in the size delta.
        rt.AnchorMin = new Vector2(0f, top ? 1f : 0f);
        rt.AnchorMax = new Vector2(1f, top ? 1f : 0f);
        rt.Pivot = new Vector2(0.5f, top ? 1f : 0f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0f, height);
        var tap = strip.GameObject.AddComponent<Button>();
        tap.TargetGraphic = strip;
        // No shrinking on press and white tints, so the strip keeps its own background colour and
        // doesn't react like a game button.
        tap.PressedScale = 1f;
        tap.NormalColor = Color.White;
        tap.HighlightedColor = Color.White;
        tap.OnClick.AddListener(() => sdk?.TapBanner());

        var inner = Box("Creative", strip.Transform, Tint(ad), 22f);
        // Lets taps on the creative through to the strip, whose button reports them.
        inner.RaycastTarget = false;
        inner.RectTransform.AnchorMin = Vector2.Zero;
        inner.RectTransform.AnchorMax = Vector2.One;
        inner.RectTransform.OffsetMin = new Vector2(16f, 12f);
        inner.RectTransform.OffsetMax = new Vector2(-16f, -12f);
        // The insets leave the creative 24 units shorter than the strip, and the icon is 34
        // shorter, so it keeps 5 units free above and below.
        var icon = Sprite("Icon", inner.Transform, ad.Image, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(height - 34f, height - 34f));
        // Placed a second time because Sprite centres the picture on its position; here its left
        // edge belongs at 20. It then ends at height - 14, which leaves 24 units before the texts
        // at height + 10.
        icon?.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(height - 34f, height - 34f));
        var title = Label("Title", inner.Transform, ad.Title, 44f, Color.White, TextAnchor.MiddleLeft);
        title.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(height + 10f, 16f), new Vector2(600f, 56f));
        var line = Label("Text", inner.Transform, ad.Text, 30f, new Color(1f, 1f, 1f, 0.85f), TextAnchor.MiddleLeft, bold: false);
        line.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(height + 10f, -28f), new Vector2(620f, 44f));
        var cta = Box("Play", inner.Transform, Gold, 40f);
        cta.RaycastTarget = false;
        cta.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(200f, 84f));
        Label("Label", cta.Transform, "PLAY", 38f, Ink).RectTransform.FillParent();
        AdBadge(strip.Transform, new Vector2(0f, 1f), new Vector2(0f, 0f), new Vector2(60f, 34f), 24f);
        bannerStrip = strip.GameObject;
        // Full-screen cards and the dialog stay over the strip.
        fullScreen?.Transform.SetAsLastSibling();
        // Must come after the full-screen ad is raised, so that the dialog ends up on top of both.
        consent?.Transform.SetAsLastSibling();
    }

    internal void HideBanner()
    {
        if (bannerStrip is { IsDestroyed: false }) Destroy(bannerStrip);
        bannerStrip = null;
    }

    // ---- full-screen ----

    internal void ShowInterstitial(HouseAd ad)
    {
        // Has to come first: it clears the previous ad's fields and movers, which the lines below
        // fill again.
        var screen = NewFullScreen(Night);
        var card = Box("Card", screen.Transform, Tint(ad), 56f);
        card.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -20f), new Vector2(920f, 1380f));
        var disc = Box("Disc", card.Transform, new Color(1f, 1f, 1f, 0.95f), 260f);
        disc.RaycastTarget = false;
        disc.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(0f, -360f), new Vector2(520f, 520f));
        var icon = Sprite("Image", disc.Transform, ad.Image, new Vector2(0.5f), Vector2.Zero, new Vector2(380f, 380f));
        // A missing image gives null, and the card then shows without a picture and without
        // motion.
        if (icon != null) movers.Add((icon.RectTransform, Vector2.Zero, 0f));
        var title = Label("Title", card.Transform, ad.Title, 80f, Color.White);
        title.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -120f), new Vector2(820f, 110f));
        var text = Label("Text", card.Transform, ad.Text, 50f, new Color(1f, 1f, 1f, 0.9f), TextAnchor.UpperCenter, bold: false);
        text.Wrap = true;
        text.BestFit = false;
        text.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(780f, 240f));
        var cta = ColorButton("Play", card.Transform, Gold, 70f);
        cta.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(600f, 150f));
        Label("Label", cta.Transform, "PLAY NOW", 58f, Ink).RectTransform.FillParent();
        // Only this button reports an ad tap; the card around it has no click handler.
        cta.OnClick.AddListener(() => sdk?.TapAd());
        AdBadge(screen.Transform, new Vector2(0f, 1f), new Vector2(40f, -56f), new Vector2(110f, 64f), 40f);
        // Built last so that it draws over the card. It starts blank and locked until
        // UpdateFullScreen supplies the countdown.
        BuildClose(screen.Transform, countdownFirst: true);
    }

    internal void ShowRewarded(HouseAd ad)
    {
        var screen = NewFullScreen(new Color(0f, 0f, 0f, 1f));
        // The "video": a little shop scene that moves while it plays.
        var frame = Box("Video", screen.Transform, Tint(ad));
        frame.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(1080f, 1260f));
        var floor = Box("Floor", frame.Transform, new Color(0.98f, 0.86f, 0.62f));
        floor.RaycastTarget = false;
        floor.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1080f, 380f));
        var shelf = Box("Shelf", frame.Transform, new Color(0.55f, 0.36f, 0.22f), 16f);
        shelf.RaycastTarget = false;
        shelf.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 380f), new Vector2(860f, 36f));
        string[] goods = ["Images/Items/Book", "Images/Items/Toy", "Images/Items/DVD", "Images/Items/Dollar"];
        for (var i = 0; i < goods.Length; i++)
        {
            // Four pictures 220 apart, at x = -330, -110, 110 and 330, centred on the frame. At
            // 170 wide they leave gaps of 50.
            var home = new Vector2(-330f + i * 220f, -200f);
            var g = Sprite("Good" + i.ToString(CultureInfo.InvariantCulture), frame.Transform, goods[i], new Vector2(0.5f), home, new Vector2(170f, 170f));
            // Phases 0, 0.9, 1.8 and 2.7 keep the goods out of step with one another.
            if (g != null) movers.Add((g.RectTransform, home, i * 0.9f));
        }
        var coin = Sprite("Coin", frame.Transform, "Images/UI/Currency/Coin", new Vector2(0.5f), new Vector2(0f, 20f), new Vector2(220f, 220f));
        // The negative phase picks the straight up-and-down bounce for the coin.
        if (coin != null) movers.Add((coin.RectTransform, new Vector2(0f, 20f), -1f));
        var brand = Label("Brand", floor.Transform, "SHOP RUSH", 110f, new Color(0.55f, 0.36f, 0.22f));
        brand.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 30f), new Vector2(900f, 140f));
        var free = Label("Free", floor.Transform, "free to play", 46f, new Color(0.55f, 0.36f, 0.22f, 0.8f), TextAnchor.MiddleCenter, bold: false);
        free.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -80f), new Vector2(900f, 70f));
        var title = Label("Title", frame.Transform, ad.Title, 86f, Color.White);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(960f, 120f));
        var text = Label("Text", frame.Transform, ad.Text, 48f, new Color(1f, 1f, 1f, 0.9f), TextAnchor.UpperCenter, bold: false);
        text.Wrap = true;
        text.BestFit = false;
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -220f), new Vector2(900f, 150f));

        var track = Box("Progress", screen.Transform, new Color(1f, 1f, 1f, 0.25f), 16f);
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(920f, 32f));
        progressFill = Box("Fill", track.Transform, Gold, 16f);
        progressFill.RaycastTarget = false;
        // Fixed at the track's left end with no width, so it grows to the right. Its full width of
        // 920 in UpdateFullScreen must match the track's.
        progressFill.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 32f));
        countdown = Label("Countdown", screen.Transform, "", 46f, Color.White);
        countdown.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(900f, 70f));

        // Same place and size as the video frame but created later, so it dims the finished video.
        // It stays hidden until the progress reaches the end.
        var end = Box("Reward", screen.Transform, new Color(0f, 0f, 0f, 0.55f));
        end.RaycastTarget = false;
        end.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(1080f, 1260f));
        var earned = Label("Earned", end.Transform, "Reward earned!", 96f, Gold);
        earned.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(960f, 140f));
        var hint = Label("Hint", end.Transform, "Close the video to collect it", 48f, Color.White, TextAnchor.MiddleCenter, bold: false);
        hint.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -70f), new Vector2(960f, 70f));
        end.GameObject.SetActive(false);
        endCard = end.GameObject;

        AdBadge(screen.Transform, new Vector2(0f, 1f), new Vector2(40f, -56f), new Vector2(110f, 64f), 40f);
        // Starts with the cross and enabled; from the first UpdateFullScreen on, canClose decides
        // both.
        BuildClose(screen.Transform, countdownFirst: false);
    }

    /// <summary>Per frame while a full-screen ad shows: the countdown or the close button, the progress bar, the moving pictures.</summary>
    internal void UpdateFullScreen(MediationAdFormat format, float elapsed, float closeAfter, float videoLength, bool canClose)
    {
        // With no ad on screen there is nothing to redraw, so a call then is harmless.
        if (fullScreen is not { IsDestroyed: false }) return;
        if (closeButton != null && closeText != null && closeBack != null)
        {
            closeButton.Interactable = canClose;
            // Rounded up so that a started second still counts: closeAfter 5 and elapsed 3.2 leave
            // 1.8, shown as 2. The number is only display; canClose unlocks the button.
            var left = (int)MathF.Ceiling(closeAfter - elapsed);
            closeText.Value = canClose ? "×" : left.ToString(CultureInfo.InvariantCulture);
            closeText.FontSize = canClose ? 84f : 56f;
            closeText.Color = canClose ? Ink : Color.White;
            closeBack.Color = canClose ? new Color(1f, 1f, 1f, 0.95f) : new Color(1f, 1f, 1f, 0.35f);
        }
        if (format == MediationAdFormat.Rewarded)
        {
            // Clamped so that the bar can't outgrow its track. With a length of 15 and 6 elapsed,
            // t is 0.4, the bar is 368 wide and the text says 9 s.
            var t = Math.Clamp(elapsed / videoLength, 0f, 1f);
            if (progressFill != null) progressFill.RectTransform.SizeDelta = new Vector2(920f * t, 32f);
            var remaining = (int)MathF.Ceiling(videoLength - elapsed);
            if (countdown != null) countdown.Value = t >= 1f ? "" : "Reward in " + remaining.ToString(CultureInfo.InvariantCulture) + " s";
            // Switches on in the same update that empties the countdown, since both test t against
            // 1.
            endCard?.SetActive(t >= 1f);
        }
        // Positions come from the resting point and the elapsed time, not from the last position,
        // so they don't drift and don't depend on frame rate.
        foreach (var (rect, home, phase) in movers)
        {
            if (rect.IsDestroyed) continue;
            // The absolute sine keeps the coin between 0 and 90 above its resting point, never
            // below it.
            if (phase < 0f) rect.AnchoredPosition = home + new Vector2(0f, MathF.Abs(MathF.Sin(elapsed * 3f)) * 90f);
            else rect.AnchoredPosition = home + new Vector2(MathF.Sin(elapsed * 1.6f + phase) * 30f, MathF.Abs(MathF.Sin(elapsed * 4f + phase)) * 60f);
        }
    }

    /// <summary>
    /// Clears the references along with the view, so that the next ad doesn't update controls or
    /// pictures of this one. With nothing on screen it only resets the fields.
    /// </summary>
    internal void HideFullScreen()
    {
        if (fullScreen is { IsDestroyed: false }) Destroy(fullScreen);
        fullScreen = null;
        closeButton = null;
        closeText = null;
        closeBack = null;
        progressFill = null;
        countdown = null;
        endCard = null;
        movers.Clear();
    }

    // ---- consent ----

    internal void ShowConsent()
    {
        // Removes an open dialog first, so that a repeated call leaves one dialog and the button
        // properties point at it.
        HideConsent();
        var screen = Box("Consent", root!.Transform, new Color(0f, 0f, 0f, 0.6f));
        screen.RectTransform.FillParent();
        var card = Box("Card", screen.Transform, Color.White, 48f);
        card.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 1060f));
        var title = Label("Title", card.Transform, "Your privacy", 72f, Ink);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(800f, 100f));
        var text = Label("Text", card.Transform,
            "We and our ad partners use data such as your device's advertising identifier to show you ads, measure them and learn how the game is played. You can change your mind any time in your device settings. Do you agree?",
            42f, Soft, TextAnchor.UpperCenter, bold: false);
        text.Wrap = true;
        text.BestFit = false;
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(780f, 460f));
        AcceptButton = ColorButton("Accept", card.Transform, Green, 60f);
        AcceptButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 210f), new Vector2(700f, 140f));
        Label("Label", AcceptButton.Transform, "Accept", 56f, Color.White).RectTransform.FillParent();
        // Both buttons only pass on the answer; the dialog stays until HideConsent is called.
        AcceptButton.OnClick.AddListener(() => sdk?.AnswerConsent(true));
        DeclineButton = ColorButton("Decline", card.Transform, new Color(0.90f, 0.91f, 0.94f), 60f);
        DeclineButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(700f, 120f));
        Label("Label", DeclineButton.Transform, "Decline", 50f, Ink).RectTransform.FillParent();
        DeclineButton.OnClick.AddListener(() => sdk?.AnswerConsent(false));
        consent = screen.GameObject;
    }

    /// <summary>
    /// Also resets the two button properties, so they read null as soon as the dialog is dismissed.
    /// </summary>
    internal void HideConsent()
    {
        if (consent is { IsDestroyed: false }) Destroy(consent);
        consent = null;
        AcceptButton = null;
        DeclineButton = null;
    }

    // ---- pieces ----

    private GameObject NewFullScreen(Color backdrop)
    {
        HideFullScreen();
        var screen = Box("FullScreen", root!.Transform, backdrop);
        screen.RectTransform.FillParent();
        fullScreen = screen.GameObject;
        // The new screen was added as the last child and would cover an open consent dialog, so
        // the dialog is raised again.
        consent?.Transform.SetAsLastSibling();
        return fullScreen;
    }

    /// <summary>
    /// Makes the round close button in the top right corner and fills the three fields
    /// UpdateFullScreen restyles. Call it after the ad's other parts, since later children draw on
    /// top.
    /// </summary>
    private void BuildClose(Transform parent, bool countdownFirst)
    {
        closeBack = Box("CloseBack", parent, new Color(1f, 1f, 1f, 0.95f), 60f);
        closeBack.RectTransform.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(120f, 120f));
        closeButton = closeBack.GameObject.AddComponent<Button>();
        // Without a target graphic the button applies no tint of its own, leaving the background
        // colour to UpdateFullScreen.
        closeButton.TargetGraphic = null;
        closeButton.PressedScale = 0.9f;
        closeButton.OnClick.AddListener(() => sdk?.TapClose());
        closeButton.Interactable = !countdownFirst;
        closeText = Label("Close", closeBack.Transform, countdownFirst ? "" : "×", 84f, Ink);
        closeText.RectTransform.FillParent();
    }

    /// <summary>
    /// Takes the ad's three colour components as red, green and blue; a null array or another
    /// length falls back to blue.
    /// </summary>
    private static Color Tint(HouseAd ad) =>
        ad.Color is { Length: 3 } c ? new Color(c[0], c[1], c[2]) : new Color(0.2f, 0.5f, 0.9f);

    /// <summary>
    /// The box itself is white and the colour sits in the button's tints, so a press can darken it
    /// by 15 percent: a red of 0.99 becomes about 0.84. Alpha is unchanged.
    /// </summary>
    private static Button ColorButton(string name, Transform parent, Color color, float radius)
    {
        var img = Box(name, parent, Color.White, radius);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.NormalColor = color;
        b.HighlightedColor = color;
        b.PressedColor = new Color(color.R * 0.85f, color.G * 0.85f, color.B * 0.85f, color.A);
        b.PressedScale = 0.95f;
        return b;
    }

    /// <summary>
    /// Returns null for an empty path or a picture that can't be loaded, so callers must check.
    /// Both tests come before the game object is made, so a failure leaves no empty child behind.
    /// </summary>
    private static Image? Sprite(string name, Transform parent, string path, Vector2 anchor, Vector2 position, Vector2 size)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var sprite = Resources.Load<Sprite>(path);
        if (sprite == null) return null;
        var img = new GameObject(name, parent).AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.RectTransform.Place(anchor, new Vector2(0.5f), position, size);
        return img;
    }

    /// <summary>
    /// Uses the anchor as the pivot too, so the badge's own corner sits at the given offset from
    /// the parent's corner. Rounding follows the height: 64 gives a radius of 19.2.
    /// </summary>
    private static void AdBadge(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var badge = Box("AdBadge", parent, Gold, size.Y * 0.3f);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(anchor, anchor, position, size);
        Label("Label", badge.Transform, "Ad", fontSize, Ink).RectTransform.FillParent();
    }
}
