using Newtonsoft.Json;

namespace Veltro.Models;

public enum BoosterState
{
    Ready = 0,
    CoolDown = 1,
    Using = 2,
    Ended = 3,
}

public static class BoosterType
{
    public const string MachineSpeed = "MachineSpeed";
    public const string InstantGate = "InstantGate";
    public const string InstantMachine = "InstantMachine";
    public const string EarningMultiplier = "EarningMultiplier";
}

/// <summary>A timed effect; the saved part: its factor, its key, its state and the seconds left.</summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class BoosterBase
{
    [JsonProperty("multiplier", Order = 0)]
    protected int multiplier;

    /// <summary>The kind name, "-", and a distinguishing suffix.</summary>
    [JsonProperty("type", Order = 1)]
    protected string type = "";

    [JsonProperty("state", Order = 2)]
    protected BoosterState state;

    [JsonProperty("currentUsingTime", Order = 3)]
    protected float currentUsingTime;

    public string Type => type;

    public int Multiplier => multiplier;

    public BoosterState State => state;

    public float CurrentUsingTime => currentUsingTime;
}

[JsonObject(MemberSerialization.OptIn)]
public sealed class MachineSpeedBoost : BoosterBase
{
}

[JsonObject(MemberSerialization.OptIn)]
public sealed class EarningMultiplierBoost : BoosterBase
{
}

[JsonObject(MemberSerialization.OptIn)]
public sealed class InstantMachineBoost : BoosterBase
{
}

/// <summary>The running boosters, by key; saved with the model root.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class BoosterManager : Services.IService
{
    [JsonProperty("boosters")]
    protected List<BoosterBase>? boosters;

    public List<BoosterBase>? Boosters => boosters;
}
