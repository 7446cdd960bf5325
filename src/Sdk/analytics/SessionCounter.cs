using Engine;

namespace Corvane.Loomwire;

/// <summary>
/// Counts the application's sessions under "AppSessionCount": one at start, and one more on
/// every return from the background after 60 seconds or more away. The time away is read on the
/// engine's unscaled clock, so a scripted run counts the same every time.
/// </summary>
public static class SessionCounter
{
    public const string SessionCountKey = "AppSessionCount";

    /// <summary>Shortest absence that starts a new session.</summary>
    public const double NewSessionAfterSeconds = 60.0;

    private sealed class State
    {
        public Action? Changed;
        public double PauseTime = double.NaN;
        public bool Started;
    }

    private static State S => PerEngine.Get<State>();

    public static event Action? OnSessionCountChanged
    {
        add => S.Changed += value;
        remove => S.Changed -= value;
    }

    /// <summary>The stored count; setting stores it and announces it.</summary>
    public static int SessionCount
    {
        get => Prefs.GetInt(SessionCountKey, 0);
        set
        {
            Prefs.SetInt(SessionCountKey, value);
            S.Changed?.Invoke();
        }
    }

    /// <summary>Counts this session; called once, after the SDK's initialization.</summary>
    public static void Start()
    {
        S.Started = true;
        SessionCount += 1;
    }

    public static void OnApplicationPause(bool paused)
    {
        var s = S;
        var now = EngineContext.Current.Time.UnscaledTimeAsDouble;
        if (paused)
        {
            s.PauseTime = now;
            return;
        }
        if (s.Started && !double.IsNaN(s.PauseTime) && now - s.PauseTime >= NewSessionAfterSeconds) SessionCount += 1;
    }
}
