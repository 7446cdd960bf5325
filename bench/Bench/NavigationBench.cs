using System.Diagnostics;
using Engine;
using Veltro.Controllers;
using Veltro.GraphHelper;

namespace Bench;

/// <summary>Route tables of a 300-node graph, the cost of one path request, and 100 agents walking.</summary>
public static class NavigationBench
{
    /// <summary>Every run of the all-pairs tables, from the first one after the solver is made.</summary>
    public const double AllPairsTargetMs = 10;

    /// <summary>Walks to a random target, and to another once there.</summary>
    private sealed class Roamer : AgentBase
    {
        protected override void Update()
        {
            base.Update();
            if (IsReachedToTarget() && GraphSolver != null && CurrentNode != null)
                SetTarget(GraphSolver.PickRandomTarget(CurrentNode));
        }
    }

    public static IEnumerable<FrameStats> Run(bool quick)
    {
        Log.ConsoleEnabled = false;
        using var host = new GameHost(new HostOptions { FixedDeltaTime = 1f / 60f, Seed = 1 }, new HeadlessPlatform());
        host.Start(null);
        var graph = GraphFactory.CreateRandom("Bench", 300, 900, seed: 1);
        var edges = graph.Nodes.Sum(n => n.OutgoingList.Count);

        // The solver builds its tables once when made: that first run is the one a scene's start waits for.
        var first = Stopwatch.StartNew();
        var solver = new GraphSolver(graph);
        Console.WriteLine($"graph: all-pairs routes, the solver's own first run (cold: compiling and starting threads included) {first.Elapsed.TotalMilliseconds:0.0} ms");
        var runs = quick ? 3 : 20;
        var tables = Measure.Frames($"graph: all-pairs routes, 300 nodes, {edges} edges", 0, runs, () => solver.GenerateAllPossiblePaths());
        yield return tables;
        Console.WriteLine($"graph: all-pairs routes, slowest of the {runs} runs after the solver's own {tables.MaxMs:0.0} ms; target under {AllPairsTargetMs:0} ms every run: {(tables.MaxMs < AllPairsTargetMs ? "met" : "MISSED")}");

        var nodes = graph.Nodes;
        var i = 0;
        var requests = Measure.Frames("graph: one path request (result stack only)", 200, quick ? 2000 : 20000, () =>
        {
            var a = nodes[i % nodes.Count];
            var b = nodes[(i * 7 + 13) % nodes.Count];
            i++;
            solver.GetClosestPath(a, b);
        });
        yield return requests;

        solver.GenerateRandomTargetList(0);
        for (var k = 0; k < 100; k++)
        {
            var start = nodes[k * 3 % nodes.Count];
            var agent = new GameObject("agent" + k).AddComponent<Roamer>();
            agent.GraphSolver = solver;
            agent.AgentSpeed = 4f;
            agent.Transform.Position = start.Position;
            agent.SetCurrentNode(start);
            agent.SetTarget(solver.PickRandomTarget(start));
        }
        yield return Measure.Frames("agents: 100 walking routes, headless frame", quick ? 60 : 600, quick ? 300 : 5000, () => host.Step());
    }
}
