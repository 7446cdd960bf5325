/*
 * Runs a headless engine whose sound card and vibration motor write down what they are asked to
 * do, so that tests can check sounds without hearing them. AudioTestHost wraps the headless
 * platform in RecordingPlatform, which passes calls on but hands out the recording device for
 * audio. Tests create a host first, since the objects made by Controller need a running engine,
 * then step frames and read Device and Vibrations. Disposing the host shuts the engine down,
 * removes its data folder and checks the logged errors.
 */
using Engine;
using Veltro.Services.Audio;

namespace Game.Tests.Audio;

/// <summary>A sound card that remembers what it was asked to play.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    private int next = 1;

    /// <summary>
    /// Started keeps growing and holds the order of requests, while Live loses a voice as soon as
    /// it is stopped. Comparing the two tells a stopped sound from one that was not played.
    /// </summary>
    public readonly List<(int Voice, string Clip, bool Loop)> Started = [];
    public readonly HashSet<int> Live = [];

    public bool IsAvailable => true;

    public IEnumerable<string> Names => Started.Select(s => s.Clip);

    public int Play(AudioClip clip, float volume, float pan, bool loop)
    {
        // Numbers are not reused, so a voice found in Started can be looked up in Live without
        // being mistaken for a later one.
        var id = next++;
        Started.Add((id, clip.Name, loop));
        Live.Add(id);
        return id;
    }

    public void Stop(int voice) => Live.Remove(voice);

    /// <summary>
    /// No time is kept here: a clip of 0.2 seconds counts as playing until Stop is called for its
    /// voice.
    /// </summary>
    public bool IsPlaying(int voice) => Live.Contains(voice);

    public void SetVolume(int voice, float volume) { }

    public void Update() { }
}

/// <summary>The headless platform with the recording sound card in place of the silent one.</summary>
internal sealed class RecordingPlatform(HeadlessPlatform inner, RecordingAudioDevice audio) : IPlatform
{
    public string Name => inner.Name;
    public bool IsHeadless => true;
    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;
    public ITextMeasurer Text => inner.Text;
    /// <summary>
    /// The one real substitution; the engine gets the recorder wherever it asks the platform for
    /// audio.
    /// </summary>
    public IAudioDevice Audio => audio;
    public bool WantsFrames => inner.WantsFrames;
    public RenderFrame? LastFrame => inner.LastFrame;
    public double Now() => inner.Now();
    public PlatformEvents Poll(InputState input) => inner.Poll(input);
    public void Render(RenderFrame frame) => inner.Render(frame);
    public void SetTargetFrameRate(int fps) => inner.SetTargetFrameRate(fps);
    public bool SaveScreenshot(string path, out string? error) => inner.SaveScreenshot(path, out error);
    public void Dispose() { }
}

internal sealed class RecordingVibrationDevice : IVibrationDevice
{
    public int Pops;
    public readonly List<float> Timed = [];

    public void Pop() => Pops++;

    public void Vibrate(float seconds) => Timed.Add(seconds);
}

/// <summary>A headless engine at 60 frames per second whose sounds and vibrations are recorded.</summary>
internal sealed class AudioTestHost : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// A folder of its own for each host keeps stored settings, such as the vibration switch, from
    /// leaking into another test.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "audio-tests-" + Guid.NewGuid().ToString("N"));

    public AudioTestHost(bool buildFrames = false)
    {
        Log.ConsoleEnabled = false;
        Directory.CreateDirectory(dataDir);
        Headless = new HeadlessPlatform { BuildFrames = buildFrames };
        // Device can be used here because property initializers run before the constructor's body.
        Host = new GameHost(new HostOptions { GameName = "AudioTests", FixedDeltaTime = Dt, DataDirectory = dataDir, AssetsRoot = GameTestHost.AssetsRoot },
            new RecordingPlatform(Headless, Device));
        Host.Start(null);
        // The vibration device is static, so each host has to put its own recorder in place of the
        // one an earlier test left. A test that wants another device sets it after this.
        Vibration.Device = Vibrations;
    }

    public RecordingAudioDevice Device { get; } = new();

    public RecordingVibrationDevice Vibrations { get; } = new();

    public HeadlessPlatform Headless { get; }

    public GameHost Host { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Frames that cover <paramref name="seconds"/>, plus one.</summary>
    public static int Frames(float seconds) => (int)MathF.Ceiling(seconds / Dt) + 1;

    /// <summary>An audio controller with its pool, woken after its settings are in place.</summary>
    public static AudioController Controller(AudioEntityCollection collection, float coolDown = 0.5f, int pooled = 2, bool willGrow = true)
    {
        var go = new GameObject("Audio");
        // Held inactive so that the pooler and the controller wake with the given pool size,
        // sounds and cool-down, not with their defaults.
        go.SetActive(false);
        var pooler = go.AddComponent<AudioPooler>();
        pooler.PooledAmount = pooled;
        pooler.WillGrow = willGrow;
        var c = go.AddComponent<AudioController>();
        c.AudioEntityCollection = collection;
        c.CoolDownTime = coolDown;
        c.AudioPooler = pooler;
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// Silence of the right length, as tests need a clip's name and duration: 0.2 seconds at 44100
    /// samples a second gives 8820 samples.
    /// </summary>
    public static AudioClip Clip(string name, float seconds = 0.2f) => AudioClip.FromSamples(name, new float[(int)(seconds * 44100)]);

    /// <summary>Declares that error lines containing <paramref name="fragment"/> belong to this test.</summary>
    public void ExpectError(string fragment) => LoggedErrors.Expect(fragment);

    public void Dispose()
    {
        // The host goes first so that it has let go of its files before the folder is deleted. A
        // folder that still cannot be removed does not fail the test. The error check comes last,
        // so errors logged during shutdown count too.
        Host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        LoggedErrors.CheckAfterDispose();
    }
}
