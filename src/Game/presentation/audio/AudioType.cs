namespace Veltro.Services.Audio;

/// <summary>
/// The game's sounds. A sound is asked for by the name of its value, and that name is also the
/// name of the clip that plays it. <see cref="Music"/> is the background tune, which follows the
/// music switch rather than the sound switch.
/// </summary>
public enum AudioType
{
    None = 0,
    Popup = 1,
    Cash = 2,
    AirSwoosh = 3,
    Music = 4,
}
