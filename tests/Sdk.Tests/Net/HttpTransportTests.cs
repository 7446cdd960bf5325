/*
 * Checks the real HTTP transport, and the remote configuration and country lookup built on it,
 * against servers on the loopback address. Each test starts a server with a chosen answer or
 * misbehaviour, points an SdkHost at it and pumps frames until the operation or lookup settles,
 * because answers arrive in real time but are seen by stepping the engine. The servers are
 * declared before the host, so the host is disposed first. Theory data lists the answers together
 * with the outcome each must lead to.
 */
using System.Net;
using Corvane.Loomwire;
using Corvane.Loomwire.IPLocation;
using Corvane.Loomwire.RemoteConfig.StandIns;
using OrvelConfig;
using Sdk.Tests.Support;
using Xunit;
using static Corvane.Loomwire.IPLocation.IPLocation;

namespace Sdk.Tests.Net;

/// <summary>The real transport and its users against a real HTTP server on the loopback address.</summary>
public sealed class HttpTransportTests
{
    /// <summary>
    /// 3 × 1,048,576 = 3,145,728 characters, well over the 1 &lt;&lt; 20 limit the transport tests
    /// pass.
    /// </summary>
    private const int SeveralMiB = 3 << 20;

    /// <summary>
    /// Well-formed JSON with a usable country code, so its size is the one thing that can get it
    /// refused.
    /// </summary>
    private static readonly Func<HttpListenerContext, Task> Huge = LocalHttpServer.Status(200, "{\"countryCode\":\"DE\",\"pad\":\"" + new string('x', SeveralMiB) + "\"}");

    /// <summary>Path, answer; then whether it counts as an answer, the status seen and a part of the error.</summary>
    public static TheoryData<string, Func<HttpListenerContext, Task>, bool, int, string?> Exchanges => new()
    {
        { "/good", LocalHttpServer.Status(200, "{\"a\":1}"), true, 200, null },
        { "/bad-body", LocalHttpServer.Status(200, "<html>oops", "text/html"), true, 200, null },
        { "/missing", LocalHttpServer.Status(404, "no such page", "text/plain"), false, 404, "404" },
        { "/busy", LocalHttpServer.Status(429, "slow down", "text/plain"), false, 429, "429" },
        { "/broken", LocalHttpServer.Status(500, "", "text/plain"), false, 500, "500" },
        { "/slow", LocalHttpServer.Slow(TimeSpan.FromSeconds(3), "{}"), false, 0, "timed out" },
        { "/huge", Huge, false, 200, "larger than" },
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public void The_real_transport_reports_each_kind_of_answer(string path, Func<HttpListenerContext, Task> answer, bool success, int status, string? error)
    {
        using var server = new LocalHttpServer(answer);
        using var sdk = new SdkHost(transport: new HttpTransport());

        // Waits half a second at most, so the answer that takes three seconds times out with
        // status 0. The oversize one still reports 200, since its status arrives before the body
        // proves too long.
        var op = sdk.Transport.Send(TransportRequest.Get(server.Url(path), 0.5f, 1 << 20));

        Assert.True(sdk.PumpUntil(() => op.IsDone), "no answer at all");
        Assert.Equal(success, op.IsSuccess);
        Assert.Equal(status, op.StatusCode);
        if (error != null) Assert.Contains(error, op.Error);
    }

    [Fact]
    public void A_reset_connection_is_a_failure_without_a_status()
    {
        using var server = new ResettingServer();
        using var sdk = new SdkHost(transport: new HttpTransport());

        // The generous five seconds keep a timeout from being mistaken for the reset, which comes
        // as soon as the server has read the request.
        var op = sdk.Transport.Send(TransportRequest.Get(server.Url("/reset"), 5f, 1 << 20));

        Assert.True(sdk.PumpUntil(() => op.IsDone), "no answer at all");
        Assert.False(op.IsSuccess);
        Assert.Equal(0, op.StatusCode);
        Assert.NotEmpty(op.Error!);
    }

    /// <summary>What the configuration server serves; then whether the start applied it.</summary>
    public static TheoryData<Func<HttpListenerContext, Task>, bool> Configurations => new()
    {
        { LocalHttpServer.Status(200, "{\"ConfigID\":\"served\",\"InterstitialShowGap\":75}"), true },
        { LocalHttpServer.Status(200, "[\"not\",\"an\",\"object\"]"), false },
        { LocalHttpServer.Status(200, "{\"ConfigID\":"), false },
        { LocalHttpServer.Status(500, ""), false },
        { Huge, false },
    };

    /// <summary>
    /// The refused cases differ in kind: valid JSON that is an array, JSON cut short, an error
    /// status, and an object that is too large. In each of them the defaults must stay in force.
    /// </summary>
    [Theory]
    [MemberData(nameof(Configurations))]
    public void A_configuration_server_is_fetched_over_http_and_only_a_json_object_is_applied(Func<HttpListenerContext, Task> answer, bool applied)
    {
        using var server = new LocalHttpServer(answer);
        using var sdk = new SdkHost(s =>
        {
            s.RemoteConfig.Url = server.Url("/rc.json");
            // Real sockets take real time; the start must not give up on them first.
            s.RemoteConfig.AcceptableDelaySeconds = 30;
        }, new HttpTransport());
        var settled = new List<bool>();
        // Subscribed before the start, so the one announcement cannot be missed; the flag it
        // carries tells whether the served configuration was applied.
        RCManager.FetchingCompleted += settled.Add;

        sdk.Start();

        Assert.True(sdk.PumpUntil(() => settled.Count > 0), "the start never settled");
        Assert.Equal([applied], settled);
        Assert.Equal(applied ? "served" : "FirstTime", RCManager.UsingConfigId);
        Assert.Equal(applied ? 75 : 30, RCDefaultValues.InterstitialShowGap);
        // A good answer ends the fetching after one request. A refused one is asked for again, six
        // requests in all, before the start settles without it.
        Assert.Equal(applied ? 1 : 6, server.Received.Count);
    }

    /// <summary>
    /// Services are asked in the order given. An empty field name means the whole body is the
    /// country code, otherwise the code is read from that field of a JSON object.
    /// </summary>
    private static SdkHost CountryHost(LocalHttpServer server, params (string Path, string Field)[] services) =>
        new(s => s.CountryLookup = new CountryLookupSettings
        {
            TimeoutSeconds = 0.5f,
            Services = services.Select(x => new CountryService { Endpoint = server.Url(x.Path), CountryField = x.Field }).ToList(),
        }, new HttpTransport());

    [Fact]
    public void The_first_country_service_failing_sends_the_lookup_to_the_second_which_answers()
    {
        using var server = new LocalHttpServer(LocalHttpServer.Routes(new()
        {
            ["/v2/free/self/countryCode"] = LocalHttpServer.Status(429, "slow down", "text/plain"),
            ["/json/"] = LocalHttpServer.Status(200, "{\"ip\":\"192.0.2.1\",\"countryCode\":\"DE\"}"),
            ["/other/"] = LocalHttpServer.Status(200, "{\"country\":\"FR\"}"),
        }));
        // The third service would answer FR, so asking it, or asking out of order, would show in
        // the country or in the list of paths.
        using var sdk = CountryHost(server, ("/v2/free/self/countryCode", ""), ("/json/", "countryCode"), ("/other/", "country"));
        var announced = new List<string>();
        LocationObtained += d => announced.Add(d.Country);

        sdk.Start();

        Assert.True(sdk.PumpUntil(() => Data.Status != IPLocationData.StatusType.NotFetched));
        // Some further frames, so that a second announcement or another request would still be
        // caught below.
        sdk.Step(5);
        Assert.Equal(new IPLocationData(IPLocationData.StatusType.Obtained, "DE"), Data);
        Assert.Equal(["DE"], announced);
        Assert.Equal(["/v2/free/self/countryCode", "/json/"], server.Received.Select(r => r.Path));
        // Starts at -1 so that 0 means run exactly once; no frame is stepped in between, so the
        // callback must run within the call itself, the country being known already.
        var ranAt = -1;
        IPLocation.DoAfterCountyObtained(() => ranAt++);
        Assert.Equal(0, ranAt);
    }

    /// <summary>Answers that are no country code: each counts as the service failing.</summary>
    public static TheoryData<string, Func<HttpListenerContext, Task>, string> Hostile => new()
    {
        { "markup", LocalHttpServer.Status(200, "<script>alert(1)</script>", "text/html"), "" },
        { "three letters", LocalHttpServer.Status(200, "DEU", "text/plain"), "" },
        { "a digit", LocalHttpServer.Status(200, "D1", "text/plain"), "" },
        { "not ASCII", LocalHttpServer.Status(200, "DÉ", "text/plain"), "" },
        { "several MiB", LocalHttpServer.Status(200, new string('D', SeveralMiB), "text/plain"), "" },
        { "a number in the field", LocalHttpServer.Status(200, "{\"country_code\":49}"), "country_code" },
        { "a control character", LocalHttpServer.Status(200, "{\"country_code\":\"D\\u0000\"}"), "country_code" },
        { "no such field", LocalHttpServer.Status(200, "{\"country\":\"DE\"}"), "country_code" },
        { "not an object", LocalHttpServer.Status(200, "[\"DE\"]"), "country_code" },
    };

    /// <summary>
    /// Some of these answers contain DE in the wrong place, such as another field or an array, so a
    /// lenient reader would report DE and not the second service's FR. The escaped control
    /// character makes a string of two characters, which a check of length alone would let through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_or_malformed_answer_is_no_country_and_the_next_service_is_asked(string label, Func<HttpListenerContext, Task> answer, string field)
    {
        // The second answer is lower case with a line break, so FR also shows that a plain-text
        // code is trimmed and put in upper case.
        using var server = new LocalHttpServer(LocalHttpServer.Routes(new()
        {
            ["/first"] = answer,
            ["/second"] = LocalHttpServer.Status(200, "fr\n", "text/plain"),
        }));
        using var sdk = CountryHost(server, ("/first", field), ("/second", ""));

        sdk.Start();

        Assert.True(sdk.PumpUntil(() => Data.Status != IPLocationData.StatusType.NotFetched), label);
        Assert.Equal("FR", Data.Country);
    }

    /// <summary>
    /// The five services fail in five ways: an error status, a reset connection, an answer slower
    /// than the half-second limit, an empty code, and a path without a route, which gets 404.
    /// </summary>
    [Fact]
    public void When_every_service_fails_the_country_stays_a_dash_and_nothing_is_announced()
    {
        using var server = new LocalHttpServer(LocalHttpServer.Routes(new()
        {
            ["/a"] = LocalHttpServer.Status(500, ""),
            ["/c"] = LocalHttpServer.Slow(TimeSpan.FromSeconds(3), "{\"country\":\"DE\"}"),
            ["/d"] = LocalHttpServer.Status(200, "{\"country\":\"\"}"),
        }));
        using var resetting = new ResettingServer();
        // Built by hand because CountryHost takes all its addresses from one server, and here one
        // service lives on the resetting server.
        using var sdk = new SdkHost(s => s.CountryLookup = new CountryLookupSettings
        {
            TimeoutSeconds = 0.5f,
            Services =
            [
                new() { Endpoint = server.Url("/a"), CountryField = "country" },
                new() { Endpoint = resetting.Url("/b"), CountryField = "country" },
                new() { Endpoint = server.Url("/c"), CountryField = "country" },
                new() { Endpoint = server.Url("/d"), CountryField = "country" },
                new() { Endpoint = server.Url("/missing"), CountryField = "country" },
            ],
        }, new HttpTransport());
        var announced = 0;
        LocationObtained += _ => announced++;

        sdk.Start();

        Assert.True(sdk.PumpUntil(() => Data.Status == IPLocationData.StatusType.Failed));
        Assert.Equal("-", Data.Country);
        Assert.Equal(0, announced);
        // One request for each service: a failed one is not asked again. The count comes from the
        // lookup itself, as the HTTP server never sees the request that is reset.
        Assert.Equal(5, RequestCount);
        // Gives an event still on its way a few frames to reach the log before its absence is
        // checked.
        sdk.Step(3);
        Assert.DoesNotContain(sdk.Requested(), e => (string)e["name"]! == "CountryObtained");
    }
}
