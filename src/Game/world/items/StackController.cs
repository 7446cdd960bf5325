using System.Numerics;
using Engine;
using Engine.Tweening;
using Veltro.Models;

namespace Veltro.Controllers;

/// <summary>A character that carries a <see cref="Controllers.StackController"/> (player, worker, customer).</summary>
public interface IStackHolder
{
    StackController StackController { get; set; }
}

/// <summary>
/// The pile a character carries (or the package pile on the desk): a fixed grid of slots under
/// this object, filled column first (up, then across, then back). Items count from the moment
/// they are sent, so a carrier is full as soon as its last item is on its way; they join the
/// pile's layout when they land. While the carrier walks, higher items trail further behind.
/// </summary>
public class StackController : PileBase
{
    /// <summary>Time of the short flight that closes a gap in the pile.</summary>
    public const float RearrangeTime = 0.1f;

    // Sent but not landed yet: owned by this pile, so a clear takes them back too.
    private readonly HashSet<Item> incoming = [];
    private bool moveValueHandler;
    private bool isMoving;
    // The landing callbacks, made once: one per move would be garbage every frame of a busy shop.
    private Action<Item, Action?>? landed;
    private Action<Item, int>? relaid;

    public StackController() : base(nameof(StackController), 1, 10, 1, ItemTemplates.GoodsStackOffset)
    {
    }

    /// <summary>How far each level trails behind while walking.</summary>
    public float MoveDistancePerItem { get; set; } = 0.1f;

    /// <summary>Seconds per level to trail out when walking starts.</summary>
    public float ItemMoveSpeed { get; set; } = 0.005f;

    /// <summary>Seconds per level to settle back when walking stops.</summary>
    public float ItemReturnSpeed { get; set; } = 0.003f;

    public bool IsMoving => isMoving;

    public bool Contains(ItemType itemType) => itemDict.ContainsKey(itemType);

    /// <summary>Slot index of grid cell (x, y, z): column first.</summary>
    public override int SlotIndex(int x, int y, int z) => z * (XLen * YLen) + x * YLen + y;

    /// <summary>
    /// Sends <paramref name="item"/> to the next slot. It counts at once; when it lands it joins
    /// the pile and <paramref name="onAddCompleted"/> runs. With a limit, a full pile ignores it.
    /// </summary>
    public void Add(Item item, Action? onAddCompleted, bool isStackHolder)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (AtLimit) return;

        var slot = SlotFor(ItemCount);
        ItemCount++;
        incoming.Add(item);
        item.SetTarget(slot, AnimatorSettings.CollectTime, landed ??= OnLanded, onAddCompleted, true)
            .WithRotation(isStackHolder, AnimatorSettings.ItemTime);
        CountUp(item.ItemType);
        AnnounceAdded();
    }

    /// <summary>Takes the top landed item off (none when nothing has landed).</summary>
    public Item? Remove() => items.Count == 0 ? null : Remove(items[^1].ItemType, false);

    /// <summary>
    /// Takes a landed item of <paramref name="itemType"/> off, the highest one, and closes the gap;
    /// <see cref="ItemType.Any"/> takes the top item without re-laying or events. None when no
    /// such item has landed. The caller flies the item on to its new holder.
    /// </summary>
    public Item? Remove(ItemType itemType, bool isStackHolder)
    {
        _ = isStackHolder;
        if (itemType == ItemType.Any)
        {
            if (items.Count == 0) return null;
            var top = items[^1];
            items.RemoveAt(items.Count - 1);
            CountDown(top.ItemType);
            ItemCount--;
            top.MakeLoose();
            return top;
        }

        if (!itemDict.ContainsKey(itemType)) return null;
        // Only a landed item can be handed on; one still flying in stays counted.
        var index = LastIndexOf(itemType);
        if (index < 0) return null;
        var item = items[index];
        items.RemoveAt(index);
        CountDown(itemType);
        ItemCount--;
        item.MakeLoose();
        RearrangePositions();
        AnnounceRemoved();
        return item;
    }

    /// <summary>Re-lays every landed item into slot 0, 1, 2, … in order with a short straight flight.</summary>
    public void RearrangePositions()
    {
        for (var a = 0; a < items.Count; a++)
        {
            var item = items[a];
            var slot = SlotFor(a);
            item.Transform.SetParent(slot, true);
            var level = a % Math.Max(1, YLen);
            item.SetTarget(slot, RearrangeTime, relaid ??= OnRelaid, level, false);
        }
    }

    /// <summary>Called every frame with whether the carrier walks; starts or ends the sway when that changes.</summary>
    public void MoveStack(bool isMoving)
    {
        this.isMoving = isMoving;
        if (isMoving == moveValueHandler) return;
        moveValueHandler = isMoving;
        for (var b = 0; b < items.Count; b++)
        {
            var t = items[b].Transform;
            var level = b % Math.Max(1, YLen);
            items[b].StopAnimation();
            if (isMoving)
            {
                t.LocalPosition = Vector3.Zero;
                items[b].SlideLocal(new Vector3(0f, 0f, -MoveDistancePerItem * level), ItemMoveSpeed * level);
            }
            else
            {
                var p = t.LocalPosition;
                items[b].SlideLocal(new Vector3(p.X, p.Y, 0f), ItemReturnSpeed * level);
            }
        }
    }

    /// <summary>Returns every item to the pool, those still flying in too, and empties the pile. No events.</summary>
    public void ClearStack()
    {
        foreach (var item in items) ReturnToPool(item);
        foreach (var item in incoming) ReturnToPool(item);
        items.Clear();
        incoming.Clear();
        itemDict.Clear();
        ItemCount = 0;
        isMoving = false;
        moveValueHandler = false;
    }

    private void OnLanded(Item item, Action? onAddCompleted)
    {
        incoming.Remove(item);
        // Lands in the next free place of the layout, which is its own slot unless an item
        // below was taken off while it flew.
        var index = items.Count;
        items.Add(item);
        var slot = SlotFor(index);
        item.Transform.SetParent(slot, true);
        item.Transform.LocalScale = Item.ItemScale;
        var level = index % Math.Max(1, YLen);
        if (isMoving)
        {
            item.StopAnimation();
            item.Transform.LocalPosition = new Vector3(0f, 0f, -MoveDistancePerItem * level);
        }
        else
        {
            item.Transform.LocalPosition = Vector3.Zero;
        }
        onAddCompleted?.Invoke();
    }

    private void OnRelaid(Item item, int level)
    {
        item.Transform.LocalScale = Item.ItemScale;
        item.Transform.LocalPosition = isMoving ? new Vector3(0f, 0f, -MoveDistancePerItem * level) : Vector3.Zero;
    }

    private static void ReturnToPool(Item item)
    {
        if (item.IsDestroyed) return;
        item.StopAnimation();
        ObjectPool.Return(item.GameObject);
    }

    protected override Transform MakeSlot(int s)
    {
        var yLen = Math.Max(1, YLen);
        var xLen = Math.Max(1, XLen);
        var z = s / (xLen * yLen);
        var x = s % (xLen * yLen) / yLen;
        var y = s % yLen;
        var go = new GameObject($"position {y} {x} {z}", Transform);
        go.Transform.LocalPosition = new Vector3(x * StackSizeOffset.X, y * StackSizeOffset.Y, z * StackSizeOffset.Z);
        return go.Transform;
    }
}

/// <summary>What a pile needs of a capacity upgradable: the current capacity and word of each upgrade.</summary>
internal interface ICapacityLimit
{
    int Capacity { get; }

    /// <summary>Raised after each upgrade with the new capacity.</summary>
    event Action<int>? CapacityChanged;
}

/// <summary>A capacity upgradable seen as a pile's limit.</summary>
internal sealed class UpgradableCapacityLimit(CapacityUpgradable upgradable) : ICapacityLimit
{
    private Action<int>? changed;

    public int Capacity => upgradable.Capacity;

    // Listens to the upgradable only while someone listens here, so a pile set up again lets go of it.
    public event Action<int>? CapacityChanged
    {
        add
        {
            if (changed == null) upgradable.Upgraded += OnUpgraded;
            changed += value;
        }
        remove
        {
            changed -= value;
            if (changed == null) upgradable.Upgraded -= OnUpgraded;
        }
    }

    private void OnUpgraded(IUpgradable _) => changed?.Invoke(upgradable.Capacity);
}
