using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Services.Localization;
using static Veltro.Controllers.UiKit;

namespace Veltro.Controllers;

/// <summary>What the "UI" scene built, for the code that loads it (and for tests and tools).</summary>
public sealed class UiSceneObjects
{
    public required Canvas Canvas { get; init; }
    public required DimPanelController DimPanel { get; init; }
    public required CurrencyUIController Currency { get; init; }
    public required Button SettingsButton { get; init; }
    public required PlayerUpgradeUIController PlayerUpgrades { get; init; }
    public required WorkerUpgradeUIController WorkerUpgrades { get; init; }
    public required SettingsUIController Settings { get; init; }
    public required LanguageUIController Language { get; init; }
    public required QuickInfoController Toast { get; init; }
    public MetaGameUiObjects? MetaGame { get; init; }
    public SideRewardUiObjects? SideRewards { get; init; }

    /// <summary>The rectangle everything above sits in; its bottom inset makes room for the banner.</summary>
    public RectTransform? Content { get; init; }

    public Veltro.Services.AdsGlueObjects? Ads { get; init; }
}

/// <summary>
/// The "UI" scene: the screen canvas over the shop. The money counter with its coin sits at the
/// top with the settings button beside it, the coin flight starts from the middle of the screen,
/// and the pop-ups (player and worker upgrades, settings, language) wait hidden over the dim
/// panel. It finds the model through the service registry, so it is loaded after "Main".
/// </summary>
public static class UiScene
{
    public const string Name = "UI";

    public const string GearIcon = "Images/UI/Settings/Gear";
    public const string LanguageIcon = "Images/UI/Settings/Language";
    public const string CommunityIcon = "Images/UI/Settings/Discord";
    public const string LeaderboardIcon = "Images/UI/Settings/Leaderboard";
    public const string AchievementsIcon = "Images/UI/Settings/Achievements";
    public const string CloseIcon = "Images/UI/Common/Close";
    public const string CheckIcon = "Images/UI/Common/Check";

    public static void Build(Scene scene) => Create(scene);

    public static UiSceneObjects Create(Scene scene)
    {
        var root = new GameObject("UI Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = 10;
        // Everything of the interface sits in one rectangle, which leaves room for the banner below it.
        var content = Rect("Content", root.Transform);
        content.FillParent();
        var top = content.Transform;

        var dim = DimPanelController.Create(top);
        var currency = CurrencyUiBuilder.BuildCounter(top);
        var settingsButton = BuildSettingsButton(top);
        var metaGame = MetaGameUi.BuildHud(top);
        var sideRewards = SideRewardUi.BuildScreen(top);

        // Later siblings draw over earlier ones: the pop-ups cover the screen pieces, the
        // language panel opens over the settings panel, and notices and coins show over all.
        var player = UpgradeUiBuilder.BuildPlayerPanel(top);
        var worker = UpgradeUiBuilder.BuildWorkerPanel(top);
        var settings = BuildSettingsPanel(top, out var languageButton);
        var language = BuildLanguagePanel(top);
        languageButton.OnClick.AddListener(language.OpenPanel);
        settingsButton.OnClick.AddListener(settings.OpenPanel);

        var metaGameConfig = MetaGameConfig.LoadFromAssets();
        MetaGameUi.BuildPanels(top, metaGame, metaGameConfig);
        SideRewardUi.BuildPanel(top, sideRewards, metaGameConfig.SideRewards);
        var toast = BuildToastArea(top);
        currency.MainCurrencyCollectAnimator?.Transform.Parent?.SetAsLastSibling();
        var ads = Veltro.Services.AdsGlue.AddTo(root.Transform, content);

        return new UiSceneObjects
        {
            Canvas = canvas,
            DimPanel = dim,
            Currency = currency,
            SettingsButton = settingsButton,
            PlayerUpgrades = player,
            WorkerUpgrades = worker,
            Settings = settings,
            Language = language,
            Toast = toast,
            MetaGame = metaGame,
            SideRewards = sideRewards,
            Content = content,
            Ads = ads,
        };
    }

    // ---------------------------------------------------------------- screen

    private static Button BuildSettingsButton(Transform parent)
    {
        var button = IconButton("SettingsButton", parent, GearIcon);
        button.RectTransform.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-36f, -44f), new Vector2(120f, 120f));
        return button;
    }

    /// <summary>Where notices show: a dark pill under the counter that lets taps through.</summary>
    public static QuickInfoController BuildToastArea(Transform parent)
    {
        var area = Rect("ToastArea", parent, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(900f, 150f));
        var pill = Box("Toast", area.Transform, UiPalette.Toast, 60f);
        pill.RectTransform.FillParent();
        pill.RaycastTarget = false;
        pill.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var text = Label("Text", pill.Transform, 44f, Color.White);
        text.Wrap = true;
        Stretch(text.RectTransform, 80f, 80f, 14f, 14f);
        pill.GameObject.SetActive(false);
        var toast = area.GameObject.AddComponent<QuickInfoController>();
        toast.Container = pill.GameObject;
        toast.InfoText = text;
        return toast;
    }

    // ---------------------------------------------------------------- pop-up frame

    /// <summary>
    /// A pop-up's hidden body: a rounded white card with a coloured header, its title and a
    /// close button in the corner. Content goes under the returned body.
    /// </summary>
    private static RectTransform Card(Transform popupRoot, string titleKey, Color header, Vector2 size, out Button close, out Text title)
    {
        var body = TitledCard(popupRoot, titleKey, header, size, out title);
        Stretch(title.RectTransform, 120f, 120f, 0f, 0f);
        close = IconButton("Close", body.Transform.GetChild(0), CloseIcon);
        close.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(104f, 104f));
        return body;
    }

    /// <summary>Stacks the body's rows under the header and sizes the card to them.</summary>
    private static void RowLayout(RectTransform body)
    {
        var layout = body.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(36f, 36f, UpgradeUiBuilder.HeaderHeight + 34f, 40f);
        layout.Spacing = 22f;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        body.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
    }

    // ---------------------------------------------------------------- settings and language

    private static SettingsUIController BuildSettingsPanel(Transform parent, out Button languageButton)
    {
        var root = Screen("SettingsPanel", parent);
        // The world, with the game's configuration, is built before the interface. Without a
        // community to go to, its button is left out and the panel closes up.
        var communityLink = (Veltro.Services.Verfices.TryRequest<GameController>()?.GameConfig as Veltro.Models.GameConfig)?.CommunityLink ?? "";
        var communityRoom = communityLink.Length > 0 ? CommunityRowHeight : 0f;
        var body = Card(root.Transform, L10nKeys.Settings, UiPalette.Slate, new Vector2(860f, 900f + communityRoom), out var close, out var title);
        var container = body.GameObject.AddComponent<SettingsUIContainer>();
        container.settingsText = title;

        var switches = new (string Key, float X)[] { (L10nKeys.Sound, -250f), (L10nKeys.Music, 0f), (L10nKeys.Vibration, 250f) };
        var switchButtons = new Button[3];
        var images = new Image[3];
        for (var i = 0; i < switches.Length; i++)
        {
            var slot = Rect("Switch" + switches[i].Key, body.Transform, new Vector2(0.5f, 1f), new Vector2(switches[i].X, -200f), new Vector2(220f, 270f));
            var b = IconButton("Button", slot.Transform, "");
            b.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(190f, 190f));
            var label = Localized("Label", slot.Transform, switches[i].Key, 42f, UiPalette.Ink);
            label.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(240f, 64f));
            switchButtons[i] = b;
            images[i] = (Image)b.TargetGraphic!;
        }
        container.soundButtonImage = images[0];
        container.musicButtonImage = images[1];
        container.vibrationButtonImage = images[2];

        languageButton = WideButton(body.Transform, "LanguageButton", -496f, UiPalette.Teal, LanguageIcon, L10nKeys.LanguageTitle);
        var community = WideButton(body.Transform, "CommunityButton", -650f, UiPalette.Purple, CommunityIcon, L10nKeys.Discord);
        GameServicesButtons(body.Transform, -650f - communityRoom);

        var version = Label("Version", body.Transform, 36f, UiPalette.SoftInk, TextAnchor.MiddleCenter, bold: false);
        version.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(760f, 56f));
        container.versionText = version;
        container.communityButton = community.GameObject;

        var settings = root.GameObject.AddComponent<SettingsUIController>();
        settings.settingsUIContainer = container;
        settings.exitButton = close;
        switchButtons[0].OnClick.AddListener(settings.ToggleSound);
        switchButtons[1].OnClick.AddListener(settings.ToggleMusic);
        switchButtons[2].OnClick.AddListener(settings.ToggleVibration);
        community.OnClick.AddListener(settings.GoToDiscord);
        settings.DiscordLink = communityLink;
        return settings;
    }

    /// <summary>The height the community button's row takes in the settings panel.</summary>
    private const float CommunityRowHeight = 154f;

    /// <summary>The way to the game services' screens: the leaderboard and the achievements, side by side.</summary>
    private static void GameServicesButtons(Transform parent, float y)
    {
        var orange = new Color(1f, 0.62f, 0.26f);
        var board = HalfButton(parent, "LeaderboardButton", y, -185f, orange, LeaderboardIcon, L10nKeys.Leaderboard);
        var achievements = HalfButton(parent, "AchievementsButton", y, 185f, UiPalette.Purple, AchievementsIcon, L10nKeys.Achievements);
        board.OnClick.AddListener(Veltro.Wrappers.Corvane.CorvaneWrapper.ShowLeaderboards);
        achievements.OnClick.AddListener(Veltro.Wrappers.Corvane.CorvaneWrapper.ShowAchievements);
    }

    private static Button HalfButton(Transform parent, string name, float y, float x, Color color, string icon, string key)
    {
        var b = ColorButton(name, parent, color, Darker(color, 0.8f), Lighter(color, 0.12f), 44f);
        b.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2(350f, 132f));
        var i = Icon("Icon", b.Transform, icon);
        i.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(100f, 100f));
        var label = Localized("Label", b.Transform, key, 40f, Color.White);
        Stretch(label.RectTransform, 116f, 20f, 8f, 8f);
        return b;
    }

    /// <summary>A wide coloured button with an icon at its left and a label.</summary>
    private static Button WideButton(Transform parent, string name, float y, Color color, string icon, string key)
    {
        var b = ColorButton(name, parent, color, Darker(color, 0.8f), Lighter(color, 0.12f), 44f);
        b.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(720f, 132f));
        var i = Icon("Icon", b.Transform, icon);
        i.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(108f, 108f));
        var label = Localized("Label", b.Transform, key, 46f, Color.White);
        // Room to spare on the right: text drawn small on the window runs a little wider than it measures.
        Stretch(label.RectTransform, 136f, 96f, 8f, 8f);
        return b;
    }

    private static LanguageUIController BuildLanguagePanel(Transform parent)
    {
        var root = Screen("LanguagePanel", parent);
        var body = Card(root.Transform, L10nKeys.LanguageTitle, UiPalette.Teal, new Vector2(780f, 600f), out var close, out _);
        RowLayout(body);
        var panel = root.GameObject.AddComponent<LanguageUIController>();
        panel.container = body.GameObject;
        close.OnClick.AddListener(panel.ClosePanel);

        foreach (var language in L10n.t.AvailableLanguages)
        {
            var b = ColorButton("Language_" + language, body.Transform, Color.White, new Color(0.86f, 0.90f, 0.97f), new Color(0.95f, 0.97f, 1f), 36f);
            Height(b.GameObject, 128f);
            var img = (Image)b.TargetGraphic!;
            img.OutlineColor = UiPalette.PanelOutline;
            img.OutlineWidth = 4f;
            var label = Label("Label", b.Transform, 50f, UiPalette.Ink, TextAnchor.MiddleLeft);
            Stretch(label.RectTransform, 48f, 140f, 8f, 8f);
            var check = Icon("Check", b.Transform, CheckIcon);
            check.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(92f, 92f));
            var entry = b.GameObject.AddComponent<LanguageButton>();
            entry.language = language;
            entry.panel = panel;
            entry.button = b;
            entry.label = label;
            entry.checkMark = check.GameObject;
        }
        return panel;
    }

    private static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static Color Lighter(Color c, float k) => new(c.R + (1f - c.R) * k, c.G + (1f - c.G) * k, c.B + (1f - c.B) * k, c.A);
}
