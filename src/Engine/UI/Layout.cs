using System.Numerics;

namespace Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>
/// Overrides the sizes a layout group reads from an element (negative: not set, use what the
/// element's own content says), or takes it out of layout altogether.
/// </summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set => UiNode.Set(this, ref ignoreLayout, value);
    }

    private bool ignoreLayout;

    public float MinWidth
    {
        get => minWidth;
        set => UiNode.Set(this, ref minWidth, value);
    }

    private float minWidth = -1f;

    public float MinHeight
    {
        get => minHeight;
        set => UiNode.Set(this, ref minHeight, value);
    }

    private float minHeight = -1f;

    public float PreferredWidth
    {
        get => preferredWidth;
        set => UiNode.Set(this, ref preferredWidth, value);
    }

    private float preferredWidth = -1f;

    public float PreferredHeight
    {
        get => preferredHeight;
        set => UiNode.Set(this, ref preferredHeight, value);
    }

    private float preferredHeight = -1f;

    /// <summary>Share of the spare width this element takes (relative to its siblings').</summary>
    public float FlexibleWidth
    {
        get => flexibleWidth;
        set => UiNode.Set(this, ref flexibleWidth, value);
    }

    private float flexibleWidth = -1f;

    public float FlexibleHeight
    {
        get => flexibleHeight;
        set => UiNode.Set(this, ref flexibleHeight, value);
    }

    private float flexibleHeight = -1f;

    protected internal override void Awake() => UiUtil.EnsureRect(GameObject);

    internal float Min(int axis) => axis == 0 ? MinWidth : MinHeight;

    internal float Preferred(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;

    internal float Flexible(int axis) => axis == 0 ? FlexibleWidth : FlexibleHeight;
}

internal struct LayoutSizes
{
    public float Min;
    public float Preferred;
    public float Flexible;
}

/// <summary>How big elements want to be, from their layout elements, groups and graphics.</summary>
internal static class LayoutCalc
{
    /// <summary>
    /// Min, preferred and flexible size on one axis (0 width, 1 height). Heights depend on the
    /// width the element will get (wrapped text), so that is passed in.
    /// </summary>
    public static LayoutSizes Get(RectTransform rt, int axis, float width)
    {
        LayoutElement? element = null;
        LayoutGroup? group = null;
        Graphic? graphic = null;
        var comps = rt.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case LayoutElement e: element ??= e; break;
                case LayoutGroup g: group ??= g; break;
                case Graphic gr: graphic ??= gr; break;
            }
        }
        var s = default(LayoutSizes);
        if (group != null) s = group.Calc(axis, width);
        else if (graphic != null) s.Preferred = graphic.PreferredSize(axis, width);
        if (element != null)
        {
            if (element.Min(axis) >= 0f) s.Min = element.Min(axis);
            if (element.Preferred(axis) >= 0f) s.Preferred = element.Preferred(axis);
            if (element.Flexible(axis) >= 0f) s.Flexible = element.Flexible(axis);
        }
        s.Preferred = MathF.Max(s.Preferred, s.Min);
        return s;
    }

    /// <summary>An active child with a RectTransform that does not ignore layout.</summary>
    public static bool IsLayoutChild(Transform t, out RectTransform rt)
    {
        rt = null!;
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return false;
        var r = go.GetComponent<RectTransform>();
        if (r == null) return false;
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.Enabled && le.IgnoreLayout) return false;
        rt = r;
        return true;
    }

    /// <summary>The element's size on an axis as it stands (for axes a group does not control).</summary>
    public static float CurrentSize(RectTransform rt, int axis)
    {
        var span = axis == 0 ? rt.AnchorMax.X - rt.AnchorMin.X : rt.AnchorMax.Y - rt.AnchorMin.Y;
        if (MathF.Abs(span) < 1e-6f) return axis == 0 ? rt.SizeDelta.X : rt.SizeDelta.Y;
        return axis == 0 ? rt.passRect.Width : rt.passRect.Height;
    }

    /// <summary>
    /// One child's share of the main axis. With room to spare, children get their preferred
    /// size plus a flexible share of the rest; short of room, all shrink together from
    /// preferred toward min.
    /// </summary>
    public static float Distribute(in LayoutSizes s, float available, float totalMin, float totalPreferred, float totalFlexible)
    {
        if (available >= totalPreferred)
            return s.Preferred + (totalFlexible > 0f ? (available - totalPreferred) * s.Flexible / totalFlexible : 0f);
        if (totalPreferred - totalMin < 1e-5f) return s.Preferred;
        var t = Math.Clamp((available - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        return s.Min + (s.Preferred - s.Min) * t;
    }
}

/// <summary>
/// Places its active children one after another (inactive and ignoring children are
/// skipped). Children are anchored to the group's top-left corner and their size and position
/// are overwritten at every interface pass, so set sizes through <see cref="LayoutElement"/>
/// or the children's content instead.
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<(RectTransform Rt, float Cross, LayoutSizes Main)> items = new();

    public Padding Padding
    {
        get => paddingSetting;
        set => UiNode.Set(this, ref paddingSetting, value);
    }

    private Padding paddingSetting;

    /// <summary>Gap between neighbours along the group's axis, in canvas units.</summary>
    public float Spacing
    {
        get => spacingSetting;
        set => UiNode.Set(this, ref spacingSetting, value);
    }

    private float spacingSetting;

    /// <summary>Where children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set => UiNode.Set(this, ref childAlignment, value);
    }

    private TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Sets children's widths from their layout sizes; otherwise their own widths stay.</summary>
    public bool ControlChildWidth
    {
        get => controlChildWidth;
        set => UiNode.Set(this, ref controlChildWidth, value);
    }

    private bool controlChildWidth = true;

    public bool ControlChildHeight
    {
        get => controlChildHeight;
        set => UiNode.Set(this, ref controlChildHeight, value);
    }

    private bool controlChildHeight = true;

    /// <summary>Children take spare width as if flexible.</summary>
    public bool ChildForceExpandWidth
    {
        get => childForceExpandWidth;
        set => UiNode.Set(this, ref childForceExpandWidth, value);
    }

    private bool childForceExpandWidth;

    public bool ChildForceExpandHeight
    {
        get => childForceExpandHeight;
        set => UiNode.Set(this, ref childForceExpandHeight, value);
    }

    private bool childForceExpandHeight;

    /// <summary>0: children go left to right; 1: top to bottom.</summary>
    internal abstract int MainAxis { get; }

    protected internal override void Awake() => UiUtil.EnsureRect(GameObject);

    private bool Control(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;

    private bool Expand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private float Align(int axis) => axis == 0 ? UiUtil.AlignX(ChildAlignment) : UiUtil.AlignFromTop(ChildAlignment);

    private float PaddingOn(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    private LayoutSizes ChildSizes(RectTransform c, int axis, float width)
    {
        if (!Control(axis))
        {
            var current = LayoutCalc.CurrentSize(c, axis);
            return new LayoutSizes { Min = current, Preferred = current, Flexible = Expand(axis) ? 1f : 0f };
        }
        var s = LayoutCalc.Get(c, axis, width);
        if (Expand(axis)) s.Flexible = MathF.Max(s.Flexible, 1f);
        return s;
    }

    /// <summary>A child's size across the group's axis, within <paramref name="available"/>.</summary>
    private float CrossSize(RectTransform c, int axis, float available, float width)
    {
        if (!Control(axis)) return LayoutCalc.CurrentSize(c, axis);
        var s = ChildSizes(c, axis, width);
        return s.Flexible > 0f ? MathF.Max(s.Min, available) : MathF.Max(s.Min, MathF.Min(s.Preferred, available));
    }

    /// <summary>The group's own sizes on an axis (its width given, for heights).</summary>
    internal LayoutSizes Calc(int axis, float width)
    {
        var main = MainAxis;
        var innerWidth = width - Padding.Horizontal;
        var children = Transform.Children;
        var total = default(LayoutSizes);
        var n = 0;
        if (axis == main)
        {
            for (var i = 0; i < children.Count; i++)
            {
                if (!LayoutCalc.IsLayoutChild(children[i], out var c)) continue;
                n++;
                var childWidth = axis == 1 ? CrossSize(c, 0, innerWidth, 0f) : 0f;
                var s = ChildSizes(c, axis, childWidth);
                total.Min += s.Min;
                total.Preferred += s.Preferred;
                total.Flexible += s.Flexible;
            }
            var fixedPart = PaddingOn(axis) + (n > 1 ? Spacing * (n - 1) : 0f);
            total.Min += fixedPart;
            total.Preferred += fixedPart;
            return total;
        }

        // Across the axis: the largest child. A row's height needs each child's width first.
        float tMin = 0f, tPref = 0f, tFlex = 0f;
        if (axis == 1)
        {
            for (var i = 0; i < children.Count; i++)
            {
                if (!LayoutCalc.IsLayoutChild(children[i], out var c)) continue;
                n++;
                var s = ChildSizes(c, 0, 0f);
                tMin += s.Min;
                tPref += s.Preferred;
                tFlex += s.Flexible;
            }
        }
        var availableMain = innerWidth - (n > 1 ? Spacing * (n - 1) : 0f);
        for (var i = 0; i < children.Count; i++)
        {
            if (!LayoutCalc.IsLayoutChild(children[i], out var c)) continue;
            var childWidth = 0f;
            if (axis == 1)
            {
                var ws = ChildSizes(c, 0, 0f);
                childWidth = Control(0) ? LayoutCalc.Distribute(ws, availableMain, tMin, tPref, tFlex) : LayoutCalc.CurrentSize(c, 0);
            }
            var s = ChildSizes(c, axis, childWidth);
            total.Min = MathF.Max(total.Min, s.Min);
            total.Preferred = MathF.Max(total.Preferred, s.Preferred);
            total.Flexible = MathF.Max(total.Flexible, s.Flexible);
        }
        total.Min += PaddingOn(axis);
        total.Preferred += PaddingOn(axis);
        return total;
    }

    /// <summary>Sizes and places the children inside <paramref name="rect"/> (this element's rectangle).</summary>
    internal void Arrange(in RectF rect)
    {
        var main = MainAxis;
        var innerWidth = rect.Width - Padding.Horizontal;
        var innerHeight = rect.Height - Padding.Vertical;
        var children = Transform.Children;
        items.Clear();
        for (var i = 0; i < children.Count; i++)
        {
            if (!LayoutCalc.IsLayoutChild(children[i], out var c)) continue;
            if (main == 1)
            {
                var w = CrossSize(c, 0, innerWidth, 0f);
                items.Add((c, w, ChildSizes(c, 1, w)));
            }
            else
            {
                items.Add((c, 0f, ChildSizes(c, 0, 0f)));
            }
        }
        var n = items.Count;
        if (n == 0) return;
        float tMin = 0f, tPref = 0f, tFlex = 0f;
        foreach (var it in items)
        {
            tMin += it.Main.Min;
            tPref += it.Main.Preferred;
            tFlex += it.Main.Flexible;
        }
        var available = (main == 0 ? innerWidth : innerHeight) - Spacing * (n - 1);
        var align = Align(main);
        var spare = tFlex <= 0f && available > tPref ? available - tPref : 0f;
        var pos = (main == 0 ? Padding.Left : Padding.Top) + spare * align;
        foreach (var it in items)
        {
            var slot = LayoutCalc.Distribute(it.Main, available, tMin, tPref, tFlex);
            var size = Control(main) ? slot : LayoutCalc.CurrentSize(it.Rt, main);
            var along = pos + (slot - size) * align;
            if (main == 1)
            {
                var x = Padding.Left + (innerWidth - it.Cross) * Align(0);
                Place(it.Rt, x, along, it.Cross, size);
            }
            else
            {
                var h = CrossSize(it.Rt, 1, innerHeight, size);
                var y = Padding.Top + (innerHeight - h) * Align(1);
                Place(it.Rt, along, y, size, h);
            }
            pos += slot + Spacing;
        }
    }

    /// <summary>Puts a child at (x, y) from this rectangle's top-left corner, x right and y down.</summary>
    private static void Place(RectTransform c, float x, float y, float w, float h)
    {
        var topLeft = new Vector2(0f, 1f);
        c.AnchorMin = topLeft;
        c.AnchorMax = topLeft;
        c.SizeDelta = new Vector2(w, h);
        c.AnchoredPosition = new Vector2(x + c.Pivot.X * w, -(y + (1f - c.Pivot.Y) * h));
    }
}

/// <summary>Stacks children top to bottom. By default children get their preferred heights and the full width.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public VerticalLayoutGroup() => ChildForceExpandWidth = true;

    internal override int MainAxis => 1;
}

/// <summary>Lines children up left to right. By default children get their preferred widths and the full height.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public HorizontalLayoutGroup() => ChildForceExpandHeight = true;

    internal override int MainAxis => 0;
}

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>
/// Sizes its own element to its content (a layout group or a text), such as a scroll view's
/// content that grows with its rows. Applied at every interface pass, before the element is laid out.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit
    {
        get => horizontalFit;
        set => UiNode.Set(this, ref horizontalFit, value);
    }

    private FitMode horizontalFit;

    public FitMode VerticalFit
    {
        get => verticalFit;
        set => UiNode.Set(this, ref verticalFit, value);
    }

    private FitMode verticalFit;

    protected internal override void Awake() => UiUtil.EnsureRect(GameObject);

    internal void Apply(RectTransform rt, in RectF parent)
    {
        if (HorizontalFit != FitMode.Unconstrained)
        {
            var s = LayoutCalc.Get(rt, 0, 0f);
            SetSize(rt, 0, HorizontalFit == FitMode.MinSize ? s.Min : s.Preferred, parent.Width);
        }
        if (VerticalFit != FitMode.Unconstrained)
        {
            var width = rt.Place(parent).Width;
            var s = LayoutCalc.Get(rt, 1, width);
            SetSize(rt, 1, VerticalFit == FitMode.MinSize ? s.Min : s.Preferred, parent.Height);
        }
    }

    private static void SetSize(RectTransform rt, int axis, float size, float parentSize)
    {
        var d = rt.SizeDelta;
        if (axis == 0) d.X = size - parentSize * (rt.AnchorMax.X - rt.AnchorMin.X);
        else d.Y = size - parentSize * (rt.AnchorMax.Y - rt.AnchorMin.Y);
        rt.SizeDelta = d;
    }
}
