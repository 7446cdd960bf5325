using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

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

    private static readonly HashSet<string> graphKeys = new(StringComparer.Ordinal) { "name", "position", "nodes", "routes" };
    private static readonly HashSet<string> nodeKeys = new(StringComparer.Ordinal) { "name", "position", "group", "randomTarget", "out" };
    private static readonly HashSet<string> routeKeys = new(StringComparer.Ordinal) { "source", "targets" };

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
        var reader = new Reader(file, errors);
        var before = errors.Count;
        if (json == null)
        {
            errors.Add($"{file}: the file could not be read");
            return null;
        }
        JToken root;
        try
        {
            root = JToken.Parse(json, new JsonLoadSettings
            {
                LineInfoHandling = LineInfoHandling.Load,
                DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
                CommentHandling = CommentHandling.Ignore,
            });
        }
        catch (JsonReaderException e)
        {
            errors.Add($"{file}:{e.LineNumber}: not valid JSON: {FirstSentence(e.Message)}");
            return null;
        }
        if (root is not JObject rootObject)
        {
            errors.Add($"{file}:{Line(root)}: the file must hold a JSON object");
            return null;
        }
        var section = rootObject[GraphsKey];
        if (section == null)
        {
            if (graphsOptional) return new SceneLayout(file, [], false);
            errors.Add($"{file}: no \"{GraphsKey}\" list");
            return null;
        }
        if (section is not JArray graphArray)
        {
            errors.Add($"{file}:{Line(section)}: \"{GraphsKey}\" must be a list of graphs");
            return null;
        }

        var graphs = new List<GraphLayout>();
        var graphNames = new HashSet<string>(StringComparer.Ordinal);
        for (var g = 0; g < graphArray.Count; g++)
        {
            var graph = reader.ReadGraph(graphArray[g], g);
            if (graph == null) continue;
            if (!graphNames.Add(graph.Name)) errors.Add($"{file}:{Line(graphArray[g])}: graph '{graph.Name}' is defined twice");
            graphs.Add(graph);
        }
        return errors.Count == before ? new SceneLayout(file, graphs, true) : null;
    }

    private static int Line(JToken token) => token is IJsonLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". Path", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private sealed class Reader(string file, List<string> errors)
    {
        public GraphLayout? ReadGraph(JToken token, int index)
        {
            var where = $"graph #{index}";
            if (token is not JObject obj)
            {
                Error(token, where, "must be an object");
                return null;
            }
            var before = errors.Count;
            var name = ReadName(obj, where, required: true);
            if (name != null) where = $"graph '{name}'";
            CheckKeys(obj, graphKeys, where);
            var origin = ReadVector(obj, "position", where, required: false) ?? Vector3.Zero;

            var nodes = new List<NodeLayout>();
            var nodesToken = obj["nodes"];
            if (nodesToken is not JArray nodeArray)
            {
                Error(nodesToken ?? obj, where, nodesToken == null ? "has no \"nodes\" list" : "\"nodes\" must be a list");
                return null;
            }
            var graphName = name ?? $"Graph{index}";
            var tokens = new List<JToken>();
            for (var i = 0; i < nodeArray.Count; i++)
            {
                var node = ReadNode(nodeArray[i], i, graphName, where);
                if (node == null) continue;
                nodes.Add(node);
                tokens.Add(nodeArray[i]);
            }
            if (errors.Count != before) return null;

            // Names are what edges and routes refer to, so they must be unique within the graph.
            var byName = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < nodes.Count; i++)
                if (!byName.TryAdd(nodes[i].Name, i)) Error(tokens[i], $"{where}, node '{nodes[i].Name}'", "has the same name as node #" + byName[nodes[i].Name].ToString(CultureInfo.InvariantCulture));
            for (var i = 0; i < nodes.Count; i++)
            {
                var nodeWhere = $"{where}, node '{nodes[i].Name}'";
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var to in nodes[i].Out)
                {
                    if (!byName.ContainsKey(to)) Error(tokens[i]["out"]!, nodeWhere, $"\"out\" names '{to}', which is no node of this graph");
                    else if (to == nodes[i].Name) Error(tokens[i]["out"]!, nodeWhere, "\"out\" names the node itself");
                    else if (!seen.Add(to)) Error(tokens[i]["out"]!, nodeWhere, $"\"out\" lists '{to}' twice");
                }
            }

            var routes = ReadRoutes(obj["routes"], where, byName);
            return errors.Count == before ? new GraphLayout(graphName, origin, nodes, routes) : null;
        }

        private NodeLayout? ReadNode(JToken token, int index, string graphName, string graphWhere)
        {
            var where = $"{graphWhere}, node #{index}";
            if (token is not JObject obj)
            {
                Error(token, where, "must be an object");
                return null;
            }
            var before = errors.Count;
            var name = ReadName(obj, where, required: false);
            if (name != null) where = $"{graphWhere}, node '{name}'";
            CheckKeys(obj, nodeKeys, where);
            var position = ReadVector(obj, "position", where, required: true);
            var group = ReadInt(obj, "group", where) ?? 0;
            var random = ReadBool(obj, "randomTarget", where) ?? true;
            var outgoing = ReadNames(obj["out"], where, "out");
            if (errors.Count != before || position == null) return null;
            return new NodeLayout(name ?? $"{graphName}-Node{index.ToString(CultureInfo.InvariantCulture)}", position.Value, group, random, outgoing);
        }

        private List<RouteLayout> ReadRoutes(JToken? token, string where, Dictionary<string, int> byName)
        {
            var routes = new List<RouteLayout>();
            if (token == null) return routes;
            if (token is not JArray array)
            {
                Error(token, where, "\"routes\" must be a list");
                return routes;
            }
            for (var i = 0; i < array.Count; i++)
            {
                var routeWhere = $"{where}, route #{i}";
                if (array[i] is not JObject obj)
                {
                    Error(array[i], routeWhere, "must be an object");
                    continue;
                }
                CheckKeys(obj, routeKeys, routeWhere);
                var source = obj["source"];
                if (source?.Type != JTokenType.String)
                {
                    Error(source ?? obj, routeWhere, "needs a \"source\" node name");
                    continue;
                }
                var sourceName = (string)source!;
                if (!byName.ContainsKey(sourceName)) Error(source, routeWhere, $"source '{sourceName}' is no node of this graph");
                var targets = ReadNames(obj["targets"], routeWhere, "targets");
                foreach (var t in targets)
                    if (!byName.ContainsKey(t)) Error(obj["targets"]!, routeWhere, $"target '{t}' is no node of this graph");
                routes.Add(new RouteLayout(sourceName, targets));
            }
            return routes;
        }

        private string? ReadName(JObject obj, string where, bool required)
        {
            var token = obj["name"];
            if (token == null)
            {
                if (required) Error(obj, where, "needs a \"name\"");
                return null;
            }
            if (token.Type != JTokenType.String || string.IsNullOrWhiteSpace((string?)token))
            {
                Error(token, where, "\"name\" must be a non-empty text");
                return null;
            }
            return (string)token!;
        }

        private Vector3? ReadVector(JObject obj, string key, string where, bool required)
        {
            var token = obj[key];
            if (token == null)
            {
                if (required) Error(obj, where, $"needs a \"{key}\" [x, y, z]");
                return null;
            }
            if (token is not JArray a || a.Count != 3 || !a.All(IsNumber))
            {
                Error(token, where, $"\"{key}\" must be three numbers [x, y, z]");
                return null;
            }
            var v = new Vector3((float)(double)a[0], (float)(double)a[1], (float)(double)a[2]);
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                Error(token, where, $"\"{key}\" is out of range");
                return null;
            }
            return v;
        }

        private int? ReadInt(JObject obj, string key, string where)
        {
            var token = obj[key];
            if (token == null) return null;
            if (token.Type == JTokenType.Integer && token is JValue { Value: long l } && l is >= int.MinValue and <= int.MaxValue) return (int)l;
            Error(token, where, $"\"{key}\" must be a whole number");
            return null;
        }

        private bool? ReadBool(JObject obj, string key, string where)
        {
            var token = obj[key];
            if (token == null) return null;
            if (token.Type == JTokenType.Boolean) return (bool)token;
            Error(token, where, $"\"{key}\" must be true or false");
            return null;
        }

        private List<string> ReadNames(JToken? token, string where, string key)
        {
            var names = new List<string>();
            if (token == null) return names;
            if (token is not JArray array)
            {
                Error(token, where, $"\"{key}\" must be a list of node names");
                return names;
            }
            foreach (var item in array)
            {
                if (item.Type != JTokenType.String || string.IsNullOrWhiteSpace((string?)item)) Error(item, where, $"\"{key}\" must hold node names only");
                else names.Add((string)item!);
            }
            return names;
        }

        private void CheckKeys(JObject obj, HashSet<string> allowed, string where)
        {
            foreach (var p in obj.Properties())
                if (!allowed.Contains(p.Name)) Error(p, where, $"unknown field \"{p.Name}\"");
        }

        private static bool IsNumber(JToken t) => t.Type is JTokenType.Integer or JTokenType.Float;

        private void Error(JToken token, string where, string what) => errors.Add($"{file}:{Line(token)}: {where}: {what}");
    }
}
