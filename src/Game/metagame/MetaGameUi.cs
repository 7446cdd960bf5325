/*
 * Assembles the meta-game's interface in code and hands the finished widgets to the controllers
 * that run them. BuildHud creates the top-bar pieces and returns them in a MetaGameUiObjects;
 * BuildPanels must come later, because it fills in the pop-up entries of that same object. Each
 * private builder follows one pattern: make the rectangles and labels, add the controller
 * component, then assign its fields. Badges and reward cards are not placed here but registered as
 * templates, from which copies can be made at run time. The class keeps no state of its own beyond
 * colours and asset paths.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.RewardInventory;
using Veltro.Services.Localization;
using Veltro.Wrappers.Corvane;
using static Veltro.Controllers.UiKit;

namespace Veltro.Controllers;

/// <summary>What the meta-game put on the interface canvas, for the scene, tests and tools.</summary>
public sealed class MetaGameUiObjects
{
    /// <summary>
    /// Required, because BuildHud makes these four together: an object initializer that leaves one
    /// out does not compile.
    /// </summary>
    public required LevelManagerUIController Level { get; init; }
    public required BoosterUIController Boosters { get; init; }
    public required KeptRewardsButton KeptRewards { get; init; }
    public required InventoryUIController Carried { get; init; }
    /// <summary>
    /// Null until BuildPanels has run, so code that holds only the result of BuildHud must check
    /// these five before use.
    /// </summary>
    public LevelUpBonusUIController? LevelUpBonus { get; set; }
    public BonusUIController? WhileAwayBonus { get; set; }
    public RewardDeciderUIController? RewardDecider { get; set; }
    public RateUsController? RateUs { get; set; }
    public WhileAwayBonusController? WhileAway { get; set; }
}

/// <summary>
/// Builds the meta-game's interface on the screen canvas (1080 × 1920 reference): in the top
/// bar the level with its bar, the column of running boosters, the kept rewards and the goods
/// carried; over the dim panel the level-up and while-away bonus panels, the reward decider and
/// the rate-us stars. The top-bar pieces go in before the pop-ups, the pop-ups after the
/// others, so each draws where it belongs.
/// </summary>
public static class MetaGameUi
{
    public const string StarIcon = "Images/UI/Common/Star";
    public const string LevelStarIcon = "Images/UI/Common/LevelStar";
    public const string ClockIcon = "Images/UI/Common/Clock";
    public const string VideoIcon = "Images/UI/Common/Video";
    public const string GiftIcon = "Images/UI/Common/Gift";
    public const string MultiplierIcon = "Images/UI/Rewards/Inventory_Multiplier";

    /// <summary>
    /// The low alpha lets the dark pill show through, so the empty part of the bar still reads
    /// against the green fill.
    /// </summary>
    public static readonly Color BarTrack = new(1f, 1f, 1f, 0.22f);
    public static readonly Color BarFill = new(0.30f, 0.86f, 0.45f);
    public static readonly Color LevelUpGreen = new(0.22f, 0.76f, 0.36f);
    public static readonly Color Gold = new(1f, 0.79f, 0.24f);
    public static readonly Color Orange = new(1f, 0.62f, 0.26f);
    public static readonly Color RewardBlue = new(0.11f, 0.45f, 1f);
    /// <summary>
    /// Taken from the currency builder rather than written again, so the level, booster and
    /// carried-goods pills keep the same colour as its own.
    /// </summary>
    public static readonly Color Pill = CurrencyUiBuilder.PillColor;

    // ---------------------------------------------------------------- the top bar

    /// <summary>The level, the booster column, the kept-rewards button and the carried goods.</summary>
    public static MetaGameUiObjects BuildHud(Transform canvas)
    {
        // Creation order is sibling order on the canvas, and later siblings draw on top;
        // reordering these calls changes which piece covers another where they overlap.
        var level = BuildLevel(canvas);
        var boosters = BuildBoosterColumn(canvas);
        var kept = BuildKeptRewardsButton(canvas);
        var carried = BuildCarriedGoods(canvas);
        return new MetaGameUiObjects { Level = level, Boosters = boosters, KeptRewards = kept, Carried = carried };
    }

    private static LevelManagerUIController BuildLevel(Transform canvas)
    {
        // This outer area stays active and carries the controller. Its two children, the info pill
        // and the level-up button, fill the same space and are meant to take turns.
        var area = Rect("Level", canvas, new Vector2(0.5f, 1f), new Vector2(30f, -178f), new Vector2(440f, 84f));

        // Pill, track and fill are only pictures, so each has its raycast target off and lets
        // touches through to what lies behind.
        var info = Box("LevelInfo", area.Transform, Pill, 42f);
        info.RectTransform.FillParent();
        info.RaycastTarget = false;
        var track = Box("Track", info.Transform, BarTrack, 20f);
        // The track starts at x 96, where the star's right edge falls: the star is centred at 34
        // and is 124 wide, so it spans -28 to 96. The track ends at 416, leaving 24 of the 440
        // wide pill.
        track.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(96f, 0f), new Vector2(320f, 42f));
        track.RaycastTarget = false;
        var fill = Box("Fill", track.Transform, BarFill, 20f);
        fill.RectTransform.FillParent();
        // A filled image is revealed from 0 to 1 by FillAmount while its rectangle keeps the full
        // track size, so the controller shows progress by setting one number and never resizes
        // anything. It starts empty.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var text = Label("Text", track.Transform, 36f, Color.White);
        Stretch(text.RectTransform, 6f, 6f, 0f, 0f);
        var star = Icon("Star", info.Transform, LevelStarIcon);
        star.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(34f, 2f), new Vector2(124f, 124f));

        var button = ColorButton("LevelUpButton", area.Transform, LevelUpGreen, new Color(0.16f, 0.62f, 0.28f), new Color(0.30f, 0.84f, 0.44f), 42f);
        button.RectTransform.FillParent();
        // The cast relies on ColorButton using an Image as its target graphic. Another graphic
        // type would throw here, and a null one on the next line.
        var buttonImage = (Image)button.TargetGraphic!;
        buttonImage.OutlineColor = Color.White;
        buttonImage.OutlineWidth = 5f;
        // Same anchor, offset and size as the star in LevelInfo, so the star does not jump when
        // the button replaces the pill. Move both together; the button text's left inset of 96
        // depends on it too.
        var upStar = Icon("Star", button.Transform, LevelStarIcon);
        upStar.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(34f, 2f), new Vector2(124f, 124f));
        var upText = Localized("Text", button.Transform, L10nKeys.LevelUpTitle, 50f, Color.White);
        Stretch(upText.RectTransform, 96f, 20f, 4f, 4f);
        // Hidden at build time, so the area begins by showing the level and not the button.
        button.GameObject.SetActive(false);

        // The controller sits on the area and not on the pill or button, because it has to switch
        // those two and a component on a deactivated object would go inactive with it.
        var controller = area.GameObject.AddComponent<LevelManagerUIController>();
        controller.levelText = text;
        controller.experienceBar = fill;
        controller.levelInfo = info.GameObject;
        controller.levelUpButton = button;
        return controller;
    }

    private static BoosterUIController BuildBoosterColumn(Transform canvas)
    {
        // Badges are 96 high with 14 between them, so five take 5 × 96 + 4 × 14 = 536 of the 600
        // here; a sixth would need 646.
        var column = Rect("Boosters", canvas, new Vector2(0f, 1f), new Vector2(24f, -290f), new Vector2(270f, 600f));
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 14f;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        // Registers the builder function under the badge's path and keeps the returned template as
        // the controller's prefab. Badges put under this column are then stacked by the layout
        // group above.
        var template = Templates.Register(BoosterUIController.BadgePath, BuildBadge);
        var controller = column.GameObject.AddComponent<BoosterUIController>();
        controller.boostUsageContainerParent = column.Transform;
        controller.boostUsageContainerPrefab = template;
        // Pairs a reward kind with the picture for its badge. The template itself starts with the
        // multiplier picture, so other kinds depend on their entry here to look different.
        controller.usageAnimations =
        [
            new RewardAnimationHolder { RewardType = Models.RewardType.EarningMultiplier, IconPath = MultiplierIcon },
            new RewardAnimationHolder { RewardType = Models.RewardType.MachineSpeed, IconPath = "Images/UI/UpgradeIcons/Worker/Speed" },
            new RewardAnimationHolder { RewardType = Models.RewardType.InstantMachine, IconPath = "Images/UI/Common/Upgrade" },
        ];
        return controller;
    }

    /// <summary>One booster's badge: a dark pill with the pulsing icon, the factor and the time left.</summary>
    private static GameObject BuildBadge(Transform? parent)
    {
        // The parent may be null when the template is built outside any canvas; the "!" only
        // silences the compiler, so Box has to accept null.
        var pill = Box("BoosterBadge", parent!, Pill, 48f);
        pill.RaycastTarget = false;
        // The column's layout group controls child heights, so the badge states its own. At 96
        // with a corner radius of 48 the ends are full half circles.
        Height(pill.GameObject, 96f);
        var icon = Icon("Icon", pill.Transform, MultiplierIcon);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(48f, 0f), new Vector2(92f, 92f));
        var mult = Label("Multiplier", pill.Transform, 40f, Gold, TextAnchor.MiddleLeft);
        // Factor and time share a left edge at 104, which is 10 past the icon (centred at 48 and
        // 92 wide, so it ends at 94). One hangs from the top edge and the other stands on the
        // bottom, giving two rows.
        mult.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(104f, -4f), new Vector2(150f, 48f));
        var time = Label("Time", pill.Transform, 32f, Color.White, TextAnchor.MiddleLeft, bold: false);
        time.RectTransform.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(104f, 6f), new Vector2(160f, 40f));
        var badge = pill.GameObject.AddComponent<BoosterUsageUIController>();
        badge.usageAnim = icon;
        badge.multiplierTextGO = mult.GameObject;
        badge.txtMultiplier = mult;
        badge.txtTime = time;
        return pill.GameObject;
    }

    private static KeptRewardsButton BuildKeptRewardsButton(Transform canvas)
    {
        var area = Rect("KeptRewards", canvas, new Vector2(1f, 1f), new Vector2(-36f, -186f), new Vector2(120f, 120f));
        var button = IconButton("Button", area.Transform, GiftIcon);
        button.RectTransform.FillParent();
        var bubble = Box("Count", button.Transform, new Color(0.95f, 0.27f, 0.30f), 26f);
        // Centred 12 inside the button's top right corner and 52 wide, so the bubble sticks out 14
        // beyond the button on both sides.
        bubble.RectTransform.Place(new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-12f, -12f), new Vector2(52f, 52f));
        bubble.RaycastTarget = false;
        bubble.OutlineColor = Color.White;
        bubble.OutlineWidth = 4f;
        var count = Label("Text", bubble.Transform, 30f, Color.White);
        count.RectTransform.FillParent();
        // Placed on the area, with the button as the body to show or hide. On the button itself
        // the component would be switched off together with it and could not bring it back.
        var kept = area.GameObject.AddComponent<KeptRewardsButton>();
        kept.button = button;
        kept.countText = count;
        kept.body = button.GameObject;
        button.GameObject.SetActive(false);
        return kept;
    }

    private static InventoryUIController BuildCarriedGoods(Transform canvas)
    {
        // Three pills of 72 with two gaps of 12 take 240 of the 260 height; a fourth kind of goods
        // needs a taller column.
        var column = Rect("Carried", canvas, new Vector2(1f, 1f), new Vector2(-36f, -330f), new Vector2(170f, 260f));
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12f;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        foreach (var type in new[] { Models.ItemType.Book, Models.ItemType.Toy, Models.ItemType.DVD })
        {
            var pill = Box("Carried" + type, column.Transform, Pill, 36f);
            pill.RaycastTarget = false;
            Height(pill.GameObject, 72f);
            // The picture path ends in the item type's name, so a type added to the list above
            // needs an image with exactly that name.
            var icon = Icon("Icon", pill.Transform, InventoryUIController.ItemImagePath + type);
            icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(68f, 68f));
            var amount = Label("Amount", pill.Transform, 40f, Color.White);
            amount.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(90f, 60f));
            var counter = pill.GameObject.AddComponent<ItemUIContainer>();
            counter.ItemType = type;
            counter.icon = icon;
            counter.amountText = amount;
        }
        // Added last, when the three counters already stand under the column. No reference to them
        // is passed here, so the pills should remain children of this object.
        return column.GameObject.AddComponent<InventoryUIController>();
    }

    // ---------------------------------------------------------------- the pop-ups

    /// <summary>The bonus panels, the decider and the rate-us stars, and the pieces that run them.</summary>
    public static void BuildPanels(Transform canvas, MetaGameUiObjects into, MetaGameConfig config)
    {
        // Both checks come before the first object is created, so a bad call leaves nothing
        // half-built on the canvas.
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(config);
        var services = new GameObject("MetaGame", canvas);
        // Only added when no manager can be requested yet, so an existing one stays in charge of
        // the pop-ups and no second one competes with it.
        if (Services.Verfices.TryRequest<NonStackableUIManager>() == null) services.AddComponent<NonStackableUIManager>();
        // Registers itself as the ICoinFlight service in Awake, unless one is registered already.
        // It holds payments until their coins land, and credits what is still pending if this
        // object is destroyed, so the services object should live as long as the interface.
        services.AddComponent<CoinFlightPayout>();
        services.AddComponent<InAppReviewHelper>();
        services.AddComponent<LevelRewardGiver>().Config = config;
        into.WhileAway = services.AddComponent<WhileAwayBonusController>();

        // One label serves both bonus panels, so it is made before them and handed to each.
        var collected = BuildCollectedAmount(canvas);
        var levelUp = BuildBonusPanel<LevelUpBonusUIController>(canvas, "LevelUpBonusPanel", L10nKeys.LevelUpTitle, L10nKeys.LevelUpInfo, Orange, LevelStarIcon, out var levelNumber);
        // A parsed configuration guarantees a factor of 1 or more. Only the level-up panel gets
        // it; the while-away panel is given no factor here.
        levelUp.bonusMultiplier = config.LevelUpBonusMultiplier;
        levelUp.levelNumberText = levelNumber;
        levelUp.collectedAmountText = collected;
        into.LevelUpBonus = levelUp;

        // The shared builder also creates a number label on the picture. On the clock it has no
        // use, so the reference is discarded.
        var whileAway = BuildBonusPanel<BonusUIController>(canvas, "WhileAwayBonusPanel", L10nKeys.WhileAwayTitle, L10nKeys.WhileAwayInfo, UiPalette.Teal, ClockIcon, out _);
        whileAway.collectedAmountText = collected;
        into.WhileAwayBonus = whileAway;

        into.RewardDecider = BuildRewardDecider(canvas);
        into.RateUs = BuildRateUs(canvas, config.StoreUrl);
        // The label was created before the panels and would be drawn beneath them. Its parent, the
        // CollectedAmount area, is the direct child of the canvas, so that is the object to move
        // to the end; moving the label alone would change nothing.
        collected.Transform.Parent!.SetAsLastSibling();
    }

    /// <summary>The "+amount" rising under the money counter when a bonus is collected.</summary>
    private static Text BuildCollectedAmount(Transform canvas)
    {
        var area = Rect("CollectedAmount", canvas, new Vector2(0.5f, 1f), new Vector2(30f, 0f), new Vector2(600f, 10f));
        var text = Label("Amount", area.Transform, 76f, Gold);
        // The start position comes from BonusPanelBase, so the place where the label is laid out
        // and the one the panels use stay the same constant.
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), BonusPanelBase.CollectedFrom, new Vector2(600f, 100f));
        text.GameObject.AddComponent<CanvasGroup>();
        text.GameObject.SetActive(false);
        return text;
    }

    /// <summary>A bonus card: a coloured title band, a big picture, the info line, the amount, the rewarded and the plain collect buttons.</summary>
    private static T BuildBonusPanel<T>(Transform canvas, string name, string titleKey, string infoKey, Color header, string picture, out Text pictureText)
        where T : BonusPanelBase, new()
    {
        // The root carries the panel component and the card under it is passed as panelBody, so
        // the visible part can be switched without switching off the controller.
        var root = Screen(name, canvas);
        var body = Card(root.Transform, titleKey, header, new Vector2(880f, 1060f));

        var pic = Icon("Picture", body.Transform, picture);
        // Hangs 26 below the title band and is 260 high, while the info line below is fixed at
        // -470. The header height can therefore grow to 184 (184 + 26 + 260 = 470) before the
        // picture meets the text.
        pic.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -UpgradeUiBuilder.HeaderHeight - 26f), new Vector2(260f, 260f));
        pictureText = Label("Number", pic.Transform, 92f, new Color(0.55f, 0.33f, 0.05f));
        Stretch(pictureText.RectTransform, 40f, 40f, 70f, 50f);

        var info = Localized("Info", body.Transform, infoKey, 44f, UiPalette.Ink, bold: false);
        info.Wrap = true;
        info.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -470f), new Vector2(780f, 110f));

        var amountRow = Rect("Amount", body.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -600f), new Vector2(700f, 130f));
        var coin = Icon("Coin", amountRow.Transform, CurrencyUiBuilder.CoinSpritePath);
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(120f, 120f));
        var amount = Label("Text", amountRow.Transform, 96f, UiPalette.Ink);
        // The left inset of 170 clears the coin, which spans 40 to 160, by 10.
        Stretch(amount.RectTransform, 170f, 20f, 0f, 0f);

        var rewarded = ColorButton("CollectMultiplied", body.Transform, LevelUpGreen, new Color(0.16f, 0.62f, 0.28f), new Color(0.30f, 0.84f, 0.44f), 44f);
        // Stands on the card's bottom edge at 190. The plain button below covers 50 to 160, which
        // leaves a gap of 30 between them.
        rewarded.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(660f, 150f));
        // Gathers the video icon and the factor under one object, so the rewarded button can show
        // or hide both at once. The label stays outside and is not affected.
        var adGroup = new GameObject("AdGroup", rewarded.Transform);
        adGroup.AddComponent<RectTransform>().FillParent();
        var video = Icon("Video", adGroup.Transform, VideoIcon);
        video.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(104f, 104f));
        var times = Box("Times", adGroup.Transform, Gold, 34f);
        times.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(130f, 90f));
        times.RaycastTarget = false;
        var timesText = Label("Text", times.Transform, 52f, Color.White);
        timesText.RectTransform.FillParent();
        var rewardText = Label("Label", rewarded.Transform, 56f, Color.White);
        // The insets keep the text between the two decorations with 20 to spare on each side: the
        // video icon ends at 36 + 104 = 140, and the factor box takes 30 + 130 = 160 from the
        // right.
        Stretch(rewardText.RectTransform, 160f, 180f, 10f, 10f);
        // This wrapper, not the plain button inside it, is what the panel receives as
        // collectMultipliedButton.
        var rewardedButton = rewarded.GameObject.AddComponent<CorvaneRewardedButton>();
        rewardedButton.button = rewarded;
        rewardedButton.rewardText = rewardText;
        rewardedButton.adGroup = adGroup;

        var plain = ColorButton("Collect", body.Transform, new Color(0.93f, 0.95f, 0.98f), new Color(0.84f, 0.87f, 0.93f), Color.White, 40f);
        plain.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(420f, 110f));
        var plainLabel = Localized("Label", plain.Transform, L10nKeys.Collect, 46f, UiPalette.SoftInk);
        plainLabel.RectTransform.FillParent();
        plain.GameObject.AddComponent<CanvasGroup>();

        // Only fields of BonusPanelBase are set here, so the method serves any panel derived from
        // it; callers add what is special to theirs, such as the level number.
        var panel = root.GameObject.AddComponent<T>();
        panel.panelBody = body.GameObject;
        panel.collectMultipliedButton = rewardedButton;
        panel.collectButton = plain;
        panel.bonusAmountText = amount;
        panel.bonusInfoText = info;
        panel.multiplierText = timesText;
        return panel;
    }

    private static RewardDeciderUIController BuildRewardDecider(Transform canvas)
    {
        var root = Screen("RewardDecider", canvas);
        var body = Card(root.Transform, L10nKeys.RewardsTitle, RewardBlue, new Vector2(880f, 600f));
        var layout = body.GameObject.AddComponent<VerticalLayoutGroup>();
        // The top padding is the title band plus 30, so the first row starts below the title. The
        // side paddings leave 880 - 80 = 800 for the cards.
        layout.Padding = new Padding(40f, 40f, UpgradeUiBuilder.HeaderHeight + 30f, 44f);
        layout.Spacing = 26f;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        // The card's height follows its content, so the 600 given above is only a starting size:
        // the pop-up grows with the number of reward cards.
        body.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var info = Localized("Info", body.Transform, L10nKeys.RewardsInfo, 40f, UiPalette.SoftInk, bold: false);
        info.Wrap = true;
        // The layout group controls heights, so fixed rows such as this and the button below must
        // state theirs.
        Height(info.GameObject, 70f);

        var cards = Rect("Cards", body.Transform);
        var list = cards.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 22f;
        list.ControlChildHeight = true;
        list.ChildForceExpandWidth = true;
        // The returned template is not kept, unlike the badge's: the decider has to find it by
        // this path, so the registration must stay even though nothing here reads it.
        Templates.Register(RewardDeciderUIController.RewardSelectorPath, BuildRewardCard);

        var later = ColorButton("UseLater", body.Transform, UiPalette.Purple, new Color(0.45f, 0.33f, 0.78f), new Color(0.62f, 0.50f, 0.96f), 40f);
        Height(later.GameObject, 124f);
        var laterLabel = Localized("Label", later.Transform, L10nKeys.KeepForLater, 50f, Color.White);
        laterLabel.RectTransform.FillParent(10f);

        var decider = root.GameObject.AddComponent<RewardDeciderUIController>();
        decider.useLaterButton = later;
        decider.rewardSelectorContainer = cards.Transform;
        decider.rewardDeciderUIContainer = body.GameObject;
        return decider;
    }

    /// <summary>A reward's card: its icon on a white disc with its factor, what it does, and a white use button, all on the reward's colour.</summary>
    private static GameObject BuildRewardCard(Transform? parent)
    {
        var card = Box("RewardSelector", parent!, RewardBlue, 40f);
        card.RaycastTarget = false;
        Height(card.GameObject, 220f);
        var disc = Box("Disc", card.Transform, Color.White, 75f);
        disc.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, 8f), new Vector2(150f, 150f));
        disc.RaycastTarget = false;
        var icon = Icon("Icon", disc.Transform, MultiplierIcon);
        icon.RectTransform.FillParent(10f);
        var pill = Box("FactorPill", card.Transform, Gold, 26f);
        // Centred on x 99, the middle of the disc (24 + 150 / 2), so the factor sits over the
        // disc's lower edge. Moving the disc means moving this too.
        pill.RectTransform.Place(new Vector2(0f, 0f), new Vector2(0.5f, 0f), new Vector2(99f, 12f), new Vector2(110f, 52f));
        pill.RaycastTarget = false;
        var factor = Label("Factor", pill.Transform, 40f, Color.White);
        factor.RectTransform.FillParent();
        var count = Label("Count", card.Transform, 36f, Color.White);
        count.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(170f, -34f), new Vector2(80f, 48f));
        var description = Label("Description", card.Transform, 36f, Color.White, TextAnchor.MiddleLeft);
        description.Wrap = true;
        // Runs from 200 to 580. On an 800 wide card the use button starts at 800 - 24 - 170 = 606,
        // so 26 stay free between them.
        description.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(380f, 190f));
        var use = ColorButton("Use", card.Transform, Color.White, new Color(0.86f, 0.90f, 0.97f), new Color(0.95f, 0.97f, 1f), 36f);
        use.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(170f, 104f));
        var useLabel = Localized("Label", use.Transform, L10nKeys.UseNow, 46f, RewardBlue);
        useLabel.RectTransform.FillParent(8f);
        var container = card.GameObject.AddComponent<RewardSelectorUIContainer>();
        container.UseButton = use;
        container.DescriptionText = description;
        container.IconInfoText = factor;
        container.CountText = count;
        container.RewardIcon = icon;
        container.backgroundImage = card;
        return card.GameObject;
    }

    private static RateUsController BuildRateUs(Transform canvas, string storeUrl)
    {
        var root = Screen("RateUs", canvas);
        var body = Card(root.Transform, L10nKeys.RateUsTitle, UiPalette.Purple, new Vector2(880f, 640f));
        var text = Localized("Text", body.Transform, L10nKeys.RateUsText, 44f, UiPalette.Ink, bold: false);
        text.Wrap = true;
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -UpgradeUiBuilder.HeaderHeight - 30f), new Vector2(780f, 130f));

        // The stars and the thanks text are both centred 170 above the card's bottom (90 + 160 / 2
        // and 110 + 120 / 2), so the text appears exactly where the stars were.
        var stars = Rect("Stars", body.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(760f, 160f));
        stars.GameObject.AddComponent<CanvasGroup>();
        for (var i = 0; i < 5; i++)
        {
            var star = IconButton("Star" + (i + 1), stars.Transform, StarIcon);
            // Five slots of 152 fill the 760 row, with each star in the middle of its slot:
            // centres at 76, 228, 380, 532 and 684, and 12 between neighbours. Another star count
            // needs a new width here and in the row.
            star.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(76f + i * 152f, 0f), new Vector2(140f, 140f));
            star.NormalColor = Color.White;
        }
        var thanks = Localized("Thanks", body.Transform, L10nKeys.RateUsThanks, 54f, UiPalette.Purple);
        thanks.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(780f, 120f));
        thanks.GameObject.AddComponent<CanvasGroup>();
        thanks.GameObject.SetActive(false);

        var rateUs = root.GameObject.AddComponent<RateUsController>();
        rateUs.container = body.GameObject;
        // The stars are handed over only through their parent, so their order under it, lowest to
        // highest from left to right, carries the rating.
        rateUs.starsParent = stars.Transform;
        rateUs.thanksText = thanks;
        rateUs.GameUrl = storeUrl;
        return rateUs;
    }

    /// <summary>A pop-up's hidden body: a rounded white card with a coloured title band. Content goes under it.</summary>
    private static RectTransform Card(Transform popupRoot, string titleKey, Color header, Vector2 size)
    {
        // Each pop-up built here gets its card through this method, so the title size is set in
        // one place. The title object is dropped afterwards, and callers receive only the body.
        var body = TitledCard(popupRoot, titleKey, header, size, out var title);
        title.FontSize = 66f;
        return body;
    }
}
