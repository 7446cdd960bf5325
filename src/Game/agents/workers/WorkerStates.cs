using Engine;
using Veltro.GraphHelper;
using Veltro.Helpers;
using Veltro.Models;

namespace Veltro.Controllers;

/// <summary>A step of a worker's cycle, with a fixed <see cref="Id"/>.</summary>
public abstract class WorkerState : IState
{
    protected readonly WorkerAgentController worker;

    protected WorkerState(WorkerAgentController worker)
    {
        ArgumentNullException.ThrowIfNull(worker);
        this.worker = worker;
    }

    public abstract int Id { get; }

    public virtual void OnEnter()
    {
    }

    public virtual void OnExit()
    {
    }
}

/// <summary>
/// Looks for a shelf to serve: each tick, the bought shelves that are not full, have a free
/// worker spot and suit the stack are tried in order, each with an even chance; the first
/// that wins becomes the target.
/// </summary>
public sealed class WaitForShelfState(WorkerAgentController worker) : WorkerState(worker), IStateTickable
{
    public const int StateId = 100;

    public override int Id => StateId;

    public override void OnEnter()
    {
        worker.TargetShelf = null;
        worker.SetBlend(0f);
    }

    public void Tick(float deltaTime)
    {
        if (worker.TargetShelf != null) return;
        var shelves = worker.GameController?.ShelfControllers;
        if (shelves == null) return;
        for (var i = 0; i < shelves.Count; i++)
        {
            var shelf = shelves[i];
            if (!IsEligible(shelf)) continue;
            if (Rand.Game.Value > 0.5f)
            {
                worker.TargetShelf = shelf;
                worker.AreaController = shelf.AreaController;
                return;
            }
        }
    }

    private bool IsEligible(ShelfController shelf)
    {
        if (!shelf.IsBought || shelf.IsFull) return false;
        var spots = shelf.WorkerCircularQueueManager;
        if (spots == null || spots.IsFull) return false;
        var stack = worker.StackController;
        // An empty stack can fetch anything; a full one only serves shelves of what it carries.
        return stack.IsEmpty || stack.Contains(shelf.ItemType) || !stack.IsFull;
    }
}

/// <summary>Walks to a collecting spot at the storage of the target shelf's area.</summary>
public sealed class GoToStorageState(WorkerAgentController worker) : WorkerState(worker), IStateTickable
{
    public const int StateId = 200;

    private bool reported;

    public override int Id => StateId;

    public override void OnEnter()
    {
        reported = false;
        TryTakeSpot();
    }

    public override void OnExit() => worker.SetBlend(0f);

    // Without a free collecting spot it waits where it stands until one is given back.
    public void Tick(float deltaTime)
    {
        if (worker.TargetStorageNode == null) TryTakeSpot();
    }

    private void TryTakeSpot()
    {
        var storage = worker.TargetStorage;
        if (storage == null)
        {
            if (!reported) Log.Error($"WorkerAgentController::GoToStorage: the area of {worker.TargetShelf?.GameObject.Name} has no storage");
            reported = true;
            return;
        }
        if (!storage.WorkerAgentNodes.TryDequeue(out var node)) return;
        worker.TargetStorageNode = node;
        worker.WalkTo(node);
        worker.SetBlend(1f);
    }
}

/// <summary>
/// Stands in the storage's worker line while the storage loads it. It is done once its stack
/// is full, the storage has let it out of the line, and the target shelf has a free worker spot.
/// </summary>
public sealed class GetItemsFromStorage(WorkerAgentController worker) : WorkerState(worker)
{
    public const int StateId = 300;

    private StorageController? storage;

    public override int Id => StateId;

    public bool IsDone
    {
        get
        {
            var stack = worker.StackController;
            var spots = worker.TargetShelf?.WorkerCircularQueueManager;
            if (!stack.IsFull || spots == null || spots.IsFull) return false;
            // Still in the line it would be loaded again wherever it has gone; the storage lets a
            // full worker out at its next collect tick.
            return storage == null || !InLine(storage);
        }
    }

    public override void OnEnter()
    {
        storage = worker.TargetStorage;
        storage?.RegisterWorker(worker);
        worker.SetBlend(0f);
        if (storage != null) worker.LookDirection = FlatTowards(storage.Transform.Position);
    }

    public override void OnExit()
    {
        if (storage != null && worker.TargetStorageNode != null) storage.WorkerAgentNodes.Enqueue(worker.TargetStorageNode);
        worker.TargetStorageNode = null;
        storage = null;
    }

    private bool InLine(StorageController s)
    {
        if (s.WorkerAgentQueue is Queue<IStackHolder> line) return line.Contains(worker);
        foreach (var w in s.WorkerAgentQueue)
            if (ReferenceEquals(w, worker)) return true;
        return false;
    }

    private System.Numerics.Vector3 FlatTowards(System.Numerics.Vector3 point)
    {
        var d = point - worker.Transform.Position;
        d.Y = 0f;
        return d.LengthSquared() > 1e-6f ? d : worker.LookDirection;
    }
}

/// <summary>Takes a worker spot at the target shelf and walks there; without a free spot it gives the shelf up.</summary>
public sealed class GotoShelfState(WorkerAgentController worker) : WorkerState(worker)
{
    public const int StateId = 400;

    public override int Id => StateId;

    public override void OnEnter()
    {
        var node = worker.TargetShelf?.WorkerCircularQueueManager?.GetNextAvailable();
        if (node != null)
        {
            worker.TargetShelfNode = node;
            worker.WalkTo(node);
            worker.SetBlend(1f);
        }
        else
        {
            worker.TargetShelf = null;
            worker.SetBlend(0f);
        }
    }

    public override void OnExit() => worker.SetBlend(0f);
}

/// <summary>Stands at its shelf spot while the shelf takes the matching items off its stack.</summary>
public sealed class DropItemsToShelfState(WorkerAgentController worker) : WorkerState(worker)
{
    public const int StateId = 500;

    private ShelfController? shelf;

    public override int Id => StateId;

    public override void OnEnter()
    {
        shelf = worker.TargetShelf;
        if (shelf == null) return;
        if (worker.TargetShelfNode != null) shelf.WorkerCircularQueueManager?.OccupyPosition(worker.TargetShelfNode);
        shelf.RegisterWorker(worker);
        var d = shelf.Transform.Position - worker.Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-6f) worker.LookDirection = d;
    }

    public override void OnExit()
    {
        shelf?.UnRegisterWorker(worker);
        shelf = null;
        if (worker.TargetShelfNode != null) worker.FreeShelf();
    }
}

/// <summary>
/// The target shelf filled up on the way: gives the spot back and walks on to the node it was
/// heading for, then looks again.
/// </summary>
public sealed class GotoNextNode(WorkerAgentController worker) : WorkerState(worker)
{
    public const int StateId = 600;

    public override int Id => StateId;

    public override void OnEnter()
    {
        var to = worker.NextNode ?? worker.CurrentNode;
        if (to != null)
        {
            worker.WalkTo(to);
            worker.SetBlend(1f);
        }
        if (worker.TargetShelfNode == null) return;
        worker.TargetShelf?.WorkerCircularQueueManager?.OccupyPosition(worker.TargetShelfNode);
        worker.FreeShelf();
    }

    public override void OnExit() => worker.SetBlend(0f);
}
