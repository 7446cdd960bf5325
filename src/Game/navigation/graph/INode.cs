using System.Numerics;

namespace Veltro.GraphHelper;

/// <summary>Anything an agent can stand on: a graph way-point or a free point in the world.</summary>
public interface INode
{
    /// <summary>World position.</summary>
    Vector3 Position { get; set; }

    /// <summary>The owning graph; null for free points.</summary>
    Graph? Graph { get; set; }
}

/// <summary>A world object that names the node where agents start (a spawn point, a door).</summary>
public interface IAgentSource
{
    INode SourceNode { get; }
}

/// <summary>A world object that names the node agents walk to (a shelf spot, the cash line).</summary>
public interface IAgentTarget
{
    INode TargetNode { get; }
}
