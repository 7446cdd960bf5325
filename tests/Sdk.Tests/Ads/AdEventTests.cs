/*
 * Checks which events an ad show sends to analytics, attribution and the mediation journal, with
 * what values and in what order. Each test scripts the networks or house ads, shows an ad through
 * the game-facing calls, steps the clock and reads the journals back. Several checks compare whole
 * JSON strings or ordered lists, so a renamed, added or reordered property fails them. The last
 * two tests cover when a banner appears at all and which house ads it may show.
 */
using Corvane.Loomwire;
using Corvane.Loomwire.Ads.StandIns;
using Corvane.Loomwire.Analytics;
using Corvane.Loomwire.User;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Sdk.Tests.Support;
using Xunit;
using static Sdk.Tests.Ads.AdsKit;

namespace Sdk.Tests.Ads;

public sealed class AdEventTests
{
    // Network, its revenue and precision → what the show reports: precision type, estimated value, undisclosed, revenue × 100000.
    [Theory]
    [InlineData("AppLovin", 0.0125, "exact", 1, 0.0125, 0, 1250)]
    [InlineData("Unity Ads", 0.017, "estimated", 2, -1.0, 0, 1700)]
    [InlineData("Google AdMob", 0.019, "publisher_defined", 0, -1.0, 0, 1900)]
    [InlineData("Facebook", -1.0, "undefined", 3, -1.0, 1, -100000)]
    [InlineData("Mintegral", 0.00234567, "something new", 3, 0.00234567, 0, 235)]
    public void A_rewarded_show_reports_its_fill_data_in_every_event(string network, double revenue, string precision, int precType, double estValue, int undisclosed, int rev)
    {
        using var sdk = new SdkHost(Configure(s => s.Mediation.Networks = [Network(network, revenue, precision)]));
        StartLoaded(sdk);
        var lower = network.ToLowerInvariant();
        // The network is reported in lower case with its spaces, the placement without them:
        // "Unity Ads" gives "unity ads" and "unityads-rewarded".
        var placement = lower.Replace(" ", "", StringComparison.Ordinal) + "-rewarded";

        LW_AdUtility.ShowRewardedAd("shop", "after_level");
        sdk.Step(2);

        var start = Asked(sdk, "AD_REW_START_AppLovin").Single();
        // Compared as text, so the order of the properties counts as well as their values.
        Assert.Equal(JObject.FromObject(new Dictionary<string, object>
        {
            ["responseTime"] = 500.0, ["NetworkName"] = lower, ["NetworkPlacement"] = placement, ["ValueType"] = precision,
            ["EstValue"] = estValue, ["Undisclosed"] = undisclosed, ["FormatIssue"] = 0, ["ShowOrder"] = 1,
            ["WfName"] = MediationSdk.Waterfall, ["WfTestName"] = MediationSdk.WaterfallTest, ["from"] = "shop",
        }).ToString(Formatting.None), start.ToString(Formatting.None));

        var shown = Attribution(sdk, "rewardedEventId").Single();
        // Numbers are written with a decimal point whatever the machine's culture, so the expected
        // text has to be built the same way.
        var c = System.Globalization.CultureInfo.InvariantCulture;
        // Attribution gets every value as a string. The comparison starts at "med", because the
        // tracing parameters ahead of it are checked on their own below.
        Assert.Equal(
            [("med", "applovin"), ("adUnit", Rv), ("item", "na"), ("netPlace", placement), ("WfName", MediationSdk.Waterfall), ("WfTestName", MediationSdk.WaterfallTest),
             ("respT", "500.00"), ("netRespT", "500.00"), ("precType", precType.ToString(c)), ("rev", rev.ToString(c)), ("conValue", "0"),
             ("EstValue", estValue.ToString(c)), ("Undisclosed", undisclosed.ToString(c)), ("FormatIssue", "0"), ("ShowOrder", "1"), ("InFirstDay", "True"),
             ("UserLTV", UserProperties.LW_estLTV_ALL)],
            shown.Properties().SkipWhile(p => p.Name != "med").Select(p => (p.Name, (string)p.Value!)));
        // The tracing parameters come first.
        Assert.Contains(shown.Properties().First().Name, new[] { "TriggerAction", "PrevOppLevelIndex" });

        // The impression carries the network's own revenue, not the estimated value: Unity Ads
        // reports 0.017 here though its estimate is -1. An undisclosed -1 is raised to 0 and
        // written as "0.0".
        var impression = (JObject)sdk.EventsNamed(ServiceJournals.Firebase, "ad_impression")[0]["params"]!;
        Assert.Equal($"{{\"ad_platform\":\"AppLovin\",\"ad_source\":\"{lower}\",\"ad_unit_name\":\"{Rv}\",\"ad_format\":\"REWARDED\",\"value\":{Math.Max(revenue, 0).ToString("0.0###########", c)},\"currency\":\"USD\"}}",
            impression.ToString(Formatting.None));
        Assert.Single(sdk.Journal(ServiceJournals.Attribution), o => (string?)o["type"] == "ad_revenue" && (string?)o["network"] == network);

        // A negative estimate adds nothing, so three of the five cases leave the lifetime value at
        // 0. The comparison rounds to six decimals.
        Assert.Equal(estValue > 0 ? estValue : 0, double.Parse(UserProperties.LW_estLTV_RV, c), 6);
        Assert.Equal(undisclosed.ToString(c), UserProperties.LW_undisclosed_RV);
        Assert.Equal("1", UserProperties.LW_count_RV);
        // Only a known revenue moves the lifetime value over its thresholds.
        Assert.Equal(estValue > 0, sdk.EventNames(ServiceJournals.Firebase).Any(n => n.StartsWith("LW_conv_est_", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_interstitial_events_come_in_their_order_with_their_names()
    {
        using var sdk = new SdkHost(Configure());
        StartLoaded(sdk);
        // Taken after the start, so that events sent while loading do not count among those of the
        // two requests.
        var before = sdk.Requested().Count;

        LW_AdUtility.ShowInterstitialAd("level_end");
        Close(sdk);
        // The next one is still loading.
        Assert.False(LW_AdUtility.ShowInterstitialAd("while_loading"));
        sdk.Step();

        var asked = sdk.Requested().Skip(before).Select(e => (string)e["name"]!).Where(n => n.StartsWith("AD_", StringComparison.Ordinal));
        // Both requests report the opportunity and the end of the gap, but only the first has an
        // ad to start.
        Assert.Equal(["AD_INT_OPP", "AD_INT_EOPP", "AD_INT_START_AppLovin", "AD_INT_OPP", "AD_INT_EOPP"], asked);
        // Each opportunity carries one property: "first" for the format's first request, "gap" for
        // a later one.
        Assert.Equal(["first", "gap"], Asked(sdk, "AD_INT_OPP").Select(o => o.Properties().Single().Name));
        Assert.Equal(["interstitialOppEventId", "interstitialEventId", "interstitialOppEventId"],
            sdk.Journal(ServiceJournals.Attribution).Where(o => (string?)o["type"] == "event" && ((string)o["event"]!).StartsWith("interstitial", StringComparison.Ordinal)).Select(o => (string)o["event"]!));
        Assert.Equal(["showed", "notFilled"], Attribution(sdk, "interstitialOppEventId").Select(o => (string)o["status"]!));
        // Single also proves that the request made while loading never became a show.
        Assert.Equal("level_end", (string)sdk.Journal(ServiceJournals.Mediation).Single(o => (string?)o["type"] == "show")["placement"]!);
    }

    [Fact]
    public void The_banner_shows_only_when_asked_and_each_impression_reports_its_fill()
    {
        using var sdk = new SdkHost(Configure(s => s.Mediation.Networks = [Network("Facebook", -1, "undefined")]));
        var heights = new List<float>();
        Loomwire.AdManager.OnBannerLoadedEvent += (_, h) => heights.Add(h);
        // Asked for before the service is up: it shows once it is.
        Loomwire.AdManager.TryToCreateBanner();
        sdk.StartAndLoadGame();
        sdk.StepSeconds(1);

        Assert.Equal(145f, Mediation.VisibleBannerHeight);
        // The loaded event came once and passed a height of 0, while the visible banner is 145
        // high, so the two numbers are not interchangeable.
        Assert.Equal([0f], heights);
        var filled = (JObject)sdk.EventsNamed(ServiceJournals.Firebase, "AD_BANNER_REQ_FILLED").Single()["params"]!;
        Assert.Equal("{\"LineItemName\":\"na\",\"LineItemKey\":\"na\",\"NetworkName\":\"facebook\",\"ValueType\":\"undefined\",\"EstValue\":\"-1\",\"Undisclosed\":\"1\",\"FormatIssue\":\"0\"}",
            filled.ToString(Formatting.None));
        Assert.Equal("1", UserProperties.LW_undisclosed_Banner);
        // The first load sets the configured background behind the banner.
        Assert.Equal(new Color(1f, 1f, 1f, 1f), Mediation.Overlay!.Banner!.GetComponent<Engine.UI.Image>()!.Color);

        LW_AdUtility.HideBanner();
        // Half a minute hidden brings no further fill event, so the count stays at the one from
        // before hiding.
        sdk.StepSeconds(31);
        Assert.Equal(0f, Mediation.VisibleBannerHeight);
        Assert.Single(sdk.EventsNamed(ServiceJournals.Firebase, "AD_BANNER_REQ_FILLED"));
    }

    /// <summary>
    /// The counterpart of the test above: the same start without the call to TryToCreateBanner.
    /// </summary>
    [Fact]
    public void Without_a_tap_on_the_banner_before_the_service_is_up_there_is_no_banner()
    {
        using var sdk = new SdkHost(Configure());
        sdk.StartAndLoadGame();
        sdk.StepSeconds(2);
        Assert.Equal(0f, Mediation.VisibleBannerHeight);
        Assert.Empty(sdk.EventsNamed(ServiceJournals.Firebase, "AD_BANNER_REQ_FILLED"));
    }

    [Fact]
    public void The_banner_leaves_out_house_ads_whose_goal_the_game_has_reached()
    {
        using var sdk = new SdkHost(Configure(s =>
        {
            s.Mediation.BannerRefreshSeconds = 5f;
            // Two ads have a goal that can rule them out; the third has none and stays available
            // whatever the game reaches.
            s.Mediation.HouseAds =
            [
                new HouseAd { Title = "Hire a cashier!", Goal = "cashier" },
                new HouseAd { Title = "Open the toys", Goal = "area Toys" },
                new HouseAd { Title = "Keep the shelves full" },
            ];
        }));
        var reached = new HashSet<string>(StringComparer.Ordinal);
        // The delegate reads the live set, so adding a goal later changes the choice without any
        // new setup.
        SdkEnvironment.Current.IsHouseAdGoalReached = reached.Contains;
        Loomwire.AdManager.TryToCreateBanner();
        sdk.StartAndLoadGame();
        var shown = new List<string>();
        // Steps one refresh interval at a time and notes the title then on the banner. A missing
        // banner is noted as "(none)", so it fails the comparison visibly and does not throw.
        void Watch(int refreshes)
        {
            for (var i = 0; i < refreshes; i++)
            {
                sdk.StepSeconds(5);
                var title = Mediation.Overlay?.Banner?.Transform.Find("Creative")?.Find("Title")?.GameObject.GetComponent<Engine.UI.Text>();
                shown.Add(title?.Value ?? "(none)");
            }
        }

        Watch(3);
        Assert.Equal(["Hire a cashier!", "Open the toys", "Keep the shelves full"], shown);
        reached.Add("cashier");
        // Clears the titles seen before the goal was reached, which would otherwise fail the next
        // check.
        shown.Clear();
        Watch(4);
        Assert.DoesNotContain("Hire a cashier!", shown);
        Assert.Contains("Open the toys", shown);
        reached.Add("area Toys");
        shown.Clear();
        Watch(2);
        Assert.Equal(["Keep the shelves full", "Keep the shelves full"], shown);
    }
}
