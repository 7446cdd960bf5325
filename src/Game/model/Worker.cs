/*
 * Holds the workers' saved id and upgradables and links them to their parent's container.
 * Initialize fills the state from the config; Initialized then passes the second step on to the
 * upgradables, so it has to come after.
 */
using Newtonsoft.Json;

namespace Veltro.Models;

public sealed class WorkerConfig : ConfigBase
{
    public int Id { get; set; }

    public UpgradableContainerConfig UpgradableContainerConfig { get; set; } = null!;

    public IParent? Parent { get; set; }
}

/// <summary>The workers' model: their upgradables ("Count", "Capacity", "Speed").</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Worker : IWorker, IParent, IContainerHolder, IInitializable, IInitialized
{
    [JsonProperty("id", Order = 0)]
    private int id;

    [JsonProperty("upgradableContainer", Order = 1)]
    private IUpgradableContainer? upgradableContainer;

    private WorkerConfig? workerConfig;

    public int Id => id;

    public WorkerConfig WorkerConfig => workerConfig!;

    public IUpgradableContainer UpgradableContainer => upgradableContainer!;

    public IParent? Parent { get; private set; }

    public ReferenceContainerBase? Container { get; private set; }

    public void Initialize(ConfigBase config, bool isLoaded)
    {
        workerConfig = (WorkerConfig)config;
        var containerLoaded = isLoaded && upgradableContainer != null;
        if (!containerLoaded) upgradableContainer = new UpgradableContainer();
        // Taken from the config even after a load, so it replaces the saved id.
        id = workerConfig.Id;
        Parent = workerConfig.Parent;
        // Read once, so the parent, an IContainerHolder, needs its Container set before this runs.
        Container = ((IContainerHolder)Parent!).Container;
        var ucc = workerConfig.UpgradableContainerConfig;
        ucc.UpgradableFactory = UpgradableFactory.Instance;
        // Written into the config object itself, so workers sharing one would overwrite each
        // other's Parent.
        ucc.Parent = this;
        upgradableContainer!.Initialize(ucc, containerLoaded);
    }

    public void Initialized() => upgradableContainer!.Initialized();
}
