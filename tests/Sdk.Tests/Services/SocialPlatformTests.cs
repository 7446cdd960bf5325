/*
 * Exercises sign-in, scores, achievements and their screens through the social platform manager,
 * together with the local GameServicesPlatform behind it. Tests start an SdkHost, ask for a
 * sign-in, report values and step the host until the answers arrive through the manager's
 * callbacks. What the platform keeps lies in a store file under the host's data folder, so
 * restarts and prepared files show what survives and in what layout. Reports count only while a
 * player is signed in, which is why most tests go through SignIn first.
 */
using Corvane.Loomwire;
using Corvane.Loomwire.Production;
using Corvane.Loomwire.Production.StandIns;
using Engine;
using Engine.UI;
using Sdk.Tests.Support;
using Xunit;

namespace Sdk.Tests.Services;

public sealed class SocialPlatformTests
{
    /// <summary>
    /// Looked up on every use, because a restarted or killed host brings a new manager and a kept
    /// reference would still point at the old one.
    /// </summary>
    private static ISocialPlatformManager Social => Loomwire.SocialPlatformManager;

    private static GameServicesPlatform Platform => GameServicesPlatform.Current;

    /// <summary>Starts the SDK and signs in as the game would ask, on a first start.</summary>
    private static void SignIn(SdkHost sdk)
    {
        // A first start does not sign in by itself, so the request has to follow it, and the
        // result comes only after some steps.
        sdk.StartAndLoadGame();
        Social.Authenticate(null);
        Assert.True(sdk.StepUntil(() => Social.IsAuthenticated, 5), "the local profile did not sign in");
    }

    [Fact]
    public void A_first_start_asks_for_nothing_and_a_start_after_a_signed_in_pause_signs_in_again_by_itself()
    {
        var sdk = new SdkHost();
        try
        {
            var answers = new List<bool>();
            var callbackCalled = false;
            sdk.StartAndLoadGame();
            Assert.Equal(0, Platform.SignInAttempts);
            Assert.False(Social.IsLoggedin);

            Social.AuthenticateCallback += answers.Add;
            // Two requests before the first is answered share one attempt: one answer arrives and
            // SignInAttempts is 1. The outcome goes to AuthenticateCallback; the delegate passed
            // here is not called.
            Social.Authenticate(_ => callbackCalled = true);
            Social.Authenticate(null);
            Assert.True(sdk.StepUntil(() => Social.IsAuthenticated, 5));
            sdk.Step();
            Assert.Equal([true], answers);
            Assert.False(callbackCalled);
            Assert.Equal(1, Platform.SignInAttempts);
            Assert.Equal(SdkHost.TestUser, Platform.UserName);
            // The pause is what stores the signed-in flag, so it must come before the kill for the
            // next start to sign in again.
            sdk.Host.SetPaused(true);

            sdk = sdk.Kill();
            var again = new List<bool>();
            sdk.Start();
            Social.AuthenticateCallback += again.Add;
            Assert.True(sdk.StepUntil(() => Social.IsAuthenticated, 10), "the start did not sign in again");
            sdk.Step(3);

            // Initialize and the second call of the start joined in one sign-in.
            Assert.Equal(1, Platform.SignInAttempts);
            Assert.Equal([true], again);
        }
        finally
        {
            sdk.Dispose();
        }
    }

    [Theory]
    [InlineData(SdkHost.TestUser, 1)]
    [InlineData("", 0)]
    public void Going_to_the_background_stores_whether_the_player_is_signed_in(string user, int stored)
    {
        using var sdk = new SdkHost();
        SdkEnvironment.Current.LocalUserName = () => user;
        // The flag says "signed in" in both cases, so the start tries by itself. When that fails,
        // the pause has to write 0 over the 1; if nothing were stored, the old 1 would remain.
        Prefs.SetInt(SocialPlatformManager.LoggedInKey, 1);
        var answers = new List<bool>();
        Social.AuthenticateCallback += answers.Add;

        sdk.StartAndLoadGame();
        sdk.Step(3);
        sdk.Host.SetPaused(true);
        sdk.Step();
        sdk.Host.SetPaused(false);
        sdk.Step();

        // A single answer also shows that pausing and resuming did not start another sign-in.
        Assert.Equal([stored == 1], answers);
        Assert.Equal(stored, Prefs.GetInt(SocialPlatformManager.LoggedInKey));
    }

    [Fact]
    public void Scores_keep_the_best_and_progress_never_goes_back_and_both_reach_the_platform_only_while_signed_in()
    {
        var sdk = new SdkHost();
        try
        {
            var scores = new List<(long, string, bool)>();
            var progress = new List<(string, double, bool)>();
            sdk.StartAndLoadGame();
            Social.ReportScoreCalback += (s, b, ok) => scores.Add((s, b, ok));
            Social.ReportProgressCallback += (a, p, ok) => progress.Add((a, p, ok));

            // Reported while signed out: no callback comes, and the values are dropped and not
            // kept for later. The 50 for "first" proves it, since that achievement stands at 40 in
            // the end.
            Social.ReportScore(10, "money");
            Social.ReportProgress("first", 50);
            sdk.Step(2);
            Assert.Empty(scores);
            Assert.Empty(progress);

            SignIn(sdk);
            // The 30 is accepted and answered with true although the best stays 50, so success
            // does not mean a new record. Likewise 20 after 40 is accepted without lowering the
            // progress, and 150 is accepted but held as 100. Unknown names and NaN are answered
            // with false.
            Social.ReportScore(50, "money");
            Social.ReportScore(30, "money");
            Social.ReportScore(99, "nobody");
            Social.ReportProgress("first", 40);
            Social.ReportProgress("first", 20);
            Social.ReportProgress("all", 150);
            Social.ReportProgress("all", double.NaN);
            Social.ReportProgress("unknown", 10);
            sdk.Step(2);

            Assert.Equal([(50L, "money", true), (30L, "money", true), (99L, "nobody", false)], scores);
            // The tuples compare their numbers with Equals, for which NaN equals NaN, so that
            // entry can be matched although the == operator would say otherwise.
            Assert.Equal([("first", 40.0, true), ("first", 20.0, true), ("all", 150.0, true), ("all", double.NaN, false), ("unknown", 10.0, false)], progress);

            // A new run has to read the values back from the store, so the checks below do not
            // merely see what was left in memory.
            sdk = sdk.Restart();
            sdk.StartAndLoadGame();
            Assert.True(sdk.StepUntil(() => Social.IsAuthenticated, 5));
            var best = Assert.Single(Platform.LoadScores("money"));
            Assert.Equal((1, SdkHost.TestUser, 50L, true), (best.Rank, best.UserName, best.Score, best.IsLocalUser));
            var standing = Platform.LoadAchievements().ToDictionary(a => a.Info.Id);
            Assert.Equal((40.0, false), (standing["first"].Progress, standing["first"].IsUnlocked));
            Assert.Equal((100.0, true), (standing["all"].Progress, standing["all"].IsUnlocked));
        }
        finally
        {
            sdk.Dispose();
        }
    }

    [Fact]
    public void The_screens_ask_for_a_sign_in_first_and_then_show_what_the_platform_holds()
    {
        using var sdk = new SdkHost();
        sdk.StartAndLoadGame();

        // While signed out, this call only begins the sign-in. The screen does not open afterwards
        // by itself, so it is asked for again below.
        Social.ShowLeaderboards();
        sdk.Step();
        Assert.False(GameServicesScreens.IsOpen);
        Assert.True(sdk.StepUntil(() => Social.IsAuthenticated, 5), "showing the screen did not sign in");

        Social.ReportScore(1234, "money");
        Social.ReportProgress("first", 100);
        sdk.Step(2);
        Social.ShowLeaderboards();
        sdk.Step();
        var texts = Texts();
        Assert.Contains(SdkHost.TestUser + " (you)", texts);
        Assert.Contains("1,234", texts);
        Assert.Contains("Money earned", texts);

        // Asked for while the leaderboards are still open: the achievements take their place, and
        // the count of canvases below shows that the two are not stacked.
        Social.ShowAchievements();
        sdk.Step();
        // Texts returns a list made at the time of the call, so it must be read again after the
        // screen has changed.
        texts = Texts();
        // "first" was reported at 100 and is unlocked; the other achievement was never reported,
        // which gives 1 of 2 and the 0% line.
        Assert.Contains("1 of 2 unlocked", texts);
        Assert.Contains("Unlocked", texts);
        Assert.Contains("0%", texts);
        Assert.Single(EngineObject.FindObjectsOfType<Canvas>(), c => c.GameObject.Name == GameServicesScreens.ObjectName);

        Tap(sdk, GameServicesScreens.Current!.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Close"));
        Assert.False(GameServicesScreens.IsOpen);
    }

    [Fact]
    public void A_damaged_store_is_kept_aside_and_the_services_start_empty()
    {
        using var sdk = new SdkHost();
        var store = Path.Combine(sdk.DataDir, SdkEnvironment.StateFolderName, GameServicesPlatform.StoreFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(store)!);
        // Written before the start, so the platform meets a store that breaks off inside an array.
        File.WriteAllText(store, "{\"Profiles\": {\"tester\": {\"Scores\": [1, 2");

        SignIn(sdk);
        Social.ReportScore(7, "money");
        sdk.Step(2);

        // The damaged text must survive unchanged in exactly one file set aside, while the store's
        // own path is free for the new data.
        Assert.Equal("{\"Profiles\": {\"tester\": {\"Scores\": [1, 2", File.ReadAllText(Assert.Single(DamagedFiles.Find(store))));
        Assert.Contains(sdk.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("is damaged", StringComparison.Ordinal));
        Assert.Equal(7L, Assert.Single(Platform.LoadScores("money")).Score);
        // The new score must also be on disk, so the store works normally again after the damage.
        Assert.Contains("\"Value\": 7", File.ReadAllText(store));
    }

    // The store's shape as the JSON library reads and writes it.
    private sealed class StoreShape
    {
        public Dictionary<string, ProfileShape> Profiles { get; set; } = [];
    }

    /// <summary>
    /// The test compares whole texts, and the JSON library writes properties in the order declared
    /// here, so changing that order breaks the comparison. The empty dictionaries stand in where a
    /// profile names no scores or achievements, which makes them come out as {} and not as null.
    /// </summary>
    private sealed class ProfileShape
    {
        public DateTimeOffset? LastSignIn { get; set; }
        public Dictionary<string, ScoreShape> Scores { get; set; } = [];
        public Dictionary<string, AchievementShape> Achievements { get; set; } = [];
    }

    private sealed class ScoreShape
    {
        public long Value { get; set; }
        public DateTimeOffset Time { get; set; }
    }

    private sealed class AchievementShape
    {
        public double Progress { get; set; }
        public DateTimeOffset? Unlocked { get; set; }
    }

    /// <summary>
    /// Fills the store with values that are easily spoiled on the way: 9007199254740993 is 2^53 +
    /// 1, which a double cannot hold exactly, and the moments carry offsets and fractions down to a
    /// ten-millionth of a second. Signing in and reporting makes the platform read these profiles
    /// and write them out again beside its own.
    /// </summary>
    [Fact]
    public void The_store_is_written_in_the_json_librarys_indented_layout_whatever_its_names_numbers_and_moments()
    {
        using var sdk = new SdkHost();
        var store = Path.Combine(sdk.DataDir, SdkEnvironment.StateFolderName, GameServicesPlatform.StoreFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(store)!);
        // Other profiles of this machine: names to escape, fractions of a second and offsets, awkward numbers, empty parts.
        File.WriteAllText(store, """
            {"Profiles": {
              "quote \" back \\ slash": {"LastSignIn": "2026-01-02T03:04:05.1200000+02:00",
                "Scores": {"money": {"Value": 9007199254740993, "Time": "2025-12-31T23:59:59.9999999-05:30"}},
                "Achievements": {"first": {"Progress": 33.333333333333336, "Unlocked": null},
                                 "all": {"Progress": 1E-05, "Unlocked": "2026-06-01T00:00:00+00:00"}}},
              "Zoë \u2028 ü": {"Scores": {}, "Achievements": {"first": {"Progress": 100, "Unlocked": "2026-06-01T12:00:00.0000001+00:00"}}},
              "nobody": {"LastSignIn": null}
            }}
            """);

        SignIn(sdk);
        Social.ReportScore(long.MaxValue, "money");
        Social.ReportProgress("first", 12.5);
        sdk.Step(2);

        var written = File.ReadAllText(store);
        // Reading dates as DateTimeOffset keeps each moment's own offset; converting to local time
        // would change the text and make the result depend on the machine.
        var settings = new Newtonsoft.Json.JsonSerializerSettings
        {
            DateParseHandling = Newtonsoft.Json.DateParseHandling.DateTimeOffset,
            Culture = System.Globalization.CultureInfo.InvariantCulture,
            Formatting = Newtonsoft.Json.Formatting.Indented,
        };
        var shape = Newtonsoft.Json.JsonConvert.DeserializeObject<StoreShape>(written, settings)!;
        // Reading the file and writing it again with the library must give the same text, apart
        // from the final line break, which the library does not add.
        Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(shape, settings) + "\n", written);
        // Three profiles were prepared and the signed-in test user makes the fourth.
        Assert.Equal(4, shape.Profiles.Count);
        Assert.Equal((long.MaxValue, 12.5), (shape.Profiles[SdkHost.TestUser].Scores["money"].Value, shape.Profiles[SdkHost.TestUser].Achievements["first"].Progress));
        // The time ended in -05:30, which is -5.5 hours, so the offset was kept and not turned
        // into UTC.
        Assert.Equal(TimeSpan.FromHours(-5.5), shape.Profiles["quote \" back \\ slash"].Scores["money"].Time.Offset);
        // No temporary file may be left beside the store once a write is done.
        Assert.False(File.Exists(store + ".tmp"));

        // A folder taken away meanwhile is made again by the next write.
        Directory.Delete(Path.GetDirectoryName(store)!, true);
        Social.ReportProgress("all", 50);
        sdk.Step(2);
        // The decimal point matters: the library writes a whole double as 50.0, and the store has
        // to do the same.
        Assert.Contains("\"Progress\": 50.0", File.ReadAllText(store));
    }

    /// <summary>
    /// Fails at once when no screen is open, so a missing screen is not mistaken for a missing
    /// text.
    /// </summary>
    private static List<string> Texts()
    {
        var open = GameServicesScreens.Current;
        Assert.NotNull(open);
        return open.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
    }

    private static void Tap(SdkHost sdk, Button button)
    {
        // The layout must be brought up to date before the button's rectangle is read, or the
        // pointer could land where the button is not.
        EngineContext.Current.Ui.ForceUpdate();
        sdk.Pointer = button.RectTransform.ScreenRect.Center;
        sdk.Held = true;
        // Press and release need steps of their own, since the interface sees the pointer once per
        // step; the two steps after the release let the tap take effect.
        sdk.Step();
        sdk.Held = false;
        sdk.Step(2);
    }
}
