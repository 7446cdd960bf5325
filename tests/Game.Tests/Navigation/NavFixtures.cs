using System.Numerics;
using Engine;
using Veltro.GraphHelper;

namespace Game.Tests.Navigation;

/// <summary>Small graphs and a log recorder for the navigation tests.</summary>
internal static class NavFixtures
{
    /// <summary>A graph with one node per position, named by <paramref name="points"/>, without edges.</summary>
    public static (Graph graph, MonoNode[] nodes) MakeGraph(string graphName, params (string name, Vector3 pos)[] points)
    {
        var graph = new GameObject(graphName).AddComponent<Graph>();
        var nodes = new MonoNode[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            nodes[i] = graph.CreateNode();
            nodes[i].GameObject.Name = points[i].name;
            nodes[i].Position = points[i].pos;
        }
        return (graph, nodes);
    }

    /// <summary>Nodes in a straight chain along X at the given gaps, connected one way (first → last).</summary>
    public static (Graph graph, MonoNode[] nodes) Chain(params float[] gaps)
    {
        var points = new (string, Vector3)[gaps.Length + 1];
        var x = 0f;
        points[0] = ("N0", Vector3.Zero);
        for (var i = 0; i < gaps.Length; i++)
        {
            x += gaps[i];
            points[i + 1] = ($"N{i + 1}", new Vector3(x, 0f, 0f));
        }
        var (graph, nodes) = MakeGraph("Chain", points);
        for (var i = 0; i < gaps.Length; i++) nodes[i].Connect(nodes[i + 1]);
        return (graph, nodes);
    }
}

/// <summary>Collects the log lines written while it lives.</summary>
internal sealed class LogRecorder : IDisposable
{
    public LogRecorder() => Log.Written += OnWritten;

    public List<LogEntry> Entries { get; } = new();

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public int Count(string message) => Entries.Count(e => e.Message == message);

    private void OnWritten(LogEntry e) => Entries.Add(e);

    public void Dispose() => Log.Written -= OnWritten;
}
