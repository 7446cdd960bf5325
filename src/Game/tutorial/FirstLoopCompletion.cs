using Engine;
using Veltro.HowToPlay;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// Stores "MainTutorial" once the first area's second shelf is bought — the moment the guided
/// first loop stores it — so that from then on the game is saved and loaded normally. It
/// stands in while the shop has no guide, and steps aside when the flag is already there.
/// </summary>
public sealed class FirstLoopCompletion : Component
{
    protected override void Update()
    {
        var tutorial = Verfices.TryRequest<TutorialSaveManagerBase>();
        if (tutorial == null) return;
        if (!tutorial.TutorialDataDict.ContainsKey(TutorialSaveManagerBase.MainTutorialKey)) return;
        if (tutorial.IsTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey))
        {
            Enabled = false;
            return;
        }
        var game = Verfices.TryRequest<GameController>();
        if (game == null || game.AreaControllers.Length == 0) return;
        var shelves = game.AreaControllers[0].ShelfControllers;
        if (shelves.Count < 2 || shelves[1].BuyController is not { IsBought: true }) return;
        tutorial.SetTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey);
        Enabled = false;
    }
}
