using System.Numerics;

namespace Engine.UI;

/// <summary>Rectangles under the canvas-to-window matrices (row vectors: p' = p * M).</summary>
internal static class UiGeometry
{
    public static RectF Bounds(in RectF r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>No rotation: the image of a rectangle is again an axis-aligned rectangle.</summary>
    public static bool IsAxisAligned(in Matrix3x2 m) => MathF.Abs(m.M12) < 1e-4f * MathF.Abs(m.M11) + 1e-6f && MathF.Abs(m.M21) < 1e-4f * MathF.Abs(m.M22) + 1e-6f;

    public static float ScaleX(in Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);

    public static float ScaleY(in Matrix3x2 m) => MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);

    /// <summary>Turn of the element on screen, in degrees clockwise (window Y points down).</summary>
    public static float ClockwiseDegrees(in Matrix3x2 m) => MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
}

/// <summary>
/// Turns elements into the frame's interface commands: rectangles in canvas units under a
/// canvas-to-window matrix come out as window-pixel commands. Commands that fall wholly
/// outside the current clip are dropped, so long scrolled lists cost only what shows.
/// Triangles are emitted counter-clockwise as seen on screen.
/// </summary>
internal sealed class UiPainter
{
    private RenderFrame? frame;
    private bool hasClip;
    private RectF clip;

    public void Begin(RenderFrame frame)
    {
        this.frame = frame;
        hasClip = false;
    }

    public void End() => frame = null;

    public void SetClip(bool on, in RectF rect)
    {
        hasClip = on;
        clip = rect;
    }

    public void PushClip(in RectF rect) => Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, Rect = rect });

    public void PopClip() => Add(new UiDrawCommand { Kind = UiDrawKind.PopClip });

    private bool Culled(in RectF bounds) => hasClip && !bounds.Overlaps(clip);

    private void Add(in UiDrawCommand c) => frame!.Ui.Add(c);

    /// <summary>A filled rectangle; rounded when axis-aligned, two triangles when turned.</summary>
    public void FillRect(in RectF r, in Matrix3x2 m, Color color, float cornerRadius)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        if (!UiGeometry.IsAxisAligned(m))
        {
            Quad(r, m, color);
            return;
        }
        var b = UiGeometry.Bounds(r, m);
        if (Culled(b)) return;
        var radius = MathF.Min(cornerRadius * MathF.Min(UiGeometry.ScaleX(m), UiGeometry.ScaleY(m)), MathF.Min(b.Width, b.Height) * 0.5f);
        Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = b, Color = color, CornerRadius = MathF.Max(0f, radius) });
    }

    public void Outline(in RectF r, in Matrix3x2 m, Color color, float width, float cornerRadius)
    {
        if (r.Width <= 0f || r.Height <= 0f || width <= 0f) return;
        var s = MathF.Min(UiGeometry.ScaleX(m), UiGeometry.ScaleY(m));
        if (!UiGeometry.IsAxisAligned(m))
        {
            var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
            var b2 = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
            var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
            Line(a, b2, color, width * s);
            Line(b2, c, color, width * s);
            Line(c, d, color, width * s);
            Line(d, a, color, width * s);
            return;
        }
        var b = UiGeometry.Bounds(r, m);
        if (Culled(b)) return;
        var radius = MathF.Min(cornerRadius * s, MathF.Min(b.Width, b.Height) * 0.5f);
        Add(new UiDrawCommand { Kind = UiDrawKind.RectOutline, Rect = b, Color = color, Thickness = width * s, CornerRadius = MathF.Max(0f, radius) });
    }

    /// <summary>A texture region over the rectangle, turned with the element.</summary>
    public void Image(in RectF r, in Matrix3x2 m, Color color, Texture texture, in RectF source)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        if (Culled(UiGeometry.Bounds(r, m))) return;
        var center = Vector2.Transform(r.Center, m);
        var size = new Vector2(r.Width * UiGeometry.ScaleX(m), r.Height * UiGeometry.ScaleY(m));
        var rotation = UiGeometry.IsAxisAligned(m) ? 0f : UiGeometry.ClockwiseDegrees(m);
        Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Image,
            Rect = RectF.FromCenter(center, size),
            Color = color,
            Texture = texture,
            Source = source,
            Rotation = rotation,
        });
    }

    /// <summary>A pie clockwise from the top inside the (axis-aligned) rectangle.</summary>
    public void Pie(in RectF r, in Matrix3x2 m, Color color, float fill)
    {
        var b = UiGeometry.Bounds(r, m);
        if (b.Width <= 0f || b.Height <= 0f || Culled(b)) return;
        Add(new UiDrawCommand { Kind = UiDrawKind.Circle, Rect = b, Color = color, FillAmount = fill });
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) (b, c) = (c, b);
        Add(new UiDrawCommand { Kind = UiDrawKind.Triangle, Color = color, P0 = a, P1 = b, P2 = c });
    }

    public void Line(Vector2 a, Vector2 b, Color color, float thickness) =>
        Add(new UiDrawCommand { Kind = UiDrawKind.Line, Color = color, P0 = a, P1 = b, Thickness = thickness });

    /// <summary>One line of text; <paramref name="topLeft"/> in window pixels.</summary>
    public void Text(string text, Vector2 topLeft, float width, float fontPixels, bool bold, Color color) =>
        Text(text, 0, text.Length, topLeft, width, fontPixels, bold, color);

    /// <summary>The characters of <paramref name="source"/> from <paramref name="start"/> on, drawn without a copy of them.</summary>
    public void Text(string source, int start, int length, Vector2 topLeft, float width, float fontPixels, bool bold, Color color)
    {
        var rect = new RectF(topLeft.X, topLeft.Y, width, fontPixels);
        if (Culled(rect) || fontPixels <= 0f) return;
        var command = new UiDrawCommand { Kind = UiDrawKind.Text, Rect = rect, FontSize = fontPixels, Bold = bold, Color = color };
        command.SetText(source, start, length);
        Add(command);
    }

    private void Quad(in RectF r, in Matrix3x2 m, Color color)
    {
        if (Culled(UiGeometry.Bounds(r, m))) return;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>
    /// The part of the rectangle (or of the ellipse inside it) swept from
    /// <paramref name="startDegrees"/> (canvas angles: 0 right, 90 up) by <paramref name="fill"/>
    /// of a turn, as a triangle fan. Rectangle fans go through the corners, so they are exact.
    /// </summary>
    public void RadialFan(in RectF r, in Matrix3x2 m, Color color, float fill, float startDegrees, bool clockwise, bool elliptic)
    {
        if (r.Width <= 0f || r.Height <= 0f || fill <= 0f) return;
        if (Culled(UiGeometry.Bounds(r, m))) return;
        var sweep = Math.Clamp(fill, 0f, 1f) * 360f;
        var dir = clockwise ? -1f : 1f;
        var c = r.Center;
        var hw = r.Width * 0.5f;
        var hh = r.Height * 0.5f;
        Span<float> stops = stackalloc float[72];
        var n = 0;
        stops[n++] = 0f;
        if (elliptic)
        {
            var steps = Math.Max(1, (int)MathF.Ceiling(sweep / 7.5f));
            for (var i = 1; i < steps && n < stops.Length - 1; i++) stops[n++] = sweep * i / steps;
        }
        else
        {
            var corner = MathF.Atan2(hh, hw) * MathUtil.Rad2Deg;
            Span<float> corners = stackalloc float[] { corner, 180f - corner, 180f + corner, 360f - corner };
            for (var k = 0; k < 4; k++)
            {
                var along = ((corners[k] - startDegrees) * dir % 360f + 360f) % 360f;
                if (along > 1e-3f && along < sweep - 1e-3f) stops[n++] = along;
            }
            stops[1..n].Sort();
        }
        stops[n++] = sweep;
        var center = Vector2.Transform(c, m);
        var prev = Vector2.Transform(Edge(c, hw, hh, startDegrees, elliptic), m);
        for (var i = 1; i < n; i++)
        {
            var p = Vector2.Transform(Edge(c, hw, hh, startDegrees + dir * stops[i], elliptic), m);
            Triangle(center, prev, p, color);
            prev = p;
        }
    }

    private static Vector2 Edge(Vector2 c, float hw, float hh, float degrees, bool elliptic)
    {
        var a = degrees * MathUtil.Deg2Rad;
        var cos = MathF.Cos(a);
        var sin = MathF.Sin(a);
        if (elliptic) return new Vector2(c.X + hw * cos, c.Y + hh * sin);
        var t = MathF.Min(MathF.Abs(cos) > 1e-6f ? hw / MathF.Abs(cos) : float.MaxValue, MathF.Abs(sin) > 1e-6f ? hh / MathF.Abs(sin) : float.MaxValue);
        return new Vector2(c.X + cos * t, c.Y + sin * t);
    }
}
