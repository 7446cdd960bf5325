using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What the last pointer pass worked out for one object of an interface tree, so the next pass
/// can take a subtree that did not change as it was instead of laying it out again.
/// <para>
/// A subtree is taken as it was when nothing in it changed (<see cref="Changed"/> is set on
/// the object and every parent up to the canvas by <see cref="Mark(GameObject)"/>, from every setter that
/// changes what layout or hit tests read) and it is placed in the same rectangle, under the same
/// matrix and clip, as last time. Its pointer targets are then copied from the last pass's list:
/// a subtree's targets are consecutive there, at <see cref="Offset"/> from its parent's.
/// </para>
/// </summary>
internal sealed class UiNode
{
    private static int layouts;

    /// <summary>This object or one below it changed since the last pass laid it out.</summary>
    public bool Changed = true;

    // What the subtree was laid out in, last time.
    public RectF ParentRect;
    public Matrix3x2 ParentMatrix;
    public bool Blocks;
    public bool HasClip;
    public RectF Clip;

    /// <summary>Where its targets started in the last pass's list, from its parent's, and how many.</summary>
    public int Offset;
    public int Count;

    /// <summary>The parent's layout that listed this subtree (Offset is relative to it); its own last layout.</summary>
    public int ListedBy = -1;
    public int Layout;

    /// <summary>For a canvas's own object: the pointer pass that listed it, and where.</summary>
    public int RootPass = -1;
    public int RootStart;

    /// <summary>A new number for a layout of this subtree, never given to any other.</summary>
    public int NextLayout() => Layout = ++layouts;

    public bool SameAs(in RectF parentRect, in Matrix3x2 parentMatrix, bool blocks, bool hasClip, in RectF clip) =>
        Same(ParentRect, parentRect) && Same(ParentMatrix, parentMatrix) && Blocks == blocks && HasClip == hasClip
        && (!hasClip || Same(Clip, clip));

    public void Keep(in RectF parentRect, in Matrix3x2 parentMatrix, bool blocks, bool hasClip, in RectF clip)
    {
        ParentRect = parentRect;
        ParentMatrix = parentMatrix;
        Blocks = blocks;
        HasClip = hasClip;
        Clip = clip;
    }

    /// <summary>
    /// Notes that something layout or hit tests read changed on <paramref name="go"/>: it and
    /// its parents are laid out again at the next pass. Objects no pass has reached yet (new,
    /// or under an inactive parent) are laid out anyway when they are reached.
    /// </summary>
    public static void Mark(GameObject go)
    {
        var node = go.uiNode;
        if (node != null) node.Changed = true;
        else if (go.Transform.Parent?.GameObject.uiNode == null) return;
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
        {
            var above = t.GameObject.uiNode;
            if (above == null || above.Changed) return;
            above.Changed = true;
        }
    }

    /// <summary>Marks the object of a component that changed a setting layout or hit tests read (none yet while it is being made).</summary>
    public static void Mark(Component c)
    {
        if (c.GameObject != null) Mark(c.GameObject);
    }

    /// <summary>Stores a setting of <paramref name="c"/>; a change marks its object.</summary>
    public static void Set<T>(Component c, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Mark(c);
    }

    /// <summary>Stores a number setting; any change to the bit marks the object.</summary>
    public static void Set(Component c, ref float field, float value)
    {
        if (Same(field, value)) return;
        field = value;
        Mark(c);
    }

    public static void Set(Component c, ref Padding field, Padding value)
    {
        if (Same(field.Left, value.Left) && Same(field.Right, value.Right) && Same(field.Top, value.Top) && Same(field.Bottom, value.Bottom)) return;
        field = value;
        Mark(c);
    }

    internal static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    internal static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    internal static bool Same(in RectF a, in RectF b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Width, b.Width) && Same(a.Height, b.Height);

    private static bool Same(in Matrix3x2 a, in Matrix3x2 b) =>
        Same(a.M11, b.M11) && Same(a.M12, b.M12) && Same(a.M21, b.M21) && Same(a.M22, b.M22) && Same(a.M31, b.M31) && Same(a.M32, b.M32);
}
