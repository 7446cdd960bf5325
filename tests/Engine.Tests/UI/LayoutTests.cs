/*
 * Checks how layout groups and the content size fitter turn preferred, minimum and flexible sizes
 * into canvas rectangles. A test builds a small tree under a canvas, sets the layout properties,
 * calls ForceUpdate once and then reads Rect, so the inputs have to be in place before that call.
 * Y points up, so the first row of a vertical group has the highest Y. The expected numbers are
 * worked out by hand from panel size, padding and spacing, and have to be worked out again when
 * one of those changes.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Adds a row with a LayoutElement. The 10 × 10 starting rectangle matters only for a row the
    /// group skips; otherwise the group overwrites it. A flexibleHeight of -1 leaves the row at its
    /// preferred height even when there is room to spare.
    /// </summary>
    private static RectTransform Child(Component parent, string name, float preferredHeight, float flexibleHeight = -1f)
    {
        var rt = UiKit.Rect(parent, name, 0f, 0f, 10f, 10f);
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.PreferredHeight = preferredHeight;
        le.FlexibleHeight = flexibleHeight;
        return rt;
    }

    [Fact]
    public void Vertical_PaddingSpacingAndInactiveChild_StacksFromTop()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        // Panel 300 × 400 with its lower-left at (100, 200): top edge at 600.
        var panel = UiKit.Rect(canvas, "panel", 100f, 200f, 300f, 400f);
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom. The bottom 40 does not show in the results,
        // because the rows stack from the top and do not fill the panel.
        group.Padding = new Padding(10f, 20f, 30f, 40f);
        group.Spacing = 5f;
        var a = Child(panel, "a", 50f);
        // If the inactive row kept its slot, row b would sit 65 lower: its height of 60 plus one
        // more spacing of 5.
        Child(panel, "hidden", 60f).GameObject.SetActive(false);
        var ignored = Child(panel, "ignored", 60f);
        ignored.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var b = Child(panel, "b", 70f);
        kit.Ui.ForceUpdate();

        // Left padding 10, width 300 − 10 − 20; first row 30 below the top, next one 5 below it.
        Assert.Equal(new RectF(110f, 520f, 270f, 50f), a.Rect);
        Assert.Equal(new RectF(110f, 445f, 270f, 70f), b.Rect);
        // Left where it was placed.
        Assert.Equal(new RectF(100f, 200f, 10f, 10f), ignored.Rect);
    }

    [Theory]
    // Spare height: rows keep preferred sizes and the block sits by the alignment.
    [InlineData(TextAnchor.UpperLeft, -1f, 550f, 450f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, -1f, 400f, 300f, 50f)]
    [InlineData(TextAnchor.LowerLeft, -1f, 250f, 150f, 50f)]
    // A flexible row takes all the spare height, so alignment no longer matters.
    [InlineData(TextAnchor.LowerLeft, 1f, 550f, 150f, 350f)]
    public void Vertical_SpareSpace_AlignmentOrFlexibleRows(TextAnchor align, float flexible, float topOfFirst, float bottomOfLast, float lastHeight)
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        // The panel spans y 150 to 550. Two rows of 50 leave 300 spare, so centring puts 150 above
        // the first row (550 − 150 = 400), and a flexible last row grows to 50 + 300 = 350.
        var panel = UiKit.Rect(canvas, "panel", 0f, 150f, 200f, 400f);
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildAlignment = align;
        var first = Child(panel, "first", 50f);
        var last = Child(panel, "last", 50f, flexible);
        kit.Ui.ForceUpdate();
        Assert.Equal(topOfFirst, first.Rect.YMax, 3);
        Assert.Equal(bottomOfLast, last.Rect.Y, 3);
        Assert.Equal(lastHeight, last.Rect.Height, 3);
    }

    [Fact]
    public void Vertical_TooLittleRoom_ShrinksRowsTowardMin()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var panel = UiKit.Rect(canvas, "panel", 0f, 0f, 200f, 100f);
        panel.GameObject.AddComponent<VerticalLayoutGroup>();
        var a = Child(panel, "a", 100f);
        var b = Child(panel, "b", 100f);
        // Only row a gets a minimum, so b may shrink toward 0. Without it both rows would end at
        // 50, and the test could not tell a minimum from an even split.
        a.GetComponent<LayoutElement>()!.MinHeight = 80f;
        kit.Ui.ForceUpdate();
        // Preferred 200, min 80: 100 of room is 1/6 of the way from min to preferred.
        Assert.Equal(80f + 20f / 6f, a.Rect.Height, 3);
        Assert.Equal(100f / 6f, b.Rect.Height, 3);
    }

    [Fact]
    public void Horizontal_FlexibleWidths_ShareSpareRoomByWeight()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var row = UiKit.Rect(canvas, "row", 0f, 0f, 400f, 60f);
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10f;
        var widths = new[] { (50f, 0f), (50f, 1f), (50f, 3f) };
        // ToList creates the cells here, once. Left lazy, the query would build no cells before
        // ForceUpdate and would add new ones to the row at each later enumeration.
        var cells = widths.Select((w, i) =>
        {
            var rt = UiKit.Rect(row, "c" + i, 0f, 0f, 1f, 1f);
            var le = rt.GameObject.AddComponent<LayoutElement>();
            le.PreferredWidth = w.Item1;
            le.FlexibleWidth = w.Item2;
            return rt;
        }).ToList();
        kit.Ui.ForceUpdate();
        // 400 − 2 × 10 spacing − 150 preferred = 230 spare, split 1 : 3; full height by default.
        Assert.Equal(new[] { 0f, 60f, 177.5f }, cells.Select(c => c.Rect.X));
        // Weights 0, 1 and 3 add 0, 57.5 and 172.5 to the preferred 50. With the gaps of 10 the
        // last cell ends at 177.5 + 222.5 = 400, the row's full width.
        Assert.Equal(new[] { 50f, 107.5f, 222.5f }, cells.Select(c => c.Rect.Width));
        Assert.All(cells, c => Assert.Equal(60f, c.Rect.Height));
    }

    [Fact]
    public void SizeFitter_WithWrappedTextRows_GrowsToContent()
    {
        using var kit = new UiKit();
        var canvas = UiKit.Canvas();
        var list = UiKit.Rect(canvas, "list", 0f, 0f, 200f, 10f);
        // Anchor and pivot are both the top left corner, so a change of height moves the bottom
        // edge and the top stays at 960, as the last assertion checks.
        list.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(200f, 10f));
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4f;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Size 20: 11 units a character, so the second row wraps to 2 lines in 200.
        foreach (var s in new[] { "one", "aaaaaaaa bbbbbbbb cccc" })
        {
            // The row starts 1 wide, but its wrapped height must come from the 200 the group gives
            // it: "aaaaaaaa bbbbbbbb" is 17 characters or 187 units and fits, while adding " cccc"
            // makes 242 and does not.
            var t = UiKit.Rect(list, s, 0f, 0f, 1f, 1f).GameObject.AddComponent<Text>();
            t.FontSize = 20f;
            t.Value = s;
        }
        kit.Ui.ForceUpdate();
        Assert.Equal(20f + 4f + 40f, list.Rect.Height, 3);
        Assert.Equal(960f, list.Rect.YMax, 3);
    }
}
