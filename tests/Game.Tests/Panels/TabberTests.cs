/*
 * Exercises a tabber that shows one of several pages, each with its own tab button. Build makes
 * the tree of pages and buttons and hands it to a Tabber, which must be initialized before use,
 * while the fake pages journal the calls they receive. The tests cover switching and remembering
 * tabs, page and button counts that differ, and an index out of range.
 */
using Engine;
using Engine.UI;
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Panels;

public class TabberTests
{
    private sealed class Page : Component, IUIPanel, ITabberPage
    {
        public List<string> Journal { get; } = new();

        public void Setup() => Journal.Add("setup");

        public void OpenPanel() => Journal.Add("open");

        public void ClosePanel() => Journal.Add("close");
    }

    private static readonly Color Pressed = new(1f, 0.8f, 0f);
    private static readonly Color NotPressed = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Leaves Initialize to the caller, so a test can also watch it fail. hiddenButton is the index
    /// of the tab to switch off; the default -1 equals no index and hides none.
    /// </summary>
    private static (Tabber Tabber, Page[] Pages, Button[] Buttons) Build(int pages, int buttons, int hiddenButton = -1)
    {
        var root = new GameObject("Tabbed");
        var pagesParent = new GameObject("Pages", root.Transform);
        var buttonsParent = new GameObject("Tabs", root.Transform);
        var made = new Page[pages];
        for (var i = 0; i < pages; i++) made[i] = new GameObject("Page" + i, pagesParent.Transform).AddComponent<Page>();
        var tabs = new Button[buttons];
        for (var i = 0; i < buttons; i++)
        {
            var go = new GameObject("Tab" + i, buttonsParent.Transform);
            tabs[i] = go.AddComponent<Button>();
            // The label is a child of the button and carries the tab's colour, which the first
            // test reads back through GetComponentInChildren.
            new GameObject("Label", go.Transform).AddComponent<Text>();
            if (i == hiddenButton) go.SetActive(false);
        }
        var tabber = root.AddComponent<Tabber>();
        tabber.PanelsParent = pagesParent.Transform;
        tabber.ButtonsParent = buttonsParent.Transform;
        // Both colour arrays follow the button count, so in the mismatch cases only the number of
        // pages and usable buttons disagrees.
        tabber.PressedColors = Enumerable.Repeat(Pressed, buttons).ToArray();
        tabber.NonPressedColors = Enumerable.Repeat(NotPressed, buttons).ToArray();
        return (tabber, made, tabs);
    }

    [Fact]
    public void Tabs_ShowOnePage_GreyTheCurrentTab_AndRememberTheLastPage()
    {
        using var host = new GameTestHost();
        var (tabber, pages, buttons) = Build(3, 3);
        tabber.Initialize();
        Assert.True(tabber.IsInitialized());
        Assert.All(pages, p => Assert.Equal(new[] { "setup" }, p.Journal));
        // Initialize sets up each page but opens none; the first page appears only with OnOpened.
        Assert.All(pages, p => Assert.False(p.GameObject.ActiveSelf));

        tabber.OnOpened();
        Assert.True(pages[0].GameObject.ActiveSelf);
        Assert.Equal("open", pages[0].Journal[^1]);

        buttons[2].OnClick.Invoke();
        // One click on tab 2 has to close page 0, open page 2 and lock tab 2, the current one.
        Assert.Equal(new[] { false, false, true }, pages.Select(p => p.GameObject.ActiveSelf));
        Assert.Equal(new[] { true, true, false }, buttons.Select(b => b.Interactable));
        Assert.Equal("close", pages[0].Journal[^1]);
        Assert.Equal("open", pages[2].Journal[^1]);
        Assert.Equal(new[] { NotPressed, NotPressed, Pressed }, buttons.Select(b => b.GameObject.GetComponentInChildren<Text>()!.Color));

        tabber.OnClosed();
        Assert.Equal("close", pages[2].Journal[^1]);
        // Closing the tabber tells the page to close but leaves its object active and the index at
        // 2, so the next OnOpened opens page 2 again and not page 0.
        Assert.True(pages[2].GameObject.ActiveSelf);
        tabber.OnOpened();
        Assert.Equal(2, tabber.CurrPanelIndex);
        Assert.Equal("open", pages[2].Journal[^1]);
    }

    [Theory]
    [InlineData(3, 2, -1)]
    [InlineData(2, 3, -1)]
    [InlineData(3, 3, 1)] // a hidden tab button leaves page 1 without its button
    public void CountMismatch_NeverInitialises_AndLaterCallsSaySo(int pages, int buttons, int hiddenButton)
    {
        // This is only a part of the message; the full text, ending in "in tabber!!!", is compared
        // below.
        LoggedErrors.Expect("Panel count and button count is not macthing");
        LoggedErrors.Expect("You forgot to Initialize the tabber!");
        using var host = new GameTestHost();
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Written += OnLog;
        try
        {
            var (tabber, made, _) = Build(pages, buttons, hiddenButton);
            tabber.Initialize();
            Assert.False(tabber.IsInitialized());
            Assert.Equal(new[] { "Panel count and button count is not macthing in tabber!!!" }, errors);
            // The counts are compared before any page is touched: not even Setup has run.
            Assert.All(made, p => Assert.Empty(p.Journal));

            // Dropping the mismatch error leaves exactly one line for each of the three calls that
            // follow.
            errors.Clear();
            tabber.OnOpened();
            tabber.SetActivePanel(0);
            tabber.SetTabButtonsInteractables(0);
            Assert.Equal(Enumerable.Repeat("You forgot to Initialize the tabber!", 3), errors);
        }
        finally
        {
            // Runs even when an assertion throws, so the handler does not stay subscribed.
            Log.Written -= OnLog;
        }
    }

    [Theory]
    [InlineData(3, "Index is greater than panel count.")]
    [InlineData(-1, "Index is greater than panel count.")]
    public void SetActivePanel_OutOfRange_IsLoggedAndSkipped(int index, string message)
    {
        // Two calls get the bad index and each logs its own text. With three pages, 3 is the first
        // index past the end and -1 lies just below the start; both give the same message.
        LoggedErrors.Expect(message);
        LoggedErrors.Expect("Button Index is greater than buttons list count");
        using var host = new GameTestHost();
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        Log.Written += OnLog;
        try
        {
            var (tabber, pages, _) = Build(3, 3);
            tabber.Initialize();
            tabber.OnOpened();
            tabber.SetActivePanel(index);
            tabber.SetTabButtonsInteractables(index);
            Assert.Equal(new[] { message, "Button Index is greater than buttons list count" }, errors);
            // A refused index changes nothing: page 0, shown by OnOpened, stays active and
            // current.
            Assert.True(pages[0].GameObject.ActiveSelf);
            Assert.Equal(0, tabber.CurrPanelIndex);
        }
        finally
        {
            Log.Written -= OnLog;
        }
    }
}
