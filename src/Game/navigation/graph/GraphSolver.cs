using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Veltro.GraphHelper;

/// <summary>
/// Shortest routes between every pair of nodes of one graph, computed once when the solver is
/// built (one Dijkstra run per node over straight-line edge costs). A path request afterwards
/// only walks the predecessor table, so it costs one array step per node of the route and
/// allocates nothing but the stack it returns. Edge costs are taken from the node positions
/// at build time: moving nodes later changes nothing until <see cref="GenerateAllPossiblePaths"/> runs again.
/// </summary>
public sealed class GraphSolver
{
    private const int NoPredecessor = -1;

    private readonly Graph graph;
    private readonly List<INode> randomNodeSelectionList;

    // The node list as it was when solved; index i is node i of every table below.
    private MonoNode[] solvedNodes = [];

    // Outgoing edges as flat arrays: node u's edges are edgeTarget/edgeCost[edgeStart[u] .. edgeStart[u+1]).
    private int[] edgeStart = [0];
    private int[] edgeTarget = [];
    private float[] edgeCost = [];

    // predecessors[s * n + v]: the node before v on the shortest route from s, or NoPredecessor.
    private int[] predecessors = [];

    public GraphSolver(Graph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        this.graph = graph;
        randomNodeSelectionList = new List<INode>(Math.Max(0, graph.NodeCount - 1));
        GenerateAllPossiblePaths();
    }

    public Graph Graph => graph;

    /// <summary>Number of nodes in the solved tables.</summary>
    public int NodeCount => solvedNodes.Length;

    /// <summary>The current pool of random targets.</summary>
    public IReadOnlyList<INode> RandomTargets => randomNodeSelectionList;

    /// <summary>Recomputes every route from the graph as it is now.</summary>
    /// <remarks>
    /// The rows of the table do not depend on each other: a large graph's rows are shared out
    /// over the cores (the table comes out the same, bit for bit, as from one thread).
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void GenerateAllPossiblePaths()
    {
        var n = graph.NodeCount;
        solvedNodes = new MonoNode[n];
        for (var i = 0; i < n; i++) solvedNodes[i] = graph.Nodes[i];
        BuildEdges();

        // Solved again at the same size, the table is written over: a new one each time would be a
        // large-object allocation per solve.
        if (predecessors.Length != n * n) predecessors = new int[n * n];
        Array.Fill(predecessors, NoPredecessor);
        if (n < ParallelFromNodes || Environment.ProcessorCount < 2)
        {
            SolveRows(0, n);
            return;
        }
        // Rows handed out as threads come free, each thread with its own queue: a thread the
        // system holds back keeps only a few rows from the others.
        Parallel.For(0, n, Sharing, () => new RowSolver(this), RowSolver.Solve, static _ => { });
    }

    // Below this many nodes the table takes well under a millisecond on one thread.
    private const int ParallelFromNodes = 128;

    // Half the cores: the rest of the game (and whatever else runs) keeps its share.
    private static readonly ParallelOptions Sharing = new() { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) };

    /// <summary>One thread's distances and queue while it solves rows.</summary>
    private sealed class RowSolver
    {
        private readonly GraphSolver solver;
        private readonly float[] dist;
        private readonly DistanceHeap queue;

        public RowSolver(GraphSolver solver)
        {
            this.solver = solver;
            dist = new float[solver.solvedNodes.Length];
            queue = new DistanceHeap(dist);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static RowSolver Solve(int s, ParallelLoopState loop, RowSolver rows)
        {
            rows.solver.FindAllClosestPaths(s, rows.dist, rows.queue);
            return rows;
        }
    }

    // The solve is compiled optimized from its first call: it runs a few times, at a scene's
    // start, where unoptimized code (and its switch to optimized code half-way) doubled a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveRows(int from, int to)
    {
        var dist = new float[solvedNodes.Length];
        var queue = new DistanceHeap(dist);
        for (var s = from; s < to; s++) FindAllClosestPaths(s, dist, queue);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildEdges()
    {
        var n = solvedNodes.Length;
        edgeStart = new int[n + 1];
        var count = 0;
        for (var u = 0; u < n; u++) count += solvedNodes[u].OutgoingList.Count;
        var targets = new int[count];
        var costs = new float[count];
        var e = 0;
        for (var u = 0; u < n; u++)
        {
            edgeStart[u] = e;
            var from = solvedNodes[u];
            var fromPos = from.Position;
            var outgoing = from.OutgoingList;
            for (var k = 0; k < outgoing.Count; k++)
            {
                var to = outgoing[k];
                if (!TryIndexOf(to, out var v))
                {
                    Log.Error($"GraphSolver::GenerateAllPossiblePaths(): edge {from} -> {to} leaves graph '{graph.GameObject.Name}'; ignored");
                    continue;
                }
                targets[e] = v;
                costs[e] = Vector3.Distance(fromPos, to.Position);
                e++;
            }
        }
        edgeStart[n] = e;
        edgeTarget = targets;
        edgeCost = costs;
    }

    // Dijkstra from one source; fills row s of the predecessor table.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindAllClosestPaths(int s, float[] dist, DistanceHeap queue)
    {
        var n = solvedNodes.Length;
        var predecessors = this.predecessors;
        var edgeStart = this.edgeStart;
        var edgeTarget = this.edgeTarget;
        var edgeCost = this.edgeCost;
        queue.Clear();
        var row = s * n;
        dist[s] = 0f;
        for (var i = 0; i < n; i++)
        {
            if (i != s) dist[i] = float.PositiveInfinity;
            queue.Enqueue(i);
        }
        while (queue.Count > 0)
        {
            var u = queue.Dequeue();
            var du = dist[u];
            for (var e = edgeStart[u]; e < edgeStart[u + 1]; e++)
            {
                var v = edgeTarget[e];
                var alt = du + edgeCost[e];
                // Strictly greater: of two equally long routes the one relaxed first stays.
                if (dist[v] > alt)
                {
                    dist[v] = alt;
                    predecessors[row + v] = u;
                    if (queue.Contains(v)) queue.Decreased(v);
                }
            }
        }
    }

    /// <summary>The route from <paramref name="source"/> (on top) to <paramref name="target"/> (at the bottom).</summary>
    /// <exception cref="KeyNotFoundException">The target cannot be reached, or a node is not part of the solved graph.</exception>
    public Stack<INode> GetClosestPath(INode source, INode target) => GetClosestPath(source, target, out _);

    /// <inheritdoc cref="GetClosestPath(INode, INode)"/>
    public Stack<INode> GetClosestPath(INode source, INode target, out float pathDistance)
    {
        var length = RouteLength(source, target, out var s, out var t);
        var path = new Stack<INode>(length);
        pathDistance = Fill(path, s, t);
        return path;
    }

    /// <summary>
    /// Writes the route into <paramref name="path"/> (cleared first), so a caller that keeps its
    /// own stack plans without allocating. Throws like <see cref="GetClosestPath(INode, INode)"/>,
    /// leaving <paramref name="path"/> untouched.
    /// </summary>
    public float GetClosestPath(INode source, INode target, Stack<INode> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        RouteLength(source, target, out var s, out var t);
        path.Clear();
        return Fill(path, s, t);
    }

    /// <summary>Whether <paramref name="target"/> can be reached from <paramref name="source"/>; no exception, no allocation.</summary>
    public bool HasPath(INode? source, INode? target)
    {
        if (!TryIndexOf(source, out var s) || !TryIndexOf(target, out var t)) return false;
        return TryCountRoute(s, t, out _);
    }

    /// <summary>Empties the random pool and fills it, in node order, with the random-target nodes of one group.</summary>
    public void GenerateRandomTargetList(int groupIndex)
    {
        randomNodeSelectionList.Clear();
        for (var i = 0; i < graph.NodeCount; i++)
        {
            var node = graph.Nodes[i];
            if (node.CanBeRandomTarget && node.GroupIndex == groupIndex) randomNodeSelectionList.Add(node);
        }
    }

    /// <summary>The route from <paramref name="source"/> to a target drawn from the random pool, never the source itself while the pool offers another.</summary>
    public Stack<INode> GetRandomPath(INode? source, out INode target)
    {
        target = PickRandomTarget(source);
        return GetClosestPath(source!, target);
    }

    /// <summary>Draws a target from the random pool for <paramref name="source"/>.</summary>
    /// <exception cref="InvalidOperationException">The pool is empty.</exception>
    public INode PickRandomTarget(INode? source)
    {
        if (source == null) Log.Error("GraphSolver::GetRandomPath(): You can't pass source as null");
        var pool = randomNodeSelectionList;
        if (pool.Count == 0)
            throw new InvalidOperationException($"GraphSolver::GetRandomPath(): the random target pool of graph '{graph.GameObject.Name}' is empty (call GenerateRandomTargetList with a group that has random targets)");
        var a = Rand.Game.Range(0, pool.Count);
        var target = pool[a];
        // A draw that hits the source takes its neighbour in the pool; a pool of one keeps it.
        if (ReferenceEquals(target, source) && pool.Count > 1) target = pool[a + 1 < pool.Count ? a + 1 : a - 1];
        return target;
    }

    // Validates the pair and counts the route's nodes.
    private int RouteLength(INode source, INode target, out int s, out int t)
    {
        if (!TryIndexOf(source, out s))
            throw new KeyNotFoundException($"GraphSolver::GetClosestPath(): source {Describe(source)} is not a node of graph '{graph.GameObject.Name}'");
        if (!TryIndexOf(target, out t))
            throw new KeyNotFoundException($"GraphSolver::GetClosestPath(): target {Describe(target)} is not a node of graph '{graph.GameObject.Name}'");
        if (!TryCountRoute(s, t, out var length))
            throw new KeyNotFoundException($"GraphSolver::GetClosestPath(): {source} cannot reach {target} in graph '{graph.GameObject.Name}'");
        return length;
    }

    private bool TryCountRoute(int s, int t, out int length)
    {
        var n = solvedNodes.Length;
        var row = s * n;
        length = 1;
        for (var c = t; c != s; length++)
        {
            c = predecessors[row + c];
            if (c == NoPredecessor || length > n) return false;
        }
        return true;
    }

    private float Fill(Stack<INode> path, int s, int t)
    {
        var row = s * solvedNodes.Length;
        var distance = 0f;
        var c = t;
        while (c != s)
        {
            var node = solvedNodes[c];
            path.Push(node);
            var p = predecessors[row + c];
            distance += Vector3.Distance(node.Position, solvedNodes[p].Position);
            c = p;
        }
        path.Push(solvedNodes[s]);
        return distance;
    }

    private bool TryIndexOf(INode? node, out int index)
    {
        index = -1;
        if (node is not MonoNode mono) return false;
        var i = mono.Index;
        if ((uint)i < (uint)solvedNodes.Length && ReferenceEquals(solvedNodes[i], mono))
        {
            index = i;
            return true;
        }
        // Indexes changed since solving (an edit): fall back to a search.
        for (i = 0; i < solvedNodes.Length; i++)
        {
            if (!ReferenceEquals(solvedNodes[i], mono)) continue;
            index = i;
            return true;
        }
        return false;
    }

    private static string Describe(INode? node) => node == null ? "null" : $"'{node}'";

}
