using System.Numerics;
using Engine;
using Game.Tests.Core;
using Veltro.Controllers;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;
using Xunit;

namespace Game.Tests.Stations;

/// <summary>A customer as the stations see it: a stack and the counters they read and write.</summary>
internal sealed class TestCustomer : AgentBase, IShopCustomer
{
    public StackController StackController { get; set; } = null!;

    public int RequiredItemCount { get; set; }

    public bool IsAllItemsCollected { get; set; }

    public bool IsCashierDone { get; set; }

    public ItemType ItemType { get; set; } = ItemType.Book;

    public static TestCustomer Create(Vector3 at, int wants, ItemType type = ItemType.Book)
    {
        var go = new GameObject("Customer");
        go.Transform.Position = at;
        var customer = go.AddComponent<TestCustomer>();
        customer.StackController = new GameObject("Stack", go.Transform).AddComponent<StackController>();
        customer.StackController.YLen = 20;
        customer.StackController.Setup(null);
        customer.RequiredItemCount = wants;
        customer.ItemType = type;
        return customer;
    }
}

/// <summary>A worker as the stations see it: a stack with a limit.</summary>
internal sealed class TestWorker : Component, IStackHolder
{
    public StackController StackController { get; set; } = null!;

    public static TestWorker Create(Vector3 at, int capacity)
    {
        var go = new GameObject("Worker");
        go.Transform.Position = at;
        var worker = go.AddComponent<TestWorker>();
        worker.StackController = new GameObject("Stack", go.Transform).AddComponent<StackController>();
        worker.StackController.SetupLimit(new Items.FakeCapacity(capacity));
        return worker;
    }
}

/// <summary>The bootstrap binding only the areas (by position) and the cash desk.</summary>
internal sealed class StationTestGameController : GameController
{
    protected override void SetupAreas()
    {
        var areas = RootContainerObject!.GetComponentsInChildren<AreaController>(true);
        var models = Verfices.Request<GameContainer>().GroupContainers;
        for (var i = 0; i < areas.Length; i++) areas[i].Setup((AreaContainer)models[i]);
        RootContainerObject.GetComponentInChildren<CashController>(true)?.Setup();
    }

    protected override void SetupPlayer() => Verfices.Request<PlayerController>().Setup(Verfices.Request<GameContainer>().Player);

    protected override void SetupWorkerManager()
    {
    }
}

/// <summary>
/// A small shop in a headless engine: area 0 (books, bought) with a shelf, its storage and a
/// trash bin; area 1 (toys, not bought) with its storage; the cash desk with its money pile;
/// the player's body, a joystick to walk it with the arrow keys, and item flights that take
/// a whole number of frames.
/// </summary>
internal sealed class StationWorld : IDisposable
{
    /// <summary>Frames of every item flight (0.25 s at 60 frames per second).</summary>
    public const int FlightFrames = 15;

    public static readonly Vector3 Away = new(-40f, 0f, -40f);
    public static readonly Vector3 ShelfAt = new(0f, 0f, 8f);
    public static readonly Vector3 StorageAt = new(-8f, 0f, 0f);
    public static readonly Vector3 ClosedStorageAt = new(30f, 0f, 0f);
    public static readonly Vector3 TrashAt = new(8f, 0f, 0f);
    public static readonly Vector3 DeskAt = new(0f, 0f, -10f);
    public static readonly Vector3 PileAt = new(8f, 0f, -10f);

    private bool walkRight;

    public StationWorld(StationPlan? plan = null)
    {
        plan ??= new StationPlan();
        Host = new GameTestHost(dataDir: plan.DataDir);
        Log.Written += Record;
        var settings = new GameObject("AnimatorSettings").AddComponent<AnimatorSettings>();
        foreach (var set in new Action<float>[] { t => settings.DefaultItemAnimTime = t, t => settings.StorageFillAnimTime = t, t => settings.StorageCollectAnimTime = t, t => settings.MoneyAnimTime = t })
            set(FlightFrames / 60f);

        var root = new GameObject("Shop");
        var books = Area(root, 0, ItemType.Book, Vector3.Zero);
        Shelf = MakeShelf(books.Transform, plan);
        Storage = MakeStorage(books.Transform, StorageAt, plan.StorageSpots, plan);
        var toys = Area(root, 1, ItemType.Toy, new Vector3(30f, 0f, 0f));
        ClosedStorage = MakeStorage(toys.Transform, ClosedStorageAt, plan.StorageSpots, plan);
        Trash = MakeTrash(root.Transform);
        (Desk, Pile) = MakeDesk(root.Transform, plan);

        var body = new GameObject("Player");
        body.Transform.Position = Away;
        body.AddComponent<Rigidbody>();
        body.AddComponent<SphereCollider>().Radius = 0.3f;
        var stack = new GameObject("Stack", body.Transform).AddComponent<StackController>();
        stack.YLen = 20;
        Player = body.AddComponent<PlayerController>();
        Host.Platform.InputScript = input => input.SetKey(Key.Right, walkRight);
        new GameObject("Joystick").AddComponent<JoystickManager>();

        var config = TestConfigs.Game([1, 2], shelves: 1, money: plan.Money,
            player: [TestConfigs.Capacity(capacity: plan.PlayerCapacity, baseCapacity: plan.PlayerCapacity), TestConfigs.Speed(speed: 3f, baseSpeed: 3f)]);
        var cash = config.GroupContainerBaseConfig.ContainerBaseConfigs.OfType<GameContainerConfig>().Single().CashConfig;
        cash.ItemPrices = [new ItemPrice { itemType = ItemType.Book, Cost = plan.BookPrice }];
        cash.CashierCost = plan.CashierCost;

        var main = new GameObject("Main");
        main.SetActive(false);
        var tutorial = main.AddComponent<TutorialSaveManager>();
        var controller = main.AddComponent<StationTestGameController>();
        controller.GameConfig = config;
        controller.TutorialSaveManager = tutorial;
        controller.PeriodicSaveInterval = 1000f;
        controller.RootContainerObject = root;
        controller.MaxEntityCountALevel = 1;
        main.SetActive(true);
        Host.Step(3);
        Verfices.Request<IGameBase>().OnGameLoaded();
        Verfices.Request<IGameBase>().OnGameReady();
        Host.Step();
    }

    public GameTestHost Host { get; }

    public ShelfController Shelf { get; }

    public StorageController Storage { get; }

    public StorageController ClosedStorage { get; }

    public TrashController Trash { get; }

    public CashController Desk { get; }

    public CashStackController Pile { get; }

    public PlayerController Player { get; }

    public GameContainer Model => Verfices.Request<GameContainer>();

    public MainCurrencyBase Money => Model.MainCurrency;

    public List<LogEntry> Logs { get; } = [];

    public IEnumerable<string> Errors => Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>Holds the right arrow (the player walks, toward −x and +z) or lets it go.</summary>
    public bool Walk
    {
        get => walkRight;
        set => walkRight = value;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60f));

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>. Returns the frames stepped.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            Step();
        }
        throw new Xunit.Sdk.XunitException($"not reached within {maxFrames} frames");
    }

    public void StandAt(Vector3 position)
    {
        Player.Transform.Position = position;
        Step();
    }

    public void StepOff() => StandAt(Away);

    /// <summary>Puts <paramref name="count"/> items of <paramref name="type"/> into a stack and lets them land.</summary>
    public void Give(StackController stack, ItemType type, int count)
    {
        for (var i = 0; i < count; i++) stack.Add(Spawn(type, stack.Transform.Position + new Vector3(0f, 1f, 0f)), null, true);
        Step(FlightFrames + 1);
    }

    public static Item Spawn(ItemType type, Vector3 at) =>
        Item.SpawnItem(type, at, Quaternion.Identity) ?? throw new InvalidOperationException($"no {type} template");

    public void Dispose()
    {
        Log.Written -= Record;
        Host.Dispose();
    }

    private void Record(LogEntry e) => Logs.Add(e);

    private static GameObject Area(GameObject root, int index, ItemType type, Vector3 at)
    {
        var go = new GameObject($"Area {index}", root.Transform);
        go.Transform.Position = at;
        var area = go.AddComponent<AreaController>();
        area.Index = index;
        area.ItemType = type;
        BuyController.Create(go.Transform, new Vector3(0f, 0f, -4f), name: "AreaSpot");
        return go;
    }

    private static BoxCollider Zone(GameObject go, float size)
    {
        var zone = go.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(size, 2f, size);
        return zone;
    }

    private static ShelfController MakeShelf(Transform area, StationPlan plan)
    {
        var go = new GameObject("Shelf", area);
        go.Transform.Position = ShelfAt;
        Zone(go, plan.ShelfZone);
        go.AddComponent<Veltro.Helpers.CountdownHelper>();
        var shelf = go.AddComponent<ShelfController>();
        shelf.Interval = plan.ShelfInterval;
        for (var row = 0; row < plan.ShelfRows; row++)
        {
            var baseSpot = new GameObject($"Row {row}", go.Transform);
            baseSpot.Transform.LocalPosition = new Vector3(-0.5f, 0.5f + row * 0.5f, 0.5f);
            shelf.ShlefPlans.Add(new ShlefPlan { BaseSpot = baseSpot.Transform, ColumnCount = plan.ShelfColumns, ItemOffset = new Vector3(0.4f, 0f, 0f) });
        }
        var customers = go.AddComponent<CircularQueueManager>();
        customers.WaitPositions = [Node(go.Transform, new Vector3(0f, 0f, 3f)), Node(go.Transform, new Vector3(1f, 0f, 3f))];
        shelf.CustomerCircularQueueManager = customers;
        shelf.EntityGO = new GameObject("Model", go.Transform);
        BuyController.Create(go.Transform, new Vector3(0f, 0f, -3f), name: "ShelfSpot");
        return shelf;
    }

    private static StorageController MakeStorage(Transform area, Vector3 at, int spots, StationPlan plan)
    {
        var go = new GameObject("Storage", area);
        go.Transform.Position = at;
        Zone(go, 3f);
        var storage = go.AddComponent<StorageController>();
        storage.FillInterval = plan.FillInterval;
        storage.CollectInterval = plan.CollectInterval;
        var pile = new GameObject("Pile", go.Transform).AddComponent<StorageShelfController>();
        var baseSpot = new GameObject("Base", go.Transform);
        baseSpot.Transform.LocalPosition = new Vector3(-1f, 0.3f, 0f);
        pile.BaseSpots = [baseSpot.Transform];
        pile.ColumnCount = spots;
        pile.ItemOffset = new Vector3(0.5f, 0f, 0f);
        var spawn = new GameObject("Spawn", go.Transform);
        spawn.Transform.LocalPosition = new Vector3(0f, 1.5f, -1f);
        storage.ItemSpawnTransform = spawn.Transform;
        return storage;
    }

    private static TrashController MakeTrash(Transform root)
    {
        var go = new GameObject("Trash", root);
        go.Transform.Position = TrashAt;
        Zone(go, 2f);
        var trash = go.AddComponent<TrashController>();
        trash.TimeInfoGo = new GameObject("TimeInfo", go.Transform);
        var target = new GameObject("Mouth", go.Transform);
        target.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        trash.TargetTransform = target.Transform;
        return trash;
    }

    private static (CashController, CashStackController) MakeDesk(Transform root, StationPlan plan)
    {
        var go = new GameObject("Desk", root);
        go.Transform.Position = DeskAt;
        Zone(go, 3f);
        var desk = go.AddComponent<CashController>();
        var line = go.AddComponent<QueueManager>();
        line.FirstQueueNode = Node(go.Transform, new Vector3(0f, 0f, 2f));
        desk.QueueManager = line;
        desk.LineSize = 4;
        var till = new GameObject("Till", go.Transform);
        till.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        desk.CashMachinePoint = till.Transform;
        desk.CashierAgent = new GameObject("Cashier", go.Transform);
        desk.CashierAgent.AddComponent<CashierController>();
        desk.PackageStack = new GameObject("Packages", go.Transform).AddComponent<StackController>();

        var pileGo = new GameObject("Money", root);
        pileGo.Transform.Position = PileAt;
        Zone(pileGo, 2f);
        var pile = pileGo.AddComponent<CashStackController>();
        pile.XLen = plan.PileX;
        pile.YLen = plan.PileY;
        pile.ZLen = 1;
        pile.DollarTransferInterval = plan.DollarTransferInterval;
        pile.CashController = desk;
        desk.CashStackController = pile;
        return (desk, pile);
    }

    private static Veltro.GraphHelper.MonoNode Node(Transform parent, Vector3 local)
    {
        var go = new GameObject("Node", parent);
        go.Transform.LocalPosition = local;
        return go.AddComponent<Veltro.GraphHelper.MonoNode>();
    }
}

/// <summary>The scene values of a <see cref="StationWorld"/>.</summary>
internal sealed record StationPlan
{
    public int ShelfRows { get; init; } = 1;

    public int ShelfColumns { get; init; } = 4;

    public float ShelfInterval { get; init; } = 0.5f;

    /// <summary>Width and depth of the shelf's zone.</summary>
    public float ShelfZone { get; init; } = 3f;

    public int StorageSpots { get; init; } = 4;

    public float FillInterval { get; init; } = 0.5f;

    public float CollectInterval { get; init; } = 0.25f;

    public int PlayerCapacity { get; init; } = 6;

    public int PileX { get; init; } = 4;

    public int PileY { get; init; } = 5;

    public float DollarTransferInterval { get; init; } = 0.1f;

    public double BookPrice { get; init; } = 3;

    public double CashierCost { get; init; } = 50;

    public double Money { get; init; }

    /// <summary>Start on this data directory (a restart) instead of a fresh one.</summary>
    public string? DataDir { get; init; }
}
