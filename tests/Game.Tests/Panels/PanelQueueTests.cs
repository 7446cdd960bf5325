/*
 * Checks that the panel queue shows one panel at a time, in the order of the requests. The fake
 * panels write each open and close into one shared journal and report their own closing to the
 * queue, so closing one panel is what brings up the next.
 */
using Engine;
using Veltro.Controllers;
using Veltro.Services;
using Xunit;

namespace Game.Tests.Panels;

public class PanelQueueTests
{
    /// <summary>A panel that, like the game's queued panels, tells the queue when it closes.</summary>
    private sealed class QueuedPanel : IUIPanel
    {
        private readonly string name;
        private readonly List<string> journal;

        public QueuedPanel(string name, List<string> journal)
        {
            this.name = name;
            this.journal = journal;
        }

        public void OpenPanel() => journal.Add("open " + name);

        public void ClosePanel()
        {
            journal.Add("close " + name);
            // Without this report the queue would keep A as its current panel and B would never
            // open. The journal entry comes first, so "close A" stands before "open B".
            Verfices.Request<NonStackableUIManager>().RequestClosePanel(this);
        }
    }

    [Fact]
    public void Panels_OpenOneAtATime_InTheOrderAsked_AndOthersClosingLeaveTheQueueAlone()
    {
        using var host = new GameTestHost();
        var queue = new GameObject("Queue").AddComponent<NonStackableUIManager>();
        var journal = new List<string>();
        var a = new QueuedPanel("A", journal);
        var b = new QueuedPanel("B", journal);
        var c = new QueuedPanel("C", journal);

        queue.RequestOpenPanel(a);
        queue.RequestOpenPanel(b);
        queue.RequestOpenPanel(c);
        Assert.Equal(new[] { "open A" }, journal);

        // B is waiting, not shown: its close request is not A's and changes nothing.
        queue.RequestClosePanel(b);
        Assert.Same(a, queue.CurrentPanel);
        // Only B and C count as queued; A is current.
        Assert.Equal(2, queue.QueuedCount);

        a.ClosePanel();
        b.ClosePanel();
        Assert.Equal(new[] { "open A", "close A", "open B", "close B", "open C" }, journal);
        c.ClosePanel();
        Assert.Null(queue.CurrentPanel);

        queue.RequestOpenPanel(a);
        Assert.Equal("open A", journal[^1]);
    }
}
