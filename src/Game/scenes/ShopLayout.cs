using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Veltro.GraphHelper;
using Veltro.Helpers;
using Veltro.Models;

namespace Veltro.Controllers;

/// <summary>An axis-aligned rectangle on the ground (x and z).</summary>
public readonly record struct GroundRect(Vector2 Min, Vector2 Max)
{
    public Vector2 Size => Max - Min;

    public Vector2 Center => (Min + Max) * 0.5f;

    public bool Contains(float x, float z) => x >= Min.X && x <= Max.X && z >= Min.Y && z <= Max.Y;

    /// <summary>The point of the rectangle nearest to (x, z).</summary>
    public Vector2 Clamp(float x, float z) => new(Math.Clamp(x, Min.X, Max.X), Math.Clamp(z, Min.Y, Max.Y));
}

/// <summary>A straight wall or fence on the ground, from one end to the other.</summary>
public sealed record WallLayout(Vector2 From, Vector2 To, float Height);

/// <summary>A ground rectangle the player may walk on; with an area name, only once that area is bought.</summary>
public sealed record WalkableLayout(GroundRect Rect, string? Area);

/// <summary>A piece of decoration: its kind ("plant", "mat", "sign", "bench", "tree", "lamp"), place and turn.</summary>
public sealed record DecorLayout(string Kind, Vector3 Position, float Yaw);

/// <summary>The building: entity levels, save pace, floor, street, walls, walkable ground and decoration.</summary>
public sealed record BuildingLayout(
    int Levels,
    float PeriodicSaveInterval,
    GroundRect Floor,
    float Tile,
    GroundRect Street,
    IReadOnlyList<WallLayout> Walls,
    IReadOnlyList<WalkableLayout> Walkable,
    IReadOnlyList<DecorLayout> Decor);

/// <summary>The camera: its turn about the vertical (the joystick is turned the same way), its tilt, height and view angle.</summary>
public sealed record CameraLayout(float Yaw, float Pitch, float Height, float FieldOfView)
{
    /// <summary>The horizontal offset the camera keeps from the player (it stands at the player's position minus this).</summary>
    public Vector3 Offset
    {
        get
        {
            var distance = Height / MathF.Tan(Pitch * MathF.PI / 180f);
            var yaw = Yaw * MathF.PI / 180f;
            return new Vector3(MathF.Sin(yaw) * distance, 0f, MathF.Cos(yaw) * distance);
        }
    }

    public Quaternion Rotation => Engine.MathUtil.FromEuler(Pitch, Yaw, 0f);
}

public sealed record PlayerLayout(Vector3 Start, float Yaw);

public sealed record StorageLayout(Vector3 Position, float Yaw, float FillInterval, float CollectInterval, IReadOnlyList<string> WorkerNodes)
{
    /// <summary>Piles of goods across the pallet.</summary>
    public int XLen { get; init; } = ShopProps.StorageAcross;

    /// <summary>Goods in each pile.</summary>
    public int YLen { get; init; } = ShopProps.StorageHeight;

    /// <summary>Rows of piles back from the front.</summary>
    public int ZLen { get; init; } = ShopProps.StorageBack;
}

public sealed record ShelfLayout(Vector3 Position, float Yaw, int Level, float Interval, IReadOnlyList<string> CustomerNodes, IReadOnlyList<string> WorkerNodes)
{
    /// <summary>The zone's width and depth when the layout gives none.</summary>
    public static readonly Vector2 DefaultZone = new(2.9f, 3.2f);

    /// <summary>Boards that carry goods, lowest first; the model has <see cref="ShopProps.ShelfTiers"/>.</summary>
    public int Tiers { get; init; } = ShopProps.ShelfTiers;

    /// <summary>Goods side by side on each board.</summary>
    public int Columns { get; init; } = ShopProps.ShelfColumns;

    /// <summary>Width and depth of the zone where the player unloads, centred on the shelf.</summary>
    public Vector2 Zone { get; init; } = DefaultZone;
}

public sealed record AreaLayout(
    string Name,
    ItemType ItemType,
    int Level,
    GroundRect Bounds,
    Vector3 BuySpot,
    IReadOnlyList<WallLayout> Blockers,
    StorageLayout Storage,
    IReadOnlyList<ShelfLayout> Shelves);

public sealed record MoneyPileLayout(Vector3 Position, int XLen, int YLen, int ZLen, float DollarTransferInterval);

public sealed record CashDeskLayout(
    Vector3 Position,
    float Yaw,
    string LineNode,
    string QueueDecideNode,
    int LineSize,
    int LineWidth,
    float LineSpacing,
    MoneyPileLayout MoneyPile);

public sealed record TrashLayout(Vector3 Position, float ItemThrowTime);

/// <summary>Which upgrade panel a zone opens.</summary>
public enum UpgradeAreaKind
{
    Player,
    Worker,
}

public sealed record UpgradeAreaLayout(UpgradeAreaKind Kind, Vector3 Position);

public sealed record CustomerLayout(string Graph, IReadOnlyList<string> StartNodes, IReadOnlyList<string> ExitNodes, int MaxAgentCount, float AgentSpeed);

public sealed record WorkerLayout(string Graph, string StartNode);

/// <summary>
/// The authored shop of a scene layout file: its graphs (format: assets/scenes/README.md) and
/// the sections that place the building, areas, stations, desk, bin, upgrade zones and agents.
/// Parsed and checked without touching the scene; every fault names the file, the line and the
/// field, and a file with any fault yields no layout.
/// </summary>
/// <remarks>
/// Positions are [x, y, z] in the world, ground points [x, z]; turns ("yaw") are degrees about
/// the vertical, 0 facing +z. A station's front, where people stand, is its local −z.
/// <list type="bullet">
/// <item>"shop": "levels" (entity levels), "periodicSaveInterval" (s), "floor" {min, max, tile},
/// "street" {min, max}, "walls" [{from, to, height}], "walkable" [{min, max, area?}] (the player's
/// ground; with an area name only once it is bought), "decor" [{kind, position, yaw?}] with kinds
/// plant, mat, sign, bench, tree, lamp.</item>
/// <item>"camera": yaw, pitch (down), height, fieldOfView. The yaw must be the way the stick's
/// "up" walks, so up on the stick walks up the screen.</item>
/// <item>"player": start, yaw.</item>
/// <item>"areas" (in the configuration's order): name, itemType (Book, Toy, DVD), level, bounds
/// {min, max}, buySpot, blockers [{from, to}] (fences while closed), "storage" {position, yaw?,
/// fillInterval, collectInterval, workerNodes, grid? [across, up, back]}, "shelves" [{position,
/// yaw?, level, interval, customerNodes, workerNodes, tiers?, columns?, zone? [width, depth]}]
/// (one per configured shelf, in order).</item>
/// <item>"cashDesk": position, yaw, lineNode (the line's head, a customer node), queueDecideNode,
/// lineSize, lineWidth, lineSpacing, "moneyPile" {position, grid [across, up, back] (up may be 0),
/// dollarTransferInterval}.</item>
/// <item>"trash": position, itemThrowTime. "upgradeAreas": [{kind (Player, Worker), position}].</item>
/// <item>"customers": graph, startNodes, exitNodes, maxAgentCount, agentSpeed. "workers": graph, startNode.</item>
/// </list>
/// Nodes named by customerNodes, queueDecideNode and lineNode belong to the customers' graph,
/// the others to the workers' graph; a waiting spot belongs to one station only. The line has
/// at least as many spots as customers can be alive.
/// </remarks>
public sealed class ShopLayout
{
    private ShopLayout(SceneLayout graphs)
    {
        Graphs = graphs;
    }

    public string File => Graphs.File;

    public SceneLayout Graphs { get; }

    public BuildingLayout Building { get; private set; } = null!;

    public CameraLayout Camera { get; private set; } = null!;

    public PlayerLayout Player { get; private set; } = null!;

    public IReadOnlyList<AreaLayout> Areas { get; private set; } = [];

    public CashDeskLayout CashDesk { get; private set; } = null!;

    public TrashLayout Trash { get; private set; } = null!;

    public IReadOnlyList<UpgradeAreaLayout> UpgradeAreas { get; private set; } = [];

    public CustomerLayout Customers { get; private set; } = null!;

    public WorkerLayout Workers { get; private set; } = null!;

    /// <summary>Parses <paramref name="json"/>; null, with one message per fault in <paramref name="errors"/>, when anything is wrong.</summary>
    public static ShopLayout? Parse(string file, string? json, List<string> errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var faults = new LayoutFaults(file, errors);
        var root = LayoutReader.ParseObject(json, faults);
        if (root == null) return null;
        var graphs = SceneLayout.Read(root, faults);
        if (graphs == null) return null;
        var n = new LayoutNode(faults, "", root);
        n.Token(SceneLayout.GraphsKey, required: false);
        var layout = new ShopLayout(graphs);
        if (n.Node("shop") is { } shop) layout.Building = ReadBuilding(shop);
        if (n.Node("camera") is { } cam) layout.Camera = ReadCamera(cam);
        if (n.Node("player") is { } player)
        {
            layout.Player = new PlayerLayout(Vec3(player, "start"), player.Float("yaw", 0f));
            player.Done();
        }
        layout.Areas = n.Nodes("areas", name: (i, o) => Named("area", i, o)).Select(ReadArea).OfType<AreaLayout>().ToList();
        if (n.Node("cashDesk") is { } desk) layout.CashDesk = ReadDesk(desk);
        if (n.Node("trash") is { } trash)
        {
            layout.Trash = new TrashLayout(Vec3(trash, "position"), trash.Positive("itemThrowTime", 0.05f));
            trash.Done();
        }
        layout.UpgradeAreas = n.Nodes("upgradeAreas").Select(ReadUpgrade).OfType<UpgradeAreaLayout>().ToList();
        if (n.Node("customers") is { } customers) layout.Customers = ReadCustomers(customers);
        if (n.Node("workers") is { } workers)
        {
            layout.Workers = new WorkerLayout(workers.Name("graph"), workers.Name("startNode"));
            workers.Done();
        }
        n.Done();
        if (faults.Count > 0) return null;
        layout.CheckReferences(faults, root);
        return faults.Count == 0 ? layout : null;
    }

    // An area's faults name it when it has a usable name.
    private static string Named(string what, int index, JObject o) =>
        o["name"] is JValue { Type: JTokenType.String } v && !string.IsNullOrWhiteSpace((string?)v)
            ? $"{what} '{(string)v!}'"
            : $"areas[{index.ToString(CultureInfo.InvariantCulture)}]";

    private static Vector3 Vec3(LayoutNode n, string key) => n.Vec3(key) ?? Vector3.Zero;

    private static GroundRect ReadRect(LayoutNode n)
    {
        var rect = new GroundRect(n.Vec2("min"), n.Vec2("max"));
        if (rect.Max.X <= rect.Min.X || rect.Max.Y <= rect.Min.Y) n.Fault("\"max\" must lie above \"min\" on both axes");
        return rect;
    }

    private static GroundRect Rect(LayoutNode n, string key)
    {
        if (n.Node(key) is not { } r) return default;
        var rect = ReadRect(r);
        r.Done();
        return rect;
    }

    private static WallLayout ReadWall(LayoutNode n, bool withHeight)
    {
        var wall = new WallLayout(n.Vec2("from"), n.Vec2("to"), withHeight ? n.Positive("height") : 1f);
        if (Vector2.Distance(wall.From, wall.To) < 0.01f) n.Fault("\"from\" and \"to\" are the same point");
        n.Done();
        return wall;
    }

    private static BuildingLayout ReadBuilding(LayoutNode n)
    {
        var levels = n.Int("levels", min: 1);
        var save = n.Positive("periodicSaveInterval");
        var floor = default(GroundRect);
        var tile = 2f;
        if (n.Node("floor") is { } f)
        {
            floor = new GroundRect(f.Vec2("min"), f.Vec2("max"));
            tile = f.Positive("tile");
            f.Done();
        }
        var street = Rect(n, "street");
        var walls = n.Nodes("walls").Select(w => ReadWall(w, withHeight: true)).ToList();
        var walkable = n.Nodes("walkable").Select(w =>
        {
            var walk = new WalkableLayout(ReadRect(w), w.Has("area") ? w.Name("area") : null);
            w.Done();
            return walk;
        }).ToList();
        if (walkable.Count == 0 && n.Has("walkable")) n.Fault("walkable", "must hold at least one rectangle");
        var decor = n.Nodes("decor").Select(d =>
        {
            var piece = new DecorLayout(d.Name("kind"), Vec3(d, "position"), d.Float("yaw", 0f));
            d.Done();
            return piece;
        }).ToList();
        n.Done();
        return new BuildingLayout(levels, save, floor, tile, street, walls, walkable, decor);
    }

    private static CameraLayout ReadCamera(LayoutNode n)
    {
        var pitch = n.Float("pitch");
        if (n.Has("pitch") && pitch is <= 5f or >= 90f) n.Fault("pitch", "must lie between 5 and 90 degrees (the camera looks down)");
        var camera = new CameraLayout(n.Float("yaw"), pitch, n.Positive("height"), n.Positive("fieldOfView"));
        n.Done();
        return camera;
    }

    private static AreaLayout? ReadArea(LayoutNode n)
    {
        var name = n.Name("name");
        var item = ItemType.None;
        if (n.Token("itemType", required: true) is { } t
            && (t.Type != JTokenType.String || !Enum.TryParse((string)t!, false, out item) || item is not (ItemType.Book or ItemType.Toy or ItemType.DVD)))
            n.Fault("itemType", "must be \"Book\", \"Toy\" or \"DVD\"");
        var level = n.Int("level", min: 0);
        var bounds = Rect(n, "bounds");
        var buy = Vec3(n, "buySpot");
        var blockers = n.Nodes("blockers").Select(b => ReadWall(b, withHeight: false)).ToList();
        StorageLayout? storage = null;
        if (n.Node("storage") is { } s)
        {
            storage = new StorageLayout(Vec3(s, "position"), s.Float("yaw", 0f), s.Positive("fillInterval"), s.Positive("collectInterval"), s.Names("workerNodes"));
            if (storage.WorkerNodes.Count == 0 && s.Has("workerNodes")) s.Fault("workerNodes", "must name at least one collecting spot");
            if (s.Has("grid"))
            {
                var g = Grid(s, minUp: 1);
                storage = storage with { XLen = g[0], YLen = g[1], ZLen = g[2] };
            }
            s.Done();
        }
        var shelves = n.Nodes("shelves").Select(x =>
        {
            var shelf = new ShelfLayout(Vec3(x, "position"), x.Float("yaw", 0f), x.Int("level", min: 0), x.Positive("interval"), x.Names("customerNodes"), x.Names("workerNodes"))
            {
                Tiers = x.Int("tiers", ShopProps.ShelfTiers, min: 1),
                Columns = x.Int("columns", ShopProps.ShelfColumns, min: 1),
            };
            if (shelf.CustomerNodes.Count == 0 && x.Has("customerNodes")) x.Fault("customerNodes", "must name at least one waiting spot");
            if (shelf.WorkerNodes.Count == 0 && x.Has("workerNodes")) x.Fault("workerNodes", "must name at least one waiting spot");
            if (shelf.Tiers > ShopProps.ShelfTiers) x.Fault("tiers", $"is {shelf.Tiers}, but the shelf has {ShopProps.ShelfTiers} boards");
            if (shelf.Columns > MaxGrid) x.Fault("columns", $"must be at most {MaxGrid}");
            if (x.Has("zone"))
            {
                shelf = shelf with { Zone = x.Vec2("zone") };
                if (shelf.Zone.X <= 0f || shelf.Zone.Y <= 0f) x.Fault("zone", "must be two sizes above 0 [width, depth]");
            }
            x.Done();
            return shelf;
        }).ToList();
        if (shelves.Count == 0 && n.Has("shelves")) n.Fault("shelves", "must hold at least one shelf");
        n.Done();
        return storage == null ? null : new AreaLayout(name, item, level, bounds, buy, blockers, storage, shelves);
    }

    private static CashDeskLayout ReadDesk(LayoutNode n)
    {
        var pile = new MoneyPileLayout(Vector3.Zero, 1, 1, 1, 0.05f);
        if (n.Node("moneyPile") is { } p)
        {
            // A pile without height holds no notes: every payment is kept as a balance.
            var g = Grid(p, minUp: 0);
            pile = new MoneyPileLayout(Vec3(p, "position"), g[0], g[1], g[2], p.Positive("dollarTransferInterval"));
            p.Done();
        }
        var desk = new CashDeskLayout(Vec3(n, "position"), n.Float("yaw", 0f), n.Name("lineNode"), n.Name("queueDecideNode"),
            n.Int("lineSize", min: 1), n.Int("lineWidth", min: 1), n.Positive("lineSpacing"), pile);
        n.Done();
        return desk;
    }

    /// <summary>The most goods or notes along one side of a pile or a shelf board.</summary>
    private const int MaxGrid = 100;

    /// <summary>The field "grid": [across, up, back], whole numbers up to <see cref="MaxGrid"/>; ones when it is wrong.</summary>
    private static int[] Grid(LayoutNode n, int minUp)
    {
        if (n.List("grid") is not { } grid) return [1, 1, 1];
        // Integers beyond 64 bits come as big integers, which no cast takes.
        if (grid.Count == 3 && grid.Select((x, i) => x is JValue { Value: long v } && v >= (i == 1 ? minUp : 1) && v <= MaxGrid).All(ok => ok))
            return grid.Select(x => (int)(long)x).ToArray();
        n.Fault("grid", minUp == 1
            ? $"must be three whole numbers from 1 to {MaxGrid} [across, up, back]"
            : $"must be three whole numbers [across, up, back]: across and back from 1 to {MaxGrid}, up from {minUp} to {MaxGrid}");
        return [1, 1, 1];
    }

    private static UpgradeAreaLayout? ReadUpgrade(LayoutNode n)
    {
        var kind = n.Name("kind");
        var position = Vec3(n, "position");
        n.Done();
        if (Enum.TryParse<UpgradeAreaKind>(kind, false, out var k) && Enum.IsDefined(k)) return new UpgradeAreaLayout(k, position);
        if (kind.Length > 0) n.Fault("kind", "must be \"Player\" or \"Worker\"");
        return null;
    }

    private static CustomerLayout ReadCustomers(LayoutNode n)
    {
        var c = new CustomerLayout(n.Name("graph"), n.Names("startNodes"), n.Names("exitNodes"), n.Int("maxAgentCount", min: 1), n.Positive("agentSpeed"));
        if (c.StartNodes.Count == 0 && n.Has("startNodes")) n.Fault("startNodes", "must name at least one node");
        if (c.ExitNodes.Count == 0 && n.Has("exitNodes")) n.Fault("exitNodes", "must name at least one node");
        n.Done();
        return c;
    }

    /// <summary>
    /// Checks the layout against the model configuration: one area per configured area with the
    /// same goods, one shelf per configured shelf, storages with a collecting spot for every
    /// worker the "Count" upgrade can bring. One message per mismatch; empty when they fit.
    /// </summary>
    public List<string> CheckAgainst(GameConfig config)
    {
        var errors = new List<string>();
        var game = (GameContainerConfig)config.GroupContainerBaseConfig.ContainerBaseConfigs[0];
        var areas = game.ContainerBaseConfigs.OfType<AreaContainerConfig>().ToList();
        if (areas.Count != Areas.Count)
            errors.Add($"{File}: areas: the layout has {Areas.Count} area(s), the configuration {areas.Count}");
        for (var i = 0; i < Math.Min(areas.Count, Areas.Count); i++)
        {
            var a = Areas[i];
            if (a.ItemType != areas[i].ItemType)
                errors.Add($"{File}: areas[{i}] ('{a.Name}'): sells {a.ItemType}, the configuration's area '{areas[i].ContainerName}' sells {areas[i].ItemType}");
            var shelves = areas[i].GroupConfig?.Entities.Length ?? 0;
            if (shelves != a.Shelves.Count)
                errors.Add($"{File}: areas[{i}] ('{a.Name}'): {a.Shelves.Count} shelf(s), the configuration has {shelves}");
        }
        var count = game.WorkerConfig.UpgradableContainerConfig.UpgradableConfigs.OfType<CountUpgradableConfig>().FirstOrDefault();
        if (count != null)
        {
            var mostWorkers = count.Count + Math.Max(0, count.MaxLevel - count.staticConfig.Level);
            foreach (var a in Areas)
                if (a.Storage.WorkerNodes.Count < mostWorkers)
                    errors.Add($"{File}: area '{a.Name}': the storage has {a.Storage.WorkerNodes.Count} collecting spot(s), but up to {mostWorkers} workers can come");
        }
        return errors;
    }

    private void CheckReferences(LayoutFaults faults, JObject root)
    {
        GraphLayout? Graph(string name, string where)
        {
            var g = Graphs.Graphs.FirstOrDefault(x => x.Name == name);
            if (g == null) faults.Add(root, where, $"names the graph '{name}', which is not in \"graphs\"");
            return g;
        }

        var customerGraph = Graph(Customers.Graph, "customers.graph");
        var workerGraph = Graph(Workers.Graph, "workers.graph");
        var used = new Dictionary<string, string>(StringComparer.Ordinal);

        void Node(GraphLayout? g, string node, string where, bool unique)
        {
            if (g == null) return;
            if (g.Nodes.All(n => n.Name != node))
            {
                faults.Add(root, where, $"names '{node}', which is no node of '{g.Name}'");
                return;
            }
            if (!unique) return;
            var key = g.Name + "/" + node;
            if (used.TryGetValue(key, out var first)) faults.Add(root, where, $"'{node}' is already a waiting spot of {first}");
            else used[key] = where;
        }

        foreach (var n in Customers.StartNodes) Node(customerGraph, n, "customers.startNodes", false);
        foreach (var n in Customers.ExitNodes) Node(customerGraph, n, "customers.exitNodes", false);
        Node(workerGraph, Workers.StartNode, "workers.startNode", false);
        Node(customerGraph, CashDesk.LineNode, "cashDesk.lineNode", true);
        Node(customerGraph, CashDesk.QueueDecideNode, "cashDesk.queueDecideNode", true);
        if (CashDesk.LineSize < Customers.MaxAgentCount)
            faults.Add(root, "cashDesk.lineSize", $"is {CashDesk.LineSize}, fewer spots than the {Customers.MaxAgentCount} customers that can be in the shop (customers.maxAgentCount)");
        var areaNames = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < Areas.Count; i++)
        {
            var a = Areas[i];
            if (!areaNames.Add(a.Name)) faults.Add(root, $"areas[{i}]", $"the name '{a.Name}' is used twice");
            foreach (var n in a.Storage.WorkerNodes) Node(workerGraph, n, $"area '{a.Name}' storage.workerNodes", true);
            for (var s = 0; s < a.Shelves.Count; s++)
            {
                foreach (var n in a.Shelves[s].CustomerNodes) Node(customerGraph, n, $"area '{a.Name}' shelves[{s}].customerNodes", true);
                foreach (var n in a.Shelves[s].WorkerNodes) Node(workerGraph, n, $"area '{a.Name}' shelves[{s}].workerNodes", true);
            }
        }
        foreach (var w in Building.Walkable)
            if (w.Area != null && !areaNames.Contains(w.Area)) faults.Add(root, "shop.walkable", $"names the area '{w.Area}', which is not in \"areas\"");
        if (Building.Levels < 1) faults.Add(root, "shop.levels", "must be at least 1");
        foreach (var l in Areas.Select(a => (a.Name, a.Level)).Concat(Areas.SelectMany(a => a.Shelves.Select(s => (a.Name, s.Level)))))
            if (l.Level < 0 || l.Level >= Building.Levels)
                faults.Add(root, $"area '{l.Name}'", $"level {l.Level} is outside 0 … {Building.Levels - 1} (shop.levels is {Building.Levels})");
    }
}
