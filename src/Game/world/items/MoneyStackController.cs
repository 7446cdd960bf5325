using System.Numerics;
using Engine;
using Veltro.Models;

namespace Veltro.Controllers;

/// <summary>
/// The pile of bank notes beside the till. Unlike a carried pile it is laid layer by layer: a
/// whole floor (across, then back) fills before the pile grows upward, and a note joins the
/// pile the moment it is sent, so the most recent note is always the one taken next.
/// </summary>
public class MoneyStackController : Component
{
    private readonly SlotGrid grid = new();
    private readonly List<Item> items = [];
    private readonly Dictionary<ItemType, int> itemDict = [];
    private ICapacityLimit? capacityUpgradable;

    /// <summary>Notes across.</summary>
    public int XLen { get; set; } = 3;

    /// <summary>Layers up.</summary>
    public int YLen { get; set; } = 10;

    /// <summary>Notes back.</summary>
    public int ZLen { get; set; } = 3;

    /// <summary>Distance between neighbouring slots on each axis; no component may be 0.</summary>
    public Vector3 StackSizeOffset { get; set; } = ItemTemplates.MoneyPileOffset;

    public float MoveDistancePerItem { get; set; } = 0.1f;

    public float ItemMoveSpeed { get; set; } = 0.05f;

    public float ItemReturnSpeed { get; set; } = 0.03f;

    /// <summary>Notes on the pile, landed or still flying in.</summary>
    public int ItemCount { get; private set; }

    public int MaxCapacity => XLen * YLen * ZLen;

    public bool IsFull => ItemCount >= (capacityUpgradable?.Capacity ?? MaxCapacity);

    public bool IsEmpty => items.Count == 0;

    /// <summary>Notes in the order they were sent, bottom first.</summary>
    public IReadOnlyList<Item> Items => items;

    public IReadOnlyDictionary<ItemType, int> ItemCounts => itemDict;

    public IReadOnlyList<Transform> ItemPositions => grid.Slots;

    public event Action? ItemCountUpdated;

    public event Action? ItemAdded;

    public event Action? ItemRemoved;

    /// <summary>Slot index of grid cell (x, y, z): layer first.</summary>
    public int SlotIndex(int x, int y, int z) => y * (ZLen * XLen) + z * XLen + x;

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
        BuildSlots();
    }

    /// <summary>
    /// Puts <paramref name="item"/> on the pile at once and flies it to the next slot with an arc;
    /// on landing it sits under the pile and <paramref name="onAddCompleted"/> runs. With a limit,
    /// a full pile ignores it.
    /// </summary>
    public virtual void Add(Item item, Action? onAddCompleted, bool isStackHolder)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (capacityUpgradable != null && ItemCount >= capacityUpgradable.Capacity) return;

        ItemCount++;
        items.Add(item);
        var slot = SlotFor(ItemCount - 1);
        item.SetTarget(slot, AnimatorSettings.ItemTime, () => OnLanded(item, onAddCompleted), true)
            .WithRotation(isStackHolder, AnimatorSettings.ItemTime);
        itemDict[item.ItemType] = itemDict.GetValueOrDefault(item.ItemType) + 1;
        ItemCountUpdated?.Invoke();
        ItemAdded?.Invoke();
    }

    /// <summary>Takes the most recent note of <paramref name="itemType"/> off (none when there is none); its slot is the next one filled.</summary>
    public virtual Item? Remove(ItemType itemType, bool isPlayer)
    {
        _ = isPlayer;
        if (!itemDict.TryGetValue(itemType, out var n)) return null;
        var index = items.FindLastIndex(i => i.ItemType == itemType);
        if (index < 0) return null;
        if (n <= 1) itemDict.Remove(itemType);
        else itemDict[itemType] = n - 1;
        var item = items[index];
        items.RemoveAt(index);
        ItemCount--;
        item.MakeLoose();
        ItemCountUpdated?.Invoke();
        ItemRemoved?.Invoke();
        return item;
    }

    protected override void OnDestroy()
    {
        if (capacityUpgradable != null) capacityUpgradable.CapacityChanged -= OnCapacityUpgraded;
    }

    private void OnLanded(Item item, Action? onAddCompleted)
    {
        item.Transform.SetParent(Transform, true);
        item.Transform.LocalScale = Item.ItemScale;
        onAddCompleted?.Invoke();
    }

    private void OnCapacityUpgraded(int capacity)
    {
        if (MaxCapacity < capacity)
            Log.Error($"This should not be possible. Max capacity of stack is {MaxCapacity} upgrade value is {capacity}");
    }

    private void BuildSlots() => grid.Build(StackSizeOffset, MaxCapacity, MakeSlot);

    private Transform SlotFor(int index) => grid.SlotFor(index, Transform, MakeSlot, "MoneyStackController");

    private Transform MakeSlot(int s)
    {
        var xLen = Math.Max(1, XLen);
        var zLen = Math.Max(1, ZLen);
        var y = s / (zLen * xLen);
        var z = s % (zLen * xLen) / xLen;
        var x = s % xLen;
        var go = new GameObject($"position {x} {z} {y}", Transform);
        go.Transform.LocalPosition = new Vector3(x * StackSizeOffset.X, y * StackSizeOffset.Y, z * StackSizeOffset.Z);
        return go.Transform;
    }
}
