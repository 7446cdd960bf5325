/*
 * Checks how DeepLinkManager turns a link into key and value pairs, and how the link of a start
 * reaches the log and the analytics. The first tests call Parse directly and compare its
 * Parameters and Problems, without a host. The others run an SdkHost and pass links in at
 * construction or through Application.ActivateDeepLink, then read them back with
 * GetDeepLinkParameter. The first link taken holds for the rest of the run, so the order in which
 * links are handed over decides the result.
 */
using Corvane.Loomwire.Analytics;
using Engine;
using Sdk.Tests.Support;
using Xunit;

namespace Sdk.Tests.Services;

public sealed class DeepLinkTests
{
    /// <summary>
    /// Joins the pairs in the order read, so a comparison with the expected text checks their order
    /// as well as their content.
    /// </summary>
    private static string Pairs(DeepLinkManager.Reading r) => string.Join(";", r.Parameters.Select(p => p.Key + "=" + p.Value));

    /// <summary>
    /// The part after "?" splits at "/" into pairs and at "," into key and value, with the braces
    /// optional. A repeated key keeps its first value and the repeat counts as refused:
    /// {a},{1}/{a},{2} gives a=1 and one problem. Decoding runs once, so %2541 ends as %41 and not
    /// as "A". Keys are held to stricter rules than values: &lt;script&gt; is refused as a key,
    /// while &lt;b&gt;bold&lt;/b&gt; passes as a value.
    /// </summary>
    public static TheoryData<string, string, int> Links => new()
    {
        // link, the pairs read ("key=value;…"), how many parts were refused with a log line
        { "shoprush://open?{source},{push}/{level},{12}", "source=push;level=12", 0 },
        { "shoprush://open?source,push", "source=push", 0 },
        { "shoprush://open", "", 0 },
        { "shoprush://open?", "", 0 },
        { "shoprush://open?{source}", "", 1 },
        { "shoprush://open?{a},{1}/{a},{2}", "a=1", 1 },
        { "shoprush://open?{},{x}/{k},{}", "", 2 },
        { "shoprush://open?/{k},{v}/", "k=v", 2 },
        { "shoprush://open?{k},{v},{w}", "k=v", 1 },
        // Escapes are decoded once, after splitting: an escaped "/" or "," stays in its value.
        { "shoprush://open?{k},{a%2Fb%2Cc%7Bd}", "k=a/b,c{d", 0 },
        { "shoprush://open?{k},{%2541}", "k=%41", 0 },
        { "shoprush://open?{k},{a b}", "k=a b", 0 },
        // Control and direction characters would forge or hide log lines.
        { "shoprush://open?{k},{a%0Ab}/{ok},{1}", "ok=1", 1 },
        { "shoprush://open?{k},{a\nb}", "", 1 },
        { "shoprush://open?{k},{a%E2%80%AEb}", "", 1 },
        { "shoprush://open?{k%00},{v}", "", 1 },
        { "shoprush://open?{bad key},{v}/{<script>},{v}", "", 2 },
        { "shoprush://open?{k},{<b>bold<%2Fb>}", "k=<b>bold</b>", 0 },
        { "shoprush://open?{k},{v}#{x},{y}", "k=v", 0 },
        { "shoprush://open?{k},{" + new string('x', 3000) + "}", "", 1 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_gives_its_pairs_and_every_refused_part_is_named(string link, string pairs, int refused)
    {
        var read = DeepLinkManager.Parse(link);

        Assert.Equal(pairs, Pairs(read));
        Assert.Equal(refused, read.Problems.Count);
        // Problems end up as log lines, so a refused part must not bring its own line break into
        // one.
        Assert.All(read.Problems, p => Assert.DoesNotContain('\n', p));
    }

    [Fact]
    public void Pairs_past_the_limit_are_ignored_with_one_line()
    {
        // Doubled braces stand for literal ones, so the link reads {k0},{0}/{k1},{1} and so on up
        // to k39.
        var link = "shoprush://open?" + string.Join("/", Enumerable.Range(0, 40).Select(i => $"{{k{i}}},{{{i}}}"));

        var read = DeepLinkManager.Parse(link);

        Assert.Equal(DeepLinkManager.MaxParameters, read.Parameters.Count);
        // Keys count from k0, so k31 as the last one means that 32 pairs were kept; the 8 left
        // over share a single problem line.
        Assert.Equal("k31", read.Parameters[^1].Key);
        Assert.Single(read.Problems);
    }

    [Fact]
    public void The_link_of_the_start_is_read_at_once_into_the_log_and_the_analytics_and_a_later_one_is_ignored()
    {
        using var sdk = new SdkHost(deepLink: "shoprush://open?{source},{push}/{level},{12}");
        // The host already holds the link, but nothing is read from it before the start.
        Assert.Equal("", DeepLinkManager.GetDeepLinkParameter("source"));

        sdk.StartAndLoadGame();
        // Neither a later link nor a second manager may replace the values or send the event
        // again; "extra" stays unknown and the event count below stays at one.
        Application.ActivateDeepLink("shoprush://open?{source},{mail}/{extra},{1}");
        _ = new DeepLinkManager();
        sdk.Step();

        Assert.Equal("push", DeepLinkManager.GetDeepLinkParameter("source"));
        Assert.Equal("12", DeepLinkManager.GetDeepLinkParameter("level"));
        Assert.Equal("", DeepLinkManager.GetDeepLinkParameter("extra"));
        Assert.Equal("", DeepLinkManager.GetDeepLinkParameter("missing"));
        Assert.Contains(sdk.Log, e => e.Message.Contains("DeepLink -> opened with shoprush://open?{source},{push}/{level},{12}: source = push, level = 12", StringComparison.Ordinal));
        var sent = sdk.Requested().Where(e => (string)e["name"]! == DeepLinkManager.OpenedEvent).ToList();
        Assert.Single(sent);
        Assert.Equal("push", (string)sent[0]["parameters"]!["source"]!);
        Assert.Equal("12", (string)sent[0]["parameters"]!["level"]!);
        // Requested lists what the SDK was asked to send, while this journal shows that the event
        // also reached Firebase, once.
        Assert.Single(sdk.EventsNamed(ServiceJournals.Firebase, DeepLinkManager.OpenedEvent));
    }

    [Fact]
    public void Without_a_link_at_the_start_the_first_link_handed_over_counts_and_the_second_does_not()
    {
        // With no link at the start the place is still free, so the first activation fills it and
        // the second finds it taken.
        using var sdk = new SdkHost();
        sdk.StartAndLoadGame();
        Assert.Equal("", DeepLinkManager.GetDeepLinkParameter("source"));

        Application.ActivateDeepLink("shoprush://open?{source},{push}");
        Application.ActivateDeepLink("shoprush://open?{source},{mail}");

        Assert.Equal("push", DeepLinkManager.GetDeepLinkParameter("source"));
        Assert.Single(sdk.Requested(), e => (string)e["name"]! == DeepLinkManager.OpenedEvent);
    }

    [Fact]
    public void A_hostile_link_leaves_no_raw_control_character_in_any_log_line()
    {
        // Mixes an escaped line break, a raw one inside a key and a direction override character,
        // then ends with a valid pair to show that reading goes on after refused parts.
        using var sdk = new SdkHost(deepLink: "shoprush://open?{k},{a%0Ab}/{evil\nLoomwire -> forged},{v}/{\u202e},{x}/{ok},{1}");

        sdk.StartAndLoadGame();

        Assert.Equal("1", DeepLinkManager.GetDeepLinkParameter("ok"));
        var lines = sdk.Log.Where(e => e.Message.Contains("DeepLink", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so the list must first be shown to hold lines.
        Assert.NotEmpty(lines);
        Assert.All(lines, e => Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c == '\u202e'));
        Assert.DoesNotContain(sdk.Log, e => e.Message.StartsWith("Loomwire -> forged", StringComparison.Ordinal));
    }
}
