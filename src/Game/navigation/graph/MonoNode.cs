using System.Numerics;
using Engine;

namespace Veltro.GraphHelper;

/// <summary>
/// A way-point of a <see cref="Graph"/>, living on its own scene object. Edges are directed and
/// recorded on both ends: B in A's <see cref="OutgoingList"/> and A in B's <see cref="IncomingList"/>.
/// </summary>
public sealed class MonoNode : Component, INode
{
    private Graph? graph;

    /// <summary>Position in the graph's node list; indexes the solver's tables.</summary>
    public int Index { get; set; }

    /// <summary>Group number used to pick random targets.</summary>
    public int GroupIndex { get; set; }

    public bool CanBeRandomTarget { get; set; } = true;

    public List<MonoNode> OutgoingList { get; } = new();

    public List<MonoNode> IncomingList { get; } = new();

    public Graph? Graph
    {
        get => graph;
        set => graph = value;
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    /// <summary>Adds the edge this → <paramref name="neighbour"/>; each half already present is reported and skipped.</summary>
    public void Connect(MonoNode neighbour)
    {
        if (neighbour is null)
        {
            Log.Error("MonoNode::Connect(): neighbour is null");
            return;
        }
        if (OutgoingList.Contains(neighbour)) Log.Error("You are trying to add same node");
        else OutgoingList.Add(neighbour);
        if (neighbour.IncomingList.Contains(this)) Log.Error("You are trying to add same node");
        else neighbour.IncomingList.Add(this);
    }

    /// <summary>Creates a node one unit right and forward of this one, connected both ways.</summary>
    public MonoNode? AddNeighbour()
    {
        if (graph == null)
        {
            Log.Error($"MonoNode::AddNeighbour(): {this} belongs to no graph");
            return null;
        }
        var node = graph.CreateNode();
        node.Position = Position + Vector3.UnitX + Vector3.UnitZ;
        Connect(node);
        node.Connect(this);
        return node;
    }

    /// <summary>Removes the edges between this node and <paramref name="neighbour"/> in both directions.</summary>
    public void RemoveNeighbour(MonoNode neighbour)
    {
        if (neighbour is null) return;
        TryToRemove(OutgoingList, neighbour);
        TryToRemove(IncomingList, neighbour);
        TryToRemove(neighbour.IncomingList, this);
        TryToRemove(neighbour.OutgoingList, this);
    }

    public static bool TryToRemove(List<MonoNode> list, MonoNode node) => list.Remove(node);

    /// <summary>The scene object's name, which is how nodes are written in messages.</summary>
    public override string ToString() => GameObject?.Name ?? Name;
}
