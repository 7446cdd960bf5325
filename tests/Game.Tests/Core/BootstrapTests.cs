/*
 * Runs GameController's whole start in a headless engine and checks what it loads, saves,
 * announces and registers. The constructor creates the host; a test then sets the tutorial flag it
 * needs, calls Start and steps a few frames, because part of the start happens after the first
 * one. Host.Restart stands for quitting and reopening, so that a second Start meets the files of
 * the first. The writes list records the frame of each save, and other tests read the files back
 * as JSON or look at the entity levels.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.Helpers;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Localization;
using Xunit;

namespace Game.Tests.Core;

public sealed class BootstrapTests : IDisposable
{
    private GameTestHost host;
    /// <summary>
    /// Frame number of each write. The main file and the backup count separately, so a full save
    /// adds the same number twice.
    /// </summary>
    private readonly List<long> writes = [];

    public BootstrapTests() => host = Watched(new GameTestHost());

    // The save listeners and the clock belong to an engine: each new one is set up the same way.
    private GameTestHost Watched(GameTestHost h)
    {
        Clock.Source = () => ModelFixture.SaveTime;
        Serializer.Serializing += OnSerializing;
        return h;
    }

    /// <summary>
    /// The listener is taken off while the engine it was added to still exists.
    /// </summary>
    public void Dispose()
    {
        Serializer.Serializing -= OnSerializing;
        host.Dispose();
    }

    private void OnSerializing() => writes.Add(Time.FrameCount);

    /// <summary>
    /// The interval of 1000 seconds keeps periodic backups out of tests that step only a few
    /// frames. Tests about backups pass a short one.
    /// </summary>
    private static GameController Start(GameConfig config, float interval = 1000, GameObject? root = null, int maxLevel = 0) =>
        TestBootstrap.Start<GameController>(config, interval, root, maxLevel);

    /// <summary>
    /// Reads the amount from the file instead of the model, so it shows what was really written.
    /// The first saved container under the root is the shop.
    /// </summary>
    private static double SavedMoney(string path) =>
        (double)JObject.Parse(File.ReadAllText(path))["groupContainer"]!["savedGroupContainers"]![0]!["mainCurrency"]!["Amount"]!;

    /// <summary>
    /// A flag of 0 still loads: it is the presence of the key that counts, not its value. Null
    /// stands for a deleted key, and then the new game begins with 3 instead of 3 + 500.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void The_save_is_read_only_once_the_main_tutorial_is_completed(int? storedFlag, bool loads)
    {
        Prefs.SetInt(TutorialSaveManagerBase.MainTutorialKey, 1);
        Start(TestConfigs.Game([1], money: 3));
        host.Step(3);
        Verfices.Request<GameContainer>().MainCurrency.Increase(500);
        host = Watched(host.Restart()); // quitting writes the save

        // The restart came first, so the save already exists when the flag is changed. Only the
        // decision to read it differs between the rows.
        if (storedFlag is { } flag) Prefs.SetInt(TutorialSaveManagerBase.MainTutorialKey, flag);
        else Prefs.DeleteKey(TutorialSaveManagerBase.MainTutorialKey);
        var gc = Start(TestConfigs.Game([1], money: 3));

        Assert.Equal(loads ? 503 : 3, Verfices.Request<GameContainer>().MainCurrency.Amount);
        Assert.Equal(loads, gc.GameBase!.IsFirstSessionEnded);
        host.Step(2); // the first frame after the start writes both files
        Assert.Equal(loads ? 503 : 3, SavedMoney(Serializer.FilePath));
        Assert.Equal(loads ? 503 : 3, SavedMoney(Serializer.BackupFilePath));
    }

    [Theory]
    [InlineData(true, false)] // the newer main copy does not fit: the backup is loaded
    [InlineData(true, true)] // neither fits: a new game, both kept aside
    public void A_save_that_cannot_be_attached_to_the_configuration_is_kept_aside_and_the_next_copy_tried(bool mainBroken, bool backupBroken)
    {
        // Both errors are part of the scenario, so they are announced before the start that logs
        // them.
        LoggedErrors.Expect("cannot be used (ArgumentException: An item with the same key has already been added");
        LoggedErrors.Expect("Serializer: ");
        Prefs.SetInt(TutorialSaveManagerBase.MainTutorialKey, 1);
        Start(TestConfigs.Game([1, 2], money: 3));
        host.Step(2);
        Verfices.Request<GameContainer>().MainCurrency.Increase(40);
        // The restart writes the save with 3 + 40 = 43, which then serves as the pattern for both
        // the good and the broken copy.
        host = Watched(host.Restart());
        var save = JObject.Parse(File.ReadAllText(Serializer.FilePath));
        var broken = (JObject)save.DeepClone();
        var areas = (JArray)broken["groupContainer"]!["savedGroupContainers"]![0]!["savedGroupContainers"]!;
        areas[1]["id"] = 1; // two saved areas with one id
        // The higher counter makes the broken copy the newer one, so it is tried first and the
        // good one with 10 is only a fallback.
        save["saveCounter"] = 10;
        broken["saveCounter"] = 11;
        Serializer.SerializeBackup(backupBroken ? broken : save, null);
        Serializer.Serialize(mainBroken ? broken : save, null);
        // Kept to prove later that the file set aside holds the refused text unchanged.
        var mainText = File.ReadAllText(Serializer.FilePath);

        GameController gc;
        // Opened just around the start, so the error found must come from loading.
        using (var log = new LogLines())
        {
            gc = Start(TestConfigs.Game([1, 2], money: 3));
            Assert.Contains(log.Errors, e => e.Contains("cannot be used", StringComparison.Ordinal));
        }
        host.Step(3);

        Assert.True(gc.IsModelReady);
        Assert.True(gc.IsWorldSetUp);
        // With a good backup the 43 come back. With none, a new game starts from the configured 3.
        Assert.Equal(backupBroken ? 3 : 43, Verfices.Request<GameContainer>().MainCurrency.Amount);
        Assert.Equal(backupBroken ? L10nKeys.SaveLost : L10nKeys.SaveRestored, gc.PendingNotice);
        // What could not be used is still there, under a name of its own.
        Assert.Equal(mainText, File.ReadAllText(Assert.Single(DamagedFiles.Find(Serializer.FilePath))));
        // The main copy is set aside in both rows, the backup only when it was broken too.
        Assert.Equal(backupBroken ? 1 : 0, DamagedFiles.Find(Serializer.BackupFilePath).Count);
    }

    [Fact]
    public void A_pause_before_the_game_is_ready_writes_nothing_and_tells_nobody()
    {
        var gc = Start(TestConfigs.Game([1]));
        host.Step(3);
        var paused = new List<bool>();
        GameControllerBase.AppPaused += paused.Add;
        // The start has already saved by now. Clearing the list leaves only what the pauses write.
        writes.Clear();

        host.Host.SetPaused(true);
        host.Host.SetPaused(false);
        Assert.Empty(writes);
        Assert.Empty(paused);

        // Being ready ends the first session, and from here on a pause is saved and passed on to
        // listeners.
        gc.GameBase!.OnGameReady();
        host.Host.SetPaused(true);
        host.Host.SetPaused(false);
        Assert.Equal(2, writes.Count); // main and backup, on pause only
        Assert.Equal([true, false], paused);
        Assert.True(gc.GameBase.IsFirstSessionEnded);
    }

    [Fact]
    public void Quitting_before_the_game_is_ready_still_writes_both_files()
    {
        Start(TestConfigs.Game([1]));
        host.Step(3);
        // The start save has made both files, so they are deleted: if they exist afterwards,
        // quitting wrote them.
        File.Delete(Serializer.FilePath);
        File.Delete(Serializer.BackupFilePath);

        host.Host.HandleQuit();

        Assert.True(File.Exists(Serializer.FilePath));
        Assert.True(File.Exists(Serializer.BackupFilePath));
    }

    /// <summary>
    /// First row: at 0.25 seconds a frame, four frames reach the interval of 1, giving backups in
    /// frames 4, 8 and 12 after the two start writes in frame 2. Second row: each frame of 0.3
    /// passes 0.2 and gives one backup, so frame 2 appears three times.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, 12, new long[] { 2, 2, 4, 8, 12 })]
    [InlineData(0.3f, 0.2f, 4, new long[] { 1, 2, 2, 2, 3, 4 })] // a frame longer than the interval writes one backup (frame 2 adds the start save)
    public void The_backup_is_written_each_time_the_frame_times_reach_the_interval(float dt, float interval, int frames, long[] expected)
    {
        // The frame time is fixed when a host is made, so the one from the constructor is
        // replaced.
        host.Dispose();
        host = Watched(new GameTestHost(dt));
        Start(TestConfigs.Game([1]), interval);
        host.Step(frames);
        Assert.Equal(expected, writes);
    }

    [Fact]
    public void Each_backup_holds_the_tutorial_flags_completed_at_its_moment_in_the_keys_order()
    {
        var gc = Start(TestConfigs.Game([1]), interval: 0.5f);
        var tutorial = gc.TutorialSaveManager!;
        static string[] Flags() => JObject.Parse(File.ReadAllText(Serializer.BackupFilePath))[Serializer.TutorialFlagsKey]!.Select(f => (string)f!).ToArray();
        var seen = new List<string[]>();
        // Steps until at least one more write is recorded, then reads the flags at once, before a
        // later backup can replace the file.
        void NextBackup()
        {
            var before = writes.Count;
            while (writes.Count == before) host.Step();
            seen.Add(Flags());
        }

        NextBackup();
        tutorial.SetTutorialCompleted(TutorialSaveManager.UpgradePlayerTutorialKey);
        NextBackup();
        // Completed after the upgrade tutorial, yet expected before it in the file: the order is
        // that of the keys, not of completion.
        tutorial.SetTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey);
        NextBackup();
        // One more backup without a new completion shows that the flags stay in the file.
        NextBackup();

        Assert.Equal(
            [
                [],
                [TutorialSaveManager.UpgradePlayerTutorialKey],
                [TutorialSaveManagerBase.MainTutorialKey, TutorialSaveManager.UpgradePlayerTutorialKey],
                [TutorialSaveManagerBase.MainTutorialKey, TutorialSaveManager.UpgradePlayerTutorialKey],
            ],
            seen);
    }

    [Fact]
    public void Currency_changes_of_a_frame_are_announced_once_late_in_the_frame()
    {
        Start(TestConfigs.Game([1], money: 10));
        host.Step(2);
        var money = Verfices.Request<GameContainer>().MainCurrency;
        var notices = new List<(double, double)>();
        money.CurrencyChanged += (_, a) => notices.Add((a.DeltaIncrease, a.DeltaDecrease));
        var shown = new List<double>();
        Verfices.Request<IGameBase>().MainCurrencyContainer.CurrencyChanged += shown.Add;

        // Three changes become one notice: 3 + 4 = 7 up and 2 down, shown as 10 + 7 − 2 = 15.
        money.Increase(3);
        money.Increase(4);
        money.Decrease(2);
        // The second frame would reveal a notice that is sent again.
        host.Step(2);

        Assert.Equal([(7.0, 2.0)], notices);
        Assert.Equal([15.0], shown);
    }

    [Fact]
    public void The_bootstrap_is_found_by_both_its_types_and_leaves_the_registry_when_disabled()
    {
        var gc = Start(TestConfigs.Game([1]));
        Assert.Same(gc, Verfices.Request<GameController>());
        Assert.Same(gc, Verfices.Request<GameControllerBase>());
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);

        // Disabling removes only the entry under GameController. The one under GameControllerBase
        // stays, as the last assertion shows.
        gc.GameObject.SetActive(false);
        Assert.Equal(0, Verfices.GetServicesCount<GameController>());
        Assert.Same(gc, Verfices.Request<GameControllerBase>());
    }

    /// <summary>
    /// Acts as its own buy controller, so a test can set IsBought directly without paying for
    /// anything.
    /// </summary>
    private sealed class Buyable : Component, ILevelConstraint, IBuyableController, IBuyController
    {
        public int Level { get; set; }

        public bool IsBought { get; set; }

        public IBuyController BuyController => this;
    }

    /// <summary>
    /// Has a level but nothing to buy, which is the case that makes the controller log an error.
    /// </summary>
    private sealed class NotBuyable : Component, ILevelConstraint
    {
        public int Level { get; set; }
    }

    /// <summary>
    /// Fourth row traced: everything on level 0 is bought, one of the two things on level 1 is not,
    /// so the answer is 1 although level 2 is open too. With everything bought, or nothing placed,
    /// the answer is maxLevel.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 }, new[] { false }, 0)]
    [InlineData(3, new int[0], new bool[0], 3)]
    [InlineData(3, new[] { 0, 1, 2 }, new[] { true, true, true }, 3)]
    [InlineData(3, new[] { 2, 0, 1, 1 }, new[] { false, true, true, false }, 1)]
    [InlineData(2, new[] { 0, 5 }, new[] { true, false }, 2)] // levels past the last are not counted
    public void The_entity_level_is_the_lowest_level_with_something_unbought(int maxLevel, int[] levels, bool[] bought, int expected)
    {
        var root = new GameObject("World");
        for (var i = 0; i < levels.Length; i++)
        {
            // The things are placed under the root before the start, so they are there when the
            // controller counts them.
            var b = new GameObject("Thing" + i, root.Transform).AddComponent<Buyable>();
            b.Level = levels[i];
            b.IsBought = bought[i];
        }
        var gc = Start(TestConfigs.Game([1]), root: root, maxLevel: maxLevel);
        host.Step(2);
        Assert.Equal(expected, gc.CurrentActiveEntityLevel);
        Assert.Equal(expected, gc.GetCurrentEntityLevel());
    }

    [Fact]
    public void Buying_raises_the_active_count_by_one_and_moves_the_level_on()
    {
        LoggedErrors.Expect("Level Constraint added to something that is not buyable");
        using var log = new LogLines();
        var root = new GameObject("World");
        // The sign can't be bought but still counts as an entity, hence the 2 in LevelCount for
        // level 0 below.
        new GameObject("Sign", root.Transform).AddComponent<NotBuyable>().Level = 0;
        var shelf = new GameObject("Shelf", root.Transform).AddComponent<Buyable>();
        var gc = Start(TestConfigs.Game([1]), root: root, maxLevel: 2);
        host.Step(2);
        var changes = 0;
        gc.ActiveEntityCountChanged += () => changes++;
        Assert.Equal(0, gc.CurrentActiveEntityLevel);
        Assert.Equal([2, 0], gc.LevelCount);

        shelf.IsBought = true;
        // The setter adds one to the count and raises the event, so two assignments give a count
        // of 2 and two changes. With both entities of level 0 active and none on level 1, the
        // level goes from 0 straight to 2.
        gc.ActiveTileCount = gc.ActiveTileCount + 1;
        gc.ActiveTileCount = 40; // always one more, whatever is passed

        Assert.Equal((2, 2, 2), (gc.ActiveTileCount, gc.CurrentActiveEntityLevel, changes));
        Assert.Contains("Level Constraint added to something that is not buyable", log.Errors);
    }
}
