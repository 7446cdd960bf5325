/*
 * Checks how the tree of game, game container, areas and shelves is built from a configuration,
 * written to a save and matched with that save on loading. The loading tests run in two stages: a
 * model from Fresh is changed and turned into text by SaveText, then Load builds a second model
 * from that text and a configuration that may differ. Other tests cover the one-time loaded and
 * ready events, the registry a new host starts with, and the factories' answer to unknown types.
 * Events, registry and serializer are static, so a fixture or host is held in a using and ended
 * before the next one begins.
 */
using Newtonsoft.Json.Linq;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;
using Xunit;

namespace Game.Tests.Core;

public sealed class ModelTreeTests
{
    /// <summary>
    /// Walks from the root to the first game container and picks the area by id, not by position,
    /// because the order in the save can differ from the configuration. Single throws when the id
    /// is absent or occurs twice, so a lost or doubled area fails here.
    /// </summary>
    private static JObject AreaJson(string saveText, int id) =>
        (JObject)JObject.Parse(saveText)["groupContainer"]!["savedGroupContainers"]![0]!["savedGroupContainers"]!
            .Single(a => (int)a["id"]! == id);

    [Fact]
    public void A_fresh_game_with_one_area_and_two_shelves_saves_the_chain_of_shelves_group_area_and_game_container()
    {
        using var f = ModelFixture.Fresh(TestConfigs.Game([1], shelves: 2));
        // The name has to be set before Serialize, since the text is read back through
        // Serializer.FilePath further down.
        Serializer.FileName = "gameData";
        Serializer.Serialize(f.Game, JsonSubTypeConverter.CreateSettings());

        const string multipliers = "{\"Mult\":1.0,\"PermanentMult\":1.0,\"Bonus\":0.0,\"PermanentBonus\":0.0}";
        // This run of members occurs at three levels of the expected text: in the area (_T 2), in
        // the game container (_T 1) and in the root (_T 0).
        const string tail = "\"CurrContainerIndex\":0,\"earningMultipliers\":" + multipliers + ",\"timeMultipliers\":" + multipliers;
        var expected =
            "{\"secCurrency\":{\"Amount\":5,\"_T\":0}," +
            "\"groupContainer\":{\"id\":0,\"savedGroupContainers\":[" +
                "{\"id\":1,\"savedGroupContainers\":[" +
                    "{\"id\":1,\"savedGroupContainers\":[]," +
                    "\"savedGroupBase\":{\"savedEntities\":[" +
                        "{\"buyableContainer\":{\"savedBuyableDatas\":[{\"currentCost\":0.0,\"bought\":true}]},\"id\":1,\"_T\":0}," +
                        "{\"buyableContainer\":{\"savedBuyableDatas\":[{\"currentCost\":20.0,\"bought\":false}]},\"id\":2,\"_T\":0}],\"_T\":0}," +
                    tail + ",\"buyableContainer\":{\"savedBuyableDatas\":[{\"currentCost\":0.0,\"bought\":true}]},\"_T\":2}]," +
                tail +
                ",\"mainCurrency\":{\"Amount\":0.0,\"_T\":1}" +
                ",\"statistics\":{\"Ips\":0.0,\"currencyThisRun\":0.0,\"_T\":0}" +
                ",\"levelManager\":{\"level\":1,\"experience\":0.0,\"expPerSec\":1.0}" +
                ",\"player\":{\"upgradableContainer\":{\"upgradableDict\":{\"Capacity\":{\"level\":0,\"capacity\":4,\"_T\":1},\"Speed\":{\"level\":0,\"speed\":4.0,\"_T\":2}},\"_T\":0},\"_T\":0}" +
                ",\"cash\":{\"hasCashier\":false}" +
                ",\"worker\":{\"id\":1,\"upgradableContainer\":{\"upgradableDict\":{\"Count\":{\"level\":0,\"count\":0,\"_T\":3}},\"_T\":0},\"_T\":0},\"_T\":1}]," +
            tail + ",\"_T\":0}," +
            "\"LastSavedDateTime\":\"2024-05-06T07:08:09\"," +
            "\"boosterManager\":{\"boosters\":[]},\"saveCounter\":1,\"inventory\":{\"rewardList\":[]},\"_T\":0}";
        // Comparing the whole string fixes member order, number format (0.0 against 0) and the
        // absence of extra members. A renamed, moved or added saved member fails here even if
        // loading still works.
        Assert.Equal(expected, File.ReadAllText(Serializer.FilePath));

        var root = f.Game.GroupContainer;
        var area = f.Area(0);
        Assert.All(new[] { root, f.GameContainer, area }, c => Assert.True(c.IsActive, c.Name));
        Assert.Equal(1f, f.Game.WhileAwayBonusMultiplier);
    }

    [Fact]
    public void Loading_areas_1_and_3_against_1_2_3_reuses_the_saved_ones_and_makes_area_2_new_in_configuration_order()
    {
        string save;
        using (var first = ModelFixture.Fresh(TestConfigs.Game([1, 3])))
        {
            // Area takes a position, not an id: with areas 1 and 3 configured, position 1 is area
            // 3. The reduced price is a mark that shows later whether the saved area was reused.
            first.Area(1).BuyableContainer.BuyableDatas[0].CurrentCost -= 40; // area 3: 300 → 260
            first.Money.Increase(77);
            save = first.SaveText();
        }

        using var f = ModelFixture.Load(save, TestConfigs.Game([1, 2, 3]));
        // The configuration decides this list, so the new area 2 sits between the two loaded ones
        // although the save knows only 1 and 3.
        var areas = f.GameContainer.GroupContainers;
        Assert.Equal([1, 2, 3], areas.Select(a => a.Id));
        // Index is the position in the configuration. It is set again on loading: area 3 had
        // position 1 in the first model and has position 2 here.
        Assert.Equal([0, 1, 2], areas.Select(a => a.Index));
        Assert.Equal(260, f.Area(2).BuyableContainer.BuyableDatas[0].CurrentCost); // loaded: keeps what was paid
        Assert.Equal(200, f.Area(1).BuyableContainer.BuyableDatas[0].CurrentCost); // new: the configured price
        Assert.Equal(77, f.Money.Amount);
        Assert.True(f.Game.IsFirstSessionEnded);
        Assert.Equal(ModelFixture.SaveTime, f.Game.LoadedLastSavedTime);
        // The new area's new shelves asked to be saved, so it joins the save after the loaded ones.
        Assert.Equal([1, 3, 2], f.GameContainer.SavedGroupContainers.Select(a => a.Id));
    }

    [Fact]
    public void A_saved_area_whose_id_left_the_configuration_stays_in_the_save_untouched()
    {
        string save;
        using (var first = ModelFixture.Fresh(TestConfigs.Game([1, 2, 3])))
        {
            // The price 123 differs from the configured one, so the comparison at the end would
            // notice if the area were rebuilt from defaults.
            first.Area(2).BuyableContainer.BuyableDatas[0].CurrentCost = 123;
            save = first.SaveText();
        }

        using var f = ModelFixture.Load(save, TestConfigs.Game([1, 2]));
        Assert.Equal([1, 2], f.GameContainer.GroupContainers.Select(a => a.Id));
        // The area is missing from GroupContainers but still held in SavedGroupContainers, which
        // is the list that gets written. Dropping unmatched entries from it would lose the
        // player's progress in that area.
        var kept = f.GameContainer.SavedGroupContainers.Single(a => a.Id == 3);
        Assert.Null(kept.GroupBase); // never initialized
        // Tokens are compared by content, so the area must come through load and save with the
        // same members and values, including the price of 123.
        Assert.True(JToken.DeepEquals(AreaJson(save, 3), AreaJson(f.SaveText(), 3)));
    }

    [Fact]
    public void A_member_that_failed_to_load_is_made_new_and_the_rest_of_the_save_is_kept()
    {
        string save;
        using (var first = ModelFixture.Fresh(TestConfigs.Game([1]), null))
        {
            // The first capacity level costs 10 of these 40, which leaves 30 in the save next to a
            // capacity of level 1.
            first.Money.Increase(40);
            first.EndFrame(); // the upgrade reads affordability from the frame's money notice
            first.GameContainer.Player.UpgradableContainer.GetUpgradable(UpgradableType.Capacity)!.Upgrade();
            first.EndFrame();
            save = first.SaveText();
        }
        // The damage is done on the parsed tree, so the text stays valid JSON and only the player
        // member is gone.
        var damaged = JObject.Parse(save);
        ((JObject)damaged["groupContainer"]!["savedGroupContainers"]![0]!).Remove("player");

        using var f = ModelFixture.Load(damaged.ToString(), TestConfigs.Game([1]));
        Assert.Equal(30, f.Money.Amount); // 40 − the first capacity level (10)
        var capacity = (CapacityUpgradable)f.GameContainer.Player.UpgradableContainer.GetUpgradable(UpgradableType.Capacity)!;
        // The player starts again at level 0 with capacity 4, while the money stays at 30: the 10
        // paid for the lost level are not given back.
        Assert.Equal((0, 4), (capacity.Level, capacity.Capacity));
    }

    [Fact]
    public void GameLoaded_fires_once_and_a_late_subscriber_is_never_called()
    {
        using var f = ModelFixture.Fresh(TestConfigs.Game([1]));
        var calls = new List<string>();
        GameBase.GameLoaded += () => calls.Add("early");
        // The handler records the instance flag at the moment of the call. The expected
        // "ready:False" shows that GameReady is raised before IsGameReady turns true, so a
        // subscriber can't rely on that flag.
        GameBase.GameReady += () => calls.Add("ready:" + f.Game.IsGameReady);

        f.Game.OnGameLoaded();
        // This handler joins after the event has fired. The second OnGameLoaded calls neither it
        // nor the early one, so code that starts late has to look at IsGameLoaded instead of
        // waiting for the event.
        GameBase.GameLoaded += () => calls.Add("late");
        f.Game.OnGameLoaded();
        f.Game.OnGameReady();
        f.Game.OnGameReady();

        Assert.Equal(["early", "ready:False"], calls);
        Assert.True(GameBase.IsGameLoaded);
        Assert.True(GameBase.IsGameReadyStatic);
        Assert.True(f.Game.IsGameReady);
    }

    [Fact]
    public void A_new_engine_starts_with_an_empty_registry_and_no_fired_events()
    {
        using (var f = ModelFixture.Fresh(TestConfigs.Game([1])))
        {
            f.Game.OnGameLoaded();
            // Building the model also registers the game under IGameBase; this proves there was
            // something to clear before the next host is made.
            Assert.Same(f.Game, Verfices.Request<IGameBase>());
        }
        using var host = new GameTestHost();
        Assert.Equal(0, Verfices.GetServicesCount<IGameBase>());
        Assert.False(GameBase.IsGameLoaded);
    }

    /// <summary>
    /// Each row holds a label, the action, the exact exception type and the message, or null where
    /// the text comes from the runtime and is not compared. The actions run inside the theory,
    /// after its host exists. A null type name formats as nothing, which explains the two spaces in
    /// "Type:  not implemented".
    /// </summary>
    public static TheoryData<string, Action, Type, string?> Misuse => new()
    {
        { "unknown container type", () => GroupContainerFactory.Instance.Create("Shop"), typeof(NotImplementedException), "Type: Shop not implemented" },
        { "missing container type", () => GroupContainerFactory.Instance.Create(null!), typeof(NotImplementedException), "Type:  not implemented" },
        {
            "terminal area without group", () =>
            {
                // The path goes from the root configuration to the game container and on to its
                // first area. Without a group that area has nothing to build, and Initialize
                // throws.
                var config = TestConfigs.Game([1]);
                ((GameContainerConfig)config.GroupContainerBaseConfig.ContainerBaseConfigs[0]).ContainerBaseConfigs[0].GroupConfig = null;
                new Veltro.Models.Game().Initialize(config, false);
            },
            typeof(InvalidOperationException), "This must be a terminal case but there is no Group config found"
        },
        { "group under a parent without references", () => new Group().Initialize(new GroupConfig { Parent = new Shelf() }, false), typeof(InvalidCastException), null },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_of_the_factories_and_the_tree_throws(string what, Action act, Type expected, string? message)
    {
        using var host = new GameTestHost();
        // Assert.Throws accepts the exact type only; a derived exception would fail the row.
        var e = Assert.Throws(expected, act);
        if (message != null) Assert.Equal(message, e.Message);
        // The label serves to tell the rows apart in the test output; this assertion merely puts
        // the parameter to use.
        Assert.NotNull(what);
    }

    [Fact]
    public void An_unknown_entity_type_makes_no_entity()
    {
        LoggedErrors.Expect("EntityFactory::Create(): Undefined entity type (Bench).");
        using var log = new LogLines();
        // Unlike the container factory, which throws, this one logs a single error and returns
        // null, so its callers must be ready for null.
        Assert.Null(EntityFactory.Instance.Create("Bench"));
        Assert.Single(log.Errors);
    }
}
