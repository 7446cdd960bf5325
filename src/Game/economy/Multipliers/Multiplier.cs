using Newtonsoft.Json;

namespace Veltro.Models;

/// <summary>
/// Four numbers that scale an earning or a time: a temporary and a permanent factor and a
/// temporary and a permanent additive bonus. All four are saved.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public class Multiplier<T, O>
    where O : struct, IOperator<T>
{
    private static readonly O op = default;

    public Multiplier()
    {
        Mult = op.Cast(1);
        PermanentMult = op.Cast(1);
        Bonus = op.Cast(0);
        PermanentBonus = op.Cast(0);
    }

    [JsonProperty("Mult")]
    public T Mult { get; set; }

    [JsonProperty("PermanentMult")]
    public T PermanentMult { get; set; }

    [JsonProperty("Bonus")]
    public T Bonus { get; set; }

    [JsonProperty("PermanentBonus")]
    public T PermanentBonus { get; set; }

    public T AllMult => op.Mul(Mult, PermanentMult);

    public T AllBonus => op.Add(op.Add(op.Cast(1), Bonus), PermanentBonus);

    public T AllMults => op.Mul(AllMult, AllBonus);

    /// <summary>Drops the temporary parts; the permanent ones stay.</summary>
    public void Reset()
    {
        Mult = op.Cast(1);
        Bonus = op.Cast(0);
    }
}
