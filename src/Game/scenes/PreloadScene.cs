/*
 * Builds the loading screen in code: a camera and one canvas root that holds the cover, title, bar
 * and percentage. Build ends by adding a LoadingManager to that root and handing it the text, the
 * fill and the bar widths; from then on the manager alone moves them, once for the world and once
 * more for the interface, and finally unloads this scene.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Veltro.Services.Loading;

/// <summary>
/// The loading scene "Preload": a plain backdrop with the game's name, a progress bar and its
/// percentage, driven by the <see cref="LoadingManager"/> that brings up "Main" and "UI".
/// </summary>
public static class PreloadScene
{
    /// <summary>
    /// Shares the manager's constant, because the manager unloads this scene by that name and
    /// MainScene looks it up to see whether loading is under way.
    /// </summary>
    public const string Name = LoadingManager.PreloadSceneName;

    /// <summary>Bar widths at 0 % and 100 %, in canvas units.</summary>
    public const float BarMinSize = 24f;
    public const float BarMaxSize = 640f;

    private static readonly Color Backdrop = new(0.99f, 0.82f, 0.42f);
    private static readonly Color Ink = new(0.36f, 0.22f, 0.12f);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Loading Camera").AddComponent<Camera>(); // not the main camera: the world's camera takes over once it is in
        cam.ClearColor = Backdrop;

        var root = new GameObject("Loading");
        var canvas = root.AddComponent<Canvas>();
        // Lies between the world's controls at -10 and MainScene's failure message at 1000, so
        // that message can appear over the loading screen.
        canvas.SortingOrder = 500;
        canvas.MatchWidthOrHeight = 0.5f;
        var eventSystem = new GameObject("EventSystem", root.Transform);

        var cover = new GameObject("Cover", root.Transform).AddComponent<Image>();
        cover.RectTransform.FillParent();
        cover.Color = Backdrop;

        var title = new GameObject("Title", root.Transform).AddComponent<Text>();
        title.RectTransform.Place(new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 200f));
        title.Value = GameInfo.Title;
        title.FontSize = 120f;
        title.Bold = true;
        title.Color = Ink;
        title.Alignment = TextAnchor.MiddleCenter;

        var frame = new GameObject("Bar", root.Transform).AddComponent<Image>();
        frame.RectTransform.Place(new Vector2(0.5f, 0.4f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BarMaxSize + 16f, 64f));
        frame.Color = new Color(1f, 1f, 1f, 0.9f);
        frame.CornerRadius = 32f;
        frame.OutlineColor = Ink;
        frame.OutlineWidth = 4f;

        var fill = new GameObject("Fill", frame.Transform).AddComponent<Image>();
        // Anchored at the frame's left edge, so a growing width extends the fill to the right. The
        // 8 units of inset fit the frame, which is 16 wider and 16 higher than the full fill.
        fill.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(BarMinSize, 48f));
        fill.Color = new Color(0.33f, 0.75f, 0.42f);
        fill.CornerRadius = 24f;

        var percent = new GameObject("Percent", root.Transform).AddComponent<Text>();
        percent.RectTransform.Place(new Vector2(0.5f, 0.4f), new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(BarMaxSize, 80f));
        percent.FontSize = 56f;
        percent.Bold = true;
        percent.Color = Ink;
        percent.Alignment = TextAnchor.MiddleCenter;
        // The same text FormatPercent gives for 0, shown until the first progress report.
        percent.Value = "0%";

        var manager = root.AddComponent<LoadingManager>();
        manager.ProgressText = percent;
        manager.FillImage = fill;
        // With these widths the fill measures 24 + 616 × progress: 332 at one half and 640 when
        // done.
        manager.MinSize = BarMinSize;
        manager.MaxSize = BarMaxSize;
        manager.EventSystem = eventSystem;
    }
}
