using System.Numerics;
using Engine;

namespace Veltro.Services.Audio;

/// <summary>
/// A pooled player around one <see cref="AudioSource"/> on the same object. Its object is active
/// exactly while it is busy: playing activates it, <see cref="Stop"/> deactivates it, and a clip
/// that does not loop hands the source back by itself once it has run out, so the pool does not
/// grow by one source for every sound that was never stopped.
/// </summary>
public sealed class AudioSourceElement : Component
{
    private Transform? myTransform;
    private AudioSource? audioSource;
    // A loop, or a clip of unknown length, keeps the source until it is stopped; anything else
    // frees it at releaseAt (unscaled seconds).
    private bool heldUntilStopped;
    private double releaseAt;

    public AudioSource AudioSource => Source();

    /// <summary>Busy: taken for playing and not stopped yet.</summary>
    public bool IsBusy => GameObject.ActiveSelf;

    protected override void Awake()
    {
        myTransform = Transform;
        Source();
    }

    protected override void Update()
    {
        if (!heldUntilStopped && Time.UnscaledTime >= releaseAt) Stop();
    }

    /// <summary>Plays the entity's clip once over whatever this source already plays.</summary>
    public void PlayOneShot(AudioEntity audioEntity)
    {
        var clip = audioEntity?.AudioClip;
        if (clip == null) return;
        var wasBusy = IsBusy;
        GameObject.SetActive(true);
        Source().PlayOneShot(clip);
        if (!wasBusy)
        {
            heldUntilStopped = false;
            releaseAt = 0;
        }
        Hold(clip);
    }

    /// <summary>Plays the entity's clip as plain 2D sound, looping when the entity loops.</summary>
    public void PlayAudio2D(AudioEntity audioEntity)
    {
        var clip = audioEntity?.AudioClip;
        if (clip == null) return;
        GameObject.SetActive(true);
        var src = Source();
        src.SpatialBlend = 0f;
        src.Loop = audioEntity!.Loop;
        src.Clip = clip;
        src.Play();
        Restart(clip, audioEntity.Loop);
    }

    /// <summary>Plays the clip once as fully 3D sound at <paramref name="position"/>.</summary>
    public void PlayAudio3D(AudioClip audioClip, Vector3 position)
    {
        if (audioClip == null) return;
        (myTransform ?? Transform).Position = position;
        GameObject.SetActive(true);
        var src = Source();
        src.SpatialBlend = 1f;
        src.Loop = false;
        src.Clip = audioClip;
        src.Play();
        Restart(audioClip, false);
    }

    /// <summary>Plays the clip once on this source, keeping its spatial setting.</summary>
    public void PlayAudioClip(AudioClip audioClip)
    {
        if (audioClip == null) return;
        GameObject.SetActive(true);
        var src = Source();
        src.Loop = false;
        src.Clip = audioClip;
        src.Play();
        Restart(audioClip, false);
    }

    /// <summary>Stops everything on the source and frees it (its object goes inactive).</summary>
    public void Stop()
    {
        heldUntilStopped = false;
        releaseAt = 0;
        audioSource?.Stop();
        GameObject.SetActive(false);
    }

    public void SetVolume(float value) => Source().Volume = value;

    private AudioSource Source()
    {
        if (audioSource == null || audioSource.IsDestroyed)
            audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        return audioSource;
    }

    // The main clip was (re)started: one-shots still ringing may end a little early in the
    // bookkeeping, which only frees the source sooner.
    private void Restart(AudioClip clip, bool loop)
    {
        heldUntilStopped = false;
        releaseAt = 0;
        if (loop) heldUntilStopped = true;
        else Hold(clip);
    }

    private void Hold(AudioClip clip)
    {
        if (!(clip.Length > 0f))
        {
            heldUntilStopped = true;
            return;
        }
        releaseAt = Math.Max(releaseAt, Time.UnscaledTime + clip.Length);
    }
}
