using System.Numerics;
using Engine;

namespace Veltro.GraphHelper;

/// <summary>Graphs made in code: for trying out the solver and agents on sizes no scene has yet.</summary>
public static class GraphFactory
{
    /// <summary>
    /// <paramref name="nodeCount"/> nodes scattered over a square of side <paramref name="size"/>,
    /// joined by a one-way ring (so every node reaches every other) plus random one-way edges up to
    /// <paramref name="edgeCount"/> in all. The same seed gives the same graph.
    /// </summary>
    public static Graph CreateRandom(string name, int nodeCount, int edgeCount, ulong seed, float size = 100f, Transform? parent = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(nodeCount);
        var rng = new RandomSource(seed);
        var graph = new GameObject(name, parent).AddComponent<Graph>();
        var nodes = new MonoNode[nodeCount];
        for (var i = 0; i < nodeCount; i++)
        {
            nodes[i] = graph.CreateNode();
            nodes[i].LocalPosition = new Vector3(rng.Range(-size / 2f, size / 2f), 0f, rng.Range(-size / 2f, size / 2f));
        }
        if (nodeCount < 2) return graph;
        var edges = 0;
        for (var i = 0; i < nodeCount; i++, edges++) nodes[i].Connect(nodes[(i + 1) % nodeCount]);
        var most = (long)nodeCount * (nodeCount - 1);
        var goal = Math.Min(edgeCount, most);
        while (edges < goal)
        {
            var a = nodes[rng.Range(0, nodeCount)];
            var b = nodes[rng.Range(0, nodeCount)];
            if (a == b || a.OutgoingList.Contains(b)) continue;
            a.Connect(b);
            edges++;
        }
        return graph;
    }
}
