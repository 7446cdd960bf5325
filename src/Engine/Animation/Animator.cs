namespace Engine;

/// <summary>
/// A board of named animation parameters: game code writes them, procedural animation code
/// reads them. Triggers stay set until consumed or reset, so a reader that polls once a frame
/// sees each one exactly once. Names are compared ordinally; a name never written reads as
/// 0 / false. Writing or reading a name that exists allocates nothing.
/// <para>Floats, integers, booleans and triggers are separate tables: <c>SetFloat("x")</c> does not change <c>GetInteger("x")</c>.</para>
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> triggers = new(StringComparer.Ordinal);
    private float[] layerWeights = { 1f };
    private float speed = 1f;

    /// <summary>Raised by every <see cref="SetTrigger"/>, with the trigger's name.</summary>
    public event Action<string>? TriggerSet;

    /// <summary>Playback rate for readers that animate; 1 is normal, never negative.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        triggers[name] = true;
        var handler = TriggerSet;
        if (handler == null) return;
        try { handler(name); }
        catch (Exception e) { Log.Exception(e, "Animator::TriggerSet"); }
    }

    public void ResetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (triggers.ContainsKey(name)) triggers[name] = false;
    }

    /// <summary>Whether the trigger is set, without consuming it.</summary>
    public bool IsTriggerSet(string name) => triggers.TryGetValue(name, out var v) && v;

    /// <summary>True once per <see cref="SetTrigger"/> (several sets before a read count as one), and clears it.</summary>
    public bool ConsumeTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!triggers.TryGetValue(name, out var v) || !v) return false;
        triggers[name] = false;
        return true;
    }

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        floats[name] = value;
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        bools[name] = value;
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void SetInteger(string name, int value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ints[name] = value;
    }

    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Weight 0..1 of a layer; layer 0 (the base) starts at 1, the others at 0.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        if (layer >= layerWeights.Length) Array.Resize(ref layerWeights, layer + 1);
        layerWeights[layer] = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer) =>
        layer >= 0 && layer < layerWeights.Length ? layerWeights[layer] : 0f;
}
