using System.Numerics;
using Engine;
using Game.Tests.Core;
using Game.Tests.Layouts;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.GraphHelper;
using Veltro.Models;

namespace Game.Tests.Customers;

/// <summary>The bootstrap of a shop without a player.</summary>
internal sealed class AgentTestGameController : GameController
{
    protected override void SetupPlayer()
    {
    }
}

/// <summary>What an <see cref="AgentWorld"/> writes into its layout and its configuration.</summary>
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
/// The shop of Layouts/Agents.json: one book area with up to four shelves (customer and worker
/// spots), its storage, the cash desk with its line, money pile and package pile, a customer
/// graph from the door to the shelves, the desk and back, and a worker graph between storage
/// and shelves. The plan keeps the first shelves and spots of the file and takes the others out,
/// nodes and all. Item flights take <see cref="FlightFrames"/> frames.
/// </summary>
internal sealed class AgentWorld : LayoutWorld
{
    public const int FlightFrames = 6;

    // Places of the layout file.
    public static readonly Vector3 DoorAt = new(0f, 0f, -12f);
    public static readonly Vector3 ExitAt = new(-3f, 0f, -12f);
    public static readonly Vector3 DeskAt = new(8f, 0f, -4f);
    public static readonly Vector3 StorageAt = new(-8f, 0f, 4f);
    public static readonly Vector3 WorkerStartAt = new(-4f, 0f, 0f);

    public AgentWorld(AgentPlan? plan = null)
        : base(new GameTestHost(), FlightFrames)
    {
        var p = Plan = plan ?? new AgentPlan();
        var shop = Build("Agents.json", layout => Write(layout, p));
        CustomerGraph = shop.CustomerGraph!;
        WorkerGraph = shop.WorkerGraph!;
        Shelves.AddRange(shop.Areas[0].Shelves);
        Storage = shop.Areas[0].Storage;
        Desk = shop.Cash!;
        Pile = Desk.CashStackController!;
        Spawner = shop.Spawner!;
        Spawner.StopSpawning = p.StopSpawning;
        Manager = shop.Workers!;
        WorkerStart = Manager.StartNode!;

        var config = TestConfigs.Game([1], shelves: p.Shelves, money: p.Money,
            worker: [TestConfigs.Count(count: p.Workers), TestConfigs.Capacity(capacity: p.WorkerCapacity, baseCapacity: 1), TestConfigs.Speed(speed: p.WorkerSpeed, baseSpeed: 1f)]);
        var game = config.GroupContainerBaseConfig.ContainerBaseConfigs.OfType<GameContainerConfig>().Single();
        var shelves = ((AreaContainerConfig)game.ContainerBaseConfigs[0]).GroupConfig!.Entities;
        for (var i = 0; i < shelves.Length; i++)
            ((ShelfConfig)shelves[i]).BuyableContainerConfig = TestConfigs.Price(10, bought: i < p.ActiveShelves);
        game.CashConfig.HasCashier = p.Cashier;
        game.CashConfig.CashierCost = 50;
        game.CashConfig.ItemPrices = [new ItemPrice { itemType = ItemType.Book, Cost = p.BookPrice }];
        Bootstrap = Start<AgentTestGameController>(shop, config);
    }

    public AgentPlan Plan { get; }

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

    /// <summary>Customers in the world (not in the pool).</summary>
    public IEnumerable<AgentController> Alive => Spawner.Agents.Where(a => a.GameObject.ActiveInHierarchy);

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

    /// <summary>The plan into the layout: its shelves, spots, sizes, times and customers.</summary>
    private static void Write(JObject layout, AgentPlan plan)
    {
        var customers = layout["customers"]!;
        customers["maxAgentCount"] = plan.MaxAgents;
        customers["agentSpeed"] = plan.AgentSpeed;
        var area = layout["areas"]![0]!;
        var storage = area["storage"]!;
        storage["fillInterval"] = plan.FillInterval;
        storage["collectInterval"] = plan.CollectInterval;
        storage["grid"] = new JArray(1, plan.StoragePile, 1);
        KeepSpots(layout, storage["workerNodes"]!, plan.StorageSpots);
        foreach (var shelf in Keep((JArray)area["shelves"]!, plan.Shelves))
        {
            KeepSpots(layout, shelf["customerNodes"]!, 0);
            KeepSpots(layout, shelf["workerNodes"]!, 0);
        }
        foreach (var shelf in area["shelves"]!)
        {
            shelf["columns"] = plan.ShelfColumns;
            shelf["interval"] = plan.ShelfInterval;
            KeepSpots(layout, shelf["customerNodes"]!, plan.CustomerSpots);
            KeepSpots(layout, shelf["workerNodes"]!, plan.WorkerSpots);
        }
    }

    /// <summary>Keeps the first <paramref name="count"/> entries of <paramref name="list"/>; returns those taken out.</summary>
    private static List<JToken> Keep(JArray list, int count)
    {
        if (count > list.Count) throw new ArgumentOutOfRangeException(nameof(count), $"{list.Path} holds {list.Count}, not {count}");
        var dropped = list.Skip(count).ToList();
        foreach (var t in dropped) t.Remove();
        return dropped;
    }

    /// <summary>Keeps the first <paramref name="count"/> waiting spots of a station; the others leave the graphs with every edge to them.</summary>
    private static void KeepSpots(JObject layout, JToken spots, int count)
    {
        var dropped = Keep((JArray)spots, count).Select(t => (string)t!).ToHashSet();
        foreach (var node in layout["graphs"]!.SelectMany(g => g["nodes"]!).ToList())
        {
            if (dropped.Contains((string)node["name"]!)) node.Remove();
            else foreach (var edge in node["out"]!.Where(e => dropped.Contains((string)e!)).ToList()) edge.Remove();
        }
    }
}
