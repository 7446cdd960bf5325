/*
 * Tests how a canvas turns the window size into a scale factor and how that scale reaches the draw
 * commands. One test calls the scale formula directly; the others build a canvas in a UiKit, step
 * it and compare the recorded commands in window pixels. A change to the window or the canvas
 * shows in the commands after the next step, so each check follows one.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// Match 0 takes the width ratio alone and 1 the height ratio alone. The 0 × 0 row expects what
    /// a 1 × 1 window gives: sqrt(1/1080 × 1/1920) ≈ 0.00069.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(2160, 3840, 0f, 2f)]
    [InlineData(1920, 1080, 0f, 1.77778f)]
    [InlineData(1920, 1080, 1f, 0.5625f)]
    // Log blend: width ratio 16/9, height ratio 9/16, halfway between in log space is 1.
    [InlineData(1920, 1080, 0.5f, 1f)]
    // A minimised window still gives a positive scale, not zero or NaN.
    [InlineData(0, 0, 0.5f, 0.00069f)]
    public void ComputeScaleFactor_ReferencePortraitHd_BlendsRatiosInLogSpace(int width, int height, float match, float expected)
    {
        var s = Canvas.ComputeScaleFactor(new Vector2(1080f, 1920f), match, width, height);
        Assert.Equal(expected, s, 4);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void ReferenceScaling_SameLayoutAtTwoWindowSizes_ScalesWithoutDistortion(int width, int height)
    {
        using var kit = new UiKit(width, height);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        // A 200 × 100 badge 40 units in from the top-right corner of a 1080 × 1920 design.
        var badge = new GameObject("badge", canvas.Transform).AddComponent<Image>();
        badge.RectTransform.Place(Vector2.One, Vector2.One, new Vector2(-40f, -40f), new Vector2(200f, 100f));
        badge.CornerRadius = 10f;
        kit.Step();

        var k = width / 1080f;
        Assert.Equal(k, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1080f, 1920f), canvas.Size);
        var cmd = Assert.Single(kit.Of(UiDrawKind.Rect));
        // Commands measure y down from the window's top. The left edge is 40 + 200 = 240 units
        // from the right, so at width 540 (k = 0.5) this is (420, 20, 100, 50).
        Assert.Equal(new RectF(width - 240f * k, 40f * k, 200f * k, 100f * k), cmd.Rect);
        Assert.Equal(10f * k, cmd.CornerRadius, 4);
    }

    [Fact]
    public void Resize_ScaleFollowsWindowNextFrame()
    {
        using var kit = new UiKit();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 1f;
        UiKit.Image(canvas, "full", 0f, 0f, 1080f, 1920f);
        kit.Step();
        kit.Platform.ScreenWidth = 1920;
        kit.Platform.ScreenHeight = 1080;
        kit.Step();
        // With match 1 only the height counts: 1080 / 1920 = 0.5625, which makes 1080 units 607.5
        // pixels wide.
        Assert.Equal(0.5625f, canvas.ScaleFactor, 4);
        var cmd = Assert.Single(kit.Of(UiDrawKind.Rect));
        Assert.Equal(new RectF(0f, 0f, 607.5f, 1080f), cmd.Rect);
    }
}
