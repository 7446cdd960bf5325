using Engine;
using Veltro.GraphHelper;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// A worker. It picks a shelf that needs goods, fetches that shelf's item type from its area's
/// storage when its stack holds none, walks to a free worker spot at the shelf and unloads
/// there until the shelf is full or it has nothing more of that type, then looks again. Its
/// walking speed and carrying limit are the worker model's "Speed" and "Capacity" upgradables.
/// </summary>
public class WorkerAgentController : AgentBase, IStackHolder
{
    private StateMachine? stateMachine;
    private CharacterAnimationController? animationController;
    private AreaController? areaController;
    private bool isInited;
    private StackController? stackController;
    private WorkerAgentManager? manager;
    private GameController? gameController;
    private SpeedUpgradable? speedUpgradable;
    private CapacityUpgradable? capacityUpgradable;

    public StackController StackController
    {
        get => stackController!;
        set => stackController = value;
    }

    public CharacterAnimationController? AnimationController
    {
        get => animationController;
        set => animationController = value;
    }

    public StateMachine? StateMachine => stateMachine;

    public bool IsInited => isInited;

    public WorkerAgentManager? Manager => manager;

    public GameController? GameController => gameController;

    /// <summary>The area of the target shelf.</summary>
    public AreaController? AreaController
    {
        get => areaController;
        set => areaController = value;
    }

    /// <summary>The shelf the worker serves now, if any.</summary>
    public ShelfController? TargetShelf { get; set; }

    /// <summary>Its spot at the target shelf, if any.</summary>
    public MonoNode? TargetShelfNode { get; set; }

    /// <summary>Its collecting spot at the storage, if any.</summary>
    public MonoNode? TargetStorageNode { get; set; }

    public SpeedUpgradable? SpeedUpgradable => speedUpgradable;

    public CapacityUpgradable? CapacityUpgradable => capacityUpgradable;

    /// <summary>The state's id (100 … 600), or 0 before the worker is set up.</summary>
    public int StateId => stateMachine?.CurrentState?.Id ?? 0;

    /// <summary>The storage of the target shelf's area.</summary>
    public StorageController? TargetStorage => TargetShelf?.AreaController?.StorageController;

    /// <summary>Puts the worker at <paramref name="startNode"/> and starts it looking for a shelf.</summary>
    public void InitAgent(MonoNode startNode, WorkerAgentManager manager)
    {
        ArgumentNullException.ThrowIfNull(startNode);
        ArgumentNullException.ThrowIfNull(manager);
        this.manager = manager;
        stateMachine = new StateMachine();
        currentNode = startNode;
        nextNode = null;
        targetNode = null;
        agentState = AgentState.ReachedToTarget;
        graphSolver = manager.GraphSolver;
        gameController = Verfices.TryRequest<GameController>();

        stackController ??= GetComponentInChildren<StackController>(true);
        animationController ??= GetComponent<CharacterAnimationController>() ?? GetComponentInChildren<CharacterAnimationController>(true);
        var animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        if (animationController != null && animator != null) animationController.Setup(this, animator);

        TakeUpgradables(manager.Worker);
        if (stackController != null) stackController.Setup(capacityUpgradable);
        else Log.Error($"WorkerAgentController::InitAgent(): {GameObject.Name} has no StackController");
        if (speedUpgradable != null) AgentSpeed = speedUpgradable.Speed;

        BuildStates();
        isInited = true;
    }

    /// <summary>Gives back its spot at the target shelf and forgets the shelf.</summary>
    public void FreeShelf()
    {
        if (TargetShelfNode != null) TargetShelf?.WorkerCircularQueueManager?.FreePosition(TargetShelfNode);
        TargetShelf = null;
        TargetShelfNode = null;
    }

    /// <summary>The walk blend: 1 walking to a target, 0 standing.</summary>
    public void SetBlend(float value) => animationController?.SetBlendParam(value);

    /// <summary>Walks along the worker graph to <paramref name="target"/>.</summary>
    public void WalkTo(INode target) => AgentRoutes.WalkTo(this, target, "WorkerAgentController");

    /// <summary>Whether the carried stack holds items of <paramref name="type"/>.</summary>
    public bool Holds(ItemType type) => stackController != null && stackController.Contains(type);

    protected override void Update()
    {
        base.Update();
        stateMachine?.Tick(Time.DeltaTime);
    }

    protected override void OnDestroy()
    {
        if (speedUpgradable != null) speedUpgradable.Upgraded -= OnSpeedUpgraded;
    }

    private void TakeUpgradables(Worker? worker)
    {
        if (speedUpgradable != null) speedUpgradable.Upgraded -= OnSpeedUpgraded;
        speedUpgradable = null;
        capacityUpgradable = null;
        var upgradables = worker?.UpgradableContainer;
        if (upgradables == null)
        {
            Log.Error("WorkerAgentController::InitAgent(): there is no worker model");
            return;
        }
        speedUpgradable = upgradables.GetUpgradable(UpgradableType.Speed) as SpeedUpgradable;
        capacityUpgradable = upgradables.GetUpgradable(UpgradableType.Capacity) as CapacityUpgradable;
        if (speedUpgradable != null) speedUpgradable.Upgraded += OnSpeedUpgraded;
    }

    private void OnSpeedUpgraded(IUpgradable upgradable)
    {
        if (speedUpgradable != null) AgentSpeed = speedUpgradable.Speed;
    }

    private void BuildStates()
    {
        var machine = stateMachine!;
        var wait = new WaitForShelfState(this);
        var toStorage = new GoToStorageState(this);
        var collect = new GetItemsFromStorage(this);
        var toShelf = new GotoShelfState(this);
        var drop = new DropItemsToShelfState(this);
        var next = new GotoNextNode(this);

        machine.AddTransition(toShelf, wait, () => TargetShelf == null);
        machine.AddTransition(wait, toShelf, () => TargetShelf != null && Holds(TargetShelf.ItemType));
        machine.AddTransition(wait, toStorage, () => TargetShelf != null && !Holds(TargetShelf.ItemType));
        machine.AddTransition(toStorage, collect, () => TargetStorageNode != null && IsReachedToTarget());
        machine.AddTransition(collect, toShelf, () => collect.IsDone);
        machine.AddTransition(toShelf, next, () => TargetShelf != null && TargetShelf.IsFull);
        machine.AddTransition(next, wait, IsReachedToTarget);
        machine.AddTransition(drop, wait, () => TargetShelf == null || TargetShelf.IsFull || !Holds(TargetShelf.ItemType));
        machine.AddTransition(toShelf, drop, IsReachedToTarget);
        machine.SetState(wait);
    }
}
