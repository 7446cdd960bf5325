namespace Veltro.Models;

/// <summary>The model root's configuration.</summary>
public class GameBaseConfig : ConfigBase
{
    /// <summary>The root container's configuration.</summary>
    public GroupContainerBaseConfig GroupContainerBaseConfig { get; set; } = null!;

    public LongCurrencyConfig SecondCurrencyConfig { get; set; } = null!;
}

public class GameConfig : GameBaseConfig
{
    /// <summary>Resource path of the template for floating earning labels; empty when none.</summary>
    public string EarningInfoPrefab { get; set; } = "";

    /// <summary>The address the settings panel's community button opens (http or https); empty hides the button.</summary>
    public string CommunityLink { get; set; } = "";
}

/// <summary>One container of the tree; a container without child configurations is terminal and holds a group.</summary>
public class GroupContainerBaseConfig : ConfigBase
{
    public IParent? Parent { get; set; }

    /// <summary>Matches a saved container to this configuration.</summary>
    public int Id { get; set; }

    public string ContainerName { get; set; } = "";

    public GroupContainerBaseConfig[] ContainerBaseConfigs { get; set; } = [];

    public GroupBaseConfig? GroupConfig { get; set; }

    public bool IsActive { get; set; }
}

public sealed class RootGroupContainerConfig : GroupContainerBaseConfig
{
}

public sealed class GameContainerConfig : GroupContainerBaseConfig
{
    public DoubleCurrencyConfig MainCurrencyConfig { get; set; } = null!;

    public LevelManagerConfig LevelManagerConfig { get; set; } = null!;

    public PlayerConfig PlayerConfig { get; set; } = null!;

    public CashConfig CashConfig { get; set; } = null!;

    public WorkerConfig WorkerConfig { get; set; } = null!;
}

public sealed class AreaContainerConfig : GroupContainerBaseConfig
{
    public BuyableContainerConfig BuyableContainerConfig { get; set; } = null!;

    /// <summary>What the area's storage produces and its shelves sell.</summary>
    public ItemType ItemType { get; set; }
}

public class GroupBaseConfig : ConfigBase
{
    public IParent? Parent { get; set; }

    public string GroupName { get; set; } = "";

    public EntityConfig[] Entities { get; set; } = [];
}

public sealed class GroupConfig : GroupBaseConfig
{
}

public class EntityConfig : ConfigBase
{
    public EntityType EntityType { get; set; }

    public IParent? Parent { get; set; }

    public int Index { get; set; }

    /// <summary>Matches a saved entity to this configuration.</summary>
    public int Id { get; set; }
}
