using System.Numerics;

namespace Engine;

public enum Shape
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Capsule,
    Plane,
}

/// <summary>One lit primitive: a unit shape (1 × 1 × 1, centred) under a world matrix.</summary>
public struct ShapeDraw
{
    public Shape Shape;
    public Matrix4x4 World;
    public Color Color;
}

public enum UiDrawKind
{
    /// <summary>A filled rectangle, rounded by <see cref="UiDrawCommand.CornerRadius"/> pixels.</summary>
    Rect,
    /// <summary>A rectangle outline <see cref="UiDrawCommand.Thickness"/> pixels wide.</summary>
    RectOutline,
    /// <summary>One line of text whose box's top left is the rect's corner.</summary>
    Text,
    /// <summary>A texture region stretched over the rect.</summary>
    Image,
    /// <summary>A filled circle inside the rect; with <see cref="UiDrawCommand.FillAmount"/> below 1 a pie clockwise from the top.</summary>
    Circle,
    /// <summary>A circle outline inside the rect.</summary>
    Ring,
    /// <summary>A filled triangle with corners P0, P1, P2.</summary>
    Triangle,
    /// <summary>A line from P0 to P1.</summary>
    Line,
    /// <summary>Clips what follows to the rect (nested clips intersect).</summary>
    PushClip,
    PopClip,
}

/// <summary>One screen-space drawing step; all sizes in window pixels, origin top left.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public RectF Rect;
    public Color Color;
    public float CornerRadius;
    public float Thickness;
    public float FontSize;
    public bool Bold;
    private string? textSource;
    private int textStart;
    private int textLength;

    /// <summary>
    /// The text drawn. A wrapped line is a piece of its label's text, kept as where it lies so
    /// drawing makes no string; reading it here makes one (tests and dumps), <see cref="TextChars"/> does not.
    /// </summary>
    public string? Text
    {
        readonly get => textSource == null || (textStart == 0 && textLength == textSource.Length) ? textSource : textSource.Substring(textStart, textLength);
        set => SetText(value, 0, value?.Length ?? 0);
    }

    /// <summary>The characters of <see cref="Text"/>, read in place.</summary>
    public readonly ReadOnlySpan<char> TextChars => textSource.AsSpan(textStart, textLength);

    /// <summary>Draws the <paramref name="length"/> characters of <paramref name="source"/> from <paramref name="start"/>.</summary>
    public void SetText(string? source, int start, int length)
    {
        if (source != null) ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)start + (ulong)(uint)length, (ulong)source.Length, nameof(length));
        textSource = source;
        textStart = source == null ? 0 : start;
        textLength = source == null ? 0 : length;
    }

    public Texture? Texture;
    /// <summary>Source rectangle in texture pixels (top-left origin).</summary>
    public RectF Source;
    /// <summary>Degrees clockwise around the rect's centre.</summary>
    public float Rotation;
    public float FillAmount;
    public Vector2 P0, P1, P2;
}

/// <summary>How the scene is looked at in one frame.</summary>
public struct CameraState
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 Position;
    public Color ClearColor;
}

/// <summary>One directional light over a sky/ground ambient.</summary>
public struct LightState
{
    /// <summary>Direction the light travels (normalised).</summary>
    public Vector3 Direction;
    public Color Color;
    public float Intensity;
    public Color SkyAmbient;
    public Color GroundAmbient;
}

/// <summary>
/// Everything one frame draws, built by the engine and handed to the backend: lit 3D shapes,
/// the world labels' commands, the shapes drawn over them, then the screen interface's
/// commands, in painting order. Reused from frame to frame.
/// </summary>
public sealed class RenderFrame
{
    public CameraState Camera;
    public LightState Light;
    public readonly List<ShapeDraw> Shapes = new(1024);

    /// <summary>Shapes drawn after the world labels (<see cref="ShapeRenderer.OverWorldLabels"/>), before the screen interface.</summary>
    public readonly List<ShapeDraw> OverlayShapes = new(32);

    public readonly List<UiDrawCommand> Ui = new(1024);

    /// <summary>Where in <see cref="Ui"/> the screen interface begins: the commands before it are the world labels.</summary>
    public int WorldUiEnd;

    public int ScreenWidth;
    public int ScreenHeight;

    public void Clear()
    {
        Shapes.Clear();
        OverlayShapes.Clear();
        Ui.Clear();
        WorldUiEnd = 0;
    }

    public void AddShape(Shape shape, in Matrix4x4 world, Color color) =>
        Shapes.Add(new ShapeDraw { Shape = shape, World = world, Color = color });

    public void AddRect(RectF rect, Color color, float cornerRadius = 0f) =>
        Ui.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = rect, Color = color, CornerRadius = cornerRadius });

    public void AddText(string text, float x, float y, float fontSize, Color color) =>
        Ui.Add(new UiDrawCommand { Kind = UiDrawKind.Text, Rect = new RectF(x, y, 0, fontSize), Text = text, FontSize = fontSize, Color = color });

    public void AddCircle(Vector2 center, float radius, Color color, float fill = 1f) =>
        Ui.Add(new UiDrawCommand { Kind = UiDrawKind.Circle, Rect = RectF.FromCenter(center, new Vector2(radius * 2f)), Color = color, FillAmount = fill });

    public void AddRing(Vector2 center, float radius, float thickness, Color color) =>
        Ui.Add(new UiDrawCommand { Kind = UiDrawKind.Ring, Rect = RectF.FromCenter(center, new Vector2(radius * 2f)), Color = color, Thickness = thickness });
}
