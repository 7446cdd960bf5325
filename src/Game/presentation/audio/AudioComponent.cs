using Engine;

namespace Veltro.Services.Audio;

/// <summary>A sound a scene object plays on cue (a button, an effect), through the audio controller.</summary>
public sealed class AudioComponent : Component
{
    private AudioType audioType;

    public AudioType AudioType
    {
        get => audioType;
        set => audioType = value;
    }

    public void Play()
    {
        if (audioType == AudioType.None) return;
        AudioController.Instance?.Play(audioType);
    }
}
