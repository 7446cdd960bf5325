/*
 * Checks the shortest paths and random targets that GraphSolver gives for a graph whose edges and
 * positions are set up before the solver is built. Small hand-made graphs pin down path order,
 * lengths and failures. Random graphs are compared with two independent references: an all-pairs
 * table for the distances and a queue-based Dijkstra, ReferenceRoutes, for the choice among
 * equally long routes. The random target tests also need GenerateRandomTargetList to run first,
 * and they reseed the shared Rand.Game to force a given draw.
 */
using System.Numerics;
using Engine;
using Veltro.GraphHelper;
using Xunit;

namespace Game.Tests.Navigation;

public class GraphSolverTests
{
    [Fact]
    public void PathToItself_IsOneNodeOfLengthZero()
    {
        using var host = new GameTestHost();
        var (graph, nodes) = NavFixtures.Chain(2f, 3f);
        var solver = new GraphSolver(graph);

        var path = solver.GetClosestPath(nodes[1], nodes[1], out var length);

        Assert.Equal(new INode[] { nodes[1] }, path.ToArray());
        Assert.Equal(0f, length);
    }

    [Fact]
    public void OneWayChain_RoutesForwardOnly()
    {
        using var host = new GameTestHost();
        var (graph, nodes) = NavFixtures.MakeGraph("G", ("A", Vector3.Zero), ("B", new Vector3(3f, 0f, 4f)), ("C", new Vector3(3f, 0f, 10f)));
        nodes[0].Connect(nodes[1]);
        nodes[1].Connect(nodes[2]);
        var solver = new GraphSolver(graph);

        var path = solver.GetClosestPath(nodes[0], nodes[2], out var length);

        // Source on top, target at the bottom.
        Assert.Equal(new INode[] { nodes[0], nodes[1], nodes[2] }, path.ToArray());
        // A to B is 5 (legs 3 and 4) and B to C is 6 along Z.
        Assert.Equal(5f + 6f, length, 1e-5f);
        // A missing route throws when it is asked for, while HasPath answers the same question
        // with false.
        Assert.Throws<KeyNotFoundException>(() => solver.GetClosestPath(nodes[2], nodes[0]));
        Assert.False(solver.HasPath(nodes[2], nodes[0]));
        // A point off the graph is no source.
        Assert.Throws<KeyNotFoundException>(() => solver.GetClosestPath(new Node(Vector3.Zero), nodes[2]));
    }

    [Fact]
    public void EqualLengthRoutes_TheOneWhoseLastHopWasRelaxedFirstWins()
    {
        using var host = new GameTestHost();
        // A→B→D and A→C→D are both 7 long; B is settled first (3 < 4), so it relaxes D first,
        // although C comes first in A's edge list.
        var (graph, n) = NavFixtures.MakeGraph("G",
            ("A", Vector3.Zero), ("B", new Vector3(3f, 0f, 0f)), ("C", new Vector3(0f, 0f, 4f)), ("D", new Vector3(3f, 0f, 4f)));
        n[0].Connect(n[2]);
        n[0].Connect(n[1]);
        n[1].Connect(n[3]);
        n[2].Connect(n[3]);

        var path = new GraphSolver(graph).GetClosestPath(n[0], n[3], out var length);

        // C offers D the same length of 7 later. A tie must not replace the route already found,
        // so B stays the node before D.
        Assert.Equal(new INode[] { n[0], n[1], n[3] }, path.ToArray());
        Assert.Equal(7f, length);
    }

    [Fact]
    public void RandomGraph_DistancesMatchExhaustiveSearch()
    {
        using var host = new GameTestHost();
        const int count = 40;
        var graph = GraphFactory.CreateRandom("G", count, 110, seed: 7);
        var nodes = graph.Nodes;
        // Nothing leads into node 0 any more, so it reaches others but none reach it.
        foreach (var from in nodes[0].IncomingList.ToArray())
        {
            // The edge is removed at both ends to keep the lists in step. The loop runs over a
            // copy because removing changes the incoming list itself.
            from.OutgoingList.Remove(nodes[0]);
            nodes[0].IncomingList.Remove(from);
        }
        // Starts as a table of direct edges: zero from a node to itself, the edge length where
        // there is one, and infinity elsewhere.
        var best = new float[count, count];
        for (var i = 0; i < count; i++)
            for (var j = 0; j < count; j++)
                best[i, j] = i == j ? 0f : nodes[i].OutgoingList.Contains(nodes[j]) ? Vector3.Distance(nodes[i].Position, nodes[j].Position) : float.PositiveInfinity;
        // Floyd-Warshall: after round k, best[i, j] is the shortest length using only nodes 0 to k
        // as stops in between. That is why k must be the outermost loop. Infinity plus anything
        // here stays infinity, so unreachable pairs need no special case.
        for (var k = 0; k < count; k++)
            for (var i = 0; i < count; i++)
                for (var j = 0; j < count; j++)
                    best[i, j] = MathF.Min(best[i, j], best[i, k] + best[k, j]);

        var solver = new GraphSolver(graph);

        var unreachable = 0;
        for (var i = 0; i < count; i++)
            for (var j = 0; j < count; j++)
            {
                Assert.Equal(float.IsFinite(best[i, j]), solver.HasPath(nodes[i], nodes[j]));
                if (!float.IsFinite(best[i, j]))
                {
                    unreachable++;
                    continue;
                }
                var path = solver.GetClosestPath(nodes[i], nodes[j], out var length);
                // The two methods add the same edges in a different order, so the sums may differ
                // by rounding.
                Assert.Equal(best[i, j], length, 1e-3f);
                Assert.Same(nodes[i], path.Peek());
            }
        // The 39 pairs that lead into node 0 from elsewhere must be the only unreachable ones.
        // Node 0 still reaches itself with length zero.
        Assert.Equal(count - 1, unreachable);
    }

    /// <summary>
    /// The routes of a graph full of equally long alternatives (nodes on a coarse grid, so many
    /// sums tie exactly) are the ones the object-node priority queue gave, for a graph solved on
    /// one thread and for one large enough to be shared out over the cores.
    /// </summary>
    [Theory]
    [InlineData(60, 200, 3UL)]
    [InlineData(200, 700, 11UL)]
    public void TiedRoutes_MatchTheObjectNodeQueue(int count, int edges, ulong seed)
    {
        using var host = new GameTestHost();
        var graph = GraphFactory.CreateRandom("G", count, edges, seed, size: 8f);
        var nodes = graph.Nodes;
        // Whole-number coordinates make many different routes add up to the same length. This has
        // to happen before the solver and the reference read the positions.
        foreach (var node in nodes) node.LocalPosition = new Vector3(MathF.Round(node.LocalPosition.X), 0f, MathF.Round(node.LocalPosition.Z));

        var solver = new GraphSolver(graph);

        var expected = ReferenceRoutes(nodes);
        for (var s = 0; s < count; s++)
            for (var t = 0; t < count; t++)
            {
                // The reference keeps -1 for a node's path to itself, which would read as
                // unreachable, whereas HasPath is true there.
                if (s == t) continue;
                var before = expected[s, t];
                Assert.Equal(before >= 0, solver.HasPath(nodes[s], nodes[t]));
                if (before < 0) continue;
                // The node before the target on the route is the reference queue's predecessor.
                var route = solver.GetClosestPath(nodes[s], nodes[t]).ToArray();
                // Source and target differ here, so a route has at least two nodes and the second
                // from the end exists.
                Assert.Same(nodes[before], route[^2]);
            }
    }

    // Dijkstra from every node with the object-node queue: every node queued at the start, decrease-key on relaxing.
    private static int[,] ReferenceRoutes(IReadOnlyList<MonoNode> nodes)
    {
        // Fills a table whose entry [s, v] is the index of the node before v on the route from s,
        // or -1 if v is s or cannot be reached.
        var n = nodes.Count;
        var index = new Dictionary<INode, int>();
        for (var i = 0; i < n; i++) index[nodes[i]] = i;
        var predecessors = new int[n, n];
        var dist = new float[n];
        var entries = new QueueEntry[n];
        // One entry per node serves for all sources, since the queue is cleared before each round.
        for (var i = 0; i < n; i++) entries[i] = new QueueEntry(i);
        var queue = new Priority_Queue.FastPriorityQueue<QueueEntry>(n);
        for (var s = 0; s < n; s++)
        {
            queue.Clear();
            for (var i = 0; i < n; i++)
            {
                predecessors[s, i] = -1;
                dist[i] = i == s ? 0f : float.PositiveInfinity;
                // Nodes go in by index in each round. This order is part of the reference, because
                // the queue has to decide between nodes of equal distance.
                queue.Enqueue(entries[i], dist[i]);
            }
            while (queue.Count > 0)
            {
                var u = queue.Dequeue().Index;
                foreach (var to in nodes[u].OutgoingList)
                {
                    var v = index[to];
                    var alt = dist[u] + Vector3.Distance(nodes[u].Position, to.Position);
                    // Only a strictly shorter way replaces the old one, so the first predecessor
                    // wins a tie. A node that was not reached has an infinite distance, so its alt
                    // is infinite too and it improves nothing.
                    if (!(dist[v] > alt)) continue;
                    dist[v] = alt;
                    predecessors[s, v] = u;
                    // Priorities can only be updated for entries still in the queue.
                    if (queue.Contains(entries[v])) queue.UpdatePriority(entries[v], alt);
                }
            }
        }
        return predecessors;
    }

    /// <summary>
    /// The queue keeps priority and heap position inside its entries, so each node needs an object
    /// derived from the queue's node class.
    /// </summary>
    private sealed class QueueEntry(int index) : Priority_Queue.FastPriorityQueueNode
    {
        public int Index { get; } = index;
    }

    [Fact]
    public void PathIntoOwnStack_AllocatesNothing()
    {
        using var host = new GameTestHost();
        var (graph, nodes) = NavFixtures.Chain(1f, 1f, 1f, 1f, 1f);
        var solver = new GraphSolver(graph);
        // Room for 8 is enough for the longest path of 6 nodes, so the stack has no need to grow.
        var stack = new Stack<INode>(8);
        solver.GetClosestPath(nodes[0], nodes[5], stack);

        var allocated = Allocations.Steady(() =>
        {
            // Starts at nodes 0, 1 and 2 in turn, with paths of 6, 5 and 4 nodes. The stack must
            // be emptied on each call: 100 paths piled up would be about 500 entries, and growing
            // for them would allocate.
            for (var i = 0; i < 100; i++) solver.GetClosestPath(nodes[i % 3], nodes[5], stack);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(6, new Stack<INode>(solver.GetClosestPath(nodes[0], nodes[5])).Count);
    }

    /// <summary>
    /// The rows give the draw by name; the test turns it into an index. In A, S, B a draw of index
    /// 1 hits S and moves on to index 2, while in A, B, S a draw of index 2 has nothing after it
    /// and steps back to 1.
    /// </summary>
    public static TheoryData<string[], string, string, string> RandomDraws => new()
    {
        // pool (in node order), source, drawn entry, expected target
        { ["A", "S", "B"], "S", "S", "B" }, // hit the source: the next entry
        { ["A", "B", "S"], "S", "S", "B" }, // hit the source as the last entry: the previous one
        { ["A", "S", "B"], "S", "A", "A" },
        { ["S"], "S", "S", "S" },           // nothing else to draw: stay
    };

    [Theory]
    [MemberData(nameof(RandomDraws))]
    public void RandomTarget_NeverTheSourceWhileThePoolHasAnother(string[] pool, string source, string drawn, string expected)
    {
        using var host = new GameTestHost();
        // "Other" is appended last, so it is nodes[^1] below and the pool names keep their
        // indices.
        var points = pool.Select((name, i) => (name, new Vector3(i, 0f, 0f))).Append(("Other", new Vector3(0f, 0f, 5f))).ToArray();
        var (graph, nodes) = NavFixtures.MakeGraph("G", points);
        foreach (var a in nodes)
            foreach (var b in nodes)
                if (a != b) a.Connect(b);
        // "Other" is in another group; it must never be drawn.
        nodes[^1].GroupIndex = 2;
        var solver = new GraphSolver(graph);
        // Reads the groups as they are now, so the group of "Other" has to be changed before this
        // call.
        solver.GenerateRandomTargetList(0);
        // The order matters as well as the content, since the draw is an index into this list.
        Assert.Equal(pool, solver.RandomTargets.Select(n => n.ToString()));

        // Pick a seed whose first draw lands on the wanted entry.
        var wanted = Array.IndexOf(pool, drawn);
        // Repeats the expected draw on a separate source: a seed fits if its first number in the
        // range 0 to pool.Length is the wanted index. It relies on the solver making that same
        // draw first, with nothing else using Rand.Game after the reseed.
        var seed = Enumerable.Range(1, 1000).First(s => new RandomSource((ulong)s).Range(0, pool.Length) == wanted);
        Rand.Game.Reseed((ulong)seed);

        var path = solver.GetRandomPath(graph.FindNode(source), out var target);

        Assert.Equal(expected, target.ToString());
        // A stack is enumerated from the top, where the source lies, so the target comes last.
        // With only S in the pool the path is S alone and this still holds.
        Assert.Same(target, path.Last());
    }

    [Fact]
    public void RandomTarget_EmptyPoolOrMissingSource_FailsClearly()
    {
        LoggedErrors.Expect("GraphSolver::GetRandomPath(): You can't pass source as null");
        using var host = new GameTestHost();
        using var log = new LogRecorder();
        var (graph, nodes) = NavFixtures.Chain(1f);
        nodes[0].CanBeRandomTarget = false;
        nodes[1].CanBeRandomTarget = false;
        var solver = new GraphSolver(graph);
        solver.GenerateRandomTargetList(0);

        // The source is valid here, so the failure comes from the empty pool alone.
        Assert.Throws<InvalidOperationException>(() => solver.GetRandomPath(nodes[0], out _));

        // The pool is filled again, so that the next failure can only come from the null source.
        nodes[1].CanBeRandomTarget = true;
        solver.GenerateRandomTargetList(0);
        Assert.Throws<KeyNotFoundException>(() => solver.GetRandomPath(null, out _));
        Assert.Contains("GraphSolver::GetRandomPath(): You can't pass source as null", log.Errors);
    }

    [Fact]
    public void EmptyGraph_SolvesToNothing()
    {
        using var host = new GameTestHost();
        var graph = new GameObject("Empty").AddComponent<Graph>();
        var solver = new GraphSolver(graph);
        Assert.Equal(0, solver.NodeCount);
        // With no nodes to look up, null on both sides gives false and no exception.
        Assert.False(solver.HasPath(null, null));
    }
}
