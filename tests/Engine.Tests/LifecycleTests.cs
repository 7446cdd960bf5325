/*
 * Drives a game host frame by frame and checks the order in which component callbacks, quit
 * handling and routines run. Recorder and Early append to one static list, so a test puts a fresh
 * list in place before it builds its objects and then compares the whole sequence. Routiner keeps
 * its own list instead, stamped with frame numbers. FullDiskPlatform makes the screenshot fail, to
 * show how the reason reaches both the caller and the log.
 */
using System.Collections;
using Engine;
using Xunit;

namespace Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static because Early writes here too and tests read it without a component reference;
        /// entries outlive a test unless the list is replaced or cleared.
        /// </summary>
        public static List<string> Calls = new();
        private void Add(string what) => Calls.Add(GameObject.Name + what);

        protected internal override void Awake() => Add(":Awake");
        protected internal override void OnEnable() => Add(":OnEnable");
        protected internal override void Start() => Add(":Start");
        protected internal override void Update() => Add(":Update");
        protected internal override void LateUpdate() => Add(":LateUpdate");
        protected internal override void OnDisable() => Add(":OnDisable");
        protected internal override void OnDestroy() => Add(":OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => Add(":Pause" + paused);
        protected internal override void OnApplicationQuit() => Add(":Quit");
    }

    /// <summary>
    /// The order of -1000 puts this type ahead of Recorder, which declares none. OnEnable is not
    /// overridden, so no early entry for it appears.
    /// </summary>
    [ExecutionOrder(-1000)]
    private sealed class Early : Component
    {
        protected internal override void Awake() => Recorder.Calls.Add("early:Awake");
        protected internal override void Start() => Recorder.Calls.Add("early:Start");
        protected internal override void Update() => Recorder.Calls.Add("early:Update");
        protected internal override void OnApplicationPause(bool paused) => Recorder.Calls.Add("early:Pause" + paused);
    }

    [Fact]
    public void Component_FullLife_CallsInWrittenOrder()
    {
        using var t = new TestHost();
        Recorder.Calls = new();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Recorder.Calls);
        // Awake and OnEnable ran inside AddComponent; Start is held back until this frame, just
        // ahead of the first Update.
        t.Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, Recorder.Calls);
        Recorder.Calls.Clear();
        t.Host.SetPaused(true);
        // Repeating the current pause state calls nothing: these three calls give only PauseTrue
        // and PauseFalse.
        t.Host.SetPaused(true);
        t.Host.SetPaused(false);
        // Destroy only schedules the removal: the object still gets Update and LateUpdate in the
        // next frame, then OnDisable and OnDestroy.
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        t.Step();
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "a:PauseTrue", "a:PauseFalse", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, Recorder.Calls);
    }

    [Fact]
    public void ExecutionOrder_SceneBuild_EarlyTypeWakesStartsAndUpdatesFirst()
    {
        using var t = new TestHost();
        Recorder.Calls = new();
        t.Host.Scenes.Register("s", _ =>
        {
            // The Recorder is created first, yet early:Awake is expected first, so waking has to
            // wait until the build function has added both objects.
            new GameObject("r").AddComponent<Recorder>();
            new GameObject("e").AddComponent<Early>();
        });
        t.Host.Scenes.LoadScene("s");
        t.Step();
        t.Host.SetPaused(true);
        Assert.Equal(new[] { "early:Awake", "r:Awake", "r:OnEnable", "early:Start", "r:Start", "early:Update", "r:Update", "r:LateUpdate", "early:PauseTrue", "r:PauseTrue" }, Recorder.Calls);
    }

    [Fact]
    public void InactiveObject_WakesOnlyWhenActivated_AndDisabledComponentStartsWhenEnabled()
    {
        using var t = new TestHost();
        Recorder.Calls = new();
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        t.Step();
        Assert.Empty(Recorder.Calls);
        r.Enabled = false;
        // Activation wakes the component even though it is disabled, but OnEnable and Start wait
        // until Enabled turns true.
        go.SetActive(true);
        t.Step();
        Assert.Equal(new[] { "a:Awake" }, Recorder.Calls);
        r.Enabled = true;
        t.Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void Quit_RunsQuitHandlersOnce_AfterMaxFrames()
    {
        Log.ConsoleEnabled = false;
        using var host = new GameHost(new HostOptions { FixedDeltaTime = 0.1f, MaxFrames = 3 }, new HeadlessPlatform());
        host.Start(null);
        Recorder.Calls = new();
        new GameObject("q").AddComponent<Recorder>();
        var frames = 0;
        while (host.Step()) frames++;
        // With MaxFrames = 3 the third Step already returns false, so the loop body counts only
        // two.
        Assert.Equal(2, frames);
        Assert.Single(Recorder.Calls, c => c == "q:Quit");
        Assert.False(host.Step());
    }

    /// <summary>A window whose screenshot cannot be written.</summary>
    private sealed class FullDiskPlatform : IPlatform
    {
        private readonly HeadlessPlatform inner = new();
        public string Name => "full disk";
        public bool IsHeadless => false;
        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        public ITextMeasurer Text => inner.Text;
        public IAudioDevice Audio => inner.Audio;
        public bool WantsFrames => true;
        public double Now() => inner.Now();
        public PlatformEvents Poll(InputState input) => PlatformEvents.None;
        public void Render(RenderFrame frame) { }
        public void SetTargetFrameRate(int fps) { }
        public bool SaveScreenshot(string path, out string? error)
        {
            error = "no space left on the device";
            return false;
        }
        public void Dispose() { }
    }

    [Fact]
    public void Quit_ScreenshotThatCannotBeWritten_KeepsTheReasonForTheCaller()
    {
        // Declared up front, because an undeclared error line counts against the test.
        LoggedErrors.Expect("Screenshot not written");
        Log.ConsoleEnabled = false;
        var errors = new List<string>();
        void Sink(LogEntry e)
        {
            if (e.Level == LogLevel.Error) errors.Add(e.Message);
        }
        // The event is static, so the finally block has to detach Sink, or later log lines would
        // still reach this test's list.
        Log.Written += Sink;
        try
        {
            using var host = new GameHost(new HostOptions { FixedDeltaTime = 0.1f, MaxFrames = 2, ScreenshotPath = "/x/shot.png" }, new FullDiskPlatform());
            host.Start(null);
            while (host.Step()) { }
            Assert.Equal("no space left on the device", host.ScreenshotError);
        }
        finally
        {
            Log.Written -= Sink;
        }
        Assert.Equal(["Screenshot not written: no space left on the device"], errors);

        // Without a ScreenshotPath no error may be reported, even though this platform would
        // refuse to save.
        using var fine = new GameHost(new HostOptions { FixedDeltaTime = 0.1f, MaxFrames = 2 }, new FullDiskPlatform());
        while (fine.Step()) { }
        Assert.Null(fine.ScreenshotError);
    }

    private sealed class Routiner : Component
    {
        /// <summary>
        /// Hides the engine's Log class inside this type, so the Log.Add calls below write to this
        /// list.
        /// </summary>
        public readonly List<string> Log = new();

        public IEnumerator Body()
        {
            Log.Add($"begin@{Time.FrameCount}");
            yield return null;
            Log.Add($"next@{Time.FrameCount}");
            yield return new WaitForSeconds(0.25f);
            Log.Add($"secs@{Time.FrameCount}");
            // Yielding an enumerator runs it to its end first; this body then goes on in the same
            // frame, hence until@10 and after-inner@10.
            yield return Inner();
            Log.Add($"after-inner@{Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            Log.Add($"eof@{Time.FrameCount}");
        }

        private IEnumerator Inner()
        {
            yield return new WaitUntil(() => Time.FrameCount >= 10);
            Log.Add($"until@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Routine_Waits_ResumeOnTheRightFrames()
    {
        using var t = new TestHost(dt: 0.1f);
        var r = new GameObject("r").AddComponent<Routiner>();
        t.Step(); // frame 1
        // The body runs up to its first yield inside this call, hence begin@1 rather than begin@2.
        r.StartRoutine(r.Body());
        t.Step(20);
        // 0.25 s after frame 2 (t = 0.2) is t >= 0.45, reached on frame 5.
        Assert.Equal(new[] { "begin@1", "next@2", "secs@5", "until@10", "after-inner@10", "eof@10" }, r.Log);
    }

    [Fact]
    public void Routine_StopsWhenObjectDeactivated()
    {
        using var t = new TestHost(dt: 0.1f);
        var r = new GameObject("r").AddComponent<Routiner>();
        r.StartRoutine(r.Body());
        t.Step(1);
        // Deactivation ends the routine for good: reactivating does not resume it, so no secs
        // entry appears although 20 more frames outlast the 0.25 s wait.
        r.GameObject.SetActive(false);
        r.GameObject.SetActive(true);
        t.Step(20);
        Assert.Equal(new[] { "begin@0", "next@1" }, r.Log);
    }
}
