using System.Collections;
using System.Collections.Generic;
using AnalyticBindings;
using BIToLWOverFirestore;
using Corvane.Loomwire.Analytics;
using Corvane.Loomwire.IPLocation;
using Corvane.Loomwire.Production;
using Engine;
using LW.Scripts;
using OrvelConfig;
using static Corvane.Loomwire.IPLocation.IPLocation;

namespace Corvane.Loomwire;

/// <summary>
/// The publisher layer's object in the first scene, and its service registry. The services are
/// single objects made, in a fixed order, when the registry is first used, and reached through
/// the static members here (<see cref="AnalyticManager"/>, <see cref="AppTrackingManager"/>, …).
/// They belong to the running engine, so each engine (a run, a test) starts with fresh ones.
/// <para>
/// Start-up: the initializer of the first scene starts the country lookup, attribution and
/// analytics, then <see cref="Initialize"/> brings up the rest; this object's start counts the
/// session once initialized. Pause and resume reach sign-in, session counting and analytics, in
/// that order, then <see cref="ApplicationPauseStatusChanged"/>.
/// </para>
/// </summary>
[ScriptOrder(-1000)]
public sealed class Loomwire : Component
{
    /// <summary>The services, in the order they are made. Slots a later service fills stay null until then.</summary>
    private sealed class Registry
    {
        public readonly IAdManager AdManager = new AdManager();
        public readonly AnalyticManager AnalyticManager = new();
        public readonly AppTrackingManager AppTrackingManager = new();
        public readonly ConversionValuesManager ConversionValuesManager = new();
        public readonly ICrashReportManager CrashReportManager = new CrashReportManager();
        public readonly FirestoreManager FirestoreManager = new();
        public readonly FirebaseRCManager FirebaseRCManager = new();
        public readonly FirebaseAuthManager FirebaseAuthManager = new();
        public readonly NotificationManager NotificationManager = new();
        public readonly FCMManager FCMManager = new();
        public readonly ISocialPlatformManager SocialPlatformManager = new SocialPlatformManager();
        public readonly IGDPRManager GDPRManager = new GDPRManager();

        public Loomwire? Instance;
        public bool Initialized;
        public bool Started;
        public AdManagerConfig? ActiveAdManagerConfig;
        public Action? AppStoreClosed;
        public Action<bool>? PauseStatusChanged;

        public Registry()
        {
            // Wired here rather than through the static members, which would make a second registry.
            if (AdManager is AdManager ads)
            {
                PauseStatusChanged += ads.OnApplicationPauseStatusChanged;
                ads.InterstitialShowGap = static () => OrvelConfig.RCDefaultValues.InterstitialShowGap;
            }
            LW_AdUtility.RegisterEvents(AdManager);
        }
    }

    private static Registry R => PerEngine.Get<Registry>();

    private bool startUpSessionChange = true;
    private bool locationHooked;
    private DeepLinkManager? deepLinks;

    // ---- set in the scene ----

    public Color BannerBackgroundColor { get; set; } = new(1f, 1f, 1f, 1f);

    public AdManagerConfig AndroidAdManagerConfig { get; set; } = new();

    public AdManagerConfig IOSAdManagerConfig { get; set; } = new();

    public AdditionalNetworkConfig AdditionalNetworkConfig { get; set; } = new();

    public CrossPromotionConfig CrossPromotionConfig { get; set; } = new();

    public AppTrackingManagerConfig AppTrackingManagerConfig { get; set; } = new();

    public LW_AppTrackingConfig LW_AppTrackingConfig { get; set; } = new();

    public RatingSystemConfig RatingSystemConfig { get; set; } = new();

    public List<LocalizedName> LocalizedNames { get; set; } = [];

    /// <summary>The first scene's remote configuration component.</summary>
    public RCManager? RCManager { get; set; }

    /// <summary>The first scene's pixel page component.</summary>
    public PixelWebView? PixelWebView { get; set; }

    public EditorRetrievedData? EditorRetrievedData { get; set; }

    /// <summary>The build's record, or a fresh one (build number −1) when the scene has none.</summary>
    public EditorRetrievedData EditorRetrievedDataAsset => EditorRetrievedData ??= new EditorRetrievedData();

    /// <summary>Fills the scene fields from the SDK's configuration file.</summary>
    public void Configure(SdkSettings settings)
    {
        var c = settings.BannerBackgroundColor;
        BannerBackgroundColor = new Color(c[0], c[1], c[2], c[3]);
        AndroidAdManagerConfig = settings.AndroidAdManagerConfig;
        IOSAdManagerConfig = settings.IOSAdManagerConfig;
        AdditionalNetworkConfig = settings.AdditionalNetworkConfig;
        CrossPromotionConfig = settings.CrossPromotionConfig;
        AppTrackingManagerConfig = settings.AppTrackingManagerConfig;
        LW_AppTrackingConfig = settings.LW_AppTrackingConfig;
        RatingSystemConfig = settings.RatingSystemConfig;
        LocalizedNames = settings.LocalizedNames;
        EditorRetrievedDataAsset.SetBuildNumber(settings.BuildNumber);
    }

    // ---- the registry ----

    /// <summary>
    /// The live instance; when none has registered yet, the first one found under the active
    /// scene's root objects (inactive ones included), else null.
    /// </summary>
    public static Loomwire? Instance
    {
        get
        {
            var r = R;
            if (r.Instance is { IsDestroyed: false }) return r.Instance;
            foreach (var root in SceneManager.ActiveScene.RootObjects)
            {
                var found = root.GetComponentInChildren<Loomwire>(includeInactive: true);
                if (found != null) return found;
            }
            return null;
        }
    }

    public static bool Initialized => R.Initialized;

    public static bool Started => R.Started;

    public static IAdManager AdManager => R.AdManager;

    public static AnalyticManager AnalyticManager => R.AnalyticManager;

    public static AppTrackingManager AppTrackingManager => R.AppTrackingManager;

    public static ConversionValuesManager ConversionValuesManager => R.ConversionValuesManager;

    public static ICrashReportManager CrashReportManager => R.CrashReportManager;

    public static FirestoreManager FirestoreManager => R.FirestoreManager;

    public static FirebaseRCManager FirebaseRCManager => R.FirebaseRCManager;

    public static FirebaseAuthManager FirebaseAuthManager => R.FirebaseAuthManager;

    public static NotificationManager NotificationManager => R.NotificationManager;

    public static FCMManager FCMManager => R.FCMManager;

    public static ISocialPlatformManager SocialPlatformManager => R.SocialPlatformManager;

    public static IGDPRManager GDPRManager => R.GDPRManager;

    /// <summary>The ad units in use: the Android record once initialized (this is the Android build).</summary>
    public static AdManagerConfig? AdManagerConfig => R.ActiveAdManagerConfig;

    public static event Action? AppStoreClosedEvent
    {
        add => R.AppStoreClosed += value;
        remove => R.AppStoreClosed -= value;
    }

    /// <summary>True when the application goes to the background, false when it returns.</summary>
    public static event Action<bool>? ApplicationPauseStatusChanged
    {
        add => R.PauseStatusChanged += value;
        remove => R.PauseStatusChanged -= value;
    }

    public void AppStoreClosed() => R.AppStoreClosed?.Invoke();

    /// <summary>Runs <paramref name="action"/> (when not null) on the first frame <paramref name="condition"/> holds, tested once per frame.</summary>
    public static Routine DoAfterCondition(Func<bool> condition, Action? action) => Host().StartRoutine(AfterCondition(condition, action));

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time, whatever the game's time scale.</summary>
    public static Routine DoAfterSecondsRealtime(float seconds, Action? action) => Host().StartRoutine(AfterRealtime(seconds, action));

    private static Loomwire Host() =>
        Instance ?? throw new InvalidOperationException("Loomwire: no Loomwire object in the scene to run the routine on (the SDK's first scene sets one up)");

    private static IEnumerator AfterCondition(Func<bool> condition, Action? action)
    {
        yield return new WaitUntil(condition);
        action?.Invoke();
    }

    private static IEnumerator AfterRealtime(float seconds, Action? action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action?.Invoke();
    }

    // ---- life of the object ----

    protected override void Awake()
    {
        var r = R;
        if (r.Instance is { IsDestroyed: false } && r.Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        r.Instance = this;
        // The component sits on a child of the object that survives scene loads.
        var keep = Transform.Parent?.GameObject ?? GameObject;
        if (keep.Transform.Parent == null) keep.DontDestroyOnLoad();
    }

    protected override void Start()
    {
        if (R.Instance != this) return;
        R.Started = true;
        StartRoutine(CountSessionOnceInitialized());
    }

    private IEnumerator CountSessionOnceInitialized()
    {
        if (!R.Initialized) yield return new WaitUntil(static () => R.Initialized);
        SessionCounter.Start();
        startUpSessionChange = false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (R.Instance != this) return;
        SocialPlatformManager.OnApplicationPause(paused);
        SessionCounter.OnApplicationPause(paused);
        AnalyticManager.OnApplicationPause(paused);
        R.PauseStatusChanged?.Invoke(paused);
    }

    protected override void OnDestroy()
    {
        if (locationHooked) IPLocation.IPLocation.LocationObtained -= OnLocationObtained;
    }

    // ---- the start-up steps ----

    public void InitializeAppTrackingManager()
    {
        Startup("attribution");
        AppTrackingManager.Initialize(AppTrackingManagerConfig);
    }

    public void InitializeAnalytics()
    {
        Startup("analytics");
        AnalyticManager.Initialize();
        AnalyticManager.EnableAnalytics();
        CrashReportManager.Initialize();
        FirebaseAuthManager.Initialize();
        FirestoreManager.Initialize();
        NotificationManager.Initialize();
        FCMManager.Initialize();
        CollectorUplink.Resume();
    }

    /// <summary>Starts the pixel page of the first scene, when it has one.</summary>
    public void InitializePixel()
    {
        Startup("pixel page");
        if (PixelWebView is { IsDestroyed: false } pixel) pixel.Initialize();
    }

    public void Initialize()
    {
        Startup("SDK");
        InGameAnalyticsProvider.Initialize();
        GameObject.Name = "Loomwire";
        R.ActiveAdManagerConfig = AndroidAdManagerConfig;
        ConversionValuesManager.Initialize();
        AdManager.SdkInitialized += AdManagerSdkInitialized;
        AdManager.Initialize();
        SessionCounter.OnSessionCountChanged += OnSessionChanged;
        deepLinks = new DeepLinkManager();
        var social = SocialPlatformManager;
        social.Initialize(logEnabled: false);
        if (social.IsLoggedin) social.Authenticate(null);
        locationHooked = true;
        IPLocation.IPLocation.LocationObtained += OnLocationObtained;
        if (Data.Status == IPLocationData.StatusType.Obtained) OnLocationObtained(Data);
        R.Initialized = true;
    }

    public void InitializeRemoteConfig()
    {
        Startup("remote configuration");
        FirebaseManager.Initialize();
        FirebaseRCManager.Initialize();
        var rc = RCManager;
        FirebaseRCManager.Initialized += () =>
        {
            if (rc != null) rc.Initialize(new RCClientSetup());
        };
        // Without the services' dependencies, or without the component, nothing would ever end the
        // wait for the configuration: the start goes on with the defaults instead.
        if (rc == null)
        {
            LoomwireLogger.LogWarning("RCManager", "no remote configuration component in the scene; starting with the defaults");
            OrvelConfig.RCManager.ReleaseStartWithoutFetch();
            return;
        }
        if (FirebaseManager.InitializeStatus == InitializeStatus.InitializeError) ReleaseAfterDependencyFailure(InitializeStatus.InitializeError);
        else FirebaseManager.OnInitializeFinish += ReleaseAfterDependencyFailure;
    }

    private static void ReleaseAfterDependencyFailure(InitializeStatus status)
    {
        FirebaseManager.OnInitializeFinish -= ReleaseAfterDependencyFailure;
        if (status != InitializeStatus.InitializeError) return;
        LoomwireLogger.LogWarning("RCManager", "the remote configuration service is unavailable; starting with the cached or default values");
        OrvelConfig.RCManager.ReleaseStartWithoutFetch();
    }

    // ---- service hooks ----

    private void AdManagerSdkInitialized()
    {
        var consent = GDPRManager;
        var old = consent.CanCollectPersonalInfo() ? Consent.Status.Consented
            : consent.ShouldShowConsentDialog() ? Consent.Status.Unknown
            : Consent.Status.Denied;
        consent.HandleConsent(status => GDPRManager_OnConsentStatusChangedEvent(old, status, status == Consent.Status.Unknown || consent.CanCollectPersonalInfo()));
    }

    /// <summary>A consent decision reaches attribution (its consent report) and then every analytics service.</summary>
    public void GDPRManager_OnConsentStatusChangedEvent(Consent.Status oldStatus, Consent.Status newStatus, bool canCollect)
    {
        AppTrackingManager.TrackUCS(canCollect);
        AnalyticManager.SetConsentStatus(canCollect);
    }

    private void OnLocationObtained(IPLocationData data)
    {
        locationHooked = false;
        IPLocation.IPLocation.LocationObtained -= OnLocationObtained;
        LW_AnalyticsUtility.SendEventWithParameters("CountryObtained", new Dictionary<string, object> { ["CountryCode"] = data.Country }, false);
    }

    private void OnSessionChanged()
    {
        if (!startUpSessionChange) RCManager?.InGameFetch();
    }

    /// <summary>One line per start-up step, so a run's log shows the order it came up in.</summary>
    internal static void Startup(string step) => LoomwireLogger.Log("Startup", step);
}
