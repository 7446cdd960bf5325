using Engine;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Analytics;

namespace Veltro.Controllers;

/// <summary>
/// Something of an area that is bought on its own buy spot (a shelf). Its spot shows once its
/// area is bought and the shop's entity level has reached its <see cref="Level"/>, together
/// with the construction marker; buying it shows the built model and turns its zone on.
/// </summary>
public abstract class EntityController : Component, ILevelConstraint, IBuyableController
{
    /// <summary>What the level gating reads while an entity has no spot of its own.</summary>
    private sealed class NoSpot : IBuyController
    {
        public static readonly NoSpot Instance = new();

        public bool IsBought => false;
    }

    public const string BoughtEvent = "entity_bought";
    public const string BoughtEventParam = "name";

    private int level;
    private bool listeningToLevel;
    private bool listeningToSpot;
    private bool listeningToLoad;

    protected BuyController? buyController;
    protected CountdownHelper? countdownHelper;
    protected GameController? gameController;
    protected Collider? entityCollider;

    /// <summary>The built model, shown once bought.</summary>
    public GameObject? EntityGO { get; set; }

    /// <summary>The under-construction marker, shown with the buy spot.</summary>
    public GameObject? ConstructionGO { get; set; }

    /// <summary>A group of colliders that belongs to the built model.</summary>
    public GameObject? ColliderParent { get; set; }

    /// <summary>The entity level at which this becomes buyable.</summary>
    public virtual int Level
    {
        get => level;
        set => level = value;
    }

    public virtual BuyController? BuyController => buyController;

    IBuyController IBuyableController.BuyController => (IBuyController?)BuyController ?? NoSpot.Instance;

    public IEntity? Entity { get; private set; }

    public EntityConfig? EntityConfig { get; private set; }

    public AreaController? AreaController { get; private set; }

    public CountdownHelper? CountdownHelper => countdownHelper;

    public Collider? EntityCollider => entityCollider;

    public bool IsBought => buyController != null && buyController.IsBought;

    /// <summary>True while the buy spot is out (the area is bought and the level reached).</summary>
    public bool IsSpotShown => buyController != null && buyController.GameObject.ActiveSelf;

    /// <summary>Binds the entity to its model and area and shows what its purchase state calls for.</summary>
    public virtual void Setup(IEntity entity, AreaController areaController)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(areaController);
        Entity = entity;
        EntityConfig = (entity as Shelf)?.ShelfConfig;
        AreaController = areaController;
        entityCollider = GetComponent<Collider>();
        countdownHelper = GetComponent<CountdownHelper>();
        if (countdownHelper != null)
        {
            countdownHelper.Notified -= OnNotified;
            countdownHelper.Notified += OnNotified;
        }
        gameController = Verfices.TryRequest<GameController>();

        buyController = GetComponentInChildren<BuyController>(true);
        if (buyController == null)
        {
            Log.Error($"EntityController::Setup(): '{GameObject.Name}' has no buy spot");
        }
        else if (entity is IBuyable buyable)
        {
            buyController.Setup(buyable.BuyableContainer);
        }
        else
        {
            Log.Error($"EntityController::Setup(): the model of '{GameObject.Name}' has no price");
        }

        var bought = IsBought;
        buyController?.GameObject.SetActive(areaController.IsBought && !bought);
        if (bought) ConstructionGO?.SetActive(false);
        if (!bought && gameController != null && !listeningToLevel)
        {
            gameController.ActiveEntityCountChanged += OnActiveEntityCountChanged;
            listeningToLevel = true;
        }
        if (buyController != null && !listeningToSpot)
        {
            buyController.Bought += OnBought;
            listeningToSpot = true;
        }
        ApplyBoughtState();
        if (GameBase.IsGameLoaded) OnGameLoaded();
        else if (!listeningToLoad)
        {
            GameBase.GameLoaded += OnGameLoaded;
            listeningToLoad = true;
        }
    }

    protected override void OnDestroy()
    {
        if (listeningToLevel && gameController != null) gameController.ActiveEntityCountChanged -= OnActiveEntityCountChanged;
        if (listeningToSpot && buyController != null) buyController.Bought -= OnBought;
        if (listeningToLoad) GameBase.GameLoaded -= OnGameLoaded;
        if (countdownHelper != null) countdownHelper.Notified -= OnNotified;
    }

    private void OnGameLoaded()
    {
        listeningToLoad = false;
        GameBase.GameLoaded -= OnGameLoaded;
        ApplyBoughtState();
    }

    // The built model and the zone are there exactly when the entity is bought. The colliders
    // of the model follow it too, as they do when it is bought during play, so a restart
    // looks like the shop that was saved.
    private void ApplyBoughtState()
    {
        var bought = IsBought;
        if (entityCollider != null) entityCollider.Enabled = bought;
        EntityGO?.SetActive(bought);
        ColliderParent?.SetActive(bought);
    }

    /// <summary>The level gating: the spot is out while the area is bought, this is not, and the level is reached.</summary>
    protected virtual void OnActiveEntityCountChanged()
    {
        if (IsBought)
        {
            Hide();
            StopListeningToLevel();
            return;
        }
        var areaBought = AreaController != null && AreaController.IsBought;
        var current = gameController?.CurrentActiveEntityLevel ?? 0;
        if (areaBought && Level <= current) Show();
        else Hide();
    }

    /// <summary>Puts out the buy spot and the construction marker; pops the spot in when it appears during play.</summary>
    public void Show()
    {
        var appearing = buyController != null && !buyController.GameObject.ActiveSelf;
        buyController?.GameObject.SetActive(true);
        ConstructionGO?.SetActive(true);
        if (appearing && GameBase.IsGameReadyStatic) OnShow();
    }

    /// <summary>Takes the buy spot and the construction marker away.</summary>
    public void Hide()
    {
        buyController?.GameObject.SetActive(false);
        ConstructionGO?.SetActive(false);
    }

    /// <summary>The spot just appeared during play.</summary>
    public virtual void OnShow()
    {
    }

    /// <summary>The last of the price was paid: the model is built.</summary>
    public virtual void OnBought()
    {
        if (listeningToSpot && buyController != null) buyController.Bought -= OnBought;
        listeningToSpot = false;
        StopListeningToLevel();
        EntityGO?.SetActive(true);
        ColliderParent?.SetActive(true);
        if (entityCollider != null) entityCollider.Enabled = true;
        ConstructionGO?.SetActive(false);
        if (gameController != null) gameController.ActiveTileCount = gameController.ActiveTileCount + 1;
        var name = Entity == null ? GameObject.Name : Entity.Name + "_" + Entity.Index;
        AnalyticsController.SendEventWithParam(BoughtEvent, (BoughtEventParam, name));
    }

    /// <summary>The entity's countdown ticked.</summary>
    public virtual void OnNotified(int amount)
    {
    }

    private void StopListeningToLevel()
    {
        if (listeningToLevel && gameController != null) gameController.ActiveEntityCountChanged -= OnActiveEntityCountChanged;
        listeningToLevel = false;
    }
}
