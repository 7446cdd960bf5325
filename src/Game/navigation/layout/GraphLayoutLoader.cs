using Engine;

namespace Veltro.GraphHelper;

/// <summary>The graphs built from one scene layout file, found by name.</summary>
public sealed class SceneGraphs
{
    private readonly List<Graph> graphs = new();
    private readonly List<GraphLayout> layouts = new();
    private readonly List<string> errors = new();

    internal SceneGraphs(string file) => File = file;

    public string File { get; }

    /// <summary>Built graphs, in file order; empty when the file had faults.</summary>
    public IReadOnlyList<Graph> Graphs => graphs;

    /// <summary>One message per fault in the file (file, line, graph and node named).</summary>
    public IReadOnlyList<string> Errors => errors;

    public bool IsValid => errors.Count == 0;

    internal List<string> ErrorList => errors;

    public Graph? Find(string graphName)
    {
        foreach (var g in graphs)
            if (g.GameObject.Name == graphName) return g;
        return null;
    }

    public MonoNode? FindNode(string graphName, string nodeName) => Find(graphName)?.FindNode(nodeName);

    internal void Add(Graph graph, GraphLayout layout)
    {
        graphs.Add(graph);
        layouts.Add(layout);
    }

    /// <summary>Number of source-to-target checks the file's routes ask for (each both ways).</summary>
    public int RouteTargetCount
    {
        get
        {
            var n = 0;
            foreach (var l in layouts)
                foreach (var r in l.Routes) n += r.Targets.Count;
            return n;
        }
    }

    /// <summary>
    /// A <see cref="GraphValidator"/> holding the file's routes: one child per route with its source
    /// point, and its target points below it.
    /// </summary>
    public GraphValidator BuildValidator(Transform? parent = null)
    {
        var root = new GameObject($"GraphValidator {File}", parent);
        var validator = root.AddComponent<GraphValidator>();
        for (var i = 0; i < graphs.Count; i++)
        {
            var graph = graphs[i];
            foreach (var route in layouts[i].Routes)
            {
                var routeGo = new GameObject($"{graph.GameObject.Name} route from {route.Source}", root.Transform);
                routeGo.AddComponent<AgentSourcePoint>().Node = graph.FindNode(route.Source);
                foreach (var target in route.Targets)
                    new GameObject($"to {target}", routeGo.Transform).AddComponent<AgentTargetPoint>().Node = graph.FindNode(target);
            }
        }
        return validator;
    }
}

/// <summary>
/// Builds the graphs of a scene layout file (format: assets/scenes/README.md) as scene objects:
/// one object per graph with a <see cref="Graph"/>, and one child per node with a <see cref="MonoNode"/>,
/// named as authored and indexed in file order. A file with faults builds nothing; every fault
/// is logged as an error and kept in <see cref="SceneGraphs.Errors"/>.
/// </summary>
public static class GraphLayoutLoader
{
    /// <summary>Loads a file under the assets folder, e.g. "scenes/Shop.json".</summary>
    public static SceneGraphs Load(string assetPath, Transform? parent = null) =>
        LoadText(assetPath, Assets.ReadText(assetPath), parent);

    /// <summary>Loads layout text; <paramref name="file"/> names it in messages.</summary>
    public static SceneGraphs LoadText(string file, string? json, Transform? parent = null)
    {
        var result = new SceneGraphs(file);
        var layout = SceneLayout.Parse(file, json, result.ErrorList);
        if (layout == null)
        {
            foreach (var e in result.Errors) Log.Error("GraphLayoutLoader: " + e);
            return result;
        }
        Build(layout, parent, result);
        return result;
    }

    /// <summary>Builds an already parsed layout.</summary>
    public static SceneGraphs Build(SceneLayout layout, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var result = new SceneGraphs(layout.File);
        Build(layout, parent, result);
        return result;
    }

    private static void Build(SceneLayout layout, Transform? parent, SceneGraphs result)
    {
        foreach (var g in layout.Graphs)
        {
            var go = new GameObject(g.Name, parent);
            go.Transform.LocalPosition = g.Position;
            var graph = go.AddComponent<Graph>();
            var nodes = new MonoNode[g.Nodes.Count];
            var byName = new Dictionary<string, MonoNode>(StringComparer.Ordinal);
            for (var i = 0; i < nodes.Length; i++)
            {
                var data = g.Nodes[i];
                var node = graph.CreateNode();
                node.GameObject.Name = data.Name;
                node.LocalPosition = data.Position;
                node.GroupIndex = data.Group;
                node.CanBeRandomTarget = data.RandomTarget;
                nodes[i] = node;
                byName[data.Name] = node;
            }
            for (var i = 0; i < nodes.Length; i++)
                foreach (var to in g.Nodes[i].Out)
                    nodes[i].Connect(byName[to]);
            result.Add(graph, g);
        }
    }
}
