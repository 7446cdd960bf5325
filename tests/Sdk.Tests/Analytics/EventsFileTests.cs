/*
 * Checks the events.jsonl file that LW_AnalyticsUtility appends to, using a bare game host over a
 * temporary folder of its own and no started SDK. The constructor hooks the static log, starts the
 * host and sets the static clock; Dispose undoes the hook and the clock, so one test's state does
 * not reach the next. In between, a test sends events and reads the file back.
 */
using Corvane.Loomwire;
using Engine;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Sdk.Tests.Analytics;

public sealed class EventsFileTests : IDisposable
{
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "sdk-tests-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost host;
    private readonly List<LogEntry> log = [];

    public EventsFileTests()
    {
        Log.ConsoleEnabled = false;
        // Hooked before the host is built, so that messages from its start are collected too.
        Log.Written += log.Add;
        host = new GameHost(new HostOptions { DataDirectory = dataDir, FixedDeltaTime = 1f / 60f }, new HeadlessPlatform());
        host.Start(null);
        // The offset is deliberate: 05:06:07.890 at +02:00 must be written as 03:06:07.890Z, which
        // shows that the writer converts to UTC.
        LW_AnalyticsUtility.Clock = new FixedClock(new DateTimeOffset(2025, 3, 4, 5, 6, 7, 890, TimeSpan.FromHours(2)));
    }

    public void Dispose()
    {
        // Log.Written and Clock are static: left as they are, they would carry this test's list
        // and its frozen time into later tests.
        Log.Written -= log.Add;
        LW_AnalyticsUtility.Clock = TimeProvider.System;
        host.Dispose();
        // A temporary folder that cannot be deleted is no reason to fail a test.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        LoggedErrors.CheckAfterDispose();
    }

    // Times stay text: the default reader would turn them into dates.
    private static JObject Parse(string line) =>
        (JObject)JToken.ReadFrom(new Newtonsoft.Json.JsonTextReader(new StringReader(line)) { DateParseHandling = Newtonsoft.Json.DateParseHandling.None });

    private string EventsPath => Path.Combine(dataDir, "Analytics", "events.jsonl");

    [Fact]
    public void Every_entry_point_appends_one_json_line_with_time_name_and_parameters()
    {
        LW_AnalyticsUtility.SendEvent("GD_GameSaveLost", true);
        LW_AnalyticsUtility.SendEvent("only_two", false, [AnalyticPlatform.GameAnalytics, AnalyticPlatform.Facebook]);
        LW_AnalyticsUtility.SendEventWithValue("with_value", 2.5f);
        // One entry for each kind of value. The line break must be escaped, or the event would
        // spread over two lines; NaN has no JSON number and becomes text; an object of another
        // type is written as its ToString, here "1.2".
        LW_AnalyticsUtility.SendEventWithParameters("GD_Purchase", new Dictionary<string, object>
        {
            ["text"] = "a \"quoted\"\nline",
            ["m_count"] = 5,
            ["big"] = 12345678901L,
            ["ratio"] = 0.25,
            ["flag"] = true,
            ["nan"] = double.NaN,
            ["none"] = null!,
            ["object"] = new Version(1, 2),
        }, true);

        var raw = File.ReadAllText(EventsPath);
        Assert.EndsWith("\n", raw);
        // The closing line break is trimmed first, since Split would otherwise yield an empty last
        // entry that cannot be parsed.
        var lines = raw.TrimEnd('\n').Split('\n').Select(Parse).ToList();
        Assert.Equal(["GD_GameSaveLost", "only_two", "with_value", "GD_Purchase"], lines.Select(l => (string)l["name"]!));
        Assert.All(lines, l => Assert.Equal("2025-03-04T03:06:07.890Z", (string)l["time"]!));
        Assert.Empty((JObject)lines[0]["parameters"]!);
        // The platforms are written only when the caller names them.
        Assert.Null(lines[0]["platforms"]);
        Assert.Equal(["GameAnalytics", "Facebook"], lines[1]["platforms"]!.Select(p => (string)p!));
        Assert.Equal(2.5, (double)lines[2]["parameters"]!["Value"]!);

        var p = (JObject)lines[3]["parameters"]!;
        Assert.Equal("a \"quoted\"\nline", (string)p["text"]!);
        // The type is checked on its own because the cast below would also accept the text "5".
        Assert.Equal(JTokenType.Integer, p["m_count"]!.Type);
        Assert.Equal(5, (int)p["m_count"]!);
        Assert.Equal(12345678901L, (long)p["big"]!);
        Assert.Equal(0.25, (double)p["ratio"]!);
        Assert.True((bool)p["flag"]!);
        Assert.Equal("NaN", (string)p["nan"]!);
        Assert.Equal(JTokenType.Null, p["none"]!.Type);
        Assert.Equal("1.2", (string)p["object"]!);
    }

    [Fact]
    public void A_line_cut_short_by_a_crash_does_not_swallow_the_next_event()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(EventsPath)!);
        // No line break at the end, so the next append has to begin a new line before its event;
        // otherwise both would merge into one unreadable line.
        File.WriteAllText(EventsPath, "{\"time\":\"2025-01-01T00:00:00.000Z\",\"name\":\"fir");

        LW_AnalyticsUtility.SendEvent("after_crash", false);

        var lines = File.ReadAllLines(EventsPath);
        Assert.Equal(2, lines.Length);
        Assert.Equal("after_crash", (string)Parse(lines[1])["name"]!);
    }

    [Fact]
    public void An_unwritable_events_file_costs_the_events_and_one_log_line_but_never_throws()
    {
        LoggedErrors.Expect("cannot write analytics event 'first'");
        // A folder where the file should be: every append fails.
        Directory.CreateDirectory(EventsPath);

        LW_AnalyticsUtility.SendEvent("first", false);
        LW_AnalyticsUtility.SendEventWithParameters("second", new Dictionary<string, object> { ["k"] = 1 }, false);

        // Two events fail but one error is logged: the second failure must stay silent.
        Assert.Single(log, e => e.Level == LogLevel.Error && e.Message.Contains("events.jsonl"));
    }

    [Fact]
    public void Without_a_data_directory_or_an_engine_events_are_dropped_quietly()
    {
        // The test's own Dispose disposes this host again, so a second call has to be harmless.
        host.Dispose();
        LW_AnalyticsUtility.SendEvent("no_engine", false);
        using var bare = new GameHost(new HostOptions { FixedDeltaTime = 1f / 60f }, new HeadlessPlatform());
        bare.Start(null);
        LW_AnalyticsUtility.SendEvent("no_data_dir", false);

        Assert.DoesNotContain(log, e => e.Level == LogLevel.Error);
        Assert.False(File.Exists(EventsPath));
    }

    [Fact]
    public void User_properties_are_kept_for_the_run()
    {
        LW_AnalyticsUtility.SetUserProperties(new Dictionary<string, string> { ["Level"] = "3", ["CurrentMoney"] = "10" });
        // Replaces the one key and leaves the others from the map in place.
        LW_AnalyticsUtility.SetUserProperty("Level", "4");
        Assert.Equal("4", LW_AnalyticsUtility.UserProperties["Level"]);
        Assert.Equal("10", LW_AnalyticsUtility.UserProperties["CurrentMoney"]);
    }
}
