using Engine;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// Shows panels that must not overlap one at a time, in the order they were asked for. A
/// panel opened through the queue tells it when it closes with <see cref="RequestClosePanel"/>.
/// </summary>
public sealed class NonStackableUIManager : Component
{
    private readonly Queue<IUIPanel> queuedPanels = new();
    private IUIPanel? currPanel;

    /// <summary>The panel shown now, or null.</summary>
    public IUIPanel? CurrentPanel => currPanel;

    /// <summary>Panels waiting their turn.</summary>
    public int QueuedCount => queuedPanels.Count;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void OnDestroy() => Verfices.Unregister(this);

    /// <summary>Opens <paramref name="uIPanel"/> now, or after the panels before it when one is shown.</summary>
    public void RequestOpenPanel(IUIPanel uIPanel)
    {
        ArgumentNullException.ThrowIfNull(uIPanel);
        if (currPanel != null)
        {
            queuedPanels.Enqueue(uIPanel);
            return;
        }
        currPanel = uIPanel;
        uIPanel.OpenPanel();
    }

    /// <summary>Called by the shown panel as it closes; opens the next queued one. Other panels are ignored.</summary>
    public void RequestClosePanel(IUIPanel uIPanel)
    {
        if (currPanel == null || !ReferenceEquals(uIPanel, currPanel)) return;
        currPanel = null;
        if (queuedPanels.Count == 0) return;
        currPanel = queuedPanels.Dequeue();
        currPanel.OpenPanel();
    }
}
