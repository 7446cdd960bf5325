using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Services.Loading;
using Veltro.Services.Localization;

namespace Veltro.Controllers;

/// <summary>Colours of the settings and language panels and the notices, matched to the upgrade panels.</summary>
public static class UiPalette
{
    public static readonly Color Ink = UpgradeUiBuilder.NameColor;
    public static readonly Color SoftInk = new(0.45f, 0.50f, 0.62f);
    public static readonly Color PanelOutline = new(0.82f, 0.86f, 0.94f);
    public static readonly Color Disabled = UpgradeUiBuilder.BuyDisabled;
    public static readonly Color Teal = new(0.15f, 0.72f, 0.72f);
    public static readonly Color Purple = new(0.56f, 0.42f, 0.94f);
    public static readonly Color Slate = new(0.36f, 0.40f, 0.53f);
    public static readonly Color Toast = new(0.12f, 0.14f, 0.20f, 0.88f);
}

/// <summary>Small makers of interface objects, so the scene reads as a layout rather than as property settings.</summary>
public static class UiKit
{
    public static RectTransform Rect(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>An element anchored at <paramref name="anchor"/> of its parent with the same pivot.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Rect(name, parent);
        rt.Place(anchor, anchor, position, size);
        return rt;
    }

    /// <summary>A full-screen, see-through root for a pop-up: the dim goes in under it, the body above.</summary>
    public static RectTransform Screen(string name, Transform parent)
    {
        var rt = Rect(name, parent);
        rt.FillParent();
        return rt;
    }

    public static Image Box(string name, Transform parent, Color color, float radius = 0f)
    {
        var img = new GameObject(name, parent).AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>
    /// An image showing the icon at <paramref name="spritePath"/>; with no path it waits for its
    /// owner to load one, and a missing sprite leaves it see-through rather than a white square.
    /// </summary>
    public static Image Icon(string name, Transform parent, string spritePath)
    {
        var img = new GameObject(name, parent).AddComponent<Image>();
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        LoadIcon(img, spritePath);
        return img;
    }

    /// <summary>Puts the sprite at <paramref name="spritePath"/> on <paramref name="image"/> (see-through when there is none).</summary>
    public static void LoadIcon(Image image, string spritePath)
    {
        if (spritePath.Length == 0) return;
        image.Color = SpriteLoader.LoadSpriteResource(spritePath, image) ? Color.White : new Color(1f, 1f, 1f, 0f);
    }

    public static Text Label(string name, Transform parent, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = size * 0.5f;
        return text;
    }

    /// <summary>A label that shows the text of <paramref name="key"/> and follows language changes.</summary>
    public static Text Localized(string name, Transform parent, string key, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var text = Label(name, parent, size, color, alignment, bold);
        text.Value = L10n.t[key];
        text.GameObject.AddComponent<L10nComponent>().key = key;
        return text;
    }

    /// <summary>
    /// A button whose state colours are the whole look: its image is white and the tints are the
    /// real colours, so a button that cannot be pressed turns plainly grey.
    /// </summary>
    public static Button ColorButton(string name, Transform parent, Color normal, Color pressed, Color highlighted, float radius)
    {
        var img = Box(name, parent, Color.White, radius);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.NormalColor = normal;
        b.PressedColor = pressed;
        b.HighlightedColor = highlighted;
        b.DisabledColor = UiPalette.Disabled;
        b.PressedScale = 0.94f;
        return b;
    }

    /// <summary>A round button that is just an icon; it sinks a little while held.</summary>
    public static Button IconButton(string name, Transform parent, string spritePath)
    {
        var img = new GameObject(name, parent).AddComponent<Image>();
        img.PreserveAspect = true;
        if (spritePath.Length > 0) SpriteLoader.LoadSpriteResource(spritePath, img);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.HighlightedColor = Color.White;
        b.PressedColor = new Color(0.88f, 0.88f, 0.88f);
        // The scaler eases the press in and out; the engine's instant shrink would fight it.
        b.PressedScale = 1f;
        var scaler = img.GameObject.AddComponent<ButtonScalerAnimation>();
        scaler.TargetScale = 0.9f;
        scaler.Button = b;
        return b;
    }

    /// <summary>
    /// A pop-up's hidden body: a rounded white card with a band of <paramref name="header"/>
    /// colour across its top (its first child) holding the title. Content goes under the body.
    /// </summary>
    public static RectTransform TitledCard(Transform popupRoot, string titleKey, Color header, Vector2 size, out Text title)
    {
        var body = Box("Body", popupRoot, UpgradeUiBuilder.CardColor, UpgradeUiBuilder.Radius);
        body.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 40f), size);
        body.GameObject.AddComponent<CanvasGroup>();

        var band = Box("Header", body.Transform, header, UpgradeUiBuilder.Radius);
        band.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(size.X, UpgradeUiBuilder.HeaderHeight));
        band.RaycastTarget = false;
        IgnoreLayout(band.GameObject);
        // Squares off the band's lower corners so it meets the card in a straight line.
        var foot = Box("HeaderFoot", band.Transform, header);
        foot.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(size.X, UpgradeUiBuilder.Radius));
        foot.RaycastTarget = false;

        title = Localized("Title", band.Transform, titleKey, 64f, Color.White);
        Stretch(title.RectTransform, 40f, 40f, 0f, 0f);
        body.GameObject.SetActive(false);
        return body.RectTransform;
    }

    public static void Stretch(RectTransform rt, float left, float right, float top, float bottom)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f);
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>Keeps an element out of its parent's layout group, placed by its own anchors.</summary>
    public static void IgnoreLayout(GameObject go)
    {
        var le = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        le.IgnoreLayout = true;
    }

    public static LayoutElement Height(GameObject go, float height)
    {
        var le = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        le.PreferredHeight = height;
        le.MinHeight = height;
        return le;
    }
}
