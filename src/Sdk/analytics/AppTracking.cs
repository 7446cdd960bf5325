/*
 * Builds attribution events and sends them to the attribution service, and keeps the install date
 * that answers the first-day question. AppTrackingEvent only collects data;
 * AppTrackingManager.TrackEvent translates it into the service's own AttributionEvent, and the
 * overload taking a name and the consent report both build one and go through that method.
 * Initialize stores the configuration, starts the service and leaves a routine waiting for the
 * attribution, which is copied into the user properties. IOSATTConversionManager stands apart from
 * this and shares state only with itself, through two stored preferences.
 */
using System.Collections;
using System.Globalization;
using AnalyticBindings;
using Corvane.Loomwire.Analytics.StandIns;
using Corvane.Loomwire.User;
using Engine;

namespace Corvane.Loomwire
{
    /// <summary>An attribution event as the SDK builds it: token, optional revenue, callback and partner parameters, ids.</summary>
    public sealed class AppTrackingEvent
    {
        /// <summary>
        /// Both lists are made on first use of their property, so merely reading PartnerList or
        /// CallbackList creates an empty one.
        /// </summary>
        private List<string>? partnerList;
        private List<string>? callbackList;

        public AppTrackingEvent(string eventToken) => EventToken = eventToken ?? "";

        public string EventToken { get; }

        public string? Currency { get; private set; }

        public string? TransactionId { get; private set; }

        public double? Revenue { get; private set; }

        /// <summary>Alternating keys and values.</summary>
        public List<string> PartnerList => partnerList ??= new();

        /// <summary>Alternating keys and values.</summary>
        public List<string> CallbackList => callbackList ??= new();

        public string? CallbackId { get; private set; }

        /// <summary>
        /// Amount and currency belong together: TrackEvent forwards the revenue only when the
        /// currency is not empty, so an amount of 1.99 with an empty currency is sent without
        /// revenue. A second call replaces both.
        /// </summary>
        public void SetRevenue(double amount, string currency)
        {
            Revenue = amount;
            Currency = currency;
        }

        /// <summary>
        /// Appends exactly two entries so the flat list stays even, as AddPairs expects. A repeated
        /// key is kept as a further pair rather than replacing the first.
        /// </summary>
        public void AddCallbackParameter(string key, string value)
        {
            CallbackList.Add(key);
            CallbackList.Add(value);
        }

        public void AddPartnerParameter(string key, string value)
        {
            PartnerList.Add(key);
            PartnerList.Add(value);
        }

        public void SetTransactionId(string transactionId) => TransactionId = transactionId;

        public void SetCallbackId(string callbackId) => CallbackId = callbackId;
    }
}

namespace Corvane.Loomwire.Production
{
    public interface IAppTrackingManager
    {
        void Initialize(AppTrackingManagerConfig config);

        void TrackUCS(bool status);

        void TrackEvent(string eventName, Dictionary<string, string>? callbackParams, bool withGameProgressTracing);

        void TrackEvent(AppTrackingEvent trackingEvent, bool withGameProgressTracing);

        string GetInterstitialEventId();

        string GetRewardedEventId();

        string GetInterstitialOpportunityEventId();

        string GetRewardedOpportunityEventId();
    }

    /// <summary>
    /// Starts the attribution service, copies its attribution (tracker, tracker name, device id)
    /// into the user properties, and turns the SDK's events into attribution events, optionally
    /// with the game-progress tracing parameters. Events may be tracked from the start on.
    /// </summary>
    public sealed class AppTrackingManager : IAppTrackingManager
    {
        /// <summary>
        /// Only these entries of the tracing parameters are copied, in this order; a key the
        /// provider does not supply is left out of the event.
        /// </summary>
        private static readonly string[] tracingKeys = ["LevelIndex", "LevelTag", "TriggerAction", "PrevOppLevelIndex"];

        /// <summary>
        /// Set only by WaitForAttribution, so it means that an attribution has arrived, not merely
        /// that the service was started. Tracking does not consult it.
        /// </summary>
        private bool isInitilized;
        private AppTrackingManagerConfig? appTrackingManagerConfig;
        private CoroutineRunner? routineObject;

        /// <summary>
        /// Looked up on each use instead of being held in a field, so calls go to whichever
        /// instance is current at that moment.
        /// </summary>
        private static AttributionSdk Sdk => AttributionSdk.Current;

        public bool IsInitialized => isInitilized;

        public void Initialize(AppTrackingManagerConfig config)
        {
            // The configuration is stored before the service starts and serves as the guard, so a
            // second call does nothing even while the attribution is still awaited.
            if (isInitilized || appTrackingManagerConfig != null) return;
            appTrackingManagerConfig = config ?? new AppTrackingManagerConfig();
            Sdk.Start(appTrackingManagerConfig.AppToken, "production", OnAttributionChanged);
            // If the service did not start, no routine is created and IsInitialized stays false,
            // but the configuration remains, so the event id getters still answer from it.
            if (!Sdk.IsStarted) return;
            routineObject ??= CoroutineRunner.Create("AnalyticsRoutineRunner");
            routineObject.StartRoutine(WaitForAttribution());
        }

        private IEnumerator WaitForAttribution()
        {
            // Holds the routine until an attribution is present; only then can the three
            // properties be filled and the manager be marked initialized.
            yield return new WaitUntil(static () => Sdk.Attribution != null);
            var a = Sdk.Attribution!;
            UserProperties.SetLW_Tracker(a.TrackerToken);
            UserProperties.SetLW_TrackerName(a.TrackerName);
            UserProperties.SetLW_UID(a.Adid);
            isInitilized = true;
        }

        /// <summary>
        /// Handed to the service in Initialize, so a changed attribution overwrites the same three
        /// user properties. It leaves isInitilized to the routine.
        /// </summary>
        private void OnAttributionChanged(Attribution a)
        {
            UserProperties.SetLW_Tracker(a.TrackerToken);
            UserProperties.SetLW_TrackerName(a.TrackerName);
            UserProperties.SetLW_UID(a.Adid);
        }

        /// <summary>
        /// Copies the event into a new AttributionEvent, with tracing parameters added ahead of the
        /// caller's own. Exceptions pass to the caller here; the overload taking an event name
        /// catches and logs them.
        /// </summary>
        public void TrackEvent(AppTrackingEvent trackingEvent, bool withGameProgressTracing)
        {
            var e = new AttributionEvent(trackingEvent.EventToken);
            if (withGameProgressTracing)
            {
                var tracing = InGameAnalyticsProvider.GetGameProgressTracingParameters();
                foreach (var key in tracingKeys)
                    if (tracing.TryGetValue(key, out var v)) e.AddCallbackParameter(key, Convert.ToString(v, CultureInfo.InvariantCulture) ?? "");
            }
            // The pattern tests for a missing amount and unwraps it in one step. An amount of zero
            // is not null, so it is still sent when a currency is given.
            if (!string.IsNullOrEmpty(trackingEvent.Currency) && trackingEvent.Revenue is { } revenue) e.SetRevenue(revenue, trackingEvent.Currency);
            AddPairs(trackingEvent.CallbackList, e.AddCallbackParameter);
            AddPairs(trackingEvent.PartnerList, e.AddPartnerParameter);
            if (!string.IsNullOrEmpty(trackingEvent.TransactionId)) e.TransactionId = trackingEvent.TransactionId;
            if (!string.IsNullOrEmpty(trackingEvent.CallbackId)) e.CallbackId = trackingEvent.CallbackId;
            Sdk.TrackEvent(e);
        }

        private static void AddPairs(List<string> flat, Action<string, string> add)
        {
            // Steps by two and needs a full pair, so a trailing key without a value is ignored:
            // for a, 1, b only a = 1 is added, since at i = 2 the test 3 < 3 fails.
            for (var i = 0; i + 1 < flat.Count; i += 2) add(flat[i], flat[i + 1]);
        }

        public void TrackEvent(string eventName, Dictionary<string, string>? callbackParams, bool withGameProgressTracing)
        {
            try
            {
                var e = new AppTrackingEvent(eventName);
                // A null map is treated as empty, so the event goes out without parameters of its
                // own.
                foreach (var (k, v) in callbackParams ?? []) e.AddCallbackParameter(k, v);
                TrackEvent(e, withGameProgressTracing);
            }
            catch (Exception ex)
            {
                Log.Error("Exception in AppTrackingManager.TrackEvent -> " + ex.Message + " " + ex.StackTrace);
            }
        }

        /// <summary>The consent report: "ok" = "1" when collection is allowed, else "0". Skipped without a consent token.</summary>
        public void TrackUCS(bool status)
        {
            // A missing configuration means Initialize has not run, so a consent report made
            // before then is skipped and not kept for later.
            if (appTrackingManagerConfig == null || string.IsNullOrEmpty(appTrackingManagerConfig.UcsId)) return;
            var e = new AppTrackingEvent(appTrackingManagerConfig.UcsId);
            e.AddCallbackParameter("ok", status ? "1" : "0");
            TrackEvent(e, false);
        }

        /// <summary>An impression's revenue; without the ad's facts, the analytics event "AdInfo is NULL!" instead.</summary>
        public void TrackRevenue(MediationAdInfo? info)
        {
            if (info == null)
            {
                LW_AnalyticsUtility.SendEvent("AdInfo is NULL!", false);
                return;
            }
            // Goes straight to the service's ad revenue call, not through TrackEvent, so it
            // carries no tracing parameters. The currency is fixed here and not read from the
            // info.
            Sdk.TrackAdRevenue("applovin_max_sdk", info.Revenue, "USD", info.NetworkName, info.AdUnitIdentifier, info.Placement);
        }

        /// <summary>
        /// The four id getters give an empty string instead of null, both before Initialize and
        /// when the configuration holds no id.
        /// </summary>
        public string GetInterstitialEventId() => appTrackingManagerConfig?.InterstitialEventId ?? "";

        public string GetRewardedEventId() => appTrackingManagerConfig?.RewardedEventId ?? "";

        public string GetInterstitialOpportunityEventId() => appTrackingManagerConfig?.InterstitialOppEventId ?? "";

        public string GetRewardedOpportunityEventId() => appTrackingManagerConfig?.RewardedOppEventId ?? "";
    }
}

namespace Corvane.Loomwire.ATTrackingHelper
{
    /// <summary>The install date and the first-day question. There is no tracking prompt on this platform.</summary>
    public static class IOSATTConversionManager
    {
        public const string InstallDateKey = "__LW__INSTALL_DATE_KEY__";
        /// <summary>
        /// A stored number of zero or more ends the first-day check for good; a missing key or a
        /// negative number leaves it running.
        /// </summary>
        public const string StopCheckingDateKey = "__LW__STOP__CHECKING__DATE_KEY__";

        /// <summary>Stores the install date (UTC, the invariant default text form) when none is stored yet.</summary>
        public static void SkAdNetworkRegisterAppForNetworkAttribution()
        {
            // The first stored date wins, so calling this at every launch does not move the start
            // of the first day.
            if (!string.IsNullOrEmpty(Prefs.GetString(InstallDateKey, ""))) return;
            Prefs.SetString(InstallDateKey, SdkEnvironment.Current.Clock.GetUtcNow().UtcDateTime.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>True until 24 hours after the stored install date; false without a readable date or once told to stop checking.</summary>
        public static bool IsInFirstDay
        {
            get
            {
                if (Prefs.HasKey(StopCheckingDateKey) && Prefs.GetInt(StopCheckingDateKey, -1) >= 0) return false;
                // The stored text carries no time zone. These styles read it as UTC and keep it in
                // UTC; without them the comparison below would be off by the device's offset.
                if (!DateTime.TryParse(Prefs.GetString(InstallDateKey, ""), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var installed))
                    return false;
                var now = SdkEnvironment.Current.Clock.GetUtcNow().UtcDateTime;
                // The bound is exclusive: installed at 10:00:00, the answer is true at 09:59:59
                // the next day and false at 10:00:00. A clock set back before the install date
                // gives a negative span, which also counts as the first day.
                return now - installed < TimeSpan.FromDays(1);
            }
        }

        public static void RequestATT() { }

        public static void SkAdNetworkUpdateConversionValue(int value) { }
    }
}
