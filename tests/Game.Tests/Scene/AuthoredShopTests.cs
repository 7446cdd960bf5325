/*
 * Tests the authored shop layout, first as it stands and then with faults put in on purpose.
 * AuthoredShopTests reads the layout through Layout(), builds its graphs and compares the result
 * with the configuration; the checks that need real zones and stacks start the Main scene through
 * ShopFixture. ShopLayoutFaultTests takes a fresh JSON copy or a loaded configuration, changes one
 * thing in it and expects ShopLayout.Parse or CheckAgainst to name that fault. The numbers in the
 * assertions come partly from the authored data, so a change of balance or layout can call for a
 * change here too.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.GraphHelper;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Scene;

/// <summary>The authored shop: its data checks out, and everybody can walk where their work takes them.</summary>
public sealed class AuthoredShopTests
{
    private static string LayoutText => File.ReadAllText(Path.Combine(GameTestHost.AssetsRoot, MainScene.LayoutPath));

    /// <summary>
    /// Parses the layout afresh for each caller. Parse gives null when it refuses the data, and the
    /// exception then carries the collected messages, so a broken layout shows its causes instead
    /// of a null reference later in the test.
    /// </summary>
    private static ShopLayout Layout()
    {
        var errors = new List<string>();
        return ShopLayout.Parse(MainScene.LayoutPath, LayoutText, errors) ?? throw new InvalidOperationException(string.Join("\n", errors));
    }

    [Fact]
    public void The_layout_and_the_configuration_pass_every_check()
    {
        Assert.True(ShopScenes.ValidateConfiguration(GameTestHost.AssetsRoot, out var errors), string.Join("\n", errors));
        var output = new StringWriter();
        Assert.True(GraphValidation.ValidateAuthoredScenes(GameTestHost.AssetsRoot, output), output.ToString());
        // Pins the count in the report as well, so a validation that looked at no graph could not
        // pass on its return value alone.
        Assert.Contains("scenes/Main.json: 2 graph(s)", output.ToString());
    }

    [Fact]
    public void The_shop_has_three_areas_with_a_storage_and_at_least_three_shelves_each_and_room_for_every_worker_and_customer()
    {
        var layout = Layout();
        var config = GameConfigLoader.Load(GameTestHost.AssetsRoot);
        // The worker limits sit in the first container of the group. Single() throws unless
        // exactly one count upgrade is configured, so a second one would stop the test here.
        var count = ((GameContainerConfig)config.GroupContainerBaseConfig.ContainerBaseConfigs[0]).WorkerConfig
            .UpgradableContainerConfig.UpgradableConfigs.OfType<CountUpgradableConfig>().Single();

        // The order counts: the areas must come as Book, Toy, DVD, not merely contain those three.
        Assert.Equal([ItemType.Book, ItemType.Toy, ItemType.DVD], layout.Areas.Select(a => a.ItemType));
        Assert.All(layout.Areas, a => Assert.True(a.Shelves.Count >= 3));
        // The most workers there can be is the starting Count plus one for each upgrade level, and
        // they may all be sent to the same storage. A Count of 1 with a MaxLevel of 5 would need 6
        // worker nodes at each storage.
        Assert.All(layout.Areas, a => Assert.True(a.Storage.WorkerNodes.Count >= count.Count + count.MaxLevel));
        // Even with the largest number of customers in the shop at once, each one must find a spot
        // in the line.
        Assert.True(layout.CashDesk.LineSize >= layout.Customers.MaxAgentCount);
        Assert.Contains(layout.UpgradeAreas, u => u.Kind == UpgradeAreaKind.Player);
        Assert.Contains(layout.UpgradeAreas, u => u.Kind == UpgradeAreaKind.Worker);
        // The first area is skipped because it is open from the start; the later ones need
        // something that bars the way until they are bought.
        Assert.All(layout.Areas.Skip(1), a => Assert.NotEmpty(a.Blockers));
    }

    [Fact]
    public void Customers_reach_every_waiting_spot_and_the_desk_and_workers_reach_every_storage_and_shelf()
    {
        using var host = new GameTestHost();
        var layout = Layout();
        var graphs = GraphLayoutLoader.Build(layout.Graphs);
        // Customers and workers walk separate graphs, so each gets its own solver, and a node name
        // is looked up only in the graph it belongs to.
        var customers = new GraphSolver(graphs.Find(layout.Customers.Graph)!);
        var workers = new GraphSolver(graphs.Find(layout.Workers.Graph)!);
        MonoNode C(string n) => graphs.FindNode(layout.Customers.Graph, n)!;
        MonoNode W(string n) => graphs.FindNode(layout.Workers.Graph, n)!;

        // Broken routes are gathered and asserted once at the end, so a single run lists them
        // together instead of stopping at the first.
        var missing = new List<string>();
        void Check(GraphSolver solver, MonoNode from, MonoNode to)
        {
            if (!solver.HasPath(from, to)) missing.Add($"{from} -> {to}");
        }

        var decide = C(layout.CashDesk.QueueDecideNode);
        // Each waiting spot is checked on both legs of a visit: from every start node to the spot,
        // and from the spot to the node where the customer decides about the queue.
        foreach (var spot in layout.Areas.SelectMany(a => a.Shelves).SelectMany(s => s.CustomerNodes).Select(C))
        {
            foreach (var start in layout.Customers.StartNodes) Check(customers, C(start), spot);
            Check(customers, spot, decide);
        }
        // A customer leaves from the head of the line, where it took its package.
        foreach (var exit in layout.Customers.ExitNodes) Check(customers, C(layout.CashDesk.LineNode), C(exit));

        // A worker may be sent from any shelf or storage to any other one.
        var work = layout.Areas.SelectMany(a => a.Storage.WorkerNodes.Concat(a.Shelves.SelectMany(s => s.WorkerNodes))).Select(W).ToList();
        // The nested loops ask for each ordered pair, so a route that works only one way is
        // noticed. Three nodes a, b and c give six checks, a to b and b to a among them.
        foreach (var a in work)
        {
            Check(workers, W(layout.Workers.StartNode), a);
            foreach (var b in work) if (a != b) Check(workers, a, b);
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void The_desk_and_the_carried_piles_have_a_slot_for_the_most_anybody_carries()
    {
        using var shop = new ShopFixture().StartMain();
        var desk = shop.Main.Shop.Cash!;
        // The desk's package stack needs a slot for each item of the largest order a customer can
        // have.
        Assert.True(desk.PackageStack!.MaxCapacity >= AgentController.MaxRequiredItemCount);

        var config = ((GameContainerConfig)GameConfigLoader.Load(GameTestHost.AssetsRoot).GroupContainerBaseConfig.ContainerBaseConfigs[0]).PlayerConfig;
        var capacity = config.UpgradableContainerConfig.UpgradableConfigs.OfType<CapacityUpgradableConfig>().Single();
        // Capacity at the last level is the starting value plus BaseCapacity once per level. With
        // Capacity 4, BaseCapacity 2 and MaxLevel 5 the stack would need 4 + 2 * 5 = 14 slots.
        Assert.True(shop.Main.Player.StackController.MaxCapacity >= capacity.Capacity + capacity.BaseCapacity * capacity.MaxLevel);
    }

    /// <summary>Every zone the player works in lies on ground the player can walk on (with every area open).</summary>
    [Fact]
    public void Every_zone_the_player_works_in_can_be_reached_on_foot()
    {
        using var shop = new ShopFixture().StartMain();
        // The rectangles are taken whatever area they belong to, which is what treats the closed
        // areas as open here.
        var walkable = shop.Main.Layout.Building.Walkable.Select(w => w.Rect).ToList();
        var unreachable = new List<string>();
        // Inactive objects are included because zones of areas and shelves not yet bought are
        // switched off in a fresh shop and would otherwise be left out.
        var zones = shop.Main.Shop.Root.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => c.IsTrigger).ToList();
        var layout = shop.Main.Layout;
        // Per area its storage and buy spot and per shelf its zone and buy spot; the desk, the pile, the bin and the pads.
        Assert.Equal(layout.Areas.Sum(a => 2 + 2 * a.Shelves.Count) + 3 + layout.UpgradeAreas.Count, zones.Count);
        foreach (var zone in zones)
        {
            // Samples the zone's footprint on a 9 by 9 grid, edges included, and one point on
            // walkable ground is enough. For a zone from x = 2 to x = 6 the samples lie at 2, 2.5,
            // 3 and so on up to 6. Both loops end at the first hit.
            var b = zone.Bounds;
            var reachable = false;
            for (var i = 0; i <= 8 && !reachable; i++)
                for (var j = 0; j <= 8 && !reachable; j++)
                {
                    var x = b.Min.X + b.Size.X * i / 8f;
                    var z = b.Min.Z + b.Size.Z * j / 8f;
                    reachable = walkable.Any(r => r.Contains(x, z));
                }
            if (!reachable) unreachable.Add($"{zone.GameObject.Name} at {b.Center}");
        }
        Assert.Empty(unreachable);
    }
}

/// <summary>
/// Breaks the authored data one place at a time. Faults edits the layout's JSON and expects Parse
/// to refuse it; Mismatches edits the configuration and expects a layout that parses well to be
/// reported as not fitting it.
/// </summary>
public sealed class ShopLayoutFaultTests
{
    /// <summary>
    /// Reads the file again on each call, so an edit made for one case cannot leak into the next.
    /// </summary>
    private static JObject Authored() => JObject.Parse(File.ReadAllText(Path.Combine(GameTestHost.AssetsRoot, MainScene.LayoutPath)));

    /// <summary>
    /// Each row holds a label, the edit and a part of the expected message. The edits rely on the
    /// authored order and sizes: area 0 is Books, area 1 is Toys, and the first shelf has 3 boards,
    /// which is why 4 tiers are one too many.
    /// </summary>
    public static TheoryData<string, Action<JObject>, string> Faults => new()
    {
        { "unknown field", j => j["trash"]!["colour"] = "green", "trash.colour: is not a known field" },
        { "missing section", j => j.Remove("cashDesk"), "cashDesk: is missing" },
        { "bad goods", j => j["areas"]![1]!["itemType"] = "Cake", "area 'Toys'.itemType: must be \"Book\", \"Toy\" or \"DVD\"" },
        { "unknown node", j => j["areas"]![0]!["shelves"]![0]!["customerNodes"]![0] = "Nowhere", "names 'Nowhere', which is no node of 'CustomerGraph'" },
        { "spot used twice", j => j["areas"]![0]!["shelves"]![1]!["customerNodes"]![0] = j["areas"]![0]!["shelves"]![0]!["customerNodes"]![0]!.DeepClone(), "is already a waiting spot of" },
        { "line too short", j => j["cashDesk"]!["lineSize"] = 3, "cashDesk.lineSize: is 3, fewer spots than the 10 customers" },
        { "level past the last", j => j["areas"]![2]!["level"] = 8, "level 8 is outside 0 … 7" },
        { "wrong graph", j => j["workers"]!["graph"] = "Staff", "names the graph 'Staff'" },
        { "flat rectangle", j => j["shop"]!["walkable"]![0]!["max"]![1] = -5, "\"max\" must lie above \"min\"" },
        { "walkable of no area", j => j["shop"]!["walkable"]![1]!["area"] = "Garden", "names the area 'Garden'" },
        { "more boards than the shelf has", j => FirstShelf(j)["tiers"] = 4, "area 'Books'.shelves[0].tiers: is 4, but the shelf has 3 boards" },
        { "no goods across a board", j => FirstShelf(j)["columns"] = 0, "area 'Books'.shelves[0].columns: must be at least 1" },
        { "flat shelf zone", j => FirstShelf(j)["zone"] = new JArray(3, 0), "area 'Books'.shelves[0].zone: must be two sizes above 0" },
        { "storage pile without height", j => j["areas"]![0]!["storage"]!["grid"] = new JArray(4, 0, 2), "area 'Books'.storage.grid: must be three whole numbers from 1 to 100" },
        { "money pile without width", j => j["cashDesk"]!["moneyPile"]!["grid"] = new JArray(0, 12, 3), "cashDesk.moneyPile.grid: must be three whole numbers [across, up, back]: across and back from 1 to 100, up from 0 to 100" },
    };

    private static JToken FirstShelf(JObject layout) => layout["areas"]![0]!["shelves"]![0]!;

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_named_with_file_line_and_field_and_yields_no_layout(string what, Action<JObject> breakIt, string message)
    {
        var json = Authored();
        // The edited tree is written back to text before parsing, so the parser meets it as it
        // would meet a file.
        breakIt(json);
        var errors = new List<string>();

        Assert.Null(ShopLayout.Parse("scenes/Main.json", json.ToString(), errors));
        // Other errors may come along with the expected one. It is enough that one message starts
        // with the file name and contains the given part; the label leads the failure text.
        Assert.True(errors.Any(e => e.Contains(message) && e.StartsWith("scenes/Main.json:", StringComparison.Ordinal)), what + ": " + string.Join("\n", errors));
    }

    /// <summary>
    /// These rows leave the layout alone and change the configuration. They too build on authored
    /// numbers: cutting the areas to 2 clashes with the layout's 3, and a MaxLevel of 9 asks for
    /// more workers than there are nodes.
    /// </summary>
    public static TheoryData<string, Action<GameContainerConfig>, string> Mismatches => new()
    {
        { "one area fewer", g => g.ContainerBaseConfigs = g.ContainerBaseConfigs[..2], "the layout has 3 area(s), the configuration 2" },
        { "other goods", g => ((AreaContainerConfig)g.ContainerBaseConfigs[1]).ItemType = ItemType.DVD, "sells Toy, the configuration's area 'Toys' sells DVD" },
        { "a shelf more", g => AddShelf((AreaContainerConfig)g.ContainerBaseConfigs[0]), "3 shelf(s), the configuration has 4" },
        { "more workers", g => g.WorkerConfig.UpgradableContainerConfig.UpgradableConfigs.OfType<CountUpgradableConfig>().Single().MaxLevel = 9, "up to 9 workers can come" },
    };

    /// <summary>
    /// Repeats the last shelf entry, which makes the array one longer: 3 shelves become 4 while the
    /// layout still has 3.
    /// </summary>
    private static void AddShelf(AreaContainerConfig area) =>
        area.GroupConfig!.Entities = [.. area.GroupConfig.Entities, area.GroupConfig.Entities[^1]];

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_layout_that_does_not_fit_the_configuration_is_reported(string what, Action<GameContainerConfig> change, string message)
    {
        var config = GameConfigLoader.Load(GameTestHost.AssetsRoot);
        change((GameContainerConfig)config.GroupContainerBaseConfig.ContainerBaseConfigs[0]);
        var errors = new List<string>();
        var layout = ShopLayout.Parse("scenes/Main.json", Authored().ToString(), errors)!;

        Assert.Contains(layout.CheckAgainst(config), e => e.Contains(message));
        // Parsing must have stayed free of errors, which shows that the fault came from the
        // comparison with the configuration and not from the layout itself.
        Assert.Empty(errors);
        // The label only tells the rows apart in the test output; the discard counts as a use of
        // the parameter.
        _ = what;
    }
}
