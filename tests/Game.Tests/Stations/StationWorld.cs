using System.Numerics;
using Engine;
using Game.Tests.Core;
using Game.Tests.Layouts;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.Models;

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

/// <summary>
/// The shop of Layouts/Stations.json: area 0 (books, bought) with a shelf, its storage and a
/// trash bin; area 1 (toys, not bought) with its storage and a shelf; the cash desk with its
/// money pile; the player's body, a joystick to walk it with the arrow keys, and item flights
/// that take a whole number of frames. No customer or worker comes: the tests bring their own.
/// </summary>
internal sealed class StationWorld : LayoutWorld
{
    /// <summary>Frames of every item flight (0.25 s at 60 frames per second).</summary>
    public const int FlightFrames = 15;

    // Places of the layout file.
    public static readonly Vector3 Away = new(-40f, 0f, -40f);
    public static readonly Vector3 ShelfAt = new(0f, 0f, 8f);
    public static readonly Vector3 StorageAt = new(-8f, 0f, 0f);
    public static readonly Vector3 ClosedStorageAt = new(30f, 0f, 0f);
    public static readonly Vector3 TrashAt = new(8f, 0f, 0f);

    /// <summary>Where the player works the till: inside the desk's staff zone.</summary>
    public static readonly Vector3 DeskAt = new(0f, 0f, -10f);

    public static readonly Vector3 PileAt = new(8f, 0f, -10f);

    private bool walkRight;

    public StationWorld(StationPlan? plan = null)
        : base(new GameTestHost(dataDir: plan?.DataDir), FlightFrames)
    {
        var p = plan ?? new StationPlan();
        var shop = Build("Stations.json", layout => Write(layout, p));
        Shelf = shop.Areas[0].Shelves[0];
        Storage = shop.Areas[0].Storage;
        ClosedStorage = shop.Areas[1].Storage;
        Trash = shop.Trash!;
        Desk = shop.Cash!;
        Pile = Desk.CashStackController!;
        shop.Spawner!.StopSpawning = true;

        var body = new GameObject("Player");
        body.Transform.Position = Away;
        body.AddComponent<Rigidbody>();
        body.AddComponent<SphereCollider>().Radius = 0.3f;
        var stack = new GameObject("Stack", body.Transform).AddComponent<StackController>();
        stack.YLen = 20;
        Player = body.AddComponent<PlayerController>();
        Host.Platform.InputScript = input => input.SetKey(Key.Right, walkRight);
        new GameObject("Joystick").AddComponent<JoystickManager>();

        var config = TestConfigs.Game([1, 2], shelves: 1, money: p.Money,
            player: [TestConfigs.Capacity(capacity: p.PlayerCapacity, baseCapacity: p.PlayerCapacity), TestConfigs.Speed(speed: 3f, baseSpeed: 3f)]);
        var cash = config.GroupContainerBaseConfig.ContainerBaseConfigs.OfType<GameContainerConfig>().Single().CashConfig;
        cash.ItemPrices = [new ItemPrice { itemType = ItemType.Book, Cost = p.BookPrice }];
        cash.CashierCost = p.CashierCost;
        Start<GameController>(shop, config);
    }

    public ShelfController Shelf { get; }

    public StorageController Storage { get; }

    public StorageController ClosedStorage { get; }

    public TrashController Trash { get; }

    public CashController Desk { get; }

    public CashStackController Pile { get; }

    public PlayerController Player { get; }

    public MainCurrencyBase Money => Model.MainCurrency;

    /// <summary>Holds the right arrow (the player walks, toward −x and +z) or lets it go.</summary>
    public bool Walk
    {
        get => walkRight;
        set => walkRight = value;
    }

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

    /// <summary>The plan's sizes and times, into the layout: both storages, the books shelf and the money pile.</summary>
    private static void Write(JObject layout, StationPlan plan)
    {
        foreach (var area in layout["areas"]!)
        {
            var storage = area["storage"]!;
            storage["fillInterval"] = plan.FillInterval;
            storage["collectInterval"] = plan.CollectInterval;
            storage["grid"] = new JArray(1, plan.StorageSpots, 1);
        }
        var shelf = layout["areas"]![0]!["shelves"]![0]!;
        shelf["tiers"] = plan.ShelfRows;
        shelf["columns"] = plan.ShelfColumns;
        shelf["interval"] = plan.ShelfInterval;
        shelf["zone"] = new JArray(plan.ShelfZone, plan.ShelfZone);
        var pile = layout["cashDesk"]!["moneyPile"]!;
        pile["grid"] = new JArray(plan.PileX, plan.PileY, 1);
        pile["dollarTransferInterval"] = plan.DollarTransferInterval;
    }
}

/// <summary>What a <see cref="StationWorld"/> writes into its layout and its configuration.</summary>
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
