using Engine;

namespace Veltro.Services.Audio;

/// <summary>One playable sound: a clip, and whether it loops on a pooled source.</summary>
public sealed class AudioEntity
{
    private readonly AudioClip? audioClip;
    private readonly bool loop;

    public AudioEntity(AudioClip? audioClip, bool loop = false)
    {
        this.audioClip = audioClip;
        this.loop = loop;
    }

    public AudioClip? AudioClip => audioClip;

    public bool Loop => loop;
}

/// <summary>The sounds a player knows, as authored; several entities may share a clip name.</summary>
public sealed class AudioEntityCollection
{
    private AudioEntity[] audioEntities;

    public AudioEntityCollection(params AudioEntity[] audioEntities) => this.audioEntities = audioEntities ?? [];

    public AudioEntity[] AudioEntities
    {
        get => audioEntities;
        set => audioEntities = value ?? [];
    }
}
