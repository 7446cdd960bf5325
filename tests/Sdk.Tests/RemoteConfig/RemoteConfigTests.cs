/*
 * Drives the SDK against a scripted transport and checks which configuration wins at the start:
 * the served one, the cached one or the built-in defaults. Host prepares an SdkHost and, when
 * asked, a cache file; the tests then subscribe to RCManager, start the host and advance simulated
 * time in steps. Results are read from the static RCManager and RCDefaultValues, from the
 * requested events through Tags and ResponseTime, and from the host's log. Subscriptions and cache
 * files have to be in place before the start, because the fetch settles while the host is being
 * stepped. The last two tests check the comma-separated list helpers directly.
 */
using Corvane.Loomwire;
using Corvane.Loomwire.Analytics;
using Corvane.Loomwire.RemoteConfig.StandIns;
using Engine;
using LoomwireModule.Scripts;
using Newtonsoft.Json.Linq;
using OrvelConfig;
using Sdk.Tests.Support;
using Xunit;

namespace Sdk.Tests.RemoteConfig;

public sealed class RemoteConfigTests
{
    /// <summary>
    /// The gap is held as text under "values", while served bodies are flat and may carry a plain
    /// number. The late row of Delays expects the number 40 from it, so the cached text has to be
    /// converted when it is read.
    /// </summary>
    private const string Cached = "{\"values\":{\"ConfigID\":\"cfg-A\",\"InterstitialShowGap\":\"40\"}}";

    /// <summary>
    /// The host is built first because its DataDir decides where the cache file goes; the file is
    /// then written before the caller starts the SDK, so that start already finds it.
    /// </summary>
    private static SdkHost Host(ScriptedTransport transport, string? cachedFile = null, string? dataDir = null)
    {
        var sdk = new SdkHost(s => s.RemoteConfig.Url = SdkHost.RemoteConfigUrl, transport, dataDir);
        if (cachedFile != null)
        {
            Directory.CreateDirectory(Path.Combine(sdk.DataDir, SdkEnvironment.StateFolderName));
            File.WriteAllText(Path.Combine(sdk.DataDir, SdkEnvironment.StateFolderName, RemoteConfigService.StateFileName), cachedFile);
        }
        return sdk;
    }

    /// <summary>
    /// Reduces each ConfigTag event to the cached id and the applied id, in the order sent. A
    /// cached cfg-A replaced by a served cfg-B becomes ("cfg-A", "cfg-B").
    /// </summary>
    private static List<(string InCache, string Applied)> Tags(SdkHost sdk) => sdk.Requested()
        .Where(e => (string)e["name"]! == "ConfigTag")
        .Select(e => ((string)e["parameters"]!["InCacheConfig"]!, (string)e["parameters"]!["AppliedConfig"]!))
        .ToList();

    /// <summary>
    /// SingleOrDefault throws on a second RC_ResponseTime event, so reading the parameters also
    /// proves that it was sent at most once; null means that none was sent.
    /// </summary>
    private static JObject? ResponseTime(SdkHost sdk) =>
        (JObject?)sdk.Requested().SingleOrDefault(e => (string)e["name"]! == "RC_ResponseTime")?["parameters"];

    /// <summary>
    /// The cached configuration (null: a first run), when the fetch answers and what it serves;
    /// then the outcome: the settled result and when, the tags sent, the response-time band,
    /// the configuration in use and the interstitial gap in force.
    /// </summary>
    public static TheoryData<string?, double, string, bool, double, string[], string, string, int> Delays => new()
    {
        { Cached, 1.5, "{\"ConfigID\":\"cfg-B\",\"InterstitialShowGap\":45}", true, 1.5, ["cfg-A>cfg-B"], "7", "cfg-B", 45 },
        { Cached, 2.3, "{\"ConfigID\":\"cfg-B\",\"InterstitialShowGap\":45}", false, 2.0, ["cfg-A>cfg-A"], ":", "cfg-A", 40 },
        { null, 0.2, "{\"InterstitialShowGap\":45}", true, 0.2, ["FirstTime>FAILED"], "1", "FAILED", 45 },
    };

    /// <summary>
    /// The limit is two seconds after the request. An answer at 1.5 s is applied and the gap
    /// becomes 45; one at 2.3 s is too late, so the wait settles with false at 2.0 s and the cached
    /// 40 stays. The last row serves no ConfigID: its gap of 45 is still applied, but the id in use
    /// reads "FAILED".
    /// </summary>
    [Theory]
    [MemberData(nameof(Delays))]
    public void The_start_waits_for_the_configuration_at_most_the_acceptable_delay(
        string? cached, double answerAfter, string served, bool applied, double settledAt, string[] tags, string band, string usingId, int gap)
    {
        var transport = new ScriptedTransport((_, _) => Answer.Ok(served, answerAfter));
        using var sdk = Host(transport, cached);
        var settled = new List<(bool Success, double At)>();
        double requestedAt = -1;
        // The lambda captures the variable and not its value, so the time is measured from the
        // request once requestedAt has been set below.
        RCManager.FetchingCompleted += ok => settled.Add((ok, sdk.Now - requestedAt));
        sdk.Start();
        sdk.StepUntil(() => transport.Requests.Count > 0, 30);
        requestedAt = transport.Requests[0].At;

        // Three seconds run past the late answer at 2.3 s, so a second settling or a second
        // request caused by it would show up in the checks.
        sdk.StepSeconds(3);

        var (success, at) = Assert.Single(settled);
        Assert.Equal(applied, success);
        // Time moves in steps, so an event may be noticed slightly after its due time; two
        // sixtieths of a second are allowed for that.
        Assert.InRange(at, settledAt, settledAt + 2.0 / 60);
        Assert.True(LoomwireInitializer.IsMainSceneLoaded);
        Assert.Equal(tags, Tags(sdk).Select(t => t.InCache + ">" + t.Applied));
        var rt = ResponseTime(sdk)!;
        Assert.Equal(band, (string)rt["segment_0_25"]!);
        // Measured against the answer and not the settling: the late row settles at 2.0 s but
        // still reports about 2.3 s.
        Assert.InRange((double)rt["rsp_time"]!, answerAfter, answerAfter + 2.0 / 60);
        Assert.Equal(usingId, RCManager.UsingConfigId);
        Assert.Equal(gap, RCDefaultValues.InterstitialShowGap);
        Assert.Single(transport.Requests);
    }

    [Fact]
    public void A_configuration_that_came_too_late_is_the_one_the_next_start_finds_in_its_cache()
    {
        // Only the first request gets an answer, so cfg-B can reach the second start through the
        // cache alone.
        var transport = new ScriptedTransport((_, n) => n == 0 ? Answer.Ok("{\"ConfigID\":\"cfg-B\",\"InterstitialShowGap\":45}", 2.3) : Answer.Unreachable());
        var sdk = Host(transport, Cached);
        try
        {
            sdk.Start();
            // The step has to go beyond 2.3 s, or the late configuration would not have arrived
            // before the restart.
            sdk.StepSeconds(3);
            Assert.Equal("cfg-A", RCManager.UsingConfigId);

            // Restart hands back the host to use from here on. The variable is reassigned, which a
            // using declaration forbids, hence the try and finally.
            sdk = sdk.Restart();
            sdk.StartAndLoadGame();
            Assert.Equal("cfg-B", RCManager.InCacheConfigId);
            Assert.Equal(45, RCDefaultValues.InterstitialShowGap);
        }
        finally
        {
            sdk.Dispose();
        }
    }

    [Fact]
    public void Six_failures_at_the_start_use_the_whole_retry_budget_so_a_later_session_fetches_once()
    {
        var transport = new ScriptedTransport((_, _) => Answer.Fail(500, 0.1));
        using var sdk = Host(transport);
        var settled = new List<bool>();
        RCManager.FetchingCompleted += settled.Add;

        sdk.StartAndLoadGame();
        // Thirty more steps would reveal a seventh attempt or a second settling.
        sdk.Step(30);
        Assert.Equal(6, transport.Requests.Count);
        Assert.Equal([false], settled);

        // Coming back after 61 s in the background leads to one more fetch: the total goes from 6
        // to 7, not to 12, and the callback reports false a second time.
        sdk.Host.SetPaused(true);
        sdk.StepSeconds(61);
        sdk.Host.SetPaused(false);
        sdk.StepSeconds(2);

        Assert.Equal(7, transport.Requests.Count);
        Assert.Equal([false, false], settled);
        Assert.Empty(Tags(sdk));
    }

    /// <summary>The served "InterstitialShowGap" and the gap then in force (the shipped default is 30 s).</summary>
    [Theory]
    [InlineData("45", 45, false)]
    [InlineData("\"45\"", 45, false)]
    [InlineData("45.0", 45, false)]
    [InlineData("0", 0, false)]
    [InlineData("3600", 3600, false)]
    [InlineData("3601", 30, true)]
    [InlineData("-5", 30, true)]
    [InlineData("4294967326", 30, true)]
    [InlineData("\"soon\"", 30, true)]
    [InlineData("true", 30, true)]
    [InlineData(null, 30, false)]
    public void A_served_gap_is_used_only_within_its_range(string? served, int inForce, bool warned)
    {
        // The served value is pasted in as raw JSON, so 45 arrives as a number and "\"45\"" as a
        // string; null leaves the key out, which gives the default without a warning. 4294967326
        // is 2^32 + 30: cut to 32 bits it would become 30, the same as the default, so only the
        // expected warning tells a refusal from an overflow.
        var body = served == null ? "{\"ConfigID\":\"c\"}" : "{\"ConfigID\":\"c\",\"InterstitialShowGap\":" + served + "}";
        using var sdk = Host(new ScriptedTransport((_, _) => Answer.Ok(body, 0.1)));

        sdk.StartAndLoadGame();

        Assert.Equal(inForce, RCDefaultValues.InterstitialShowGap);
        Assert.Equal(warned, sdk.Log.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("InterstitialShowGap")));
    }

    [Fact]
    public void Without_the_defaults_record_the_code_defaults_hold()
    {
        // The random part of the name keeps parallel or repeated runs from sharing a folder.
        var emptyAssets = Path.Combine(Path.GetTempPath(), "sdk-no-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(emptyAssets);
        try
        {
            // Without assets there is no pixel page either.
            using var sdk = new SdkHost(assetsRoot: emptyAssets).ExpectError("[Pixel Android] Errored");
            sdk.StartAndLoadGame();

            Assert.Equal(30, RCDefaultValues.InterstitialShowGap);
            Assert.Equal([6, 16, 36, 61], RCDefaultValues.InterstitialRequestGaps);
            Assert.Contains(sdk.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("RCDefault/RCDefaultValues"));
        }
        finally
        {
            // The host is declared inside the try block, so it has been disposed by the time its
            // assets folder is deleted.
            Directory.Delete(emptyAssets, true);
        }
    }

    [Fact]
    public void A_damaged_cache_is_kept_aside_and_the_start_goes_on_from_the_defaults()
    {
        // The JSON breaks off in the middle of an array. With the transport unreachable no new
        // configuration is fetched, so the cache path is expected to stay empty after the damaged
        // file has moved to ".bad".
        using var sdk = Host(new ScriptedTransport((_, _) => Answer.Unreachable()), "{\"values\":[1,2");
        var path = Path.Combine(sdk.DataDir, SdkEnvironment.StateFolderName, RemoteConfigService.StateFileName);

        sdk.StartAndLoadGame();

        Assert.Equal("FirstTime", RCManager.InCacheConfigId);
        Assert.Equal("{\"values\":[1,2", File.ReadAllText(path + ".bad"));
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// A piece that is not a number becomes 0 with a warning and is not dropped, so later numbers
    /// keep their index: "6, x ,36" gives 6, 0, 36 and 36 stays third.
    /// </summary>
    [Theory]
    [InlineData("6,16,36,61", new[] { 6, 16, 36, 61 }, false)]
    [InlineData("6, x ,36", new[] { 6, 0, 36 }, true)]
    [InlineData("", new[] { 0 }, true)]
    public void Comma_separated_numbers_keep_one_place_per_piece(string text, int[] expected, bool warned)
    {
        using var sdk = new SdkHost();
        Assert.Equal(expected, Utilities.CSVToIntegerArray(text));
        Assert.Equal(warned, sdk.Log.Any(e => e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// The separator is the three characters quote, comma, quote, so the bare comma in "b,c" does
    /// not split it.
    /// </summary>
    [Fact]
    public void Quoted_text_lists_split_at_quote_comma_quote_and_keep_empty_pieces() =>
        Assert.Equal(["a", "", "b,c"], Utilities.CSVToStringArray("\"a\",\"\",\"b,c\""));
}
