namespace Veltro.Services.Audio;

/// <summary>
/// The game's sound effects. A sound is asked for by the name of its value, and that name is
/// also the name of the clip that plays it.
/// </summary>
public enum AudioType
{
    None = 0,
    Popup = 1,
    Cash = 2,
    AirSwoosh = 3,
}
