/*
 * Checks that the number in _T decides which class is rebuilt from a save, and what happens when
 * that number is wrong. The first test sends an upgradable container through JSON and back; the
 * second spoils one tag in a real save and loads it into a new model.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Core;

public sealed class TypeTagTests
{
    [Fact]
    public void Upgradable_tags_1_and_2_rebuild_a_capacity_and_a_speed_upgradable()
    {
        // The keys A and B are not upgradable names, so the class can come from the tag alone. B
        // has its tag first and no level; it is written back with level 0 and the tag last.
        const string text = "{\"upgradableDict\":{\"A\":{\"level\":3,\"capacity\":9,\"_T\":1},\"B\":{\"_T\":2,\"speed\":2.5}},\"_T\":0}";
        var container = JsonConvert.DeserializeObject<IUpgradableContainer>(text, ModelFixture.SaveOptions(typeof(IUpgradableContainer)));
        var json = JObject.Parse(JsonConvert.SerializeObject(container, ModelFixture.SaveOptions(typeof(UpgradableContainer))));

        Assert.IsType<UpgradableContainer>(container);
        Assert.Equal("{\"level\":3,\"capacity\":9,\"_T\":1}", json["upgradableDict"]!["A"]!.ToString(Formatting.None));
        Assert.Equal("{\"level\":0,\"speed\":2.5,\"_T\":2}", json["upgradableDict"]!["B"]!.ToString(Formatting.None));
    }

    /// <summary>
    /// The paths are relative to the game container. The first row spoils one dictionary entry, the
    /// second a direct member.
    /// </summary>
    [Theory]
    [InlineData("upgradable with an unknown tag", "player.upgradableContainer.upgradableDict.Capacity._T", 9)]
    [InlineData("tag of another class", "mainCurrency._T", 0)]
    public void A_member_with_a_bad_tag_is_skipped_and_made_new_while_the_rest_loads(string what, string tagPath, int tag)
    {
        Persistence.SaveErrors.ExpectSkippedMembers("JsonSubTypeConverter: ");
        string save;
        using (var first = ModelFixture.Fresh(TestConfigs.Game([1], money: 100)))
        {
            // Ends a frame so that the upgrades see the starting money as affordable.
            first.EndFrame();
            first.GameContainer.Player.UpgradableContainer.Upgrade(UpgradableType.Capacity);
            // The two upgrades together cost 20, so the save holds 80 and both levels at 1.
            first.GameContainer.Player.UpgradableContainer.Upgrade(UpgradableType.Speed);
            save = first.SaveText();
        }
        var j = JObject.Parse(save);
        var gameContainer = j["groupContainer"]!["savedGroupContainers"]![0]!;
        ((JValue)gameContainer.SelectToken(tagPath)!).Value = tag;

        using var log = new LogLines();
        using var f = ModelFixture.Load(j.ToString(), TestConfigs.Game([1], money: 100));
        var player = f.GameContainer.Player.UpgradableContainer;

        Assert.NotEmpty(log.Errors);
        // Speed keeps level 1 in both rows: a bad entry does not take its neighbour in the same
        // dictionary with it.
        Assert.Equal(1, player.GetUpgradable(UpgradableType.Speed)!.Level);
        Assert.Equal(tagPath.StartsWith("player", StringComparison.Ordinal) ? 0 : 1, player.GetUpgradable(UpgradableType.Capacity)!.Level);
        // With the currency tag spoiled, the money is made new with the configured 100; with the
        // capacity tag spoiled, the saved 80 stays and the capacity falls back to level 0.
        Assert.Equal(tagPath.StartsWith("main", StringComparison.Ordinal) ? 100 : 80, f.Money.Amount);
        Assert.NotNull(what);
    }
}
