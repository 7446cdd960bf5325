/*
 * Checks the figures the SDK keeps about a player (estimated revenue, ad counts, goals passed,
 * install date) and the events and user properties they cause. Started can put values into the
 * preferences before the SDK starts, which stands for what an earlier run left behind. A test then
 * changes a figure through the static classes and compares the service journals with the stored
 * preferences. Restart and a manual clock cover what must outlast a run or depends on time.
 */
using System.Globalization;
using Corvane.Loomwire;
using Corvane.Loomwire.Analytics;
using Corvane.Loomwire.ATTrackingHelper;
using Corvane.Loomwire.LoomwireCommon.AnalyticManager.Classes;
using Corvane.Loomwire.User;
using Engine;
using Sdk.Tests.Support;
using Xunit;

namespace Sdk.Tests.Analytics;

public sealed class UserPropertyTests
{
    /// <summary>
    /// The callback runs before Start, because the SDK reads and checks stored values while
    /// starting.
    /// </summary>
    private static SdkHost Started(Action<PrefsStore>? stored = null)
    {
        var sdk = new SdkHost();
        stored?.Invoke(sdk.Host.Context.Prefs);
        sdk.Start();
        sdk.Step(3);
        return sdk;
    }

    private static List<string> Thresholds(SdkHost sdk) =>
        sdk.EventNames(ServiceJournals.Firebase).Where(n => n.StartsWith(FirebaseUserAnalytics.EVENT_PREFIX, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Stored last threshold (null: none yet), the new total, then the events expected: how many,
    /// the first and last, and what is stored after. The start itself passes the zero threshold
    /// (its event is dropped: analytics is not enabled yet), so a fresh install continues at 0.001.
    /// </summary>
    public static TheoryData<string?, double, int, string?, string?, string> Staircase => new()
    {
        { null, 0.0123, 12, "0f001", "0f012", "0.012" },
        { "0.012", 0.0530, 39, "0f013", "0f052", "0.052" },
        { "0.05", 0.06, 5, "0f052", "0f060", "0.060" },
        { null, 0.6003, 175, "0f001", "0f600", "0.600" },
        { "0.05", 0.052, 1, "0f052", "0f052", "0.052" },
        { "0.100", 0.1044, 0, null, null, "0.100" },
        { "1.230", 1.2394, 0, null, null, "1.230" },
        // A damaged mark counts as "none sent yet".
        { "lots", 0.002, 2, "0f001", "0f002", "0.002" },
        { "NaN", 0.001, 1, "0f001", "0f001", "0.001" },
        // A huge jump sends the first steps one by one, then the highest threshold passed at once.
        { null, 5_000_000.0, FirebaseUserAnalytics.MaxEventsPerUpdate + 1, "0f001", "5000000f000", "5000000.000" },
    };

    /// <summary>
    /// The steps widen with the amount: 0.001 up to 0.05, 0.002 up to 0.1, then 0.005 up to 0.6.
    /// From nothing to 0.6003 that makes 50 + 25 + 100 = 175 events. From "0.012" to 0.0530 it
    /// makes 38 up to 0.050 and one more at 0.052, so 39.
    /// </summary>
    [Theory]
    [MemberData(nameof(Staircase))]
    public void Each_threshold_passed_sends_one_event_and_moves_the_stored_mark(string? stored, double total, int count, string? first, string? last, string storedAfter)
    {
        using var sdk = Started(p =>
        {
            if (stored != null) p.SetString(FirebaseUserAnalytics.LASTSENTESTLTV, stored);
        });
        // Checked before any revenue is added, so the warning must come from the start.
        if (stored is "lots" or "NaN") Assert.Contains(sdk.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("LastSentEstLTV"));
        var before = Thresholds(sdk).Count;

        FirebaseUserAnalytics.SendEstLTVUpdatedEvents(total);

        // What follows the prefix is the threshold with "f" in place of the decimal point: 0.012
        // reads "0f012".
        var sent = Thresholds(sdk).Skip(before).Select(n => n[FirebaseUserAnalytics.EVENT_PREFIX.Length..]).ToList();
        Assert.Equal(count, sent.Count);
        if (count > 0)
        {
            Assert.Equal(first, sent[0]);
            Assert.Equal(last, sent[^1]);
        }
        // The mark is the last threshold sent, not the total: after 0.0530 it is "0.052", and
        // where no threshold was passed it stays as it was.
        Assert.Equal(storedAfter, Prefs.GetString(FirebaseUserAnalytics.LASTSENTESTLTV));
        // Only the event analytics service hears of thresholds, and the start's zero went nowhere.
        Assert.Empty(sdk.EventsNamed(ServiceJournals.GameAnalytics, FirebaseUserAnalytics.EVENT_PREFIX + "0f001"));
        Assert.Empty(sdk.EventsNamed(ServiceJournals.Firebase, FirebaseUserAnalytics.EVENT_PREFIX + "0f000"));
    }

    /// <summary>
    /// The grid is that of the thresholds, with steps of 0.01 in the highest cases: 0.6071 gives
    /// 0.6 and 2.3456 gives 2.34. Note 0.0999, which gives 0.1 and so ends above its input.
    /// </summary>
    [Theory]
    [InlineData(0.0123, 0.012)]
    [InlineData(0.0530, 0.052)]
    [InlineData(0.0999, 0.1)]
    [InlineData(0.1234, 0.12)]
    [InlineData(0.1278, 0.125)]
    [InlineData(0.6003, 0.6)]
    [InlineData(0.6071, 0.6)]
    [InlineData(2.3456, 2.34)]
    public void An_estimate_is_floored_onto_the_grid_of_its_band(double value, double expected) =>
        Assert.Equal(expected, FirebaseUserAnalytics.ProcessDouble(value), 9);

    [Fact]
    public void A_damaged_stored_amount_is_reported_and_counts_as_zero_instead_of_breaking_the_first_use()
    {
        // The comma makes the amount unreadable; it must be taken neither as 12.5 nor as 125.
        using var sdk = Started(p => p.SetString(UserProperties.ESTLTV_RV, "12,5"));

        UserProperties.Increase_LW_estLTV_RV(0.25);

        Assert.Contains(sdk.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("'LW_estLTV_RV' is '12,5'"));
        // The property shows six decimals, while the stored text keeps the plain number.
        Assert.Equal("0.250000", UserProperties.LW_estLTV_RV);
        Assert.Equal("0.25", Prefs.GetString(UserProperties.ESTLTV_RV));
    }

    [Fact]
    public void Sums_and_counts_survive_a_restart_and_every_change_is_mirrored_as_a_user_property()
    {
        var sdk = Started();
        try
        {
            var changes = new List<double>();
            UserProperties.UserLTVChanged += changes.Add;
            UserProperties.Increase_LW_estLTV_INT(0.01);
            // A negative amount is ignored: the sum stays at zero and no change is raised, so the
            // list below holds 0.01 alone.
            UserProperties.Increase_LW_estLTV_RV(-1);
            UserProperties.Increase_LW_count_RV(2);
            UserProperties.Increase_LW_undisclosed_Banner(1);
            Assert.Equal([0.01], changes);

            // Restart returns a host that still has to be started; the sums are then read back
            // from what was stored.
            sdk = sdk.Restart();
            sdk.Start();
            sdk.Step(3);
            // The ALL figures add up the ad formats, so here the interstitial's 0.01 and the
            // banner's single undisclosed ad show through.
            Assert.Equal("0.010000", UserProperties.LW_estLTV_ALL);
            Assert.Equal("0.000000", UserProperties.LW_estLTV_RV);
            Assert.Equal("2", UserProperties.LW_count_RV);
            Assert.Equal("1", UserProperties.LW_undisclosed_ALL);
        }
        finally
        {
            sdk.Dispose();
        }
    }

    [Fact]
    public void Every_change_goes_out_as_user_properties_with_their_text_forms()
    {
        using var sdk = Started();
        var before = sdk.Journal(ServiceJournals.Firebase).Count;

        UserProperties.Increase_LW_estLTV_INT(0.0125);
        UserProperties.Increase_LW_undisclosed_RV(1);
        UserProperties.SetLW_BuildNumber(42);

        var props = sdk.Journal(ServiceJournals.Firebase).Skip(before).Select(o => ((string)o["name"]!, (string)o["value"]!));
        // A change to one format sends that format first and then the ALL figure. The build number
        // is padded to four digits, 42 becoming "0042".
        Assert.Equal(
            [("LW_estLTV_INT", "0.012500"), ("LW_estLTV_ALL", "0.012500"), ("LW_undisclosed_RV", "1"), ("LW_undisclosed_ALL", "1"), ("LW_BuildNumber", "0042")],
            props);
    }

    /// <summary>
    /// Repeating an id changes nothing. In the last case the final two ids are equal, yet the flag
    /// stays False, because one change settles it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a" }, "True")]
    [InlineData(new[] { "a", "a" }, "True")]
    [InlineData(new[] { "a", "b" }, "False")]
    [InlineData(new[] { "a", "b", "b" }, "False")]
    public void The_config_unchanged_flag_turns_false_for_good_at_the_first_different_id(string[] applied, string flag)
    {
        using var sdk = Started();
        foreach (var id in applied) UserProperties.SetLW_ConfigApplied(id);
        Assert.Equal(flag, UserProperties.LW_ConfigNotChanged);
        // A missing key reads as 1, so an install that never stored the flag counts as unchanged.
        Assert.Equal(flag == "True" ? 1 : 0, Prefs.GetInt(UserProperties.CONFIG_NOT_CHANGED, 1));
    }

    /// <summary>Points per show, thresholds, shows; then after which show each goal fired (1-based).</summary>
    public static TheoryData<int, int[], int, int[]> Goals => new()
    {
        { 10, [30, 60, 120], 15, [3, 6, 12] },
        { 25, [10, 20], 3, [1, 1] },
        { 10, [], 5, [] },
    };

    /// <summary>
    /// A goal fires when the points reach its threshold: at 10 a show, 30 is reached on show 3.
    /// With 25 a show, the first show passes both 10 and 20, so two goals fire at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Goals))]
    public void Ad_goals_fire_once_per_install_in_order_at_the_show_that_passes_them(int points, int[] thresholds, int shows, int[] firedAt)
    {
        var settings = (Action<SdkSettings>)(s =>
        {
            s.LW_AppTrackingConfig.RewardedPoint = points;
            s.LW_AppTrackingConfig.GoalThresholdArray = thresholds;
        });
        using var sdk = new SdkHost(settings);
        sdk.Start();
        sdk.Step(3);
        var fired = new List<int>();
        for (var show = 1; show <= shows; show++)
        {
            var before = Goal(sdk).Count;
            LW_AppTrackingAnalyticUtility.SetRewardedAdCount();
            // Adds the show's number once for each goal that fired during it, which is how two
            // goals at one show become [1, 1].
            fired.AddRange(Enumerable.Repeat(show, Goal(sdk).Count - before));
        }

        Assert.Equal(firedAt, fired);
        Assert.Equal(Enumerable.Range(1, firedAt.Length).Select(i => $"AdGoal{i}ID"), Goal(sdk));
        // The stored index equals the number of goals fired, which is what keeps a goal from
        // firing again.
        Assert.Equal(firedAt.Length, Prefs.GetInt(LW_AppTrackingAnalyticUtility.GoalIndexKey));
    }

    /// <summary>
    /// Attribution records without an event name give null here and drop out at the comparison with
    /// true.
    /// </summary>
    private static List<string> Goal(SdkHost sdk) =>
        sdk.Journal(ServiceJournals.Attribution).Select(o => (string?)o["event"]).Where(e => e?.StartsWith("AdGoal", StringComparison.Ordinal) == true).Select(e => e!).ToList();

    /// <summary>
    /// The limit is elapsed time and excludes 24 hours exactly. Midnight comes half an hour after
    /// this install, so a rule based on the calendar date would fail the 23.99 case.
    /// </summary>
    [Theory]
    [InlineData(23.99, true)]
    [InlineData(24.0, false)]
    public void The_first_day_lasts_24_hours_from_the_stored_install_date(double hoursLater, bool firstDay)
    {
        var clock = new ManualClock(new DateTimeOffset(2025, 5, 6, 23, 30, 0, TimeSpan.Zero));
        using var sdk = new SdkHost(clock: clock);
        sdk.Start();
        sdk.Step(2);
        Assert.Equal("05/06/2025 23:30:00", Prefs.GetString(IOSATTConversionManager.InstallDateKey));

        clock.Now = clock.Now.AddHours(hoursLater);
        // Registering again must leave the stored install date alone, or the first day would start
        // over.
        IOSATTConversionManager.SkAdNetworkRegisterAppForNetworkAttribution();

        Assert.Equal(firstDay, IOSATTConversionManager.IsInFirstDay);
        Assert.Equal("05/06/2025 23:30:00", Prefs.GetString(IOSATTConversionManager.InstallDateKey));
        // A date that cannot be read counts as past the first day.
        Prefs.SetString(IOSATTConversionManager.InstallDateKey, "yesterday-ish");
        Assert.False(IOSATTConversionManager.IsInFirstDay);
    }

    [Fact]
    public void Attribution_fills_the_tracker_properties_and_no_token_reaches_a_journal_or_the_log()
    {
        using var sdk = Started();
        sdk.Step(2);
        LW_AppTrackingAnalyticUtility.SendAppTrackingAnalyticEventWithTransactionIDAndRevenue("tok-rv", "t-1", 0.02, "USD", true, ("k", "v"));
        // Repeats transaction "t-1"; the single record expected below means that the second call
        // is not reported.
        LW_AppTrackingAnalyticUtility.SendAppTrackingAnalyticEventWithTransactionIDAndRevenue("tok-rv", "t-1", 0.02, "USD", false);

        Assert.Equal("organic", UserProperties.LW_Tracker);
        Assert.Equal(UserProperties.LW_UID, (string)sdk.Journal(ServiceJournals.Attribution)[0]["adid"]!);
        // The journal names the event by the token's settings field, not by the token "tok-rv"
        // passed in.
        var shown = sdk.Journal(ServiceJournals.Attribution).Where(o => (string?)o["event"] == "rewardedEventId").ToList();
        var e = Assert.Single(shown);
        Assert.Equal(0.02, (double)e["revenue"]!);
        Assert.Equal("v", (string)e["callback_params"]!["k"]!);
        Assert.Equal("[NO_CLICKS_YET]", (string)e["callback_params"]!["TriggerAction"]!);
        Assert.Equal("-1", (string)e["callback_params"]!["PrevOppLevelIndex"]!);

        // Gathers the files of the Analytics folder and the log messages into one text, so a token
        // that leaks into either is found.
        var everything = string.Join("\n", Directory.GetFiles(Path.Combine(sdk.DataDir, "Analytics")).Select(File.ReadAllText)) + string.Join("\n", sdk.Log.Select(l => l.Message));
        foreach (var token in SdkHost.ConfiguredTokens) Assert.DoesNotContain(token, everything);
    }
}
