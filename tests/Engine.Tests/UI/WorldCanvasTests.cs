using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class WorldCanvasTests
{
    /// <summary>Camera at (0, 0, −10) looking along +Z with a 60° view on the 540 × 960 window.</summary>
    private static void MakeCamera()
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.FieldOfView = 60f;
    }

    /// <summary>A 200 × 50 unit label (2 m × 0.5 m at 0.01 m a unit) filled with one colour.</summary>
    private static Image Label(Vector3 position, Color color)
    {
        var canvas = new GameObject("label").AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Transform.Position = position;
        canvas.RectTransform.SizeDelta = new Vector2(200f, 50f);
        var img = new GameObject("fill", canvas.Transform).AddComponent<Image>();
        img.Color = color;
        img.RectTransform.FillParent();
        return img;
    }

    [Fact]
    public void Label_AboveCharacter_ProjectedAndScaledByDistance()
    {
        using var kit = new UiKit();
        MakeCamera();
        var img = Label(new Vector3(0f, 2f, 0f), Color.Red);
        kit.Step();

        // 10 m away a metre is 960 / (2 · 10 · tan 30°) ≈ 83.14 px; 2 m up lands ≈ 166.3 px above the centre.
        var ppm = 960f / (20f * MathF.Tan(MathF.PI / 6f));
        var cmd = Assert.Single(kit.Of(UiDrawKind.Rect));
        Assert.Equal(270f, cmd.Rect.Center.X, 2);
        Assert.Equal(480f - 2f * ppm, cmd.Rect.Center.Y, 2);
        Assert.Equal(2f * ppm, cmd.Rect.Width, 2);
        Assert.Equal(0.5f * ppm, cmd.Rect.Height, 2);
        Assert.Equal(0.01f * ppm, img.RectTransform.Canvas!.ScaleFactor, 3);
        Assert.Equal(img.GameObject, kit.Ui.Raycast(new Vector2(270f, 480f - 2f * ppm)));
    }

    // A 2 m label 10 m away is about 166 px wide and 42 px high. Placed so that it would
    // cross each edge of a tall, a wide and a square window, it is drawn whole inside the
    // window; while its anchor is still on the window it is fully opaque.
    [Theory]
    [InlineData(540, 960, -0.5f, 0f)] // its middle near the left edge
    [InlineData(540, 960, 0.5f, 0f)] // near the right edge
    [InlineData(540, 960, 0f, 0.48f)] // near the top
    [InlineData(540, 960, 0f, -0.49f)] // near the bottom
    [InlineData(1280, 720, -0.49f, 0.3f)]
    [InlineData(1280, 720, 0.49f, -0.48f)] // a corner
    [InlineData(800, 800, 0.5f, 0.5f)]
    public void Label_NearAnEdge_StaysWholeInsideTheWindow(int width, int height, float acrossX, float acrossY)
    {
        using var kit = new UiKit(width, height);
        MakeCamera();
        // The world point that projects onto (acrossX, acrossY) of the window from its middle.
        var halfHeight = 10f * MathF.Tan(MathF.PI / 6f);
        var position = new Vector3(acrossX * 2f * halfHeight * width / height, acrossY * 2f * halfHeight, 0f);
        var img = Label(position, Color.Red);
        kit.Step();

        var cmd = Assert.Single(kit.Of(UiDrawKind.Rect));
        Assert.InRange(cmd.Rect.X, 0f, width);
        Assert.InRange(cmd.Rect.Y, 0f, height);
        Assert.InRange(cmd.Rect.X + cmd.Rect.Width, 0f, width);
        Assert.InRange(cmd.Rect.Y + cmd.Rect.Height, 0f, height);
        Assert.Equal(1f, cmd.Color.A, 3);
        Assert.Equal(1f, img.RectTransform.Canvas!.EdgeAlpha, 3);
    }

    [Fact]
    public void Label_LeavingTheWindow_FadesOutOverHalfItsSize_AndALabelLetRunPastTheEdgeIsNotMoved()
    {
        using var kit = new UiKit();
        MakeCamera();
        var ppm = 960f / (20f * MathF.Tan(MathF.PI / 6f));
        var halfWidthPx = ppm; // the label is 2 m wide
        var edge = 270f / ppm; // metres from the middle to the left edge, 10 m away
        var img = Label(new Vector3(-edge - 0.5f * halfWidthPx / ppm, 0f, 0f), Color.Red);
        kit.Step();
        var half = Assert.Single(kit.Of(UiDrawKind.Rect));
        Assert.Equal(0.5f, img.RectTransform.Canvas!.EdgeAlpha, 2);
        Assert.Equal(0.5f, half.Color.A, 2);
        Assert.True(half.Rect.X >= 0f);

        img.RectTransform.Canvas.Transform.Position = new Vector3(-edge - 1.1f, 0f, 0f);
        kit.Step();
        Assert.DoesNotContain(kit.Commands, c => c.Kind == UiDrawKind.Rect);
        Assert.Null(kit.Ui.Raycast(new Vector2(10f, 480f)));

        img.RectTransform.Canvas.KeepOnScreen = false;
        img.RectTransform.Canvas.Transform.Position = new Vector3(-edge, 0f, 0f);
        kit.Step();
        Assert.Equal(-halfWidthPx, Assert.Single(kit.Of(UiDrawKind.Rect)).Rect.X, 1);
    }

    // A pointer over a world label: the frame keeps it apart and marks where the labels end,
    // so the backend draws labels, then the pointer, then the screen interface.
    [Fact]
    public void ShapesOverWorldLabels_AreKeptApart_AndTheFrameMarksWhereTheScreenInterfaceBegins()
    {
        using var kit = new UiKit();
        MakeCamera();
        Label(new Vector3(0f, 0f, 0f), Color.Red);
        UiKit.Image(UiKit.Canvas(), "hud", 0f, 0f, 100f, 100f, Color.Blue);
        var scene = ShapeRenderer.Add(new GameObject("crate"), Shape.Box, Color.Green);
        var pointer = ShapeRenderer.Add(new GameObject("pointer"), Shape.Cone, Color.White);
        pointer.OverWorldLabels = true;
        kit.Step();

        var frame = kit.Platform.LastFrame!;
        Assert.Equal([Color.Green], frame.Shapes.Select(s => s.Color));
        Assert.Equal([Color.White], frame.OverlayShapes.Select(s => s.Color));
        Assert.Equal([Color.Red], frame.Ui.Take(frame.WorldUiEnd).Select(c => c.Color));
        Assert.Equal([Color.Blue], frame.Ui.Skip(frame.WorldUiEnd).Select(c => c.Color));
        Assert.True(scene.IsActiveAndEnabled);
    }

    [Fact]
    public void Label_BehindCamera_NotDrawnNorHit()
    {
        using var kit = new UiKit();
        MakeCamera();
        var img = Label(new Vector3(0f, 0f, -20f), Color.Red);
        kit.Step();
        Assert.DoesNotContain(kit.Commands, c => c.Kind == UiDrawKind.Rect);
        Assert.Null(kit.Ui.Raycast(new Vector2(270f, 480f)));
        Assert.Equal(0f, img.RectTransform.Canvas!.ScaleFactor);
    }

    [Fact]
    public void Labels_DrawnFarToNear_BeforeScreenCanvas_WhichTakesThePointerFirst()
    {
        using var kit = new UiKit();
        MakeCamera();
        var screen = UiKit.Image(UiKit.Canvas(), "hud", 0f, 0f, 540f, 480f, Color.Blue);
        var near = Label(new Vector3(0f, 0f, -5f), Color.Green);
        Label(new Vector3(0f, 0f, 10f), Color.Red);
        kit.Step();
        Assert.Equal(new[] { Color.Red, Color.Green, Color.Blue }, kit.Of(UiDrawKind.Rect).Select(c => c.Color));
        // Just above the centre the near label is on top of the far one; lower down the HUD covers both.
        Assert.Equal(near.GameObject, kit.Ui.Raycast(new Vector2(270f, 450f)));
        Assert.Equal(screen.GameObject, kit.Ui.Raycast(new Vector2(270f, 510f)));
    }
}
