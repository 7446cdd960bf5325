using System.Numerics;
using Engine;
using Veltro.Models;

namespace Veltro.Controllers;

/// <summary>
/// A pile of items on a fixed grid of slots under this object, counted from the moment an item
/// is sent. The carried pile and the money pile share all of it; they differ in the order their
/// slots fill (<see cref="MakeSlot"/>, <see cref="SlotIndex"/>) and in when an item joins the
/// pile's list: the carried pile on landing, the money pile at once.
/// </summary>
public abstract class PileBase : Component
{
    private readonly SlotGrid grid = new();
    private readonly string owner;
    private ICapacityLimit? capacityUpgradable;

    protected PileBase(string owner, int xLen, int yLen, int zLen, Vector3 offset)
    {
        this.owner = owner;
        XLen = xLen;
        YLen = yLen;
        ZLen = zLen;
        StackSizeOffset = offset;
    }

    /// <summary>Items in the pile's list, bottom first.</summary>
    protected readonly List<Item> items = [];

    /// <summary>Items per type, counted from the moment they are sent.</summary>
    protected readonly Dictionary<ItemType, int> itemDict = [];

    /// <summary>Slots across.</summary>
    public int XLen { get; set; }

    /// <summary>Slots up.</summary>
    public int YLen { get; set; }

    /// <summary>Slots back.</summary>
    public int ZLen { get; set; }

    /// <summary>Distance between neighbouring slots on each axis; no component may be 0.</summary>
    public Vector3 StackSizeOffset { get; set; }

    /// <summary>Items sent to the pile and not taken off, landed or still flying.</summary>
    public int ItemCount { get; protected set; }

    public int MaxCapacity => XLen * YLen * ZLen;

    public bool IsFull => ItemCount >= (capacityUpgradable?.Capacity ?? MaxCapacity);

    /// <summary>Nothing sent and not taken off.</summary>
    public bool IsEmpty => ItemCount == 0;

    public IReadOnlyList<Item> Items => items;

    public IReadOnlyDictionary<ItemType, int> ItemCounts => itemDict;

    /// <summary>The slot transforms, by slot index.</summary>
    public IReadOnlyList<Transform> ItemPositions => grid.Slots;

    public event Action? ItemCountUpdated;

    public event Action? ItemAdded;

    public event Action? ItemRemoved;

    /// <summary>Slot index of grid cell (x, y, z), in the order this pile fills.</summary>
    public abstract int SlotIndex(int x, int y, int z);

    /// <summary>
    /// Stores the capacity upgradable (none: only the grid limits), listens to its upgrades and
    /// builds the slots. The slots are built once; a later call only changes the limit.
    /// </summary>
    public void Setup(CapacityUpgradable? capacityUpgradable) =>
        SetupLimit(capacityUpgradable == null ? null : new UpgradableCapacityLimit(capacityUpgradable));

    /// <summary>The same with any source of a capacity.</summary>
    internal void SetupLimit(ICapacityLimit? limit)
    {
        if (capacityUpgradable != null) capacityUpgradable.CapacityChanged -= OnCapacityUpgraded;
        capacityUpgradable = limit;
        if (limit != null) limit.CapacityChanged += OnCapacityUpgraded;
        grid.Build(StackSizeOffset, MaxCapacity, MakeSlot);
    }

    /// <summary>Whether a limit is set and reached: the pile then takes nothing more.</summary>
    protected bool AtLimit => capacityUpgradable != null && ItemCount >= capacityUpgradable.Capacity;

    /// <summary>Slot <paramref name="index"/>, made on demand past the grid.</summary>
    protected Transform SlotFor(int index) => grid.SlotFor(index, Transform, makeSlot ??= MakeSlot, owner);

    // Made once: a new delegate per slot lookup would be garbage every frame of a busy shop.
    private Func<int, Transform>? makeSlot;

    /// <summary>The index of the last item of <paramref name="type"/> in the pile, or -1.</summary>
    protected int LastIndexOf(ItemType type)
    {
        for (var i = items.Count - 1; i >= 0; i--)
            if (items[i].ItemType == type) return i;
        return -1;
    }

    /// <summary>Makes the slot object of slot <paramref name="s"/>.</summary>
    protected abstract Transform MakeSlot(int s);

    protected void CountUp(ItemType type) => itemDict[type] = itemDict.GetValueOrDefault(type) + 1;

    protected void CountDown(ItemType type)
    {
        if (!itemDict.TryGetValue(type, out var n)) return;
        if (n <= 1) itemDict.Remove(type);
        else itemDict[type] = n - 1;
    }

    protected void AnnounceAdded()
    {
        ItemCountUpdated?.Invoke();
        ItemAdded?.Invoke();
    }

    protected void AnnounceRemoved()
    {
        ItemCountUpdated?.Invoke();
        ItemRemoved?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (capacityUpgradable != null) capacityUpgradable.CapacityChanged -= OnCapacityUpgraded;
    }

    private void OnCapacityUpgraded(int capacity)
    {
        if (MaxCapacity < capacity)
            Log.Error($"This should not be possible. Max capacity of stack is {MaxCapacity} upgrade value is {capacity}");
    }
}
