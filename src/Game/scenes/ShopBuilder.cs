/*
 * Turns a parsed shop layout into engine objects and wires their components to one another. Build
 * runs in a fixed order: the graphs come first because the stations look up their nodes in them,
 * and the agents come last because the spawner takes the finished cash desk. It is an iterator, so
 * nothing is built until the caller enumerates it, and it must be run to its end, once. Results
 * collect in the properties, which stay null or empty until their step has run. Since the root is
 * inactive meanwhile, components can be added first and given their fields afterwards.
 */
using System.Numerics;
using Engine;
using Veltro.GraphHelper;
using Veltro.Helpers;
using Veltro.Models;
using static Veltro.Controllers.ShopShapes;

namespace Veltro.Controllers;

/// <summary>One area as built: its controller, storage and shelves.</summary>
public sealed record BuiltArea(AreaController Controller, StorageController Storage, IReadOnlyList<ShelfController> Shelves);

/// <summary>
/// Builds the shop's working objects from the layout with the world's components: the areas
/// with their buy spots, blockers, storages and shelves, the cash desk with its line and piles,
/// the bin and the upgrade zones. Everything goes under <see cref="Root"/>, which stays asleep
/// until the scene wakes it in one go.
/// </summary>
public sealed class ShopBuilder
{
    /// <summary>Stack height of goods on a storage pile.</summary>
    public static readonly Vector3 StorageItemOffset = new(0f, ItemTemplates.GoodsStackOffset.Y, 0f);

    private readonly ShopLayout layout;
    /// <summary>
    /// Filled by BuildArea while Build is running, so a reader between two yields sees the areas
    /// built so far, in layout order.
    /// </summary>
    private readonly List<BuiltArea> areas = [];

    public ShopBuilder(ShopLayout layout, Transform? parent)
    {
        this.layout = layout;
        Root = new GameObject("Shop", parent);
        Root.SetActive(false);
    }

    /// <summary>The parent of every world controller (the bootstrap's root container object).</summary>
    public GameObject Root { get; }

    public SceneGraphs? Graphs { get; private set; }

    /// <summary>
    /// Null until BuildGraphs has run; each read searches again by the name in the layout's
    /// customers section.
    /// </summary>
    public Graph? CustomerGraph => Graphs?.Find(layout.Customers.Graph);

    /// <summary>
    /// Storages and shelves take their worker spots from this graph, while the line and the
    /// customer spots use the other; Node searches just the one graph it is given.
    /// </summary>
    public Graph? WorkerGraph => Graphs?.Find(layout.Workers.Graph);

    public IReadOnlyList<BuiltArea> Areas => areas;

    public CashController? Cash { get; private set; }

    public TrashController? Trash { get; private set; }

    public List<UIActivatorController> UpgradeZones { get; } = [];

    public AgentSpawnerController? Spawner { get; private set; }

    public WorkerAgentManager? Workers { get; private set; }

    /// <summary>
    /// Builds the whole shop: the graphs, the areas one by one (yielding the number of areas
    /// built after each), then the desk, the bin, the upgrade zones and the agents.
    /// </summary>
    public IEnumerable<int> Build()
    {
        BuildGraphs();
        for (var i = 0; i < layout.Areas.Count; i++)
        {
            BuildArea(i);
            yield return i + 1;
        }
        // Reached only when the caller asks for a step after the last area. With three areas it
        // gets 1, 2 and 3, and the fourth MoveNext builds all that follows and returns false;
        // stopping at 3 leaves a shop without desk, bin, upgrade zones and agents.
        BuildDesk();
        BuildTrash();
        BuildUpgradeZones();
        BuildAgents();
    }

    /// <summary>Gives the bootstrap what the layout says of the whole shop: its root, its entity levels and its save pace.</summary>
    public void Bind(GameController bootstrap)
    {
        // Does not depend on Build: the root exists from the constructor on, and the other two
        // values come straight from the layout.
        ArgumentNullException.ThrowIfNull(bootstrap);
        bootstrap.PeriodicSaveInterval = layout.Building.PeriodicSaveInterval;
        bootstrap.RootContainerObject = Root;
        bootstrap.MaxEntityCountALevel = layout.Building.Levels;
    }

    /// <summary>The way-point graphs, as authored.</summary>
    private void BuildGraphs()
    {
        var nav = new GameObject("Navigation", Root.Transform);
        Graphs = GraphLayoutLoader.Build(layout.Graphs, nav.Transform);
    }

    /// <summary>
    /// Resolves a node name or throws, so that no station is given a null spot. A null graph ends
    /// in the same exception, with an empty graph name in the message. ShopLayout.Parse has already
    /// checked these names against the graphs section.
    /// </summary>
    private MonoNode Node(Graph? graph, string name) =>
        graph?.FindNode(name) ?? throw new InvalidOperationException($"{layout.File}: the node '{name}' is missing from '{graph?.GameObject.Name}'");

    /// <summary>
    /// Builds one area with its stations. The index is also the area's place in the model
    /// configuration, which CheckAgainst compares position by position, so the layout's order
    /// cannot change alone.
    /// </summary>
    private void BuildArea(int index)
    {
        var a = layout.Areas[index];
        var go = new GameObject(a.Name, Root.Transform);
        var area = go.AddComponent<AreaController>();
        area.Index = index;
        area.Level = a.Level;
        area.ItemType = a.ItemType;

        var (open, closed) = AreaFloor.Build(go.Transform, a, layout.Building.Tile);
        var blockers = new GameObject("Blockers", go.Transform);
        // The grey floor hangs under the blockers so that the single DeactiveBlockGo below covers
        // fences and closed floor together.
        closed.Transform.SetParent(blockers.Transform, false);
        var f = 0;
        foreach (var b in a.Blockers) Fence(blockers.Transform, $"Fence {f++}", b.From, b.To);

        var spot = BuyController.Create(go.Transform, a.BuySpot, 2.0f, "Area buy spot");
        area.BuyController = spot;
        area.PlayerBasePoint = spot.Transform;

        var storage = BuildStorage(go.Transform, a);
        // Relies on ShopProps.Storage having made a child called "Model"; under another name this
        // fails with a null reference. The model alone goes into ActiveBlockGos, not the whole
        // storage object with its components.
        var storageModel = storage.Transform.Find("Model")!.GameObject;
        // The picture path ends in the enum value's name, for example "Images/Items/Toy", so
        // renaming an ItemType value means renaming its picture too.
        var sign = Label(storage.Transform, "Sign", new Vector3(0f, 2.6f, 0.9f), a.Name.ToUpperInvariant(), new Vector2(300f, 90f), 52f,
            ShopColors.WallTop, ShopColors.Darker(ShopColors.Of(a.ItemType), 0.2f), "Images/Items/" + a.ItemType);
        area.ActiveBlockGos = [open, storageModel, sign];
        area.DeactiveBlockGo = blockers;
        var pop = go.AddComponent<BoughtModelAnim>();
        pop.BuyController = spot;
        pop.ModelTransform = storageModel.Transform;

        var shelves = new List<ShelfController>();
        for (var s = 0; s < a.Shelves.Count; s++) shelves.Add(BuildShelf(go.Transform, a, s));
        areas.Add(new BuiltArea(area, storage, shelves));
    }

    /// <summary>
    /// Builds the pallet and its pile. The grid is split in two: XLen and ZLen shape the base spots
    /// that ShopProps makes, while YLen becomes the height of each pile through ColumnCount. A grid
    /// of [3, 4, 2] thus means six piles of four goods.
    /// </summary>
    private StorageController BuildStorage(Transform area, AreaLayout a)
    {
        var s = a.Storage;
        var go = Child(area, "Storage", s.Position, s.Yaw);
        var parts = ShopProps.Storage(go.Transform, a.ItemType, s.XLen, s.ZLen);
        go.AddComponent<CountdownHelper>();
        var zone = go.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(3.0f, 2f, 2.4f);
        // Shifted towards the front, where people stand: a depth of 2.4 around -0.8 covers local z
        // from -2.0 to 0.4.
        zone.Center = new Vector3(0f, 1f, -0.8f);
        var storage = go.AddComponent<StorageController>();
        storage.FillInterval = s.FillInterval;
        storage.CollectInterval = s.CollectInterval;
        storage.ItemSpawnTransform = parts.SpawnPoint;
        // The queue constructor enumerates at once, so a missing node throws here. CheckAgainst
        // asks for at least as many spots as workers can come.
        storage.WorkerAgentNodes = new Queue<MonoNode>(s.WorkerNodes.Select(n => Node(WorkerGraph, n)));
        var pile = go.AddComponent<StorageShelfController>();
        pile.BaseSpots = [.. parts.BaseSpots];
        pile.ColumnCount = s.YLen;
        pile.ItemOffset = StorageItemOffset;
        return storage;
    }

    /// <summary>
    /// Builds one shelf with separate waiting spots for customers and workers, each resolved in its
    /// own graph. The position in the list ties it to the configured shelf; the object's name
    /// counts from 1 instead.
    /// </summary>
    private ShelfController BuildShelf(Transform area, AreaLayout a, int index)
    {
        var s = a.Shelves[index];
        var go = Child(area, $"{a.Name} shelf {index + 1}", s.Position, s.Yaw);
        var parts = ShopProps.Shelf(go.Transform, a.ItemType, s.Tiers, s.Columns);
        go.AddComponent<CountdownHelper>();
        var zone = go.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // Zone holds width and depth, so its Y becomes the size along z.
        zone.Size = new Vector3(s.Zone.X, 2f, s.Zone.Y);
        zone.Center = new Vector3(0f, 1f, 0f);

        var customers = new GameObject("Customer spots", go.Transform).AddComponent<CircularQueueManager>();
        customers.WaitPositions = [.. s.CustomerNodes.Select(n => Node(CustomerGraph, n))];
        var workers = new GameObject("Worker spots", go.Transform).AddComponent<CircularQueueManager>();
        workers.WaitPositions = [.. s.WorkerNodes.Select(n => Node(WorkerGraph, n))];
        var colliders = new GameObject("Colliders", go.Transform);

        var shelf = go.AddComponent<ShelfController>();
        shelf.Level = s.Level;
        shelf.Interval = s.Interval;
        shelf.EntityGO = parts.Model;
        shelf.ConstructionGO = parts.Construction;
        shelf.ColliderParent = colliders;
        shelf.ShadowGo = parts.Shadow;
        shelf.CustomerCircularQueueManager = customers;
        shelf.WorkerCircularQueueManager = workers;
        // One plan per board. ColumnCount runs sideways here because the offset points along x,
        // whereas the storage pile uses the same field upwards with StorageItemOffset.
        shelf.ShlefPlans = [.. parts.TierBases.Select(t => new ShlefPlan { BaseSpot = t, ColumnCount = s.Columns, ItemOffset = new Vector3(ShopProps.GoodsSpacing, 0f, 0f) })];

        var spot = BuyController.Create(go.Transform, Vector3.Zero, 1.8f, "Shelf buy spot");
        var pop = go.AddComponent<BoughtModelAnim>();
        pop.BuyController = spot;
        pop.ModelTransform = parts.Model.Transform;
        return shelf;
    }

    /// <summary>
    /// Builds the desk, its line, the package stack, the money pile and the cashier's place, then
    /// joins them in the CashController. It needs the graphs.
    /// </summary>
    private void BuildDesk()
    {
        var d = layout.CashDesk;
        var go = Child(Root.Transform, "Cash desk", d.Position, d.Yaw);
        var parts = ShopProps.Desk(go.Transform);
        var staffZone = go.AddComponent<BoxCollider>();
        staffZone.IsTrigger = true;
        staffZone.Size = new Vector3(2.8f, 2f, 1.5f);
        // Covers local z from 0.5 to 2.0, behind the counter, since a station's front is its local
        // -z.
        staffZone.Center = new Vector3(0f, 1f, 1.25f);

        var lineHead = Node(CustomerGraph, d.LineNode);
        // The line faces the desk: its spots run back from the head, away from the counter.
        lineHead.Transform.Rotation = MathUtil.FromEuler(0f, d.Yaw, 0f);
        // The floor marks use the same head, width and spacing as the queue below, so these must
        // change together or the marks no longer show where the line stands.
        ShopProps.LineMarks(Root.Transform, lineHead.Position, d.Yaw, d.LineSize, Math.Max(1, d.LineWidth), d.LineSpacing);
        var queue = go.AddComponent<QueueManager>();
        queue.FirstQueueNode = lineHead;
        queue.Width = d.LineWidth;
        queue.Spacing = d.LineSpacing;

        var packages = new GameObject("Packages", parts.PackageSpot).AddComponent<StackController>();
        // Room for the most a customer buys (20) in a low block on the counter.
        packages.XLen = 2;
        // 2 × 6 × 2 gives 24 places, four more than needed.
        packages.YLen = 6;
        packages.ZLen = 2;
        packages.StackSizeOffset = ItemTemplates.PackageStackOffset;

        var m = d.MoneyPile;
        // Hangs under the root and not under the desk, because the layout gives the pile a world
        // position; it still takes the desk's yaw.
        var pileGo = new GameObject("Money pile", Root.Transform);
        pileGo.Transform.Position = m.Position + new Vector3(0f, ShopProps.TrayHeight, 0f);
        pileGo.Transform.Rotation = MathUtil.FromEuler(0f, d.Yaw, 0f);
        ShopProps.MoneyTray(pileGo.Transform, m.XLen, m.ZLen, ItemTemplates.MoneyPileOffset);
        pileGo.AddComponent<CountdownHelper>();
        // The way from the first stack to the last, keeping the offset's sign: the zone's size
        // needs the absolute value, its centre half the signed one. With four stacks 0.5 apart,
        // extent.X is 1.5, so the zone is 2.9 wide and centred at 0.75. A single stack gives 0 and
        // still a zone 1.4 wide.
        var extent = new Vector3((m.XLen - 1) * ItemTemplates.MoneyPileOffset.X, 0f, (m.ZLen - 1) * ItemTemplates.MoneyPileOffset.Z);
        var pileZone = pileGo.AddComponent<BoxCollider>();
        pileZone.IsTrigger = true;
        pileZone.Size = new Vector3(MathF.Abs(extent.X) + 1.4f, 2f, MathF.Abs(extent.Z) + 1.4f);
        pileZone.Center = new Vector3(extent.X * 0.5f, 1f, extent.Z * 0.5f);
        var pile = pileGo.AddComponent<CashStackController>();
        pile.XLen = m.XLen;
        pile.YLen = m.YLen;
        pile.ZLen = m.ZLen;
        pile.StackSizeOffset = ItemTemplates.MoneyPileOffset;
        pile.DollarTransferInterval = m.DollarTransferInterval;

        // Desk and pile refer to each other, so the pile is made first and gets its link once this
        // controller exists.
        var cash = go.AddComponent<CashController>();
        pile.CashController = cash;
        cash.QueueManager = queue;
        cash.QueueNode = lineHead;
        cash.QueueDecideNode = Node(CustomerGraph, d.QueueDecideNode);
        cash.CashStackController = pile;
        cash.CashMachinePoint = parts.Till;
        cash.PackageStack = packages;
        cash.CashBubblesParticle = parts.Particles.GetComponent<ParticleBurst>();
        cash.LineSize = d.LineSize;
        cash.CashierAgent = BuildCashierPlace(parts, lineHead);
        Cash = cash;
    }

    /// <summary>The customers' spawner and the workers' manager with their graphs and nodes.</summary>
    private void BuildAgents()
    {
        var c = layout.Customers;
        var spawnerGo = new GameObject("Customers", Root.Transform);
        var spawner = spawnerGo.AddComponent<AgentSpawnerController>();
        spawner.AgentParent = spawnerGo.Transform;
        spawner.Graph = CustomerGraph;
        spawner.AgentSpeed = c.AgentSpeed;
        spawner.StartNodes = [.. c.StartNodes.Select(n => Node(CustomerGraph, n))];
        spawner.ExitNodes = [.. c.ExitNodes.Select(n => Node(CustomerGraph, n))];
        spawner.MaxAgentCount = c.MaxAgentCount;
        // Takes whatever Cash holds: run before BuildDesk, this would hand over null without an
        // error.
        spawner.CashController = Cash;
        Spawner = spawner;

        var w = layout.Workers;
        var workers = new GameObject("Workers", Root.Transform).AddComponent<WorkerAgentManager>();
        workers.Graph = WorkerGraph;
        workers.StartNode = Node(WorkerGraph, w.StartNode);
        Workers = workers;
    }

    /// <summary>The cashier's place behind the desk, facing the line; it dresses itself when it first shows.</summary>
    private GameObject BuildCashierPlace(ShopProps.DeskParts parts, MonoNode lineHead)
    {
        var go = new GameObject("Cashier", parts.StaffPoint);
        var cashier = go.AddComponent<CashierController>();
        cashier.LookTarget = lineHead.Transform;
        // Switched off on its own, so waking the root does not show the cashier; this object has
        // to be activated itself.
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Builds the bin with a round trigger. The layout gives it no yaw, so no turn is passed on.
    /// </summary>
    private void BuildTrash()
    {
        var t = layout.Trash;
        var go = Child(Root.Transform, "Trash", t.Position);
        var parts = ShopProps.Bin(go.Transform);
        var zone = go.AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        zone.Radius = 1.0f;
        zone.Center = new Vector3(0f, 0.5f, 0f);
        var trash = go.AddComponent<TrashController>();
        trash.ItemThrowTime = t.ItemThrowTime;
        trash.TimeInfoGo = parts.TimeInfo;
        trash.FillerImage = parts.Filler;
        trash.TargetTransform = parts.Target;
        Trash = trash;
    }

    /// <summary>
    /// Makes one pad with a trigger per layout entry. A kind other than Player is treated as
    /// Worker, which holds while the enum has these two values; a third would need its own branch
    /// for name, colour, picture and component.
    /// </summary>
    private void BuildUpgradeZones()
    {
        foreach (var u in layout.UpgradeAreas)
        {
            var player = u.Kind == UpgradeAreaKind.Player;
            var go = ShopProps.Pad(Root.Transform, player ? "Player upgrades" : "Worker upgrades", u.Position,
                player ? ShopColors.PadPlayer : ShopColors.PadWorker, player ? "UPGRADE" : "STAFF",
                player ? "Images/UI/Common/Upgrade" : "Images/UI/Common/Worker");
            var zone = go.AddComponent<SphereCollider>();
            zone.IsTrigger = true;
            zone.Radius = 0.8f;
            zone.Center = new Vector3(0f, 0.5f, 0f);
            UpgradeZones.Add(player ? go.AddComponent<PlayerUIActivatorController>() : go.AddComponent<WorkerUIActivatorController>());
        }
    }
}
