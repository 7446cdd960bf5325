namespace Engine;

/// <summary>
/// Drives one engine frame by frame. The order inside a frame:
/// <list type="number">
/// <item>advance the clock (fixed delta or real time), read input and window events (pause, resume, close);</item>
/// <item>advance scene loads; run the pumps; run pending starts;</item>
/// <item>fixed steps, then the physics step (bodies move, trigger enters and exits);</item>
/// <item>interface pointer events; Update; routines; tweens; LateUpdate;</item>
/// <item>draw (when the platform shows frames); end-of-frame routines; destroys; audio.</item>
/// </list>
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly IPlatform platform;
    private double lastNow = -1;
    private bool quitHandled;
    private bool started;

    // Set from a signal handler's thread; the frame loop turns it into a quit at the end of a frame.
    private volatile bool quitAsked;

    private long lastLoadingFrame = long.MinValue / 2;

    /// <summary>Frames after a scene load that still run unpaced.</summary>
    public const int LoadingGraceFrames = 3;

    public GameHost(HostOptions options, IPlatform platform)
    {
        this.platform = platform;
        Context = new EngineContext(options, platform);
        Context.Prefs.Load();
    }

    public EngineContext Context { get; }

    public SceneSystem Scenes => Context.Scenes;

    public HostOptions Options => Context.Options;

    public IPlatform Platform => platform;

    /// <summary>Frames run so far.</summary>
    public long Frame => Context.Time.FrameCount;

    public bool IsQuitting => Context.QuitRequested;

    /// <summary>Why the screenshot asked for in <see cref="HostOptions.ScreenshotPath"/> was not written, once the quit handlers ran; null when it was or none was asked for.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>
    /// Writes over the platform's input every frame, before edges are worked out: scripted
    /// play (a bot, a test) drives the game exactly as a player's mouse and keys would.
    /// </summary>
    public Action<InputState>? InputOverride { get; set; }

    /// <summary>Loads the first scene; its objects wake now and start on the first frame.</summary>
    public void Start(string? firstScene)
    {
        Context.MakeCurrent();
        started = true;
        if (firstScene != null) Context.Scenes.LoadScene(firstScene);
    }

    /// <summary>Runs one frame. False once the application is quitting (the quit handlers have then run).</summary>
    public bool Step()
    {
        if (quitHandled) return false;
        if (!started) Start(null);
        var c = Context;
        c.MakeCurrent();

        var dt = Options.FixedDeltaTime ?? RealDelta();
        c.Time.Advance(dt);

        // Loading frames run unpaced, and so do the few after a load, where loading code
        // typically waits a frame or two before the next step.
        if (c.Scenes.IsLoading) lastLoadingFrame = c.Time.FrameCount;
        platform.PaceFrames(c.Time.FrameCount - lastLoadingFrame > LoadingGraceFrames);
        c.Input.BeginFrame();
        var ev = platform.Poll(c.Input);
        InputOverride?.Invoke(c.Input);
        c.Input.EndFrame();
        if ((ev & PlatformEvents.Paused) != 0) SetPaused(true);
        if ((ev & PlatformEvents.Resumed) != 0) SetPaused(false);
        if ((ev & PlatformEvents.CloseRequested) != 0) c.QuitRequested = true;

        c.Scenes.Tick();
        c.RunPumps();
        c.Objects.RunStarts();

        var fixedDt = c.Time.FixedDeltaTime;
        if (fixedDt > 0f)
        {
            // A long frame runs several fixed steps, but never more than a few.
            var steps = 0;
            while (c.Time.FixedAccumulator >= fixedDt && steps < 8)
            {
                c.Objects.RunFixedUpdate();
                c.Time.FixedAccumulator -= fixedDt;
                steps++;
            }
            if (steps == 8) c.Time.FixedAccumulator = 0;
        }
        c.Physics.Step(c.Time.DeltaTime);

        c.Ui.ProcessInput(c.Input);
        c.Objects.RunUpdate();
        c.Routines.Tick();
        c.Tweens.Update(c.Time.DeltaTime, c.Time.UnscaledDeltaTime);
        c.Objects.RunLateUpdate();

        if (platform.WantsFrames)
        {
            var frame = c.Rendering.Build(platform.ScreenWidth, platform.ScreenHeight);
            platform.Render(frame);
        }
        c.Routines.TickEndOfFrame();
        c.Objects.ApplyDestroys();
        c.Audio.Update();

        if (Options.MaxFrames is { } max && c.Time.FrameCount >= max) c.QuitRequested = true;
        if (quitAsked) c.QuitRequested = true;
        if (c.QuitRequested)
        {
            HandleQuit();
            return false;
        }
        return true;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames; false if the application quit on the way.</summary>
    public bool Step(int frames)
    {
        for (var i = 0; i < frames; i++)
            if (!Step()) return false;
        return true;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!Step()) return condition();
        }
        return condition();
    }

    /// <summary>Runs until the application quits; writes the screenshot of the last frame when asked.</summary>
    public void Run(string firstScene)
    {
        Start(firstScene);
        while (Step()) { }
    }

    /// <summary>The application goes to the background (true) or returns (false); pause handlers run once per change.</summary>
    public void SetPaused(bool paused)
    {
        Context.MakeCurrent();
        Context.SetPaused(paused);
    }

    /// <summary>Asks for a quit at the end of the current frame (or of the next one, between frames).</summary>
    public void RequestQuit() => Context.QuitRequested = true;

    /// <summary>
    /// The same from any thread (a termination signal): the frame running on the main thread
    /// finishes, then the quit handlers run there, so the game saves as on a closed window.
    /// </summary>
    public void RequestQuitFromAnyThread() => quitAsked = true;

    /// <summary>Runs the quit handlers now if they have not run, then saves the settings.</summary>
    public void HandleQuit()
    {
        if (quitHandled) return;
        quitHandled = true;
        Context.QuitRequested = true;
        Context.MakeCurrent();
        if (Options.ScreenshotPath is { } shot && !platform.IsHeadless)
        {
            if (platform.SaveScreenshot(shot, out var error)) Log.Info($"Screenshot written to {shot}");
            else
            {
                ScreenshotError = error ?? "unknown reason";
                Log.Error($"Screenshot not written: {ScreenshotError}");
            }
        }
        Context.Objects.BroadcastQuit();
        Context.Prefs.Save();
    }

    private float RealDelta()
    {
        var now = platform.Now();
        if (lastNow < 0) lastNow = now - 1.0 / 60.0;
        var d = (float)(now - lastNow);
        lastNow = now;
        return d;
    }

    public void Dispose()
    {
        Context.Dispose();
    }
}
