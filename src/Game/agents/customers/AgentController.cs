using System.Numerics;
using Engine;
using Engine.Tweening;
using Veltro.GraphHelper;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// A customer. Spawned at a start node with a chosen shelf and waiting spot, it walks there,
/// waits until the shelf has handed it the number of items it wants, queues at the cash desk,
/// pays when the desk is staffed, hands its items over to be packed, takes the bag and walks
/// out, where it goes back to the object pool. A pooled customer keeps its state machine and is
/// simply initialized again at its next spawn.
/// </summary>
public class AgentController : AgentBase, IShopCustomer
{
    public const string BagMissing = "Please assign bag object to agent";
    public const float BagAnimScale = 1.5f;
    public const float BagAnimTime = 0.2f;

    /// <summary>Round trips of the bag's pulse; it ends on its own size.</summary>
    public const int BagAnimRoundTrips = 5;

    /// <summary>The most items a customer wants at once.</summary>
    public const int MaxRequiredItemCount = 20;

    private StackController? stackController;
    private CharacterAnimationController? characterAnimationController;
    private StateMachine? stateMachine;
    private AgentSpawnerController? agentSpawnerController;
    private bool isInitied;
    private CustomerGoToShelfState? gotoshelf;
    private CustomerWaitForItemsState? waitforitems;
    private CustomerCashierQueueState? cashierqueue;
    private GameController? gameController;
    private CashController? cashController;
    private RandomGaussian? randomGaussian;
    private Vector3 bagUnitScale = Vector3.One;
    private bool bagScaleKnown;
    private bool isBagAnimating;

    /// <summary>The carried stack; used without a capacity limit.</summary>
    public StackController StackController
    {
        get => stackController!;
        set => stackController = value;
    }

    public CharacterAnimationController? CharacterAnimationController
    {
        get => characterAnimationController;
        set => characterAnimationController = value;
    }

    /// <summary>Alternative looks (not switched by code).</summary>
    public GameObject[] AgentModels { get; set; } = [];

    /// <summary>The shopping bag shown when leaving.</summary>
    public GameObject? BagGo { get; set; }

    public StateMachine? StateMachine => stateMachine;

    public AgentSpawnerController? AgentSpawnerController => agentSpawnerController;

    public bool IsInitied => isInitied;

    public GameController? GameController => gameController;

    /// <summary>The cash desk this customer pays at.</summary>
    public CashController? CashController => cashController;

    /// <summary>Set by the shelf when all wanted items have landed in the stack.</summary>
    public bool IsAllItemsCollected { get; set; }

    /// <summary>Sets <see cref="IsAllItemsCollected"/>: the landing callback of the customer's last item, made once.</summary>
    public Action CollectedAll => collectedAll ??= () => IsAllItemsCollected = true;

    private Action? collectedAll;

    public ShelfController? TargetShelfController { get; set; }

    /// <summary>The waiting spot at the chosen shelf.</summary>
    public MonoNode? TargetShelfQueueNode { get; set; }

    /// <summary>Place in the cash desk's line; 0 is the head.</summary>
    public int PlaceInQueue { get; set; }

    /// <summary>Items still wanted.</summary>
    public int RequiredItemCount { get; set; }

    /// <summary>Set by the cash desk once the payment is handled.</summary>
    public bool IsCashierDone { get; set; }

    /// <summary>The bag has been received.</summary>
    public bool IsPackageTaked { get; set; }

    /// <summary>What the customer buys: the item type of the chosen shelf's area.</summary>
    public ItemType ItemType => TargetShelfController?.ItemType ?? ItemType.None;

    /// <summary>The current state, or null before the first spawn.</summary>
    public AgentControllerState? State => stateMachine?.CurrentState is { } s ? (AgentControllerState)s.Id : null;

    /// <summary>Waiting at the shelf: the bubble shows the count.</summary>
    public bool ShowUI => waitforitems != null && stateMachine?.CurrentState == waitforitems;

    /// <summary>Standing in the cash desk's line: the bubble shows the cash sign.</summary>
    public bool ShowCashUI => cashierqueue != null && stateMachine?.CurrentState == cashierqueue;

    /// <summary>
    /// The wanted count for <paramref name="activeShelfCount"/> active shelves and a draw
    /// <paramref name="x"/> in [−1, 1]: (x + 1) / 2 of (2.5 × shelves + 2), cut to a whole
    /// number, at least 1 and at most <see cref="MaxRequiredItemCount"/>.
    /// </summary>
    public static int WantedCount(int activeShelfCount, float x)
    {
        var scaled = (x + 1f) * 0.5f * (2.5f * activeShelfCount + 2f);
        return Math.Clamp((int)scaled, 1, MaxRequiredItemCount);
    }

    /// <summary>Starts a life at <paramref name="startNode"/> heading for <paramref name="targetShelfQueueNode"/> at <paramref name="shelfController"/>.</summary>
    public void InitAgent(MonoNode startNode, AgentSpawnerController agentSpawnerController, float agentSpeed, ShelfController shelfController, MonoNode targetShelfQueueNode)
    {
        ArgumentNullException.ThrowIfNull(startNode);
        ArgumentNullException.ThrowIfNull(agentSpawnerController);
        currentNode = startNode;
        nextNode = null;
        targetNode = null;
        agentState = AgentState.ReachedToTarget;
        // Written directly: the spawner's value is taken as it is.
        this.agentSpeed = agentSpeed;
        this.agentSpawnerController = agentSpawnerController;
        graphSolver = agentSpawnerController.GraphSolver;
        TargetShelfController = shelfController;
        TargetShelfQueueNode = targetShelfQueueNode;
        IsCashierDone = false;
        IsPackageTaked = false;
        IsAllItemsCollected = false;
        PlaceInQueue = 0;
        cashController = agentSpawnerController.CashController ?? Verfices.TryRequest<CashController>();
        SetActiveBag(false);

        if (!isInitied)
        {
            isInitied = true;
            gameController = Verfices.TryRequest<GameController>();
            randomGaussian = new RandomGaussian();
            stackController ??= GetComponentInChildren<StackController>(true);
            characterAnimationController ??= GetComponent<CharacterAnimationController>() ?? GetComponentInChildren<CharacterAnimationController>(true);
            var animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
            if (characterAnimationController != null && animator != null) characterAnimationController.Setup(this, animator);
            if (stackController != null) stackController.Setup(null);
            else Log.Error($"AgentController::InitAgent(): {GameObject.Name} has no StackController");
            BuildStateMachine();
        }
        else
        {
            stateMachine!.SetState(gotoshelf!);
        }

        var shelves = gameController?.GetActivatedShelfCount() ?? 0;
        RequiredItemCount = WantedCount(shelves, randomGaussian!.NextGaussian(1f));
    }

    /// <summary>Shows or hides the bag.</summary>
    public void SetActiveBag(bool isActive)
    {
        if (BagGo == null)
        {
            Log.Error(BagMissing);
            return;
        }
        if (!bagScaleKnown)
        {
            bagUnitScale = BagGo.Transform.LocalScale;
            bagScaleKnown = true;
        }
        if (!isActive && isBagAnimating)
        {
            Tweens.Cancel(BagGo.Transform);
            BagGo.Transform.LocalScale = bagUnitScale;
            isBagAnimating = false;
        }
        BagGo.SetActive(isActive);
    }

    /// <summary>Pulses the bag to 1.5 × its size and back a few times; nothing while it already pulses.</summary>
    public void AnimateBag()
    {
        if (BagGo == null || isBagAnimating) return;
        if (!bagScaleKnown)
        {
            bagUnitScale = BagGo.Transform.LocalScale;
            bagScaleKnown = true;
        }
        isBagAnimating = true;
        var bag = BagGo.Transform;
        bag.LocalScale = bagUnitScale;
        // Each customer's bag pulses at every paid visit: the tween is made once per bag and played again.
        if (bagTween is { IsAlive: false } ended && bagTweened == bag)
        {
            bagTween = Tweens.Replay(ended, bagUnitScale * BagAnimScale, BagAnimTime);
            return;
        }
        bagTweened = bag;
        bagTween = Tweens.Scale(bag, bagUnitScale * BagAnimScale, BagAnimTime)
            .SetEase(Ease.easeInOutQuart)
            .SetLoopPingPong(BagAnimRoundTrips * 2)
            .SetOnComplete(bagDone ??= BagDone);
    }

    private Tween? bagTween;
    private Transform? bagTweened;
    private Action? bagDone;

    private void BagDone()
    {
        isBagAnimating = false;
        if (bagTweened != null) bagTweened.LocalScale = bagUnitScale;
    }

    public bool IsBagAnimating => isBagAnimating;

    public void Walk() => characterAnimationController?.Walk();

    public void WalkWithBag() => characterAnimationController?.WalkBag();

    public void Idle() => characterAnimationController?.Idle();

    /// <summary>Walks along the customer graph to <paramref name="target"/>.</summary>
    public void WalkTo(INode target) => AgentRoutes.WalkTo(this, target, "AgentController");

    /// <summary>Turns toward a point on the floor.</summary>
    public void FaceTowards(Vector3 point)
    {
        var d = point - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-6f) LookDirection = d;
    }

    protected override void Update()
    {
        base.Update();
        if (stateMachine == null) return;
        stateMachine.Tick(Time.DeltaTime);
        stackController?.MoveStack(agentState == AgentState.MovingToTarget);
    }

    private void BuildStateMachine()
    {
        stateMachine = new StateMachine();
        var waitForSpawn = new CustomerWaitForSpawnState(this, AgentControllerState.WaitForSpawn);
        gotoshelf = new CustomerGoToShelfState(this, AgentControllerState.GoToShelf);
        waitforitems = new CustomerWaitForItemsState(this, AgentControllerState.WaitForItems);
        var gotoCashierQueue = new CustomerGoToCashierQueueState(this, AgentControllerState.GoToCashierQueue);
        cashierqueue = new CustomerCashierQueueState(this, AgentControllerState.CashierQueue);
        var takePackage = new CustomerTakePackageState(this, AgentControllerState.TakePackage);
        var gotoExit = new CustomerGoToExitState(this, AgentControllerState.GoToExit);

        stateMachine.AddTransition(gotoshelf, waitforitems, IsReachedToTarget);
        stateMachine.AddTransition(waitforitems, gotoCashierQueue, () => IsAllItemsCollected);
        stateMachine.AddTransition(gotoCashierQueue, cashierqueue, IsReachedToTarget);
        stateMachine.AddTransition(cashierqueue, takePackage, () => IsCashierDone);
        stateMachine.AddTransition(takePackage, gotoExit, () => IsPackageTaked);
        stateMachine.AddTransition(gotoExit, waitForSpawn, IsReachedToTarget);
        stateMachine.AddTransition(waitForSpawn, gotoshelf, static () => true);
        stateMachine.SetState(gotoshelf);
    }
}
