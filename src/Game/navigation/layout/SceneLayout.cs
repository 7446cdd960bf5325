using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Veltro.Helpers;

namespace Veltro.GraphHelper;

/// <summary>One authored way-point: where it sits in its graph, its random-target settings and its outgoing edges.</summary>
public sealed record NodeLayout(string Name, Vector3 Position, int Group, bool RandomTarget, IReadOnlyList<string> Out);

/// <summary>A source node whose targets must be reachable from it and back.</summary>
public sealed record RouteLayout(string Source, IReadOnlyList<string> Targets);

/// <summary>One authored graph: its origin, nodes (in index order) and the routes to validate.</summary>
public sealed record GraphLayout(string Name, Vector3 Position, IReadOnlyList<NodeLayout> Nodes, IReadOnlyList<RouteLayout> Routes);

/// <summary>
/// The graph section of a scene layout file (format: assets/scenes/README.md), parsed and checked
/// without touching the scene. Every fault is reported with the file, the line and the graph and
/// node it is in; a file with any fault yields no layout.
/// </summary>
public sealed class SceneLayout
{
    public const string GraphsKey = "graphs";

    private SceneLayout(string file, IReadOnlyList<GraphLayout> graphs, bool hasGraphSection)
    {
        File = file;
        Graphs = graphs;
        HasGraphSection = hasGraphSection;
    }

    /// <summary>The file as named in messages (e.g. "scenes/Shop.json").</summary>
    public string File { get; }

    public IReadOnlyList<GraphLayout> Graphs { get; }

    /// <summary>Whether the file has a graph section at all (other scene data may live in it).</summary>
    public bool HasGraphSection { get; }

    /// <summary>
    /// Parses <paramref name="json"/>. On any fault, returns null and adds one message per fault
    /// to <paramref name="errors"/>. A file without a "graphs" section is an error unless
    /// <paramref name="graphsOptional"/> is set, in which case it parses to no graphs.
    /// </summary>
    public static SceneLayout? Parse(string file, string? json, List<string> errors, bool graphsOptional = false)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var faults = new LayoutFaults(file, errors);
        var root = LayoutReader.ParseObject(json, faults);
        return root == null ? null : Read(root, faults, graphsOptional);
    }

    /// <summary>Reads the graph section of a file already parsed (the other sections are left to their readers).</summary>
    public static SceneLayout? Read(JObject root, LayoutFaults faults, bool graphsOptional = false)
    {
        var before = faults.Count;
        if (!root.ContainsKey(GraphsKey) && graphsOptional) return new SceneLayout(faults.File, [], false);
        var graphs = new List<GraphLayout>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in new LayoutNode(faults, "", root).Nodes(GraphsKey, name: (i, o) => Named("graph", i, o)))
        {
            var graph = ReadGraph(g);
            if (graph == null) continue;
            if (!names.Add(graph.Name)) g.Fault("is defined twice");
            graphs.Add(graph);
        }
        return faults.Count == before ? new SceneLayout(faults.File, graphs, true) : null;
    }

    // Faults inside a graph say which graph and node: by name when it has a usable one.
    private static string Named(string what, int index, JObject o) =>
        o["name"] is JValue { Type: JTokenType.String } v && !string.IsNullOrWhiteSpace((string?)v)
            ? $"{what} '{(string)v!}'"
            : $"{what} #{index.ToString(CultureInfo.InvariantCulture)}";

    private static GraphLayout? ReadGraph(LayoutNode g)
    {
        var faults = g.Faults;
        var before = faults.Count;
        var name = g.Name("name");
        var origin = g.Vec3("position", required: false) ?? Vector3.Zero;
        var graphName = name;
        var nodeNodes = g.Nodes("nodes", name: (i, o) => $"{g.Path}, {Named("node", i, o)}");
        var nodes = new List<NodeLayout>();
        foreach (var (n, i) in nodeNodes.Select((n, i) => (n, i)))
        {
            var nodeName = n.Has("name") ? n.Name("name") : $"{graphName}-Node{i.ToString(CultureInfo.InvariantCulture)}";
            var position = n.Vec3("position");
            var group = n.Int("group", 0);
            var random = n.Bool("randomTarget", true);
            var outgoing = n.Names("out", required: false);
            n.Done();
            nodes.Add(new NodeLayout(nodeName, position ?? Vector3.Zero, group, random, outgoing));
        }
        var routeNodes = g.Nodes("routes", required: false, name: (i, _) => $"{g.Path}, route #{i.ToString(CultureInfo.InvariantCulture)}");
        var routes = new List<RouteLayout>();
        foreach (var r in routeNodes)
        {
            var source = r.Name("source");
            var targets = r.Names("targets", required: false);
            r.Done();
            routes.Add(new RouteLayout(source, targets));
        }
        g.Done();
        if (faults.Count != before) return null;

        // Names are what edges and routes refer to, so they must be unique within the graph.
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < nodes.Count; i++)
            if (!byName.TryAdd(nodes[i].Name, i)) nodeNodes[i].Fault("has the same name as node #" + byName[nodes[i].Name].ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < nodes.Count; i++)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var to in nodes[i].Out)
            {
                if (!byName.ContainsKey(to)) nodeNodes[i].Fault("out", $"names '{to}', which is no node of this graph");
                else if (to == nodes[i].Name) nodeNodes[i].Fault("out", "names the node itself");
                else if (!seen.Add(to)) nodeNodes[i].Fault("out", $"lists '{to}' twice");
            }
        }
        for (var i = 0; i < routes.Count; i++)
        {
            if (!byName.ContainsKey(routes[i].Source)) routeNodes[i].Fault("source", $"names '{routes[i].Source}', which is no node of this graph");
            foreach (var t in routes[i].Targets)
                if (!byName.ContainsKey(t)) routeNodes[i].Fault("targets", $"names '{t}', which is no node of this graph");
        }
        return faults.Count == before ? new GraphLayout(graphName, origin, nodes, routes) : null;
    }
}
