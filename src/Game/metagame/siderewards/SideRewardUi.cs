/*
 * Puts together the side-reward interface in code, in two steps that share one
 * SideRewardUiObjects. BuildScreen runs first and returns that object with the offer list and the
 * bubble layer; BuildPanel then takes it, hangs the controller on those two transforms and fills
 * in the remaining properties. BuildPanel also registers BuildButton and BuildBubble as template
 * builders, builds the card through BuildCard, and hands the three offer arrays of the
 * configuration to the components that run them. FactorPill is shared by the card and the bubble.
 * The builders mostly create objects and wire references; showing, moving and choosing offers is
 * left to the attached components.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Models;
using Veltro.Services.Localization;
using Veltro.Wrappers.Corvane;
using static Veltro.Controllers.UiKit;

namespace Veltro.Controllers;

/// <summary>What the side rewards put on the interface canvas, for the scene, tests and tools.</summary>
public sealed class SideRewardUiObjects
{
    /// <summary>The list of offer buttons.</summary>
    public required RectTransform List { get; init; }

    /// <summary>The full-screen holder the bubbles float in.</summary>
    public required RectTransform Floating { get; init; }

    /// <summary>
    /// Null after BuildScreen; BuildPanel sets it as soon as the controller has its parents and
    /// card.
    /// </summary>
    public SideRewardUIController? Panel { get; set; }

    /// <summary>
    /// Null until BuildPanel has run; it receives the booster-linked offers and their unlock level.
    /// </summary>
    public SideRewardManager? Manager { get; set; }

    /// <summary>
    /// Null until BuildPanel has run; it receives the timed offers and the switch that turns them
    /// off.
    /// </summary>
    public NonAgentSideRewardSpawner? Timed { get; set; }

    /// <summary>
    /// Null until BuildPanel has run; it receives the floating offers.
    /// </summary>
    public FloatingSideRewardSpawner? FloatingSpawner { get; set; }

    /// <summary>
    /// Null until BuildPanel has run; unlike the manager and the other two spawners, it is given
    /// nothing from the configuration there.
    /// </summary>
    public SideRewardSpawner? Agents { get; set; }
}

/// <summary>
/// Builds the side rewards on the screen canvas (1080 × 1920 reference): the layer the bubbles
/// float in, under everything else so a bubble never covers the money counter or a button;
/// the list of offers at the left edge, below the booster badges and clear of the middle
/// where the joystick is held; and the information panel over the dim.
/// </summary>
public static class SideRewardUi
{
    /// <summary>
    /// Drawn both in the floating bubble and behind the picture on the card, so a new image changes
    /// both.
    /// </summary>
    public const string BubbleSprite = "Images/UI/SideRewards/Bubble";
    public const string SheenSprite = "Images/UI/SideRewards/Sheen";
    public const string GlowSprite = "Images/UI/SideRewards/Glow";
    public const string CloseIcon = "Images/UI/Common/Close";

    /// <summary>A row of the list is <see cref="Animation.AnimationsManagerBase.LayoutElementInHeight"/> tall; the list is drawn this much larger, so rows are easy to tap.</summary>
    public const float ListScale = 1.6f;

    /// <summary>
    /// Width before the list is scaled: 180 × 1.6 covers 288 canvas units.
    /// </summary>
    public const float RowWidth = 180f;
    /// <summary>
    /// Side of the square bubble. Half of it is the corner radius of the tap area and of the pop
    /// ring, which keeps both round when this changes.
    /// </summary>
    public const float BubbleSize = 200f;
    /// <summary>
    /// Number of pop droplets built into each bubble. Sizes alternate, so 16 gives eight large and
    /// eight small ones.
    /// </summary>
    public const int Droplets = 16;

    public static readonly Color MoneyGlow = new(1f, 0.80f, 0.25f);
    public static readonly Color BoostGlow = new(0.30f, 0.62f, 1f);
    public static readonly Color GemGlow = new(1f, 0.45f, 0.80f);

    /// <summary>How each reward kind glows.</summary>
    public static RewardAnimationHolder[] Animations() =>
    [
        new() { RewardType = RewardType.MainCurrency, GlowColor = MoneyGlow },
        new() { RewardType = RewardType.DynamicMainCurrency, GlowColor = MoneyGlow },
        new() { RewardType = RewardType.EarningMultiplier, GlowColor = BoostGlow },
        new() { RewardType = RewardType.Gem, GlowColor = GemGlow },
    ];

    /// <summary>The bubbles' layer (first on the canvas, so drawn under the rest) and the list of offers.</summary>
    public static SideRewardUiObjects BuildScreen(Transform canvas)
    {
        var floating = Screen("SideRewardBubbles", canvas);
        // Siblings are drawn in order, so being first puts the layer beneath what the canvas
        // already holds as well as what is added later.
        floating.Transform.SetAsFirstSibling();

        var list = Rect("SideRewards", canvas, new Vector2(0f, 1f), new Vector2(24f, -700f), new Vector2(RowWidth, 380f));
        // Scaling the whole list enlarges rows, icons and text together, so the sizes in
        // BuildButton stay in unscaled units: a 74 unit icon shows at about 118.
        list.Transform.LocalScale = new Vector3(ListScale, ListScale, 1f);
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10f;
        // Lets the group take each row's height from the LayoutElement that BuildButton puts on
        // it; without this the preferred height set there would have no effect.
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        return new SideRewardUiObjects { List = list, Floating = floating };
    }

    /// <summary>The information panel, the templates of a button and of each kind's bubble, and the pieces that run the offers.</summary>
    public static void BuildPanel(Transform canvas, SideRewardUiObjects into, SideRewardsConfig config)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(config);
        // The templates are registered before the controller is made, because the controller is
        // given the button template a few lines below.
        var buttonTemplate = Templates.Register(SideRewardUIController.ButtonPrefabPath, BuildButton);
        // Registers a bubble for every reward kind under the prefix plus the enum member's name,
        // so renaming a RewardType member also changes its template path. The kinds share one
        // builder and start out looking the same.
        foreach (var type in Enum.GetValues<RewardType>())
            Templates.Register(SideRewardUIController.FloatingPrefabPath + type, BuildBubble);

        var root = Screen("SideRewardPanel", canvas);
        var controller = root.GameObject.AddComponent<SideRewardUIController>();
        controller.SideRewardButtonPrefab = buttonTemplate;
        controller.SideRewardButtonParent = into.List.Transform;
        controller.FloatingSideRewardButtonParent = into.Floating.Transform;
        controller.RewardAnimationHolders = Animations();
        // The controller has to exist before the card, since BuildCard connects the close button
        // to its ClosePanel.
        controller.SideRewardInfoPanelContainer = BuildCard(root.Transform, controller);
        into.Panel = controller;

        // The running pieces sit on their own object beside the panel, not under it, so hiding the
        // panel does not deactivate them.
        var services = new GameObject("SideRewardOffers", canvas);
        var manager = services.AddComponent<SideRewardManager>();
        manager.UnlockSideRewardLevel = config.UnlockSideRewardLevel;
        manager.RewardConfigs = config.BoosterRewards;
        var timed = services.AddComponent<NonAgentSideRewardSpawner>();
        timed.DeactivateSpawner = config.DeactivateSpawner;
        timed.RewardConfigs = config.TimedRewards;
        var floatingSpawner = services.AddComponent<FloatingSideRewardSpawner>();
        floatingSpawner.FloatingRewardConfigs = config.FloatingRewards;
        into.Agents = services.AddComponent<SideRewardSpawner>();
        services.AddComponent<RewardEarningLabels>();
        into.Manager = manager;
        into.Timed = timed;
        into.FloatingSpawner = floatingSpawner;
    }

    /// <summary>The card: the offer's picture on a glowing bubble, its name, what it does, and the collect button.</summary>
    private static SideRewardInfoPanelContainer BuildCard(Transform root, SideRewardUIController controller)
    {
        var body = TitledCard(root, L10nKeys.SideRewardTitle, MetaGameUi.Orange, new Vector2(860f, 1060f), out var title);
        Stretch(title.RectTransform, 120f, 120f, 0f, 0f);
        // Hangs on the first child of the card that TitledCard returns, so the order in which that
        // helper adds its children matters here.
        var close = IconButton("Close", body.Transform.GetChild(0), CloseIcon);
        close.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(104f, 104f));
        close.OnClick.AddListener(controller.ClosePanel);

        var picture = Rect("Picture", body.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -UpgradeUiBuilder.HeaderHeight - 30f), new Vector2(330f, 330f));
        var glow = Icon("Glow", picture.Transform, GlowSprite);
        // A negative inset grows the glow past its parent: 330 + 2 × 40 = 410 units, against 310
        // for the sphere and 190 for the icon.
        glow.RectTransform.FillParent(-40f);
        glow.Color = MetaGameUi.Gold.WithAlpha(0.7f);
        var sphere = Icon("Sphere", picture.Transform, BubbleSprite);
        sphere.RectTransform.FillParent(10f);
        sphere.Color = new Color(1f, 0.93f, 0.80f);
        var icon = Icon("Icon", picture.Transform, "");
        icon.RectTransform.FillParent(70f);
        var sheen = Icon("Sheen", picture.Transform, SheenSprite);
        sheen.RectTransform.FillParent(10f);
        var factor = FactorPill(picture.Transform, new Vector2(0f, 24f), 1.2f);

        var name = Label("Name", body.Transform, 66f, UiPalette.Ink);
        name.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -540f), new Vector2(780f, 90f));
        var description = Label("Description", body.Transform, 44f, UiPalette.SoftInk, bold: false);
        description.Wrap = true;
        description.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -640f), new Vector2(760f, 120f));

        // This line and the "Watch" row below take the same place, 232 units above the card's
        // bottom edge. Both are handed to the container as separate objects, and they would
        // overlap if shown together.
        var free = Localized("Free", body.Transform, L10nKeys.SideRewardFree, 42f, MetaGameUi.LevelUpGreen);
        free.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 232f), new Vector2(760f, 70f));
        // The video icon and its line side by side, centred together whatever the language's length.
        var watch = Rect("Watch", body.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 232f), new Vector2(760f, 70f));
        var row = watch.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.Spacing = 16f;
        row.ChildForceExpandWidth = false;
        var watchIcon = Icon("Video", watch.Transform, MetaGameUi.VideoIcon);
        watchIcon.GameObject.AddComponent<LayoutElement>().PreferredWidth = 70f;
        var watchText = Localized("Text", watch.Transform, L10nKeys.SideRewardWatch, 40f, UiPalette.SoftInk, bold: false);
        watchText.BestFit = false;

        var start = ColorButton("Start", body.Transform, MetaGameUi.LevelUpGreen, new Color(0.16f, 0.62f, 0.28f), new Color(0.30f, 0.84f, 0.44f), 48f);
        start.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(620f, 150f));
        var startImage = (Image)start.TargetGraphic!;
        startImage.OutlineColor = Color.White;
        startImage.OutlineWidth = 5f;
        // Groups the advertisement picture under one object, so it can be switched without
        // touching either label.
        var adGroup = new GameObject("AdGroup", start.Transform);
        adGroup.AddComponent<RectTransform>().FillParent();
        var video = Icon("Video", adGroup.Transform, MetaGameUi.VideoIcon);
        video.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(100f, 100f));
        var startLabel = Label("Label", start.Transform, 60f, Color.White);
        // The video icon covers 34 to 134 units from the left, so the 150 margin leaves a gap of
        // 16. The same margin on the right keeps the text centred on the button.
        Stretch(startLabel.RectTransform, 150f, 150f, 10f, 10f);
        var freeLabel = Localized("FreeLabel", start.Transform, L10nKeys.Free, 60f, Color.White);
        // Lies over the other label with wider room (620 - 80 = 540 units), as it needs no space
        // for the icon. The rewarded button holds both texts.
        Stretch(freeLabel.RectTransform, 40f, 40f, 10f, 10f);
        var rewarded = start.GameObject.AddComponent<CorvaneRewardedButton>();
        rewarded.button = start;
        rewarded.rewardText = startLabel;
        rewarded.freeText = freeLabel;
        rewarded.adGroup = adGroup;

        // Added last, once every piece it refers to exists.
        var card = body.GameObject.AddComponent<SideRewardInfoPanelContainer>();
        card.RewardIcon = icon;
        card.TxtName = name;
        card.TxtDescription = description;
        card.TxtFactor = factor;
        card.FreeTextGo = free.GameObject;
        card.VideoIconGo = watch.GameObject;
        card.BtnAds = rewarded;
        return card;
    }

    /// <summary>A gold pill with an earning boost's factor ("2X"), low on a picture.</summary>
    private static Text FactorPill(Transform parent, Vector2 at, float scale)
    {
        // Radius, size and font all follow the scale, so the shape stays the same: 1.2 on the card
        // gives 132 × 64.8, and 0.8 on a bubble gives 88 × 43.2.
        var pill = Box("FactorPill", parent, MetaGameUi.Gold, 26f * scale);
        pill.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), at, new Vector2(110f, 54f) * scale);
        pill.RaycastTarget = false;
        pill.OutlineColor = Color.White;
        pill.OutlineWidth = 4f;
        var text = Label("Factor", pill.Transform, 40f * scale, Color.White);
        text.RectTransform.FillParent();
        // Starts hidden, and the caller gets the text inside, not the pill. Showing a factor
        // therefore means activating the text's parent as well as setting the text.
        pill.GameObject.SetActive(false);
        return text;
    }

    /// <summary>One offer's row: a dark pill that slides in, its icon over a glow and what it gives.</summary>
    private static GameObject BuildButton(Transform? parent)
    {
        var slot = Rect("SideRewardButton", parent!);
        var height = slot.GameObject.AddComponent<LayoutElement>();
        height.PreferredHeight = Animation.AnimationsManagerBase.LayoutElementInHeight;
        // The layout group places the slot, while this child carries the visible row, so it can
        // slide sideways without the group putting it back.
        var sliding = Rect("Sliding", slot.Transform);
        sliding.FillParent();
        var pill = ColorButton("Button", sliding.Transform, MetaGameUi.Pill, MetaGameUi.Pill, MetaGameUi.Pill, 43f);
        pill.RectTransform.FillParent();
        var pillImage = (Image)pill.TargetGraphic!;
        pillImage.OutlineColor = new Color(1f, 1f, 1f, 0.85f);
        pillImage.OutlineWidth = 3f;
        var glow = Icon("Glow", pill.Transform, GlowSprite);
        // Glow and icon are centred 43 units in, the same as the pill's corner radius, so they sit
        // in its rounded end. The 74 unit icon reaches 80, and the text begins at 84.
        glow.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(43f, 0f), new Vector2(110f, 110f));
        var icon = Icon("Icon", pill.Transform, "");
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(43f, 0f), new Vector2(74f, 74f));
        // A child of the icon, so it follows whatever movement or scale the animation gives the
        // icon.
        var glint = Icon("Glint", icon.Transform, SheenSprite);
        glint.RectTransform.FillParent();
        var text = Label("Text", pill.Transform, 34f, MetaGameUi.Gold);
        Stretch(text.RectTransform, 84f, 10f, 4f, 4f);
        var animation = slot.GameObject.AddComponent<SideRewardButtonAnimation>();
        animation.Attach(icon.Transform, glow, glint.Transform);
        var button = slot.GameObject.AddComponent<SideRewardButtonContainer>();
        button.Parent = slot;
        button.AnimatedRect = sliding;
        button.LayoutElement = height;
        button.RewardButton = pill;
        button.RewardIcon = icon;
        button.RewardSkeleton = animation;
        button.RewardText = text;
        return slot.GameObject;
    }

    /// <summary>A bubble: a soft see-through sphere with the offer's picture, a glow behind it, and the droplets and ring of its pop.</summary>
    private static GameObject BuildBubble(Transform? parent)
    {
        var root = Rect("SideRewardBubble", parent!);
        // Anchored to the layer's corner with a centred pivot, so the anchored position is the
        // bubble's middle measured from that corner.
        root.Place(Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(BubbleSize, BubbleSize));
        var hit = root.GameObject.AddComponent<Image>();
        // Fully transparent: this image is there to receive taps as the button's target graphic,
        // while the visible sphere is drawn by the body.
        hit.Color = Color.White.WithAlpha(0f);
        hit.CornerRadius = BubbleSize / 2f;
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.PressedScale = 0.92f;

        var glow = Icon("Glow", root.Transform, GlowSprite);
        glow.RectTransform.FillParent(-80f);
        var body = Rect("Body", root.Transform);
        body.FillParent();
        // Gathers sphere, icon, factor and sheen so they can fade as one. Glow, ring and droplets
        // hang on the root instead, so fading the body leaves them visible.
        var group = body.GameObject.AddComponent<CanvasGroup>();
        // Taps pass through the pictures to the round hit image on the root.
        group.BlocksRaycasts = false;
        var sphere = Icon("Sphere", body.Transform, BubbleSprite);
        sphere.RectTransform.FillParent();
        var icon = Icon("Icon", body.Transform, "");
        icon.RectTransform.FillParent(44f);
        var factor = FactorPill(body.Transform, new Vector2(0f, 14f), 0.8f);
        var sheen = Icon("Sheen", body.Transform, SheenSprite);
        sheen.RectTransform.FillParent();

        // The fill is transparent, so just the 12 unit outline shows. It stays inactive until the
        // pop needs it.
        var ring = Box("Ring", root.Transform, Color.White.WithAlpha(0f), BubbleSize / 2f);
        ring.RectTransform.FillParent();
        ring.RaycastTarget = false;
        ring.OutlineWidth = 12f;
        ring.OutlineColor = Color.White;
        ring.GameObject.SetActive(false);
        var droplets = new Image[Droplets];
        for (var i = 0; i < Droplets; i++)
        {
            // Even indexes get 40 units and odd ones 26; half the size as corner radius makes each
            // a circle. They all start hidden at the bubble's centre.
            var size = i % 2 == 0 ? 40f : 26f;
            var d = Box("Droplet" + i, root.Transform, Color.White, size / 2f);
            d.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size, size));
            d.OutlineColor = Color.White.WithAlpha(0.9f);
            d.OutlineWidth = 3f;
            d.RaycastTarget = false;
            d.GameObject.SetActive(false);
            droplets[i] = d;
        }

        var look = root.GameObject.AddComponent<SideRewardBubbleAnimation>();
        // Takes direct references to the parts, so it has to come after the ring and the filled
        // droplet array.
        look.Attach(sphere, glow, sheen, icon.Transform, ring, group, droplets);
        var parts = root.GameObject.AddComponent<SideRewardBubble>();
        parts.Icon = icon;
        parts.Factor = factor;
        var controller = root.GameObject.AddComponent<FloatingSideRewardController>();
        controller.Button = button;
        return root.GameObject;
    }
}
