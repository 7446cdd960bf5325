using Engine;
using Engine.UI;
using Game.Tests.Persistence;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.Helpers;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Localization;
using Xunit;

namespace Game.Tests.Core;

/// <summary>Starts after a kill (the engine ends without its quit step) and after hostile edits.</summary>
public sealed class SaveRecoveryTests : IDisposable
{
    // Frames of 1/60 s: the backup is written every 6 frames.
    private const float Interval = 0.1f;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "recovery-" + Guid.NewGuid().ToString("N"));
    private GameTestHost host;

    public SaveRecoveryTests()
    {
        host = new GameTestHost(dataDir: dir);
        Clock.Source = () => ModelFixture.SaveTime;
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    private static GameController Start(UpgradableConfig[]? player = null) =>
        TestBootstrap.Start<GameController>(TestConfigs.Game([1], money: 3, player: player), Interval);

    private static MainCurrencyBase Money => Verfices.Request<GameContainer>().MainCurrency;

    /// <summary>The process dies: nothing of the quit step runs, and a new engine starts on the same files.</summary>
    private void Kill()
    {
        host.Host.Dispose();
        host = new GameTestHost(dataDir: dir);
    }

    [Fact]
    public void After_a_kill_the_newest_periodic_backup_wins_over_the_older_main_copy()
    {
        Prefs.SetInt(TutorialSaveManagerBase.MainTutorialKey, 1);
        Start();
        host.Step(2); // the start writes both copies with 3
        Money.Increase(10);
        host.Step(6); // a periodic backup with 13
        Money.Increase(20); // not saved yet
        Kill();

        Start();

        Assert.Equal(13, Money.Amount);
    }

    [Theory]
    [InlineData(false)] // the flag came after the last save: the guide starts where the saved game stands
    [InlineData(true)] // a backup after the flag holds it: the flag stays
    public void The_tutorial_flags_never_run_ahead_of_the_game_they_are_loaded_with(bool savedAfterTheFlag)
    {
        var gc = Start();
        host.Step(2);
        Money.Increase(10);
        host.Step(6);
        gc.TutorialSaveManager!.SetTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey);
        gc.TutorialSaveManager.SetTutorialCompleted(TutorialSaveManagerBase.CompleteTutorialKey);
        if (savedAfterTheFlag) host.Step(6);
        Kill();

        gc = Start();

        Assert.Equal(13, Money.Amount);
        foreach (var key in new[] { TutorialSaveManagerBase.MainTutorialKey, TutorialSaveManagerBase.CompleteTutorialKey })
        {
            Assert.Equal(savedAfterTheFlag, gc.TutorialSaveManager!.IsTutorialCompleted(key));
            Assert.Equal(savedAfterTheFlag, Prefs.HasKey(key));
        }
    }

    [Theory]
    [InlineData(999, 10, 4 + 10 * 2)] // above the maximum: the maximum, and the capacity that goes with it
    [InlineData(-3, 0, 4)] // below 0: 0
    public void A_saved_level_out_of_its_range_is_set_right_and_written_back_right(int savedLevel, int level, int capacity)
    {
        UpgradableConfig[] player = [TestConfigs.Capacity(capacity: 4, baseCapacity: 2, maxLevel: 10), TestConfigs.Speed()];
        Prefs.SetInt(TutorialSaveManagerBase.MainTutorialKey, 1);
        Start(player: player);
        host.Step(2);
        host = host.Restart();
        foreach (var path in new[] { Serializer.FilePath, Serializer.BackupFilePath })
        {
            var save = JObject.Parse(File.ReadAllText(path));
            var capacityToken = save.SelectToken("groupContainer.savedGroupContainers[0].player.upgradableContainer.upgradableDict.Capacity")!;
            capacityToken["level"] = savedLevel;
            capacityToken["capacity"] = 9999;
            if (path == Serializer.FilePath) Serializer.Serialize(save, null);
            else Serializer.SerializeBackup(save, null);
        }

        using (var log = new LogCapture())
        {
            Start(player: player);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(savedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }
        var upgradable = (CapacityUpgradable)Verfices.Request<GameContainer>().Player.UpgradableContainer.GetUpgradable(UpgradableType.Capacity.ToString())!;
        Assert.Equal(level, upgradable.Level);
        host.Step(2);
        var written = JObject.Parse(File.ReadAllText(Serializer.BackupFilePath))
            .SelectToken("groupContainer.savedGroupContainers[0].player.upgradableContainer.upgradableDict.Capacity")!;
        Assert.Equal(level, (int)written["level"]!);
        if (savedLevel > 0) Assert.Equal(capacity, (int)written["capacity"]!);
    }

    private sealed class FullDisk : ISaveFileSystem
    {
        public void WriteFile(string path, byte[] bytes) => throw new IOException("No space left on device");

        public void ReplaceFile(string from, string to) => throw new IOException("No space left on device");

        public bool SaveSettings() => false;
    }

    /// <param name="background">The disk steps run on the save writer: the failure is told on a frame after it.</param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_that_cannot_be_written_is_logged_and_the_player_sees_a_notice_once_the_interface_is_up(bool background)
    {
        LoggedErrors.Expect("the save was not written: No space left on device");
        Serializer.WriteInBackground = background;
        Start();
        host.Step(2);
        Serializer.WaitForWrites();
        var written = File.ReadAllText(Serializer.BackupFilePath);
        Serializer.FileSystem = new FullDisk();
        using var log = new LogCapture();

        host.Step(6);
        if (background)
        {
            Serializer.WaitForWrites();
            host.Step();
        }
        Assert.Contains(log.Errors, e => e.Contains("the save was not written: No space left on device", StringComparison.Ordinal));
        Assert.Equal(written, File.ReadAllText(Serializer.BackupFilePath));

        // The notice area comes with the interface, after the shop: the notice waits for it.
        var toast = new GameObject("Toast").AddComponent<QuickInfoController>();
        toast.Container = new GameObject("Pill", toast.Transform);
        toast.InfoText = new GameObject("Text", toast.Container.Transform).AddComponent<Text>();
        host.Step();
        Assert.True(toast.IsUIActive);
        Assert.Equal(L10n.t[L10nKeys.SaveFailed], toast.InfoText.Value);
        Assert.DoesNotContain(L10nKeys.SaveFailed, toast.InfoText.Value);
    }
}
