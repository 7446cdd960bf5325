using System.Collections;
using System.Globalization;
using Corvane.Loomwire.RemoteConfig.StandIns;
using Engine;
using OrvelConfig;

namespace Corvane.Loomwire.Production;

/// <summary>
/// Wraps the remote configuration service and keeps the snapshot every read of this run uses:
/// the active values (those activated in an earlier run, over the in-app defaults) taken once the
/// service is ready, and taken again only when a fetched configuration is applied. A configuration
/// that arrives too late is activated in the service and so reaches the snapshot at the next start.
/// </summary>
public sealed class FirebaseRCManager
{
    private sealed class State
    {
        public readonly Dictionary<string, ConfigValue> CurrentConfig = new(StringComparer.Ordinal);
        public RemoteConfigService? Instance;
        public bool IsInited;
        public bool InitStarted;
        public readonly Latch Initialized = new();
        public Action<bool>? FetchCompleted;
        public bool NoAddressNoted;
    }

    private static State S => PerEngine.Get<State>();

    /// <summary>The remote configuration service, once initialized.</summary>
    public static RemoteConfigService? Instance => S.Instance;

    public static bool IsInited => S.IsInited;

    /// <summary>Raised once the service is ready; a handler added after that runs at once and is not kept.</summary>
    public static event Action Initialized
    {
        add => S.Initialized.Add(value);
        remove => S.Initialized.Remove(value);
    }

    /// <summary>A fetch and activation ended: true when the fetch succeeded.</summary>
    public static event Action<bool>? FetchCompleted
    {
        add => S.FetchCompleted += value;
        remove => S.FetchCompleted -= value;
    }

    /// <summary>The snapshot's configuration id; "FirstTime" when it has none.</summary>
    public static string ConfigID => GetStringValue("ConfigID", "FirstTime");

    public static bool HasConfigInCache => S.CurrentConfig.Count > 0;

    /// <summary>The source of the snapshot's first entry, or "LocalConfig" when it is empty.</summary>
    public static string ConfigOrigin
    {
        get
        {
            foreach (var v in S.CurrentConfig.Values) return v.Source.ToString();
            return "LocalConfig";
        }
    }

    /// <summary>Once the services' dependency check has passed: takes the service and the first snapshot.</summary>
    public void Initialize()
    {
        var s = S;
        if (s.IsInited || s.InitStarted) return;
        s.InitStarted = true;
        RoutineHost().StartRoutine(InitializeWhenReady());
    }

    private static IEnumerator InitializeWhenReady()
    {
        if (FirebaseManager.InitializeStatus != InitializeStatus.Initialized)
            yield return new WaitUntil(static () => FirebaseManager.InitializeStatus == InitializeStatus.Initialized);
        var s = S;
        s.Instance = RemoteConfigService.Current;
        s.Instance.SetDefaults(RCDefaultValues.AsServiceDefaults());
        UpdateCurrentConfig();
        s.IsInited = true;
        s.Initialized.Raise();
    }

    /// <summary>Replaces the snapshot with what the service holds as active now.</summary>
    public static void UpdateCurrentConfig()
    {
        var s = S;
        s.CurrentConfig.Clear();
        if (s.Instance == null) return;
        foreach (var (k, v) in s.Instance.AllValues) s.CurrentConfig[k] = v;
    }

    /// <summary>Fetches from the server and activates; <see cref="FetchCompleted"/> reports the fetch's outcome.</summary>
    public static void FetchConfigAsync() => RoutineHost().StartRoutine(Fetch());

    private static IEnumerator Fetch()
    {
        if (FirebaseManager.InitializeStatus != InitializeStatus.Initialized)
            yield return new WaitUntil(static () => FirebaseManager.InitializeStatus == InitializeStatus.Initialized);
        var s = S;
        if (!s.IsInited || s.Instance == null)
        {
            Log.Error("FirebaseRCManager is NOT INITIALIZED YET!");
            s.FetchCompleted?.Invoke(false);
            yield break;
        }
        var fetch = s.Instance.FetchAsync(TimeSpan.Zero);
        fetch.Completed += _ =>
        {
            var activation = s.Instance.ActivateAsync();
            activation.Completed += _ => OnFetchComplete(fetch);
        };
    }

    private static void OnFetchComplete(RemoteConfigTask fetch)
    {
        if (fetch.IsFaulted)
        {
            // The service is outside: its failures are warnings, the start goes on with what it has.
            // Without an address (the desktop's usual case) every fetch fails the same way: said once.
            var s = S;
            if (!fetch.NoAddress)
                LoomwireLogger.LogWarning("FirebaseRCManager", "FirebaseRCFetching Failed! " + fetch.Error);
            else if (!s.NoAddressNoted)
                LoomwireLogger.Log("FirebaseRCManager", "FirebaseRCFetching Failed! " + fetch.Error + "; the cached or default values hold");
            s.NoAddressNoted |= fetch.NoAddress;
            S.FetchCompleted?.Invoke(false);
        }
        else
        {
            S.FetchCompleted?.Invoke(true);
        }
    }

    public static string GetStringValue(string key, string defaultValue) =>
        S.CurrentConfig.TryGetValue(key, out var v) ? v.StringValue : defaultValue;

    public static double GetDoubleValue(string key, double defaultValue)
    {
        if (!S.CurrentConfig.TryGetValue(key, out var v)) return defaultValue;
        if (v.TryGetDouble(out var d)) return d;
        return Unusable(key, v, "a number", defaultValue.ToString(CultureInfo.InvariantCulture), defaultValue);
    }

    public static long GetLongValue(string key, long defaultValue)
    {
        if (!S.CurrentConfig.TryGetValue(key, out var v)) return defaultValue;
        if (v.TryGetLong(out var l)) return l;
        return Unusable(key, v, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture), defaultValue);
    }

    public static bool GetBooleanValue(string key, bool defaultValue)
    {
        if (!S.CurrentConfig.TryGetValue(key, out var v)) return defaultValue;
        if (v.TryGetBool(out var b)) return b;
        return Unusable(key, v, "true or false", defaultValue ? "true" : "false", defaultValue);
    }

    private static T Unusable<T>(string key, ConfigValue v, string expected, string fallbackText, T fallback)
    {
        LoomwireLogger.LogWarning("FirebaseRCManager", $"'{key}' is '{Clip(v.StringValue)}', not {expected}; using {fallbackText}");
        return fallback;
    }

    private static string Clip(string s) => s.Length <= 80 ? s : s[..80] + "…";

    private static Component RoutineHost() =>
        (Component?)Loomwire.Instance ?? PerEngine.Get<FallbackRunner>().Runner;

    /// <summary>Hosts the routines when the service is used without the SDK's object (tools, tests).</summary>
    private sealed class FallbackRunner
    {
        private CoroutineRunner? runner;

        public CoroutineRunner Runner => runner is { IsDestroyed: false } ? runner : runner = CoroutineRunner.Create("FirebaseRCManagerRunner");
    }
}
