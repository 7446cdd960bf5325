using System.Numerics;
using Engine;
using Veltro.GraphHelper;
using Veltro.Helpers;
using Veltro.Models;

namespace Veltro.Controllers;

/// <summary>
/// An area's storage. While the area is bought it makes one item of the area's type per
/// <see cref="FillInterval"/> onto its pile, and once per <see cref="CollectInterval"/> loads
/// one item into the stack of the player standing in its zone and one into the stack of the
/// first worker in its line.
/// </summary>
public class StorageController : Component
{
    private readonly Queue<IStackHolder> workerAgentQueue = new();
    private ItemType storageItemType;
    private PlayerController? playerController;
    private CountdownHelper? countdownHelper;
    private AreaController? areaController;
    private StorageShelfController? storageShelfController;
    private float timer;

    /// <summary>Seconds between two items made.</summary>
    public float FillInterval { get; set; } = 0.6f;

    /// <summary>Seconds between two items handed out.</summary>
    public float CollectInterval { get; set; } = 0.15f;

    /// <summary>Where new items appear (the storage itself when empty).</summary>
    public Transform? ItemSpawnTransform { get; set; }

    /// <summary>The workers' collecting spots; a worker takes one from the front and puts it back at the end.</summary>
    public Queue<MonoNode> WorkerAgentNodes { get; set; } = new();

    public AreaController? AreaController => areaController;

    public ItemType StorageItemType => storageItemType;

    public StorageShelfController? StorageShelfController => storageShelfController;

    /// <summary>The player, while inside the zone.</summary>
    public PlayerController? PlayerController => playerController;

    /// <summary>Workers waiting to be loaded, first in line first.</summary>
    public IReadOnlyCollection<IStackHolder> WorkerAgentQueue => workerAgentQueue;

    /// <summary>Time left until the next hand-out.</summary>
    public float Timer => timer;

    private bool IsAreaBought => areaController != null && areaController.IsBought;

    /// <summary>Binds the storage to its area and starts production.</summary>
    public void Setup(AreaController areaController)
    {
        ArgumentNullException.ThrowIfNull(areaController);
        this.areaController = areaController;
        storageItemType = areaController.ItemType;
        storageShelfController ??= GetComponentInChildren<StorageShelfController>(true);
        if (storageShelfController == null) Log.Error($"StorageController::Setup(): '{GameObject.Name}' has no StorageShelfController");
        storageShelfController?.Setup();
        timer = CollectInterval;

        countdownHelper ??= GetComponent<CountdownHelper>() ?? GameObject.AddComponent<CountdownHelper>();
        countdownHelper.Notified -= OnNotified;
        countdownHelper.Notified += OnNotified;
        countdownHelper.Interval = FillInterval;
        countdownHelper.StartCounting();
    }

    /// <summary>Puts the worker at the back of the line.</summary>
    public void RegisterWorker(IStackHolder worker)
    {
        ArgumentNullException.ThrowIfNull(worker);
        workerAgentQueue.Enqueue(worker);
    }

    /// <summary>The first worker leaves the line.</summary>
    public void UnRegisterWorker()
    {
        if (workerAgentQueue.Count > 0) workerAgentQueue.Dequeue();
    }

    public void SendItemToPlayer()
    {
        if (playerController != null) Send(playerController.StackController);
    }

    public void SendItemToWorker(IStackHolder worker)
    {
        ArgumentNullException.ThrowIfNull(worker);
        Send(worker.StackController);
    }

    protected override void Update()
    {
        if (!IsAreaBought) return;
        timer -= Time.DeltaTime;
        if (timer > 0f) return;
        timer = CollectInterval;

        if (playerController != null && !playerController.StackController.IsFull) SendItemToPlayer();
        if (workerAgentQueue.Count > 0)
        {
            var worker = workerAgentQueue.Peek();
            if (worker.StackController.IsFull) UnRegisterWorker();
            else SendItemToWorker(worker);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var player = PlayerController.FromCollider(other);
        if (player != null) playerController = player;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var player = PlayerController.FromCollider(other);
        if (player != null && player == playerController) playerController = null;
    }

    protected override void OnDestroy()
    {
        if (countdownHelper != null) countdownHelper.Notified -= OnNotified;
    }

    // One item per notice, however many intervals it reports.
    private void OnNotified(int amount)
    {
        if (!IsAreaBought || storageShelfController == null || storageShelfController.IsFull) return;
        var from = ItemSpawnTransform ?? Transform;
        var item = Item.SpawnItem(storageItemType, from.Position, Quaternion.Identity);
        if (item != null) storageShelfController.Add(item);
    }

    private void Send(StackController? receiver)
    {
        if (receiver == null || storageShelfController == null || storageShelfController.IsEmpty) return;
        var item = storageShelfController.Remove();
        if (item != null) receiver.Add(item, null, true);
    }
}
