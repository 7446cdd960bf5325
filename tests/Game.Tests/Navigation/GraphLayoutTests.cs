/*
 * Loads graph layouts from JSON and checks both the graphs built and the errors reported, then
 * validates that authored routes can be walked. GraphLayoutLoader turns a file or a text into a
 * scene that carries its graphs and a list of errors. GraphValidation runs over the scenes folder
 * under a root and writes to a text writer, while GraphValidator checks source and target points
 * placed as game objects. Malformed texts come from the Faults table.
 */
using System.Numerics;
using Engine;
using Veltro.GraphHelper;
using Xunit;

namespace Game.Tests.Navigation;

public class GraphLayoutTests
{
    [Fact]
    public void DemoLayout_BuildsItsGraphsAsAuthored()
    {
        using var host = new GameTestHost();
        using var log = new LogRecorder();
        var parent = new GameObject("World");

        var scene = GraphLayoutLoader.Load("scenes/NavDemo.json", parent.Transform);

        Assert.True(scene.IsValid, string.Join("\n", scene.Errors));
        Assert.Empty(log.Errors);
        Assert.Equal(new[] { "CustomerGraph", "WorkerGraph" }, scene.Graphs.Select(g => g.GameObject.Name));
        var customers = scene.Find("CustomerGraph")!;
        Assert.Same(parent.Transform, customers.Transform.Parent);
        // Indices must equal the position in the node list, counted from zero.
        Assert.Equal(Enumerable.Range(0, customers.NodeCount), customers.Nodes.Select(n => n.Index));
        var entrance = scene.FindNode("CustomerGraph", "Entrance")!;
        Assert.Equal(new Vector3(0f, 0f, -10f), entrance.Position);
        Assert.Equal(1, entrance.GroupIndex);
        Assert.False(entrance.CanBeRandomTarget);
        // An "out" name in the layout becomes an edge stored at both ends, so Hall must list the
        // entrance as incoming too.
        Assert.Equal(new[] { "Hall" }, entrance.OutgoingList.Select(n => n.ToString()));
        Assert.Contains(entrance, scene.FindNode("CustomerGraph", "Hall")!.IncomingList);
        Assert.True(scene.FindNode("CustomerGraph", "Hall")!.CanBeRandomTarget);
        Assert.True(new GraphSolver(customers).HasPath(entrance, scene.FindNode("CustomerGraph", "ShelfToys")!));
    }

    [Fact]
    public void AuthoredScenes_PassValidation()
    {
        var output = new StringWriter();
        // Called with no GameTestHost open. The collected output serves as the failure message, so
        // a broken scene is named in the test result.
        Assert.True(GraphValidation.ValidateAuthoredScenes(GameTestHost.AssetsRoot, output), output.ToString());
        Assert.Contains("scenes/NavDemo.json", output.ToString());
    }

    /// <summary>
    /// A valid node to fill out the faulty layouts. In the $$ strings below single braces are plain
    /// JSON and {{Ok}} inserts this text.
    /// </summary>
    private const string Ok = """{ "name": "A", "position": [0, 0, 0] }""";

    /// <summary>
    /// Each row pairs a file text with a part of the error it must cause. Items without a name are
    /// given by position, as in "node #0" or "route #0", while edges can refer to an unnamed node
    /// by graph name and index, such as G-Node1. The position 1e39 is a valid JSON number but
    /// exceeds the largest float, about 3.4e38, so it counts as out of range.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "{ \"graphs\": [ ", "Bad.json:1: graphs: is not valid JSON: Unexpected end of content" },
        { "[1, 2]", "Bad.json:1: the file must hold one JSON object" },
        { "{ \"other\": {} }", "Bad.json:1: graphs: is missing" },
        { "{ \"graphs\": [ { \"nodes\": [] } ] }", "graph #0.name: is missing" },
        { "{ \"graphs\": [ { \"name\": \"G\" } ] }", "graph 'G'.nodes: is missing" },
        { $$"""{ "graphs": [ { "name": "G", "nodes": [] }, { "name": "G", "nodes": [] } ] }""", "graph 'G': is defined twice" },
        { $$"""{ "graphs": [ { "name": "G", "nodes": [ {{Ok}}, { "name": "B", "position": [0, 0] } ] } ] }""", "graph 'G', node 'B'.position: must be three numbers [x, y, z]" },
        { $$"""{ "graphs": [ { "name": "G", "nodes": [ { "position": [1e39, 0, 0] } ] } ] }""", "graph 'G', node #0.position: is out of range" },
        { $$"""{ "graphs": [ { "name": "G", "nodes": [ { "name": "B" } ] } ] }""", "graph 'G', node 'B'.position: is missing" },
        { $$"""{ "graphs": [ { "name": "G", "nodes": [ {{Ok}}, { "name": "B", "position": [0, 0, 1], "group": 1.5 } ] } ] }""", "graph 'G', node 'B'.group: must be a whole number, not 1.5" },
        { $$"""{ "graphs": [ { "name": "G", "nodes": [ { "name": "B", "position": [0, 0, 1], "randomTarget": "yes" } ] } ] }""", "node 'B'.randomTarget: must be true or false, not the text \"yes\"" },
        { $$"""{ "graphs": [ { "name": "G", "nodes": [ { "name": "B", "position": [0, 0, 1], "grup": 1 } ] } ] }""", "node 'B'.grup: is not a known field" },
        { $$"""{ "graphs": [ { "name": "G", "nodes": [ {{Ok}}, {{Ok}} ] } ] }""", "Bad.json:1: graph 'G', node 'A': has the same name as node #0" },
        { $$"""{ "graphs": [ { "name": "G", "nodes": [ { "name": "A", "position": [0, 0, 0], "out": ["Nowhere"] } ] } ] }""", "graph 'G', node 'A'.out: names 'Nowhere', which is no node of this graph" },
        { $$"""{ "graphs": [ { "name": "G", "nodes": [ { "name": "A", "position": [0, 0, 0], "out": ["A"] } ] } ] }""", "node 'A'.out: names the node itself" },
        { $$"""{ "graphs": [ { "name": "G", "nodes": [ { "name": "A", "position": [0, 0, 0], "out": ["G-Node1", "G-Node1"] }, { "position": [1, 0, 0] } ] } ] }""", "node 'A'.out: lists 'G-Node1' twice" },
        { $$"""{ "graphs": [ { "name": "G", "nodes": [ {{Ok}} ], "routes": [ { "source": "A", "targets": ["Z"] } ] } ] }""", "graph 'G', route #0.targets: names 'Z', which is no node of this graph" },
        { "{ \"graphs\": [ { \"name\": \"G\", \"name\": \"H\", \"nodes\": [] } ] }", "Bad.json:1: graphs[0].name: is not valid JSON: Property with the name 'name' already exists" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void MalformedLayout_IsReportedWithFileAndNode_AndBuildsNothing(string json, string expected)
    {
        LoggedErrors.Expect(expected);
        using var host = new GameTestHost();
        using var log = new LogRecorder();
        var parent = new GameObject("World");

        // The name passed here only labels the messages; the layout itself comes from the json
        // argument.
        var scene = GraphLayoutLoader.LoadText("Bad.json", json, parent.Transform);

        Assert.False(scene.IsValid);
        Assert.Contains(scene.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        Assert.All(scene.Errors, e => Assert.StartsWith("Bad.json", e));
        Assert.Contains(log.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        // Loading is all or nothing. Even when the first node or graph is sound and a later one is
        // faulty, no graph and no child of the parent may remain.
        Assert.Empty(scene.Graphs);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void ErrorLines_PointAtTheFaultyNode()
    {
        LoggedErrors.Expect(".out: names 'C', which is no node of this graph");
        using var host = new GameTestHost();
        const string json = "{\n  \"graphs\": [ {\n    \"name\": \"G\",\n    \"nodes\": [\n      { \"name\": \"A\", \"position\": [0, 0, 0] },\n      { \"name\": \"B\", \"position\": [0, 0, 0], \"out\": [\"C\"] }\n    ]\n  } ]\n}";

        var scene = GraphLayoutLoader.LoadText("scenes/Shop.json", json);

        // Comparing the whole list also proves that the one fault gives exactly one error.
        Assert.Equal(new[] { "scenes/Shop.json:6: graph 'G', node 'B'.out: names 'C', which is no node of this graph" }, scene.Errors);
    }

    [Fact]
    public void Validation_ReportsUnwalkableRoutesAndBrokenFiles()
    {
        // The random folder name keeps test runs that happen at the same time out of each other's
        // files.
        var root = Path.Combine(Path.GetTempPath(), "nav-validate-" + Guid.NewGuid().ToString("N"));
        var scenes = Directory.CreateDirectory(Path.Combine(root, "scenes")).FullName;
        try
        {
            // One-way: the door reaches the shelf, but not back.
            File.WriteAllText(Path.Combine(scenes, "OneWay.json"), """
                { "graphs": [ { "name": "G", "nodes": [
                    { "name": "Door", "position": [0, 0, 0], "out": ["Shelf"] },
                    { "name": "Shelf", "position": [0, 0, 5] } ],
                  "routes": [ { "source": "Door", "targets": ["Shelf"] } ] } ] }
                """);
            // A scene without "graphs" is passed over here, although the loader reports the
            // missing field when given such a text directly.
            File.WriteAllText(Path.Combine(scenes, "Props.json"), """{ "props": [] }""");
            var output = new StringWriter();

            // A route must be walkable from source to target and back. Door to Shelf works, Shelf
            // to Door does not, so only the second pair may appear in the output.
            Assert.False(GraphValidation.ValidateAuthoredScenes(root, output));
            Assert.Contains("scenes/OneWay.json: Shelf:Door Path is invalid", output.ToString());
            Assert.DoesNotContain("Door:Shelf Path is invalid", output.ToString());
            Assert.DoesNotContain("Props.json", output.ToString());

            File.WriteAllText(Path.Combine(scenes, "OneWay.json"), "{ not json");
            // A fresh writer, so that text from the first run cannot satisfy the check below.
            output = new StringWriter();
            Assert.False(GraphValidation.ValidateAuthoredScenes(root, output));
            Assert.Contains("scenes/OneWay.json:1: is not valid JSON", output.ToString());

            // Only Props.json is left, and a folder with no layouts to check counts as valid.
            File.Delete(Path.Combine(scenes, "OneWay.json"));
            using var host = new GameTestHost();
            // Validation must leave the caller's engine context current, whatever it uses while
            // working.
            var before = EngineContext.Current;
            Assert.True(GraphValidation.ValidateAuthoredScenes(root, new StringWriter()));
            Assert.Same(before, EngineContext.Current);
        }
        finally
        {
            // Runs even when an assertion above throws, so the temporary folder does not stay
            // behind.
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Validator_ChecksEachSourceAgainstTheTargetsBelowIt()
    {
        LoggedErrors.Expect("Back:Door Path is invalid");
        using var host = new GameTestHost();
        using var log = new LogRecorder();
        var (_, n) = NavFixtures.MakeGraph("G", ("Door", Vector3.Zero), ("Shelf", new Vector3(0f, 0f, 5f)), ("Back", new Vector3(5f, 0f, 5f)));
        n[0].Connect(n[1]);
        n[1].Connect(n[0]);
        n[0].Connect(n[2]);
        var validator = new GameObject("Validator").AddComponent<GraphValidator>();
        // Named differently from its node on purpose: the messages below say "Door", so they take
        // the node's name and not this object's.
        var route = new GameObject("Door route", validator.Transform);
        // The source sits on the parent and its targets on the children, which is how the
        // validator knows which pairs belong together.
        route.AddComponent<AgentSourcePoint>().Node = n[0];
        new GameObject("Shelf", route.Transform).AddComponent<AgentTargetPoint>().Node = n[1];
        var hidden = new GameObject("Back", route.Transform);
        hidden.AddComponent<AgentTargetPoint>().Node = n[2];
        // An inactive target is still checked, as both Back lines below show.
        hidden.SetActive(false);

        Assert.False(validator.ValidatePaths());

        // Door leads to Back but nothing leads out of Back, so of the four directions tested only
        // this one fails.
        Assert.Equal(new[] { "Back:Door Path is invalid" }, log.Errors);
        Assert.Equal(1, log.Count("Door : Shelf Path is valid"));
        Assert.Equal(1, log.Count("Shelf : Door Path is valid"));
        Assert.Equal(1, log.Count("Door : Back Path is valid"));
    }
}
