/*
 * Passes analytics calls on to the handlers of three services: some calls go to all three, some to
 * the platforms named, some to one. Calls that send events, properties or the pause state wrap
 * their work in a closure for Gated, which drops it while analytics is disabled; DoAfterInit then
 * runs it at once or parks it in a routine until IsInitialized is true. Readiness needs both the
 * end of Initialize and the Firebase handler's signal, in either order. Initialize also creates
 * the runner that waiting calls and the two DoAfter helpers depend on. Consent goes straight to
 * the handlers, outside that path.
 */
using System.Collections;
using Corvane.Loomwire.LoomwireCommon.AnalyticManager.Classes;
using Engine;

namespace Corvane.Loomwire.Production;

/// <summary>
/// The one fan-out of analytics events to the three analytics services. Nothing is sent before
/// <see cref="EnableAnalytics"/>; what is sent before the layer is initialized waits (one waiting
/// routine per call, released in the first frame the layer is ready) rather than being lost, and
/// keeps its arguments, the same map object included. Null parameter values are taken out of the
/// caller's map, each with an error line, before any service sees the map.
/// </summary>
public sealed class AnalyticManager : IAnalyticManager
{
    private readonly GameAnalyticsHandler gameAnalyticsHandler = new();
    private readonly FirebaseAnalyticsHandler firebaseAnalyticsHandler = new();
    private readonly FacebookAnalyticsHandler facebookAnalyticsHandler = new();
    private bool isEnabled;
    /// <summary>
    /// True only once both initializeDone and isFirebaseInited are. It is written in two places
    /// because either of them can come last.
    /// </summary>
    private bool isInitialized;
    private bool isFirebaseInited;
    private bool initializeDone;
    /// <summary>
    /// Null until Initialize. Without it DoAfterInit logs and drops a call that would have to wait,
    /// and the DoAfter helpers return null.
    /// </summary>
    private CoroutineRunner? routineRunner;

    /// <summary>
    /// A caller that takes a handler from here reaches the service directly, past the isEnabled
    /// check and the wait in Gated.
    /// </summary>
    public GameAnalyticsHandler GameAnalytics => gameAnalyticsHandler;

    public FirebaseAnalyticsHandler Firebase => firebaseAnalyticsHandler;

    public FacebookAnalyticsHandler Facebook => facebookAnalyticsHandler;

    public void Initialize()
    {
        // Created before the handlers start, so a call that arrives while they initialize has a
        // runner to wait on.
        routineRunner = CoroutineRunner.Create("AnalyticManagerCoroutineRunner");
        gameAnalyticsHandler.Initialize();
        // Subscribed before the Firebase handler is initialized below, so a signal raised inside
        // that call is not missed. In that case initializeDone is still false, isInitialized stays
        // false here, and the last line of Initialize turns it true. A signal that comes later
        // sets it here instead.
        FirebaseAnalyticsHandler.Initialized += () =>
        {
            isFirebaseInited = true;
            isInitialized = initializeDone && isFirebaseInited;
        };
        facebookAnalyticsHandler.Initialize();
        firebaseAnalyticsHandler.Initialize();
        FirebaseUserAnalytics.SendEstLTVUpdatedEvents(0);
        initializeDone = true;
        isInitialized = isFirebaseInited;
    }

    public bool IsInitialized() => isInitialized;

    public void EnableAnalytics() => isEnabled = true;

    /// <summary>
    /// Stops new calls only: isEnabled is read when a call is made, so one already waiting for
    /// initialization still goes out.
    /// </summary>
    public void DisableAnalytics() => isEnabled = false;

    public bool IsEnabled() => isEnabled;

    /// <summary>
    /// Runs outside Gated, so the status is handed to the three handlers at once, even while
    /// analytics is disabled or not yet initialized.
    /// </summary>
    public void SetConsentStatus(bool consentStatus)
    {
        gameAnalyticsHandler.SetConsentStatus(consentStatus);
        facebookAnalyticsHandler.SetConsentStatus(consentStatus);
        firebaseAnalyticsHandler.SetConsentStatus(consentStatus);
    }

    /// <summary>
    /// The platform check is part of the gated work: a call without platforms logs nothing while
    /// analytics is disabled, and a waiting call logs its error only on release. A platform listed
    /// twice gets the event twice.
    /// </summary>
    public void SendEvent(string eventName, params AnalyticPlatform[] platforms) => Gated(() =>
    {
        if (platforms == null || platforms.Length == 0)
        {
            Log.Error("Loomwire - AnalyticManager - SendEvent (string label, params AnalyticPlatform[] platforms) - You should have at least one AnalyticPlatform");
            return;
        }
        foreach (var p in platforms)
        {
            // A value outside the three cases is passed over silently, whereas the overload taking
            // a map and a platform array throws.
            switch (p)
            {
                case AnalyticPlatform.GameAnalytics: gameAnalyticsHandler.SendEvent(eventName); break;
                case AnalyticPlatform.Firebase: firebaseAnalyticsHandler.SendEvent(eventName); break;
                case AnalyticPlatform.Facebook: facebookAnalyticsHandler.SendEvent(eventName); break;
            }
        }
    });

    public void SendEvent(string eventName, float value, params AnalyticPlatform[] platforms) => Gated(() =>
    {
        if (platforms == null || platforms.Length == 0)
        {
            Log.Error("Loomwire - AnalyticManager - SendEvent (string label, float value, params AnalyticPlatform[] platforms) - You should have at least one AnalyticPlatform");
            return;
        }
        foreach (var p in platforms)
        {
            switch (p)
            {
                case AnalyticPlatform.GameAnalytics: gameAnalyticsHandler.SendEvent(eventName, value); break;
                // The null fills the parameter map's place, which comes before the value in this
                // handler's signature and in Facebook's.
                case AnalyticPlatform.Firebase: firebaseAnalyticsHandler.SendEvent(eventName, null, value); break;
                case AnalyticPlatform.Facebook: facebookAnalyticsHandler.SendEvent(eventName, null, value); break;
            }
        }
    });

    /// <summary>
    /// GameAnalytics gets the label alone; the map goes to Firebase and Facebook only, after
    /// RemoveNulls has edited it in place.
    /// </summary>
    public void SendEvent(string label, Dictionary<string, object> parameters) => Gated(() =>
    {
        RemoveNulls(parameters);
        gameAnalyticsHandler.SendEvent(label);
        firebaseAnalyticsHandler.SendEvent(label, parameters);
        facebookAnalyticsHandler.SendEvent(label, parameters, null);
    });

    public void SendEvent(string label, Dictionary<string, object> parameters, float value) => Gated(() =>
    {
        RemoveNulls(parameters);
        gameAnalyticsHandler.SendEvent(label, value);
        firebaseAnalyticsHandler.SendEvent(label, parameters, value);
        facebookAnalyticsHandler.SendEvent(label, parameters, value);
    });

    public void SendEvent(string label, Dictionary<string, object> parameters, AnalyticPlatform[] platforms) => Gated(() =>
    {
        RemoveNulls(parameters);
        // A null array counts as empty: nothing is sent and, unlike in the params overloads, no
        // error is logged.
        foreach (var p in platforms ?? [])
        {
            switch (p)
            {
                case AnalyticPlatform.GameAnalytics: gameAnalyticsHandler.SendEvent(label); break;
                case AnalyticPlatform.Firebase: firebaseAnalyticsHandler.SendEvent(label, parameters); break;
                case AnalyticPlatform.Facebook: facebookAnalyticsHandler.SendEvent(label, parameters, null); break;
                // Services earlier in the array have already received the event when this throws.
                // If the work runs at once, Gated catches the exception and logs it.
                default: throw new ArgumentOutOfRangeException(nameof(platforms), p, "not an analytics platform");
            }
        }
    });

    /// <summary>The ad-impression revenue, to the event analytics service only; the precision is not sent.</summary>
    public void SendROASEvent(string adPlatform, string adNetwork, string adFormat, string adUnitName, double publisherRevenue, string currency, string precision) =>
        Gated(() => firebaseAnalyticsHandler.SendROASEvent(adPlatform, adNetwork, adFormat, adUnitName, publisherRevenue, currency));

    public void SetUserProperty(string propertyLabel, string value) =>
        Gated(() => firebaseAnalyticsHandler.SetUserProperty(propertyLabel, value));

    public void SetUserProperties(Dictionary<string, string> dictionary) => Gated(() =>
    {
        foreach (var (k, v) in dictionary ?? []) firebaseAnalyticsHandler.SetUserProperty(k, v);
    });

    /// <summary>The property's text is the threshold of the chosen bucket; below the first threshold nothing is set.</summary>
    public void SetUserProperty(string propertyLabel, int value, List<int> valueList) => Gated(() =>
    {
        // The result is an index into the list, negative when no bucket applies, so valueList is
        // read only after the check. A null list is searched as an empty one.
        var i = Buckets.Pick(value, valueList ?? []);
        if (i >= 0) firebaseAnalyticsHandler.SetUserProperty(propertyLabel, valueList![i].ToString(System.Globalization.CultureInfo.InvariantCulture));
    });

    /// <summary>The property's text is the name (key) of the chosen bucket.</summary>
    public void SetCustomDimension(string label, int value, Dictionary<string, int> dimension) => Gated(() =>
    {
        // Keys and Values of an unchanged Dictionary come in the same order, so an index picked
        // among the values also finds its name: with low = 0 and high = 10, index 1 gives "high".
        var keys = (dimension ?? []).Keys.ToList();
        var i = Buckets.Pick(value, (dimension ?? []).Values.ToList());
        if (i >= 0) firebaseAnalyticsHandler.SetUserProperty(label, keys[i]);
    });

    public void SetCustomDimension01(int value, Dictionary<string, int> dimension) { }

    public void SetCustomDimension02(int value, Dictionary<string, int> dimension) { }

    public void SetCustomDimension03(int value, Dictionary<string, int> dimension) { }

    public void OnApplicationPause(bool paused) => Gated(() => facebookAnalyticsHandler.OnApplicationPause(paused));

    /// <summary>
    /// Independent of isEnabled. Before Initialize it returns null and the action is not scheduled.
    /// The delay is real time, so a changed time scale does not stretch it.
    /// </summary>
    public Routine? DoAfterSecs(float secs, Action action) => routineRunner?.StartRoutine(AfterSeconds(secs, action));

    public Routine? DoAfterCondition(Func<bool> condition, Action action) => routineRunner?.StartRoutine(AfterCondition(condition, action));

    private void Gated(Action work)
    {
        if (!isEnabled) return;
        try
        {
            // The try covers work that runs at once and the starting of a waiting routine; parked
            // work runs later from the runner, after this method has returned.
            DoAfterInit(work);
        }
        catch (Exception e)
        {
            Log.Error("Loomwire - AnalyticManager -> " + e.Message + " " + e.StackTrace);
        }
    }

    private void DoAfterInit(Action work)
    {
        if (IsInitialized())
        {
            work();
            return;
        }
        if (routineRunner == null || !routineRunner.IsActiveAndEnabled)
        {
            // Enabled without its initialization: nothing would ever release the call.
            Log.Error("Loomwire - AnalyticManager -> an event was sent before the analytics layer was initialized and has no runner to wait on; dropped");
            return;
        }
        // IsInitialized is passed as a method, not as its present value, so the wait can ask again
        // until the answer changes.
        routineRunner.StartRoutine(AfterCondition(IsInitialized, work));
    }

    private static void RemoveNulls(Dictionary<string, object>? parameters)
    {
        if (parameters == null) return;
        // Keys are gathered first and removed in a second pass, so the map does not change while
        // it is enumerated. A map without nulls needs no list at all.
        List<string>? nulls = null;
        foreach (var (k, v) in parameters)
            if (v == null) (nulls ??= new()).Add(k);
        if (nulls == null) return;
        foreach (var k in nulls)
        {
            Log.Error($"Value for key \"{k}\" is NULL! Extracting from dictionary...");
            parameters.Remove(k);
        }
    }

    private static IEnumerator AfterSeconds(float secs, Action action)
    {
        yield return new WaitForSecondsRealtime(secs);
        action?.Invoke();
    }

    private static IEnumerator AfterCondition(Func<bool> condition, Action action)
    {
        yield return new WaitUntil(condition);
        action?.Invoke();
    }
}
