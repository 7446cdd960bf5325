/*
 * Starts the shop through its preload scene and checks how the tutorial moves between its steps,
 * what it stores and where its arrow stands. TutorialFixture writes the flags before the scene
 * loads, because the tutorial picks its first step from them, and then offers the running objects
 * to the tests. The tests change money, position or panels and step frames so that the state
 * machine can react. Restart hands the data directory to a second fixture, which the restart tests
 * use to see what survives a quit.
 */
using System.Numerics;
using Engine;
using Game.Tests.Persistence;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;
using Xunit;

namespace Game.Tests.Tutorial;

/// <summary>The whole shop with its interface, started through the loading scene with the tutorial flags given.</summary>
internal sealed class TutorialFixture : IDisposable
{
    /// <summary>
    /// At 30 frames a second, a limit of 600 frames is 20 seconds of game time.
    /// </summary>
    public const float Dt = 1f / 30f;

    /// <summary>
    /// True while this fixture answers for the data directory; Restart moves that duty to the new
    /// fixture, so the files outlive the first run.
    /// </summary>
    private bool deleteDataDir;

    public TutorialFixture(string flags = "", string? dataDir = null)
    {
        Host = new GameTestHost(Dt, dataDir: dataDir);
        deleteDataDir = Host.OwnsDataDir;
        // The flags go in after the host exists and before the preload scene runs. An empty string
        // yields no entries, which gives a first start.
        foreach (var key in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Prefs.SetInt(key, 1);
        ShopScenes.RegisterAll(Host.Host.Scenes, UiScene.Build);
        Host.Host.Scenes.LoadScene(ShopScenes.Preload);
        // Ready alone is not enough: the preload scene must also be gone, so that the tests do not
        // act while loading is still finishing.
        if (!Host.Host.StepUntil(() => GameBase.IsGameReadyStatic && SceneManager.GetSceneByName(ShopScenes.Preload) == null, 600))
            throw new InvalidOperationException("the shop did not come up");
        Step(2);
    }

    public GameTestHost Host { get; }

    public MainSceneObjects Main => MainScene.Current!;

    public TutorialManager Tutorial => Main.Tutorial;

    public TutorialSaveManagerBase Save => Verfices.Request<TutorialSaveManagerBase>();

    public GameContainer Game => Verfices.Request<GameContainer>();

    public PlayerController Player => Main.Player;

    /// <summary>What the decide step waits for before it leads to the player upgrades.</summary>
    public double CheapestPlayerUpgrade => Game.Player.UpgradableContainer.Upgradables.Min(u => u.UpgradeCost);

    /// <summary>
    /// Null when no state is current, as when the tutorial is complete and has no state machine.
    /// </summary>
    public TutorialState? Current => Tutorial.CurrentState is { } s ? (TutorialState)s.Id : null;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes: 0.5 seconds is 15 frames.
    /// </summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds / Dt));

    /// <summary>
    /// Needs a tutorial that has built its steps, and throws when the state is not of the type
    /// asked for.
    /// </summary>
    public T StateOf<T>(TutorialState state) where T : class => (T)Tutorial.StateDict![(int)state];

    /// <summary>Puts the player on the floor at <paramref name="point"/>'s ground position.</summary>
    public void PutPlayer(Vector3 point) => Player.Transform.Position = point with { Y = 0f };

    /// <summary>
    /// Reads the names in file order, one JSON object per line. A missing file counts as no events.
    /// </summary>
    public List<string> Events()
    {
        var path = EventsFile.PathIn(Host.DataDir);
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => (string)JObject.Parse(l)["name"]!).ToList() : [];
    }

    /// <summary>Quits (which saves) and starts the game again on the same data directory.</summary>
    public TutorialFixture Restart()
    {
        // The quit step must come before the dispose, since it writes the save that the next run
        // loads.
        Host.Host.HandleQuit();
        Host.Host.Dispose();
        // The directory now belongs to the next run.
        deleteDataDir = false;
        // The initializer runs after the constructor and overrides its value, so the new fixture
        // cleans up a directory that its host was merely given.
        return new TutorialFixture(dataDir: Host.DataDir) { deleteDataDir = true };
    }

    public void Dispose()
    {
        Host.Dispose();
        // Goes on only for a directory taken over through Restart; one that the host owns is not
        // deleted here.
        if (!deleteDataDir || Host.OwnsDataDir) return;
        // A file still in use must not fail a test that has already passed, so an IOException is
        // dropped.
        try { Directory.Delete(Host.DataDir, true); } catch (IOException) { }
    }
}

public sealed class TutorialFlowTests
{
    /// <summary>
    /// The player upgrade flag makes no difference to the start: with MainTutorial stored, both
    /// cases begin at the decide step, where the arrow is hidden until there is money to spend.
    /// </summary>
    [Theory]
    [InlineData("", TutorialState.GetItems)]
    [InlineData("MainTutorial", TutorialState.DecideTutorial)]
    [InlineData("MainTutorial UpgradePlayerTutorial", TutorialState.DecideTutorial)]
    public void The_tutorial_starts_where_the_stored_flags_say(string flags, TutorialState expected)
    {
        using var t = new TutorialFixture(flags);

        Assert.Equal(expected, t.Current);
        Assert.Equal(expected != TutorialState.DecideTutorial, t.Tutorial.Arrow!.ActiveSelf);
        // Holds for GetItems too, although its arrow is showing; the steps reached from decide do
        // set it.
        Assert.False(t.Save.TutorialPlayActive);
        // Pointing down at a buy spot, it shows over the spot's price label.
        Assert.All(t.Tutorial.Arrow.GetComponentsInChildren<ShapeRenderer>(true), s => Assert.True(s.OverWorldLabels));
    }

    [Fact]
    public void With_the_tutorial_completed_it_builds_no_steps_and_removes_the_arrow()
    {
        using var t = new TutorialFixture("MainTutorial UpgradePlayerTutorial CompleteTutorial");

        // With no state machine there is no current step, so nothing can send a tutorial event or
        // move an arrow later.
        Assert.Null(t.Tutorial.StateMachine);
        Assert.Null(t.Tutorial.Arrow);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Transform>(), x => x.GameObject.Name == "Tutorial arrow");
        Assert.DoesNotContain(t.Events(), e => e.StartsWith("tutorial_", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_loop_walks_from_storage_to_shelf_to_desk_to_the_second_shelf_and_stores_MainTutorial()
    {
        using var t = new TutorialFixture();
        var books = t.Main.Shop.Areas[0];
        var desk = t.Main.Shop.Cash!;
        Assert.Equal(TutorialState.GetItems, t.Current);

        // Standing at the storage until the stack is full.
        t.PutPlayer(books.Storage.GetComponent<Collider>()!.Bounds.Center);
        // Up to 3600 frames, 120 seconds of game time, for the stack to fill.
        Assert.True(t.Host.Host.StepUntil(() => t.Current == TutorialState.GiveItems, 60 * 60));
        Assert.True(t.Player.StackController.IsFull);

        // Onto the shelf; a customer who finds the goods comes to the desk.
        t.PutPlayer(books.Shelves[0].GetComponent<Collider>()!.Bounds.Center);
        // The longest wait, 14400 frames or 480 seconds, because it depends on a customer walking
        // in, finding goods and queuing.
        Assert.True(t.Host.Host.StepUntil(() => t.Current == TutorialState.SellItems, 60 * 240));
        Assert.True(desk.QueueManager!.QueueCount > 0);

        t.PutPlayer(desk.GetComponent<Collider>()!.Bounds.Center);
        Assert.True(t.Host.Host.StepUntil(() => t.Current == TutorialState.BuyShelf, 60 * 30));
        // Selling does not finish the main lesson; the flag is stored only once the second shelf
        // is bought.
        Assert.False(t.Save.IsTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey));

        var spot = t.Tutorial.SecondShelfBuyController!;
        // Adds the full cost on top of what the sale brought in, so the purchase cannot fail for
        // lack of money.
        t.Game.MainCurrency.Increase(spot.FirstData!.CurrentCost);
        Assert.True(spot.Buy(spot.FirstData!.CurrentCost));
        t.Step(2);

        Assert.True(t.Save.IsTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey));
        Assert.True(Prefs.HasKey(TutorialSaveManagerBase.MainTutorialKey));
        // The next step is left open, because decide may lead straight on when enough money
        // remains.
        Assert.NotEqual(TutorialState.BuyShelf, t.Current);
        var guided = t.Events().Where(e => e.StartsWith("tutorial_", StringComparison.Ordinal)).ToList();
        // Checks the order of the first four events only, as a later step may already have sent
        // its own.
        Assert.Equal(["tutorial_GetItems", "tutorial_GiveItems", "tutorial_SellItems", "tutorial_BuyShelf"], guided.Take(4));
    }

    // The money, next to the price of the cheapest player upgrade (or, with the player's lesson
    // done, of the first worker), that decide sees.
    public static TheoryData<bool, string, TutorialState> DecideCases => new()
    {
        // upgrade-player flag stored, money → where decide goes
        { false, "nothing", TutorialState.DecideTutorial },
        { false, "one short", TutorialState.DecideTutorial },
        { false, "the price", TutorialState.UpgradePlayer },
        { false, "ten times", TutorialState.UpgradePlayer },
        { true, "half", TutorialState.DecideTutorial },
        { true, "the price", TutorialState.UpgradeWorker },
    };

    /// <summary>
    /// The money words become amounts in the switch below, relative to the price read from the
    /// running game. At a price of 10, "one short" gives 9 and stays at decide, while "the price"
    /// gives 10 and moves on, so the limit is inclusive.
    /// </summary>
    [Theory]
    [MemberData(nameof(DecideCases))]
    public void Decide_leads_to_the_player_upgrades_first_and_to_the_worker_upgrades_after(bool playerTutorialDone, string money, TutorialState expected)
    {
        using var t = new TutorialFixture(playerTutorialDone ? "MainTutorial UpgradePlayerTutorial" : "MainTutorial");
        // Which price counts depends on the stored flag: the worker count upgrade once the player
        // lesson is done, otherwise the cheapest player upgrade.
        var price = playerTutorialDone
            ? t.Game.Worker.UpgradableContainer.GetUpgradable(UpgradableType.Count)!.UpgradeCost
            : t.Game.Player.UpgradableContainer.Upgradables.Min(u => u.UpgradeCost);
        var currency = t.Game.MainCurrency;
        // Empties the balance first, because the starting money would otherwise be added to the
        // amount under test.
        currency.Decrease(currency.Amount);
        currency.Increase(money switch { "nothing" => 0, "one short" => price - 1, "half" => price / 2, "the price" => price, _ => price * 10 });
        t.Step(3);

        Assert.Equal(expected, t.Current);
        var arrow = t.Tutorial.Arrow!;
        Assert.Equal(expected != TutorialState.DecideTutorial, arrow.ActiveSelf);
        // Guided again: the tutorial counts as playing (ads and bubbles wait).
        Assert.Equal(expected != TutorialState.DecideTutorial, t.Save.TutorialPlayActive);
        // Decide has no arrow target, so the check below applies to the guided steps alone.
        if (expected == TutorialState.DecideTutorial) return;
        var target = expected == TutorialState.UpgradePlayer ? t.Tutorial.UpgradeArea! : t.Tutorial.WorkerArea!;
        Assert.Same(target, t.StateOf<ShowArrowState>(expected).Target);
    }

    [Fact]
    public void Opening_the_player_panel_any_way_ends_its_step_stores_the_flag_and_returns_to_decide()
    {
        using var t = new TutorialFixture("MainTutorial");
        // The price is added to the starting money, so the balance reaches it whatever the game
        // starts with.
        t.Game.MainCurrency.Increase(t.CheapestPlayerUpgrade);
        t.Step(2);
        Assert.Equal(TutorialState.UpgradePlayer, t.Current);

        // Opened from code, not by walking onto the pad.
        Verfices.Request<PlayerUpgradeUIController>().OpenPanel();
        // The open panel is noticed by the running steps, so frames must pass before the flag and
        // state are read.
        t.Step(2);

        Assert.True(t.Save.IsTutorialCompleted(TutorialSaveManager.UpgradePlayerTutorialKey));
        Assert.True(Prefs.HasKey(TutorialSaveManager.UpgradePlayerTutorialKey));
        Assert.Equal(TutorialState.DecideTutorial, t.Current);
        Assert.False(t.Tutorial.Arrow!.ActiveSelf);
        Assert.False(t.Save.TutorialPlayActive);
    }

    [Fact]
    public void Completing_sends_the_event_once_stores_the_flag_removes_the_arrow_and_stays()
    {
        // With both earlier flags stored, money leads decide to the worker step, the last one
        // before completion.
        using var t = new TutorialFixture("MainTutorial UpgradePlayerTutorial");
        t.Game.MainCurrency.Increase(500);
        t.Step(2);
        Assert.Equal(TutorialState.UpgradeWorker, t.Current);

        Verfices.Request<WorkerUpgradeUIController>().OpenPanel();
        t.Step(2);
        // Closing and reopening repeats the action that ended the step; the two seconds after it
        // give a second event time to appear if one were sent.
        Verfices.Request<WorkerUpgradeUIController>().ClosePanel();
        Verfices.Request<WorkerUpgradeUIController>().OpenPanel();
        t.Seconds(2f);

        Assert.Equal(TutorialState.Completed, t.Current);
        Assert.Single(t.Events(), e => e == "tutorial_complete");
        Assert.True(Prefs.HasKey(TutorialSaveManagerBase.CompleteTutorialKey));
        Assert.Null(t.Tutorial.Arrow);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Transform>(), x => x.GameObject.Name == "Tutorial arrow");
        Assert.False(t.Save.TutorialPlayActive);
    }

    [Fact]
    public void Far_from_the_target_the_arrow_walks_beside_the_player_pointing_at_it()
    {
        using var t = new TutorialFixture();
        var storage = t.Tutorial.FirstStorage!;
        // Eight units away is far enough for the arrow to stay with the player instead of hovering
        // over the storage.
        var start = storage.Position + new Vector3(0f, 0f, 8f);
        t.PutPlayer(start);
        t.Seconds(0.5f);

        var state = t.StateOf<ShowArrowState>(TutorialState.GetItems);
        Assert.True(state.IsAttachedToPlayer);
        var arrow = t.Tutorial.Arrow!.Transform;
        // A vector of length 1, so the arrow is expected one unit from the player on the way to
        // the storage: from 8 units away it stands about 7 from the target.
        var toward = Vector3.Normalize(storage.Position - t.Player.Transform.Position);
        var expected = t.Player.Transform.Position + toward;
        Assert.Equal(expected.X, arrow.Position.X, 3);
        Assert.Equal(expected.Z, arrow.Position.Z, 3);
        // The height bobs with time, so a range is checked, with 0.001 of slack for rounding.
        Assert.InRange(arrow.Position.Y, ShowArrowState.AttachedHeight - 1e-3f, ShowArrowState.AttachedBobHeight + 1e-3f);
        // It points at the storage: its forward runs from it to the target.
        var aim = Vector3.Normalize(storage.Position - arrow.Position);
        // A dot product of two unit vectors above 0.999 allows an error of about 2.5 degrees.
        Assert.True(Vector3.Dot(arrow.Forward, aim) > 0.999f);
    }

    [Fact]
    public void A_player_already_near_the_target_gets_the_arrow_over_the_target_at_once_bobbing_up_to_three()
    {
        using var t = new TutorialFixture("MainTutorial");
        var pad = t.Tutorial.UpgradeArea!;
        // The player is placed before the money arrives, so the step begins with the player
        // already within reach of the pad.
        t.PutPlayer(pad.Position + new Vector3(2.5f, 0f, 0f));
        t.Game.MainCurrency.Increase(t.CheapestPlayerUpgrade);
        // One frame only: the arrow must not start beside the player and switch over later.
        t.Step(1);
        Assert.Equal(TutorialState.UpgradePlayer, t.Current);

        var arrow = t.Tutorial.Arrow!.Transform;
        Assert.False(t.StateOf<ShowArrowState>(TutorialState.UpgradePlayer).IsAttachedToPlayer);
        Assert.Equal(pad.Position.X, arrow.Position.X, 3);
        Assert.Equal(pad.Position.Z, arrow.Position.Z, 3);
        Assert.InRange(arrow.Position.Y, pad.Position.Y + ShowArrowState.DetachedHeight - 1e-3f, pad.Position.Y + 2.2f);
        var heights = new List<float>();
        // Samples three seconds of bobbing, because a single frame would rarely catch the highest
        // point.
        for (var i = 0; i < 90; i++)
        {
            t.Step();
            heights.Add(arrow.Position.Y);
        }
        // The lower slack of 0.05 is there because the sampled frames can fall just beside the
        // peak.
        Assert.InRange(heights.Max(), ShowArrowState.DetachedBobHeight - 0.05f, ShowArrowState.DetachedBobHeight + 1e-3f);
        Assert.True(Vector3.Dot(arrow.Forward, -Vector3.UnitY) > 0.999f, "the arrow does not point down at the pad");
    }
}

/// <summary>
/// Each test quits one run and opens another on the same directory. The first fixture is not
/// disposed here, since Restart shuts its game down; the second is disposed in a finally block so
/// that the directory goes even when an assertion fails.
/// </summary>
public sealed class TutorialRestartTests
{
    [Fact]
    public void Quitting_before_the_second_shelf_starts_a_fresh_game_and_the_tutorial_again()
    {
        var first = new TutorialFixture();
        var start = first.Game.MainCurrency.Amount;
        // Makes the balance differ from the starting amount, so a save that was wrongly loaded
        // would show.
        first.Game.MainCurrency.Increase(250);
        var again = first.Restart();
        try
        {
            Assert.Equal(start, again.Game.MainCurrency.Amount);
            Assert.Equal(TutorialState.GetItems, again.Current);
        }
        finally
        {
            again.Dispose();
        }
    }

    [Fact]
    public void Quitting_after_the_second_shelf_loads_the_save_and_resumes_at_decide()
    {
        var first = new TutorialFixture();
        var spot = first.Tutorial.SecondShelfBuyController!;
        // Jumps directly to the shelf step, which saves playing the storage, shelf and desk steps
        // first.
        first.Tutorial.SetState(first.StateOf<ShowArrowState>(TutorialState.BuyShelf));
        // The extra 7 leaves the balance different from the starting amount, so the later
        // comparison tells a loaded save from a fresh game.
        first.Game.MainCurrency.Increase(spot.FirstData!.CurrentCost + 7);
        spot.Buy(spot.FirstData!.CurrentCost);
        first.Step(2);
        Assert.True(first.Save.IsTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey));
        // Read after the purchase has settled and before Restart, which ends the game this value
        // comes from.
        var money = first.Game.MainCurrency.Amount;

        var again = first.Restart();
        try
        {
            Assert.True(again.Tutorial.SecondShelfBuyController!.IsBought);
            Assert.Equal(money, again.Game.MainCurrency.Amount);
            Assert.Equal(TutorialState.DecideTutorial, again.Current);
        }
        finally
        {
            again.Dispose();
        }
    }
}
