using Veltro.Services.Audio;

namespace Veltro.Controllers;

/// <summary>Plays the desk's sound effects through the scene's audio controller, when there is one.</summary>
internal static class DeskSounds
{
    public static void Play(AudioType type)
    {
        var audio = AudioController.Instance;
        if (audio != null && !audio.IsDestroyed) audio.Play(type);
    }
}
