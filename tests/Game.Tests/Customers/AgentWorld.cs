using System.Numerics;
using Engine;
using Game.Tests.Core;
using Veltro.Controllers;
using Veltro.GraphHelper;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;

namespace Game.Tests.Customers;

/// <summary>The bootstrap with the spawner and the worker manager set up after the areas, and no player.</summary>
internal sealed class AgentTestGameController : GameController
{
    public AgentSpawnerController? Spawner { get; set; }

    public WorkerAgentManager? Workers { get; set; }

    protected override void SetupAreas()
    {
        base.SetupAreas();
        Spawner?.Setup();
    }

    protected override void SetupPlayer()
    {
    }

    protected override void SetupWorkerManager() => Workers?.Setup();
}

/// <summary>The scene values of an <see cref="AgentWorld"/>.</summary>
internal sealed record AgentPlan
{
    public int Shelves { get; init; } = 1;

    /// <summary>How many of the shelves (first ones first) are bought.</summary>
    public int ActiveShelves { get; init; } = 1;

    public int CustomerSpots { get; init; } = 2;

    public int WorkerSpots { get; init; } = 1;

    /// <summary>Spots on each shelf (one row).</summary>
    public int ShelfColumns { get; init; } = 6;

    public float ShelfInterval { get; init; } = 0.2f;

    public int MaxAgents { get; init; } = 4;

    public float AgentSpeed { get; init; } = 8f;

    public bool StopSpawning { get; init; } = true;

    public bool Cashier { get; init; } = true;

    public double Money { get; init; }

    public int Workers { get; init; }

    public int WorkerCapacity { get; init; } = 3;

    public float WorkerSpeed { get; init; } = 6f;

    public int StorageSpots { get; init; } = 2;

    public int StoragePile { get; init; } = 8;

    public float FillInterval { get; init; } = 0.1f;

    public float CollectInterval { get; init; } = 0.1f;

    public double BookPrice { get; init; } = 3;
}

/// <summary>
/// A small shop in a headless engine: one book area with its shelves (customer and worker
/// spots), its storage, the cash desk with its line, money pile and package pile, a customer
/// graph from the door to the shelves, the desk and back, and a worker graph between storage
/// and shelves. Item flights take <see cref="FlightFrames"/> frames.
/// </summary>
internal sealed class AgentWorld : IDisposable
{
    public const int FlightFrames = 6;

    public static readonly Vector3 DoorAt = new(0f, 0f, -12f);
    public static readonly Vector3 ExitAt = new(-3f, 0f, -12f);
    public static readonly Vector3 DeskAt = new(8f, 0f, -4f);
    public static readonly Vector3 StorageAt = new(-8f, 0f, 4f);
    public static readonly Vector3 WorkerStartAt = new(-4f, 0f, 0f);

    private readonly List<MonoNode> customerNodes = [];

    public AgentWorld(AgentPlan? plan = null)
    {
        Plan = plan ??= new AgentPlan();
        Host = new GameTestHost();
        Log.Written += Record;
        var settings = new GameObject("AnimatorSettings").AddComponent<AnimatorSettings>();
        foreach (var set in new Action<float>[] { t => settings.DefaultItemAnimTime = t, t => settings.StorageFillAnimTime = t, t => settings.StorageCollectAnimTime = t, t => settings.MoneyAnimTime = t })
            set(FlightFrames / 60f);

        var root = new GameObject("Shop");
        CustomerGraph = new GameObject("CustomerGraph", root.Transform).AddComponent<Graph>();
        WorkerGraph = new GameObject("WorkerGraph", root.Transform).AddComponent<Graph>();
        var door = CustomerNode("Door", DoorAt);
        var exit = CustomerNode("Exit", ExitAt);
        var hub = CustomerNode("Hub", Vector3.Zero);
        Link(door, hub);
        Link(exit, hub);
        var workerHub = WorkerNode("WorkerHub", new Vector3(0f, 0f, 8f));
        WorkerStart = WorkerNode("WorkerStart", WorkerStartAt);
        Link(WorkerStart, workerHub);

        var area = new GameObject("Area 0", root.Transform);
        var areaController = area.AddComponent<AreaController>();
        areaController.ItemType = ItemType.Book;
        BuyController.Create(area.Transform, new Vector3(0f, 0f, -20f), name: "AreaSpot");
        for (var i = 0; i < plan.Shelves; i++) Shelves.Add(MakeShelf(area.Transform, i, hub, workerHub));
        Storage = MakeStorage(area.Transform, workerHub);
        (Desk, Pile) = MakeDesk(root.Transform, hub, exit);

        var spawnerGo = new GameObject("Spawner", root.Transform);
        Spawner = spawnerGo.AddComponent<AgentSpawnerController>();
        Spawner.Graph = CustomerGraph;
        Spawner.AgentSpeed = plan.AgentSpeed;
        Spawner.StartNodes = [door];
        Spawner.ExitNodes = [exit];
        Spawner.MaxAgentCount = plan.MaxAgents;
        Spawner.StopSpawning = plan.StopSpawning;
        Spawner.AgentParent = new GameObject("Customers", root.Transform).Transform;

        var managerGo = new GameObject("Workers", root.Transform);
        Manager = managerGo.AddComponent<WorkerAgentManager>();
        Manager.Graph = WorkerGraph;
        Manager.StartNode = WorkerStart;

        var config = TestConfigs.Game([1], shelves: plan.Shelves, money: plan.Money,
            worker: [TestConfigs.Count(count: plan.Workers), TestConfigs.Capacity(capacity: plan.WorkerCapacity, baseCapacity: 1), TestConfigs.Speed(speed: plan.WorkerSpeed, baseSpeed: 1f)]);
        var game = config.GroupContainerBaseConfig.ContainerBaseConfigs.OfType<GameContainerConfig>().Single();
        var shelves = ((AreaContainerConfig)game.ContainerBaseConfigs[0]).GroupConfig!.Entities;
        for (var i = 0; i < shelves.Length; i++)
            ((ShelfConfig)shelves[i]).BuyableContainerConfig = TestConfigs.Price(10, bought: i < plan.ActiveShelves);
        game.CashConfig.HasCashier = plan.Cashier;
        game.CashConfig.CashierCost = 50;
        game.CashConfig.ItemPrices = [new ItemPrice { itemType = ItemType.Book, Cost = plan.BookPrice }];

        var main = new GameObject("Main");
        main.SetActive(false);
        var tutorial = main.AddComponent<TutorialSaveManager>();
        Bootstrap = main.AddComponent<AgentTestGameController>();
        Bootstrap.GameConfig = config;
        Bootstrap.TutorialSaveManager = tutorial;
        Bootstrap.PeriodicSaveInterval = 1000f;
        Bootstrap.RootContainerObject = root;
        Bootstrap.MaxEntityCountALevel = 1;
        Bootstrap.Spawner = Spawner;
        Bootstrap.Workers = Manager;
        main.SetActive(true);
        Host.Step(3);
        Verfices.Request<IGameBase>().OnGameLoaded();
        Verfices.Request<IGameBase>().OnGameReady();
        Host.Step();
    }

    public AgentPlan Plan { get; }

    public GameTestHost Host { get; }

    public AgentTestGameController Bootstrap { get; }

    public Graph CustomerGraph { get; }

    public Graph WorkerGraph { get; }

    public MonoNode WorkerStart { get; }

    public List<ShelfController> Shelves { get; } = [];

    public ShelfController Shelf => Shelves[0];

    public StorageController Storage { get; }

    public CashController Desk { get; }

    public CashStackController Pile { get; }

    public AgentSpawnerController Spawner { get; }

    public WorkerAgentManager Manager { get; }

    public GameContainer Model => Verfices.Request<GameContainer>();

    public List<LogEntry> Logs { get; } = [];

    public IEnumerable<string> Errors => Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>Customers in the world (not in the pool).</summary>
    public IEnumerable<AgentController> Alive => Spawner.Agents.Where(a => a.GameObject.ActiveInHierarchy);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until <paramref name="done"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 1200)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Host.Step();
        }
        return done();
    }

    /// <summary>Puts <paramref name="count"/> books straight onto a shelf and lets them land.</summary>
    public void Stock(ShelfController shelf, int count)
    {
        for (var i = 0; i < count; i++) shelf.Add(Spawn(ItemType.Book, shelf.Transform.Position + new Vector3(0f, 2f, 0f)));
        Step(FlightFrames + 1);
    }

    /// <summary>Sends a customer to the first free spot of <paramref name="shelf"/>, as the spawner does.</summary>
    public AgentController SendCustomer(ShelfController? shelf = null)
    {
        shelf ??= Shelf;
        var spot = shelf.CustomerCircularQueueManager!.GetNextAvailable() ?? throw new InvalidOperationException("no free spot");
        var agent = Spawner.SpawnAgent(shelf, spot);
        return agent;
    }

    public static Item Spawn(ItemType type, Vector3 at) =>
        Item.SpawnItem(type, at, Quaternion.Identity) ?? throw new InvalidOperationException($"no {type} template");

    public void Dispose()
    {
        Log.Written -= Record;
        Host.Dispose();
    }

    private void Record(LogEntry e) => Logs.Add(e);

    private MonoNode CustomerNode(string name, Vector3 at)
    {
        var node = CustomerGraph.CreateNode();
        node.GameObject.Name = name;
        node.Position = at;
        customerNodes.Add(node);
        return node;
    }

    private MonoNode WorkerNode(string name, Vector3 at)
    {
        var node = WorkerGraph.CreateNode();
        node.GameObject.Name = name;
        node.Position = at;
        return node;
    }

    private static void Link(MonoNode a, MonoNode b)
    {
        a.Connect(b);
        b.Connect(a);
    }

    private ShelfController MakeShelf(Transform area, int index, MonoNode hub, MonoNode workerHub)
    {
        var at = new Vector3(4f * index, 0f, 6f);
        var go = new GameObject($"Shelf {index}", area);
        go.Transform.Position = at;
        var shelf = go.AddComponent<ShelfController>();
        shelf.Interval = Plan.ShelfInterval;
        var row = new GameObject("Row", go.Transform);
        row.Transform.LocalPosition = new Vector3(-1f, 0.8f, 0f);
        shelf.ShlefPlans.Add(new ShlefPlan { BaseSpot = row.Transform, ColumnCount = Plan.ShelfColumns, ItemOffset = new Vector3(0.3f, 0f, 0f) });

        var customers = go.AddComponent<CircularQueueManager>();
        var spots = new MonoNode[Plan.CustomerSpots];
        for (var s = 0; s < spots.Length; s++)
        {
            spots[s] = CustomerNode($"Shelf {index} spot {s}", at + new Vector3(s - 0.5f * (spots.Length - 1), 0f, -2f));
            Link(hub, spots[s]);
        }
        customers.WaitPositions = spots;
        shelf.CustomerCircularQueueManager = customers;

        var workers = go.AddComponent<CircularQueueManager>();
        var workerSpots = new MonoNode[Plan.WorkerSpots];
        for (var s = 0; s < workerSpots.Length; s++)
        {
            workerSpots[s] = WorkerNode($"Shelf {index} worker spot {s}", at + new Vector3(s * 0.8f, 0f, 1.5f));
            Link(workerHub, workerSpots[s]);
        }
        workers.WaitPositions = workerSpots;
        shelf.WorkerCircularQueueManager = workers;

        shelf.EntityGO = new GameObject("Model", go.Transform);
        BuyController.Create(go.Transform, new Vector3(0f, 0f, -3f), name: "ShelfSpot");
        return shelf;
    }

    private StorageController MakeStorage(Transform area, MonoNode workerHub)
    {
        var go = new GameObject("Storage", area);
        go.Transform.Position = StorageAt;
        var storage = go.AddComponent<StorageController>();
        storage.FillInterval = Plan.FillInterval;
        storage.CollectInterval = Plan.CollectInterval;
        var pile = new GameObject("Pile", go.Transform).AddComponent<StorageShelfController>();
        var baseSpot = new GameObject("Base", go.Transform);
        baseSpot.Transform.LocalPosition = new Vector3(-1f, 0.3f, 0f);
        pile.BaseSpots = [baseSpot.Transform];
        pile.ColumnCount = Plan.StoragePile;
        pile.ItemOffset = new Vector3(0.3f, 0f, 0f);
        var spots = new Queue<MonoNode>();
        for (var s = 0; s < Plan.StorageSpots; s++)
        {
            var node = WorkerNode($"Storage spot {s}", StorageAt + new Vector3(2f, 0f, s));
            Link(workerHub, node);
            spots.Enqueue(node);
        }
        storage.WorkerAgentNodes = spots;
        return storage;
    }

    private (CashController, CashStackController) MakeDesk(Transform root, MonoNode hub, MonoNode exit)
    {
        var go = new GameObject("Desk", root);
        go.Transform.Position = DeskAt;
        var desk = go.AddComponent<CashController>();
        var decide = CustomerNode("QueueDecide", DeskAt + new Vector3(0f, 0f, 4f));
        Link(hub, decide);
        var head = CustomerNode("QueueHead", DeskAt + new Vector3(0f, 0f, 1.5f));
        head.Transform.Rotation = MathUtil.FromEuler(0f, 180f, 0f);
        Link(head, exit);
        var line = go.AddComponent<QueueManager>();
        line.FirstQueueNode = head;
        line.Spacing = 1f;
        desk.QueueManager = line;
        desk.QueueDecideNode = decide;
        desk.LineSize = 8;
        var till = new GameObject("Till", go.Transform);
        till.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        desk.CashMachinePoint = till.Transform;
        desk.CashierAgent = new GameObject("Cashier", go.Transform);
        desk.CashierAgent.AddComponent<CashierController>();
        var packages = new GameObject("Packages", go.Transform).AddComponent<StackController>();
        packages.YLen = 20;
        desk.PackageStack = packages;

        var pileGo = new GameObject("Money", root);
        pileGo.Transform.Position = DeskAt + new Vector3(3f, 0f, 0f);
        var pile = pileGo.AddComponent<CashStackController>();
        pile.XLen = 5;
        pile.YLen = 10;
        pile.ZLen = 1;
        pile.CashController = desk;
        desk.CashStackController = pile;
        return (desk, pile);
    }
}
