using Engine;
using Veltro.GraphHelper;
using Veltro.Helpers;

namespace Veltro.Controllers;

/// <summary>A step of a customer's life; its <see cref="Id"/> is the <see cref="AgentControllerState"/> it was built with.</summary>
public abstract class CustomerState : IState
{
    protected readonly AgentController agent;

    protected CustomerState(AgentController agent, AgentControllerState state)
    {
        ArgumentNullException.ThrowIfNull(agent);
        this.agent = agent;
        State = state;
    }

    public AgentControllerState State { get; }

    public int Id => (int)State;

    public virtual void OnEnter()
    {
    }

    public virtual void OnExit()
    {
    }
}

/// <summary>Walks to the waiting spot at the chosen shelf.</summary>
public sealed class CustomerGoToShelfState(AgentController agent, AgentControllerState state) : CustomerState(agent, state)
{
    public override void OnEnter()
    {
        var spot = agent.TargetShelfQueueNode;
        if (spot == null)
        {
            Log.Error($"AgentController::GoToShelf: {agent.GameObject.Name} has no waiting spot");
            return;
        }
        agent.WalkTo(spot);
        agent.Walk();
    }
}

/// <summary>
/// Stands at the shelf spot, in the shelf's serving line, until the shelf has handed over every
/// wanted item.
/// </summary>
public sealed class CustomerWaitForItemsState(AgentController agent, AgentControllerState state) : CustomerState(agent, state)
{
    private MonoNode? heldSpot;
    private CircularQueueManager? heldQueue;

    public override void OnEnter()
    {
        agent.IsAllItemsCollected = false;
        var shelf = agent.TargetShelfController;
        var spot = agent.TargetShelfQueueNode;
        heldQueue = shelf?.CustomerCircularQueueManager;
        heldSpot = spot;
        if (heldQueue != null && spot != null) heldQueue.OccupyPosition(spot);
        if (shelf != null)
        {
            shelf.OnAgentArrived(agent);
            agent.FaceTowards(shelf.Transform.Position);
        }
        else
        {
            Log.Error($"AgentController::WaitForItems: {agent.GameObject.Name} has no shelf");
        }
        agent.Idle();
    }

    public override void OnExit()
    {
        if (heldQueue != null && heldSpot != null) heldQueue.FreePosition(heldSpot);
        heldQueue = null;
        heldSpot = null;
    }
}

/// <summary>Walks to the node before the cash desk's line.</summary>
public sealed class CustomerGoToCashierQueueState(AgentController agent, AgentControllerState state) : CustomerState(agent, state)
{
    public override void OnEnter()
    {
        var node = agent.CashController?.QueueDecideNode;
        if (node == null)
        {
            Log.Error($"AgentController::GoToCashierQueue: {agent.GameObject.Name} finds no cash desk to queue at");
            return;
        }
        agent.WalkTo(node);
        agent.Walk();
    }
}

/// <summary>
/// Joins the cash desk's line and moves up with it; at the head, standing at its spot, it asks
/// the desk to be served and waits until the desk is staffed.
/// </summary>
public sealed class CustomerCashierQueueState(AgentController agent, AgentControllerState state) : CustomerState(agent, state), IStateTickable
{
    private readonly Stack<INode> route = new(1);
    private QueueManager? queue;
    private bool standing;
    private Action? moveUp;

    public override void OnEnter()
    {
        agent.IsCashierDone = false;
        queue = agent.CashController?.QueueManager;
        if (queue == null)
        {
            Log.Error($"AgentController::CashierQueue: {agent.GameObject.Name} finds no line at the cash desk");
            return;
        }
        agent.PlaceInQueue = queue.Enqueue(agent);
        WalkToSpot();
        queue.QueueStateChanged += moveUp ??= OnQueueStateChanged;
    }

    public override void OnExit()
    {
        if (queue != null) queue.QueueStateChanged -= moveUp;
        queue = null;
    }

    public void Tick(float deltaTime)
    {
        if (queue == null || !agent.IsReachedToTarget()) return;
        var first = queue.FirstQueueNode;
        if (first != null) agent.LookDirection = first.Transform.Forward;
        if (agent.PlaceInQueue == 0) agent.CashController?.RegisterCustomer(agent);
        if (standing) return;
        standing = true;
        agent.Idle();
    }

    private void OnQueueStateChanged()
    {
        agent.PlaceInQueue--;
        WalkToSpot();
    }

    private void WalkToSpot()
    {
        if (queue == null || agent.PlaceInQueue < 0) return;
        // Beyond the line's spots: wait where it stands until the line moves up.
        var spot = queue.GetNodeByQueuePlace(agent.PlaceInQueue);
        if (spot == null) return;
        standing = false;
        AgentRoutes.WalkStraight(agent, spot, route);
        agent.Walk();
    }
}

/// <summary>
/// Paid: hands its items one by one onto the desk's package pile, then the pile is cleared and
/// the customer takes its bag. Leaving the state lets the line move up.
/// </summary>
public sealed class CustomerTakePackageState : CustomerState, IStateTickable
{
    public const float HandOverInterval = 0.2f;
    public const float ClearDelay = 0.5f;
    public const float BagDelay = 0.2f;

    private readonly Action onItemPacked;
    private int remaining;
    private float timer;
    private float finishTimer;
    private bool cleared;

    public CustomerTakePackageState(AgentController agent, AgentControllerState state) : base(agent, state) =>
        onItemPacked = () => remaining--;

    /// <summary>Items handed over that have not landed on the pile yet; −1 once all have.</summary>
    public int Remaining => remaining;

    public override void OnEnter()
    {
        remaining = agent.StackController.ItemCount;
        timer = 0f;
        finishTimer = 0f;
        cleared = false;
    }

    public override void OnExit() => agent.CashController?.QueueManager?.Dequeue();

    public void Tick(float deltaTime)
    {
        var stack = agent.StackController;
        if (!stack.IsEmpty)
        {
            timer += deltaTime;
            if (timer >= HandOverInterval)
            {
                timer = 0f;
                HandOver(stack);
            }
        }
        if (remaining == 0)
        {
            remaining = -1;
            agent.CashController?.PlayCashParticle();
        }
        if (remaining != -1 || agent.IsPackageTaked) return;

        // The pile is cleared before the bag is taken, so the next customer, who moves up only
        // then, never hands items onto a pile that is about to be cleared.
        finishTimer += deltaTime;
        if (!cleared && finishTimer >= ClearDelay)
        {
            cleared = true;
            agent.CashController?.PackageStack?.ClearStack();
        }
        if (cleared && finishTimer >= ClearDelay + BagDelay)
        {
            agent.SetActiveBag(true);
            agent.AnimateBag();
            agent.IsPackageTaked = true;
        }
    }

    private void HandOver(StackController stack)
    {
        var item = stack.Remove();
        if (item == null) return;
        var pile = agent.CashController?.PackageStack;
        if (pile == null)
        {
            ObjectPool.Return(item.GameObject);
            remaining--;
            return;
        }
        pile.Add(item, onItemPacked, true);
    }
}

/// <summary>Walks out with the bag.</summary>
public sealed class CustomerGoToExitState(AgentController agent, AgentControllerState state) : CustomerState(agent, state)
{
    public override void OnEnter()
    {
        var exits = agent.AgentSpawnerController?.ExitNodes;
        if (exits == null || exits.Length == 0 || exits[0] == null)
        {
            Log.Error($"AgentController::GoToExit: {agent.GameObject.Name} finds no exit");
            return;
        }
        agent.WalkTo(exits[0]);
        agent.WalkWithBag();
    }
}

/// <summary>Out of the shop: lowers the spawner's count and goes back to the pool.</summary>
public sealed class CustomerWaitForSpawnState(AgentController agent, AgentControllerState state) : CustomerState(agent, state)
{
    public override void OnEnter()
    {
        agent.AgentSpawnerController?.DecreaseAgentCount();
        agent.StackController.ClearStack();
        ObjectPool.Return(agent.GameObject);
        // One not made by the pool still leaves the world.
        if (agent.GameObject.ActiveSelf) agent.GameObject.SetActive(false);
    }
}
