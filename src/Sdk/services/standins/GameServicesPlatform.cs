using System.Globalization;
using System.Text;
using Engine;
using Newtonsoft.Json;

namespace Corvane.Loomwire.Production.StandIns;

/// <summary>A player's best on a leaderboard, ranked among the profiles this machine keeps.</summary>
public sealed record LeaderboardEntry(int Rank, string UserName, long Score, DateTimeOffset Time, bool IsLocalUser);

/// <summary>An achievement as the signed-in player stands with it: progress 0..100, and when it was unlocked.</summary>
public sealed record AchievementStanding(AchievementInfo Info, double Progress, DateTimeOffset? Unlocked)
{
    public bool IsUnlocked => Unlocked != null;
}

/// <summary>
/// The platform's game services as the desktop has them: the operating system's user is the
/// local profile and signs in at once, without a prompt (the answer comes on the next frame,
/// as a real service answers later); leaderboards keep each profile's best score and
/// achievements their highest progress, in <c>Loomwire/gameservices.json</c> of the data
/// directory; the leaderboard and achievement screens are the platform's own small panels
/// over the game (<see cref="GameServicesScreens"/>). Only the boards and achievements set up
/// in the configuration exist; reports to others fail, as at a real service.
/// <para>
/// A damaged store is kept aside (<see cref="DamagedFiles"/>) and the services start empty; a
/// store that cannot be read at all is left alone and never written over.
/// </para>
/// </summary>
public sealed class GameServicesPlatform
{
    public const string StoreFileName = "gameservices.json";
    public const double Complete = 100.0;
    private const string Label = "GameServices";
    private const int MaxUserNameLength = 64;

    private sealed class ScoreRecord
    {
        public long Value { get; set; }
        public DateTimeOffset Time { get; set; }
    }

    private sealed class AchievementRecord
    {
        public double Progress { get; set; }
        public DateTimeOffset? Unlocked { get; set; }
    }

    private sealed class Profile
    {
        public DateTimeOffset? LastSignIn { get; set; }
        public Dictionary<string, ScoreRecord> Scores { get; set; } = new(StringComparer.Ordinal);
        public Dictionary<string, AchievementRecord> Achievements { get; set; } = new(StringComparer.Ordinal);
    }

    private sealed class Store
    {
        public Dictionary<string, Profile> Profiles { get; set; } = new(StringComparer.Ordinal);
    }

    private static readonly JsonSerializerSettings json = new()
    {
        DateParseHandling = DateParseHandling.DateTimeOffset,
        Culture = CultureInfo.InvariantCulture,
        Formatting = Formatting.Indented,
    };

    private Store? store;
    private readonly StoreText text = new();
    private string? storePath;
    private string? tmpPath;
    private string? storeDirectory;
    private bool keepFile;
    private bool writeFailed;
    private bool signingIn;
    private Action<bool>? waitingForSignIn;

    /// <summary>The platform of the running engine.</summary>
    public static GameServicesPlatform Current => PerEngine.Get<GameServicesPlatform>();

    public bool IsAuthenticated { get; private set; }

    /// <summary>The signed-in profile's name; empty until signed in.</summary>
    public string UserName { get; private set; } = "";

    /// <summary>Sign-ins that reached the platform in this run (a second call while one is pending joins it).</summary>
    public int SignInAttempts { get; private set; }

    private static GameServicesSettings Settings => SdkEnvironment.Current.Settings.GameServices;

    /// <summary>Signs the local profile in; <paramref name="onDone"/> gets the result on the next frame.</summary>
    public void Authenticate(Action<bool> onDone)
    {
        if (IsAuthenticated)
        {
            NextFrame.Post(() => onDone(true));
            return;
        }
        waitingForSignIn += onDone;
        if (signingIn) return;
        signingIn = true;
        SignInAttempts++;
        NextFrame.Post(FinishSignIn);
    }

    private void FinishSignIn()
    {
        signingIn = false;
        var name = CleanUserName(SdkEnvironment.Current.LocalUserName());
        if (name.Length > 0)
        {
            IsAuthenticated = true;
            UserName = name;
            ProfileOf(name).LastSignIn = SdkEnvironment.Current.Clock.GetUtcNow();
            Save();
            LoomwireLogger.Log(Label, $"signed in as {name}");
        }
        else
        {
            LoomwireLogger.LogWarning(Label, "sign-in failed: this session has no user name for a local profile");
        }
        var done = waitingForSignIn;
        waitingForSignIn = null;
        done?.Invoke(name.Length > 0);
    }

    /// <summary>Keeps <paramref name="score"/> when it beats the profile's best on the board; the result comes on the next frame.</summary>
    public void ReportScore(long score, string boardId, Action<bool> onDone)
    {
        var ok = IsAuthenticated && IsBoard(boardId);
        if (ok)
        {
            var scores = ProfileOf(UserName).Scores;
            if (!scores.TryGetValue(boardId, out var best))
            {
                scores[boardId] = new ScoreRecord { Value = score, Time = SdkEnvironment.Current.Clock.GetUtcNow() };
                Save();
            }
            else if (score > best.Value)
            {
                // The best kept is changed in place: a new record with each rise would be garbage.
                best.Value = score;
                best.Time = SdkEnvironment.Current.Clock.GetUtcNow();
                Save();
            }
        }
        NextFrame.Post(() => onDone(ok));
    }

    /// <summary>
    /// Raises the profile's progress on an achievement to <paramref name="progress"/> (0..100;
    /// progress never goes back); at 100 it is unlocked. The result comes on the next frame.
    /// </summary>
    public void ReportProgress(string achievementId, double progress, Action<bool> onDone)
    {
        var ok = IsAuthenticated && double.IsFinite(progress) && IsAchievement(achievementId);
        if (ok)
        {
            var value = Math.Clamp(progress, 0.0, Complete);
            var kept = ProfileOf(UserName).Achievements;
            if (!kept.TryGetValue(achievementId, out var record)) kept[achievementId] = record = new AchievementRecord();
            if (value > record.Progress)
            {
                record.Progress = value;
                if (value >= Complete && record.Unlocked == null)
                {
                    record.Unlocked = SdkEnvironment.Current.Clock.GetUtcNow();
                    LoomwireLogger.Log(Label, $"achievement unlocked: {achievementId}");
                }
                Save();
            }
        }
        NextFrame.Post(() => onDone(ok));
    }

    /// <summary>A board's bests, highest first (ties: the earlier score first).</summary>
    public IReadOnlyList<LeaderboardEntry> LoadScores(string boardId)
    {
        var rows = new List<(string User, ScoreRecord Score)>();
        foreach (var (user, profile) in Load().Profiles)
            if (profile.Scores.TryGetValue(boardId, out var s)) rows.Add((user, s));
        rows.Sort((a, b) => b.Score.Value != a.Score.Value ? b.Score.Value.CompareTo(a.Score.Value) : a.Score.Time.CompareTo(b.Score.Time));
        var result = new List<LeaderboardEntry>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
            result.Add(new LeaderboardEntry(i + 1, rows[i].User, rows[i].Score.Value, rows[i].Score.Time, IsAuthenticated && rows[i].User == UserName));
        return result;
    }

    /// <summary>Every configured achievement, with the signed-in profile's standing (none: all at 0).</summary>
    public IReadOnlyList<AchievementStanding> LoadAchievements()
    {
        Dictionary<string, AchievementRecord>? kept = null;
        if (IsAuthenticated && Load().Profiles.TryGetValue(UserName, out var p)) kept = p.Achievements;
        var result = new List<AchievementStanding>();
        foreach (var info in Settings.Achievements)
        {
            AchievementRecord? r = null;
            kept?.TryGetValue(info.Id, out r);
            result.Add(new AchievementStanding(info, r?.Progress ?? 0.0, r?.Unlocked));
        }
        return result;
    }

    // Asked with every report: a search that makes no delegate.
    private static bool IsBoard(string id)
    {
        foreach (var b in Settings.Leaderboards)
            if (b.Id == id) return true;
        return false;
    }

    private static bool IsAchievement(string id)
    {
        foreach (var a in Settings.Achievements)
            if (a.Id == id) return true;
        return false;
    }

    public void ShowLeaderboardUI() => GameServicesScreens.ShowLeaderboards(this);

    public void ShowAchievementsUI() => GameServicesScreens.ShowAchievements(this);

    /// <summary>A user name fit for a profile and the screens: no control characters, at most 64 characters.</summary>
    internal static string CleanUserName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "";
        var sb = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format) continue;
            sb.Append(c);
            if (sb.Length == MaxUserNameLength) break;
        }
        return sb.ToString().Trim();
    }

    private Profile ProfileOf(string user)
    {
        var profiles = Load().Profiles;
        if (!profiles.TryGetValue(user, out var p)) profiles[user] = p = new Profile();
        return p;
    }

    private Store Load()
    {
        if (store != null) return store;
        store = new Store();
        var path = SdkEnvironment.StatePath(StoreFileName);
        if (path == null) return store;
        string text;
        try
        {
            if (!File.Exists(path)) return store;
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepFile = true;
            LoomwireLogger.LogWarning(Label, $"cannot read {path}: {e.Message}; scores and achievements start empty and the file is left alone");
            return store;
        }
        string? problem = null;
        try
        {
            var read = JsonConvert.DeserializeObject<Store>(text, json);
            if (read?.Profiles == null) problem = "it holds no profiles";
            else store = Sanitized(read);
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        if (problem != null) MoveAside(path, problem);
        return store;
    }

    // A hand-edited store may hold anything: keep only what the services could have written.
    private static Store Sanitized(Store read)
    {
        var clean = new Store();
        foreach (var (user, profile) in read.Profiles)
        {
            var name = CleanUserName(user);
            if (name.Length == 0 || profile == null) continue;
            var p = new Profile { LastSignIn = profile.LastSignIn };
            foreach (var (board, score) in profile.Scores ?? new())
                if (score != null) p.Scores[board] = score;
            foreach (var (id, a) in profile.Achievements ?? new())
                if (a != null && double.IsFinite(a.Progress)) p.Achievements[id] = new AchievementRecord { Progress = Math.Clamp(a.Progress, 0.0, Complete), Unlocked = a.Unlocked };
            clean.Profiles[name] = p;
        }
        return clean;
    }

    // The store as the JSON library writes it indented, with a line end after it.
    private static void Write(Store store, StoreText to)
    {
        to.Clear();
        to.StartObject();
        to.Name(nameof(Store.Profiles));
        to.StartObject();
        foreach (var (user, profile) in store.Profiles)
        {
            to.Name(user);
            to.StartObject();
            to.Name(nameof(Profile.LastSignIn));
            if (profile.LastSignIn is { } signIn) to.Moment(signIn);
            else to.Null();
            to.Name(nameof(Profile.Scores));
            to.StartObject();
            foreach (var (board, score) in profile.Scores)
            {
                to.Name(board);
                to.StartObject();
                to.Name(nameof(ScoreRecord.Value));
                to.Number(score.Value);
                to.Name(nameof(ScoreRecord.Time));
                to.Moment(score.Time);
                to.EndObject();
            }
            to.EndObject();
            to.Name(nameof(Profile.Achievements));
            to.StartObject();
            foreach (var (id, achievement) in profile.Achievements)
            {
                to.Name(id);
                to.StartObject();
                to.Name(nameof(AchievementRecord.Progress));
                to.Number(achievement.Progress);
                to.Name(nameof(AchievementRecord.Unlocked));
                if (achievement.Unlocked is { } unlocked) to.Moment(unlocked);
                else to.Null();
                to.EndObject();
            }
            to.EndObject();
            to.EndObject();
        }
        to.EndObject();
        to.EndObject();
        to.Append("\n");
    }

    private void MoveAside(string path, string problem)
    {
        var aside = DamagedFiles.KeepAside(path, out var error);
        if (aside != null)
        {
            LoomwireLogger.LogWarning(Label, $"{path} is damaged ({problem}); kept it as {aside}, scores and achievements start empty");
            return;
        }
        keepFile = true;
        LoomwireLogger.LogWarning(Label, $"{path} is damaged ({problem}) and could not be kept aside ({error}); it is left alone");
    }

    // Written whole to a temporary file that then takes the store's place, so the store on disk
    // is always one whole text; the text and its bytes go through buffers kept between writes.
    private void Save()
    {
        var path = SdkEnvironment.StatePath(StoreFileName);
        if (path == null || keepFile || store == null) return;
        if (path != storePath)
        {
            storePath = path;
            tmpPath = path + ".tmp";
            storeDirectory = Path.GetDirectoryName(path)!;
        }
        var tmp = tmpPath!;
        try
        {
            if (!Directory.Exists(storeDirectory)) Directory.CreateDirectory(storeDirectory!);
            Write(store, text);
            using (var file = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write))
                RandomAccess.Write(file, text.Utf8(), 0);
            File.Move(tmp, path, overwrite: true);
            writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once per spell of failures: a full disk must not fill the log as well.
            if (!writeFailed) LoomwireLogger.LogWarning(Label, $"cannot write {path}: {e.Message}");
            writeFailed = true;
            try { File.Delete(tmp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }
}
