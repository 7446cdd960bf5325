using Engine;
using Veltro.Animation;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// This shop's guided first loop: fetch goods from the first storage, fill the first shelf,
/// take the money at the desk, buy the second shelf; then, once affordable, open the player
/// upgrades and the worker upgrades. The arrow points the way at each step.
/// </summary>
public class TutorialManager : TutorialManagerBase
{
    private const string UpgradePlayerKey = Veltro.Controllers.TutorialSaveManager.UpgradePlayerTutorialKey;

    private DecideTutorialState? decideTutorialState;
    private ShowArrowState? goToStorage;
    private PlayerController? player;
    private bool waitingForGame;

    public Transform? FirstStorage { get; set; }

    public Transform? FirstShelfTransform { get; set; }

    public Transform? CashierDesk { get; set; }

    public Transform? SecondShelf { get; set; }

    public Transform? UpgradeArea { get; set; }

    public Transform? WorkerArea { get; set; }

    /// <summary>The buy spot of the second shelf: buying it completes "MainTutorial".</summary>
    public BuyController? SecondShelfBuyController { get; set; }

    /// <summary>The arrow shown by the world steps.</summary>
    public GameObject? Arrow { get; set; }

    public TutorialHand? Hand { get; set; }

    public InteractableAreaController? AreaController { get; set; }

    public TextWritingAnimation? Writer { get; set; }

    public override TutorialHand? TutorialHand => Hand;

    public override InteractableAreaController? InteractableAreaController => AreaController;

    public override TextWritingAnimation? TextWritingAnimation => Writer;

    public DecideTutorialState? DecideState => decideTutorialState;

    /// <summary>Whether the steps were built (the game is loaded and the shop fits them).</summary>
    public bool IsBuilt { get; private set; }

    protected override void Start()
    {
        if (!Initialize()) return;
        if (GameBase.IsGameLoaded)
        {
            OnGameLoaded();
            return;
        }
        GameBase.GameLoaded += OnGameLoaded;
        waitingForGame = true;
    }

    public void OnGameLoaded()
    {
        StopWaitingForGame();
        if (tutorialSaveManager == null || stateMachine == null) return;
        if (!InitStates()) return;
        var mainDone = tutorialSaveManager.IsTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey);
        SetState(mainDone ? decideTutorialState! : goToStorage!);
    }

    /// <summary>Builds the steps and their transitions in order; false, logged, when the shop cannot carry them.</summary>
    public bool InitStates()
    {
        var game = Verfices.TryRequest<GameContainer>();
        player = Verfices.TryRequest<PlayerController>();
        var cash = Verfices.TryRequest<CashController>();
        // The guide leads from the first area's first shelf to its second.
        var firstArea = game?.GroupContainers.Count > 0 ? game.GroupContainers[0] : null;
        var entities = firstArea?.GroupBase?.Entities.Count ?? 0;
        if (game == null || player == null || entities < 2)
        {
            Log.Error("TutorialManager::InitStates(): " + (game == null ? "there is no game model"
                : player == null ? "the scene has no player"
                : $"the first area has {entities} shelves, and the guide needs two") + "; the tutorial does not run");
            return false;
        }

        var save = tutorialSaveManager!;
        var currency = game.MainCurrency;
        var speed = game.Player.UpgradableContainer.GetUpgradable(UpgradableType.Speed);
        var capacity = game.Player.UpgradableContainer.GetUpgradable(UpgradableType.Capacity);
        var workerCount = game.Worker.UpgradableContainer.GetUpgradable(UpgradableType.Count);

        decideTutorialState = new DecideTutorialState(this);
        goToStorage = new ShowArrowState(this, TutorialState.GetItems, FirstStorage);
        var giveItems = new ShowArrowState(this, TutorialState.GiveItems, FirstShelfTransform);
        var sellItems = new ShowArrowState(this, TutorialState.SellItems, CashierDesk);
        var buyShelf = new ShowArrowState(this, TutorialState.BuyShelf, SecondShelf,
            onExit: () => save.SetTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey));
        var upgradePlayer = new ShowArrowState(this, TutorialState.UpgradePlayer, UpgradeArea,
            onExit: () => save.SetTutorialCompleted(UpgradePlayerKey));
        var upgradeWorker = new ShowArrowState(this, TutorialState.UpgradeWorker, WorkerArea);
        var completed = new HowToPlayCompletedState(this);
        foreach (var s in new Helpers.IState[] { decideTutorialState, goToStorage, giveItems, sellItems, buyShelf, upgradePlayer, upgradeWorker, completed })
            AddState(s);

        AddTransition(goToStorage, giveItems, () => player.StackController.IsFull);
        AddTransition(giveItems, sellItems, () => cash?.QueueManager != null && cash.QueueManager.QueueCount > 0);
        AddTransition(sellItems, buyShelf, () => cash != null && cash.IsPlayerHandlingCash);
        AddTransition(buyShelf, decideTutorialState, () => SecondShelfBuyController is { IsBought: true });
        AddTransition(decideTutorialState, upgradePlayer, () =>
            ((speed != null && currency.CanAfford(speed.UpgradeCost)) || (capacity != null && currency.CanAfford(capacity.UpgradeCost)))
            && !save.IsTutorialCompleted(UpgradePlayerKey));
        AddTransition(upgradePlayer, decideTutorialState, () => Verfices.TryRequest<PlayerUpgradeUIController>() is { IsUIActive: true });
        AddTransition(decideTutorialState, upgradeWorker, () =>
            workerCount != null && workerCount.UpgradeCost <= currency.Amount
            && save.IsTutorialCompleted(UpgradePlayerKey));
        AddTransition(upgradeWorker, completed, () => Verfices.TryRequest<WorkerUpgradeUIController>() is { IsUIActive: true });
        IsBuilt = true;
        return true;
    }

    /// <summary>Here only the arrow goes: the object stays, resting in its last step.</summary>
    public override void DestroyAll()
    {
        if (Arrow is { IsDestroyed: false }) Destroy(Arrow);
        Arrow = null;
    }

    private void StopWaitingForGame()
    {
        if (!waitingForGame) return;
        GameBase.GameLoaded -= OnGameLoaded;
        waitingForGame = false;
    }

    protected override void OnDestroy()
    {
        StopWaitingForGame();
        base.OnDestroy();
    }
}
