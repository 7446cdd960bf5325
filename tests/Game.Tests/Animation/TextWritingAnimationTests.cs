/*
 * Checks the typewriter effect: where each reveal step stops, what is visible while typing, and
 * how taps and button colours behave. Writer builds the object with its Text and Button and calls
 * Initialize, after which SetText starts the typing and stepped frames move it along. The markup
 * rule matters most, because a half-shown tag would appear on screen as raw text.
 */
using Engine;
using Engine.UI;
using Veltro.Animation;
using Xunit;

namespace Game.Tests.Animation;

public class TextWritingAnimationTests
{
    /// <summary>
    /// Initialize is called last, once the Text and Button are already on the object.
    /// </summary>
    private static TextWritingAnimation Writer()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Speech", canvas.Transform);
        go.AddComponent<Text>();
        go.AddComponent<Button>();
        var writer = go.AddComponent<TextWritingAnimation>();
        writer.Initialize();
        return writer;
    }

    /// <summary>
    /// The result is the end of the next visible prefix. In the second row the colour passage
    /// starts at 1: 15 characters of opening tag, 3 of "red" and 8 of closing tag lead to 27, just
    /// before "b". Other tags are skipped alone, so "&lt;b&gt;x&lt;/b&gt;" gives 3, and at the end
    /// of the text the index stays put.
    /// </summary>
    [Theory]
    [InlineData("ab", 0, 1)]
    [InlineData("a<color=#FF0000>red</color>b", 1, 27)]
    [InlineData("<b>x</b> and <color=red>y</color>", 0, 33)] // the next colour passage comes along whole
    [InlineData("<b>x</b>", 0, 3)]
    [InlineData("1 < 2", 2, 3)] // a lone "<" is just a letter
    [InlineData("ab", 2, 2)]
    public void NextRevealIndex_JumpsOverTags(string content, int from, int expected)
    {
        Assert.Equal(expected, TextWritingAnimation.NextRevealIndex(content, from));
    }

    [Fact]
    public void Typing_NeverShowsHalfAColourTag_AndEndsOnTheWholeText()
    {
        using var host = new GameTestHost();
        var writer = Writer();
        var text = writer.GameObject.GetComponent<Text>()!;
        const string content = "Sell <color=#FFD700>10 books</color> to open <color=green>toys</color>!";
        writer.SetText(content, 0.02f);
        writer.GameObject.SetActive(false); // SetText shows the object again

        writer.SetText(content, 0.02f);
        Assert.True(writer.GameObject.ActiveSelf);
        var shown = new List<string>();
        // The limit of 200 frames makes a writer that never finishes fail the assertion below
        // rather than hang the run.
        for (var i = 0; i < 200 && writer.IsWriting; i++)
        {
            host.Step();
            shown.Add(text.Value);
        }

        Assert.False(writer.IsWriting);
        Assert.Equal(content, text.Value);
        foreach (var s in shown)
        {
            // Each sampled text must be a prefix of the content, hold as many closing as opening
            // colour tags, and not end inside a tag.
            Assert.StartsWith(s, content);
            Assert.Equal(Count(s, "<color"), Count(s, "</color>"));
            Assert.True(s.LastIndexOf('<') < 0 || s.LastIndexOf('>') > s.LastIndexOf('<'), s);
        }
        Assert.Contains("Sell <color=#FFD700>10 books</color>", shown);
    }

    [Fact]
    public void Taps_FirstShowAll_ThenHideAndReportCompletion()
    {
        using var host = new GameTestHost();
        var writer = Writer();
        var text = writer.GameObject.GetComponent<Text>()!;
        var button = writer.GameObject.GetComponent<Button>()!;
        var completed = 0;
        writer.WritingCompleted += () => completed++;

        writer.SetText("Hello there", 0.1f);
        Assert.Equal("", text.Value);
        host.Step();
        Assert.Equal("H", text.Value);
        // Eight frames are about 0.13 seconds at 0.1 seconds a letter, so some but not all of the
        // 11 characters are visible.
        host.Step(7);
        Assert.InRange(text.Value.Length, 1, 10);

        button.OnClick.Invoke();
        Assert.Equal("Hello there", text.Value);
        Assert.False(writer.IsWriting);
        // Showing the full text is not completion yet; the event waits for the second tap, so the
        // player gets time to read.
        Assert.Equal(0, completed);
        Assert.True(writer.GameObject.ActiveSelf);

        button.OnClick.Invoke();
        Assert.False(writer.GameObject.ActiveSelf);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData("#3366FF", true)]
    [InlineData("not a colour", false)]
    public void SetButtonColor_ParsesHtmlColours(string color, bool applied)
    {
        LoggedErrors.Expect($"\"{color}\" is not a colour");
        using var host = new GameTestHost();
        var writer = Writer();
        // The image is added after Initialize has run, and a valid colour must still reach it. An
        // invalid one leaves the white as it was.
        var image = writer.GameObject.AddComponent<Image>();
        image.Color = Color.White;
        writer.SetButtonColor(color);
        Assert.Equal(applied ? Color.FromHex("#3366FF") : Color.White, image.Color);
    }

    private static int Count(string s, string what)
    {
        var n = 0;
        for (var i = s.IndexOf(what, StringComparison.Ordinal); i >= 0; i = s.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
