using Engine;
using Veltro.GraphHelper;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// Brings customers into the shop. A customer comes whenever the waiting load allows it: the
/// pause before the next one is drawn from [0.5 × Q, 2.5 × Q] seconds, Q being the customers
/// waiting at or walking to shelf spots, so an empty shop gets its next customer at once and
/// every waiting customer stretches the pause. Each customer is given a random shelf with a
/// free spot when it is spawned; none comes while no shelf has a free spot.
/// </summary>
public class AgentSpawnerController : Component, ICustomerSpawner
{
    public const string NoSpotError = "AgentSpawnerController: ShelfQueueNode is null";

    private readonly List<AgentController> agents = [];
    private int agentCount;
    private ShelfController[] shelfControllerOptions = [];
    private float currSpawnInterval;
    private bool readyToSpawn;
    private float currTime;
    private GameController? gameController;
    private Cash? cash;
    private GraphSolver? graphSolver;
    private bool isSetUp;

    /// <summary>Scene parent of the spawned customers.</summary>
    public Transform? AgentParent { get; set; }

    /// <summary>Customer templates; the built-in looks when none are given.</summary>
    public Template[] AgentPrefabs { get; set; } = [];

    /// <summary>The customers' graph.</summary>
    public Graph? Graph { get; set; }

    /// <summary>Walking speed of every customer, world units per second.</summary>
    public float AgentSpeed { get; set; } = 2.5f;

    /// <summary>Not used by the spawning rule.</summary>
    public float SpawnIntervalMin { get; set; } = 1f;

    /// <summary>Not used by the spawning rule.</summary>
    public float SpawnIntervalMax { get; set; } = 3f;

    public MonoNode[] StartNodes { get; set; } = [];

    /// <summary>Customers leave by the first one.</summary>
    public MonoNode[] ExitNodes { get; set; } = [];

    /// <summary>The most customers alive at once.</summary>
    public int MaxAgentCount { get; set; } = 8;

    public bool StopSpawning { get; set; }

    /// <summary>The desk customers pay at; the registered one when not set.</summary>
    public CashController? CashController { get; set; }

    /// <summary>Customers alive.</summary>
    public int AgentCount => agentCount;

    public float CurrSpawnInterval => currSpawnInterval;

    public bool ReadyToSpawn => readyToSpawn;

    public float CurrTime => currTime;

    public GraphSolver? GraphSolver => graphSolver;

    public GameController? GameController => gameController;

    public Cash? Cash => cash;

    public bool IsSetUp => isSetUp;

    /// <summary>Every customer this spawner has made, those in the pool too.</summary>
    public IReadOnlyList<AgentController> Agents => agents;

    /// <summary>Raised with each customer sent in.</summary>
    public event Action<AgentController>? AgentSpawned;

    protected override void OnEnable()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void OnDisable() => Verfices.Unregister(this);

    /// <summary>Called by the bootstrap once the areas are set up: routes, the shelf list and the desk.</summary>
    public void Setup()
    {
        currTime = 1f;
        if (Graph == null)
        {
            Log.Error("AgentSpawnerController::Setup(): there is no customer graph");
            return;
        }
        graphSolver = new GraphSolver(Graph);
        graphSolver.GenerateRandomTargetList(0);
        gameController = Verfices.TryRequest<GameController>();
        if (gameController == null)
        {
            Log.Error("AgentSpawnerController::Setup(): there is no GameController");
            return;
        }
        shelfControllerOptions = new ShelfController[gameController.ShelfControllers.Count];
        cash = Verfices.TryRequest<GameContainer>()?.Cash;
        CashController ??= Verfices.TryRequest<CashController>();
        if (AgentPrefabs.Length == 0) AgentPrefabs = CustomerTemplates.EnsureRegistered();
        if (StartNodes.Length == 0) Log.Error("AgentSpawnerController::Setup(): there are no start nodes");
        if (ExitNodes.Length == 0) Log.Error("AgentSpawnerController::Setup(): there are no exit nodes");
        isSetUp = StartNodes.Length > 0;
    }

    protected override void Update()
    {
        if (!isSetUp || !GameBase.IsGameLoaded || StopSpawning || agentCount >= MaxAgentCount) return;
        if (readyToSpawn && Time.FrameCount % 3 == 0)
        {
            var shelf = GetRandomAvailableShelf();
            if (shelf == null) return;
            var spot = shelf.CustomerCircularQueueManager!.GetNextAvailable();
            if (spot == null)
            {
                Log.Error(NoSpotError);
                return;
            }
            readyToSpawn = false;
            SpawnAgent(shelf, spot);
            agentCount++;
            UpdateCurrSpawnInterval();
        }
        currTime += Time.DeltaTime;
        if (currTime >= currSpawnInterval)
        {
            currTime = 0f;
            readyToSpawn = true;
        }
    }

    /// <summary>
    /// The drawn look, or when none of it waits in the pool, the next look that does: the pools
    /// then stop at the most customers alive instead of growing toward that many of every look.
    /// </summary>
    private Template PickPrefab(int drawn)
    {
        for (var k = 0; k < AgentPrefabs.Length; k++)
        {
            var t = AgentPrefabs[(drawn + k) % AgentPrefabs.Length];
            if (ObjectPool.CountFree(t) > 0) return t;
        }
        return AgentPrefabs[drawn];
    }

    /// <summary>A customer from the pool at a random start node, sent to <paramref name="targetShelfQueueNode"/>.</summary>
    public AgentController SpawnAgent(ShelfController shelfController, MonoNode targetShelfQueueNode)
    {
        ArgumentNullException.ThrowIfNull(shelfController);
        ArgumentNullException.ThrowIfNull(targetShelfQueueNode);
        if (StartNodes.Length == 0) throw new InvalidOperationException("AgentSpawnerController::SpawnAgent(): there are no start nodes");
        if (AgentPrefabs.Length == 0) AgentPrefabs = CustomerTemplates.EnsureRegistered();
        var startNode = StartNodes[Rand.Game.Range(0, StartNodes.Length)];
        var prefab = PickPrefab(Rand.Game.Range(0, AgentPrefabs.Length));
        var go = ObjectPool.Take(prefab, startNode.Position, System.Numerics.Quaternion.Identity, AgentParent);
        go.SetActive(true);
        var agent = go.GetComponent<AgentController>()
            ?? throw new InvalidOperationException($"AgentSpawnerController::SpawnAgent(): template '{prefab.Path}' has no AgentController");
        if (!agents.Contains(agent)) agents.Add(agent);
        agent.InitAgent(startNode, this, AgentSpeed, shelfController, targetShelfQueueNode);
        AgentSpawned?.Invoke(agent);
        return agent;
    }

    /// <summary>A customer has left the shop.</summary>
    public void DecreaseAgentCount()
    {
        agentCount = Math.Max(0, agentCount - 1);
        UpdateCurrSpawnInterval();
    }

    /// <summary>A shelf drawn uniformly among the bought shelves of bought areas with a free customer spot; none when there is none.</summary>
    public ShelfController? GetRandomAvailableShelf()
    {
        if (gameController == null) return null;
        var shelves = gameController.ShelfControllers;
        if (shelfControllerOptions.Length < shelves.Count) shelfControllerOptions = new ShelfController[shelves.Count];
        var count = 0;
        for (var i = 0; i < shelves.Count; i++)
        {
            var shelf = shelves[i];
            if (!IsActive(shelf)) continue;
            var spots = shelf.CustomerCircularQueueManager;
            if (spots == null || spots.IsFull) continue;
            shelfControllerOptions[count++] = shelf;
        }
        return count == 0 ? null : shelfControllerOptions[Rand.Game.Range(0, count)];
    }

    /// <summary>Customers at or on their way to a spot of the bought shelves of bought areas.</summary>
    public int GetOccupiedShelfQueueCount()
    {
        if (gameController == null) return 0;
        var total = 0;
        var shelves = gameController.ShelfControllers;
        for (var i = 0; i < shelves.Count; i++)
        {
            var shelf = shelves[i];
            var spots = shelf.CustomerCircularQueueManager;
            if (!IsActive(shelf) || spots == null) continue;
            total += spots.OccupiedCount + spots.OnTheWayCount;
        }
        return total;
    }

    /// <summary>Draws the pause before the next customer from the current load and restarts the timer.</summary>
    public void UpdateCurrSpawnInterval()
    {
        var q = GetOccupiedShelfQueueCount();
        currSpawnInterval = Rand.Game.Range(0.5f * q, 2.5f * q);
        currTime = 0f;
        readyToSpawn = false;
    }

    private static bool IsActive(ShelfController shelf) => shelf.IsBought && shelf.AreaController is { IsBought: true };
}
