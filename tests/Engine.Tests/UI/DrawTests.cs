/*
 * Checks the draw commands and pointer hits that come from canvas groups, filled images and a
 * broken position, and that steady frames allocate no memory. Each test builds elements under a
 * canvas in its own UiKit, steps it, then picks commands by kind and compares them in window
 * pixels. Elements are placed from the bottom left with y upwards, while commands have y downwards
 * in a window 960 high, so an image 100 high at the bottom starts at y 860. The allocation test
 * drives the UI passes itself while it measures.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class DrawTests
{
    [Fact]
    public void CanvasGroupAlpha_NestedGroupsMultiplyIntoEveryCommand()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var outer = UiKit.Rect(canvas, "outer", 0f, 0f, 540f, 960f);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiKit.Rect(outer, "inner", 0f, 0f, 540f, 960f);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var panel = UiKit.Image(inner, "panel", 0f, 0f, 100f, 100f, new Color(1f, 0f, 0f, 0.8f));
        panel.OutlineWidth = 2f;
        var label = UiKit.Rect(inner, "label", 0f, 200f, 100f, 50f).GameObject.AddComponent<Text>();
        label.Value = "<color=#00FF00>hi</color> there";
        var solo = UiKit.Rect(inner, "solo", 0f, 300f, 100f, 100f);
        var own = solo.GameObject.AddComponent<CanvasGroup>();
        own.Alpha = 0.9f;
        own.IgnoreParentGroups = true;
        UiKit.Image(solo, "alone", 0f, 0f, 50f, 50f);
        kit.Step();

        var cmds = kit.Commands;
        // The panel's own 0.8 × 0.5 × 0.5 = 0.2. Green at 0 tells this red rectangle from the
        // white one under `solo`.
        Assert.Equal(0.2f, cmds.Single(c => c.Kind == UiDrawKind.Rect && c.Color.R == 1f && c.Color.G == 0f).Color.A, 4);
        Assert.Equal(0.25f, cmds.Single(c => c.Kind == UiDrawKind.RectOutline).Color.A, 4);
        // The colour tag recolours its run but must not lose the group alpha, so tagged and plain
        // runs both come out at 0.25.
        Assert.All(cmds.Where(c => c.Kind == UiDrawKind.Text), c => Assert.Equal(0.25f, c.Color.A, 4));
        // IgnoreParentGroups drops the 0.25 from above and leaves the group's own 0.9.
        Assert.Equal(0.9f, cmds.Single(c => c.Kind == UiDrawKind.Rect && c.Color.G == 1f).Color.A, 4);

        // Fully faded out: nothing drawn, but the panel still takes the pointer.
        outer.GetComponent<CanvasGroup>()!.Alpha = 0f;
        kit.Step();
        Assert.DoesNotContain(kit.Commands, c => c.Kind == UiDrawKind.Text);
        Assert.Equal(panel.GameObject, kit.Ui.Raycast(UiKit.Screen(50f, 50f)));
    }

    // A 200 × 100 image at window (0, 860) showing a quarter of a 100 × 100 texture.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0f, 860f, 50f, 100f, 0f, 0f, 25f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 150f, 860f, 50f, 100f, 75f, 0f, 25f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 935f, 200f, 25f, 0f, 75f, 100f, 25f)]
    [InlineData(FillMethod.Vertical, 1, 0f, 860f, 200f, 25f, 0f, 0f, 100f, 25f)]
    public void Filled_LinearFill_CropsRectAndSource(FillMethod method, int origin, float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        // Origin 0 is the left or bottom edge, 1 the right or top. The source is cut by the same
        // share on the same side, so the picture is cropped and not squeezed: a quarter from the
        // bottom starts at window y 860 + 75 = 935 and at texture row 75.
        using var kit = new UiKit();
        var img = UiKit.Image(UiKit.Canvas(), "bar", 0f, 0f, 200f, 100f);
        img.Sprite = Sprite.Whole(Texture.FromPixels(100, 100, new byte[100 * 100 * 4]));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = 0.25f;
        kit.Step();
        var cmd = Assert.Single(kit.Of(UiDrawKind.Image));
        Assert.Equal(new RectF(x, y, w, h), cmd.Rect);
        Assert.Equal(new RectF(sx, sy, sw, sh), cmd.Source);
    }

    // Quarter turns from an edge cut whole quadrants of the 200 × 100 rectangle (window 0..200 × 860..960):
    // the fan must go through the corners to cover them exactly.
    [Theory]
    [InlineData(0.25f, 2, true, 5000f, 150f, 885f)]
    [InlineData(0.5f, 0, false, 10000f, 150f, 910f)]
    [InlineData(0.75f, 3, true, 15000f, 116.667f, 901.667f)]
    public void Filled_RadialOnRectangle_FanCoversSweptQuadrants(float amount, int origin, bool clockwise, float area, float cx, float cy)
    {
        using var kit = new UiKit();
        var img = UiKit.Image(UiKit.Canvas(), "pie", 0f, 0f, 200f, 100f);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        kit.Step();
        // Adds up the triangle areas and weights each triangle's centre by its area, which gives
        // the centroid of the whole fan. The area shows how much is covered and the centroid
        // where, without fixing how the fan is split into triangles.
        var total = 0f;
        var centroid = Vector2.Zero;
        foreach (var t in kit.Of(UiDrawKind.Triangle))
        {
            // Half the cross product of two edges is the area; Abs makes the winding order
            // irrelevant.
            var a = MathF.Abs((t.P1.X - t.P0.X) * (t.P2.Y - t.P0.Y) - (t.P1.Y - t.P0.Y) * (t.P2.X - t.P0.X)) / 2f;
            total += a;
            centroid += a * (t.P0 + t.P1 + t.P2) / 3f;
        }
        // Example: a quarter clockwise from the top (origin 2) is the top-right quadrant, 100 × 50
        // = 5000, centred at (150, 885). Three quarters clockwise from the left (origin 3) leave
        // out only the bottom-left one.
        Assert.Equal(area, total, 1);
        Assert.Equal(cx, centroid.X / total, 2);
        Assert.Equal(cy, centroid.Y / total, 2);
    }

    [Fact]
    public void Filled_RadialOnRoundImageFromTop_IsOnePieCommand()
    {
        using var kit = new UiKit();
        var img = UiKit.Image(UiKit.Canvas(), "cooldown", 0f, 0f, 80f, 80f);
        // A radius of half the side makes the square a full circle, the shape that one Circle
        // command with a fill amount can draw without a triangle fan.
        img.CornerRadius = 40f;
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2;
        img.FillAmount = 0.3f;
        kit.Step();
        var cmd = Assert.Single(kit.Of(UiDrawKind.Circle));
        Assert.Equal(0.3f, cmd.FillAmount, 4);
        Assert.Equal(new RectF(0f, 880f, 80f, 80f), cmd.Rect);
    }

    [Fact]
    public void SteadyFrames_ThreeHundredElements_AllocateNothing()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var view = UiKit.Image(canvas, "view", 0f, 0f, 540f, 960f);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = new GameObject("content", view.Transform).AddComponent<RectTransform>();
        // Stretches the content across the view's width and pins it to the top; with the pivot at
        // the top too, it grows downwards as the fitter sets its height.
        content.SetAnchors(new Vector2(0f, 1f), Vector2.One);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = 4f;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        content.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        for (var i = 0; i < 100; i++)
        {
            var row = UiKit.Image(content, "row" + i, 0f, 0f, 1f, 1f);
            row.CornerRadius = 8f;
            row.GameObject.AddComponent<Button>();
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 60f;
            var label = UiKit.Rect(row, "label", 0f, 0f, 300f, 60f).GameObject.AddComponent<Text>();
            label.Value = $"Row <b>{i}</b> with a longer caption that wraps";
            label.FontSize = 24f;
        }
        var ctx = kit.Host.Context;
        var frame = ctx.Rendering.Frame;

        // Runs only the pointer and draw passes, so nothing else that a kit step does is measured.
        // The frame is cleared before each Contribute so that commands do not pile up from one
        // round to the next. A moving pointer goes down 7 pixels a frame and so crosses several
        // 60-high rows.
        void Frames(int n, bool moving)
        {
            for (var i = 0; i < n; i++)
            {
                if (moving) ctx.Input.PointerPosition = new Vector2(100f, 30f + 7f * i);
                ctx.Ui.ProcessInput(ctx.Input);
                frame.Clear();
                ctx.Ui.Contribute(frame);
            }
        }

        // Lets first-time work, such as laying out the rows and their text, happen before the
        // measurement.
        kit.Step(3);
        Assert.Equal(0L, Allocations.Steady(() =>
        {
            Frames(60, true);
            Frames(60, false);
        }));
        // Guards against a hollow pass: a frame that drew nothing would allocate nothing either.
        Assert.True(frame.Ui.Count > 30);
    }

    [Fact]
    public void NotANumberPosition_LogsOnceAndHidesOnlyThatSubtree()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var bad = UiKit.Image(canvas, "bad", 0f, 0f, 100f, 100f);
        UiKit.Image(bad, "child", 0f, 0f, 10f, 10f);
        UiKit.Image(canvas, "good", 200f, 0f, 100f, 100f);
        bad.RectTransform.AnchoredPosition = new Vector2(float.NaN, 0f);
        var warnings = new List<string>();
        void Sink(LogEntry e)
        {
            if (e.Level == LogLevel.Warning) warnings.Add(e.Message);
        }
        Log.Written += Sink;
        // Three frames with the same bad position show that the warning is not repeated. The sink
        // must come off even when a step throws, because Log.Written is static and would go on
        // calling it.
        try { kit.Step(3); }
        finally { Log.Written -= Sink; }
        Assert.Single(warnings, w => w.Contains("'bad'"));
        var cmd = Assert.Single(kit.Of(UiDrawKind.Rect));
        Assert.Equal(200f, cmd.Rect.X);
        // Both `bad` and its child would cover this point, so a null hit shows that the hidden
        // subtree takes no pointer either.
        Assert.Null(kit.Ui.Raycast(UiKit.Screen(5f, 5f)));
    }
}
