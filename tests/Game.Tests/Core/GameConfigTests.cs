/*
 * Checks the game's configuration file and the errors its loader gives. The authored file must
 * load, build a model and survive a save and load without a change in the text. For the faults, a
 * test parses the authored text, spoils one spot through the small lookup helpers and expects a
 * GameConfigException whose message begins with the file name and the path of the field. Texts
 * that are no configuration at all and a missing file are tested separately.
 */
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Core;

public sealed class GameConfigTests
{
    /// <summary>
    /// Read from disk at each use, so one case's edits never reach the next.
    /// </summary>
    private static string AuthoredText => File.ReadAllText(Path.Combine(GameTestHost.AssetsRoot, GameConfigLoader.GameConfigPath));

    [Fact]
    public void The_authored_configuration_loads_into_a_shop_of_three_areas()
    {
        using var host = new GameTestHost();
        var config = GameConfigLoader.LoadFromAssets();
        // Single also fails if the file holds no game or more than one, so the cast is reached
        // only with exactly one.
        var game = (GameContainerConfig)config.GroupContainerBaseConfig.ContainerBaseConfigs.Single();
        var areas = game.ContainerBaseConfigs.Cast<AreaContainerConfig>().ToList();

        Assert.Equal([ItemType.Book, ItemType.Toy, ItemType.DVD], areas.Select(a => a.ItemType));
        Assert.All(areas, a => Assert.True(a.GroupConfig!.Entities.Length >= 3));
        // The player starts with the first area already bought.
        Assert.True(areas[0].BuyableContainerConfig.BuyableDataConfigs.All(d => d.Bought));
        // The first shelf of each area is free, the same rule the loader enforces in the \"paid
        // first shelf\" case.
        Assert.All(areas, a => Assert.Equal(0, ((ShelfConfig)a.GroupConfig!.Entities[0]).BuyableContainerConfig.BuyableDataConfigs[0].Cost));
        Assert.Equal([ItemType.Book, ItemType.Toy, ItemType.DVD], game.CashConfig.ItemPrices.Select(p => p.itemType));

        using var f = ModelFixture.Fresh(config, host);
        Assert.NotNull(f.GameContainer.Player.UpgradableContainer.GetUpgradable(UpgradableType.Speed));
        Assert.Equal(3, f.GameContainer.Worker.UpgradableContainer.Upgradables.Count);
    }

    [Fact]
    public void A_game_built_from_the_authored_configuration_saves_and_loads_to_the_same_text()
    {
        // Declared outside the block, because the first model and its engine are disposed before
        // the text is loaded into a new one.
        string save;
        using (var f = ModelFixture.Fresh(GameConfigLoader.Load(GameTestHost.AssetsRoot)))
        {
            f.Money.Increase(1000);
            // Runs the model's late update, where currency changes are announced, before anything
            // is bought with the new money.
            f.EndFrame();
            f.GameContainer.Worker.UpgradableContainer.Upgrade(UpgradableType.Count);
            // A part payment: the save then holds a cost that differs from the configured one,
            // which loading must not reset.
            f.Area(1).BuyableContainer.BuyableDatas[0].CurrentCost -= 250;
            f.GameContainer.Cash.BuyCashier();
            save = f.SaveText();
        }
        using var loaded = ModelFixture.Load(save, GameConfigLoader.Load(GameTestHost.AssetsRoot));
        // Comparing whole texts catches any saved field that loading drops or changes. It works
        // because SaveText stamps a fixed time, so equal states give equal texts.
        Assert.Equal(save, loaded.SaveText());
        Assert.True(loaded.GameContainer.Cash.HasCashier);
    }

    /// <summary>
    /// Used both to find a node and to build the expected message, so the lookups and the reported
    /// paths share one notation.
    /// </summary>
    private const string Game0 = "GroupContainerBaseConfig.ContainerBaseConfigs[0]";

    /// <summary>
    /// Each row holds a name, an edit made in place on the parsed file, and the start of the
    /// message after the file name. Rows differ in depth, from a top-level field to a price inside
    /// a shelf, to show that the reported path is complete.
    /// </summary>
    public static TheoryData<string, Action<JObject>, string> Broken => new()
    {
        { "missing field", j => Cash(j).Remove("CashierCost"), Game0 + ".CashConfig.CashierCost: is missing" },
        { "wrong type", j => Area(j, 1)["Id"] = "two", Game0 + ".ContainerBaseConfigs[1].Id: must be a whole number, not the text \"two\"" },
        { "misspelt field", j => Price(j, 0, 1)["Cots"] = 5, Game0 + ".ContainerBaseConfigs[0].GroupConfig.Entities[1].BuyableContainerConfig.BuyableDataConfigs[0].Cots: is not a known field" },
        { "unknown item", j => Area(j, 2)["ItemType"] = "Shoe", Game0 + ".ContainerBaseConfigs[2].ItemType: 'Shoe' is not one of" },
        { "flat prices", j => Upgradable(j, 0)["CostMultiplier"] = 1.0, Game0 + ".PlayerConfig.UpgradableContainerConfig.UpgradableConfigs[0].CostMultiplier: must be above 0 and not 1" },
        { "missing kind", j => ((JArray)j.SelectToken(Game0 + ".PlayerConfig.UpgradableContainerConfig.UpgradableConfigs")!).RemoveAt(1), Game0 + ".PlayerConfig.UpgradableContainerConfig.UpgradableConfigs: needs a \"Speed\" upgradable" },
        { "twice the same area", j => Area(j, 1)["Id"] = Area(j, 0)["Id"], Game0 + ".ContainerBaseConfigs[1].Id: area id 1 is used twice" },
        { "paid first shelf", j => Price(j, 2, 0)["Cost"] = 5, Game0 + ".ContainerBaseConfigs[2].GroupConfig.Entities[0].BuyableContainerConfig.BuyableDataConfigs[0].Cost: the first shelf of an area must cost 0" },
        { "no bands", j => ((JArray)j.SelectToken(Game0 + ".LevelManagerConfig.LevelConfigs")!).Clear(), Game0 + ".LevelManagerConfig.LevelConfigs: must hold at least one band" },
        { "not a number", j => Cash(j)["CashierCost"] = JValue.CreateNull(), Game0 + ".CashConfig.CashierCost: is missing" },
        { "community link to a file", j => j["CommunityLink"] = "file:///etc/passwd", "CommunityLink: must be an http or https address" },
        { "community link without scheme", j => j["CommunityLink"] = "chat.example.org", "CommunityLink: must be an http or https address" },
    };

    /// <summary>
    /// Like the helpers below, returns the live node of the tree, so assigning to the result
    /// changes j itself. A path that no longer exists gives null and makes the edit fail.
    /// </summary>
    private static JObject Cash(JObject j) => (JObject)j.SelectToken(Game0 + ".CashConfig")!;

    private static JObject Area(JObject j, int i) => (JObject)j.SelectToken($"{Game0}.ContainerBaseConfigs[{i}]")!;

    /// <summary>
    /// Both numbers are positions from 0, not ids: Price(j, 0, 1) is the second shelf of the first
    /// area.
    /// </summary>
    private static JObject Price(JObject j, int area, int shelf) =>
        (JObject)Area(j, area).SelectToken($"GroupConfig.Entities[{shelf}].BuyableContainerConfig.BuyableDataConfigs[0]")!;

    private static JObject Upgradable(JObject j, int i) => (JObject)j.SelectToken(Game0 + $".PlayerConfig.UpgradableContainerConfig.UpgradableConfigs[{i}]")!;

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_configuration_names_the_file_and_the_field(string what, Action<JObject> breakIt, string expected)
    {
        // A fresh tree for each row, so exactly one fault is present and the message can't come
        // from another.
        var j = JObject.Parse(AuthoredText);
        breakIt(j);
        // The text is handed over directly; the path serves only as the name to appear in the
        // message.
        var e = Assert.Throws<GameConfigException>(() => GameConfigLoader.Parse(j.ToString(), "config/game.json"));
        // Faults of a field name its line; faults of the whole configuration have none.
        Assert.Matches("^config/game\\.json(:[1-9][0-9]*)?: " + Regex.Escape(expected), e.Message);
        // The name tells the rows apart in the test results and takes no part in the check.
        Assert.NotNull(what);
    }

    /// <summary>
    /// Three kinds of fault: text that breaks off, valid JSON that isn't an object, and an object
    /// without its first required field.
    /// </summary>
    [Theory]
    [InlineData("{\"SecondCurrencyConfig\": {", "SecondCurrencyConfig: is not valid JSON: Unexpected end")]
    [InlineData("[]", "the file must hold one JSON object")]
    [InlineData("{}", "SecondCurrencyConfig: is missing")]
    public void Text_that_is_no_configuration_is_refused_with_the_file_name(string text, string expected)
    {
        var e = Assert.Throws<GameConfigException>(() => GameConfigLoader.Parse(text, "config/game.json"));
        // Each text is a single line, so the line reported must be 1.
        Assert.StartsWith("config/game.json:1: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        // The random name makes sure that no such folder exists.
        var e = Assert.Throws<GameConfigException>(() => GameConfigLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-assets-" + Guid.NewGuid().ToString("N"))));
        // No line number here, since there was no text to point into.
        Assert.Equal("config/game.json: the file is missing", e.Message);
    }
}
