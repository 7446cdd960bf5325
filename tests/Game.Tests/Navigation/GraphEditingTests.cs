/*
 * Edits graphs through node connections and through the graph's selection commands, then checks
 * the edge lists. An edge is held twice, in the outgoing list of its start and the incoming list
 * of its end, so the tests look at both ends after an edit. The order of SelectedNodes matters, as
 * it decides the direction of a chain and which node is removed.
 */
using System.Numerics;
using Veltro.GraphHelper;
using Xunit;

namespace Game.Tests.Navigation;

public class GraphEditingTests
{
    [Fact]
    public void ConnectingAPairTwice_LogsBothHalvesAndKeepsOneEdge()
    {
        LoggedErrors.Expect("You are trying to add same node");
        using var host = new GameTestHost();
        using var log = new LogRecorder();
        var (_, n) = NavFixtures.MakeGraph("G", ("A", Vector3.Zero), ("B", Vector3.UnitX));

        n[0].Connect(n[1]);
        n[0].Connect(n[1]);

        // The second Connect is refused once for A's outgoing list and once for B's incoming list,
        // hence two messages from one call.
        Assert.Equal(2, log.Count("You are trying to add same node"));
        Assert.Equal(new[] { n[1] }, n[0].OutgoingList);
        Assert.Equal(new[] { n[0] }, n[1].IncomingList);
        Assert.Empty(n[1].OutgoingList);
    }

    [Fact]
    public void RemovingANode_DropsItsEdgesAndRenumbersTheRest()
    {
        using var host = new GameTestHost();
        using var log = new LogRecorder();
        var graph = new Engine.GameObject("Walk").AddComponent<Graph>();
        var n = Enumerable.Range(0, 4).Select(_ => graph.CreateNode()).ToArray();
        Assert.Equal(new[] { "Walk-Node0", "Walk-Node1", "Walk-Node2", "Walk-Node3" }, n.Select(x => x.GameObject.Name));
        graph.SelectedNodes.AddRange(new[] { n[0], n[1], n[2], n[3] });
        graph.ConnectSelectedNodesOneDirectional(); // 0→1→2→3
        // Gives n[1] two incoming edges (from 0 and 3) beside its outgoing one to 2, so the
        // removal has to clean up three neighbours.
        n[3].Connect(n[1]);
        graph.SelectedNodes.Clear();
        // Of these two it is the last selected, n[1], that is removed, while n[3] stays selected.
        graph.SelectedNodes.AddRange(new[] { n[3], n[1] });

        graph.RemoveSelectedNodeAndConnections();

        Assert.Empty(log.Errors);
        Assert.Equal(new[] { n[3] }, graph.SelectedNodes);
        Assert.True(n[1].GameObject.IsDestroyed);
        Assert.Equal(new[] { n[0], n[2], n[3] }, graph.Nodes);
        // Indices close up to match list positions: n[2] goes from 2 to 1 and n[3] from 3 to 2,
        // and the object names follow.
        Assert.Equal(new[] { 0, 1, 2 }, graph.Nodes.Select(x => x.Index));
        Assert.Equal(new[] { "Walk-Node0", "Walk-Node1", "Walk-Node2" }, graph.Nodes.Select(x => x.GameObject.Name));
        Assert.Empty(n[0].OutgoingList);
        Assert.Empty(n[2].IncomingList);
        Assert.Empty(n[3].OutgoingList);
        // The renumbered graph still solves.
        Assert.True(new GraphSolver(graph).HasPath(n[2], n[3]));
    }

    [Fact]
    public void InvertAndDisconnect_ChangeEdgesOnBothEnds()
    {
        // After the inversion B already leads to A: connecting all three says so for that pair.
        LoggedErrors.Expect("You are trying to add same node");
        using var host = new GameTestHost();
        var (graph, n) = NavFixtures.MakeGraph("G", ("A", Vector3.Zero), ("B", Vector3.UnitX), ("C", Vector3.UnitZ));
        n[0].Connect(n[1]);
        graph.SelectedNodes.AddRange(new[] { n[0], n[1] });

        // The single edge A→B becomes B→A, so all four lists at its two ends change.
        graph.InvertDirection();

        Assert.Empty(n[0].OutgoingList);
        Assert.Equal(new[] { n[0] }, n[1].OutgoingList);
        Assert.Equal(new[] { n[1] }, n[0].IncomingList);
        Assert.Empty(n[1].IncomingList);

        graph.SelectedNodes.Clear();
        graph.SelectedNodes.AddRange(n);
        graph.ConnectSelectedNodesWithEachother();
        // Three nodes have six directed edges between them. Five are new and B→A is refused as a
        // duplicate, so B also ends with two and not three.
        Assert.All(n, x => Assert.Equal(2, x.OutgoingList.Count));
        graph.DisconnectSelectedNodesFromEachother();
        Assert.All(n, x => Assert.Empty(x.OutgoingList));
        Assert.All(n, x => Assert.Empty(x.IncomingList));
    }
}
