using Corvane.Loomwire;
using Corvane.Loomwire.Analytics;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Sdk.Tests.Support;

/// <summary>A wall clock that stands still until a test moves it.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// A headless engine with a fresh data directory, the publisher layer's first scene ("First")
/// handing over to a stand-in game scene ("Game"), a test configuration (tokens set, no
/// addresses, no country services unless a test adds them) and the log collected. Disposing it
/// fails the test when an error was logged that the test did not declare with <see cref="ExpectError"/>.
/// </summary>
internal sealed class SdkHost : IDisposable
{
    public const string FirstScene = "First";
    public const string GameScene = "Game";
    public const string RemoteConfigUrl = "https://config.test/rc.json";
    public const string CollectorUrl = "https://collector.test/ingest";

    private readonly List<string> expectedErrors = new();
    private readonly Action<SdkSettings>? configure;
    private readonly string? assetsRoot;
    private bool ownsDataDir;
    private bool disposed;

    public SdkHost(Action<SdkSettings>? configure = null, ISdkTransport? transport = null, string? dataDir = null, string? assetsRoot = null, TimeProvider? clock = null, string? deepLink = null)
    {
        Engine.Log.ConsoleEnabled = false;
        this.configure = configure;
        ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "sdk-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Transport = transport ?? new ScriptedTransport((_, _) => Answer.Unreachable());
        Clock = clock ?? new ManualClock(new DateTimeOffset(2025, 5, 6, 7, 8, 9, TimeSpan.Zero));
        Engine.Log.Written += Collect;
        this.assetsRoot = assetsRoot;
        Host = new GameHost(new HostOptions { GameName = "SdkTests", DataDirectory = DataDir, AssetsRoot = assetsRoot ?? AssetsRoot, FixedDeltaTime = 1f / 60f, DeepLink = deepLink }, new HeadlessPlatform());
        var env = SdkEnvironment.Current;
        env.Transport = Transport;
        env.Clock = Clock;
        env.LocalUserName = static () => TestUser;
        var settings = TestSettings();
        configure?.Invoke(settings);
        env.Settings = settings;
        Host.InputOverride = i =>
        {
            i.PointerPosition = Pointer;
            i.PointerHeld = Held;
        };
        Host.Scenes.Register(FirstScene, _ => LoomwireSetup.AddTo(GameScene));
        Host.Scenes.Register(GameScene, _ => new GameObject("GameRoot"));
    }

    public static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The local profile the game services sign in.</summary>
    public const string TestUser = "tester";

    public GameHost Host { get; }

    public string DataDir { get; }

    public ISdkTransport Transport { get; }

    public TimeProvider Clock { get; }

    public List<LogEntry> Log { get; } = new();

    public double Now => Host.Context.Time.UnscaledTimeAsDouble;

    /// <summary>The scripted pointer, window pixels of the 540 × 960 headless screen.</summary>
    public System.Numerics.Vector2 Pointer { get; set; }

    public bool Held { get; set; }

    /// <summary>Tokens set, every address empty, no country services, the delays as shipped.</summary>
    public static SdkSettings TestSettings()
    {
        var s = SdkSettings.Defaults();
        s.AppTrackingManagerConfig = new AppTrackingManagerConfig
        {
            AppToken = "apptoken-secret", InterstitialEventId = "tok-int", InterstitialOppEventId = "tok-int-opp",
            RewardedEventId = "tok-rv", RewardedOppEventId = "tok-rv-opp", UcsId = "tok-consent",
        };
        s.LW_AppTrackingConfig = new LW_AppTrackingConfig
        {
            AdGoal1ID = "tok-goal1", AdGoal2ID = "tok-goal2", AdGoal3ID = "tok-goal3", RemoteConfigToken = "tok-rc",
            InterstitialPoint = 10, RewardedPoint = 10, GoalThresholdArray = [30, 60, 120],
        };
        s.GameServices = new GameServicesSettings
        {
            Leaderboards = [new LeaderboardInfo { Id = "money", Title = "Money earned" }],
            Achievements =
            [
                new AchievementInfo { Id = "first", Title = "First", Description = "The first step" },
                new AchievementInfo { Id = "all", Title = "All", Description = "Everything" },
            ],
        };
        return s;
    }

    public static readonly string[] ConfiguredTokens =
        ["apptoken-secret", "tok-int", "tok-int-opp", "tok-rv", "tok-rv-opp", "tok-consent", "tok-goal1", "tok-goal2", "tok-goal3", "tok-rc"];

    /// <summary>Declares an error line (by a part of its text) that this test provokes on purpose.</summary>
    public SdkHost ExpectError(string part)
    {
        expectedErrors.Add(part);
        LoggedErrors.Expect(part);
        return this;
    }

    public void Start() => Host.Start(FirstScene);

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(double seconds) => Host.Step((int)Math.Round(seconds * 60));

    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Host.StepUntil(condition, maxFrames);

    /// <summary>Steps frames while real time passes, for answers that travel over a real socket.</summary>
    public bool PumpUntil(Func<bool> condition, double realSeconds = 20)
    {
        var deadline = Environment.TickCount64 + (long)(realSeconds * 1000);
        while (Environment.TickCount64 < deadline)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    public bool GameLoaded => Host.Scenes.GetSceneByName(GameScene) != null;

    /// <summary>Starts the first scene and runs until the game's scene has started and the ad service (with its consent step) is up.</summary>
    public void StartAndLoadGame(int maxFrames = 600)
    {
        Start();
        Assert.True(StepUntil(() => LoomwireModule.Scripts.LoomwireInitializer.IsMainSceneLoaded, maxFrames), "the game's scene did not start");
        Assert.True(StepUntil(() => Loomwire.AdManager.IsMediationSdkInitialized(), maxFrames), "the ad service did not come up");
    }

    /// <summary>
    /// Steps until the first scene's pixel page has fired and closed: its records reach the
    /// journals from a worker, so a test that counts records waits for them first.
    /// </summary>
    public void WaitForPixelPage() =>
        Assert.True(PumpUntil(() => GameObject.Find("PixelWebView") == null), "the pixel page did not close");

    /// <summary>Every record of a service's journal, oldest first, without the time.</summary>
    public List<JObject> Journal(string service)
    {
        var path = Path.Combine(DataDir, "Analytics", service + ".jsonl");
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l =>
        {
            var o = (JObject)JToken.ReadFrom(new JsonTextReader(new StringReader(l)) { DateParseHandling = DateParseHandling.None });
            o.Remove("time");
            return o;
        }).ToList();
    }

    /// <summary>Names of the events a service received, in order (design events by id).</summary>
    public List<string> EventNames(string service) => Journal(service)
        .Where(o => (string?)o["type"] is "event" or "app_event" || (string?)o["category"] == "design")
        .Select(o => (string?)o["name"] ?? (string?)o["event_id"] ?? (string)o["event"]!)
        .ToList();

    /// <summary>The events a service received under one name, with their parameters.</summary>
    public List<JObject> EventsNamed(string service, string name) => Journal(service)
        .Where(o => (string?)o["name"] == name || (string?)o["event_id"] == name || (string?)o["event"] == name)
        .ToList();

    public List<JObject> Requested() => File.Exists(Path.Combine(DataDir, "Analytics", "events.jsonl"))
        ? File.ReadAllLines(Path.Combine(DataDir, "Analytics", "events.jsonl")).Select(JObject.Parse).ToList()
        : new();

    /// <summary>The process is killed: the engine goes without its quit handlers; a new one starts on the same data directory.</summary>
    public SdkHost Kill(ISdkTransport? transport = null)
    {
        Finish(quit: false);
        return new SdkHost(configure, transport ?? Transport, DataDir, assetsRoot, Clock).Adopt(this);
    }

    /// <summary>A clean quit and a new start on the same data directory (and the same assets).</summary>
    public SdkHost Restart(ISdkTransport? transport = null)
    {
        Finish(quit: true);
        return new SdkHost(configure, transport ?? Transport, DataDir, assetsRoot, Clock).Adopt(this);
    }

    // The data directory now belongs to the new host, which deletes it.
    private bool handedOver;

    private SdkHost Adopt(SdkHost previous)
    {
        previous.handedOver = true;
        ownsDataDir = previous.ownsDataDir;
        expectedErrors.AddRange(previous.expectedErrors);
        return this;
    }

    private void Collect(LogEntry e) => Log.Add(e);

    private void Finish(bool quit)
    {
        if (disposed) return;
        disposed = true;
        if (quit) Host.HandleQuit();
        Host.Dispose();
        Engine.Log.Written -= Collect;
        var unexpected = Log.Where(e => e.Level == LogLevel.Error && !expectedErrors.Exists(p => e.Message.Contains(p, StringComparison.Ordinal))).ToList();
        Assert.True(unexpected.Count == 0, "unexpected error lines:\n" + string.Join("\n", unexpected.Select(e => e.Message)));
    }

    public void Dispose()
    {
        try
        {
            Finish(quit: false);
        }
        finally
        {
            if (ownsDataDir && !handedOver)
            {
                try { Directory.Delete(DataDir, true); } catch (IOException) { }
            }
        }
    }
}
