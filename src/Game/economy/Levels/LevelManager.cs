using Newtonsoft.Json;
using Veltro.Services;

namespace Veltro.Models;

/// <summary>One band of ten levels: required experience = BaseExperince × Multiplier ^ step.</summary>
public sealed class LevelConfig : ConfigBase
{
    public double BaseExperince { get; set; }

    public double Multiplier { get; set; }
}

public sealed class LevelManagerConfig : ConfigBase
{
    /// <summary>Starting level.</summary>
    public int Level { get; set; }

    /// <summary>One band per ten levels; at least one.</summary>
    public LevelConfig[] LevelConfigs { get; set; } = [];

    public double ExpPerSec { get; set; }
}

/// <summary>
/// The player's level and experience. Owned and saved by the game container; its running
/// behaviour (experience growth, level-ups) is started elsewhere.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public class LevelManager : IService
{
    public const int LevelInterval = 10;

    [JsonProperty("level", Order = 0)]
    protected int level;

    [JsonProperty("experience", Order = 1)]
    protected double experience;

    [JsonProperty("expPerSec", Order = 2)]
    protected double expPerSec;

    public int Level => level;

    public double Experience => experience;

    public double ExpPerSec => expPerSec;
}
