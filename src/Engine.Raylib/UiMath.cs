using System.Numerics;

namespace Engine.Raylib;

/// <summary>Conversions between the engine's interface commands and raylib's drawing calls.</summary>
public static class UiMath
{
    /// <summary>
    /// DrawRectangleRounded takes a fraction of the shorter side (1 = fully round ends), not pixels:
    /// radius = roundness × min(w, h) / 2.
    /// </summary>
    public static float Roundness(float width, float height, float cornerRadius)
    {
        var shortSide = MathF.Min(width, height);
        if (!(shortSide > 0f) || !(cornerRadius > 0f)) return 0f;
        return MathF.Min(1f, 2f * cornerRadius / shortSide);
    }

    /// <summary>
    /// Start and end angles in degrees for DrawCircleSector: a pie that starts at 12 o'clock and
    /// grows clockwise. Raylib measures from 3 o'clock and, with y pointing down, positive is clockwise.
    /// </summary>
    public static (float Start, float End) PieAngles(float fillAmount)
    {
        var f = float.IsNaN(fillAmount) ? 0f : Math.Clamp(fillAmount, 0f, 1f);
        return (-90f, -90f + 360f * f);
    }

    /// <summary>Whole-pixel scissor box of a rectangle: edges rounded to the nearest pixel, never negative.</summary>
    public static (int X, int Y, int Width, int Height) PixelRect(RectF r)
    {
        var x0 = (int)MathF.Round(r.X);
        var y0 = (int)MathF.Round(r.Y);
        var x1 = (int)MathF.Round(r.X + MathF.Max(0f, r.Width));
        var y1 = (int)MathF.Round(r.Y + MathF.Max(0f, r.Height));
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>The atlas to draw <paramref name="size"/> with: the smallest at or above it, else the largest.</summary>
    public static int PickAtlas(float size, IReadOnlyList<int> sizes)
    {
        for (var i = 0; i < sizes.Count; i++)
            if (sizes[i] >= size) return i;
        return sizes.Count - 1;
    }

    /// <summary>Centre and radius of the circle inscribed in a rect.</summary>
    public static (Vector2 Center, float Radius) Inscribed(RectF r) => (r.Center, MathF.Max(0f, MathF.Min(r.Width, r.Height) * 0.5f));
}

/// <summary>
/// Nested clip rectangles: each push is intersected with the one below, so a child never draws
/// outside its parent. Pops without a push are ignored (and counted) rather than corrupting the stack.
/// </summary>
public sealed class ClipStack
{
    private readonly List<RectF> stack = new();

    public int Depth => stack.Count;

    /// <summary>The rect in force, or null when nothing is clipped.</summary>
    public RectF? Current => stack.Count > 0 ? stack[^1] : null;

    /// <summary>Pops that had no matching push since the last <see cref="Clear"/>.</summary>
    public int Underflows { get; private set; }

    /// <summary>Pushes a clip and returns the rect now in force.</summary>
    public RectF Push(RectF rect)
    {
        var r = new RectF(rect.X, rect.Y, MathF.Max(0f, rect.Width), MathF.Max(0f, rect.Height));
        if (stack.Count > 0) r = stack[^1].Intersect(r);
        stack.Add(r);
        return r;
    }

    /// <summary>Removes the innermost clip; false when there was none.</summary>
    public bool Pop()
    {
        if (stack.Count == 0)
        {
            Underflows++;
            return false;
        }
        stack.RemoveAt(stack.Count - 1);
        return true;
    }

    public void Clear()
    {
        stack.Clear();
        Underflows = 0;
    }
}
