using Corvane.Loomwire;
using Corvane.Loomwire.Analytics;
using Corvane.Loomwire.IPLocation;
using Engine;
using LoomwireModule.Scripts;
using OrvelConfig;
using Sdk.Tests.Support;
using Xunit;

namespace Sdk.Tests.Core;

public sealed class StartupTests
{
    private static Answer ConfigAt(double seconds) => Answer.Ok("{\"ConfigID\":\"cfg-1\"}", seconds);

    [Fact]
    public void The_first_scene_brings_the_services_up_in_order_and_loads_the_game_once_the_configuration_is_applied()
    {
        var transport = new ScriptedTransport((r, _) => ConfigAt(0.5));
        using var sdk = new SdkHost(s => s.RemoteConfig.Url = SdkHost.RemoteConfigUrl, transport);
        var steps = new List<(long Frame, string Step)>();
        Log.Written += Record;
        void Record(LogEntry e)
        {
            const string prefix = "Loomwire - Startup -> ";
            if (e.Message.StartsWith(prefix, StringComparison.Ordinal)) steps.Add((EngineContext.Current.Time.FrameCount, e.Message[prefix.Length..]));
        }
        var gameLoadedWhenSettled = true;
        RCManager.FetchingCompleted += _ => gameLoadedWhenSettled = sdk.GameLoaded;

        try
        {
            sdk.StartAndLoadGame();
        }
        finally
        {
            Log.Written -= Record;
        }

        Assert.Equal(
            ["country lookup", "attribution", "analytics", "pixel page", "install date",
             "SDK", "remote configuration", "configuration settled (fetched and applied); loading Game", "Game started"],
            steps.Select(s => s.Step));
        // Everything up to the install date runs as the first scene is made; the rest a frame later.
        Assert.All(steps.Take(5), s => Assert.Equal(0, s.Frame));
        Assert.Equal(1, steps[5].Frame);
        Assert.True(steps[^2].Frame >= 30, "the game loaded before the configuration arrived");
        Assert.True(steps[^1].Frame > steps[^2].Frame);
        Assert.False(gameLoadedWhenSettled);
        Assert.True(Loomwire.Initialized && Loomwire.Started);
        Assert.Equal(1, SessionCounter.SessionCount);
        // The start's session count asks for no second fetch.
        Assert.Equal(1, transport.CountTo(SdkHost.RemoteConfigUrl));
    }

    [Fact]
    public void A_failed_dependency_check_still_releases_the_start_and_only_the_event_analytics_service_stays_off()
    {
        using var sdk = new SdkHost(s => s.RemoteConfig.Url = SdkHost.RemoteConfigUrl, new ScriptedTransport((_, _) => ConfigAt(0)));
        SdkEnvironment.Current.DependencyCheck = static () => DependencyStatus.UnavailableOther;

        sdk.StartAndLoadGame(maxFrames: 30);
        LW_AnalyticsUtility.SendEvent("after_start", false);
        sdk.Step();

        Assert.Contains(sdk.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("Could not resolve all Firebase dependencies: UnavailableOther"));
        Assert.Contains("after_start", sdk.EventNames(ServiceJournals.GameAnalytics));
        Assert.Contains("after_start", sdk.EventNames(ServiceJournals.Facebook));
        Assert.Empty(sdk.Journal(ServiceJournals.Firebase));
        Assert.Equal(0, ((ScriptedTransport)sdk.Transport).CountTo(SdkHost.RemoteConfigUrl));
    }

    [Fact]
    public void A_handler_added_after_the_game_started_runs_once_at_once_and_a_scene_of_another_name_does_not_count()
    {
        using var sdk = new SdkHost();
        sdk.Host.Scenes.Register("Other", _ => new GameObject("other"));
        sdk.Start();
        var early = 0;
        LoomwireInitializer.MainSceneLoaded += () => early++;
        sdk.Host.Scenes.LoadScene("Other", LoadSceneMode.Additive);
        sdk.Step(2);
        Assert.Equal(0, early);

        Assert.True(sdk.StepUntil(() => LoomwireInitializer.IsMainSceneLoaded));
        sdk.Step(3);
        var late = 0;
        LoomwireInitializer.MainSceneLoaded += () => late++;
        sdk.Step(3);

        Assert.Equal(1, early);
        Assert.Equal(1, late);
    }

    [Theory]
    [InlineData(59.0, 1)]
    [InlineData(60.0, 2)]
    public void A_return_after_a_minute_away_counts_a_session_and_fetches_the_configuration_again(double away, int sessions)
    {
        var transport = new ScriptedTransport((_, _) => ConfigAt(0));
        using var sdk = new SdkHost(s => s.RemoteConfig.Url = SdkHost.RemoteConfigUrl, transport);
        sdk.StartAndLoadGame();
        sdk.Step(10);

        sdk.Host.SetPaused(true);
        sdk.StepSeconds(away);
        sdk.Host.SetPaused(false);
        sdk.Step(5);

        Assert.Equal(sessions, SessionCounter.SessionCount);
        Assert.Equal(sessions, transport.CountTo(SdkHost.RemoteConfigUrl));
    }

    [Theory]
    [InlineData(0.0, true)]
    [InlineData(1.0, false)]
    public void The_country_goes_out_once_whether_it_is_known_before_the_initialization_or_after(double answerAfter, bool knownAtInitialize)
    {
        const string country = "https://country.test/json";
        var transport = new ScriptedTransport((r, _) => r.Url == country ? Answer.Ok("{\"country\":\"de\"}", answerAfter) : Answer.Unreachable());
        using var sdk = new SdkHost(s => s.CountryLookup.Services = [new CountryService { Endpoint = country, CountryField = "country" }], transport);
        sdk.Start();
        sdk.StepUntil(() => Loomwire.Initialized, 10);
        var atInitialize = Corvane.Loomwire.IPLocation.IPLocation.Data.Status == Corvane.Loomwire.IPLocation.IPLocation.IPLocationData.StatusType.Obtained;
        sdk.StepSeconds(3);

        Assert.Equal(knownAtInitialize, atInitialize);
        var sent = sdk.Requested().Where(e => (string)e["name"]! == "CountryObtained").ToList();
        Assert.Single(sent);
        Assert.Equal("DE", (string)sent[0]["parameters"]!["CountryCode"]!);
        Assert.Single(sdk.EventsNamed(ServiceJournals.Firebase, "CountryObtained"));
    }

    /// <summary>
    /// A desktop start offline and without a configuration address is the usual case: it says so
    /// once, without a warning. A configured service that answers with a failure warns each time.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1, 0, 1)]
    [InlineData(true, 6, 0, 1, 0)]
    public void Services_not_set_up_or_not_reached_are_noted_once_and_configured_ones_failing_warn(
        bool configured, int configWarnings, int configNotes, int countryWarnings, int countryNotes)
    {
        // Configured, the second country service and the configuration answer with an error status.
        const string country = "https://country.test/json";
        const string secondCountry = "https://second-country.test/json";
        var transport = new ScriptedTransport((r, _) => configured && r.Url != country ? Answer.Fail(500, 0.1) : Answer.Unreachable(0.1));
        using var sdk = new SdkHost(s =>
        {
            if (configured) s.RemoteConfig.Url = SdkHost.RemoteConfigUrl;
            s.CountryLookup.Services = [new CountryService { Endpoint = country, CountryField = "country" }, new CountryService { Endpoint = secondCountry, CountryField = "country" }];
        }, transport);

        sdk.StartAndLoadGame();
        sdk.StepSeconds(3);

        int Lines(LogLevel level, string part) => sdk.Log.Count(e => e.Level == level && e.Message.Contains(part, StringComparison.Ordinal));
        Assert.Equal(6, Corvane.Loomwire.RemoteConfig.StandIns.RemoteConfigService.Current.FetchCount);
        Assert.Equal(configWarnings, Lines(LogLevel.Warning, "FirebaseRCFetching Failed!"));
        Assert.Equal(configNotes, Lines(LogLevel.Info, "FirebaseRCFetching Failed! no remote configuration address is set"));
        Assert.Equal(countryWarnings, Lines(LogLevel.Warning, "none of the 2 country services answered"));
        Assert.Equal(countryNotes, Lines(LogLevel.Info, "none of the 2 country services could be reached"));
        Assert.Equal(configWarnings + countryWarnings, Lines(LogLevel.Warning, "FirebaseRCManager") + Lines(LogLevel.Warning, "IPLocation"));
        Assert.Equal(IPLocation.IPLocationData.StatusType.Failed, IPLocation.Data.Status);
    }

    [Fact]
    public void Waits_read_real_time_whatever_the_time_scale_and_the_first_scene_loaded_again_starts_nothing_twice()
    {
        using var sdk = new SdkHost();
        sdk.StartAndLoadGame();
        var startupLines = sdk.Log.Count(e => e.Message.StartsWith("Loomwire - Startup", StringComparison.Ordinal));
        var first = Loomwire.Instance;
        Time.TimeScale = 0f;
        var doneAt = -1.0;
        Loomwire.DoAfterSecondsRealtime(1f, () => doneAt = sdk.Now);
        Loomwire.DoAfterCondition(() => doneAt > 0, null);
        var start = sdk.Now;

        sdk.StepSeconds(1.1);
        sdk.Host.Scenes.LoadScene(SdkHost.FirstScene, LoadSceneMode.Additive);
        sdk.Step(2);

        Assert.InRange(doneAt - start, 1.0, 1.0 + 1.5 / 60);
        Assert.Same(first, Loomwire.Instance);
        Assert.Single(sdk.Host.Scenes.Persistent.RootObjects, r => r.Name == "LoomwireRoot" && r.Transform.ChildCount > 0);
        Assert.Null(sdk.Host.Scenes.GetSceneByName(SdkHost.FirstScene)!.FindComponent<LoomwireInitializer>());
        Assert.Equal(startupLines, sdk.Log.Count(e => e.Message.StartsWith("Loomwire - Startup", StringComparison.Ordinal)));
    }
}
