namespace Veltro.Services.Audio;

/// <summary>Something that knows whether the player wants vibration (the settings panel).</summary>
public interface IVibrationSwitch
{
    bool IsVibrationOn { get; }
}

internal static class VibrationSwitches
{
    /// <summary>The settings panel's switch, when the panel is registered.</summary>
    public static IVibrationSwitch? FromRegistry() => null;
}
