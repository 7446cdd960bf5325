namespace Corvane.Loomwire;

/// <summary>Game-services sign-in, scores, achievements and their screens.</summary>
public interface ISocialPlatformManager
{
    event Action<bool>? AuthenticateCallback;

    event Action<long, string, bool>? ReportScoreCalback;

    event Action<string, double, bool>? ReportProgressCallback;

    event Action<string, int, bool>? IncrementAchievementCallback;

    /// <summary>The player was signed in when the application last went to the background, or signed in since.</summary>
    bool IsLoggedin { get; set; }

    bool IsAuthenticated { get; }

    void Initialize(bool logEnabled);

    void Authenticate(Action<bool>? callback);

    void ReportScore(long score, string boardID);

    void ReportProgress(string achievementID, double progress);

    void IncrementAchievement(string achievementID, int steps);

    void SignOut();

    void ShowLeaderboards();

    void ShowAchievements();

    void OnApplicationPause(bool paused);
}
