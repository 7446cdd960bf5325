/*
 * Pins down what each analytics service records for each kind of call, and how readiness, consent
 * and tracing change that. Most tests start a host with Started, make a call through M or
 * LW_AnalyticsUtility, and read the journals the services write. The table in Rules holds one
 * expected list per service, and the theory compares it with the records added since a count taken
 * before the call. Tests about early calls build the host themselves, since Started returns only
 * once the services are up.
 */
using Corvane.Loomwire;
using Corvane.Loomwire.Analytics;
using Corvane.Loomwire.Production;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Sdk.Tests.Support;
using Xunit;

namespace Sdk.Tests.Analytics;

public sealed class AnalyticsRulesTests
{
    /// <summary>
    /// The order matters: it is the order of the three expected lists in Rules, and the theory
    /// pairs journals with lists by index.
    /// </summary>
    private static readonly string[] services = [ServiceJournals.GameAnalytics, ServiceJournals.Firebase, ServiceJournals.Facebook];
    private static readonly AnalyticPlatform[] all = [AnalyticPlatform.GameAnalytics, AnalyticPlatform.Firebase, AnalyticPlatform.Facebook];

    /// <summary>
    /// Read anew on each use, so the delegates in Rules reach the manager of the host the test has
    /// started, not one that existed when the table was built.
    /// </summary>
    private static AnalyticManager M => Loomwire.AnalyticManager;

    /// <summary>What each service receives for one call: the records (time left out), one JSON text each.</summary>
    public static TheoryData<string, Action, string[], string[], string[]> Rules => new()
    {
        {
            "name, to two services", () => M.SendEvent("e", AnalyticPlatform.GameAnalytics, AnalyticPlatform.Facebook),
            ["{'category':'design','event_id':'e'}"],
            [],
            ["{'type':'app_event','name':'e','params':{},'advertiser_id_collection':true}"]
        },
        {
            "name and value", () => M.SendEvent("e", 2.5f, all),
            ["{'category':'design','event_id':'e','value':2.5}"],
            ["{'type':'event','name':'e','params':{'Value':2.5}}"],
            ["{'type':'app_event','name':'e','value_to_sum':2.5,'params':{},'advertiser_id_collection':true}"]
        },
        {
            "parameters: numbers only under m_", () => M.SendEvent("p", new Dictionary<string, object>
            {
                ["m_value"] = 5, ["value"] = 5, ["m_ratio"] = 0.5f, ["m_big"] = 12345678901L, ["m_text"] = "x", ["flag"] = true,
            }),
            ["{'category':'design','event_id':'p'}"],
            ["{'type':'event','name':'p','params':{'m_value':5,'value':'5','m_ratio':0.5,'m_big':12345678901,'m_text':'x','flag':'True'}}"],
            ["{'type':'app_event','name':'p','params':{'m_value':5,'value':5,'m_ratio':0.5,'m_big':12345678901,'m_text':'x','flag':true},'advertiser_id_collection':true}"]
        },
        {
            "parameters and value", () => M.SendEvent("p", new Dictionary<string, object> { ["a"] = "b" }, 3f),
            ["{'category':'design','event_id':'p','value':3.0}"],
            ["{'type':'event','name':'p','params':{'a':'b','Value':3.0}}"],
            ["{'type':'app_event','name':'p','value_to_sum':3.0,'params':{'a':'b'},'advertiser_id_collection':true}"]
        },
        {
            "parameters, to one service", () => M.SendEvent("p", new Dictionary<string, object> { ["a"] = "b" }, [AnalyticPlatform.Firebase]),
            [],
            ["{'type':'event','name':'p','params':{'a':'b'}}"],
            []
        },
        {
            "user property", () => M.SetUserProperty("Level", "4"),
            [],
            ["{'type':'user_property','name':'Level','value':'4'}"],
            []
        },
        {
            "bucketed user property", () =>
            {
                // The value sent is the highest bound not above the number: 25 gives "20" and 99
                // gives "30". The number 5 lies under the lowest bound and sends nothing, which is
                // why three calls leave two records.
                M.SetUserProperty("bucket", 5, [10, 20, 30]);
                M.SetUserProperty("bucket", 25, [10, 20, 30]);
                M.SetUserProperty("bucket", 99, [10, 20, 30]);
            },
            [],
            ["{'type':'user_property','name':'bucket','value':'20'}", "{'type':'user_property','name':'bucket','value':'30'}"],
            []
        },
        {
            "custom dimension by named buckets", () =>
            {
                // Each number is the lower bound of its name: 3 lies between 0 and 5 and gives
                // "low", while 50 is past 20 and gives "high".
                M.SetCustomDimension("spender", 3, new Dictionary<string, int> { ["low"] = 0, ["mid"] = 5, ["high"] = 20 });
                M.SetCustomDimension("spender", 50, new Dictionary<string, int> { ["low"] = 0, ["mid"] = 5, ["high"] = 20 });
            },
            [],
            ["{'type':'user_property','name':'spender','value':'low'}", "{'type':'user_property','name':'spender','value':'high'}"],
            []
        },
        {
            "ad revenue without the ad's facts", () => Loomwire.AppTrackingManager.TrackRevenue(null),
            ["{'category':'design','event_id':'AdInfo is NULL!'}"],
            ["{'type':'event','name':'AdInfo is NULL!','params':{}}"],
            ["{'type':'app_event','name':'AdInfo is NULL!','params':{},'advertiser_id_collection':true}"]
        },
        {
            "ad-impression revenue", () => M.SendROASEvent("AppLovin", "unity", "INTER", "unit-1", 0.0125, "USD", "exact"),
            [],
            [
                "{'type':'event','name':'ad_impression','params':{'ad_platform':'AppLovin','ad_source':'unity','ad_unit_name':'unit-1','ad_format':'INTER','value':0.0125,'currency':'USD'}}",
                "{'type':'event','name':'custom_ad_impression','params':{'ad_platform':'AppLovin','ad_source':'unity','ad_unit_name':'unit-1','ad_format':'INTER','value':0.0125,'currency':'USD'}}",
            ],
            []
        },
    };

    /// <summary>
    /// Turns the table's single-quoted text into the compact form the journals are compared in, so
    /// an expected text cannot itself contain an apostrophe. Key order and number form survive the
    /// round trip: 3.0 stays 3.0 and does not equal 3.
    /// </summary>
    private static string Canon(string relaxed) => JToken.Parse(relaxed.Replace('\'', '"')).ToString(Formatting.None);

    /// <summary>A started SDK whose services are all up (the ad service's consent step included), with the start's own records already written.</summary>
    private static SdkHost Started()
    {
        var sdk = new SdkHost();
        sdk.Start();
        sdk.Step(3);
        Assert.True(M.IsInitialized());
        // The ad service comes up later than analytics, and its consent step writes a report of
        // its own; waiting here keeps that report out of what a test triggers.
        Assert.True(sdk.StepUntil(() => Loomwire.AdManager.IsMediationSdkInitialized()), "the ad service did not come up");
        return sdk;
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_service_receives_what_its_rules_say(string label, Action send, string[] gameAnalytics, string[] firebase, string[] facebook)
    {
        using var sdk = Started();
        // The start has already written records, so the journal lengths are noted and that many
        // are skipped when reading the result.
        var before = services.Select(s => sdk.Journal(s).Count).ToArray();

        send();

        string[][] expected = [gameAnalytics, firebase, facebook];
        for (var i = 0; i < services.Length; i++)
        {
            // No step runs between the call and this read, so once the services are up a record
            // must be written within the call itself.
            var got = sdk.Journal(services[i]).Skip(before[i]).Select(o => o.ToString(Formatting.None));
            // Compares order and number as well as content; an empty expected list means the
            // service must have received nothing.
            Assert.True(expected[i].Select(Canon).SequenceEqual(got), $"{label}: {services[i]} got\n{string.Join("\n", got)}");
        }
    }

    [Fact]
    public void No_platform_at_all_is_an_error_and_sends_nothing()
    {
        // The error is announced before it is provoked; the last line then asks that it was logged
        // exactly once.
        using var sdk = Started().ExpectError("You should have at least one AnalyticPlatform");
        var before = services.Select(s => sdk.Journal(s).Count).ToArray();

        // Naming no platform does not fall back to all of them, unlike the calls with a parameter
        // map, which reach all three when none is named.
        M.SendEvent("nowhere");

        Assert.Equal(before, services.Select(s => sdk.Journal(s).Count));
        Assert.Single(sdk.Log, e => e.Message.Contains("You should have at least one AnalyticPlatform"));
    }

    [Fact]
    public void A_null_value_leaves_the_callers_map_with_one_error_naming_it()
    {
        using var sdk = Started().ExpectError("Value for key \"gone\" is NULL!");
        var map = new Dictionary<string, object> { ["kept"] = "k", ["gone"] = null! };

        M.SendEvent("with_null", map);

        // The entry is removed from the caller's own dictionary, not just left out of the record,
        // so a caller that reuses the map finds the key gone.
        Assert.Equal(["kept"], map.Keys);
        Assert.Single(sdk.Log, e => e.Level == Engine.LogLevel.Error);
        Assert.Equal("{\"kept\":\"k\"}", sdk.EventsNamed(ServiceJournals.Firebase, "with_null").Single()["params"]!.ToString(Formatting.None));
    }

    [Fact]
    public void An_event_sent_before_the_services_are_ready_reaches_all_three_once_with_the_map_as_it_is_then()
    {
        using var sdk = new SdkHost();
        sdk.Start();
        // Start alone does not bring the services up; that takes the steps further down, and this
        // check proves that the event really is sent too early.
        Assert.False(M.IsInitialized());
        var map = new Dictionary<string, object> { ["a"] = "1" };
        M.SendEvent("early", map);
        // Added after the call, yet expected in the record: the waiting event refers to the
        // caller's map and reads it when the services are ready. Copying the map at the call would
        // make this test fail.
        map["b"] = "2";

        sdk.Step(3);

        foreach (var service in services) Assert.Single(sdk.EventsNamed(service, "early"));
        Assert.Equal("{\"a\":\"1\",\"b\":\"2\"}", sdk.EventsNamed(ServiceJournals.Firebase, "early")[0]["params"]!.ToString(Formatting.None));
    }

    [Fact]
    public void Consent_refused_before_the_event_service_is_ready_switches_its_collection_off_when_it_is()
    {
        using var sdk = new SdkHost();
        sdk.Start();
        // Given between the start and readiness, so the refusal has to be remembered and applied
        // once the service is up.
        M.SetConsentStatus(false);
        sdk.Step(3);

        LW_AnalyticsUtility.SendEvent("after_refusal", false);

        Assert.Empty(sdk.EventsNamed(ServiceJournals.Firebase, "after_refusal"));
        Assert.Empty(sdk.EventsNamed(ServiceJournals.GameAnalytics, "after_refusal"));
        // This service still records the event after a refusal; consent shows there in the
        // advertiser id flag instead.
        Assert.Single(sdk.EventsNamed(ServiceJournals.Facebook, "after_refusal"));
    }

    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "0")]
    public void A_consent_decision_reaches_attribution_first_then_every_analytics_service(bool canCollect, string ok)
    {
        using var sdk = Started();

        // Calls the handler directly with the old status, the new status and the right to collect,
        // so no dialog is needed to bring about a decision.
        Loomwire.Instance!.GDPRManager_OnConsentStatusChangedEvent(Consent.Status.Unknown, canCollect ? Consent.Status.Consented : Consent.Status.Denied, canCollect);
        LW_AnalyticsUtility.SendEvent("after_consent", false);

        // The first report is the start's own consent step (no dialog applies: allowed); the second is this decision.
        var reports = sdk.Journal(ServiceJournals.Attribution).Where(o => (string?)o["event"] == "ucsId").ToList();
        // Exactly two reports, in order: a refusal gives "1" then "0", a consent "1" then "1".
        Assert.Equal(["1", ok], reports.Select(r => (string)r["callback_params"]!["ok"]!));
        var consent = reports[^1];
        Assert.Equal(ok, (string)consent["callback_params"]!["ok"]!);
        Assert.Equal(canCollect ? 1 : 0, sdk.EventsNamed(ServiceJournals.GameAnalytics, "after_consent").Count);
        Assert.Equal(canCollect ? 1 : 0, sdk.EventsNamed(ServiceJournals.Firebase, "after_consent").Count);
        Assert.Equal(canCollect, (bool)sdk.EventsNamed(ServiceJournals.Facebook, "after_consent").Single()["advertiser_id_collection"]!);
    }

    [Fact]
    public void With_tracing_the_callers_own_keys_win_and_the_record_of_the_request_keeps_what_was_asked()
    {
        using var sdk = Started();

        // The last argument asks for tracing, which would add a TriggerAction of its own; the
        // caller has already set that key, and "mine" must survive.
        LW_AnalyticsUtility.SendEventWithParameters("traced", new Dictionary<string, object> { ["TriggerAction"] = "mine" }, true);

        var received = (JObject)sdk.EventsNamed(ServiceJournals.Firebase, "traced").Single()["params"]!;
        // Tracing still fills in the key the caller left out. Its -1 arrives as the text "-1",
        // because this service keeps numbers as numbers only under names that begin with m_.
        Assert.Equal("{\"TriggerAction\":\"mine\",\"PrevOppLevelIndex\":\"-1\"}", received.ToString(Formatting.None));
        var asked = sdk.Requested().Single(e => (string)e["name"]! == "traced");
        // The request's record holds the caller's key alone, so the tracing keys must not find
        // their way into it.
        Assert.Equal("{\"TriggerAction\":\"mine\"}", asked["parameters"]!.ToString(Formatting.None));
    }

    [Fact]
    public void Before_the_start_nothing_reaches_the_services_but_the_request_is_still_recorded()
    {
        // The host is stepped but Start is not called, so the engine runs while the SDK's services
        // do not exist for the event to reach.
        using var sdk = new SdkHost();
        sdk.Step();

        LW_AnalyticsUtility.SendEvent("too_early", true);
        sdk.Step(3);

        // The later steps must not deliver the event either: it is written down as a request and
        // not queued for a start.
        Assert.Single(sdk.Requested());
        foreach (var service in services) Assert.Empty(sdk.Journal(service));
    }
}
