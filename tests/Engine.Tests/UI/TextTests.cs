/*
 * Runs the text element through the headless engine and checks the draw commands it leaves in the
 * frame: where lines sit, where they break, how tags split a line into runs, and which size is
 * used. Each test makes a UiKit before calling Label, sets any further properties, then steps a
 * frame and reads that frame's commands; the preferred sizes are also read without a frame. The
 * expected numbers all follow from the fixed character width of the headless measurer.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>With the headless measurer a character is 0.55 em wide: at size 20, 11 units, and a line is 20 high.</summary>
public class TextTests
{
    /// <summary>
    /// The rectangle stands on the canvas's lower edge, so its top is at window y 960 − h: 860 for
    /// the default height, 760 for a height of 200.
    /// </summary>
    private static Text Label(string value, float w = 200f, float h = 100f, TextAnchor align = TextAnchor.UpperLeft)
    {
        var canvas = UiKit.Canvas();
        var t = UiKit.Rect(canvas, "label", 0f, 0f, w, h).GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = 20f;
        t.Alignment = align;
        return t;
    }

    private static List<(string Text, float X, float Y)> Runs(UiKit kit) =>
        kit.Of(UiDrawKind.Text).Select(c => (c.Text!, c.Rect.X, c.Rect.Y)).ToList();

    // The rect's top edge is at window y 860; "abcd" is 44 × 20.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 860f)]
    [InlineData(TextAnchor.MiddleCenter, 78f, 900f)]
    [InlineData(TextAnchor.LowerRight, 156f, 940f)]
    [InlineData(TextAnchor.UpperRight, 156f, 860f)]
    public void Alignment_PlacesLineInRect(TextAnchor align, float x, float y)
    {
        using var kit = new UiKit();
        Label("abcd", align: align);
        kit.Step();
        var cmd = Assert.Single(kit.Of(UiDrawKind.Text));
        Assert.Equal("abcd", cmd.Text);
        // The free space is 200 − 44 = 156 across and 100 − 20 = 80 down. A centred line takes
        // half of each, giving x 78 and y 860 + 40 = 900; a lower-right line takes all of it.
        Assert.Equal(x, cmd.Rect.X, 3);
        Assert.Equal(y, cmd.Rect.Y, 3);
        Assert.Equal(20f, cmd.FontSize, 3);
    }

    /// <summary>
    /// At 11 units a character, 50 holds four letters (44) but not five (55). The double space in
    /// "two  three" stays because no break falls on it.
    /// </summary>
    [Theory]
    // "aaa bbb" is 77 wide and fits 80; the space before "ccc" is dropped at the break.
    [InlineData("aaa bbb ccc", 80f, "aaa bbb|ccc")]
    // A word wider than the line is cut between letters.
    [InlineData("abcdefghij", 50f, "abcd|efgh|ij")]
    [InlineData("one\ntwo  three", 500f, "one|two  three")]
    public void Wrap_BreaksLinesAtWidth(string value, float width, string expected)
    {
        using var kit = new UiKit();
        Label(value, w: width, h: 200f);
        kit.Step();
        var runs = Runs(kit);
        Assert.Equal(expected, string.Join("|", runs.Select(r => r.Text)));
        // The backend draws the characters in place: they must be the same line.
        Assert.Equal(expected, string.Join("|", kit.Of(UiDrawKind.Text).Select(c => c.TextChars.ToString())));
        for (var i = 0; i < runs.Count; i++)
        {
            Assert.Equal(0f, runs[i].X, 3);
            Assert.Equal(760f + 20f * i, runs[i].Y, 3);
        }
    }

    [Fact]
    public void Wrap_Off_KeepsOneLongLine()
    {
        using var kit = new UiKit();
        var t = Label("aaa bbb ccc", w: 40f);
        t.Wrap = false;
        kit.Step();
        Assert.Equal("aaa bbb ccc", Assert.Single(kit.Of(UiDrawKind.Text)).Text);
        // Eleven characters × 11 = 121: the preferred width ignores the 40-wide rectangle.
        Assert.Equal(121f, t.PreferredWidth, 3);
    }

    [Fact]
    public void RichText_ColourAndBoldRuns_UnknownTagsDrawnAsWritten()
    {
        using var kit = new UiKit();
        // The last </b> closes nothing and <i> is not a known tag, so both stay in the fourth run
        // as plain characters.
        var t = Label("<color=#FF0000>red</color> <b>bold</b> <i>x</i></b>", w: 500f);
        t.Color = new Color(1f, 1f, 1f, 0.5f);
        kit.Step();
        var cmds = kit.Of(UiDrawKind.Text).ToList();
        Assert.Equal(new[] { "red", " ", "bold", " <i>x</i></b>" }, cmds.Select(c => c.Text));
        Assert.Equal(new[] { "red", " ", "bold", " <i>x</i></b>" }, cmds.Select(c => c.TextChars.ToString()));
        // Each run starts where the one before ends: 3 characters reach 33, the space 44, and four
        // bold letters 88, so bold is measured no wider.
        Assert.Equal(new[] { 0f, 33f, 44f, 88f }, cmds.Select(c => c.Rect.X));
        // The tag replaces red, green and blue only; the alpha of 0.5 still comes from the
        // element.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), cmds[0].Color);
        Assert.Equal(new[] { false, false, true, false }, cmds.Select(c => c.Bold));
        Assert.Equal(t.Color, cmds[3].Color);
    }

    [Fact]
    public void RichText_Off_DrawsTagsLiterally()
    {
        using var kit = new UiKit();
        var t = Label("<b>x</b>", w: 500f);
        t.RichText = false;
        kit.Step();
        Assert.Equal("<b>x</b>", Assert.Single(kit.Of(UiDrawKind.Text)).Text);
    }

    [Fact]
    public void BestFit_ShrinksToLargestSizeThatFits()
    {
        using var kit = new UiKit();
        // Ten characters in 60 units: 10 × 0.55 × size ≤ 60 → size 10 (whole sizes only).
        var t = Label("abcdefghij", w: 60f, h: 30f);
        // With wrapping on, the word could be cut over two lines and a larger size would fit.
        t.Wrap = false;
        t.BestFit = true;
        kit.Step();
        var cmd = Assert.Single(kit.Of(UiDrawKind.Text));
        Assert.Equal(10f, cmd.FontSize, 3);
        Assert.Equal(10f, t.FontSizeUsed, 3);
    }

    [Fact]
    public void PreferredSize_FollowsWrapAtCurrentWidth()
    {
        using var kit = new UiKit();
        var t = Label("aaa bbb ccc", w: 80f);
        // No frame has run yet, so the sizes are worked out when read; the new value below is
        // likewise measured at once, 27 × 11 = 297.
        Assert.Equal(121f, t.PreferredWidth, 3);
        Assert.Equal(40f, t.PreferredHeight, 3);
        t.Value = "changed text that is longer";
        Assert.Equal(297f, t.PreferredWidth, 3);
    }
}
