using Corvane.Loomwire;
using Engine;

#pragma warning disable CA1050 // The game and the ad service call this entry without a namespace.

/// <summary>
/// Attribution events by token, for the game (through its wrapper) and the SDK, and the ad goals:
/// points collected per ad show ("AppTrackingAdGoalPoints") that fire one goal event per
/// configured threshold, once per install, in order ("AppTrackingAdGoalIndex" is the next goal).
/// </summary>
public static class LW_AppTrackingAnalyticUtility
#pragma warning restore CA1050
{
    public const string GoalIndexKey = "AppTrackingAdGoalIndex";
    public const string GoalPointsKey = "AppTrackingAdGoalPoints";

    public enum AppTrackingAdGoalEventType
    {
        AD_Goal_1 = 0,
        AD_Goal_2 = 1,
        AD_Goal_3 = 2,
    }

    private sealed class State
    {
        public readonly Dictionary<AppTrackingAdGoalEventType, string> AppTrackingAdGoalEventMap;
        public readonly LW_AppTrackingConfig Config;

        public State()
        {
            Config = Loomwire.Instance?.LW_AppTrackingConfig ?? SdkEnvironment.Current.Settings.LW_AppTrackingConfig;
            AppTrackingAdGoalEventMap = new()
            {
                [AppTrackingAdGoalEventType.AD_Goal_1] = Config.AdGoal1ID,
                [AppTrackingAdGoalEventType.AD_Goal_2] = Config.AdGoal2ID,
                [AppTrackingAdGoalEventType.AD_Goal_3] = Config.AdGoal3ID,
            };
        }
    }

    private static State S => PerEngine.Get<State>();

    public static void SendAppTrackingAnalyticEvent(string eventToken, bool withGameProgressTracing, params (string Key, string Value)[]? parameters) =>
        Send(eventToken, withGameProgressTracing, parameters, null);

    public static void SendAppTrackingAnalyticEventWithTransactionIDAndRevenue(string eventToken, string transactionID, double revenue, string currency, bool withGameProgressTracing, params (string Key, string Value)[]? parameters) =>
        Send(eventToken, withGameProgressTracing, parameters, e =>
        {
            e.SetRevenue(revenue, currency);
            e.SetTransactionId(transactionID);
        });

    private static void Send(string eventToken, bool withGameProgressTracing, (string Key, string Value)[]? parameters, Action<AppTrackingEvent>? complete)
    {
        try
        {
            if (string.IsNullOrEmpty(eventToken))
            {
                Log.Error("Send App Tracking Analytic error \"EVENT TOKEN IS EMPTY\" - while sending " + eventToken);
                return;
            }
            var e = new AppTrackingEvent(eventToken);
            foreach (var (k, v) in parameters ?? []) e.AddCallbackParameter(k, v);
            complete?.Invoke(e);
            Loomwire.AppTrackingManager.TrackEvent(e, withGameProgressTracing);
        }
        catch (Exception)
        {
            Log.Error("Send App Tracking Analytic exception - while sending " + TokenLabel(eventToken));
        }
    }

    /// <summary>Adds the points of an interstitial show and fires the goals it passes.</summary>
    public static void SetInterstitialAdCount() => AddPoints(S.Config.InterstitialPoint);

    /// <summary>Adds the points of a rewarded show and fires the goals it passes.</summary>
    public static void SetRewardedAdCount() => AddPoints(S.Config.RewardedPoint);

    public static void IntAttEvent() { }

    private static void AddPoints(int points)
    {
        var s = S;
        var total = (int)Math.Min((long)Prefs.GetInt(GoalPointsKey, 0) + Math.Max(points, 0), int.MaxValue);
        Prefs.SetInt(GoalPointsKey, total);
        var thresholds = s.Config.GoalThresholdArray ?? [];
        // The configuration check holds the thresholds to three, one per goal token.
        var last = Math.Min(thresholds.Length, s.AppTrackingAdGoalEventMap.Count);
        for (var i = Prefs.GetInt(GoalIndexKey, 0); i >= 0 && i < last; i++)
        {
            if (total < thresholds[i]) break;
            Loomwire.AppTrackingManager.TrackEvent(new AppTrackingEvent(s.AppTrackingAdGoalEventMap[(AppTrackingAdGoalEventType)i]), false);
            Prefs.SetInt(GoalIndexKey, i + 1);
        }
    }

    // The token itself never goes into a log line.
    private static string TokenLabel(string? token) => Corvane.Loomwire.Analytics.StandIns.TokenNames.Describe(token);
}
