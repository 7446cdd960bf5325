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
