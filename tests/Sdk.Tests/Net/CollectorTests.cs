/*
 * Runs the SDK with and without a collector address and checks what is delivered against the
 * journals the SDK writes locally. Two tests use real sockets: Collector refuses or accepts posts
 * on server threads while the test thread steps engine frames, and a kill in between starts a new
 * host on the same data directory. Journals and Delivered turn both sides into the same sorted
 * text, so they compare directly. The other two tests use a scripted transport on the engine's
 * clock, one for the retry waits and one for a run without an address.
 */
using System.Collections.Concurrent;
using System.Net;
using Corvane.Loomwire;
using Corvane.Loomwire.Analytics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Sdk.Tests.Support;
using Xunit;

namespace Sdk.Tests.Net;

public sealed class CollectorTests
{
    /// <summary>
    /// Journals reads just these, so a service missing here would make its delivered records look
    /// surplus.
    /// </summary>
    private static readonly string[] services = [ServiceJournals.GameAnalytics, ServiceJournals.Firebase, ServiceJournals.Facebook, ServiceJournals.Attribution, ServiceJournals.Mediation, ServiceJournals.Pixels];

    /// <summary>A collector that refuses until told to accept, and keeps every line it accepted.</summary>
    private sealed class Collector : IDisposable
    {
        public readonly LocalHttpServer Server;
        public volatile bool Accepting;
        public volatile int ReplyDelayMs;
        public readonly ConcurrentQueue<JObject> Accepted = new();
        /// <summary>
        /// A plain field, because Interlocked.Increment and Volatile.Read need a reference to it:
        /// server threads count while the test thread reads.
        /// </summary>
        public int Refused;

        public Collector()
        {
            Server = new LocalHttpServer(async ctx =>
            {
                if (!Accepting)
                {
                    Interlocked.Increment(ref Refused);
                    await LocalHttpServer.Reply(ctx, 503, "", "text/plain");
                    return;
                }
                // The server queues a request before it calls this handler, so the last one is the
                // request being answered as long as posts do not overlap.
                var body = Server!.Received.Last().Body;
                foreach (var line in body.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Accepted.Enqueue(JObject.Parse(line));
                // The lines already count as accepted here, so a delay opens a gap in which the
                // collector has the batch and the sender does not know it.
                if (ReplyDelayMs > 0) await Task.Delay(ReplyDelayMs);
                await LocalHttpServer.Reply(ctx, 204, "", "text/plain");
            });
        }

        public string Url => Server.Url("/ingest");

        public void Dispose() => Server.Dispose();
    }

    /// <summary>
    /// Short waits keep the real-socket tests quick: against a refusing collector the posts leave
    /// at about 0.5, 0.75 and 1.25 seconds of engine time at the earliest, then at most a second
    /// apart.
    /// </summary>
    private static Action<SdkSettings> To(string url) => s =>
    {
        s.Collector.Url = url;
        s.Collector.FlushSeconds = 0.5f;
        s.Collector.FirstRetrySeconds = 0.25f;
        s.Collector.MaxRetrySeconds = 1f;
    };

    /// <summary>Every record of every journal, as the services received them.</summary>
    private static List<string> Journals(SdkHost sdk) =>
        services.SelectMany(s => sdk.Journal(s).Select(o => s + " " + o.ToString(Formatting.None))).OrderBy(x => x, StringComparer.Ordinal).ToList();

    /// <summary>What the collector holds, one per name (source, seq), in the journals' form.</summary>
    private static List<string> Delivered(IEnumerable<JObject> lines) => lines
        .GroupBy(o => (string)o["source"]! + "/" + (long)o["seq"]!).Select(g => g.First())
        .Select(o =>
        {
            // Strips a copy, since a test reads source, seq and time from the same objects
            // afterwards. The rest must equal the journal's text, property order included:
            // {"source":"a","seq":3,"service":"s","time":"t","name":"e0"} becomes s {"name":"e0"}.
            var copy = (JObject)o.DeepClone();
            var service = (string)copy["service"]!;
            copy.Remove("source");
            copy.Remove("seq");
            copy.Remove("service");
            copy.Remove("time");
            return service + " " + copy.ToString(Formatting.None);
        })
        .OrderBy(x => x, StringComparer.Ordinal).ToList();

    private static void SendSome(SdkHost sdk, string prefix, int count)
    {
        for (var i = 0; i < count; i++) LW_AnalyticsUtility.SendEvent(prefix + i, false);
    }

    [Fact]
    public void A_collector_that_fails_then_recovers_with_a_kill_in_between_gets_every_record_exactly_once()
    {
        using var collector = new Collector();
        // Not a using declaration, because Kill returns a new host that replaces this one; the
        // finally block disposes whichever is current.
        var sdk = new SdkHost(To(collector.Url), new HttpTransport());
        try
        {
            sdk.StartAndLoadGame();
            SendSome(sdk, "before_kill_", 30);
            Assert.True(sdk.PumpUntil(() => Volatile.Read(ref collector.Refused) >= 3), "the uplink did not keep trying");

            sdk = sdk.Kill();
            // Set only after the kill, so everything sent before it was refused and has to come
            // from what the data directory kept.
            collector.Accepting = true;
            sdk.StartAndLoadGame();
            // The page's records come from a worker; a snapshot of the journals taken earlier
            // could miss some of them.
            sdk.WaitForPixelPage();
            SendSome(sdk, "after_kill_", 10);
            var expected = Journals(sdk);
            Assert.True(sdk.PumpUntil(() => collector.Accepted.Count >= expected.Count), "not everything arrived");
            // The condition never holds, so this pumps for the full half second and gives surplus
            // deliveries time to show up.
            sdk.PumpUntil(() => false, realSeconds: 0.5);

            // Compares the raw count, because Delivered drops repeats and would hide a record sent
            // twice.
            Assert.Equal(expected.Count, collector.Accepted.Count);
            Assert.Equal(expected, Delivered(collector.Accepted));
            Assert.Contains(expected, r => r.Contains("before_kill_29", StringComparison.Ordinal));
        }
        finally
        {
            sdk.Dispose();
        }
    }

    [Fact]
    public void A_kill_between_the_collectors_answer_and_the_acknowledgement_resends_that_batch_under_the_same_names()
    {
        using var collector = new Collector { Accepting = true, ReplyDelayMs = 1500 };
        var sdk = new SdkHost(To(collector.Url), new HttpTransport());
        try
        {
            sdk.StartAndLoadGame();
            SendSome(sdk, "e", 5);
            Assert.True(sdk.PumpUntil(() => !collector.Server.Received.IsEmpty), "nothing was sent");
            // The collector has taken the batch; its answer is still on the way when the process dies.
            Thread.Sleep(300);
            var firstBatch = collector.Accepted.Count;
            Assert.True(firstBatch > 0);

            sdk = sdk.Kill();
            collector.ReplyDelayMs = 0;
            sdk.StartAndLoadGame();
            sdk.WaitForPixelPage();
            var expected = Journals(sdk);
            // Counts distinct names, since the resent batch makes the raw count reach the target
            // too early.
            Assert.True(sdk.PumpUntil(() => Delivered(collector.Accepted).Count >= expected.Count), "not everything arrived");

            Assert.Equal(expected, Delivered(collector.Accepted));
            var repeated = collector.Accepted.GroupBy(o => (string)o["source"]! + "/" + (long)o["seq"]!).Where(g => g.Count() > 1).ToList();
            Assert.Equal(firstBatch, repeated.Count);
            // The whole text is compared, time included, so a resent record must be the same as
            // the first copy and not one written anew.
            Assert.All(repeated, g => Assert.Single(g.Select(o => o.ToString(Formatting.None)).Distinct()));
        }
        finally
        {
            sdk.Dispose();
        }
    }

    [Fact]
    public void Failed_batches_wait_twice_as_long_each_time_up_to_the_longest_wait()
    {
        var transport = new ScriptedTransport((r, _) => r.Method == "POST" ? Answer.Fail(500) : Answer.Unreachable());
        using var sdk = new SdkHost(s =>
        {
            s.Collector.Url = SdkHost.CollectorUrl;
            s.Collector.FlushSeconds = 2f;
            s.Collector.FirstRetrySeconds = 1f;
            s.Collector.MaxRetrySeconds = 4f;
        }, transport);
        sdk.Start();

        // With failures answered at once, posts fall at about 2, 3, 5, 9, 13 and 17 seconds, so 20
        // seconds hold just the five gaps checked below.
        sdk.StepSeconds(20);

        var posts = transport.Requests.Where(r => r.Request.Method == "POST").Select(r => r.At).ToList();
        var first = posts[0];
        Assert.InRange(first, 2.0, 2.1);
        var gaps = posts.Zip(posts.Skip(1), (a, b) => Math.Round(b - a, 1)).ToList();
        Assert.Equal([1.0, 2.0, 4.0, 4.0, 4.0], gaps.Take(5).Select(g => Math.Round(g)).ToList());
        Assert.Equal("application/x-ndjson", transport.Requests.First(r => r.Request.Method == "POST").Request.ContentType);
    }

    [Fact]
    public void Without_a_collector_nothing_is_kept_for_delivery_and_nothing_leaves_the_machine()
    {
        var transport = new ScriptedTransport((_, _) => Answer.Unreachable());
        using var sdk = new SdkHost(transport: transport);

        sdk.StartAndLoadGame();
        SendSome(sdk, "local_", 5);
        sdk.StepSeconds(5);

        // Shows that events were recorded at all, without which the two checks below would pass
        // for nothing.
        Assert.NotEmpty(Journals(sdk));
        Assert.DoesNotContain(transport.Requests, r => r.Request.Method == "POST");
        Assert.False(Directory.Exists(Path.Combine(sdk.DataDir, SdkEnvironment.StateFolderName, CollectorUplink.FolderName)));
    }
}
