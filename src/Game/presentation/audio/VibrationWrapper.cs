using Engine;

namespace Veltro.Services.Audio;

/// <summary>
/// Gives item events a light haptic pop, at most one per cool-down, and only while the player's
/// vibration switch is on. The switch is read from the settings store at every pop: the settings
/// panel writes it there as soon as it is flipped, so the store and the panel never disagree, and
/// this low-level service needs no reference to the panel above it.
/// </summary>
public sealed class VibrationWrapper : Singleton<VibrationWrapper>
{
    /// <summary>The stored vibration switch, "True" or "False"; on when absent.</summary>
    public const string VibrationKey = "vib";

    private float cooldownTime = 0.1f;
    private float timer;
    private bool isCoolingDown;

    /// <summary>Seconds after a pop during which further pops are dropped.</summary>
    public float CooldownTime
    {
        get => cooldownTime;
        set => cooldownTime = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public bool IsCoolingDown => isCoolingDown;

    /// <summary>The switch as the next pop will see it.</summary>
    public bool IsVibrationOn => StoredSwitch();

    /// <summary>The copy that stays sets up the vibration device.</summary>
    protected override void OnSingletonAwake() => Vibration.Init();

    protected override void Update()
    {
        if (!isCoolingDown) return;
        timer += Time.DeltaTime;
        if (timer < cooldownTime) return;
        timer = 0f;
        isCoolingDown = false;
    }

    /// <summary>A short pop, unless vibration is off or a pop was given within the cool-down.</summary>
    public void VibratePop()
    {
        if (isCoolingDown || !IsVibrationOn) return;
        Vibration.VibratePop();
        isCoolingDown = true;
        timer = 0f;
    }

    // Read as the settings panel reads it: "True"/"False" in any case, and a damaged value keeps
    // the default (on).
    private static bool StoredSwitch() => !bool.TryParse(Prefs.GetString(VibrationKey, "True"), out var on) || on;
}
