/*
 * Checks the cleaning of event names and parameters and the JSON lines that result in the events
 * file. Each test sends through the static AnalyticsController and reads the file back from the
 * data directory of a GameTestHost, which xunit creates afresh with the class instance for each
 * test and disposes afterwards.
 */
using Game.Tests.Persistence;
using Newtonsoft.Json.Linq;
using Veltro.Services.Analytics;
using Xunit;

namespace Game.Tests.Analytics;

public sealed class AnalyticsControllerTests : IDisposable
{
    private readonly GameTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each line is parsed as its own JSON object. Reading throws when the file does not exist, so
    /// a test that expects no event checks for the file instead.
    /// </summary>
    private List<JObject> Lines() => File.ReadAllLines(EventsFile.PathIn(host.DataDir)).Select(JObject.Parse).ToList();

    /// <summary>
    /// Only the space character goes, wherever it stands; a tab survives, and null comes back as an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("GD Level Up", "GDLevelUp")]
    [InlineData("  lead and trail  ", "leadandtrail")]
    [InlineData("tab\tstays", "tab\tstays")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void FixString_removes_every_space(string? input, string expected) =>
        Assert.Equal(expected, AnalyticsController.FixString(input));

    [Fact]
    public void Events_and_parameter_texts_go_out_without_spaces_in_order()
    {
        AnalyticsController.SendEvent("tutorial_ Get Items");
        // Values arrive as text: 1234.5 keeps its decimal point, false becomes "False", null
        // becomes an empty string, and the item type loses its spaces.
        AnalyticsController.SendEventWithParam("GD Purchase",
            (AnalyticsController.Cost, 1234.5),
            (AnalyticsController.PurchasedItemType, "Book Shelf_Walking Speed"),
            (AnalyticsController.PurchaseNo, 3),
            (AnalyticsController.Rewarded, false),
            ("Nothing", null));

        var lines = Lines();
        Assert.Equal(["tutorial_GetItems", "GDPurchase"], lines.Select(l => (string)l["name"]!));
        Assert.Empty((JObject)lines[0]["parameters"]!);
        var parameters = (JObject)lines[1]["parameters"]!;
        Assert.Equal(
            [("Cost", "1234.5"), ("PurchasedItemType", "BookShelf_WalkingSpeed"), ("PurchaseNo", "3"), ("Rewarded", "False"), ("Nothing", "")],
            parameters.Properties().Select(p => (p.Name, (string)p.Value!)));
    }

    [Fact]
    public void A_parameter_name_given_twice_throws_and_sends_nothing()
    {
        Assert.Throws<ArgumentException>(() => AnalyticsController.SendEventWithParam("GD_Purchase", ("Cost", 1), ("Cost", 2)));
        // The absent file proves that the duplicate name is caught before anything is written, so
        // no partial event is left behind.
        Assert.False(File.Exists(EventsFile.PathIn(host.DataDir)));
    }
}
