using System.Numerics;

namespace Engine;

/// <summary>
/// Plays clips from a point in the scene: one main clip (<see cref="Play"/>, restarted by each
/// call) and any number of overlapping one-shots. <see cref="SpatialBlend"/> 0 is plain 2D
/// sound; towards 1 the volume falls with the distance to the listener
/// (<see cref="AudioSystem.Rolloff"/>) and the pan follows the listener's right axis. Volume,
/// mute and distance are applied every frame; pan and loop are taken when a clip starts.
/// Disabling or destroying the source stops all its voices.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Overlapping one-shots per source; the oldest gives way beyond this.</summary>
    public const int MaxOneShots = 16;

    private readonly List<AudioVoice> shots = new();
    private AudioVoice main;
    private bool hasMain;
    private bool pausedSelf;
    private bool playedOnce;
    private AudioSystem? system;
    private float volume = 1f;
    private float spatialBlend;
    private float stereoPan;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = AudioSystem.Clamp01(value);
    }

    /// <summary>Taken when the main clip starts; a looping clip plays until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the source; its clips keep running.</summary>
    public bool Mute { get; set; }

    /// <summary>
    /// Plays <see cref="Clip"/> on the first frame the source is enabled (at its Start, so a
    /// clip set just after adding the component still counts). Off by default: a source meant
    /// for <see cref="Play"/> calls should not also sound by itself.
    /// </summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 = 2D (no distance, <see cref="StereoPan"/>), 1 = fully 3D; values between mix the two.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = AudioSystem.Clamp01(value);
    }

    /// <summary>Pan of the 2D part, −1 (left) … 1 (right).</summary>
    public float StereoPan
    {
        get => stereoPan;
        set => stereoPan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>Up to this distance a 3D source is at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Beyond this distance a 3D source gets no quieter.</summary>
    public float MaxDistance { get; set; } = 50f;

    /// <summary>
    /// True while the main clip plays: until its length has passed in unscaled engine time, or
    /// until stopped for a loop. False while the source is paused; a pause of the whole
    /// <see cref="AudioSystem"/> leaves it true. One-shots do not count.
    /// </summary>
    public bool IsPlaying => hasMain && system != null && !pausedSelf && !Ended(system, main, system.Now);

    /// <summary>Set by <see cref="Pause"/>, cleared by <see cref="UnPause"/>, <see cref="Play"/> and <see cref="Stop"/>.</summary>
    public bool IsPaused => pausedSelf;

    internal int VoiceCount => (hasMain ? 1 : 0) + shots.Count;

    /// <summary>(Re)starts <see cref="Clip"/> from the beginning; one-shots carry on. Clears a pause.</summary>
    public void Play()
    {
        if (!Usable("Play", out var sys)) return;
        if (Clip == null)
        {
            Log.Warning($"AudioSource '{Name}': Play without a clip.");
            return;
        }
        playedOnce = true;
        if (hasMain) sys.DeviceStop(main.Id);
        hasMain = false;
        if (pausedSelf) UnPause();
        main = Begin(sys, Clip, 1f, Loop);
        hasMain = true;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, its volume scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!Usable("PlayOneShot", out var sys)) return;
        if (clip == null)
        {
            Log.Warning($"AudioSource '{Name}': PlayOneShot without a clip.");
            return;
        }
        if (shots.Count >= MaxOneShots)
        {
            sys.DeviceStop(shots[0].Id);
            shots.RemoveAt(0);
        }
        shots.Add(Begin(sys, clip, float.IsNaN(volumeScale) ? 0f : MathF.Max(0f, volumeScale), false));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        var sys = system;
        if (sys != null)
        {
            if (hasMain) sys.DeviceStop(main.Id);
            for (var i = 0; i < shots.Count; i++) sys.DeviceStop(shots[i].Id);
        }
        hasMain = false;
        shots.Clear();
        pausedSelf = false;
    }

    /// <summary>Holds the main clip and the one-shots where they are (muted, if the device cannot hold them).</summary>
    public void Pause()
    {
        if (pausedSelf) return;
        pausedSelf = true;
        if (system is not { } sys) return;
        if (hasMain) sys.PauseVoice(ref main);
        for (var i = 0; i < shots.Count; i++)
        {
            var v = shots[i];
            sys.PauseVoice(ref v);
            shots[i] = v;
        }
    }

    public void UnPause()
    {
        if (!pausedSelf) return;
        pausedSelf = false;
        if (system is not { } sys || sys.IsHolding) return;
        sys.ListenerPose(out var lp, out var lr);
        Spatial(lp, lr, out var gain, out _);
        if (hasMain) sys.ResumeVoice(ref main, VolumeOf(sys, main, gain));
        for (var i = 0; i < shots.Count; i++)
        {
            var v = shots[i];
            sys.ResumeVoice(ref v, VolumeOf(sys, v, gain));
            shots[i] = v;
        }
    }

    protected internal override void OnEnable()
    {
        system = EngineContext.Current.Audio;
        system.Register(this);
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && !playedOnce && Clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        system?.Unregister(this);
        system = null;
    }

    private bool Usable(string what, out AudioSystem sys)
    {
        sys = system!;
        if (sys != null) return true;
        Log.Warning($"AudioSource '{Name}': {what} ignored, the source is disabled, inactive or destroyed.");
        return false;
    }

    private AudioVoice Begin(AudioSystem sys, AudioClip clip, float scale, bool loop)
    {
        sys.ListenerPose(out var lp, out var lr);
        Spatial(lp, lr, out var gain, out var pan);
        var v = new AudioVoice
        {
            Scale = scale,
            Loop = loop,
            KnownLength = clip.Samples != null || clip.Length > 0f,
        };
        v.End = loop || !v.KnownLength ? double.PositiveInfinity : sys.Now + clip.Length;
        v.Sent = VolumeOf(sys, v, gain);
        v.Id = sys.DevicePlay(clip, v.Sent, pan, loop);
        if (pausedSelf || sys.IsHolding) sys.PauseVoice(ref v);
        return v;
    }

    private static bool Ended(AudioSystem sys, in AudioVoice v, double now)
    {
        if (v.Loop) return false;
        if (!v.KnownLength) return v.Id == 0 || (!v.Paused && !sys.DeviceIsPlaying(v.Id));
        return v.Frozen ? v.Remaining <= 0.0 : now >= v.End;
    }

    private float VolumeOf(AudioSystem sys, in AudioVoice v, float gain) =>
        Mute ? 0f : AudioSystem.Clamp01(volume * v.Scale * gain * sys.MasterVolume);

    /// <summary>Distance gain and pan towards a listener at <paramref name="lp"/> whose right is <paramref name="lr"/>.</summary>
    private void Spatial(Vector3 lp, Vector3 lr, out float gain, out float pan)
    {
        if (spatialBlend <= 0f)
        {
            gain = 1f;
            pan = stereoPan;
            return;
        }
        var d = Transform.Position - lp;
        var dist = d.Length();
        var g3 = AudioSystem.Rolloff(Rolloff, dist, MinDistance, MaxDistance);
        var p3 = dist > 1e-4f ? Math.Clamp(Vector3.Dot(d / dist, lr), -1f, 1f) : 0f;
        gain = 1f + (g3 - 1f) * spatialBlend;
        pan = stereoPan + (p3 - stereoPan) * spatialBlend;
    }

    /// <summary>Per frame: drop finished voices, follow pauses, send changed volumes.</summary>
    internal void Tick(AudioSystem sys, double now, Vector3 lp, Vector3 lr, bool hold)
    {
        if (!hasMain && shots.Count == 0) return;
        Spatial(lp, lr, out var gain, out _);
        var hush = pausedSelf || hold;
        if (hasMain)
        {
            // A finished voice is only forgotten: the device ends it by itself.
            if (Ended(sys, main, now)) hasMain = false;
            else Refresh(sys, ref main, gain, hush);
        }
        for (var i = shots.Count - 1; i >= 0; i--)
        {
            var v = shots[i];
            if (Ended(sys, v, now))
            {
                shots.RemoveAt(i);
                continue;
            }
            Refresh(sys, ref v, gain, hush);
            shots[i] = v;
        }
    }

    private void Refresh(AudioSystem sys, ref AudioVoice v, float gain, bool hush)
    {
        if (hush != v.Paused)
        {
            if (hush) sys.PauseVoice(ref v);
            else sys.ResumeVoice(ref v, VolumeOf(sys, v, gain));
            return;
        }
        if (v.Id == 0 || v.Paused) return;
        var vol = VolumeOf(sys, v, gain);
        if (MathF.Abs(vol - v.Sent) <= 1e-4f) return;
        sys.DeviceSetVolume(v.Id, vol);
        v.Sent = vol;
    }

    internal void ForgetFinishedDeviceVoices(AudioSystem sys)
    {
        if (hasMain && main.Id != 0 && !main.Frozen && !sys.DeviceIsPlaying(main.Id)) main.Id = 0;
        for (var i = 0; i < shots.Count; i++)
        {
            var v = shots[i];
            if (v.Id == 0 || v.Frozen || sys.DeviceIsPlaying(v.Id)) continue;
            v.Id = 0;
            shots[i] = v;
        }
    }
}
