using Engine;

namespace Engine.Tests.Audio;

/// <summary>
/// A device that plays nothing but remembers everything: which voices are live, their latest
/// volume and pan. Writes go into dictionaries keyed by voice, so steady-state frames do not
/// allocate here either.
/// </summary>
internal class FakeAudioDevice : IAudioDevice
{
    private int next;

    public bool IsAvailable { get; set; } = true;

    public readonly Dictionary<int, AudioClip> Live = new();
    public readonly Dictionary<int, float> Volume = new();
    public readonly Dictionary<int, float> Pan = new();
    public readonly List<int> Stopped = new();
    public int PlayCalls;

    public int Play(AudioClip clip, float volume, float pan, bool loop)
    {
        PlayCalls++;
        var id = ++next;
        Live[id] = clip;
        Volume[id] = volume;
        Pan[id] = pan;
        return id;
    }

    public void Stop(int voice)
    {
        Stopped.Add(voice);
        Live.Remove(voice);
    }

    public virtual bool IsPlaying(int voice) => Live.ContainsKey(voice);

    public void SetVolume(int voice, float volume) => Volume[voice] = volume;

    public void Update() { }

    /// <summary>The device let a voice run out by itself.</summary>
    public void Finish(int voice) => Live.Remove(voice);
}

/// <summary>A device that can hold voices; paused voices report not playing, like a real mixer.</summary>
internal sealed class PausingAudioDevice : FakeAudioDevice, IAudioVoicePause
{
    public readonly HashSet<int> Held = new();

    public void Pause(int voice) => Held.Add(voice);

    public void Resume(int voice) => Held.Remove(voice);

    public override bool IsPlaying(int voice) => base.IsPlaying(voice) && !Held.Contains(voice);
}

/// <summary>A headless platform whose sound goes to a given device.</summary>
internal sealed class AudioTestPlatform : IPlatform
{
    private readonly HeadlessPlatform inner = new();

    public AudioTestPlatform(IAudioDevice audio) => Audio = audio;

    public IAudioDevice Audio { get; }

    public string Name => "audio-test";
    public bool IsHeadless => true;
    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;
    public ITextMeasurer Text => inner.Text;
    public bool WantsFrames => false;

    /// <summary>Events to report at the next poll.</summary>
    public PlatformEvents PendingEvents { get; set; }

    public double Now() => 0;

    public PlatformEvents Poll(InputState input)
    {
        var e = PendingEvents;
        PendingEvents = PlatformEvents.None;
        return e;
    }

    public void Render(RenderFrame frame) { }
    public void SetTargetFrameRate(int fps) { }

    public bool SaveScreenshot(string path, out string? error)
    {
        error = "headless";
        return false;
    }

    public void Dispose() { }
}

/// <summary>An engine over a chosen audio device, 1/8 s per frame so clip ends land exactly on frames.</summary>
internal sealed class AudioHost : IDisposable
{
    public const float Dt = 0.125f;

    public AudioHost(IAudioDevice? device = null)
    {
        Log.ConsoleEnabled = false;
        Device = device ?? new FakeAudioDevice();
        Platform = new AudioTestPlatform(Device);
        Host = new GameHost(new HostOptions { FixedDeltaTime = Dt }, Platform);
        Host.Start(null);
        Host.Step();
    }

    public IAudioDevice Device { get; }

    public FakeAudioDevice Fake => (FakeAudioDevice)Device;

    public AudioTestPlatform Platform { get; }

    public GameHost Host { get; }

    public AudioSystem Audio => Host.Context.Audio;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A clip of exactly <paramref name="seconds"/> (silence; only its length matters here).</summary>
    public static AudioClip Clip(float seconds, string name = "clip") =>
        AudioClip.FromSamples(name, new float[(int)(seconds * 44100)]);

    public AudioSource Source(AudioClip? clip = null, string name = "src")
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.Clip = clip ?? Clip(0.5f);
        return s;
    }

    public void Dispose()
    {
        Host.Dispose();
        LoggedErrors.CheckAfterDispose();
    }
}
