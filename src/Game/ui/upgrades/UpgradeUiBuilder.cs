/*
 * Creates the object trees of the upgrade pop-ups and hands their parts to the controllers, which
 * later bind them to the model. Each Build method makes a full-screen root with the controller on
 * it, lets Card add the hidden body and the close button, then fills the parent Card returns with
 * Row calls. The rows carry no buying logic: UpgradeUIControllerBase attaches the listeners and
 * sets prices and button states when it builds. The row array therefore has to be in place, in
 * slot order, before the controller binds it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Services.Loading;
using Veltro.Services.Localization;

namespace Veltro.Controllers;

/// <summary>
/// Builds the player and worker upgrade pop-ups on a screen canvas (1080 × 1920 reference):
/// a rounded white card over the dim panel with a coloured title band, a close button, and one
/// row per upgrade with its icon, name, and a green price button that greys out while the
/// upgrade cannot be paid, or a gold "maxed" mark at the last level.
/// </summary>
public static class UpgradeUiBuilder
{
    public const float CardWidth = 940f;
    public const float HeaderHeight = 156f;
    public const float RowHeight = 184f;
    /// <summary>
    /// Shared by the card and its header band so that their upper corners coincide; it is also the
    /// height of the strip that squares the band's lower corners.
    /// </summary>
    public const float Radius = 48f;
    public const string MaxedIconPath = "Images/UI/Common/Maxed";
    public const string HiredIconPath = "Images/UI/Common/Check";

    public static readonly Color CardColor = new(1f, 1f, 1f);
    public static readonly Color PlayerHeader = new(0.18f, 0.52f, 0.96f);
    public static readonly Color WorkerHeader = new(0.10f, 0.70f, 0.66f);
    public static readonly Color RowColor = new(0.94f, 0.96f, 0.99f);
    public static readonly Color RowOutline = new(0.84f, 0.88f, 0.94f);
    public static readonly Color NameColor = new(0.17f, 0.20f, 0.29f);
    public static readonly Color BuyColor = new(0.22f, 0.76f, 0.36f);
    public static readonly Color BuyHighlight = new(0.30f, 0.84f, 0.44f);
    public static readonly Color BuyPressed = new(0.16f, 0.62f, 0.28f);
    public static readonly Color BuyDisabled = new(0.70f, 0.73f, 0.78f);
    public static readonly Color MaxedColor = new(1f, 0.74f, 0.16f);

    /// <summary>The player pop-up: capacity, speed and the cashier row. Its body starts hidden.</summary>
    public static PlayerUpgradeUIController BuildPlayerPanel(Transform parent)
    {
        var root = PopupRoot(parent, "PlayerUpgradePanel");
        var panel = root.AddComponent<PlayerUpgradeUIController>();
        // Card comes before the rows because it creates their parent; it also sets the panel's
        // exitButton and containerGO.
        var rows = Card(panel, root, L10nKeys.PlayerUpgrades, PlayerHeader);
        // The array index is the slot that PlayerUpgradeUIController.BuildRows binds: capacity is
        // 0 and speed is 1. PrepareUpgradable throws when a slot has no row, so additions or
        // removals here must be matched there.
        panel.upgradableUIContainers =
        [
            Row(rows, "CapacityRow", L10nKeys.PlayerCapacity, PlayerUpgradeUIController.PlayerFolderPath + "Capacity", L10nKeys.Maxed, hold: true),
            Row(rows, "SpeedRow", L10nKeys.PlayerSpeed, PlayerUpgradeUIController.PlayerFolderPath + "Speed", L10nKeys.Maxed, hold: true),
        ];
        // Kept out of the slot array because PrepareCashier binds this row through its own field.
        // The purchase happens once, so there is no hold-to-repeat, and the icon loaded here
        // stays, as PrepareCashier loads none.
        var cashier = Row(rows, "CashierRow", L10nKeys.HireCashier, PlayerUpgradeUIController.CashierFilePath + "Cashier", L10nKeys.Hired, hold: false, HiredIconPath);
        // The cashier's name is not an upgradable's: it follows the language by itself.
        cashier.NameText!.GameObject.AddComponent<L10nComponent>().key = L10nKeys.HireCashier;
        panel.cashierUIContainer = cashier;
        return panel;
    }

    /// <summary>The worker pop-up: count, capacity and speed. Its body starts hidden.</summary>
    public static WorkerUpgradeUIController BuildWorkerPanel(Transform parent)
    {
        var root = PopupRoot(parent, "WorkerUpgradePanel");
        var panel = root.AddComponent<WorkerUpgradeUIController>();
        var rows = Card(panel, root, L10nKeys.WorkerUpgrades, WorkerHeader);
        // Positions in this array are the slots the controller binds by index, so the order is
        // part of the contract with it.
        panel.upgradableUIContainers =
        [
            Row(rows, "CountRow", L10nKeys.WorkerCount, WorkerUpgradeUIController.FolderPath + "Count", L10nKeys.Maxed, hold: true),
            Row(rows, "CapacityRow", L10nKeys.WorkerCapacity, WorkerUpgradeUIController.FolderPath + "Capacity", L10nKeys.Maxed, hold: true),
            Row(rows, "SpeedRow", L10nKeys.WorkerSpeed, WorkerUpgradeUIController.FolderPath + "Speed", L10nKeys.Maxed, hold: true),
        ];
        return panel;
    }

    // The pop-up's root covers the screen so the dim panel placed in it does too; it stays
    // active (the controller starts there) and draws nothing itself.
    private static GameObject PopupRoot(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().FillParent();
        return go;
    }

    /// <summary>The card with its title band and close button; returns the rows' parent.</summary>
    private static Transform Card(UpgradeUIControllerBase panel, GameObject root, string titleKey, Color headerColor)
    {
        var body = new GameObject("Container", root.Transform);
        var bodyRect = body.AddComponent<RectTransform>();
        // The height of 600 is only a starting value: the ContentSizeFitter below replaces it with
        // the preferred height of the column. Three rows take 3 × 184 + 2 × 22 = 596 units before
        // padding, and the header adds 156.
        bodyRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(CardWidth, 600f));
        var card = body.AddComponent<Image>();
        card.Color = CardColor;
        card.CornerRadius = Radius;
        body.AddComponent<CanvasGroup>();
        var column = body.AddComponent<VerticalLayoutGroup>();
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        body.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var header = new GameObject("Header", body.Transform);
        header.AddComponent<RectTransform>();
        header.AddComponent<LayoutElement>().PreferredHeight = HeaderHeight;
        var band = header.AddComponent<Image>();
        band.Color = headerColor;
        band.CornerRadius = Radius;
        // Squares off the band's lower corners where it meets the rows.
        var square = new GameObject("BandBottom", header.Transform).AddComponent<Image>();
        square.Color = headerColor;
        square.RaycastTarget = false;
        var sq = square.RectTransform;
        // Stretches along the header's lower edge: a width delta of 0 takes the full header width,
        // and the height equals the corner radius, so 48 of the band's 156 units are covered, just
        // the part where the corners curve.
        sq.AnchorMin = Vector2.Zero;
        sq.AnchorMax = new Vector2(1f, 0f);
        sq.Pivot = new Vector2(0.5f, 0f);
        sq.SizeDelta = new Vector2(0f, Radius);
        sq.AnchoredPosition = Vector2.Zero;

        var title = Label(header.Transform, "Title", 64f, Color.White, TextAnchor.MiddleCenter);
        title.RectTransform.FillParent(0f);
        // Set after FillParent so that these offsets are the ones that hold. Equal insets keep the
        // title centred in the band although only the right side has a button; across a 940-unit
        // header they leave 940 - 2 × 120 = 700 units.
        title.RectTransform.OffsetMax = new Vector2(-120f, 0f);
        title.RectTransform.OffsetMin = new Vector2(120f, 0f);
        title.BestFit = true;
        title.MinFontSize = 36f;
        title.GameObject.AddComponent<L10nComponent>().key = titleKey;

        // The button comes back without a listener; the controller's Build clears its listeners
        // and attaches ClosePanel.
        panel.exitButton = CloseButton(header.Transform);

        var rows = new GameObject("Rows", body.Transform);
        rows.AddComponent<RectTransform>();
        var list = rows.AddComponent<VerticalLayoutGroup>();
        list.Padding = new Padding(36f, 36f, 34f, 40f);
        list.Spacing = 22f;
        list.ControlChildWidth = true;
        list.ControlChildHeight = true;

        // Only the body is given to the controller as the part that pops up and fades. The root
        // must stay active for the controller to start, so the hiding is done here, and callers
        // add their rows below an already inactive body.
        panel.containerGO = body;
        body.SetActive(false);
        return rows.Transform;
    }

    private static Button CloseButton(Transform header)
    {
        var go = new GameObject("ExitButton", header);
        var rect = go.AddComponent<RectTransform>();
        rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(104f, 104f));
        var bg = go.AddComponent<Image>();
        bg.Color = Color.White;
        // Half of the 104-unit side, which makes the background a circle.
        bg.CornerRadius = 52f;
        var button = go.AddComponent<Button>();
        // A white ring around the round red icon.
        button.NormalColor = Color.White;
        button.HighlightedColor = new Color(0.96f, 0.96f, 0.96f);
        button.PressedColor = new Color(0.85f, 0.85f, 0.85f);
        go.AddComponent<ButtonScalerAnimation>();
        var cross = new GameObject("Icon", go.Transform).AddComponent<Image>();
        // An inset of 6 on each side leaves a 92-unit icon inside the 104-unit circle. The icon
        // takes no raycasts, so presses land on the button's own image.
        cross.RectTransform.FillParent(6f);
        cross.RaycastTarget = false;
        cross.PreserveAspect = true;
        SpriteLoader.LoadSpriteResource("Images/UI/Common/Close", cross);
        return button;
    }

    /// <summary>One row: icon, name, price button (with hold-to-repeat when asked) and the maxed mark.</summary>
    public static UpgradableUIContainer Row(Transform parent, string name, string nameKey, string iconPath, string maxedKey, bool hold, string maxedIconPath = MaxedIconPath)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        go.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var card = go.AddComponent<Image>();
        card.Color = RowColor;
        card.CornerRadius = 34f;
        card.OutlineColor = RowOutline;
        card.OutlineWidth = 3f;
        var row = go.AddComponent<UpgradableUIContainer>();

        var icon = new GameObject("Icon", go.Transform).AddComponent<Image>();
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(140f, 140f));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // For upgradable rows SetupUpgradable loads the icon again from the upgradable's type, so
        // this path mainly serves the time before binding.
        SpriteLoader.LoadSpriteResource(iconPath, icon);
        row.IconImage = icon;

        var label = Label(go.Transform, "Name", 46f, NameColor, TextAnchor.MiddleLeft);
        var lr = label.RectTransform;
        lr.AnchorMin = Vector2.Zero;
        lr.AnchorMax = Vector2.One;
        // The name stretches between the icon and the button. The left inset of 196 covers the
        // icon's 30 + 140 with 26 to spare, and the right inset of 336 covers the button's 28 +
        // 280 with 28 to spare.
        lr.OffsetMin = new Vector2(196f, 10f);
        lr.OffsetMax = new Vector2(-336f, -10f);
        label.BestFit = true;
        label.MinFontSize = 28f;
        // A first text only: nameKey is not set here, so a language switch redraws the name only
        // after SetupUpgradable has stored the key.
        label.Value = L10n.t[nameKey];
        row.NameText = label;

        var buttonGo = new GameObject("UpgradeButton", go.Transform);
        var br = buttonGo.AddComponent<RectTransform>();
        br.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(280f, 124f));
        var face = buttonGo.AddComponent<Image>();
        // White, so that the button's state colours tint the face without being altered.
        face.Color = Color.White;
        face.CornerRadius = 32f;
        var button = buttonGo.AddComponent<Button>();
        button.NormalColor = BuyColor;
        button.HighlightedColor = BuyHighlight;
        button.PressedColor = BuyPressed;
        button.DisabledColor = BuyDisabled;
        button.PressedScale = 0.94f;
        // No price is written here. UpdateUpgradable fills it in, and at the last level it does so
        // only while the label is still empty, so a row that starts out maxed gets a price too.
        var cost = Label(buttonGo.Transform, "Cost", 52f, Color.White, TextAnchor.MiddleCenter);
        cost.RectTransform.FillParent(8f);
        cost.BestFit = true;
        cost.MinFontSize = 28f;
        var press = buttonGo.AddComponent<CustomUpgradeButton>();
        // CustomUpgradeButton reads the label's resting offset in its Start and moves the label
        // relative to it, so the label's layout has to be final by then.
        press.txtUpgradeCost = cost;
        press.button = button;
        if (hold)
        {
            // Has to sit on the button's own object, where SetupUpgradable looks for it to attach
            // the purchase. Repeats come no earlier than 0.45, 0.57, 0.69, 0.81 and 0.93 seconds,
            // so a one-second hold buys at most five levels.
            var repeat = buttonGo.AddComponent<ButtonHold>();
            repeat.startDelay = 0.45f;
            repeat.delay = 0.12f;
        }
        row.UpgradeButton = button;
        row.CostText = cost;

        var maxed = new GameObject("Maxed", go.Transform);
        var mr = maxed.AddComponent<RectTransform>();
        // Same place and size as the price button, since the controller shows one or the other and
        // never both.
        mr.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(280f, 124f));
        var badge = maxed.AddComponent<Image>();
        badge.Color = MaxedColor;
        badge.CornerRadius = 32f;
        var star = new GameObject("Star", maxed.Transform).AddComponent<Image>();
        star.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f + 40f, 0f), new Vector2(80f, 80f));
        star.PreserveAspect = true;
        star.RaycastTarget = false;
        SpriteLoader.LoadSpriteResource(maxedIconPath, star);
        var maxedText = Label(maxed.Transform, "Text", 44f, Color.White, TextAnchor.MiddleCenter);
        maxedText.RectTransform.FillParent(0f);
        // Leaves room for the star on the left: 280 - 92 - 12 = 176 units for the text, which may
        // shrink from size 44 to 24 to fit a longer translation.
        maxedText.RectTransform.OffsetMin = new Vector2(92f, 0f);
        maxedText.RectTransform.OffsetMax = new Vector2(-12f, 0f);
        maxedText.BestFit = true;
        maxedText.MinFontSize = 24f;
        maxedText.GameObject.AddComponent<L10nComponent>().key = maxedKey;
        // Hidden until the controller binds the row and decides from the model whether the mark or
        // the button is shown.
        maxed.SetActive(false);
        row.maxedGO = maxed;
        return row;
    }

    /// <summary>
    /// Makes a bold, single-line text whose rectangle the caller must still place. Each caller also
    /// turns on BestFit with a minimum size, so the size given here acts as the upper limit.
    /// </summary>
    private static Text Label(Transform parent, string name, float size, Color color, TextAnchor alignment)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Bold = true;
        text.Alignment = alignment;
        text.Wrap = false;
        return text;
    }
}
