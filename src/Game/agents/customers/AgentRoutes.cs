using System.Numerics;
using Engine;
using Veltro.GraphHelper;

namespace Veltro.Controllers;

/// <summary>
/// Sends shop agents along their graph. The route starts at the node the agent stands on or
/// walks toward; when that is no node of the graph (a queue spot, a point between nodes), it
/// starts at the nearest node that leads to the target. A target no node leads to is walked
/// to in a straight line, with an error, so a misplaced spot does not stop the shop.
/// </summary>
public static class AgentRoutes
{
    /// <summary>Plans and starts the walk of <paramref name="agent"/> to <paramref name="target"/>; <paramref name="owner"/> names the caller in messages.</summary>
    public static void WalkTo(AgentBase agent, INode target, string owner)
    {
        ArgumentNullException.ThrowIfNull(agent);
        ArgumentNullException.ThrowIfNull(target);
        var solver = agent.GraphSolver;
        var source = solver == null ? null : PickSource(agent, solver, target);
        if (source != null)
        {
            agent.SetTarget(source, target);
            return;
        }
        Log.Error($"{owner}: {agent.GameObject.Name} has no route to {target}; walking straight there");
        WalkStraight(agent, target, new Stack<INode>(1));
    }

    /// <summary>Walks straight to <paramref name="target"/>, reusing <paramref name="route"/> (cleared first).</summary>
    public static void WalkStraight(AgentBase agent, INode target, Stack<INode> route)
    {
        route.Clear();
        route.Push(target);
        agent.SetDynamicTarget(route, target);
    }

    private static INode? PickSource(AgentBase agent, GraphSolver solver, INode target)
    {
        if (solver.HasPath(agent.CurrentNode, target)) return agent.CurrentNode;
        if (solver.HasPath(agent.NextNode, target)) return agent.NextNode;
        var nodes = solver.Graph.Nodes;
        var at = agent.Transform.Position;
        INode? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < nodes.Count; i++)
        {
            var d = Vector3.DistanceSquared(nodes[i].Position, at);
            if (d >= bestDistance || !solver.HasPath(nodes[i], target)) continue;
            best = nodes[i];
            bestDistance = d;
        }
        return best;
    }
}
