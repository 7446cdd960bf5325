/*
 * Checks how anchors, pivot, offsets and size resolve to a canvas rectangle, and how scale and
 * rotation act on top of that. Rect is the layout result in canvas units with Y up, and it ignores
 * the element's own scale and rotation. ScreenRect and the draw commands use window pixels with Y
 * down, so a canvas rectangle at y with height h starts at 960 − y − h there. Rect is read
 * straight after the setters, while ScreenRect and draw commands are read after a Step.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    public enum Setup { Centred, Stretched, TopRightCorner, TopStretch, NestedInCentredParent }

    // Canvas is 540 × 960 units, Y up; expected rects are (x of left edge, y of bottom edge, w, h).
    [Theory]
    [InlineData(Setup.Centred, 230f, 475f, 100f, 50f)]
    [InlineData(Setup.Stretched, 10f, 20f, 500f, 900f)]
    [InlineData(Setup.TopRightCorner, 435f, 905f, 100f, 50f)]
    [InlineData(Setup.TopStretch, 10f, 870f, 520f, 80f)]
    [InlineData(Setup.NestedInCentredParent, 180f, 440f, 180f, 80f)]
    public void Rect_AnchorsPivotAndOffsets_GiveExpectedCanvasRect(Setup setup, float x, float y, float w, float h)
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        // Nothing sets the anchors or pivot here, so the Centred case also pins their defaults at
        // the middle: 270 + 10 − 50 = 230 and 480 + 20 − 25 = 475.
        var rt = new GameObject("e", canvas.Transform).AddComponent<RectTransform>();
        switch (setup)
        {
            case Setup.Centred:
                rt.AnchoredPosition = new Vector2(10f, 20f);
                rt.SizeDelta = new Vector2(100f, 50f);
                break;
            case Setup.Stretched:
                rt.SetAnchors(Vector2.Zero, Vector2.One);
                // OffsetMin is measured from the lower left anchor and OffsetMax from the upper
                // right one, so insets at the top and right are negative: 540 − 30 − 10 = 500
                // wide.
                rt.OffsetMin = new Vector2(10f, 20f);
                rt.OffsetMax = new Vector2(-30f, -40f);
                break;
            case Setup.TopRightCorner:
                rt.Place(Vector2.One, Vector2.One, new Vector2(-5f, -5f), new Vector2(100f, 50f));
                break;
            case Setup.TopStretch:
                rt.SetAnchors(new Vector2(0f, 1f), Vector2.One);
                rt.Pivot = new Vector2(0.5f, 1f);
                // On a stretched axis SizeDelta is added to the anchor span, giving 540 − 20 = 520
                // wide. On the other axis the anchors meet, so 80 is the height itself.
                rt.SizeDelta = new Vector2(-20f, 80f);
                rt.AnchoredPosition = new Vector2(0f, -10f);
                break;
            case Setup.NestedInCentredParent:
                rt.SizeDelta = new Vector2(200f, 100f);
                // From here rt is the child, so the assertions read the child's rectangle. The
                // parent covers 170..370 × 430..530, and an inset of 10 gives 180, 440, 180 × 80.
                rt = new GameObject("child", rt.Transform).AddComponent<RectTransform>();
                rt.FillParent(10f);
                break;
        }

        Assert.Equal(new RectF(x, y, w, h), rt.Rect);
        // Window pixels have Y down: the same rectangle measured from the top.
        kit.Step();
        var screen = rt.ScreenRect;
        Assert.Equal(x, screen.X, 3);
        Assert.Equal(960f - y - h, screen.Y, 3);
        Assert.Equal(w, screen.Width, 3);
    }

    [Fact]
    public void PlainObjectBetween_PassesParentRectThrough()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var panel = UiKit.Rect(canvas, "panel", 100f, 200f, 300f, 400f);
        // Has no RectTransform, so the child must take its parent rectangle from the panel one
        // level further up.
        var plain = new GameObject("plain", panel.Transform);
        var child = new GameObject("child", plain.Transform).AddComponent<RectTransform>();
        child.FillParent();
        Assert.Equal(new RectF(100f, 200f, 300f, 400f), child.Rect);
    }

    [Fact]
    public void ScaleAndRotation_ApplyToSubtreeForDrawingAndHits_NotToLayoutRect()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        // A 200 × 20 bar centred at (270, 480), turned a quarter turn counter-clockwise.
        var bar = UiKit.Image(canvas, "bar", 170f, 470f, 200f, 20f);
        // Rotation and scale turn around the pivot, so it moves to the middle. AnchoredPosition
        // places the pivot, and therefore has to be set to the bar's centre to keep the bar where
        // it was.
        bar.RectTransform.Pivot = new Vector2(0.5f);
        bar.RectTransform.AnchoredPosition = new Vector2(270f, 480f);
        bar.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, 90f);
        var panel = UiKit.Rect(canvas, "panel", 0f, 0f, 200f, 100f);
        panel.Pivot = new Vector2(0.5f);
        panel.AnchoredPosition = new Vector2(100f, 50f);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var inner = UiKit.Image(panel, "inner", 100f, 0f, 100f, 100f, Color.Red);

        Assert.Equal(200f, bar.RectTransform.Rect.Width);
        // Standing upright now: 80 units above the centre is on it, 80 to the side is not.
        Assert.Equal(bar.GameObject, kit.Ui.Raycast(UiKit.Screen(270f, 560f)));
        Assert.Null(kit.Ui.Raycast(UiKit.Screen(350f, 480f)));
        // Halved around the panel's centre (100, 50): the inner square now covers 100..150 × 25..75.
        Assert.Equal(inner.GameObject, kit.Ui.Raycast(UiKit.Screen(140f, 50f)));
        // Without the scale the inner square would cover 100..200 and this point would hit it.
        Assert.Null(kit.Ui.Raycast(UiKit.Screen(160f, 50f)));

        kit.Step();
        var rects = kit.Of(UiDrawKind.Rect).ToList();
        // Only the inner square remains a plain rectangle command: the panel has no graphic and
        // the turned bar is drawn in another way. Its y is 960 − 75 = 885.
        Assert.Single(rects);
        Assert.Equal(new RectF(100f, 885f, 50f, 50f), rects[0].Rect);
        // The turned bar is drawn as two triangles covering the upright shape.
        var tris = kit.Of(UiDrawKind.Triangle).ToList();
        Assert.Equal(2, tris.Count);
        var xs = tris.SelectMany(t => new[] { t.P0.X, t.P1.X, t.P2.X }).ToList();
        var ys = tris.SelectMany(t => new[] { t.P0.Y, t.P1.Y, t.P2.Y }).ToList();
        // The bar's length of 200 now runs along Y, giving 480 ± 100, and its thickness of 20
        // along X, giving 270 ± 10.
        Assert.Equal(260f, xs.Min(), 3);
        Assert.Equal(280f, xs.Max(), 3);
        Assert.Equal(380f, ys.Min(), 3);
        Assert.Equal(580f, ys.Max(), 3);
    }

    [Fact]
    public void RotatedSprite_ImageCommandTurnsClockwiseOnScreenForNegativeZ()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var tex = Texture.FromPixels(2, 2, new byte[16]);
        var img = UiKit.Image(canvas, "icon", 100f, 100f, 80f, 40f);
        // With a sprite set, the element is drawn by an Image command that carries its own
        // rotation, unlike the turned plain bar, which becomes triangles.
        img.Sprite = Sprite.Whole(tex);
        img.RectTransform.Pivot = new Vector2(0.5f);
        img.RectTransform.AnchoredPosition = new Vector2(140f, 120f);
        img.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, -30f);
        kit.Step();
        var cmd = Assert.Single(kit.Of(UiDrawKind.Image));
        // The sign flips with the Y axis: -30 around Z with Y up is the same clockwise turn as +30
        // on a screen with Y down.
        Assert.Equal(30f, cmd.Rotation, 3);
        // Unturned size, centred where the element's centre lands.
        Assert.Equal(new Vector2(140f, 840f), cmd.Rect.Center);
        Assert.Equal(80f, cmd.Rect.Width, 3);
    }
}
