using Engine;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Analytics;

namespace Veltro.Controllers;

/// <summary>
/// One area of the shop: what it sells, its storage, its shelves (the entities) and its buy
/// spot. Its spot comes out once the shop's entity level reaches <see cref="Level"/>; buying
/// it lifts the barrier, shows what stands behind it and gives the first shelf for free.
/// </summary>
public class AreaController : Component, ILevelConstraint, IBuyableController
{
    public const string BoughtEvent = "area_bought";
    public const string BoughtEventParam = "index";

    private readonly List<ShelfController> shelfControllers = new();
    private EntityController[] entityControllers = [];
    private GameController? gameController;
    private AreaContainer? area;
    private StorageController? storageController;
    private bool listeningToLevel;
    private bool listeningToSpot;

    /// <summary>The area's buy spot; when empty, the first spot below the area that is not an entity's.</summary>
    public BuyController? BuyController { get; set; }

    IBuyController IBuyableController.BuyController => (IBuyController?)BuyController ?? NotBought.Instance;

    /// <summary>Shown only when the area is bought.</summary>
    public GameObject[] ActiveBlockGos { get; set; } = [];

    /// <summary>The barrier, shown only while the area is not bought.</summary>
    public GameObject? DeactiveBlockGo { get; set; }

    /// <summary>The area's number, sent with its purchase event.</summary>
    public int Index { get; set; }

    /// <summary>The entity level at which the area becomes buyable.</summary>
    public int Level { get; set; }

    public Transform? PlayerBasePoint { get; set; }

    /// <summary>What the area sells.</summary>
    public ItemType ItemType { get; set; }

    public AreaContainer? Area => area;

    public IReadOnlyList<EntityController> EntityControllers => entityControllers;

    public IReadOnlyList<ShelfController> ShelfControllers => shelfControllers;

    public StorageController? StorageController => storageController;

    public GameController? GameController => gameController;

    public bool IsBought => BuyController != null && BuyController.IsBought;

    private sealed class NotBought : IBuyController
    {
        public static readonly NotBought Instance = new();

        public bool IsBought => false;
    }

    /// <summary>Binds the area to its model: its price, its entities in scene order and its storage.</summary>
    public void Setup(AreaContainer area)
    {
        ArgumentNullException.ThrowIfNull(area);
        this.area = area;
        gameController = Verfices.TryRequest<GameController>();
        BuyController ??= FindOwnSpot();
        if (BuyController == null)
        {
            Log.Error($"AreaController::Setup(): area {Index} has no buy spot");
        }
        else
        {
            BuyController.Setup(area.BuyableContainer);
            BuyController.GameObject.SetActive(!IsBought);
        }
        UpdateBlockers();

        if (BuyController != null && !listeningToSpot)
        {
            BuyController.Bought += OnBought;
            listeningToSpot = true;
        }
        if (!IsBought && gameController != null && !listeningToLevel)
        {
            gameController.ActiveEntityCountChanged += OnActiveEntityCountChanged;
            listeningToLevel = true;
        }

        entityControllers = GetComponentsInChildren<EntityController>(true);
        shelfControllers.Clear();
        var entities = area.GroupBase?.Entities;
        for (var i = 0; i < entityControllers.Length; i++)
        {
            if (entities == null || i >= entities.Count)
            {
                Log.Error($"AreaController::Setup(): area {Index} has {entityControllers.Length} entities in the scene but {entities?.Count ?? 0} in the model");
                break;
            }
            var entity = entityControllers[i];
            entity.Setup(entities[i], this);
            if (entity is ShelfController shelf) shelfControllers.Add(shelf);
        }

        storageController = GetComponentInChildren<StorageController>(true);
        storageController?.Setup(this);
    }

    private BuyController? FindOwnSpot()
    {
        foreach (var spot in GetComponentsInChildren<BuyController>(true))
            if (spot.GetComponentInParent<EntityController>(true) == null) return spot;
        return null;
    }

    private void UpdateBlockers()
    {
        var bought = IsBought;
        foreach (var go in ActiveBlockGos) go?.SetActive(bought);
        DeactiveBlockGo?.SetActive(!bought);
    }

    /// <summary>The level gating: the spot comes out for good once the level is reached.</summary>
    private void OnActiveEntityCountChanged()
    {
        if (IsBought)
        {
            BuyController?.GameObject.SetActive(false);
            StopListeningToLevel();
            return;
        }
        var current = gameController?.CurrentActiveEntityLevel ?? 0;
        if (Level <= current)
        {
            BuyController?.GameObject.SetActive(true);
            StopListeningToLevel();
        }
        else
        {
            BuyController?.GameObject.SetActive(false);
        }
    }

    private void OnBought()
    {
        StopListeningToLevel();
        UpdateBlockers();
        if (gameController != null) gameController.ActiveTileCount = gameController.ActiveTileCount + 1;
        AnalyticsController.SendEventWithParam(BoughtEvent, (BoughtEventParam, Index));
        var first = entityControllers.Length > 0 ? entityControllers[0].BuyController : null;
        if (first == null || !first.Buy(0)) Log.Error("AreaController::OnBought(): This should be bought! why did it not work?");
        if (listeningToSpot && BuyController != null) BuyController.Bought -= OnBought;
        listeningToSpot = false;
    }

    private void StopListeningToLevel()
    {
        if (listeningToLevel && gameController != null) gameController.ActiveEntityCountChanged -= OnActiveEntityCountChanged;
        listeningToLevel = false;
    }

    protected override void OnDestroy()
    {
        StopListeningToLevel();
        if (listeningToSpot && BuyController != null) BuyController.Bought -= OnBought;
    }
}
