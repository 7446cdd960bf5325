using System.Numerics;

namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Covers the window, drawn over the 3D scene.</summary>
    ScreenSpaceOverlay,
    /// <summary>Sits at its object's world position and always faces the camera (a label above a character).</summary>
    WorldSpace,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels, whatever the window.</summary>
    ConstantPixelSize,
    /// <summary>Canvas units follow <see cref="Canvas.ReferenceResolution"/>, so a layout looks the same in any window.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of an interface tree: every element below it with a <see cref="RectTransform"/>
/// is laid out in its units and drawn by it. Screen canvases are drawn over the scene in
/// <see cref="SortingOrder"/> order (then hierarchy order; later is on top); world canvases are
/// drawn before them, far to near. A canvas under another canvas is laid out as a plain
/// element of the outer one (its own sorting settings are then ignored).
/// </summary>
public sealed class Canvas : Component
{
    private float match = 0.5f;

    /// <summary>Pixels per canvas unit of a world canvas in the last pass (0 when it was not shown).</summary>
    internal float worldScale;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Higher draws later, on top of lower ones, and takes the pointer first.</summary>
    public int SortingOrder { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The window size, in pixels, at which one canvas unit is one pixel.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>
    /// 0 scales with the window's width, 1 with its height, between blends the two
    /// logarithmically (so 0.5 of a window twice as wide and half as high is 1). The default
    /// half blend keeps both portrait and landscape windows usable.
    /// </summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set => match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>World size of one canvas unit of a world canvas (0.01: a 100-unit label is one metre wide).</summary>
    public float WorldUnitsPerCanvasUnit { get; set; } = 0.01f;

    /// <summary>
    /// A world canvas whose rectangle would cross the window's edge is moved inside it, so a
    /// label is never cut; once its anchor is off the window it fades out over half its size.
    /// On by default; off lets a world canvas run past the edges.
    /// </summary>
    public bool KeepOnScreen { get; set; } = true;

    /// <summary>Pixels kept free between a world canvas kept on screen and the window's edge.</summary>
    public const float ScreenMargin = 4f;

    /// <summary>The opacity of a world canvas in the last pass: below 1 while it fades at the window's edge.</summary>
    public float EdgeAlpha { get; internal set; } = 1f;

    /// <summary>
    /// Window pixels per canvas unit: from the current window for screen canvases, from the
    /// last frame's camera distance for world canvases.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace) return worldScale;
            var p = EngineContext.Current.Platform;
            return ScreenScale(p.ScreenWidth, p.ScreenHeight);
        }
    }

    /// <summary>Size of the canvas in its own units.</summary>
    public Vector2 Size => RootRect().Size;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>True unless a parent object also has a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>
    /// Pixels per canvas unit for a window of this size. The blend of the width and height
    /// ratios is taken in log space, so a window twice as wide and half as high as the
    /// reference scales by 1 at a match of 0.5 rather than by 1.25.
    /// </summary>
    public static float ComputeScaleFactor(Vector2 referenceResolution, float matchWidthOrHeight, int width, int height)
    {
        var rw = MathF.Max(1f, referenceResolution.X);
        var rh = MathF.Max(1f, referenceResolution.Y);
        var lw = MathF.Log2(MathF.Max(1, width) / rw);
        var lh = MathF.Log2(MathF.Max(1, height) / rh);
        return MathF.Pow(2f, MathUtil.Lerp(lw, lh, matchWidthOrHeight));
    }

    /// <summary>Runs layout now for every canvas, so rectangles read next reflect this frame's changes.</summary>
    public static void ForceUpdateCanvases() => EngineContext.Current.Ui.ForceUpdate();

    internal float ScreenScale(int width, int height)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0f ? ConstantScaleFactor : 1f;
        // Asked several times a frame for every screen canvas; the logarithms are kept until the window or the reference changes.
        var of = (ReferenceResolution, match, width, height);
        if (!hasScreenScale || !of.Equals(screenScaleOf))
        {
            screenScaleOf = of;
            screenScale = ComputeScaleFactor(ReferenceResolution, match, width, height);
            hasScreenScale = true;
        }
        return screenScale;
    }

    private (Vector2 Reference, float Match, int Width, int Height) screenScaleOf;
    private float screenScale;
    private bool hasScreenScale;

    /// <summary>The canvas's own rectangle in its units: the window for screen canvases, the RectTransform's size around its pivot for world ones.</summary>
    internal RectF RootRect()
    {
        if (RenderMode == CanvasRenderMode.WorldSpace)
        {
            var rt = GetComponent<RectTransform>();
            var size = rt?.SizeDelta ?? new Vector2(100f, 100f);
            var pivot = rt?.Pivot ?? new Vector2(0.5f);
            return new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
        var p = EngineContext.Current.Platform;
        var s = ScreenScale(p.ScreenWidth, p.ScreenHeight);
        return new RectF(0f, 0f, p.ScreenWidth / s, p.ScreenHeight / s);
    }

    /// <summary>
    /// From canvas units to window pixels. A world canvas is a billboard: its pivot goes to the
    /// projected world position and it is scaled by distance; it is not visible when no camera
    /// shows it or it is behind the camera. <paramref name="depth"/> is the distance along the view.
    /// </summary>
    internal Matrix3x2 RootMatrix(out bool visible, out float depth)
    {
        var p = EngineContext.Current.Platform;
        if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            visible = true;
            depth = 0f;
            var s = ScreenScale(p.ScreenWidth, p.ScreenHeight);
            return new Matrix3x2(s, 0f, 0f, -s, 0f, p.ScreenHeight);
        }
        depth = 0f;
        visible = false;
        var cam = Camera.Main;
        if (cam == null) return Matrix3x2.Identity;
        var screen = cam.WorldToScreenPoint(Transform.Position);
        depth = screen.Z;
        if (depth <= cam.NearClip || depth > cam.FarClip) return Matrix3x2.Identity;
        var pixelsPerWorldUnit = cam.Orthographic
            ? p.ScreenHeight / (2f * MathF.Max(1e-6f, cam.OrthographicSize))
            : p.ScreenHeight / (2f * depth * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad));
        var k = pixelsPerWorldUnit * WorldUnitsPerCanvasUnit;
        var scale = Transform.LossyScale;
        visible = k > 0f;
        var sx = k * scale.X;
        var sy = k * scale.Y;
        var x = screen.X;
        var y = screen.Y;
        EdgeAlpha = 1f;
        if (visible && KeepOnScreen)
        {
            var r = RootRect();
            var w = MathF.Abs(sx * r.Width);
            var h = MathF.Abs(sy * r.Height);
            // Fully shown while the anchor is on the window, gone once it is half the label's size past the edge.
            var outside = MathF.Max(Beyond(x, p.ScreenWidth) / MathF.Max(1f, w * 0.5f), Beyond(y, p.ScreenHeight) / MathF.Max(1f, h * 0.5f));
            EdgeAlpha = Math.Clamp(1f - outside, 0f, 1f);
            visible = EdgeAlpha > 0f;
            x += IntoRange(x + sx * r.X, w, p.ScreenWidth);
            y += IntoRange(y - sy * (r.Y + r.Height), h, p.ScreenHeight);
        }
        return new Matrix3x2(sx, 0f, 0f, -sy, x, y);
    }

    /// <summary>How far <paramref name="v"/> lies outside [0, <paramref name="limit"/>].</summary>
    private static float Beyond(float v, float limit) => v < 0f ? -v : v > limit ? v - limit : 0f;

    /// <summary>The shift that brings a span starting at <paramref name="start"/> inside [margin, limit − margin]; a span too long for it is centred.</summary>
    private static float IntoRange(float start, float length, float limit)
    {
        if (length <= 0f) return 0f;
        if (length >= limit - 2f * ScreenMargin) return (limit - length) * 0.5f - start;
        if (start < ScreenMargin) return ScreenMargin - start;
        if (start + length > limit - ScreenMargin) return limit - ScreenMargin - (start + length);
        return 0f;
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => EngineContext.Current.Ui.Register(this);

    protected internal override void OnDisable() => EngineContext.Current.Ui.Unregister(this);
}
