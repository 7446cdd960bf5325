/*
 * Adds one more tutorial key to the base manager's set during initialization, and keeps the
 * manager registered under its own type too.
 */
using Veltro.HowToPlay;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>This game's tutorial flags: the base keys and "UpgradePlayerTutorial".</summary>
public class TutorialSaveManager : TutorialSaveManagerBase
{
    public const string UpgradePlayerTutorialKey = "UpgradePlayerTutorial";

    protected override void OnInitialized()
    {
        if (!Verfices.HasRegistered<TutorialSaveManager>(this)) Verfices.Register<TutorialSaveManager>(this);
        // The base reads the stored flags right after this hook, which fills in this entry's
        // completion.
        tutorialDataDict[UpgradePlayerTutorialKey] = new TutorialData();
    }

    protected override void OnDestroy()
    {
        Verfices.Unregister<TutorialSaveManager>(this);
        base.OnDestroy();
    }
}
