using Engine;
using Veltro.Services;

namespace Veltro.HowToPlay;

/// <summary>
/// The tutorial completion flags. Each completed tutorial key is an int in the settings under
/// the key itself; its presence, not its value, counts. The flags decide far beyond the
/// tutorial: the save is loaded only once "MainTutorial" is completed, and ads and timed rewards
/// wait for it too.
/// </summary>
public class TutorialSaveManagerBase : Component
{
    public const string MainTutorialKey = "MainTutorial";
    public const string CompleteTutorialKey = "CompleteTutorial";

    /// <summary>Tutorial key to its completion, in the order the keys were added.</summary>
    protected OrderedDictionary<string, TutorialData> tutorialDataDict = new(StringComparer.Ordinal);

    protected int completedTutorialCount;

    protected bool tutoialPlayActive;

    /// <summary>Raised with the key after a tutorial is marked completed and its flag stored.</summary>
    public event Action<string>? TutorialCompleted;

    /// <summary>True while a guided step is on screen; not stored, false at every start.</summary>
    public bool TutorialPlayActive
    {
        get => tutoialPlayActive;
        set => tutoialPlayActive = value;
    }

    public int CompletedTutorialCount => completedTutorialCount;

    public IReadOnlyDictionary<string, TutorialData> TutorialDataDict => tutorialDataDict;

    /// <summary>Registers the manager, sets up its tutorial keys and reads their flags. Safe to call again.</summary>
    public void Initialize()
    {
        if (!Verfices.HasRegistered<TutorialSaveManagerBase>(this)) Verfices.Register<TutorialSaveManagerBase>(this);
        tutorialDataDict = new(StringComparer.Ordinal)
        {
            [MainTutorialKey] = new TutorialData(),
            [CompleteTutorialKey] = new TutorialData(),
        };
        OnInitialized();
        InitializeTutorialData();
    }

    /// <summary>Where a game adds its own tutorial keys (and registers itself under its own type).</summary>
    protected virtual void OnInitialized()
    {
    }

    public void InitializeTutorialData()
    {
        completedTutorialCount = 0;
        foreach (var (key, data) in tutorialDataDict)
        {
            data.IsCompleted = Prefs.HasKey(key) || (data.OldKeys?.Any(Prefs.HasKey) ?? false);
            if (data.IsCompleted) completedTutorialCount++;
        }
    }

    /// <summary>Whether the tutorial is completed; a key that was never added throws <see cref="KeyNotFoundException"/>.</summary>
    public bool IsTutorialCompleted(string tutorialKey) => tutorialDataDict[tutorialKey].IsCompleted;

    public void SetTutorialCompleted(string tutorialKey)
    {
        var data = tutorialDataDict[tutorialKey];
        data.IsCompleted = true;
        completedTutorialCount++;
        Prefs.SetInt(tutorialKey, 1);
        // The flag decides whether the save is read at the next start: it must not wait for a
        // clean pause or quit to reach the disk.
        Prefs.Save();
        TutorialCompleted?.Invoke(tutorialKey);
    }

    protected override void OnDestroy()
    {
        Verfices.Unregister<TutorialSaveManagerBase>(this);
    }
}
