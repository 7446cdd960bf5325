using System.Numerics;

namespace Veltro.GraphHelper;

/// <summary>
/// A plain in-memory point that belongs to no graph: where an agent stands when it is sent off,
/// a queue spot made at run time, an ad-hoc target.
/// </summary>
public class Node : INode
{
    public Node()
    {
    }

    public Node(Vector3 position, Graph? graph = null)
    {
        Position = position;
        Graph = graph;
    }

    public Vector3 Position { get; set; }

    public Graph? Graph { get; set; }

    public override string ToString() => FormattableString.Invariant($"Node ({Position.X}, {Position.Y}, {Position.Z})");
}
