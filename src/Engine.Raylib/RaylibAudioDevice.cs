using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sound through raylib. Each clip becomes one Sound (samples go through a 16-bit Wave in
/// memory); overlapping plays of a clip use sound aliases that share its data. Loops are
/// restarted in <see cref="Update"/>. Without a sound card every call is a harmless no-op.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IAudioVoicePause, IDisposable
{
    /// <summary>Plays of one clip that can overlap; a further play takes over the oldest.</summary>
    public const int MaxVoicesPerClip = 16;

    private sealed class ClipSounds
    {
        public required AudioClip Clip;
        public required RaylibAudioDevice Owner;
        public Sound Main;
        public bool Valid;
        public readonly List<Slot> Slots = new();
    }

    private sealed class Slot
    {
        public required ClipSounds Owner;
        public Sound Sound;
        public bool IsAlias;
        public int Voice;
        public bool Loop;
        public bool Paused;
    }

    private readonly List<ClipSounds> clips = new();
    private readonly Dictionary<int, Slot> voices = new();
    private readonly List<Slot> active = new();
    private int nextVoice = 1;
    private bool disposed;

    public RaylibAudioDevice()
    {
        // Without a sound card the sound libraries print dozens of lines while they look for
        // one; keep them quiet and say it once, in our own words.
        using (QuietSoundLibraries.Begin())
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Error);
            try { Rl.InitAudioDevice(); }
            finally { Rl.SetTraceLogLevel(TraceLogLevel.Warning); }
        }
        IsAvailable = Rl.IsAudioDeviceReady();
        // A desktop without sound (a remote or virtual display) is an ordinary place to run.
        if (!IsAvailable) Log.Info("Audio: no sound device found; the game runs silent");
    }

    public bool IsAvailable { get; private set; }

    /// <summary>Voices playing or paused now.</summary>
    public int ActiveVoices => active.Count;

    public int Play(AudioClip clip, float volume, float pan, bool loop)
    {
        if (!IsAvailable || disposed) return 0;
        var cs = Sounds(clip);
        if (!cs.Valid) return 0;
        var slot = FreeSlot(cs);
        if (slot.Voice != 0) Release(slot);
        slot.Voice = NextVoice();
        slot.Loop = loop;
        slot.Paused = false;
        voices[slot.Voice] = slot;
        active.Add(slot);
        Rl.SetSoundVolume(slot.Sound, AudioMath.ClampVolume(volume));
        Rl.SetSoundPan(slot.Sound, AudioMath.ToRaylibPan(pan));
        Rl.PlaySound(slot.Sound);
        return slot.Voice;
    }

    public void Stop(int voice)
    {
        if (!voices.TryGetValue(voice, out var s)) return;
        Rl.StopSound(s.Sound);
        Release(s);
    }

    public bool IsPlaying(int voice) =>
        voices.TryGetValue(voice, out var s) && (s.Loop || s.Paused || Rl.IsSoundPlaying(s.Sound));

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var s)) Rl.SetSoundVolume(s.Sound, AudioMath.ClampVolume(volume));
    }

    public void SetPan(int voice, float pan)
    {
        if (voices.TryGetValue(voice, out var s)) Rl.SetSoundPan(s.Sound, AudioMath.ToRaylibPan(pan));
    }

    /// <summary>Holds a voice where it is; <see cref="Resume"/> carries on from there.</summary>
    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var s) || s.Paused) return;
        s.Paused = true;
        Rl.PauseSound(s.Sound);
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var s) || !s.Paused) return;
        s.Paused = false;
        Rl.ResumeSound(s.Sound);
    }

    public void Update()
    {
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var s = active[i];
            if (s.Paused || Rl.IsSoundPlaying(s.Sound)) continue;
            if (s.Loop) Rl.PlaySound(s.Sound);
            else Release(s);
        }
    }

    private int NextVoice()
    {
        var v = nextVoice++;
        if (nextVoice <= 0) nextVoice = 1;
        return v;
    }

    private void Release(Slot s)
    {
        voices.Remove(s.Voice);
        active.Remove(s);
        s.Voice = 0;
        s.Loop = false;
        s.Paused = false;
    }

    /// <summary>An idle sound of the clip, a new alias, or (all busy) the one playing longest.</summary>
    private Slot FreeSlot(ClipSounds cs)
    {
        Slot? oldest = null;
        foreach (var s in cs.Slots)
        {
            if (s.Voice == 0 && !Rl.IsSoundPlaying(s.Sound)) return s;
            if (oldest == null || (s.Voice != 0 && s.Voice < oldest.Voice)) oldest = s;
        }
        if (cs.Slots.Count < MaxVoicesPerClip)
        {
            var alias = Rl.LoadSoundAlias(cs.Main);
            if (Rl.IsSoundValid(alias))
            {
                var s = new Slot { Owner = cs, Sound = alias, IsAlias = true };
                cs.Slots.Add(s);
                return s;
            }
        }
        Rl.StopSound(oldest!.Sound);
        return oldest;
    }

    private ClipSounds Sounds(AudioClip clip)
    {
        if (clip.NativeHandle is ClipSounds known && known.Owner == this) return known;
        var cs = new ClipSounds { Clip = clip, Owner = this };
        clip.NativeHandle = cs;
        clips.Add(cs);
        if (clip.Samples != null) cs.Main = FromSamples(clip);
        else if (clip.Path != null && File.Exists(clip.Path)) cs.Main = Rl.LoadSound(clip.Path);
        cs.Valid = Rl.IsSoundValid(cs.Main);
        if (cs.Valid) cs.Slots.Add(new Slot { Owner = cs, Sound = cs.Main });
        else Log.Warning($"Audio: cannot load clip '{clip.Name}'{(clip.Path != null ? $" from '{clip.Path}'" : "")}; it stays silent");
        return cs;
    }

    private static Sound FromSamples(AudioClip clip)
    {
        var samples = clip.Samples!;
        var channels = Math.Clamp(clip.Channels, 1, 2);
        var frames = samples.Length / channels;
        if (frames == 0) return default;
        var pcm = AudioMath.ToPcm16(samples.AsSpan(0, frames * channels));
        fixed (short* p = pcm)
        {
            // LoadSoundFromWave copies the data, so the wave can point at managed memory.
            var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)channels, Data = p };
            return Rl.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var cs in clips)
        {
            foreach (var s in cs.Slots)
            {
                if (s.IsAlias) Rl.UnloadSoundAlias(s.Sound);
            }
            if (cs.Valid) Rl.UnloadSound(cs.Main);
            cs.Slots.Clear();
            cs.Valid = false;
            if (cs.Clip.NativeHandle == cs) cs.Clip.NativeHandle = null;
        }
        clips.Clear();
        voices.Clear();
        active.Clear();
        if (IsAvailable) Rl.CloseAudioDevice();
        IsAvailable = false;
    }
}

/// <summary>
/// Silences the ALSA library's error printing for a while (it writes straight to the terminal
/// while it probes for cards); where ALSA is not installed there is nothing to silence.
/// </summary>
internal static unsafe class QuietSoundLibraries
{
    private sealed class Scope(delegate* unmanaged<nint, int> setHandler) : IDisposable
    {
        public void Dispose() => setHandler(0);
    }

    private sealed class NoScope : IDisposable
    {
        public void Dispose() { }
    }

    public static IDisposable Begin()
    {
        if (!OperatingSystem.IsLinux()
            || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var export))
            return new NoScope();
        var setHandler = (delegate* unmanaged<nint, int>)export;
        setHandler((nint)(delegate* unmanaged<nint, int, nint, int, nint, void>)&Ignore);
        return new Scope(setHandler);
    }

    // ALSA's handler takes a printf format and its arguments; the arguments are never read here.
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
