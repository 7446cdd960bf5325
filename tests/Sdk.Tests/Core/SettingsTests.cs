using Corvane.Loomwire;
using Corvane.Loomwire.Production;
using Sdk.Tests.Support;
using Xunit;

namespace Sdk.Tests.Core;

public sealed class SettingsTests
{
    private static string Shipped => File.ReadAllText(Path.Combine(SdkHost.AssetsRoot, "config", "sdk.json"));

    [Fact]
    public void The_shipped_configuration_is_valid_and_asks_seven_distinct_https_country_services()
    {
        var problems = new List<string>();
        var s = SdkSettings.Parse(Shipped, "sdk.json", problems);

        Assert.Empty(problems);
        Assert.NotNull(s);
        Assert.Equal(7, s.CountryLookup.Services.Select(x => new Uri(x.Endpoint).Host).Distinct().Count());
        Assert.All(s.CountryLookup.Services, x => Assert.Null(SdkSettings.UrlProblem(x.Endpoint, httpsOnly: true)));
        Assert.Equal("", s.Collector.Url);
    }

    /// <summary>A change to the shipped file, and the field the message must name.</summary>
    [Theory]
    [InlineData("\"BuildNumber\": -1", "\"BuildNumbr\": -1", "BuildNumbr")]
    [InlineData("\"Url\": \"\",\n    \"TimeoutSeconds\": 10,\n    \"TryFetchingAgainOnFailCount\"", "\"Url\": \"file:///etc/passwd\",\n    \"TimeoutSeconds\": 10,\n    \"TryFetchingAgainOnFailCount\"", "RemoteConfig.Url")]
    [InlineData("\"Url\": \"\",\n    \"BatchSize\"", "\"Url\": \"https://user:secret@collector.example/\",\n    \"BatchSize\"", "Collector.Url")]
    [InlineData("[50, 150, 400]", "[50, 150, 400, 900]", "GoalThresholdArray")]
    [InlineData("[50, 150, 400]", "[50, 40, 400]", "GoalThresholdArray")]
    [InlineData("\"AcceptableDelaySeconds\": 2", "\"AcceptableDelaySeconds\": 9000", "RemoteConfig.AcceptableDelaySeconds")]
    [InlineData("\"MaxBodyBytes\": 16384", "\"MaxBodyBytes\": 99999999", "CountryLookup.MaxBodyBytes")]
    [InlineData("\"id\": \"shoprush-int-1\"", "\"id\": \"\"", "InterstitialAdUnits[0].id")]
    [InlineData("\"BannerBackgroundColor\": [1, 1, 1, 1]", "\"BannerBackgroundColor\": [1, 1]", "BannerBackgroundColor")]
    [InlineData("\"BuildNumber\": -1", "\"BuildNumber\": \"soon\"", "BuildNumber")]
    [InlineData("\"Id\": \"first_worker\"", "\"Id\": \"first_shelf\"", "GameServices.Achievements[1].Id")]
    [InlineData("\"Id\": \"money_earned\"", "\"Id\": \"\"", "GameServices.Leaderboards[0].Id")]
    public void A_bad_configuration_is_refused_with_a_message_naming_the_field(string shipped, string broken, string field)
    {
        Assert.Contains(shipped, Shipped);
        var problems = new List<string>();

        var s = SdkSettings.Parse(Shipped.Replace(shipped, broken, StringComparison.Ordinal), "sdk.json", problems);

        Assert.Null(s);
        Assert.Contains(problems, p => p.Contains(field, StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_file_in_the_assets_is_reported_and_the_sdk_runs_on_without_addresses()
    {
        LoggedErrors.Expect("config/sdk.json");
        var assets = Path.Combine(Path.GetTempPath(), "sdk-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "config"));
        File.WriteAllText(Path.Combine(assets, "config", "sdk.json"), "{ \"RemoteConfig\": ");
        try
        {
            using var engine = new Engine.GameHost(new Engine.HostOptions { AssetsRoot = assets, FixedDeltaTime = 1f / 60f }, new Engine.HeadlessPlatform());
            var log = new List<Engine.LogEntry>();
            Engine.Log.Written += log.Add;
            try
            {
                var settings = SdkEnvironment.Current.Settings;
                Assert.Equal("", settings.RemoteConfig.Url);
                Assert.Empty(settings.CountryLookup.Services);
            }
            finally
            {
                Engine.Log.Written -= log.Add;
            }
            Assert.Contains(log, e => e.Level == Engine.LogLevel.Error && e.Message.Contains("config/sdk.json"));
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }

    [Fact]
    public void Command_line_addresses_win_over_the_file()
    {
        using var engine = new Engine.GameHost(new Engine.HostOptions { AssetsRoot = SdkHost.AssetsRoot, FixedDeltaTime = 1f / 60f }, new Engine.HeadlessPlatform());
        var env = SdkEnvironment.Current;
        env.CollectorUrlOverride = "http://127.0.0.1:9/c";
        env.RemoteConfigUrlOverride = "http://127.0.0.1:9/rc.json";

        Assert.Equal("http://127.0.0.1:9/c", env.Settings.Collector.Url);
        Assert.Equal("http://127.0.0.1:9/rc.json", env.Settings.RemoteConfig.Url);
    }

    [Fact]
    public void An_unhandled_exception_leaves_a_crash_report_in_the_logs_folder()
    {
        using var sdk = new SdkHost();
        sdk.StartAndLoadGame();
        Loomwire.CrashReportManager.SetCustomKey("scene", "Game");
        Loomwire.CrashReportManager.Log("bought the toy area");

        var path = CrashReporter.Current!.Write("crash", new InvalidOperationException("the till ran dry"));

        Assert.Equal(Path.Combine(sdk.DataDir, "Logs", "crash-20250506-070809-000.txt"), path);
        var text = File.ReadAllText(path!);
        Assert.Contains("System.InvalidOperationException: the till ran dry", text);
        Assert.Contains("scene = Game", text);
        Assert.Contains("bought the toy area", text);
        Loomwire.CrashReportManager.IsCrashReportCollectionEnabled = false;
        Assert.Null(CrashReporter.Current!.Write("crash", new InvalidOperationException("not kept")));
    }
}
