/*
 * Starts the game behind LoomwireScene, once with a local configuration server and once with
 * nothing to reach, and checks how the command line takes publisher addresses. The two start tests
 * step a GameHost by hand and limit the wait for the network by real time, since replies don't
 * follow game time. In both, the addresses and SDK settings are changed after SceneCatalog.Prepare
 * and before host.Start. A listener on the static Log.Written event gathers messages, which are
 * judged after the run.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using App.Autoplay;
using App.Scenes;
using Corvane.Loomwire;
using Engine;
using OrvelConfig;
using Xunit;

namespace App.Tests;

public class LoomwireSceneTests
{
    private static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Serves one JSON text at every path, as a configuration server would.</summary>
    private sealed class ConfigServer : IDisposable
    {
        private readonly HttpListener listener = new();

        public ConfigServer(string json)
        {
            // HttpListener needs a port number in its prefix, so a listener on port 0 gets a free
            // one from the system. It must be stopped before the port can be used again.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
            probe.Stop();
            listener.Prefixes.Add(Url);
            listener.Start();
            // Answers requests one after another on a pool thread until the listener is closed.
            _ = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Closing the listener makes the pending wait throw one of these, which is the
                    // normal way out of the loop.
                    try { ctx = await listener.GetContextAsync(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                    var bytes = Encoding.UTF8.GetBytes(json);
                    ctx.Response.ContentType = "application/json";
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    // Completes the response; until then the client can't tell that the body has
                    // ended.
                    ctx.Response.Close();
                }
            });
        }

        public string Url { get; }

        public void Dispose() => listener.Close();
    }

    [Fact]
    public void The_game_starts_behind_the_publishers_first_scene_with_the_served_configuration_and_fills_the_service_journals()
    {
        Log.ConsoleEnabled = false;
        var dir = Path.Combine(Path.GetTempPath(), "loomwire-scene-" + Guid.NewGuid().ToString("N"));
        var errors = new List<string>();
        void Listen(LogEntry e)
        {
            if (e.Level == LogLevel.Error) errors.Add(e.Message);
        }
        // The event is static, so the finally block must take the handler off again, or it would
        // go on collecting messages from later tests.
        Log.Written += Listen;
        try
        {
            // The two values return in the assertions on RCManager and RCDefaultValues. Declared
            // before the host, the server is disposed after it and so answers for the host's whole
            // life.
            using var server = new ConfigServer("{\"ConfigID\":\"served-7\",\"InterstitialShowGap\":12}");
            var options = new HostOptions { GameName = "ShopRushTests", DataDirectory = dir, AssetsRoot = AssetsRoot, FixedDeltaTime = 1f / 60f, Seed = 3 };
            using var host = new GameHost(options, new HeadlessPlatform());
            SceneCatalog.Prepare(host, new AutoplayBot(options.Seed));
            // The file name is arbitrary, as the server gives the same text at every path. No
            // collector address is set.
            LoomwireScene.UseAddresses(null, server.Url + "rc.json");
            // The public country services are not asked from a test.
            SdkEnvironment.Current.Settings.CountryLookup.Services.Clear();
            SdkEnvironment.Current.Settings.RemoteConfig.AcceptableDelaySeconds = 30;
            host.Start(new LaunchOptions().Scene);

            Assert.NotNull(GameObject.Find("Splash"));
            // Twenty seconds of real time, because the configuration arrives over HTTP while each
            // step moves game time by only 1/60 s. The short sleep leaves time for the reply.
            var deadline = Environment.TickCount64 + 20_000;
            while (Environment.TickCount64 < deadline && host.Scenes.GetSceneByName("Main") == null)
            {
                host.Step();
                Thread.Sleep(1);
            }
            // The loop also ends at its deadline, so the scene has to be checked again.
            Assert.NotNull(host.Scenes.GetSceneByName("Main"));
            Assert.Equal("served-7", RCManager.UsingConfigId);
            Assert.Equal(12, RCDefaultValues.InterstitialShowGap);
            // 60 * 60 steps of 1/60 s make a minute of game time, in which the splash has to go,
            // the first scene has to unload and the journals have to fill.
            host.Step(60 * 60);

            Assert.Null(GameObject.Find("Splash"));
            Assert.Null(host.Scenes.GetSceneByName(LoomwireScene.Name));
            // Length throws for a file that doesn't exist, so a journal that was never created
            // fails the test as an empty one does.
            foreach (var service in new[] { "gameanalytics", "firebase", "facebook", "attribution" })
                Assert.True(new FileInfo(Path.Combine(dir, "Analytics", service + ".jsonl")).Length > 0, service + " received nothing");
            var firebase = File.ReadAllText(Path.Combine(dir, "Analytics", "firebase.jsonl"));
            Assert.Contains("\"name\":\"ConfigTag\"", firebase);
            // The closing quote is left out on purpose of the match: any event whose name begins
            // with tutorial_ will do.
            Assert.Contains("\"name\":\"tutorial_", firebase);
            Assert.Contains("[CachedTrack(", firebase);
        }
        finally
        {
            Log.Written -= Listen;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        // Stands after the finally block, so it is reached only when the run itself succeeded, and
        // a failure in there keeps its own message.
        Assert.Empty(errors);
    }

    [Fact]
    public void A_normal_start_offline_and_without_publisher_addresses_logs_no_warning()
    {
        Log.ConsoleEnabled = false;
        var dir = Path.Combine(Path.GetTempPath(), "loomwire-offline-" + Guid.NewGuid().ToString("N"));
        var problems = new List<string>();
        var lines = new List<string>();
        void Listen(LogEntry e)
        {
            lines.Add(e.Message);
            // Stricter than the test above: whatever isn't plain information counts, warnings
            // included.
            if (e.Level != LogLevel.Info) problems.Add($"{e.Level}: {e.Message}");
        }
        Log.Written += Listen;
        try
        {
            var options = new HostOptions { GameName = "ShopRushTests", DataDirectory = dir, AssetsRoot = AssetsRoot, FixedDeltaTime = 1f / 60f, Seed = 3 };
            using var host = new GameHost(options, new HeadlessPlatform());
            SceneCatalog.Prepare(host, new AutoplayBot(options.Seed));
            LoomwireScene.UseAddresses(null, null);
            // Offline: the shipped country services' paths on a loopback port where nothing listens.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            // The port is taken and given back, so that nothing should be listening on it and
            // connections are refused without leaving the machine.
            probe.Start();
            var nowhere = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
            probe.Stop();
            foreach (var service in SdkEnvironment.Current.Settings.CountryLookup.Services)
                service.Endpoint = nowhere + new Uri(service.Endpoint).AbsolutePath;
            host.Start(new LaunchOptions().Scene);

            var deadline = Environment.TickCount64 + 20_000;
            // Steps until the log reports on the country services, so that the failed lookups are
            // over before the messages are judged.
            while (Environment.TickCount64 < deadline && !lines.Exists(l => l.Contains("country services could be reached", StringComparison.Ordinal)))
            {
                host.Step();
                Thread.Sleep(1);
            }
            // Ten more seconds of game time, in which a late warning would still be caught.
            host.Step(60 * 10);

            Assert.NotNull(host.Scenes.GetSceneByName("Main"));
        }
        finally
        {
            Log.Written -= Listen;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        Assert.Empty(problems);
        // Single also fails on a repeat, so each notice must be logged exactly once. With no
        // problems recorded, both must be at the information level.
        Assert.Single(lines, l => l.Contains("no remote configuration address is set", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("country services could be reached", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null error marks the row that must parse; its two addresses are repeated in the assertions
    /// below. In the other rows the error is a fragment of the expected message. The line is split
    /// at spaces, so no value may contain one.
    /// </summary>
    [Theory]
    [InlineData("--collector http://127.0.0.1:8123/ingest --remote-config https://config.example/rc.json", null)]
    [InlineData("--collector ftp://example.com/x", "bad value for '--collector'")]
    [InlineData("--remote-config rc.json", "bad value for '--remote-config'")]
    [InlineData("--remote-config https://user:pw@config.example/rc.json", "user name or password")]
    public void The_publisher_addresses_on_the_command_line_must_be_http_addresses(string line, string? error)
    {
        var (o, err) = CommandLine.Parse(line.Split(' '));
        if (error == null)
        {
            Assert.Equal("http://127.0.0.1:8123/ingest", o!.Collector);
            Assert.Equal("https://config.example/rc.json", o.RemoteConfig);
            // The row names no scene, so this also holds the default start scene to LoomwireScene.
            Assert.Equal(LoomwireScene.Name, o.Scene);
        }
        else
        {
            // A refused line gives no options at all, only the message.
            Assert.Null(o);
            Assert.Contains(error, err);
        }
    }
}
