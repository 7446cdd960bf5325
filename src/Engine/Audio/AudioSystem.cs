using System.Numerics;

namespace Engine;

/// <summary>
/// The sound of one engine. Keeps the live <see cref="AudioSource"/>s and, once per frame at
/// the end of the frame, works out each playing voice's volume from its source, the listener
/// and <see cref="MasterVolume"/>, applies pauses, drops finished voices, then lets the device
/// do its own work. Voices keep their own clock in unscaled engine time, so
/// <see cref="AudioSource.IsPlaying"/> is right even when the device plays nothing (headless
/// runs, no sound card); then every call still succeeds and nothing is heard.
/// </summary>
public sealed class AudioSystem
{
    private readonly EngineContext ctx;
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private float masterVolume = 1f;
    private bool warnedListeners;

    internal AudioSystem(EngineContext ctx, IAudioDevice device)
    {
        this.ctx = ctx;
        Device = device;
    }

    public IAudioDevice Device { get; }

    /// <summary>Scales every voice, 0..1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = Clamp01(value);
    }

    /// <summary>Holds every source (set by the game, a pause menu say). <see cref="AudioSource.IsPlaying"/> stays true meanwhile.</summary>
    public bool Paused { get; set; }

    /// <summary>Also holds every source while the application is in the background. On by default.</summary>
    public bool PauseInBackground { get; set; } = true;

    /// <summary>Whether voices are held now: <see cref="Paused"/>, or in the background. Applied at the next frame's end.</summary>
    public bool IsHolding => Paused || (PauseInBackground && ctx.IsPaused);

    /// <summary>Enabled sources on active objects.</summary>
    public int SourceCount => sources.Count;

    /// <summary>Voices that are playing or paused, main clips and one-shots together.</summary>
    public int VoiceCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < sources.Count; i++) n += sources[i].VoiceCount;
            return n;
        }
    }

    /// <summary>The listener that hears: the first enabled one; null when the main camera or the origin stands in.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    internal double Now => ctx.Time.UnscaledTimeAsDouble;

    internal bool HeldApplied { get; private set; }

    internal void Register(AudioSource s) => sources.Add(s);

    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal void AddListener(AudioListener l)
    {
        if (listeners.Count > 0 && !warnedListeners)
        {
            warnedListeners = true;
            Log.Warning($"AudioSystem: more than one audio listener is enabled ('{listeners[0].Name}' and '{l.Name}'); the first one hears.");
        }
        listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    /// <summary>Where the listener is and which way is its right; the main camera or the origin without one.</summary>
    internal void ListenerPose(out Vector3 position, out Vector3 right)
    {
        var t = listeners.Count > 0 ? listeners[0].Transform : Camera.Main?.Transform;
        if (t == null)
        {
            position = Vector3.Zero;
            right = Vector3.UnitX;
            return;
        }
        position = t.Position;
        right = t.Right;
    }

    /// <summary>
    /// Gain of a fully 3D source at <paramref name="distance"/>: 1 up to <paramref name="min"/>,
    /// then falling to the floor at <paramref name="max"/> and held there. Logarithmic is the
    /// inverse-distance law (min / distance, floor min / max) that sounds natural; linear
    /// reaches silence at <paramref name="max"/>, which suits small play areas.
    /// </summary>
    public static float Rolloff(AudioRolloff mode, float distance, float min, float max)
    {
        min = MathF.Max(min, 1e-3f);
        max = MathF.Max(max, min);
        if (!(distance > min)) return 1f;
        if (mode == AudioRolloff.Linear)
            return distance >= max ? 0f : 1f - (distance - min) / (max - min);
        return min / MathF.Min(distance, max);
    }

    internal int DevicePlay(AudioClip clip, float volume, float pan, bool loop)
    {
        // An empty clip has nothing to hand over; backends need not cope with it.
        if (clip.Samples is { Length: 0 }) return 0;
        try
        {
            return Device.IsAvailable ? Device.Play(clip, volume, pan, loop) : 0;
        }
        catch (Exception e)
        {
            Log.Exception(e, "AudioSystem::Play");
            return 0;
        }
    }

    internal void DeviceStop(int voice)
    {
        if (voice == 0) return;
        try { Device.Stop(voice); }
        catch (Exception e) { Log.Exception(e, "AudioSystem::Stop"); }
    }

    internal void DeviceSetVolume(int voice, float volume)
    {
        if (voice == 0) return;
        try { Device.SetVolume(voice, volume); }
        catch (Exception e) { Log.Exception(e, "AudioSystem::SetVolume"); }
    }

    internal bool DeviceIsPlaying(int voice)
    {
        if (voice == 0) return false;
        try { return Device.IsPlaying(voice); }
        catch (Exception e)
        {
            Log.Exception(e, "AudioSystem::IsPlaying");
            return false;
        }
    }

    /// <summary>Holds a voice: the device pauses it when it can (its clock stops), else it is muted and runs on.</summary>
    internal void PauseVoice(ref AudioVoice v)
    {
        if (v.Paused) return;
        v.Paused = true;
        if (v.Id != 0 && Device is IAudioVoicePause p)
        {
            try { p.Pause(v.Id); }
            catch (Exception e) { Log.Exception(e, "AudioSystem::Pause"); }
            v.Frozen = true;
        }
        else if (v.Id != 0)
        {
            v.Frozen = false;
            DeviceSetVolume(v.Id, 0f);
            v.Sent = 0f;
        }
        else
        {
            // Nothing is really playing, so the clock can simply stop.
            v.Frozen = true;
        }
        if (v.Frozen) v.Remaining = v.End - Now;
    }

    internal void ResumeVoice(ref AudioVoice v, float volume)
    {
        if (!v.Paused) return;
        v.Paused = false;
        if (v.Frozen)
        {
            v.End = Now + v.Remaining;
            if (v.Id != 0 && Device is IAudioVoicePause p)
            {
                try { p.Resume(v.Id); }
                catch (Exception e) { Log.Exception(e, "AudioSystem::Resume"); }
            }
        }
        v.Frozen = false;
        // At once rather than next frame, so a muted voice does not stay silent for a frame.
        DeviceSetVolume(v.Id, volume);
        v.Sent = volume;
    }

    /// <summary>Per frame, after the destroys: volumes, pauses and finished voices, then the device.</summary>
    internal void Update()
    {
        try
        {
            var hold = IsHolding;
            HeldApplied = hold;
            ListenerPose(out var lp, out var lr);
            var now = Now;
            for (var i = 0; i < sources.Count; i++) sources[i].Tick(this, now, lp, lr, hold);
        }
        catch (Exception e)
        {
            Log.Exception(e, "AudioSystem::Update");
        }

        try { Device.Update(); }
        catch (Exception e) { Log.Exception(e, "AudioSystem::Device.Update"); }

        // The device frees finished voices in its update and may hand their numbers out again:
        // forget those now, so a later Stop or SetVolume cannot reach someone else's sound.
        try
        {
            for (var i = 0; i < sources.Count; i++) sources[i].ForgetFinishedDeviceVoices(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "AudioSystem::Update");
        }
    }

    internal static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

/// <summary>How a 3D source's volume falls with distance; see <see cref="AudioSystem.Rolloff"/>.</summary>
public enum AudioRolloff
{
    Logarithmic,
    Linear,
}

/// <summary>One playing clip of a source: its device voice and its own clock.</summary>
internal struct AudioVoice
{
    /// <summary>Device voice; 0 when the device plays nothing for it.</summary>
    public int Id;

    /// <summary>One-shot volume scale; 1 for the main clip.</summary>
    public float Scale;

    /// <summary>Last volume handed to the device, so unchanged volumes are not sent again.</summary>
    public float Sent;

    /// <summary>Unscaled engine time the clip ends; infinite for loops and clips of unknown length.</summary>
    public double End;

    /// <summary>Seconds left, while a pause has stopped the clock.</summary>
    public double Remaining;

    public bool Loop;

    /// <summary>False for a file whose length could not be read: then the device says when it ends.</summary>
    public bool KnownLength;

    public bool Paused;

    /// <summary>Paused with its clock stopped (the device holds it, or nothing really plays).</summary>
    public bool Frozen;
}
