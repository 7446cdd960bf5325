using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Veltro.GraphHelper;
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

public sealed record StorageLayout(Vector3 Position, float Yaw, float FillInterval, float CollectInterval, IReadOnlyList<string> WorkerNodes);

public sealed record ShelfLayout(Vector3 Position, float Yaw, int Level, float Interval, IReadOnlyList<string> CustomerNodes, IReadOnlyList<string> WorkerNodes);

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
/// fillInterval, collectInterval, workerNodes}, "shelves" [{position, yaw?, level, interval,
/// customerNodes, workerNodes}] (one per configured shelf, in order).</item>
/// <item>"cashDesk": position, yaw, lineNode (the line's head, a customer node), queueDecideNode,
/// lineSize, lineWidth, lineSpacing, "moneyPile" {position, grid [across, up, back], dollarTransferInterval}.</item>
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

    private static readonly string[] rootKeys = ["graphs", "shop", "camera", "player", "areas", "cashDesk", "trash", "upgradeAreas", "customers", "workers"];

    /// <summary>Parses <paramref name="json"/>; null, with one message per fault in <paramref name="errors"/>, when anything is wrong.</summary>
    public static ShopLayout? Parse(string file, string? json, List<string> errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var before = errors.Count;
        var graphs = SceneLayout.Parse(file, json, errors);
        if (graphs == null) return null;
        var root = (JObject)JToken.Parse(json!, new JsonLoadSettings { LineInfoHandling = LineInfoHandling.Load, CommentHandling = CommentHandling.Ignore });
        var r = new Reader(file, errors);
        r.Keys(root, "", rootKeys);
        var layout = new ShopLayout(graphs);
        if (r.Obj(root, "shop", "") is { } shop) layout.Building = r.ReadBuilding(shop, "shop");
        if (r.Obj(root, "camera", "") is { } cam) layout.Camera = r.ReadCamera(cam, "camera");
        if (r.Obj(root, "player", "") is { } player)
        {
            r.Keys(player, "player", "start", "yaw");
            layout.Player = new PlayerLayout(r.Vec3(player, "start", "player"), r.Float(player, "yaw", "player", 0f));
        }
        if (r.Array(root, "areas", "") is { } areas) layout.Areas = areas.Select((a, i) => r.ReadArea(a, $"areas[{i}]")).OfType<AreaLayout>().ToList();
        if (r.Obj(root, "cashDesk", "") is { } desk) layout.CashDesk = r.ReadDesk(desk, "cashDesk");
        if (r.Obj(root, "trash", "") is { } trash)
        {
            r.Keys(trash, "trash", "position", "itemThrowTime");
            layout.Trash = new TrashLayout(r.Vec3(trash, "position", "trash"), r.Positive(trash, "itemThrowTime", "trash", 0.05f));
        }
        if (r.Array(root, "upgradeAreas", "") is { } ups) layout.UpgradeAreas = ups.Select((u, i) => r.ReadUpgrade(u, $"upgradeAreas[{i}]")).OfType<UpgradeAreaLayout>().ToList();
        if (r.Obj(root, "customers", "") is { } customers) layout.Customers = r.ReadCustomers(customers, "customers");
        if (r.Obj(root, "workers", "") is { } workers)
        {
            r.Keys(workers, "workers", "graph", "startNode");
            layout.Workers = new WorkerLayout(r.Name(workers, "graph", "workers"), r.Name(workers, "startNode", "workers"));
        }
        if (errors.Count != before) return null;
        layout.CheckReferences(r, root);
        return errors.Count == before ? layout : null;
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

    private void CheckReferences(Reader r, JObject root)
    {
        GraphLayout? Graph(string name, string where)
        {
            var g = Graphs.Graphs.FirstOrDefault(x => x.Name == name);
            if (g == null) r.Error(root, where, $"names the graph '{name}', which is not in \"graphs\"");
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
                r.Error(root, where, $"names '{node}', which is no node of '{g.Name}'");
                return;
            }
            if (!unique) return;
            var key = g.Name + "/" + node;
            if (used.TryGetValue(key, out var first)) r.Error(root, where, $"'{node}' is already a waiting spot of {first}");
            else used[key] = where;
        }

        foreach (var n in Customers.StartNodes) Node(customerGraph, n, "customers.startNodes", false);
        foreach (var n in Customers.ExitNodes) Node(customerGraph, n, "customers.exitNodes", false);
        Node(workerGraph, Workers.StartNode, "workers.startNode", false);
        Node(customerGraph, CashDesk.LineNode, "cashDesk.lineNode", true);
        Node(customerGraph, CashDesk.QueueDecideNode, "cashDesk.queueDecideNode", true);
        if (CashDesk.LineSize < Customers.MaxAgentCount)
            r.Error(root, "cashDesk.lineSize", $"is {CashDesk.LineSize}, fewer spots than the {Customers.MaxAgentCount} customers that can be in the shop (customers.maxAgentCount)");
        var areaNames = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < Areas.Count; i++)
        {
            var a = Areas[i];
            if (!areaNames.Add(a.Name)) r.Error(root, $"areas[{i}]", $"the name '{a.Name}' is used twice");
            foreach (var n in a.Storage.WorkerNodes) Node(workerGraph, n, $"area '{a.Name}' storage.workerNodes", true);
            for (var s = 0; s < a.Shelves.Count; s++)
            {
                foreach (var n in a.Shelves[s].CustomerNodes) Node(customerGraph, n, $"area '{a.Name}' shelves[{s}].customerNodes", true);
                foreach (var n in a.Shelves[s].WorkerNodes) Node(workerGraph, n, $"area '{a.Name}' shelves[{s}].workerNodes", true);
            }
        }
        foreach (var w in Building.Walkable)
            if (w.Area != null && !areaNames.Contains(w.Area)) r.Error(root, "shop.walkable", $"names the area '{w.Area}', which is not in \"areas\"");
        if (Building.Levels < 1) r.Error(root, "shop.levels", "must be at least 1");
        foreach (var l in Areas.Select(a => (a.Name, a.Level)).Concat(Areas.SelectMany(a => a.Shelves.Select(s => (a.Name, s.Level)))))
            if (l.Level < 0 || l.Level >= Building.Levels)
                r.Error(root, $"area '{l.Name}'", $"level {l.Level} is outside 0 … {Building.Levels - 1} (shop.levels is {Building.Levels})");
    }

    private sealed class Reader(string file, List<string> errors)
    {
        private JToken? at;

        public void Error(JToken? token, string where, string what)
        {
            token ??= at;
            var line = token is IJsonLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;
            errors.Add($"{file}:{line}: {where}: {what}");
        }

        public void Keys(JObject obj, string where, params string[] allowed)
        {
            foreach (var p in obj.Properties())
                if (!allowed.Contains(p.Name)) Error(p, Join(where, p.Name), "is not a known field");
        }

        private static string Join(string where, string key) => where.Length == 0 ? key : where + "." + key;

        private JToken? Required(JObject obj, string key, string where)
        {
            at = obj;
            var t = obj[key];
            if (t == null) Error(obj, Join(where, key), "is missing");
            return t;
        }

        public JObject? Obj(JObject obj, string key, string where)
        {
            var t = Required(obj, key, where);
            if (t == null) return null;
            if (t is JObject o) return o;
            Error(t, Join(where, key), "must be an object");
            return null;
        }

        public JArray? Array(JObject obj, string key, string where)
        {
            var t = Required(obj, key, where);
            if (t == null) return null;
            if (t is JArray a) return a;
            Error(t, Join(where, key), "must be a list");
            return null;
        }

        private static bool IsNumber(JToken t) => t.Type is JTokenType.Integer or JTokenType.Float;

        public float Float(JObject obj, string key, string where, float? fallback = null)
        {
            var t = obj[key];
            if (t == null)
            {
                if (fallback is { } f) return f;
                Error(obj, Join(where, key), "is missing");
                return 0f;
            }
            if (!IsNumber(t) || !float.IsFinite((float)(double)t))
            {
                Error(t, Join(where, key), "must be a number");
                return 0f;
            }
            return (float)(double)t;
        }

        public float Positive(JObject obj, string key, string where, float? fallback = null)
        {
            var v = Float(obj, key, where, fallback);
            if (obj[key] != null && IsNumber(obj[key]!) && v <= 0f) Error(obj[key], Join(where, key), "must be above 0");
            return v;
        }

        public int Int(JObject obj, string key, string where, int min = int.MinValue)
        {
            var t = Required(obj, key, where);
            if (t == null) return 0;
            if (t.Type != JTokenType.Integer || t is not JValue { Value: long l } || l < int.MinValue || l > int.MaxValue)
            {
                Error(t, Join(where, key), "must be a whole number");
                return 0;
            }
            if (l < min) Error(t, Join(where, key), $"must be at least {min.ToString(CultureInfo.InvariantCulture)}");
            return (int)l;
        }

        public string Name(JObject obj, string key, string where)
        {
            var t = Required(obj, key, where);
            if (t == null) return "";
            if (t.Type != JTokenType.String || string.IsNullOrWhiteSpace((string?)t))
            {
                Error(t, Join(where, key), "must be a non-empty text");
                return "";
            }
            return (string)t!;
        }

        public List<string> Names(JObject obj, string key, string where)
        {
            var list = new List<string>();
            var a = Array(obj, key, where);
            if (a == null) return list;
            foreach (var t in a)
            {
                if (t.Type != JTokenType.String || string.IsNullOrWhiteSpace((string?)t)) Error(t, Join(where, key), "must hold node names only");
                else list.Add((string)t!);
            }
            return list;
        }

        private float[]? Numbers(JObject obj, string key, string where, int count)
        {
            var t = Required(obj, key, where);
            if (t == null) return null;
            if (t is not JArray a || a.Count != count || !a.All(IsNumber) || a.Any(x => !float.IsFinite((float)(double)x)))
            {
                Error(t, Join(where, key), count == 3 ? "must be three numbers [x, y, z]" : "must be two numbers [x, z]");
                return null;
            }
            return a.Select(x => (float)(double)x).ToArray();
        }

        public Vector3 Vec3(JObject obj, string key, string where) =>
            Numbers(obj, key, where, 3) is { } n ? new Vector3(n[0], n[1], n[2]) : Vector3.Zero;

        public Vector2 Vec2(JObject obj, string key, string where) =>
            Numbers(obj, key, where, 2) is { } n ? new Vector2(n[0], n[1]) : Vector2.Zero;

        public GroundRect Rect(JObject obj, string key, string where)
        {
            var o = Obj(obj, key, where);
            if (o == null) return default;
            var w = Join(where, key);
            Keys(o, w, "min", "max");
            var rect = new GroundRect(Vec2(o, "min", w), Vec2(o, "max", w));
            if (rect.Max.X <= rect.Min.X || rect.Max.Y <= rect.Min.Y) Error(o, w, "\"max\" must lie above \"min\" on both axes");
            return rect;
        }

        private List<T> Each<T>(JObject obj, string key, string where, Func<JObject, string, T?> read) where T : class
        {
            var list = new List<T>();
            var a = Array(obj, key, where);
            if (a == null) return list;
            for (var i = 0; i < a.Count; i++)
            {
                var w = $"{Join(where, key)}[{i}]";
                if (a[i] is not JObject o) Error(a[i], w, "must be an object");
                else if (read(o, w) is { } item) list.Add(item);
            }
            return list;
        }

        private WallLayout ReadWall(JObject o, string where, bool withHeight)
        {
            if (withHeight) Keys(o, where, "from", "to", "height");
            else Keys(o, where, "from", "to");
            var wall = new WallLayout(Vec2(o, "from", where), Vec2(o, "to", where), withHeight ? Positive(o, "height", where) : 1f);
            if (Vector2.Distance(wall.From, wall.To) < 0.01f) Error(o, where, "\"from\" and \"to\" are the same point");
            return wall;
        }

        public BuildingLayout ReadBuilding(JObject o, string where)
        {
            Keys(o, where, "levels", "periodicSaveInterval", "floor", "street", "walls", "walkable", "decor");
            var levels = Int(o, "levels", where, 1);
            var save = Positive(o, "periodicSaveInterval", where);
            var floorObj = Obj(o, "floor", where);
            var floor = default(GroundRect);
            var tile = 2f;
            if (floorObj != null)
            {
                var w = Join(where, "floor");
                Keys(floorObj, w, "min", "max", "tile");
                floor = new GroundRect(Vec2(floorObj, "min", w), Vec2(floorObj, "max", w));
                tile = Positive(floorObj, "tile", w);
            }
            var street = Rect(o, "street", where);
            var walls = Each(o, "walls", where, (x, w) => ReadWall(x, w, true));
            var walkable = Each(o, "walkable", where, (x, w) =>
            {
                Keys(x, w, "min", "max", "area");
                var rect = new GroundRect(Vec2(x, "min", w), Vec2(x, "max", w));
                if (rect.Max.X <= rect.Min.X || rect.Max.Y <= rect.Min.Y) Error(x, w, "\"max\" must lie above \"min\" on both axes");
                return new WalkableLayout(rect, x["area"] == null ? null : Name(x, "area", w));
            });
            if (walkable.Count == 0) Error(o, Join(where, "walkable"), "must hold at least one rectangle");
            var decor = Each(o, "decor", where, (x, w) =>
            {
                Keys(x, w, "kind", "position", "yaw");
                return new DecorLayout(Name(x, "kind", w), Vec3(x, "position", w), Float(x, "yaw", w, 0f));
            });
            return new BuildingLayout(levels, save, floor, tile, street, walls, walkable, decor);
        }

        public CameraLayout ReadCamera(JObject o, string where)
        {
            Keys(o, where, "yaw", "pitch", "height", "fieldOfView");
            var pitch = Float(o, "pitch", where);
            if (pitch is <= 5f or >= 90f) Error(o["pitch"], Join(where, "pitch"), "must lie between 5 and 90 degrees (the camera looks down)");
            return new CameraLayout(Float(o, "yaw", where), pitch, Positive(o, "height", where), Positive(o, "fieldOfView", where));
        }

        public AreaLayout? ReadArea(JToken token, string where)
        {
            if (token is not JObject o)
            {
                Error(token, where, "must be an object");
                return null;
            }
            Keys(o, where, "name", "itemType", "level", "bounds", "buySpot", "blockers", "storage", "shelves");
            var name = Name(o, "name", where);
            if (name.Length > 0) where = $"area '{name}'";
            var item = ItemType.None;
            var itemToken = Required(o, "itemType", where);
            if (itemToken != null)
            {
                if (itemToken.Type != JTokenType.String || !Enum.TryParse((string)itemToken!, false, out item) || item is not (ItemType.Book or ItemType.Toy or ItemType.DVD))
                    Error(itemToken, Join(where, "itemType"), "must be \"Book\", \"Toy\" or \"DVD\"");
            }
            var level = Int(o, "level", where, 0);
            var bounds = Rect(o, "bounds", where);
            var buy = Vec3(o, "buySpot", where);
            var blockers = Each(o, "blockers", where, (x, w) => ReadWall(x, w, false));
            StorageLayout? storage = null;
            if (Obj(o, "storage", where) is { } s)
            {
                var w = Join(where, "storage");
                Keys(s, w, "position", "yaw", "fillInterval", "collectInterval", "workerNodes");
                storage = new StorageLayout(Vec3(s, "position", w), Float(s, "yaw", w, 0f), Positive(s, "fillInterval", w), Positive(s, "collectInterval", w), Names(s, "workerNodes", w));
                if (storage.WorkerNodes.Count == 0) Error(s, Join(w, "workerNodes"), "must name at least one collecting spot");
            }
            var shelves = Each(o, "shelves", where, (x, w) =>
            {
                Keys(x, w, "position", "yaw", "level", "interval", "customerNodes", "workerNodes");
                var shelf = new ShelfLayout(Vec3(x, "position", w), Float(x, "yaw", w, 0f), Int(x, "level", w, 0), Positive(x, "interval", w), Names(x, "customerNodes", w), Names(x, "workerNodes", w));
                if (shelf.CustomerNodes.Count == 0) Error(x, Join(w, "customerNodes"), "must name at least one waiting spot");
                if (shelf.WorkerNodes.Count == 0) Error(x, Join(w, "workerNodes"), "must name at least one waiting spot");
                return shelf;
            });
            if (shelves.Count == 0) Error(o, Join(where, "shelves"), "must hold at least one shelf");
            return storage == null ? null : new AreaLayout(name, item, level, bounds, buy, blockers, storage, shelves);
        }

        public CashDeskLayout ReadDesk(JObject o, string where)
        {
            Keys(o, where, "position", "yaw", "lineNode", "queueDecideNode", "lineSize", "lineWidth", "lineSpacing", "moneyPile");
            var pile = new MoneyPileLayout(Vector3.Zero, 1, 1, 1, 0.05f);
            if (Obj(o, "moneyPile", where) is { } p)
            {
                var w = Join(where, "moneyPile");
                Keys(p, w, "position", "grid", "dollarTransferInterval");
                var grid = Array(p, "grid", w);
                int[] g = [1, 1, 1];
                if (grid != null && (grid.Count != 3 || grid.Any(x => x.Type != JTokenType.Integer || (long)x < 1 || (long)x > 100)))
                    Error(grid, Join(w, "grid"), "must be three whole numbers from 1 to 100 [across, up, back]");
                else if (grid != null) g = grid.Select(x => (int)(long)x).ToArray();
                pile = new MoneyPileLayout(Vec3(p, "position", w), g[0], g[1], g[2], Positive(p, "dollarTransferInterval", w));
            }
            return new CashDeskLayout(Vec3(o, "position", where), Float(o, "yaw", where, 0f), Name(o, "lineNode", where), Name(o, "queueDecideNode", where),
                Int(o, "lineSize", where, 1), Int(o, "lineWidth", where, 1), Positive(o, "lineSpacing", where), pile);
        }

        public UpgradeAreaLayout? ReadUpgrade(JToken token, string where)
        {
            if (token is not JObject o)
            {
                Error(token, where, "must be an object");
                return null;
            }
            Keys(o, where, "kind", "position");
            var kind = Name(o, "kind", where);
            if (!Enum.TryParse<UpgradeAreaKind>(kind, false, out var k) || !Enum.IsDefined(k))
            {
                if (kind.Length > 0) Error(o["kind"], Join(where, "kind"), "must be \"Player\" or \"Worker\"");
                return null;
            }
            return new UpgradeAreaLayout(k, Vec3(o, "position", where));
        }

        public CustomerLayout ReadCustomers(JObject o, string where)
        {
            Keys(o, where, "graph", "startNodes", "exitNodes", "maxAgentCount", "agentSpeed");
            var c = new CustomerLayout(Name(o, "graph", where), Names(o, "startNodes", where), Names(o, "exitNodes", where), Int(o, "maxAgentCount", where, 1), Positive(o, "agentSpeed", where));
            if (c.StartNodes.Count == 0) Error(o, Join(where, "startNodes"), "must name at least one node");
            if (c.ExitNodes.Count == 0) Error(o, Join(where, "exitNodes"), "must name at least one node");
            return c;
        }
    }
}
