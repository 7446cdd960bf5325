using Engine;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Services.Audio;

/// <summary>
/// Gives item events a light haptic pop, at most one per cool-down, and only while the player's
/// vibration switch is on. The switch is read at every pop: from the settings panel once the game
/// has loaded, and from the stored setting until then.
/// </summary>
public sealed class VibrationWrapper : Component
{
    /// <summary>The stored vibration switch, "True" or "False"; on when absent.</summary>
    public const string VibrationKey = "vib";

    private sealed class Holder
    {
        public VibrationWrapper? Instance;
    }

    private SettingsUIController? settingsUIController;
    private float cooldownTime = 0.1f;
    private float timer;
    private bool isCoolingDown;
    private bool subscribed;

    private static Holder Current => EngineContext.Current.GetOrCreate(static _ => new Holder());

    public static VibrationWrapper? Instance
    {
        get
        {
            var i = Current.Instance;
            return i != null && !i.IsDestroyed ? i : null;
        }
    }

    /// <summary>Seconds after a pop during which further pops are dropped.</summary>
    public float CooldownTime
    {
        get => cooldownTime;
        set => cooldownTime = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public bool IsCoolingDown => isCoolingDown;

    /// <summary>Where the switch is read; the settings panel once the game has loaded.</summary>
    public SettingsUIController? SettingsUIController
    {
        get => settingsUIController;
        set => settingsUIController = value;
    }

    /// <summary>The switch as the next pop will see it.</summary>
    public bool IsVibrationOn =>
        settingsUIController != null && !settingsUIController.IsDestroyed ? settingsUIController.IsVibrationOn : StoredSwitch();

    protected override void Start()
    {
        var current = Instance;
        if (current != null && current != this)
        {
            Destroy(GameObject);
            return;
        }
        Current.Instance = this;
        Vibration.Init();
        if (GameBase.IsGameLoaded) TakeSettings();
        else
        {
            GameBase.GameLoaded += TakeSettings;
            subscribed = true;
        }
    }

    protected override void Update()
    {
        if (!isCoolingDown) return;
        timer += Time.DeltaTime;
        if (timer < cooldownTime) return;
        timer = 0f;
        isCoolingDown = false;
    }

    protected override void OnDestroy()
    {
        if (subscribed) GameBase.GameLoaded -= TakeSettings;
        if (Current.Instance == this) Current.Instance = null;
    }

    /// <summary>A short pop, unless vibration is off or a pop was given within the cool-down.</summary>
    public void VibratePop()
    {
        if (isCoolingDown || !IsVibrationOn) return;
        Vibration.VibratePop();
        isCoolingDown = true;
        timer = 0f;
    }

    private void TakeSettings()
    {
        subscribed = false;
        settingsUIController ??= Verfices.TryRequest<SettingsUIController>();
    }

    private static bool StoredSwitch() =>
        !string.Equals(Prefs.GetString(VibrationKey, "True"), "False", StringComparison.OrdinalIgnoreCase);
}
