using Engine;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// A floor zone that opens an upgrade panel when the player walks in: the panel registered
/// for it, when the interface has one. Every request is also announced through
/// <see cref="PanelRequested"/>, and logged when no panel is there to open.
/// </summary>
public abstract class UIActivatorController : Component
{
    /// <summary>Name of the panel this zone opens, as the log and listeners see it.</summary>
    public abstract string PanelName { get; }

    /// <summary>Raised each time the player's body enters the zone.</summary>
    public event Action<UIActivatorController>? PanelRequested;

    /// <summary>How many times the zone asked for its panel.</summary>
    public int RequestCount { get; private set; }

    /// <summary>The registered panel to open, if the interface has made it.</summary>
    protected abstract IUIPanel? FindPanel();

    protected override void OnTriggerEnter(Collider other)
    {
        if (PlayerController.FromCollider(other) == null) return;
        RequestCount++;
        var panel = FindPanel();
        if (panel != null) panel.OpenPanel();
        else Log.Info($"{GetType().Name}::OnTriggerEnter(): the {PanelName} panel would open here");
        PanelRequested?.Invoke(this);
    }
}

/// <summary>Opens the player upgrade panel (speed, capacity).</summary>
public class PlayerUIActivatorController : UIActivatorController
{
    public override string PanelName => "player upgrade";

    protected override IUIPanel? FindPanel() => Verfices.TryRequest<PlayerUpgradeUIController>();
}

/// <summary>Opens the worker upgrade panel (count, capacity, speed).</summary>
public class WorkerUIActivatorController : UIActivatorController
{
    public override string PanelName => "worker upgrade";

    protected override IUIPanel? FindPanel() => Verfices.TryRequest<WorkerUpgradeUIController>();
}
