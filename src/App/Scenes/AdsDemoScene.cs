/*
 * Builds a tall screen of ad buttons in code and runs it from a single component. Register ties
 * the entry name to a builder that is given the stage name, and the stage name to Build. Build
 * creates the widgets, then hands references to AdsDemoPanel, whose Start hooks the buttons and
 * the wrapper's ad events. From then on events change only the coin total, the last outcome and
 * the banner switch, while Update polls the ad service and rewrites the counter and the card. The
 * wrapper's events are static, so the panel has to let go of them when it is destroyed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Corvane.Loomwire;
using Engine;
using Engine.UI;
using Veltro.Controllers;
using Veltro.Services;
using Veltro.Wrappers.Corvane;
using static Veltro.Controllers.UiKit;
using AdResult = Veltro.Wrappers.Corvane.AdResult;

namespace App.Scenes;

/// <summary>
/// Every ad format on one screen, through the game's own pieces: a rewarded button that pays 100
/// coins after a whole video, a gift whose first use is free and later needs a video, the
/// interstitial (held back by the gap after the last one, 30 seconds from the start too), and the
/// banner, for which the interface moves up. A card shows what the ad service is doing. The scene
/// comes up behind the publisher layer's first scene, as the game does.
/// </summary>
public static class AdsDemoScene
{
    public const string Name = "AdsDemo";
    public const string StageName = "AdsDemo.Stage";
    /// <summary>
    /// CoinsFrom and GiftFrom are the names Setup gets for the two rewarded buttons; RewardedButton
    /// picks between them by whether a free label was given.
    /// </summary>
    public const string CoinsFrom = "AdsDemoCoins";
    public const string GiftFrom = "AdsDemoGift";

    private static readonly Color Backdrop = new(0.97f, 0.93f, 0.84f);
    private static readonly Color Ink = new(0.20f, 0.16f, 0.28f);
    private static readonly Color Gold = new(0.99f, 0.76f, 0.22f);

    /// <summary>
    /// The string given to the Loomwire builder must be the one Build is registered under, so
    /// rename the stage through StageName and not in one place.
    /// </summary>
    public static void Register(SceneSystem scenes)
    {
        scenes.Register(Name, LoomwireScene.Builder(StageName));
        scenes.Register(StageName, Build);
    }

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.ClearColor = Backdrop;

        var root = new GameObject("Ads demo");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        canvas.MatchWidthOrHeight = 0.5f;
        // The widgets hang under this rectangle and not straight under the canvas, because it is
        // what AdsGlue receives further down: they can then move together when the banner needs
        // room.
        var content = Rect("Content", root.Transform);
        content.FillParent();
        var top = content.Transform;

        var title = Label("Title", top, 92f, Ink);
        title.Value = "Ad formats";
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(960f, 120f));
        var sub = Label("Subtitle", top, 40f, new Color(0.45f, 0.40f, 0.52f), bold: false);
        sub.Value = "through the game's own ad buttons";
        sub.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(960f, 60f));

        // From here down each block is placed by its top edge, measured from the top of the
        // interface. The pill covers 290 to 410, the four buttons start at 470, 650, 830 and 1010,
        // and the card covers 1170 to 1500. A taller block means shifting the ones below it.
        var pill = Box("Coins", top, new Color(0.09f, 0.11f, 0.19f, 0.85f), 60f);
        pill.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(420f, 120f));
        var coin = Icon("Coin", pill.Transform, CurrencyUiBuilder.CoinSpritePath);
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(96f, 96f));
        var coins = Label("Amount", pill.Transform, 64f, Color.White);
        // The left inset of 120 keeps the number clear of the coin, which ends at 18 + 96 = 114.
        Stretch(coins.RectTransform, 120f, 24f, 0f, 0f);

        var rewarded = RewardedButton(top, "WatchVideo", -470f, new Color(0.93f, 0.42f, 0.36f), "Watch a video: +100 coins", null);
        var gift = RewardedButton(top, "Gift", -650f, new Color(0.40f, 0.33f, 0.85f), "Gift: +50 coins", "Free gift: +50 coins");
        var interstitial = PlainButton(top, "Interstitial", -830f, new Color(0.16f, 0.55f, 0.86f), "Show an interstitial");
        var banner = PlainButton(top, "Banner", -1010f, new Color(0.18f, 0.66f, 0.52f), "Banner on / off");

        var card = Box("Status", top, new Color(1f, 1f, 1f, 0.92f), 40f);
        card.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -1170f), new Vector2(900f, 330f));
        var status = Label("Text", card.Transform, 38f, Ink, TextAnchor.UpperLeft, bold: false);
        // Wrapping on and best fit off keep the letters at size 38 as the card's text changes;
        // long lines break instead of shrinking the whole card.
        status.Wrap = true;
        status.BestFit = false;
        Stretch(status.RectTransform, 40f, 40f, 30f, 30f);

        // Sits on the interface's bottom edge, so the room made for the banner shows.
        var foot = Box("Foot", top, new Color(0.20f, 0.16f, 0.28f, 0.9f));
        foot.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1080f, 110f));
        var footText = Label("Text", foot.Transform, 36f, Color.White, bold: false);
        footText.Value = "the interface's bottom edge: it moves up over the banner";
        footText.RectTransform.FillParent();

        // The game's own notice pill, lower down, over the status card.
        var toast = UiScene.BuildToastArea(top);
        toast.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -1660f);

        // The glue comes before the panel because the panel needs the banner helper it makes.
        var glue = AdsGlue.AddTo(root.Transform, content);
        // The panel's Start attaches its click and reward handlers once, from these properties. A
        // button assigned after that would be drawn but do nothing in the panel.
        var panel = root.AddComponent<AdsDemoPanel>();
        panel.Rewarded = rewarded;
        panel.Gift = gift;
        panel.Interstitial = interstitial;
        panel.BannerToggle = banner;
        panel.Banner = glue.Banner;
        panel.Status = status;
        panel.Coins = coins;
        panel.Toast = toast;
    }

    /// <summary>
    /// The free label decides two things: null gives the CoinsFrom name and no free use, any text
    /// gives GiftFrom and a free use. A third rewarded button made here would therefore share a
    /// name with one of the first two.
    /// </summary>
    private static CorvaneRewardedButton RewardedButton(Transform parent, string name, float y, Color color, string label, string? free)
    {
        var b = ColorButton(name, parent, color, Darker(color, 0.8f), Lighter(color, 0.1f), 60f);
        b.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(860f, 150f));
        var adGroup = new GameObject("AdGroup", b.Transform);
        adGroup.AddComponent<RectTransform>().FillParent();
        var badge = Box("Badge", adGroup.Transform, Gold, 22f);
        // The badge lies over the button, so it must not catch the pointer itself.
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(110f, 76f));
        var ad = Label("Label", badge.Transform, 40f, Ink);
        ad.Value = "AD";
        ad.RectTransform.FillParent();
        var text = Label("Reward", b.Transform, 50f, Color.White);
        // The inset of 160 clears the AD badge, which ends at 30 + 110 = 140. The free label below
        // needs only 40, as it is meant to be seen without the badge.
        Stretch(text.RectTransform, 160f, 40f, 0f, 0f);
        var freeText = Label("Free", b.Transform, 50f, Color.White);
        freeText.Value = free ?? "";
        Stretch(freeText.RectTransform, 40f, 40f, 0f, 0f);
        // Both labels cover the same button, so one has to start hidden or they would be drawn
        // over each other.
        freeText.GameObject.SetActive(false);
        var r = b.GameObject.AddComponent<CorvaneRewardedButton>();
        r.button = b;
        r.rewardText = text;
        r.freeText = freeText;
        r.adGroup = adGroup;
        // Setup comes last, once the button, both labels and the ad group are assigned for it to
        // work on.
        r.Setup(free == null ? CoinsFrom : GiftFrom, free != null, label);
        return r;
    }

    /// <summary>
    /// Uses the same 860 by 150 size as the rewarded buttons, so the steps of 180 between the rows
    /// leave gaps of 30.
    /// </summary>
    private static Button PlainButton(Transform parent, string name, float y, Color color, string label)
    {
        var b = ColorButton(name, parent, color, Darker(color, 0.8f), Lighter(color, 0.1f), 60f);
        b.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(860f, 150f));
        var text = Label("Label", b.Transform, 50f, Color.White);
        text.Value = label;
        Stretch(text.RectTransform, 40f, 40f, 0f, 0f);
        return b;
    }

    /// <summary>
    /// Scales the three colour channels and keeps alpha: 0.93 with a factor of 0.8 becomes 0.744.
    /// </summary>
    private static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>
    /// Moves each channel the fraction f of its way to 1, so it can't pass 1 while f is at most 1:
    /// 0.93 with 0.1 becomes 0.937.
    /// </summary>
    private static Color Lighter(Color c, float f) => new(c.R + (1f - c.R) * f, c.G + (1f - c.G) * f, c.B + (1f - c.B) * f, c.A);
}

/// <summary>The demo's buttons and its status card: what the ad service is doing, the coins earned and the last outcome.</summary>
public sealed class AdsDemoPanel : Component
{
    private int coins;
    private string last = "none yet";
    /// <summary>
    /// Holds what was asked for, not what is on screen; Update compares it with the visible height
    /// to tell the two apart.
    /// </summary>
    private bool bannerOn;
    /// <summary>
    /// Set in Start, so that a panel destroyed before it started doesn't try to detach handlers it
    /// never attached.
    /// </summary>
    private bool subscribed;

    public CorvaneRewardedButton? Rewarded { get; set; }

    public CorvaneRewardedButton? Gift { get; set; }

    public Button? Interstitial { get; set; }

    public Button? BannerToggle { get; set; }

    public BannerHelper? Banner { get; set; }

    public Text? Status { get; set; }

    public Text? Coins { get; set; }

    public QuickInfoController? Toast { get; set; }

    /// <summary>Coins paid out by the rewarded buttons so far.</summary>
    public int CoinsEarned => coins;

    protected override void Start()
    {
        // Coins are paid from the button's own event; the wrapper's events below only change the
        // outcome text, so one video isn't paid twice.
        if (Rewarded != null) Rewarded.AdRewarded += () => coins += 100;
        if (Gift != null)
        {
            Gift.AdRewarded += () => coins += 50;
            // Once the free use is spent, the gift shows that it needs a video.
            Gift.Clicked += () =>
            {
                if (Gift.IsFreeUseSpent) Gift.SetupRewardedUI();
            };
        }
        Interstitial?.OnClick.AddListener(ShowInterstitial);
        BannerToggle?.OnClick.AddListener(ToggleBanner);
        subscribed = true;
        CorvaneWrapper.RewardedAdWatched += OnRewarded;
        CorvaneWrapper.InterstitialAdWatched += OnInterstitial;
        // The switch starts off, so this first toggle asks for a banner as soon as the demo opens.
        ToggleBanner();
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        CorvaneWrapper.RewardedAdWatched -= OnRewarded;
        CorvaneWrapper.InterstitialAdWatched -= OnInterstitial;
    }

    private void OnRewarded(string unit, string from, AdResult result) => last = $"{Describe(result)} ({from})";

    private void OnInterstitial(string unit, string target, AdResult result) => last = $"interstitial {Describe(result)}";

    /// <summary>
    /// Any value not listed counts as a failure. Interstitials share these texts, so a CLOSE there
    /// reads "interstitial closed: CLOSE".
    /// </summary>
    private static string Describe(AdResult r) => r switch
    {
        AdResult.REWARD => "video watched to the end: REWARD",
        AdResult.NONE => "video closed early: NONE",
        AdResult.CLOSE => "closed: CLOSE",
        _ => "failed to show: ERROR",
    };

    public void ShowInterstitial()
    {
        // Read before the call, so the notice tells the wait in force at the press and not one
        // begun by an ad this call shows. Another kind of manager gives 0 and so no notice about
        // the gap.
        var gap = Loomwire.AdManager is Corvane.Loomwire.Production.AdManager ads ? ads.InterstitialGapLeft : 0f;
        var ready = CorvaneWrapper.ShowInterstitialAd("AdsDemo");
        // A missing ad is reported first. With an ad loaded, a gap still running is what explains
        // why nothing appeared.
        if (!ready) Toast?.ShowInfo("No interstitial is loaded yet.");
        else if (gap > 0f) Toast?.ShowInfo($"Held back: the gap after the last interstitial runs {Seconds(gap)} more.");
    }

    public void ToggleBanner()
    {
        // Leaves the switch untouched without a helper, so the card goes on saying "off".
        if (Banner == null) return;
        bannerOn = !bannerOn;
        if (bannerOn)
        {
            Banner.TryToCreateBanner();
            return;
        }
        CorvaneWrapper.HideBanner();
        Banner.SetActivateBannerPlace(false, true);
    }

    /// <summary>
    /// Polls each frame because loading, the gap and the banner's height change without an event
    /// here. The coin counter is written first and works even without a status card.
    /// </summary>
    protected override void Update()
    {
        if (Coins != null) Coins.Value = coins.ToString(CultureInfo.InvariantCulture);
        if (Status == null) return;
        var ads = Loomwire.AdManager;
        var up = ads.IsMediationSdkInitialized();
        var sb = new StringBuilder();
        sb.Append("<b>Ad service:</b> ").Append(up ? "ready" : "starting…");
        if (up && ads.GetCountryCode() is { Length: > 0 } country) sb.Append(" · country ").Append(country);
        sb.Append('\n');
        var gap = ads is Corvane.Loomwire.Production.AdManager m ? m.InterstitialGapLeft : 0f;
        sb.Append("<b>Interstitial:</b> ").Append(LW_AdUtility.IsInterstitialReady() ? "loaded" : "loading");
        if (gap > 0f) sb.Append(" · gap ").Append(Seconds(gap));
        sb.Append('\n');
        sb.Append("<b>Rewarded video:</b> ").Append(LW_AdUtility.HasRewardedVideo() ? "loaded" : "loading").Append('\n');
        var showing = Corvane.Loomwire.Ads.StandIns.MediationSdk.Current.VisibleBannerHeight > 0f;
        // Three cases: switched off, on with a visible height above 0, and on while the height is
        // still 0.
        sb.Append("<b>Banner:</b> ").Append(!bannerOn ? "off" : showing ? "showing" : "asked for, none loaded yet").Append('\n');
        sb.Append("<b>Last outcome:</b> ").Append(last);
        Status.Value = sb.ToString();
    }

    /// <summary>
    /// Rounds up, so a wait that is still running never reads as zero: 0.2 gives "1 s" and 29.01
    /// gives "30 s".
    /// </summary>
    private static string Seconds(float s) => ((int)MathF.Ceiling(s)).ToString(CultureInfo.InvariantCulture) + " s";
}
