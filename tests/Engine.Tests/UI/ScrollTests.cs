/*
 * Checks a vertical ScrollRect together with its content, scrollbar, clipping and row clicks.
 * Build makes the same list for the tests: a view from y 100 to 400 over 1000 units of rows, so
 * the content can move by 700. The content's top edge is the main measure: it is 400 at the start
 * of the list and 1100 at the end, or 400 + (1 − v) × 700 for a normalized position v. Position 1
 * is therefore the top and 0 the bottom. Gestures are played through PointerAt, and wheel input
 * through the kit's Pointer and Scroll values followed by a Step.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>A 200 × 300 viewport at (100, 100) over a list of 10 rows of 100 (content 1000 high).</summary>
    private sealed class ListScene
    {
        public ScrollRect Scroll = null!;
        public RectTransform Content = null!;
        public Scrollbar Bar = null!;
        /// <summary>
        /// Ordered from top to bottom; Clicks holds indexes into this list.
        /// </summary>
        public List<Button> Rows = new();
        public List<int> Clicks = new();
    }

    private static ListScene Build(UiKit kit)
    {
        var s = new ListScene();
        var canvas = UiKit.Canvas();
        var view = UiKit.Image(canvas, "view", 100f, 100f, 200f, 300f);
        s.Scroll = view.GameObject.AddComponent<ScrollRect>();
        // Off by default here, so the content stays exactly where a drag leaves it. The coasting
        // test turns it on again.
        s.Scroll.Inertia = false;
        s.Content = new GameObject("content", view.Transform).AddComponent<RectTransform>();
        s.Content.SetAnchors(new Vector2(0f, 1f), Vector2.One);
        // With the pivot on the top edge, the height set by the size fitter extends downward and
        // the list starts with row 0 in view.
        s.Content.Pivot = new Vector2(0.5f, 1f);
        s.Content.SizeDelta = Vector2.Zero;
        s.Content.GameObject.AddComponent<VerticalLayoutGroup>();
        s.Content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        s.Scroll.Content = s.Content;
        for (var i = 0; i < 10; i++)
        {
            var row = UiKit.Image(s.Content, "row" + i, 0f, 0f, 1f, 1f);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100f;
            var b = row.GameObject.AddComponent<Button>();
            // The lambda needs its own copy: a for loop has one shared variable, and every row
            // would report 10 once the loop has ended.
            var n = i;
            b.OnClick.AddListener(() => s.Clicks.Add(n));
            s.Rows.Add(b);
        }
        var track = UiKit.Image(canvas, "track", 300f, 100f, 20f, 300f).RectTransform;
        s.Bar = track.GameObject.AddComponent<Scrollbar>();
        var handle = new GameObject("handle", track.Transform).AddComponent<Image>();
        // A zero SizeDelta adds nothing to the span between the handle's anchors, so the anchors
        // alone decide its extent.
        handle.RectTransform.SizeDelta = Vector2.Zero;
        s.Bar.HandleRect = handle.RectTransform;
        s.Scroll.VerticalScrollbar = s.Bar;
        // Runs the layout, so the content has its full height and the scroll range is known before
        // a test reads or sets a position.
        kit.Step();
        return s;
    }

    [Theory]
    [InlineData(2f, 1f, 400f)]
    [InlineData(-1f, 0f, 1100f)]
    [InlineData(0.5f, 0.5f, 750f)]
    public void NormalizedPosition_OutOfRange_IsClamped(float set, float expected, float contentTop)
    {
        using var kit = new UiKit();
        var s = Build(kit);
        Assert.Equal(1f, s.Scroll.VerticalNormalizedPosition, 4);
        s.Scroll.VerticalNormalizedPosition = set;
        Assert.Equal(expected, s.Scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(contentTop, s.Content.Rect.YMax, 3);
        kit.Step();
        Assert.Equal(expected, s.Bar.Value, 4);
        // The bar's size is the visible share of the content: 300 / 1000.
        Assert.Equal(0.3f, s.Bar.Size, 4);
    }

    [Fact]
    public void Drag_PastEnds_StaysInBounds_AndCancelsRowClick()
    {
        using var kit = new UiKit();
        var s = Build(kit);
        // Press on a row and drag up by 150: content follows; pulling down past the top stops at the top.
        kit.PointerAt(200f, 200f, true);
        // This move of 15 only starts the drag. The content follows from here on, so going to 365
        // shifts it by 150 and not by the 165 counted from the press.
        kit.PointerAt(200f, 215f, true);
        kit.PointerAt(200f, 365f, true);
        Assert.Equal(550f, s.Content.Rect.YMax, 3);
        // Pulls down by 265 with only 150 of travel left, so the content stops at 400.
        kit.PointerAt(200f, 100f, true);
        Assert.Equal(400f, s.Content.Rect.YMax, 3);
        kit.PointerAt(200f, 100f, false);
        // The press began on a row, but it turned into a drag, and that cancels the click.
        Assert.Empty(s.Clicks);
        // Far past the bottom end: the last row's bottom meets the viewport's bottom.
        kit.PointerAt(200f, 150f, true);
        kit.PointerAt(200f, 170f, true);
        // Far outside the window, yet the drag keeps hold of the pointer. The 4830 asked for is
        // cut to the 700 available.
        kit.PointerAt(200f, 5000f, true);
        kit.PointerAt(200f, 5000f, false);
        Assert.Equal(100f, s.Content.Rect.Y, 3);
        Assert.Equal(0f, s.Scroll.VerticalNormalizedPosition, 4);
        // A plain tap still clicks the row under it (row 9 fills the bottom 100 of the view).
        kit.PointerAt(200f, 150f, true);
        kit.PointerAt(200f, 150f, false);
        Assert.Equal(new[] { 9 }, s.Clicks);
    }

    /// <summary>
    /// One notch moves the content by 60, so -1 gives 460. At -100 the move would be 6000 and stops
    /// at the end of the list, and +1 at the top has nowhere to go.
    /// </summary>
    [Theory]
    [InlineData(-1f, 460f)]
    [InlineData(-100f, 1100f)]
    [InlineData(1f, 400f)]
    // Wheel toward the user (negative) moves on down the list: the content goes up.
    public void Wheel_OverView_ScrollsBySensitivityWithinBounds(float wheel, float contentTop)
    {
        using var kit = new UiKit();
        var s = Build(kit);
        // The point must lie inside the view, since the wheel acts on what is under the pointer.
        kit.Pointer = UiKit.Screen(200f, 200f);
        kit.Scroll = wheel;
        kit.Step();
        kit.Scroll = 0f;
        Assert.Equal(contentTop, s.Content.Rect.YMax, 3);
    }

    [Fact]
    public void Scrollbar_SetValue_MovesContent()
    {
        using var kit = new UiKit();
        var s = Build(kit);
        // Tests the link from bar to view; the clamping test covers the other direction. A value
        // of 0.25 puts the content's top at 400 + 525 = 925.
        s.Bar.Value = 0.25f;
        Assert.Equal(0.25f, s.Scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(400f + 0.75f * 700f, s.Content.Rect.YMax, 3);
        // Pressing the bottom of the track jumps the handle (30% of the track) there.
        kit.PointerAt(310f, 101f, true);
        kit.PointerAt(310f, 101f, false);
        Assert.Equal(0f, s.Bar.Value, 4);
        Assert.Equal(0f, s.Scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Viewport_ClipsDrawingAndHits()
    {
        using var kit = new UiKit();
        var s = Build(kit);
        var cmds = kit.Commands;
        // FindIndex gives -1 when there is no match, so the assertion below also fails when a clip
        // command is missing.
        var push = cmds.FindIndex(c => c.Kind == UiDrawKind.PushClip);
        var pop = cmds.FindIndex(c => c.Kind == UiDrawKind.PopClip);
        Assert.True(push >= 0 && pop > push);
        // The view's rectangle in window pixels: 960 − 100 − 300 = 560 from the top.
        Assert.Equal(new RectF(100f, 560f, 200f, 300f), cmds[push].Rect);
        // Only the three rows inside the view are drawn; the view's own image is drawn before the clip.
        Assert.Equal(3, cmds.Skip(push).Take(pop - push).Count(c => c.Kind == UiDrawKind.Rect));
        // Row 3 lies below the view: pointing there hits nothing of the list.
        Assert.Null(kit.Ui.Raycast(UiKit.Screen(200f, 50f)));
        Assert.Equal("row0", kit.Ui.Raycast(UiKit.Screen(200f, 350f))?.Name);
    }

    [Fact]
    public void Inertia_AfterFlick_CoastsThenStopsInsideBounds()
    {
        using var kit = new UiKit();
        var s = Build(kit);
        s.Scroll.Inertia = true;
        kit.PointerAt(200f, 150f, true);
        // The pointer moves at most 140 of the 700 available, which leaves room to coast before
        // the end of the list could stop it.
        for (var y = 170f; y <= 290f; y += 30f) kit.PointerAt(200f, y, true);
        kit.PointerAt(200f, 290f, false);
        var released = s.Content.Rect.YMax;
        kit.Step(5);
        var coasted = s.Content.Rect.YMax;
        Assert.True(coasted > released + 10f, $"coasted {coasted} vs {released}");
        kit.Step(600);
        // The comparison is exact: the velocity has to reach zero itself, not just become small,
        // or the content would keep creeping.
        Assert.Equal(Vector2.Zero, s.Scroll.Velocity);
        Assert.InRange(s.Content.Rect.YMax, 400f, 1100f);
        var settled = s.Content.Rect.YMax;
        kit.Step(10);
        Assert.Equal(settled, s.Content.Rect.YMax);
    }

    [Fact]
    public void ClickOnlyTriggerOnRow_DoesNotStopTheViewFromDragging()
    {
        using var kit = new UiKit();
        var s = Build(kit);
        var taps = 0;
        // The trigger listens for clicks only, so it must not claim the drag, which has to pass up
        // to the ScrollRect.
        s.Rows[0].GameObject.AddComponent<EventTrigger>().AddListener(EventTriggerType.PointerClick, _ => taps++);
        kit.PointerAt(200f, 350f, true);
        kit.PointerAt(200f, 370f, true);
        kit.PointerAt(200f, 420f, true);
        kit.PointerAt(200f, 420f, false);
        // As above, the first move starts the drag and the second, from 370 to 420, moves the
        // content by 50.
        Assert.Equal(450f, s.Content.Rect.YMax, 3);
        Assert.Equal(0, taps);
        // Row 0 now covers 350..450, of which the view shows the part up to 400, so y = 390 is
        // still on it.
        kit.PointerAt(200f, 390f, true);
        kit.PointerAt(200f, 390f, false);
        Assert.Equal(1, taps);
    }
}
