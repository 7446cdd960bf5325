/*
 * Ties the player's saved upgradables to its unsaved item container, whose limit comes from the
 * capacity upgradable. Initialize has to run before Initialized, and its configuration must carry
 * a Parent that is an IContainerHolder, because the player takes its Container from there.
 */
using Newtonsoft.Json;

namespace Veltro.Models;

public sealed class PlayerConfig : ConfigBase
{
    public UpgradableContainerConfig UpgradableContainerConfig { get; set; } = null!;

    public IParent? Parent { get; set; }
}

/// <summary>The player's model: its upgradables ("Capacity", "Speed") and the items it carries (not saved).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Player : IPlayer, IParent, IContainerHolder, IInitializable, IInitialized
{
    [JsonProperty("upgradableContainer")]
    private IUpgradableContainer? upgradableContainer;

    private PlayerConfig? playerConfig;
    private ItemContainer? itemContainer;

    public PlayerConfig PlayerConfig => playerConfig!;

    public ItemContainer ItemContainer => itemContainer ??= new ItemContainer();

    public IUpgradableContainer UpgradableContainer => upgradableContainer!;

    public IParent? Parent { get; private set; }

    public ReferenceContainerBase? Container { get; private set; }

    public void Initialize(ConfigBase config, bool isLoaded)
    {
        playerConfig = (PlayerConfig)config;
        // A loaded player whose save brought no upgradable container gets a new one, which must
        // then be initialized as new, not as loaded.
        var containerLoaded = isLoaded && upgradableContainer != null;
        if (!containerLoaded) upgradableContainer = new UpgradableContainer();
        Parent = playerConfig.Parent;
        Container = ((IContainerHolder)Parent!).Container;
        var ucc = playerConfig.UpgradableContainerConfig;
        // The factory and parent are handed over inside the configuration, so both are set before
        // the container's Initialize receives it.
        ucc.UpgradableFactory = UpgradableFactory.Instance;
        ucc.Parent = this;
        upgradableContainer!.Initialize(ucc, containerLoaded);
        var capacity = upgradableContainer.HasUpgradable(UpgradableType.Capacity)
            ? upgradableContainer.GetUpgradable(UpgradableType.Capacity) as CapacityUpgradable
            : null;
        // Goes through the property, which creates the container on first use. A null capacity
        // makes it unlimited.
        ItemContainer.Initialize(capacity);
    }

    public void Initialized() => upgradableContainer!.Initialized();
}
