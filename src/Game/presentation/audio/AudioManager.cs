using System.Numerics;
using Engine;

namespace Veltro.Services.Audio;

/// <summary>
/// A second, clip-based player: every clip of its collection filed under the clip's name, a
/// random one of a name played at a point in the world on a free pooled source. The game's own
/// events go through <see cref="AudioController"/>; this one serves world objects that want
/// positional variety. Like every single-copy service, the first manager stays and a second
/// copy destroys its own object.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    private AudioEntityCollection? audioEntityCollection;
    private readonly Dictionary<string, List<AudioClip>> audioClipsBySoundType = new(StringComparer.Ordinal);
    private AudioPooler? audioPooler;

    /// <summary>The clips; set before the object first wakes.</summary>
    public AudioEntityCollection? AudioEntityCollection
    {
        get => audioEntityCollection;
        set => audioEntityCollection = value;
    }

    /// <summary>The pool it plays on; the first pooler in the loaded scenes when not given.</summary>
    public AudioPooler? AudioPooler
    {
        get => audioPooler;
        set => audioPooler = value;
    }

    protected override void OnSingletonAwake()
    {
        audioPooler ??= FindObjectOfType<AudioPooler>(includeInactive: true);
        audioClipsBySoundType.Clear();
        if (audioEntityCollection == null) return;
        foreach (var entity in audioEntityCollection.AudioEntities)
        {
            var clip = entity?.AudioClip;
            if (clip == null) continue;
            if (!audioClipsBySoundType.TryGetValue(clip.Name, out var list))
            {
                list = [];
                audioClipsBySoundType[clip.Name] = list;
            }
            list.Add(clip);
        }
    }

    /// <summary>One of the name's clips, each as likely; none for an unknown name.</summary>
    public AudioClip? GetRandomAudioClip(string soundType)
    {
        if (soundType == null || !audioClipsBySoundType.TryGetValue(soundType, out var clips) || clips.Count == 0) return null;
        return clips[Rand.Cosmetic.Range(0, clips.Count)];
    }

    public AudioClip? GetRandomAudioClip(AudioType soundType) => GetRandomAudioClip(soundType.ToString());

    /// <summary>Plays a random clip of the name once, in 3D at <paramref name="position"/>; nothing when no source is free.</summary>
    public void PlaySound3D(string soundType, Vector3 position)
    {
        var clip = GetRandomAudioClip(soundType);
        if (clip == null) return;
        audioPooler?.GetAvailablePooledObject()?.PlayAudio3D(clip, position);
    }

    public void PlaySound3D(AudioType soundType, Vector3 position) => PlaySound3D(soundType.ToString(), position);

    /// <summary>Plays a random clip of the name once as plain 2D sound; nothing when no source is free.</summary>
    public void PlaySound2D(string soundType)
    {
        var clip = GetRandomAudioClip(soundType);
        if (clip == null) return;
        audioPooler?.GetAvailablePooledObject()?.PlayAudio2D(new AudioEntity(clip));
    }

    public void PlaySound2D(AudioType soundType) => PlaySound2D(soundType.ToString());
}
