using Engine;

namespace Veltro.Controllers;

/// <summary>
/// A floor zone that opens an upgrade panel when the player walks in. Until the interface
/// has its panels, the request is announced through <see cref="PanelRequested"/> and logged.
/// </summary>
public abstract class UIActivatorController : Component
{
    /// <summary>Name of the panel this zone opens, as the log and listeners see it.</summary>
    public abstract string PanelName { get; }

    /// <summary>Raised each time the player's body enters the zone.</summary>
    public event Action<UIActivatorController>? PanelRequested;

    /// <summary>How many times the zone asked for its panel.</summary>
    public int RequestCount { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (PlayerController.FromCollider(other) == null) return;
        RequestCount++;
        Log.Info($"{GetType().Name}::OnTriggerEnter(): open the {PanelName} panel");
        PanelRequested?.Invoke(this);
    }
}

/// <summary>Opens the player upgrade panel (speed, capacity).</summary>
public class PlayerUIActivatorController : UIActivatorController
{
    public override string PanelName => "player upgrade";
}

/// <summary>Opens the worker upgrade panel (count, capacity, speed).</summary>
public class WorkerUIActivatorController : UIActivatorController
{
    public override string PanelName => "worker upgrade";
}
