using System.Collections;
using Engine;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>Scene components that appear at an entity level.</summary>
public interface ILevelConstraint
{
    int Level { get; }
}

/// <summary>The purchase state of a buy spot, as the level gating reads it.</summary>
public interface IBuyController
{
    bool IsBought { get; }
}

/// <summary>Scene components that are bought through a buy spot.</summary>
public interface IBuyableController
{
    IBuyController BuyController { get; }
}

/// <summary>
/// The customer spawner, as the bootstrap starts it once the areas are bound. The customers
/// live above the world and implement this, so the bootstrap need not know them.
/// </summary>
public interface ICustomerSpawner
{
    void Setup();
}

/// <summary>The worker manager, as the bootstrap starts it last; implemented by the workers above the world.</summary>
public interface IWorkerManager
{
    void Setup();
}

/// <summary>
/// This game's bootstrap. One frame after the start it binds the world to the model (areas
/// with their shelves, the customer spawner, the cash desk, the player, the level gating, the
/// workers) and then writes the save and the backup (behind the loading scene, once the game is ready).
/// </summary>
public class GameController : GameControllerBase
{
    private int activeEntityCount;
    private int[] levelCount = [];
    private ILevelConstraint[] levelConstraintables = [];

    protected Game? game;
    protected IGroupContainerBase? rootContainer;

    private sealed class CameraHolder
    {
        public Camera? Camera;
    }

    private static CameraHolder Cameras => EngineContext.Current.GetOrCreate(static _ => new CameraHolder());

    /// <summary>The scene camera that labels turn toward; the running engine's.</summary>
    public static Camera? MainCamera
    {
        get => Cameras.Camera;
        private set => Cameras.Camera = value;
    }

    /// <summary>The scene object under which all world controllers live.</summary>
    public GameObject? RootContainerObject { get; set; }

    /// <summary>Number of entity levels.</summary>
    public int MaxEntityCountALevel { get; set; }

    public Transform? EarningInfoContainerTransform { get; set; }

    public Transform? EarningTimeContainerTransform { get; set; }

    public Transform? EmojiBubbleContainerTransform { get; set; }

    /// <summary>The lowest entity level that still has something unbought.</summary>
    public int CurrentActiveEntityLevel { get; private set; }

    public Game? Game => game;

    public IGroupContainerBase? RootContainer => rootContainer;

    /// <summary>How many level constraints carry each level.</summary>
    public IReadOnlyList<int> LevelCount => levelCount;

    /// <summary>The area controllers under the root, in scene order; the i-th is bound to the model's i-th area.</summary>
    public AreaController[] AreaControllers { get; private set; } = [];

    /// <summary>Every shelf of every area, in scene order: the list the customers choose from.</summary>
    public List<ShelfController> ShelfControllers { get; private set; } = [];

    /// <summary>Whether the start routine has bound the world to the model (areas, desk, player, levels, workers).</summary>
    public bool IsWorldSetUp { get; private set; }

    public event Action? ActiveEntityCountChanged;

    /// <summary>
    /// The number of active (bought) areas and entities. Setting it raises the count by exactly
    /// one (callers pass the old count plus one), recomputes the entity level and announces it.
    /// </summary>
    public int ActiveTileCount
    {
        get => activeEntityCount;
        set
        {
            activeEntityCount++;
            CurrentActiveEntityLevel = GetCurrentEntityLevel();
            ActiveEntityCountChanged?.Invoke();
        }
    }

    protected override void OnEnable()
    {
        jsonSerializerSettings = JsonSubTypeConverter.CreateSettings();
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
        gameFactory = GameFactory.Instance;
        Serializer.FileName = Serializer.GameDataFileName;
        MainCamera = Camera.Main;
        base.OnEnable();
    }

    protected override void OnDisable() => Verfices.Unregister(this);

    protected override IEnumerator StartRoutineBody()
    {
        yield return null;
        game = Verfices.Request<Game>();
        rootContainer = gameBase!.GroupContainer;
        SetupAreas();
        SetupPlayer();
        SetupLevel();
        SetupWorkerManager();
        IsWorldSetUp = true;
        var write = base.StartRoutineBody();
        while (write.MoveNext()) yield return write.Current;
    }

    /// <summary>Binds the area controllers (with their shelves), the customer spawner and the cash desk to the model.</summary>
    protected virtual void SetupAreas()
    {
        ShelfControllers = [];
        AreaControllers = RootContainerObject?.GetComponentsInChildren<AreaController>(includeInactive: true) ?? [];
        var areas = Verfices.TryRequest<GameContainer>()?.GroupContainers ?? [];
        if (AreaControllers.Length > areas.Count)
            Log.Error($"GameController::SetupAreas(): the scene has {AreaControllers.Length} areas but the game only {areas.Count}; the extra areas stay unbound");
        for (var i = 0; i < AreaControllers.Length && i < areas.Count; i++)
        {
            if (areas[i] is not AreaContainer area)
            {
                Log.Error($"GameController::SetupAreas(): the game's container {i} is no area");
                continue;
            }
            AreaControllers[i].Setup(area);
            foreach (var shelf in AreaControllers[i].ShelfControllers) AddShelfController(shelf);
        }
        RootContainerObject?.GetComponentInChildren<ICustomerSpawner>(includeInactive: true)?.Setup();
        RootContainerObject?.GetComponentInChildren<CashController>(includeInactive: true)?.Setup();
    }

    /// <summary>Adds a shelf to <see cref="ShelfControllers"/> unless it is there already.</summary>
    public void AddShelfController(ShelfController shelf)
    {
        if (!ShelfControllers.Contains(shelf)) ShelfControllers.Add(shelf);
    }

    /// <summary>Number of shelves that are bought in a bought area.</summary>
    public int GetActivatedShelfCount()
    {
        var count = 0;
        foreach (var shelf in ShelfControllers)
            if (shelf.IsBought && shelf.AreaController is { IsBought: true }) count++;
        return count;
    }

    /// <summary>Binds the player controller to the player model.</summary>
    protected virtual void SetupPlayer()
    {
        var player = Verfices.TryRequest<PlayerController>();
        var model = Verfices.TryRequest<GameContainer>()?.Player;
        if (player == null || model == null)
        {
            Log.Error("GameController::SetupPlayer(): " + (player == null ? "the scene has no player" : "the game has no player model"));
            return;
        }
        player.Setup(model);
    }

    /// <summary>Binds the worker manager to the worker model.</summary>
    protected virtual void SetupWorkerManager()
    {
        RootContainerObject?.GetComponentInChildren<IWorkerManager>(includeInactive: true)?.Setup();
    }

    /// <summary>Counts the level constraints under the root per level and computes the current entity level.</summary>
    protected virtual void SetupLevel()
    {
        var max = Math.Max(0, MaxEntityCountALevel);
        levelCount = new int[max];
        levelConstraintables = RootContainerObject?.GetComponentsInChildren<ILevelConstraint>(includeInactive: true) ?? [];
        foreach (var constraint in levelConstraintables)
        {
            for (var j = 0; j < max; j++)
                if (constraint.Level == j) levelCount[j]++;
        }
        CurrentActiveEntityLevel = GetCurrentEntityLevel();
        ActiveEntityCountChanged?.Invoke();
    }

    /// <summary>The lowest level that still has an unbought area or entity; the number of levels when all are bought.</summary>
    public int GetCurrentEntityLevel()
    {
        if (MaxEntityCountALevel <= 0) return 0;
        for (var i = 0; i < MaxEntityCountALevel; i++)
        {
            foreach (var constraint in levelConstraintables)
            {
                if (constraint.Level != i) continue;
                if (constraint is IBuyableController buyable)
                {
                    if (!buyable.BuyController.IsBought) return i;
                }
                else
                {
                    Log.Error("Level Constraint added to something that is not buyable");
                }
            }
        }
        return MaxEntityCountALevel;
    }
}
