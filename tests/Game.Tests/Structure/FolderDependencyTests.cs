using Xunit;

namespace Game.Tests.Structure;

/// <summary>
/// The folders of the game and of the publisher layer form layers: a folder uses only the folders
/// its row of <see cref="Allowed"/> names, and the table has no cycle. The README's layout section
/// draws the same table.
/// </summary>
public sealed class FolderDependencyTests
{
    private static readonly string[] Sdk = ["Sdk/core", "Sdk/analytics", "Sdk/remoteconfig", "Sdk/services"];

    /// <summary>
    /// The publisher layer's one object and its start-up: the design reaches every SDK service
    /// through the static fields of <c>Loomwire</c>, and the services reach each other through
    /// it, so it stands across the layer's folders. Uses from and to these types are left out;
    /// any other use must fit the table.
    /// </summary>
    private static readonly string[] SdkFacade = ["Loomwire", "LoomwireInitializer", "LoomwireSetup"];

    /// <summary>Each folder and the folders it may use. Folders with nothing in them yet keep a row, so new code lands in its layer.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Allowed = new Dictionary<string, string[]>
    {
        // The publisher layer sits on the engine alone.
        ["Sdk/core"] = [],
        ["Sdk/analytics"] = ["Sdk/core"],
        ["Sdk/services"] = ["Sdk/core", "Sdk/analytics"],
        ["Sdk/remoteconfig"] = ["Sdk/core", "Sdk/analytics", "Sdk/services"],

        // The game, bottom to top. Only the wrapper talks to the publisher layer.
        ["Game/core"] = [],
        ["Game/navigation"] = ["Game/core"],
        ["Game/presentation"] = ["Game/core"],
        ["Game/adsglue"] = ["Game/core", "Game/presentation", .. Sdk],
        ["Game/persistence"] = ["Game/core", "Game/presentation", "Game/adsglue"],
        ["Game/economy"] = ["Game/core", "Game/presentation", "Game/adsglue", "Game/persistence"],
        ["Game/model"] = ["Game/core", "Game/presentation", "Game/adsglue", "Game/persistence", "Game/economy"],
        ["Game/ui"] = ["Game/core", "Game/presentation", "Game/adsglue", "Game/persistence", "Game/economy", "Game/model"],
        ["Game/world"] = ["Game/core", "Game/navigation", "Game/presentation", "Game/adsglue", "Game/persistence", "Game/economy", "Game/model", "Game/ui"],
        ["Game/agents"] = ["Game/core", "Game/navigation", "Game/presentation", "Game/adsglue", "Game/persistence", "Game/economy", "Game/model", "Game/ui", "Game/world"],
        ["Game/tutorial"] = ["Game/core", "Game/navigation", "Game/presentation", "Game/adsglue", "Game/persistence", "Game/economy", "Game/model", "Game/ui", "Game/world", "Game/agents"],
        ["Game/metagame"] = ["Game/core", "Game/navigation", "Game/presentation", "Game/adsglue", "Game/persistence", "Game/economy", "Game/model", "Game/ui", "Game/world", "Game/agents", "Game/tutorial"],
        // Scene builders and the shop's layout: everything below them.
        ["Game/scenes"] = ["Game/core", "Game/navigation", "Game/presentation", "Game/adsglue", "Game/persistence", "Game/economy", "Game/model", "Game/ui", "Game/world", "Game/agents", "Game/tutorial", "Game/metagame"],
    };

    private static readonly Lazy<FolderGraph> Tree = new(() => FolderGraph.Read(
        SdkFacade,
        new SourceTree(typeof(Veltro.Models.IGameBase).Assembly, "src/Game", "Game"),
        new SourceTree(typeof(Corvane.Loomwire.SdkInfo).Assembly, "src/Sdk", "Sdk")));

    [Fact]
    public void The_table_has_no_cycle_and_names_only_its_own_folders()
    {
        foreach (var (folder, uses) in Allowed)
        {
            Assert.All(uses, u => Assert.True(Allowed.ContainsKey(u), $"{folder} may use {u}, which has no row"));
            Assert.DoesNotContain(folder, uses);
        }
        // Peel off folders whose allowed uses are all peeled already; whatever is left is a cycle.
        var left = Allowed.Keys.ToHashSet();
        while (left.RemoveWhere(f => Allowed[f].All(u => !left.Contains(u))) > 0) { }
        Assert.Empty(left);
    }

    [Fact]
    public void Every_folder_of_the_game_and_the_publisher_layer_has_a_row_and_every_type_one_folder()
    {
        var graph = Tree.Value;
        Assert.Empty(graph.Straddlers);
        Assert.Empty(graph.Unplaced);
        Assert.All(graph.Folders, f => Assert.True(Allowed.ContainsKey(f), $"{f} has no row in the table of allowed uses"));
    }

    [Fact]
    public void Folders_use_only_what_their_row_allows()
    {
        var graph = Tree.Value;
        var breaches = graph.Edges
            .Where(e => !Allowed.TryGetValue(e.Key.From, out var uses) || !uses.Contains(e.Key.To))
            .Select(e => $"{e.Key.From} -> {e.Key.To}: {string.Join("; ", e.Value.Take(5))}")
            .Order()
            .ToList();
        Assert.True(breaches.Count == 0, "uses outside the table:\n" + string.Join("\n", breaches));
    }

    [Fact]
    public void The_reader_sees_uses_inside_method_bodies_and_through_folded_constants()
    {
        var graph = FolderGraph.Read(new SourceTree(typeof(FolderDependencyTests).Assembly, "tests/Game.Tests/Structure/Sample", "Sample", WholeAssembly: false));
        Assert.Equal(["Sample/calls", "Sample/constants", "Sample/low"], graph.Folders);
        Assert.Equal([("Sample/calls", "Sample/low"), ("Sample/constants", "Sample/low")], graph.Edges.Keys.Order().ToList());
    }
}
