using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something an interface element draws. It sits beside a <see cref="RectTransform"/> (one is
/// added when missing) and fills its rectangle. One graphic per object is drawn.
/// </summary>
public abstract class Graphic : Component
{
    private Button? tint;

    /// <summary>Multiplies the drawing; a parent <see cref="CanvasGroup"/>'s alpha multiplies it again.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes the pointer: hit tests stop here (even when fully transparent) and events bubble up from here.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => UiNode.Set(this, ref raycastTarget, value);
    }

    private bool raycastTarget = true;

    public RectTransform RectTransform => UiUtil.EnsureRect(GameObject);

    /// <summary>The button whose state colours this graphic, if any.</summary>
    internal Button? TintSource
    {
        get => tint != null && tint.IsActiveAndEnabled ? tint : null;
        set => tint = value;
    }

    protected internal override void Awake() => UiUtil.EnsureRect(GameObject);

    /// <summary>Adds the commands for <paramref name="rect"/> (canvas units) under <paramref name="m"/>, in <paramref name="color"/> (tint and alpha applied).</summary>
    internal abstract void Draw(UiPainter painter, in RectF rect, in Matrix3x2 m, Color color, float alpha);

    /// <summary>The size this graphic would like on one axis (0: width; 1: height at <paramref name="width"/>).</summary>
    internal virtual float PreferredSize(int axis, float width) => 0f;
}

public enum ImageType
{
    Simple,
    /// <summary>Only <see cref="Image.FillAmount"/> of the image shows, as set by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A sweep around the centre.</summary>
    Radial360,
}

/// <summary>
/// A sprite or a plain colour over the element's rectangle, optionally rounded, outlined or
/// partly filled (progress bars, cooldown pies).
/// <para>
/// Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom,
/// 1 right, 2 top, 3 left. A radial fill draws the swept part of the rectangle in the colour;
/// a round image (corner radius at least half its size) sweeps a disc instead. Radial fills
/// ignore the sprite, because the backend cannot clip a texture to a wedge.
/// </para>
/// <para>In a layout group an image with a sprite asks for the sprite's pixel size in canvas units.</para>
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite
    {
        get => spriteSetting;
        set => UiNode.Set(this, ref spriteSetting, value);
    }

    private Sprite? spriteSetting;

    /// <summary>Rounds the corners by this many canvas units (plain colour only).</summary>
    public float CornerRadius { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise (true) or counter-clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1 of the image shown when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline width in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    internal override float PreferredSize(int axis, float width)
    {
        if (Sprite == null) return 0f;
        return axis == 0 ? Sprite.Rect.Width : Sprite.Rect.Height;
    }

    internal override void Draw(UiPainter painter, in RectF rect, in Matrix3x2 m, Color color, float alpha)
    {
        var sprite = Sprite;
        var r = rect;
        if (sprite != null && PreserveAspect && sprite.Rect.Height > 0f) r = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);
        var src = sprite?.Rect ?? default;

        if (color.A > 0f)
        {
            if (Type == ImageType.Filled && fillAmount < 1f)
            {
                if (fillAmount > 0f)
                {
                    if (FillMethod == FillMethod.Radial360) DrawRadial(painter, r, m, color);
                    else
                    {
                        Crop(ref r, ref src);
                        Fill(painter, sprite, r, src, m, color);
                    }
                }
            }
            else
            {
                Fill(painter, sprite, r, src, m, color);
            }
        }

        if (OutlineWidth > 0f && OutlineColor.A > 0f)
            painter.Outline(rect, m, OutlineColor with { A = OutlineColor.A * alpha }, OutlineWidth, CornerRadius);
    }

    private void Fill(UiPainter painter, Sprite? sprite, in RectF r, in RectF src, in Matrix3x2 m, Color color)
    {
        if (sprite != null) painter.Image(r, m, color, sprite.Texture, src);
        else painter.FillRect(r, m, color, CornerRadius);
    }

    private void Crop(ref RectF r, ref RectF src)
    {
        var a = fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * a;
            var sw = src.Width * a;
            if (FillOrigin == 1)
            {
                r = new RectF(r.XMax - w, r.Y, w, r.Height);
                src = new RectF(src.XMax - sw, src.Y, sw, src.Height);
            }
            else
            {
                r = new RectF(r.X, r.Y, w, r.Height);
                src = new RectF(src.X, src.Y, sw, src.Height);
            }
        }
        else
        {
            // Canvas Y is up but texture rows go down: the bottom of the rectangle is the last rows.
            var h = r.Height * a;
            var sh = src.Height * a;
            if (FillOrigin == 1)
            {
                r = new RectF(r.X, r.YMax - h, r.Width, h);
                src = new RectF(src.X, src.Y, src.Width, sh);
            }
            else
            {
                r = new RectF(r.X, r.Y, r.Width, h);
                src = new RectF(src.X, src.YMax - sh, src.Width, sh);
            }
        }
    }

    private void DrawRadial(UiPainter painter, in RectF r, in Matrix3x2 m, Color color)
    {
        var round = CornerRadius * 2f >= MathF.Min(r.Width, r.Height) - 1e-3f;
        var origin = ((FillOrigin % 4) + 4) % 4;
        if (round && origin == 2 && FillClockwise && UiGeometry.IsAxisAligned(m))
        {
            painter.Pie(r, m, color, fillAmount);
            return;
        }
        var start = origin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        painter.RadialFan(r, m, color, fillAmount, start, FillClockwise, round);
    }

    private static RectF FitAspect(in RectF r, float aspect)
    {
        if (r.Height <= 0f || aspect <= 0f) return r;
        var current = r.Width / r.Height;
        if (current > aspect)
        {
            var w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }
}

internal static class UiUtil
{
    public static RectTransform EnsureRect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public static float AlignX(TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>0 for upper, 0.5 middle, 1 lower: the share of free space above.</summary>
    public static float AlignFromTop(TextAnchor a) => ((int)a / 3) * 0.5f;
}

/// <summary>Where text or a layout's children sit in the space they have.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
