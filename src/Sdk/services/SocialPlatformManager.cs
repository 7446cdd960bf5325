using Corvane.Loomwire.Production.StandIns;
using Engine;

namespace Corvane.Loomwire.Production;

/// <summary>
/// Keeps the player signed in to the platform's game services from one start to the next, and
/// offers scores, achievements and their screens. The stored flag "SocialPlatformLoggedin" is 1
/// when the player was signed in as the application last went to the background (or signed in
/// since): a start with it set signs in again without the game asking. Scores and progress reach
/// the platform only while signed in; each report's result is announced with its arguments.
/// </summary>
public sealed class SocialPlatformManager : ISocialPlatformManager
{
    public const string LoggedInKey = "SocialPlatformLoggedin";

    private bool logEnabled;
    private bool authenticating;
    // Made once: the platform hands each result back with what it answers, so no report makes a closure.
    private Action<long, string, bool>? scoreReported;
    private Action<string, double, bool>? progressReported;

    public event Action<bool>? AuthenticateCallback;

    public event Action<long, string, bool>? ReportScoreCalback;

    public event Action<string, double, bool>? ReportProgressCallback;

    /// <summary>Never raised: stepped achievements are not offered.</summary>
    public event Action<string, int, bool>? IncrementAchievementCallback
    {
        add { }
        remove { }
    }

    private static GameServicesPlatform Platform => GameServicesPlatform.Current;

    /// <summary>The stored flag is 1; setting it stores 1 or 0 at once, so a crash cannot lose it.</summary>
    public bool IsLoggedin
    {
        get => Prefs.GetInt(LoggedInKey) == 1;
        set
        {
            Prefs.SetInt(LoggedInKey, value ? 1 : 0);
            Prefs.Save();
        }
    }

    /// <summary>The platform's local user is signed in.</summary>
    public bool IsAuthenticated => Platform.IsAuthenticated;

    /// <summary>Signs in again when the player was signed in last time.</summary>
    public void Initialize(bool logEnabled)
    {
        this.logEnabled = logEnabled;
        if (IsLoggedin) Authenticate(null);
    }

    /// <summary>
    /// Nothing when signed in already; otherwise signs the local user in. A success stores the
    /// flag; <see cref="AuthenticateCallback"/> tells the result. <paramref name="callback"/> is
    /// not called (the event is the one answer). A call while a sign-in is pending does nothing.
    /// </summary>
    public void Authenticate(Action<bool>? callback)
    {
        if (IsAuthenticated || authenticating) return;
        authenticating = true;
        Platform.Authenticate(OnAuthenticated);
    }

    private void OnAuthenticated(bool success)
    {
        authenticating = false;
        if (success) IsLoggedin = true;
        if (logEnabled) LoomwireLogger.Log("SocialPlatformManager", $"sign-in {(success ? "succeeded" : "failed")}");
        AuthenticateCallback?.Invoke(success);
    }

    public void ReportScore(long score, string boardID)
    {
        if (!IsAuthenticated) return;
        Platform.ReportScore(score, boardID, scoreReported ??= (s, board, ok) => ReportScoreCalback?.Invoke(s, board, ok));
    }

    public void ReportProgress(string achievementID, double progress)
    {
        if (!IsAuthenticated) return;
        Platform.ReportProgress(achievementID, progress, progressReported ??= (id, p, ok) => ReportProgressCallback?.Invoke(id, p, ok));
    }

    public void IncrementAchievement(string achievementID, int steps)
    {
    }

    public void SignOut()
    {
    }

    /// <summary>The platform's leaderboard screen when signed in; otherwise a sign-in attempt.</summary>
    public void ShowLeaderboards()
    {
        if (IsAuthenticated) Platform.ShowLeaderboardUI();
        else Authenticate(null);
    }

    /// <summary>The platform's achievement screen when signed in; otherwise a sign-in attempt.</summary>
    public void ShowAchievements()
    {
        if (IsAuthenticated) Platform.ShowAchievementsUI();
        else Authenticate(null);
    }

    /// <summary>Going to the background stores whether the player is signed in; coming back changes nothing.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused) IsLoggedin = IsAuthenticated;
    }
}
