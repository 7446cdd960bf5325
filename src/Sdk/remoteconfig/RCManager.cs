using System.Collections;
using System.Globalization;
using Corvane.Loomwire;
using Corvane.Loomwire.Analytics.StandIns;
using Corvane.Loomwire.Production;
using Corvane.Loomwire.User;
using Engine;

namespace OrvelConfig;

/// <summary>
/// Runs the remote configuration fetch at start and on later sessions, and tells the start when
/// it may load the game (<see cref="FetchingCompleted"/>): once the start's fetch is applied, has
/// finally failed, or has taken longer than the acceptable delay. A configuration fetched within
/// the delay is applied at once; one that comes later is only activated in the service and is used
/// from the next start. Failed fetches are retried at once, within one budget for the whole run.
/// Every time is read on the engine's unscaled clock.
/// </summary>
public sealed class RCManager : Component
{
    private const string NoAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private sealed class State
    {
        public Action<bool>? FetchingCompleted;
        public string InCacheConfigId = "";
        public string UsingConfigId = "";
        public bool IsFetchingCompleted;
    }

    private static State S => PerEngine.Get<State>();

    private Action? fetchConfigs;
    private Action<bool>? applySettings;
    private int tryCount;
    private bool delayed;
    private bool isAppStartFetch = true;
    private bool startUpFetching;
    private bool fetchHandlerSubscribed;
    private double delayTrackingStartTime;
    private double configRequestTime;
    private bool notificationsInitialized;
    private RCClientSetup? clientSetup;

    // ---- set in the scene ----

    public int TryFetchingAgainOnFailCount { get; set; } = 5;

    public float AcceptableDelayTimeForFetchingConfig { get; set; } = 2f;

    public bool SetDefaultOrCachedOnStartAlways { get; set; } = true;

    public string CustomEnvironmentID { get; set; } = "";

    public void Configure(RemoteConfigSettings settings)
    {
        TryFetchingAgainOnFailCount = settings.TryFetchingAgainOnFailCount;
        AcceptableDelayTimeForFetchingConfig = settings.AcceptableDelaySeconds;
        SetDefaultOrCachedOnStartAlways = settings.SetDefaultOrCachedOnStartAlways;
    }

    // ---- static view ----

    /// <summary>The start's configuration is settled (true: a fetched one was applied).</summary>
    public static event Action<bool>? FetchingCompleted
    {
        add => S.FetchingCompleted += value;
        remove => S.FetchingCompleted -= value;
    }

    /// <summary>The configuration id found in the snapshot at start ("FirstTime" without one).</summary>
    public static string InCacheConfigId => S.InCacheConfigId;

    /// <summary>The id of the configuration in use ("FAILED" when an applied one has none).</summary>
    public static string UsingConfigId => S.UsingConfigId;

    public static bool IsFetchingCompleted => S.IsFetchingCompleted;

    /// <summary>Fetches made so far in this run beyond the first of each round.</summary>
    public int RetriesUsed => tryCount;

    public bool IsDelayed => delayed;

    /// <summary>
    /// Ends the start's wait without a fetch, with the defaults (or cached values) in force: for
    /// when the configuration service cannot run at all, which would otherwise hold the start forever.
    /// </summary>
    public static void ReleaseStartWithoutFetch()
    {
        var s = S;
        if (s.IsFetchingCompleted) return;
        s.IsFetchingCompleted = true;
        s.FetchingCompleted?.Invoke(false);
    }

    public static string GetStringSetting(string key, string defaultValue) => FirebaseRCManager.GetStringValue(key, defaultValue);

    /// <summary>The value as a whole number; one outside the 32-bit range is refused (with a warning) rather than cut short.</summary>
    public static int GetIntSetting(string key, int defaultValue)
    {
        var v = FirebaseRCManager.GetLongValue(key, defaultValue);
        if (v is >= int.MinValue and <= int.MaxValue) return (int)v;
        LoomwireLogger.LogWarning("RCManager", $"'{key}' is {v.ToString(CultureInfo.InvariantCulture)}, too large for this setting; using {defaultValue.ToString(CultureInfo.InvariantCulture)}");
        return defaultValue;
    }

    public static long GetLongSetting(string key, long defaultValue) => FirebaseRCManager.GetLongValue(key, defaultValue);

    public static float GetFloatSetting(string key, float defaultValue)
    {
        var v = FirebaseRCManager.GetDoubleValue(key, defaultValue);
        return v is >= float.MinValue and <= float.MaxValue ? (float)v : defaultValue;
    }

    public static double GetDoubleSetting(string key, double defaultValue) => FirebaseRCManager.GetDoubleValue(key, defaultValue);

    public static bool GetBoolSetting(string key, bool defaultValue) => FirebaseRCManager.GetBooleanValue(key, defaultValue);

    // ---- the start's fetch ----

    /// <summary>Called once the configuration service is ready: applies what is cached, then fetches with the delay watch running.</summary>
    public void Initialize(RCClientSetup setup)
    {
        if (clientSetup != null) return;
        Loomwire.NotificationManager.Initialized += OnNotificationsInitialized;
        clientSetup = setup;
        FetchingCompleted += static _ => S.IsFetchingCompleted = true;
        applySettings = startUp =>
        {
            clientSetup.ApplyConfiguration(startUp, !isAppStartFetch);
            if (!startUp) isAppStartFetch = false;
        };
        S.InCacheConfigId = S.UsingConfigId = FirebaseRCManager.ConfigID;
        OverrideAttributes(StartFetching);
    }

    private void StartFetching()
    {
        if (SetDefaultOrCachedOnStartAlways) applySettings!(true);
        startUpFetching = true;
        FirebaseRCManager.FetchCompleted += ReportResponseTime;
        Subscribe();
        fetchConfigs = static () =>
        {
            S.IsFetchingCompleted = false;
            FirebaseRCManager.FetchConfigAsync();
        };
        StartRoutine(DelayWatch());
        configRequestTime = Now;
        fetchConfigs();
    }

    /// <summary>Fetches again on a later session: no delay watch and no response-time report.</summary>
    public void InGameFetch()
    {
        if (fetchConfigs == null || fetchHandlerSubscribed) return;
        OverrideAttributes(() =>
        {
            Subscribe();
            configRequestTime = Now;
            fetchConfigs();
        });
    }

    /// <summary>Runs <paramref name="action"/> now; the routine then waits one frame.</summary>
    public Routine? WaitUntilUseConfigAndDo(Action action)
    {
        action?.Invoke();
        return IsActiveAndEnabled ? StartRoutine(OneFrame()) : null;
    }

    private static IEnumerator OneFrame()
    {
        yield return null;
    }

    private static double Now => EngineContext.Current.Time.UnscaledTimeAsDouble;

    private void OnNotificationsInitialized() => notificationsInitialized = true;

    private void Subscribe()
    {
        if (fetchHandlerSubscribed) return;
        fetchHandlerSubscribed = true;
        FirebaseRCManager.FetchCompleted += OnFetchCompleted;
    }

    private void Unsubscribe()
    {
        fetchHandlerSubscribed = false;
        FirebaseRCManager.FetchCompleted -= OnFetchCompleted;
    }

    private IEnumerator DelayWatch()
    {
        if (!notificationsInitialized) yield return new WaitUntil(() => notificationsInitialized);
        delayTrackingStartTime = Now;
        delayed = false;
        yield return new WaitForSecondsRealtime(AcceptableDelayTimeForFetchingConfig);
        if (S.IsFetchingCompleted) yield break;
        delayed = true;
        LoomwireLogger.Log("RCManager", $"no configuration within {AcceptableDelayTimeForFetchingConfig.ToString(CultureInfo.InvariantCulture)} s; going on with '{UsingConfigId}'");
        applySettings!(false);
        S.FetchingCompleted?.Invoke(false);
    }

    private void ReportResponseTime(bool success)
    {
        if (!success) return;
        FirebaseRCManager.FetchCompleted -= ReportResponseTime;
        var t = Now - delayTrackingStartTime;
        LW_AnalyticsUtility.SendEventWithParameters("RC_ResponseTime", new Dictionary<string, object>
        {
            ["rsp_time"] = (float)t,
            ["segment_0_25"] = Segment(t),
        }, false);
    }

    /// <summary>The quarter-second band of a response time as one character: "1" below 0.25 s, "2" below 0.5 s, … "9", ":", …; "0" for none.</summary>
    public static string Segment(double seconds)
    {
        if (!(seconds > 0)) return "0";
        var code = 49 + Math.Floor(4 * seconds);
        return ((char)Math.Min(code, 0xD7FF)).ToString();
    }

    private void OnFetchCompleted(bool success)
    {
        if (success)
        {
            WaitUntilUseConfigAndDo(UseFetchedConfig);
            EndRound();
            return;
        }
        if (tryCount < TryFetchingAgainOnFailCount)
        {
            tryCount++;
            fetchConfigs!();
            return;
        }
        EndRound();
        S.FetchingCompleted?.Invoke(false);
    }

    private void EndRound()
    {
        Unsubscribe();
        if (!startUpFetching) return;
        startUpFetching = false;
        FirebaseRCManager.FetchCompleted -= ReportResponseTime;
    }

    private void UseFetchedConfig()
    {
        if (delayed) return;
        FirebaseRCManager.UpdateCurrentConfig();
        S.UsingConfigId = GetStringSetting("ConfigID", "FAILED");
        applySettings!(false);
        S.FetchingCompleted?.Invoke(true);
    }

    /// <summary>Asks for the advertising id first; the fetch starts only after the answer.</summary>
    private static void OverrideAttributes(Action onComplete)
    {
        AttributionSdk.Current.GetAdvertisingId(id =>
        {
            var canGetInformation = !string.IsNullOrEmpty(id) && id != NoAdvertisingId;
            UserProperties.SetLW_CGI(canGetInformation ? 1 : 0);
            UserProperties.SetLW_BuildNumber(Loomwire.Instance?.EditorRetrievedDataAsset.BuildNumber ?? -1);
            Loomwire.ConversionValuesManager.UpdateUserTrackingStatus();
            onComplete();
        });
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        FirebaseRCManager.FetchCompleted -= ReportResponseTime;
        if (clientSetup != null) Loomwire.NotificationManager.Initialized -= OnNotificationsInitialized;
    }
}
