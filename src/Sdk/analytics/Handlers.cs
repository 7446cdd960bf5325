/*
 * Passes analytics calls on to three service SDKs, one handler class for each, and holds the rule
 * that turns a number into a bucket. The handlers differ in how they treat calls that come before
 * their service is up. The design-event handler forwards at once and keeps no state. The Firebase
 * handler waits for FirebaseManager to report its result, drops events until then and holds back
 * only the latest consent decision. The Facebook handler asks its SDK whether it is initialized on
 * each call, and reads consent again once start-up succeeds.
 */
using System.Globalization;
using Corvane.Loomwire.Analytics.StandIns;
using Engine;

namespace Corvane.Loomwire.Production;

/// <summary>
/// The bucket rule of bucketed user properties and custom dimensions: above the last threshold
/// the last bucket; otherwise the bucket of the largest threshold not above the value; below the
/// first threshold none (-1).
/// </summary>
internal static class Buckets
{
    /// <summary>
    /// Returns an index into the thresholds, not a threshold. With 0, 10, 50 a value of 10 gives 1,
    /// 60 gives 2 and -5 gives -1.
    /// </summary>
    public static int Pick(int value, IReadOnlyList<int> thresholds)
    {
        if (thresholds.Count == 0) return -1;
        // Compares with the last entry by position, so this result does not depend on the list
        // being sorted.
        if (value > thresholds[^1]) return thresholds.Count - 1;
        var chosen = -1;
        // Scans the whole list, so unsorted thresholds work too; of equal thresholds the later
        // index wins, as 0, 10, 10 with value 10 gives 2.
        for (var i = 0; i < thresholds.Count; i++)
            if (thresholds[i] <= value && (chosen < 0 || thresholds[i] >= thresholds[chosen])) chosen = i;
        return chosen;
    }
}

/// <summary>Design events and dimensions for the design-event analytics service.</summary>
public sealed class GameAnalyticsHandler
{
    private static GameAnalyticsSdk Sdk => GameAnalyticsSdk.Current;

    public void Initialize() => Sdk.Initialize();

    public void SetConsentStatus(bool consent) => Sdk.SetEnabledEventSubmission(consent);

    public void SendEvent(string name) => Sdk.NewDesignEvent(name);

    public void SendEvent(string name, float value) => Sdk.NewDesignEvent(name, value);

    public void SetCustomDimension01(int value, Dictionary<string, int> dimension) => SetDimension(1, value, dimension);

    public void SetCustomDimension02(int value, Dictionary<string, int> dimension) => SetDimension(2, value, dimension);

    public void SetCustomDimension03(int value, Dictionary<string, int> dimension) => SetDimension(3, value, dimension);

    /// <summary>
    /// Keys are bucket names and values their thresholds. Both lists come from the same unchanged
    /// dictionary, so index i means the same entry in each. When no bucket fits, no call is made
    /// and a dimension set earlier is not replaced.
    /// </summary>
    private static void SetDimension(int n, int value, Dictionary<string, int> dimension)
    {
        var keys = dimension.Keys.ToList();
        var i = Buckets.Pick(value, dimension.Values.ToList());
        if (i >= 0) Sdk.SetCustomDimension(n, keys[i]);
    }
}

/// <summary>
/// Events with typed parameters, user properties and ad-impression revenue for the event
/// analytics service. It works only once the services' dependency check has passed; events
/// before that or after a failed check are dropped, and a consent decision taken before it is
/// applied when it passes.
/// </summary>
public sealed class FirebaseAnalyticsHandler
{
    private sealed class State
    {
        public Action? Initialized;
    }

    private bool initialized;
    private bool initCalled;
    private bool subscribed;
    /// <summary>
    /// The decision waiting for the dependency check; null when none is waiting, and a later
    /// decision overwrites an earlier one.
    /// </summary>
    private bool? consentStatus;

    private static FirebaseAnalyticsSdk Sdk => FirebaseAnalyticsSdk.Current;

    /// <summary>Raised when the dependency check has ended, passed or failed.</summary>
    public static event Action? Initialized
    {
        add => PerEngine.Get<State>().Initialized += value;
        remove => PerEngine.Get<State>().Initialized -= value;
    }

    public bool IsReady => initialized;

    public bool InitCalled => initCalled;

    /// <summary>
    /// May be called again: the flag keeps the subscription single, but a call after the check has
    /// ended runs the finish handler, and so raises Initialized, once more.
    /// </summary>
    public void Initialize()
    {
        if (!subscribed)
        {
            subscribed = true;
            // Subscribes before the status is read and the check started, so a result reported
            // during that start still arrives.
            FirebaseManager.OnInitializeFinish += Handle_InitializeFinish;
        }
        var status = FirebaseManager.InitializeStatus;
        // A check that ended earlier is handled here directly; one still running needs nothing
        // more, since the subscription will deliver its result.
        if (status is InitializeStatus.Initialized or InitializeStatus.InitializeError) Handle_InitializeFinish(status);
        else if (status == InitializeStatus.None) FirebaseManager.Initialize();
        initCalled = true;
    }

    private void Handle_InitializeFinish(InitializeStatus status)
    {
        initialized = status == InitializeStatus.Initialized;
        // Runs before the listeners are told, so events they send follow the consent decision.
        // After a failed check the decision stays stored.
        if (initialized && consentStatus is { } pending)
        {
            consentStatus = null;
            Sdk.SetAnalyticsCollectionEnabled(pending);
        }
        PerEngine.Get<State>().Initialized?.Invoke();
    }

    public void SetConsentStatus(bool consent)
    {
        if (initialized) Sdk.SetAnalyticsCollectionEnabled(consent);
        else consentStatus = consent;
    }

    public void SendEvent(string eventName)
    {
        if (initialized) Sdk.LogEvent(eventName);
    }

    public void SendEvent(string label, Dictionary<string, object> parameters)
    {
        if (parameters == null)
        {
            Log.Error("FirebaseAnalyticsHandler - SendEvent (string label, Dictionary<string, object> parameters) - parameters can not be null if you use this method. If parameters will be null, then please use FirebaseAnalyticsHandler.SendEvent(string eventName).");
            return;
        }
        var list = Convert(parameters);
        if (initialized) Sdk.LogEvent(label, list.ToArray());
    }

    public void SendEvent(string label, Dictionary<string, object>? parameters, float value)
    {
        // Null parameters are accepted here, unlike in the overload without a value: the event
        // then carries "Value" alone.
        var list = parameters == null ? new List<Parameter>() : Convert(parameters);
        list.Add(new Parameter("Value", (double)value));
        if (initialized) Sdk.LogEvent(label, list.ToArray());
    }

    /// <summary>Numbers under "m_" keys stay numbers (floats widened to double, ints to 64 bits); everything else goes as its text.</summary>
    internal static List<Parameter> Convert(Dictionary<string, object> parameters)
    {
        var list = new List<Parameter>(parameters.Count + 1);
        foreach (var (key, value) in parameters)
        {
            if (value == null)
            {
                Log.Error($"FirebaseAnalyticsHandler - SendEvent (string label, Dictionary<string, object> parameters) - Parameter ({key}) is NULL!");
                // Keeps the event going with a marker parameter that names the offending key.
                list.Add(new Parameter("NotExpectedParameterTypeForKey", key));
                continue;
            }
            var numeric = key.StartsWith("m_", StringComparison.Ordinal);
            // With an int 5, "m_score" goes out as the number 5 and "score" as the text "5"; a
            // bool under an "m_" key still becomes text. The invariant culture keeps a decimal
            // point whatever the device language.
            list.Add(value switch
            {
                double d when numeric => new Parameter(key, d),
                long l when numeric => new Parameter(key, l),
                float f when numeric => new Parameter(key, (double)f),
                int i when numeric => new Parameter(key, (long)i),
                _ => new Parameter(key, System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
            });
        }
        return list;
    }

    /// <summary>The ad-impression revenue, under the service's standard parameter names, as two events.</summary>
    public void SendROASEvent(string adPlatform, string adNetwork, string adFormat, string adUnitName, double publisherRevenue, string currency)
    {
        if (!initialized) return;
        Parameter[] p =
        [
            new("ad_platform", adPlatform ?? ""),
            new("ad_source", adNetwork ?? ""),
            new("ad_unit_name", adUnitName ?? ""),
            new("ad_format", adFormat ?? ""),
            new("value", publisherRevenue),
            new("currency", currency ?? ""),
        ];
        Sdk.LogEvent("ad_impression", p);
        Sdk.LogEvent("custom_ad_impression", p);
    }

    public void SetUserProperty(string name, string value)
    {
        if (initialized) Sdk.SetUserProperty(name, value);
    }
}

/// <summary>App events, activation and the advertiser-id switch for the app-event service.</summary>
public sealed class FacebookAnalyticsHandler
{
    private static FacebookSdk Sdk => FacebookSdk.Current;

    public void Initialize()
    {
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Sdk.Init(InitCallback);
    }

    /// <summary>
    /// Checks the SDK's state because being called back does not by itself mean success.
    /// </summary>
    private void InitCallback()
    {
        if (Sdk.IsInitialized)
        {
            Sdk.ActivateApp();
            // SetConsentStatus drops decisions made before initialization, so the current one is
            // fetched here.
            SetConsentStatus(Loomwire.GDPRManager.CanCollectPersonalInfo());
        }
        else
        {
            LoomwireLogger.LogWarning("FacebookAnalyticsHandler", "Failed to Initialize the Facebook SDK");
        }
    }

    public void SetConsentStatus(bool consent)
    {
        if (Sdk.IsInitialized) Sdk.SetAdvertiserIDCollectionEnabled(consent);
    }

    public void SendEvent(string eventName) => SendEvent(eventName, null, null);

    public void SendEvent(string label, Dictionary<string, object>? parameters, float? value)
    {
        if (Sdk.IsInitialized) Sdk.LogAppEvent(label, value, parameters);
        else LoomwireLogger.LogWarning("FacebookAnalyticsHandler", $"Facebook Analytics not initialized; '{label}' is lost");
    }

    /// <summary>
    /// Acts only on resume: it activates the app again, or retries the initialization if the SDK is
    /// not up yet.
    /// </summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Sdk.Init(InitCallback);
    }
}
