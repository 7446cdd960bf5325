using Engine.Tweening;
using Engine.UI;

namespace Engine;

/// <summary>
/// Everything one running engine owns: clock, input, objects, scenes, routines, drawing,
/// physics, interface, tweens, audio, settings, resources and random sources. Game code
/// reaches it through static views (<see cref="Time"/>, <see cref="Input"/>, …) that read
/// <see cref="Current"/>; a test makes a new engine and it becomes current.
/// </summary>
public sealed class EngineContext : IDisposable
{
    private static EngineContext? current;

    public EngineContext(HostOptions options, IPlatform platform)
    {
        Options = options;
        Platform = platform;
        var previous = current;
        current = this;
        try
        {
            Random = new RandomSource(options.Seed);
            CosmeticRandom = new RandomSource(options.Seed ^ 0xC05_3E71CUL);
            Objects = new ObjectSystem(this);
            Routines = new RoutineSystem(this);
            Scenes = new SceneSystem(this);
            Rendering = new RenderSystem();
            Physics = new PhysicsWorld(this);
            Ui = new UiSystem(this);
            Tweens = new TweenSystem(this);
            Audio = new AudioSystem(this, platform.Audio);
            Prefs = new PrefsStore(options.DataDirectory == null ? null : System.IO.Path.Combine(options.DataDirectory, "prefs.json"));
            Resources = new ResourceSystem(options.AssetsRoot);
        }
        catch
        {
            current = previous;
            throw;
        }
    }

    /// <summary>The engine that static views read. Set when an engine is made; cleared when it is disposed.</summary>
    public static EngineContext Current => current ?? throw new InvalidOperationException("No engine is running (make a GameHost first).");

    public static bool HasCurrent => current != null;

    public HostOptions Options { get; }

    public IPlatform Platform { get; }

    public TimeState Time { get; } = new();

    public InputState Input { get; } = new();

    public RandomSource Random { get; }

    public RandomSource CosmeticRandom { get; }

    public ObjectSystem Objects { get; }

    public RoutineSystem Routines { get; }

    public SceneSystem Scenes { get; }

    public RenderSystem Rendering { get; }

    public PhysicsWorld Physics { get; }

    public UiSystem Ui { get; }

    public TweenSystem Tweens { get; }

    public AudioSystem Audio { get; }

    public PrefsStore Prefs { get; }

    public ResourceSystem Resources { get; }

    /// <summary>
    /// Where wall-clock dates come from (save times, event times, time spent away): the system's
    /// clock unless a host or a test puts another here. Frame time never comes from it.
    /// </summary>
    public TimeProvider WallClock { get; set; } = SystemWallClock;

    /// <summary>The system's wall clock: what an engine starts with, and what code running before any engine reads.</summary>
#pragma warning disable RS0030 // the one place the engine takes the system's wall clock
    public static TimeProvider SystemWallClock => TimeProvider.System;
#pragma warning restore RS0030

    /// <summary>Set by <see cref="Application.Quit"/>; the host stops after the current frame.</summary>
    public bool QuitRequested { get; internal set; }

    public bool IsPaused { get; internal set; }

    public int TargetFrameRate { get; internal set; } = -1;

    public int SleepTimeout { get; internal set; } = Engine.SleepTimeout.SystemSetting;

    private readonly Dictionary<Type, object> services = new();
    private readonly List<Action> pumps = new();

    /// <summary>
    /// A per-engine service that a subsystem makes on first use (pools, web requests, …),
    /// so new subsystems hang off the engine without changing it.
    /// </summary>
    public T GetOrCreate<T>(Func<EngineContext, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    public T? TryGet<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// Adds work run once per frame on the main thread, after scene loads and before starts
    /// (finishing web requests, say). Runs in the order added.
    /// </summary>
    public void AddPump(Action pump) => pumps.Add(pump);

    public void RemovePump(Action pump) => pumps.Remove(pump);

    internal void RunPumps()
    {
        for (var i = 0; i < pumps.Count; i++)
        {
            try { pumps[i](); }
            catch (Exception e) { Log.Exception(e, "EngineContext::pump"); }
        }
    }

    /// <summary>
    /// The application goes to the background (true) or returns (false); pause handlers run once
    /// per change. The window's focus does this through the host; so does anything that covers
    /// the application as another one would (a full-screen ad of an outside service).
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Objects.BroadcastPause(paused);
        // The player may never come back (the process is killed in the background): keep the settings.
        if (paused) Prefs.Save();
    }

    /// <summary>Makes this engine the one static views read (when several exist in one process).</summary>
    public void MakeCurrent() => current = this;

    public void Dispose()
    {
        var previous = current;
        current = this;
        try { Scenes.UnloadEverything(); }
        catch (Exception e) { Log.Exception(e, "EngineContext::Dispose"); }
        foreach (var s in services.Values)
        {
            if (s is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Log.Exception(e, $"EngineContext::Dispose({s.GetType().Name})"); }
        }
        services.Clear();
        current = previous == this ? null : previous;
    }
}

/// <summary>How an engine runs: where its data and assets are, its clock and its seed.</summary>
public sealed record HostOptions
{
    /// <summary>Names the data directory and the window.</summary>
    public string GameName { get; init; } = "Game";

    /// <summary>Persistent data directory (settings, saves, logs); null keeps nothing on disk.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Folder that resource paths are relative to.</summary>
    public string AssetsRoot { get; init; } = "assets";

    /// <summary>Every frame advances exactly this much; null follows the real clock.</summary>
    public float? FixedDeltaTime { get; init; }

    public ulong Seed { get; init; } = 1;

    /// <summary>Quit (running the quit handlers) after this many frames.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Where to write a PNG of the last frame, in windowed runs.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The link the application was opened with (see <see cref="Application.AbsoluteURL"/>); null for none.</summary>
    public string? DeepLink { get; init; }
}
