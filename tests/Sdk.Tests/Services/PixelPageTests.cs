/*
 * Runs the pixel page flow of PixelWebView inside an SdkHost and checks which events the Facebook
 * and Snapchat pixels record. Some tests use the shipped page; the others build an Assets folder
 * with a page of their own and pass its root to the host. A flow counts as over when the
 * PixelWebView object is gone, and the events are then read from the pixel journal through Sent.
 * The journal and the first-time flag outlast a killed host, which is how the first start is told
 * from later ones.
 */
using Corvane.Loomwire.Analytics;
using Corvane.Loomwire.Production;
using Engine;
using Newtonsoft.Json.Linq;
using Sdk.Tests.Support;
using Xunit;

namespace Sdk.Tests.Services;

public sealed class PixelPageTests
{
    /// <summary>A copy of the shipped assets with another pixel page (null: no page at all).</summary>
    private sealed class Assets : IDisposable
    {
        /// <summary>
        /// Copies the whole asset tree to a folder of its own and changes the page only there, so
        /// the shipped assets stay as they are and tests cannot disturb one another.
        /// </summary>
        public Assets(string? page)
        {
            Root = Path.Combine(Path.GetTempPath(), "pixel-assets-" + Guid.NewGuid().ToString("N"));
            foreach (var file in Directory.EnumerateFiles(SdkHost.AssetsRoot, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(Root, Path.GetRelativePath(SdkHost.AssetsRoot, file));
                // File.Copy does not create missing folders, so the target's folder is made first.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            var pagePath = Path.Combine(Root, PixelWebView.StreamingAssetsFolder, PixelWebView.PageName);
            if (page == null) File.Delete(pagePath);
            else File.WriteAllText(pagePath, page);
        }

        public string Root { get; }

        public void Dispose()
        {
            // A file still held open must not turn a passed test into a failure; the folder then
            // stays behind in the temp directory. Exceptions that are not an IOException still get
            // through.
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }

    // The page's own kind of pixel stub: calls wait in a queue for the pixel's library.
    private const string FacebookStub = """
        <script>
          window.fbq = function () { fbq.queue.push(Array.prototype.slice.call(arguments)); };
          fbq.queue = [];
          var s = document.createElement('script'); s.src = 'https://pixel.test/fb.js';
          var first = document.getElementsByTagName('script')[0]; first.parentNode.insertBefore(s, first);
          fbq('init', 'fb-1');
        </script>
        """;

    /// <summary>
    /// Find also gives null before the object has been created, so this means "over" only once the
    /// start has made the view.
    /// </summary>
    private static bool PixelFlowOver() => GameObject.Find("PixelWebView") == null;

    /// <summary>
    /// Keeps the journal's order and covers earlier starts over the same data too, so expected
    /// lists grow with each start.
    /// </summary>
    private static List<string> Sent(SdkHost sdk, string pixel) =>
        sdk.Journal(ServiceJournals.Pixels).Where(r => (string?)r["pixel"] == pixel).Select(r => (string)r["event"]!).ToList();

    [Fact]
    public void The_first_start_sends_the_first_time_events_and_every_later_start_the_others_then_the_view_goes()
    {
        // An unreachable transport still notes what it is asked for, so the empty request list
        // further down proves that no library was fetched.
        var transport = new ScriptedTransport((_, _) => Answer.Unreachable());
        var sdk = new SdkHost(transport: transport);
        try
        {
            sdk.Start();
            Assert.True(sdk.PumpUntil(PixelFlowOver), "the pixel page did not close");
            Assert.Equal(["PageView", "FirstTimePlaying"], Sent(sdk, "facebook"));
            Assert.Equal(["PAGE_VIEW", "CUSTOM_EVENT_1"], Sent(sdk, "snap"));
            // The default passed here is 1, so reading 0 proves that the flag was stored and is
            // not merely absent.
            Assert.Equal(0, Prefs.GetInt(PixelWebView.FirstTimeOpenedKey, 1));

            for (var start = 2; start <= 3; start++)
            {
                // Kill returns the host for the next start, which finds the flag stored by the
                // first one and so sends the later-start events.
                sdk = sdk.Kill();
                sdk.Start();
                Assert.True(sdk.PumpUntil(PixelFlowOver), "the pixel page did not close");
            }

            // Three starts with two events each give six entries: one first-time pair followed by
            // two later pairs.
            Assert.Equal(["PageView", "FirstTimePlaying", "PageView", "NotFirstTimePlaying", "PageView", "NotFirstTimePlaying"], Sent(sdk, "facebook"));
            Assert.Equal(["PAGE_VIEW", "CUSTOM_EVENT_1", "PAGE_VIEW", "CUSTOM_EVENT_2", "PAGE_VIEW", "CUSTOM_EVENT_2"], Sent(sdk, "snap"));
            var custom = sdk.Journal(ServiceJournals.Pixels).First(r => (string?)r["event"] == "NotFirstTimePlaying");
            Assert.Equal("trackCustom", (string)custom["command"]!);
            Assert.False(string.IsNullOrEmpty((string?)custom["pixel_id"]));
            // The pixels' libraries are only noted, never fetched.
            Assert.Empty(transport.Requests);
            Assert.Contains(sdk.Log, e => e.Message.Contains("WebView -> not fetched: https://", StringComparison.Ordinal));
        }
        finally
        {
            sdk.Dispose();
        }
    }

    [Fact]
    public void A_page_with_only_the_first_pixel_closes_after_that_pixel_alone()
    {
        // The stub calls only init and never tracks a page view, so the one event expected is the
        // one the flow itself sends.
        using var assets = new Assets($"<html><head>{FacebookStub}</head></html>");
        using var sdk = new SdkHost(assetsRoot: assets.Root);
        sdk.Start();
        // The component is fetched while the view is alive, because Find gives nothing after it
        // closes and HasSnapchat is read from this reference later.
        Assert.True(sdk.StepUntil(() => GameObject.Find("PixelWebView")?.GetComponent<PixelWebView>() is { HasFacebook: true }, 30));
        var pixel = GameObject.Find("PixelWebView")!.GetComponent<PixelWebView>()!;

        Assert.True(sdk.PumpUntil(PixelFlowOver), "the view did not close after the one pixel");

        Assert.False(pixel.HasSnapchat);
        Assert.Equal(["FirstTimePlaying"], Sent(sdk, "facebook"));
        Assert.Empty(Sent(sdk, "snap"));
    }

    [Fact]
    public void A_pixel_call_that_fails_is_logged_with_its_code_and_the_view_still_closes()
    {
        // "snaptr" is named, so the page counts as carrying the pixel, but nothing defines it.
        using var assets = new Assets($"<html><head>{FacebookStub}<!-- snaptr comes later --></head></html>");
        using var sdk = new SdkHost(assetsRoot: assets.Root)
            .ExpectError("[Pixel] An error occured while sending Pixel page Snap \"FirstTimePlaying\" event with error code: 1");
        sdk.Start();

        Assert.True(sdk.PumpUntil(PixelFlowOver), "the view did not close");

        // Single also proves that the failed call was not repeated; the Facebook event below shows
        // that it did not suffer from the Snapchat failure.
        Assert.Single(sdk.Log, e => e.Level == LogLevel.Error && e.Message.Contains("Pixel page Snap", StringComparison.Ordinal));
        Assert.Equal(["FirstTimePlaying"], Sent(sdk, "facebook"));
    }

    [Fact]
    public void A_page_that_cannot_be_read_stops_the_flow_without_an_event_and_the_first_start_is_not_used_up()
    {
        using var assets = new Assets(null);
        using var sdk = new SdkHost(assetsRoot: assets.Root).ExpectError("[Pixel Android] Errored : HTTP/1.1 404 Not Found");
        sdk.Start();

        Assert.True(sdk.PumpUntil(PixelFlowOver), "the view did not close");
        // Steps on after the view has closed, so that a late event or a late write of the flag
        // would still be caught.
        sdk.Step(30);

        Assert.Contains(sdk.Log, e => e.Level == LogLevel.Error && e.Message == "Loomwire -> [Pixel Android] Errored : HTTP/1.1 404 Not Found");
        Assert.Empty(sdk.Journal(ServiceJournals.Pixels));
        // Checks for the key itself and not for its value: while it is absent, the next start
        // still counts as the first.
        Assert.False(Prefs.HasKey(PixelWebView.FirstTimeOpenedKey));
    }

    /// <summary>
    /// Each row is a script and a piece of the warning it must cause. The last row only replaces
    /// built-in functions and runs to its end, so its reason has no length and the log check is
    /// skipped.
    /// </summary>
    public static TheoryData<string, string> HostileScripts => new()
    {
        { "while (true) {}", "too many statements" },
        { "function down() { return down() + 1; } down();", "recursed too deep" },
        // Doubling reaches the memory cap in a few dozen steps, long before the time cap on a busy machine.
        { "var keep = [], s = 'x'; while (true) { s = s + s; keep.push(s); }", "too much memory" },
        { "throw new Error('broken page');", "broken page" },
        { "var = ;", "stopped" },
        // What reads the pixels' queues does not depend on what a page may replace.
        { "JSON.stringify = null; Math.min = null; String.prototype.split = null; String.prototype.toUpperCase = null;", "" },
    };

    /// <summary>
    /// The script and the stub stand in separate script elements, so stopping the first leaves the
    /// second to run and its pixel to fire.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileScripts))]
    public void A_hostile_script_is_stopped_and_the_pixels_after_it_still_fire(string script, string why)
    {
        using var assets = new Assets($"<html><head><script>{script}</script>{FacebookStub}</head></html>");
        using var sdk = new SdkHost(assetsRoot: assets.Root);
        sdk.Start();

        // The limit is in real seconds, since a runaway script uses up processor time and not
        // simulated time.
        Assert.True(sdk.PumpUntil(PixelFlowOver, realSeconds: 30), "the page hung the flow");

        Assert.Equal(["FirstTimePlaying"], Sent(sdk, "facebook"));
        // Scripts are counted from one in the log, so "script 1" is the first on the page.
        if (why.Length > 0) Assert.Contains(sdk.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("script 1", StringComparison.Ordinal) && e.Message.Contains(why, StringComparison.Ordinal));
        // The game is not held up by the page.
        Assert.True(sdk.StepUntil(() => LoomwireModule.Scripts.LoomwireInitializer.IsMainSceneLoaded, 60));
    }

    [Fact]
    public void A_page_without_either_pixel_stays_until_the_game_has_started()
    {
        using var assets = new Assets("<html><body>nothing to see</body></html>");
        using var sdk = new SdkHost(assetsRoot: assets.Root);

        // With no pixel found there is no event whose sending could end the flow, so the view is
        // checked after the game has loaded, with two steps for it to go.
        sdk.StartAndLoadGame();
        sdk.Step(2);

        Assert.True(PixelFlowOver());
        Assert.Empty(sdk.Journal(ServiceJournals.Pixels));
        Assert.DoesNotContain(sdk.Log, e => e.Level == LogLevel.Error);
    }
}
