/*
 * Checks how the tutorial save managers turn stored preference keys into completed flags, and how
 * they store new ones. Tests write preferences first and create a manager afterwards, because
 * Initialize is where the stored keys are taken in. The host supplies the preferences and the data
 * directory, so one test swaps it for a second host on the same directory to imitate a restart.
 */
using Engine;
using Veltro.Controllers;
using Veltro.HowToPlay;
using Veltro.Services;
using Xunit;

namespace Game.Tests.Tutorial;

public sealed class TutorialSaveTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the crash test replaces it; Dispose then closes whichever host is
    /// current.
    /// </summary>
    private GameTestHost host = new();

    public void Dispose() => host.Dispose();

    private static TutorialSaveManager NewManager()
    {
        var manager = new GameObject("TutorialSave").AddComponent<TutorialSaveManager>();
        manager.Initialize();
        return manager;
    }

    /// <summary>
    /// The stored value plays no part: 0 and even a text count as completed, since only the
    /// presence of the key matters.
    /// </summary>
    [Theory]
    [InlineData("", false, false, false)]
    [InlineData("MainTutorial=0", true, false, false)]
    [InlineData("MainTutorial=text", true, false, false)]
    [InlineData("UpgradePlayerTutorial=1", false, false, true)]
    [InlineData("MainTutorial=1 CompleteTutorial=1 UpgradePlayerTutorial=1", true, true, true)]
    public void Presence_of_the_key_counts_as_completed(string stored, bool main, bool complete, bool upgradePlayer)
    {
        foreach (var entry in stored.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = (entry.Split('=')[0], entry.Split('=')[1]);
            // Numbers are stored as integers and anything else as a string, which covers a key
            // holding an unexpected type.
            if (int.TryParse(value, out var n)) Prefs.SetInt(key, n);
            else Prefs.SetString(key, value);
        }

        var manager = NewManager();

        Assert.Equal(
            (main, complete, upgradePlayer),
            (manager.IsTutorialCompleted("MainTutorial"), manager.IsTutorialCompleted("CompleteTutorial"), manager.IsTutorialCompleted("UpgradePlayerTutorial")));
        Assert.Equal(new[] { main, complete, upgradePlayer }.Count(b => b), manager.CompletedTutorialCount);
        // Unfinished tutorials have entries too, in this order whatever was stored.
        Assert.Equal(["MainTutorial", "CompleteTutorial", "UpgradePlayerTutorial"], manager.TutorialDataDict.Keys);
        Assert.False(manager.TutorialPlayActive);
    }

    [Fact]
    public void Completing_stores_the_flag_before_announcing_it_and_the_flag_survives_a_crash()
    {
        var manager = NewManager();
        var seen = new List<(string, bool, bool)>();
        // Records what a listener could see at the moment of the call, so storing the flag after
        // the event would give false here.
        manager.TutorialCompleted += key => seen.Add((key, Prefs.HasKey(key), manager.IsTutorialCompleted(key)));

        manager.SetTutorialCompleted("MainTutorial");

        Assert.Equal([("MainTutorial", true, true)], seen);
        Assert.Equal(1, manager.CompletedTutorialCount);
        Assert.Equal(1, Prefs.GetInt("MainTutorial"));

        // Ended without the quit step, as when the process is killed.
        var dir = host.DataDir;
        // Disposes without HandleQuit, so the flag survives only if completing it had already
        // written it to disk.
        host.Host.Dispose();
        host = new GameTestHost(dataDir: dir);
        Assert.True(NewManager().IsTutorialCompleted("MainTutorial"));
    }

    [Fact]
    public void Registers_under_both_types_once_even_when_initialized_again()
    {
        Prefs.SetInt("CompleteTutorial", 1);
        var manager = NewManager();
        // A repeated call must neither register a second service nor count the stored flag twice.
        manager.Initialize();

        Assert.Same(manager, Verfices.Request<TutorialSaveManagerBase>());
        Assert.Same(manager, Verfices.Request<TutorialSaveManager>());
        Assert.Equal(1, Verfices.GetServicesCount<TutorialSaveManagerBase>());
        Assert.Equal(1, manager.CompletedTutorialCount);
    }

    [Fact]
    public void A_key_that_was_never_added_throws()
    {
        var manager = NewManager();
        Assert.Throws<KeyNotFoundException>(() => manager.IsTutorialCompleted("SomeOtherTutorial"));
        Assert.Throws<KeyNotFoundException>(() => manager.SetTutorialCompleted("SomeOtherTutorial"));
        // The failed call must not leave a key behind, as its presence would count as completed.
        Assert.False(Prefs.HasKey("SomeOtherTutorial"));
    }

    /// <summary>
    /// Adds one tutorial whose earlier key names are listed, so that a flag stored under an old
    /// name is still found.
    /// </summary>
    private sealed class RenamedKeys : TutorialSaveManagerBase
    {
        protected override void OnInitialized() =>
            tutorialDataDict["Shop"] = new TutorialData { OldKeys = ["ShopTutorialV1", "ShopTutorial"] };
    }

    [Fact]
    public void An_old_key_also_counts_as_completed()
    {
        // Stores the second old key only, which shows that the search does not stop at the first.
        Prefs.SetInt("ShopTutorial", 1);
        var manager = new GameObject("TutorialSave").AddComponent<RenamedKeys>();
        manager.Initialize();
        Assert.True(manager.IsTutorialCompleted("Shop"));
        // Returns false instead of throwing, so the base class has added its own keys beside the
        // one from RenamedKeys.
        Assert.False(manager.IsTutorialCompleted("MainTutorial"));
    }
}
