using System.Numerics;
using Engine;
using Engine.Tweening;
using Veltro.Helpers;
using Veltro.Models;

namespace Veltro.Controllers;

/// <summary>
/// A display shelf of an area. It takes its area's goods from the player standing still in its
/// zone and from the workers unloading at it (one item each per 0.1 s), lays them out on its
/// spots, and hands them one per <see cref="Interval"/> to the customers waiting at it, in the
/// order they arrived.
/// </summary>
/// <remarks>
/// A spot is taken the moment an item is sent to it, so a shelf is full as soon as its last
/// item is on its way; only landed items can be handed out, so a shelf whose items all still
/// fly is empty. The item handed out is always the one that landed last, whose spot is the
/// next to be refilled.
/// </remarks>
public class ShelfController : EntityController
{
    /// <summary>Seconds between two feeding steps.</summary>
    public const float FeedInterval = 0.1f;

    private const float ShadowPulseScale = 1.2f;
    private const float ShadowPulseTime = 0.1f;
    private const float ShowScaleTime = 0.3f;

    private readonly Queue<IShopCustomer> agentQueue = new();
    private readonly List<Transform> emptySpots = [];
    private readonly List<Transform> occupiedSpots = [];
    private readonly List<Item> items = [];
    private readonly List<IStackHolder> workerAgentControllers = [];
    private Shelf? shelf;
    private ShelfConfig? shelfConfig;
    private PlayerController? playerController;
    private float timer;
    private bool transferItemsFromPlayer;
    private int maxSpotCount;
    private bool spotsBuilt;
    private bool queuesSetUp;
    private bool shadowPulsing;

    /// <summary>The rows of spots, first row first.</summary>
    public List<ShlefPlan> ShlefPlans { get; set; } = [];

    /// <summary>Seconds between two hand-overs to customers.</summary>
    public float Interval { get; set; } = 0.5f;

    /// <summary>The customers' waiting spots.</summary>
    public CircularQueueManager? CustomerCircularQueueManager { get; set; }

    /// <summary>The workers' waiting spots.</summary>
    public CircularQueueManager? WorkerCircularQueueManager { get; set; }

    /// <summary>The shadow that pulses when an item is put down.</summary>
    public GameObject? ShadowGo { get; set; }

    public Shelf? Shelf => shelf;

    public ShelfConfig? ShelfConfig => shelfConfig;

    /// <summary>What the shelf sells: its area's item type.</summary>
    public ItemType ItemType => AreaController?.ItemType ?? ItemType.None;

    /// <summary>No item has landed (items still flying in do not count).</summary>
    public bool IsEmpty => occupiedSpots.Count == 0;

    /// <summary>No spot is left (items still flying in count).</summary>
    public bool IsFull => emptySpots.Count == 0;

    public int MaxSpotCount => maxSpotCount;

    /// <summary>Landed items, in order of landing.</summary>
    public IReadOnlyList<Item> Items => items;

    public IReadOnlyList<Transform> EmptySpots => emptySpots;

    public IReadOnlyList<Transform> OccupiedSpots => occupiedSpots;

    /// <summary>Customers in serving order.</summary>
    public IReadOnlyCollection<IShopCustomer> AgentQueue => agentQueue;

    public IReadOnlyList<IStackHolder> WorkerAgentControllers => workerAgentControllers;

    /// <summary>The player, while inside the zone.</summary>
    public PlayerController? PlayerController => playerController;

    public bool TransferItemsFromPlayer => transferItemsFromPlayer;

    /// <summary>Time left until the next hand-over.</summary>
    public float Timer => timer;

    /// <summary>Binds the shelf to its model and area, builds its spots and starts feeding.</summary>
    public override void Setup(IEntity entity, AreaController areaController)
    {
        base.Setup(entity, areaController);
        // The list the customers and workers choose from.
        gameController?.AddShelfController(this);
        shelf = entity as Shelf;
        shelfConfig = shelf?.ShelfConfig;
        timer = Interval;
        BuildSpots();
        if (countdownHelper == null)
        {
            countdownHelper = GameObject.AddComponent<CountdownHelper>();
            countdownHelper.Notified += OnNotified;
        }
        countdownHelper.Interval = FeedInterval;
        countdownHelper.StartCounting();
        // The waiting spots are handed out once; a second set-up must not list them twice.
        if (queuesSetUp) return;
        queuesSetUp = true;
        CustomerCircularQueueManager?.Setup();
        WorkerCircularQueueManager?.Setup();
    }

    /// <summary>A customer reached its waiting spot: it is served after those already waiting.</summary>
    public void OnAgentArrived(IShopCustomer agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        agentQueue.Enqueue(agent);
    }

    public void RegisterWorker(IStackHolder worker)
    {
        if (workerAgentControllers.Contains(worker))
        {
            Log.Error("You are trying to register same agent again and again!!! This is not okay. Bailing out!");
            return;
        }
        workerAgentControllers.Add(worker);
    }

    public void UnRegisterWorker(IStackHolder worker)
    {
        if (!workerAgentControllers.Remove(worker))
            Log.Error("You are trying to unregister an agent that does not exists!!! This is not okay. Bailing out!");
    }

    /// <summary>Puts an item taken off a carrier on the shelf (nothing when none is given) and pulses the shadow.</summary>
    public void HandleItem(Item? item)
    {
        if (item == null) return;
        item.MakeLoose();
        item.Transform.LocalScale = Vector3.One;
        Add(item);
        PulseShadow();
    }

    // Made once: a landing callback per item would be garbage every frame of a busy shop.
    private Action<Item, int>? landed;

    /// <summary>Sends the item to the next free spot; it joins the shelf when it lands.</summary>
    public void Add(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (IsFull)
        {
            Log.Error("ShelfController: Try checking whether shelf is full or not before adding");
            return;
        }
        var spot = emptySpots[^1];
        emptySpots.RemoveAt(emptySpots.Count - 1);
        // The spot is the flight's destination, read back on landing.
        item.SetTarget(spot, AnimatorSettings.ItemTime, landed ??= (i, _) => OnItemLanded(i, i.TransformToAnimate!), 0, true).WithRotation(false, -1f);
    }

    /// <summary>Hands the item that landed last to the first waiting customer.</summary>
    public void DeliverItemToAgent()
    {
        if (agentQueue.Count == 0 || items.Count == 0) return;
        var agent = agentQueue.Peek();
        agent.RequiredItemCount--;
        var isLast = agent.RequiredItemCount <= 0;
        if (isLast) agentQueue.Dequeue();

        var spot = occupiedSpots[^1];
        occupiedSpots.RemoveAt(occupiedSpots.Count - 1);
        emptySpots.Add(spot);
        var item = items[^1];
        items.RemoveAt(items.Count - 1);
        item.MakeLoose();
        // The customer is done when the item that brought its count to 0 has landed.
        agent.StackController.Add(item, isLast ? agent.CollectedAll : null, true);
    }

    /// <summary>Pops the buy spot's marker in when the shelf becomes buyable during play.</summary>
    public override void OnShow()
    {
        base.OnShow();
        var spot = buyController;
        if (spot == null || spot.Transform.ChildCount == 0) return;
        var marker = spot.Transform.GetChild(0);
        var scale = marker.LocalScale;
        marker.LocalScale = new Vector3(0.01f, scale.Y, 0.01f);
        marker.GameObject.SetActive(true);
        Tweens.Cancel(marker.GameObject);
        Tweens.Scale(marker, scale, ShowScaleTime).SetEase(Ease.easeOutBack);
    }

    /// <summary>The feeding step: the player standing still unloads one item, then each worker one.</summary>
    public override void OnNotified(int amount)
    {
        base.OnNotified(amount);
        var player = playerController;
        if (player != null && player.IsMoving) return;
        var type = ItemType;
        if (player != null && !IsFull) HandleItem(player.StackController.Remove(type, true));
        for (var i = 0; i < workerAgentControllers.Count && !IsFull; i++)
            HandleItem(workerAgentControllers[i].StackController.Remove(type, true));
    }

    protected override void Update()
    {
        if (agentQueue.Count == 0 || items.Count == 0) return;
        timer -= Time.DeltaTime;
        if (timer > 0f) return;
        DeliverItemToAgent();
        timer = Interval;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var player = PlayerController.FromCollider(other);
        if (player == null) return;
        playerController = player;
        transferItemsFromPlayer = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var player = PlayerController.FromCollider(other);
        if (player == null || player != playerController) return;
        playerController = null;
        transferItemsFromPlayer = false;
    }

    private void BuildSpots()
    {
        if (spotsBuilt) return;
        spotsBuilt = true;
        for (var i = ShlefPlans.Count - 1; i >= 0; i--)
        {
            var plan = ShlefPlans[i];
            maxSpotCount += SpotLayout.BuildRow(Transform, plan.BaseSpot, plan.ColumnCount, plan.ItemOffset, i, emptySpots);
        }
    }

    private void OnItemLanded(Item item, Transform spot)
    {
        occupiedSpots.Add(spot);
        items.Add(item);
        item.Transform.SetParent(Transform, true);
        item.Transform.Position = spot.Position;
        item.Transform.LocalScale = Item.ItemScale;
    }

    private void PulseShadow()
    {
        if (ShadowGo == null || shadowPulsing) return;
        shadowPulsing = true;
        var t = ShadowGo.Transform;
        pulseShadow = t;
        pulseRest = t.LocalScale;
        // The two legs' tweens are kept and played again: a pulse per item placed would be garbage every frame of a busy shop.
        pulseOut = pulseOut is { IsAlive: false, Target: var was } && was == t.GameObject
            ? Tweens.Replay(pulseOut, pulseRest * ShadowPulseScale, ShadowPulseTime)
            : Tweens.Scale(t, pulseRest * ShadowPulseScale, ShadowPulseTime).SetOnComplete(pulseBackLeg ??= PulseBack);
    }

    private void PulseBack()
    {
        var t = pulseShadow!;
        pulseBack = pulseBack is { IsAlive: false, Target: var was } && was == t.GameObject
            ? Tweens.Replay(pulseBack, pulseRest, ShadowPulseTime)
            : Tweens.Scale(t, pulseRest, ShadowPulseTime).SetOnComplete(pulseEnded ??= () => shadowPulsing = false);
    }

    private Transform? pulseShadow;
    private Vector3 pulseRest;
    private Tween? pulseOut;
    private Tween? pulseBack;
    private Action? pulseBackLeg;
    private Action? pulseEnded;
}
