using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Where an interface element sits inside its parent's rectangle (the nearest parent object
/// with a RectTransform, or the canvas).
/// <para>
/// Canvas units have Y up, like the world: anchors and pivot (0, 0) are the bottom-left
/// corner of the parent, (1, 1) its top-right, and a positive <see cref="AnchoredPosition"/>.Y
/// moves the element up. Only drawing and hit-testing turn this into window pixels, which
/// have Y down. This keeps authored layouts reading like those of the common engines; the
/// rejected alternative (Y down everywhere) made every "above" offset negative.
/// </para>
/// <para>
/// The object's <see cref="Transform.LocalScale"/> (X, Y) and its local Z rotation scale and
/// turn this element and its subtree around the pivot for drawing and hit tests; they do not
/// change <see cref="Rect"/>, which is the laid-out rectangle. The transform's position is not
/// used: position elements with the anchors and offsets.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f);
    private Vector2 anchorMax = new(0.5f);
    private Vector2 pivot = new(0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The rectangle the last interface pass found (layout reads it for sizes it does not control).</summary>
    internal RectF passRect;
    /// <summary>Equal to the current pass's number when a scroll view clips at this element.</summary>
    internal int clipStamp;
    internal bool warnedBadRect;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    /// <summary>The point (0..1 of this rectangle) that <see cref="AnchoredPosition"/> places, and that scale and rotation turn around.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    /// <summary>Pivot position relative to the anchors' reference point, in canvas units, +Y up.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    /// <summary>Size added to the distance between the anchors: the plain size when both anchors are one point.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            Set(ref sizeDelta, sizeDelta - offset);
            Set(ref anchoredPosition, anchoredPosition + offset * (Vector2.One - pivot));
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            Set(ref sizeDelta, sizeDelta + offset);
            Set(ref anchoredPosition, anchoredPosition + offset * pivot);
        }
    }

    /// <summary>
    /// The laid-out rectangle in canvas units, Y up: X, Y is its lower-left corner, measured from
    /// the canvas's lower-left corner (a world-space canvas puts its own pivot at 0, 0). Scale
    /// and rotation of this or parent objects are not applied. Sizes set by layout groups and
    /// size fitters are those of the last interface pass.
    /// </summary>
    public RectF Rect
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null && canvas.IsRootCanvas) return canvas.RootRect();
            var parent = FindParentRect();
            return Place(parent?.Rect ?? default);
        }
    }

    /// <summary>Bounds of the element in window pixels (origin top left, Y down), with scale and rotation applied.</summary>
    public RectF ScreenRect => UiGeometry.Bounds(Rect, ScreenMatrix());

    /// <summary>The root canvas this element is drawn by, or null when it is under none.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Set(ref anchorMin, min);
        Set(ref anchorMax, max);
    }

    /// <summary>Stretches over the whole parent, <paramref name="inset"/> canvas units in from each edge.</summary>
    public void FillParent(float inset = 0f)
    {
        Set(ref anchorMin, Vector2.Zero);
        Set(ref anchorMax, Vector2.One);
        Set(ref sizeDelta, new Vector2(-2f * inset));
        Set(ref anchoredPosition, new Vector2(inset) * (Vector2.One - 2f * pivot));
    }

    /// <summary>Anchors at one point of the parent with this pivot, at a plain size.</summary>
    public void Place(Vector2 anchor, Vector2 pivotPoint, Vector2 position, Vector2 size)
    {
        Set(ref anchorMin, anchor);
        Set(ref anchorMax, anchor);
        Set(ref pivot, pivotPoint);
        Set(ref anchoredPosition, position);
        Set(ref sizeDelta, size);
    }

    /// <summary>Whether the window pixel <paramref name="screen"/> falls on this element (rotation and scale honoured).</summary>
    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenToLayoutPoint(screen, out var p) && Rect.Contains(p);

    /// <summary>Turns a window pixel into this canvas's units (Y up); false when the element is not on screen.</summary>
    public bool ScreenToLayoutPoint(Vector2 screen, out Vector2 point)
    {
        point = default;
        var m = ScreenMatrix(out var visible);
        if (!visible || !Matrix3x2.Invert(m, out var inv)) return false;
        point = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>Turns a point in canvas units into window pixels.</summary>
    public Vector2 LayoutToScreenPoint(Vector2 point) => Vector2.Transform(point, ScreenMatrix());

    /// <summary>Stores a setting; a change lays the element out again at the next pass.</summary>
    private void Set(ref Vector2 field, Vector2 value)
    {
        if (UiNode.Same(field, value)) return;
        field = value;
        UiNode.Mark(this);
    }

    internal RectTransform? FindParentRect()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var r = t.GameObject.GetComponent<RectTransform>();
            if (r != null) return r;
        }
        return null;
    }

    internal RectF Place(in RectF parent) => Place(parent, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);

    internal static RectF Place(in RectF parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var pMin = new Vector2(parent.X, parent.Y);
        var pSize = parent.Size;
        var a0 = pMin + aMin * pSize;
        var a1 = pMin + aMax * pSize;
        var size = a1 - a0 + sizeDelta;
        var reference = a0 + (a1 - a0) * pivot;
        var min = reference + position - pivot * size;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Scale and Z rotation of this element around its pivot, as a matrix in canvas units.</summary>
    internal Matrix3x2 LocalMatrix(in RectF rect)
    {
        var s = Transform.LocalScale;
        var q = Transform.LocalRotation;
        var rotated = MathF.Abs(q.X) > 1e-6f || MathF.Abs(q.Y) > 1e-6f || MathF.Abs(q.Z) > 1e-6f;
        var sx = s.X;
        var sy = s.Y;
        if (!rotated && sx == 1f && sy == 1f) return Matrix3x2.Identity;
        var p = new Vector2(rect.X + pivot.X * rect.Width, rect.Y + pivot.Y * rect.Height);
        var m = Matrix3x2.CreateScale(sx, sy, p);
        if (rotated) m *= Matrix3x2.CreateRotation(MathUtil.ToEuler(q).Z * MathUtil.Deg2Rad, p);
        return m;
    }

    /// <summary>From canvas units to window pixels, worked out now from the hierarchy.</summary>
    internal Matrix3x2 ScreenMatrix() => ScreenMatrix(out _);

    internal Matrix3x2 ScreenMatrix(out bool visible)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas) return canvas.RootMatrix(out visible, out _);
        var parent = FindParentRect();
        if (parent == null)
        {
            visible = false;
            return Matrix3x2.Identity;
        }
        var parentMatrix = parent.ScreenMatrix(out visible);
        return LocalMatrix(Place(parent.Rect)) * parentMatrix;
    }
}
