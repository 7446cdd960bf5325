namespace Veltro.Models;

/// <summary>Kind names; a kind is also the key of its upgradable in a container.</summary>
public static class UpgradableType
{
    public const string Earning = "Earning";
    public const string ProductionRate = "ProductionRate";
    public const string Count = "Count";
    public const string Capacity = "Capacity";
    public const string Speed = "Speed";
}

public sealed class StaticUpgradableConfig : ConfigBase
{
    /// <summary>The kind, and the key in the owning container.</summary>
    public string UpgradableType { get; set; } = "";

    /// <summary>Localization key of the shown name.</summary>
    public string UpgradableName { get; set; } = "";

    /// <summary>Starting level.</summary>
    public int Level { get; set; }
}

public class UpgradableConfig : ConfigBase
{
    public float BaseCost { get; set; }

    /// <summary>Price growth per level; must not be 1.</summary>
    public float CostMultiplier { get; set; }

    public int MaxLevel { get; set; }

#pragma warning disable IDE1006 // the authored name
    public StaticUpgradableConfig staticConfig = new();
#pragma warning restore IDE1006

    /// <summary>The owner (player or worker), written at run time.</summary>
    public IParent? Parent { get; set; }
}

public sealed class CapacityUpgradableConfig : UpgradableConfig
{
    /// <summary>Starting capacity.</summary>
    public int Capacity { get; set; }

    /// <summary>Added per level.</summary>
    public int BaseCapacity { get; set; }
}

public sealed class CountUpgradableConfig : UpgradableConfig
{
    /// <summary>Starting count.</summary>
    public int Count { get; set; }
}

public sealed class SpeedUpgradableConfig : UpgradableConfig
{
    /// <summary>Starting speed.</summary>
    public float Speed { get; set; }

    /// <summary>Added per level.</summary>
    public float BaseSpeed { get; set; }
}

public sealed class EarningUpgradableConfig : UpgradableConfig
{
    public float BaseEarningPerSec { get; set; }
}

public class TimedUpgradableConfig : UpgradableConfig
{
    /// <summary>Seconds per cycle.</summary>
    public float Time { get; set; }

    public ManagerConfig ManagerConfig { get; set; } = new();
}

public class EarningUpgradableBaseConfig : TimedUpgradableConfig
{
    public float BaseEarningPerSec { get; set; }
}

public sealed class ManagerConfig : ConfigBase
{
    public bool IsActive { get; set; }

    public double Cost { get; set; }

    public string Name { get; set; } = "";

    /// <summary>The automated upgradable, written at run time.</summary>
    public IManagable? Managable { get; set; }
}

public sealed class UpgradableContainerConfig : ConfigBase
{
    public UpgradableConfig[] UpgradableConfigs { get; set; } = [];

    /// <summary>Written by the owner before it initializes the container.</summary>
    public IFactory<IUpgradable>? UpgradableFactory { get; set; }

    /// <summary>The owner, written at run time.</summary>
    public IParent? Parent { get; set; }
}
