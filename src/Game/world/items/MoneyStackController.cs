using System.Numerics;
using Engine;
using Veltro.Models;

namespace Veltro.Controllers;

/// <summary>
/// The pile of bank notes beside the till. Unlike a carried pile it is laid layer by layer: a
/// whole floor (across, then back) fills before the pile grows upward, and a note joins the
/// pile the moment it is sent, so the most recent note is always the one taken next.
/// </summary>
public class MoneyStackController : PileBase
{
    public MoneyStackController() : base(nameof(MoneyStackController), 3, 10, 3, ItemTemplates.MoneyPileOffset)
    {
    }

    /// <summary>Slot index of grid cell (x, y, z): layer first.</summary>
    public override int SlotIndex(int x, int y, int z) => y * (ZLen * XLen) + z * XLen + x;

    // Made once: a landing callback per note would be garbage every frame of a busy shop.
    private Action<Item, Action?>? landed;

    /// <summary>
    /// Puts <paramref name="item"/> on the pile at once and flies it to the next slot with an arc;
    /// on landing it sits under the pile and <paramref name="onAddCompleted"/> runs. With a limit,
    /// a full pile ignores it.
    /// </summary>
    public virtual void Add(Item item, Action? onAddCompleted, bool isStackHolder)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (AtLimit) return;

        ItemCount++;
        items.Add(item);
        var slot = SlotFor(ItemCount - 1);
        item.SetTarget(slot, AnimatorSettings.ItemTime, landed ??= OnLanded, onAddCompleted, true)
            .WithRotation(isStackHolder, AnimatorSettings.ItemTime);
        CountUp(item.ItemType);
        AnnounceAdded();
    }

    /// <summary>Takes the most recent note of <paramref name="itemType"/> off (none when there is none); its slot is the next one filled.</summary>
    public virtual Item? Remove(ItemType itemType, bool isPlayer)
    {
        _ = isPlayer;
        if (!itemDict.ContainsKey(itemType)) return null;
        var index = LastIndexOf(itemType);
        if (index < 0) return null;
        CountDown(itemType);
        var item = items[index];
        items.RemoveAt(index);
        ItemCount--;
        item.MakeLoose();
        AnnounceRemoved();
        return item;
    }

    private void OnLanded(Item item, Action? onAddCompleted)
    {
        item.Transform.SetParent(Transform, true);
        item.Transform.LocalScale = Item.ItemScale;
        onAddCompleted?.Invoke();
    }

    protected override Transform MakeSlot(int s)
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
