using Engine;

namespace Veltro.GraphHelper;

/// <summary>A scene object that marks a graph node as where agents start.</summary>
public sealed class AgentSourcePoint : Component, IAgentSource
{
    public MonoNode? Node { get; set; }

    public INode SourceNode => Node!;
}

/// <summary>A scene object that marks a graph node as where agents go.</summary>
public sealed class AgentTargetPoint : Component, IAgentTarget
{
    public MonoNode? Node { get; set; }

    public INode TargetNode => Node!;
}
