using Engine;
using Veltro.GraphHelper;

namespace Veltro.Controllers;

/// <summary>
/// Hand-placed waiting spots around a shelf, in no order. A spot is handed out when an agent
/// is sent there (counted as on its way), occupied when it arrives and freed when it leaves.
/// Spots are taken from and given back to the end of the free list, so the most recently
/// freed spot goes out first.
/// </summary>
public class CircularQueueManager : Component
{
    private readonly List<MonoNode> emptyPositions = new();
    private readonly List<MonoNode> occupiedPositions = new();

    /// <summary>The spots, from the scene.</summary>
    public MonoNode[] WaitPositions { get; set; } = [];

    public int OnTheWayCount { get; private set; }

    public bool IsFull => emptyPositions.Count == 0;

    public int EmptyCount => emptyPositions.Count;

    public int OccupiedCount => occupiedPositions.Count;

    public int Capacity => WaitPositions.Length;

    public IReadOnlyList<MonoNode> EmptyPositions => emptyPositions;

    public IReadOnlyList<MonoNode> OccupiedPositions => occupiedPositions;

    public void Setup()
    {
        foreach (var node in WaitPositions) emptyPositions.Add(node);
    }

    /// <summary>A free spot for an agent about to be sent there, or null when all are taken.</summary>
    public MonoNode? GetNextAvailable()
    {
        if (emptyPositions.Count == 0) return null;
        var node = emptyPositions[^1];
        emptyPositions.RemoveAt(emptyPositions.Count - 1);
        OnTheWayCount++;
        return node;
    }

    /// <summary>The agent sent to <paramref name="node"/> has arrived.</summary>
    public void OccupyPosition(MonoNode node)
    {
        OnTheWayCount--;
        occupiedPositions.Add(node);
    }

    /// <summary>The agent at <paramref name="node"/> leaves; the spot is free again.</summary>
    public void FreePosition(MonoNode node)
    {
        // A spot that is not occupied must not be freed: it would be handed out twice.
        if (!occupiedPositions.Remove(node))
        {
            Log.Error("You did not occupie any spot. Did you forget to call OccupyPosition(node)?");
            return;
        }
        emptyPositions.Add(node);
    }
}
