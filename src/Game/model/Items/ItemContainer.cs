/*
 * Keeps each kind's record in a list for order and in a dictionary for lookup, with a running
 * total beside them for the capacity checks. Adding and dropping update all three and then raise
 * the event. Reservations are separate counters: a caller reserves first, moves the items later,
 * and releases the reservation itself, because neither Add nor DropItemByType touches them.
 * Reservations to add count against capacity, while those to drop only lower what
 * IsItemTypeReservableToDrop offers.
 */
using System.Text;
using Engine;

namespace Veltro.Models;

/// <summary>
/// The model's typed item counter: one record per kind, in order of first addition, an
/// optional capacity limit, and reservations for items on their way in or out.
/// Not saved. Misuse is logged and changes nothing.
/// </summary>
public sealed class ItemContainer
{
    private List<ItemData> items = new();
    /// <summary>
    /// Adjusted along with the records by Add and DropItemByType, so the capacity checks need no
    /// loop.
    /// </summary>
    private int totalItemCount;
    private int reservedCountToAdd;
    /// <summary>
    /// Holds an entry only for kinds with an open reservation; a missing key reads as 0.
    /// </summary>
    private Dictionary<ItemType, int> reservationCountsToDrop = new();
    private CapacityUpgradable? capacityUpgradable;

    public Dictionary<ItemType, ItemData> ItemTypeToItemDict { get; private set; } = new();

    /// <summary>Raised after every change with the record that changed, or null after <see cref="Clear"/>.</summary>
    public event Action<ItemData?>? ItemContainerUpdated;

    /// <summary>The upgradable's capacity; unlimited (int.MaxValue) without one.</summary>
    public int Capacity => capacityUpgradable?.Capacity ?? int.MaxValue;

    public int TotalItemCount => totalItemCount;

    public int ReservedCountToAdd => reservedCountToAdd;

    public bool IsEmpty => totalItemCount == 0;

    /// <summary>Counts the items promised to come too.</summary>
    public bool IsFull => capacityUpgradable != null && totalItemCount + reservedCountToAdd >= Capacity;

    public IReadOnlyList<ItemData> Items => items;

    public void Initialize(CapacityUpgradable? capacityUpgradable)
    {
        items = new List<ItemData>();
        ItemTypeToItemDict = new Dictionary<ItemType, ItemData>();
        reservationCountsToDrop = new Dictionary<ItemType, int>();
        this.capacityUpgradable = capacityUpgradable;
    }

    /// <summary>
    /// Does not check capacity, so callers ask CheckIfCanAdd or TryToMakeAddReservation beforehand.
    /// After a reservation they must also call DecreaseAddReservation, or the same items count
    /// twice toward IsFull.
    /// </summary>
    public void Add(ItemData itemData)
    {
        totalItemCount += itemData.Amount;
        if (ItemTypeToItemDict.TryGetValue(itemData.ItemType, out var held))
        {
            held.IncreaseAmount(itemData.Amount);
        }
        else
        {
            // The first record of a kind is kept itself, not copied, so later additions and drops
            // change the caller's object. For a kind already held, only the amount is taken over
            // and the passed record is not kept.
            held = itemData;
            items.Add(held);
            ItemTypeToItemDict[held.ItemType] = held;
        }
        ItemContainerUpdated?.Invoke(held);
    }

    public void AddByType(ItemType itemType, int amount) => Add(new ItemData().Initialize(itemType, amount));

    public void DropItem(ItemData itemData) => DropItemByType(itemData.ItemType, itemData.Amount);

    /// <summary>
    /// Both checks come before any change, so a refused drop leaves records, total and subscribers
    /// untouched. An open drop reservation does not block the drop and is not reduced by it.
    /// </summary>
    public void DropItemByType(ItemType itemType, int amount)
    {
        if (!ItemTypeToItemDict.TryGetValue(itemType, out var held))
        {
            Log.Error($"Inventory: You did not add {itemType} of item to inventory");
            return;
        }
        if (amount > held.Amount)
        {
            Log.Error($"Inventory: Cannot drop because there is not enough {itemType} to drop");
            return;
        }
        held.DecreaseAmount(amount);
        // An emptied record leaves both collections, so a kind in the dictionary can be read as
        // held, and adding it again later puts it at the end of the order. Subscribers still
        // receive the removed record, with Amount 0.
        if (held.Amount == 0)
        {
            ItemTypeToItemDict.Remove(itemType);
            items.Remove(held);
        }
        totalItemCount -= amount;
        ItemContainerUpdated?.Invoke(held);
    }

    /// <summary>
    /// When this returns false, itemData is null in spite of its type, so test the result first.
    /// </summary>
    public bool TryToGetItemByType(ItemType itemType, out ItemData itemData)
    {
        var found = ItemTypeToItemDict.TryGetValue(itemType, out var d);
        itemData = d!;
        return found;
    }

    public bool TryToMakeAddReservation(int amount)
    {
        // With capacity 10, 6 held and 3 reserved, a request for 1 succeeds because 10 is not
        // below 10, and a request for 2 is refused because 10 is below 11.
        if (capacityUpgradable != null && Capacity < amount + reservedCountToAdd + totalItemCount) return false;
        reservedCountToAdd += amount;
        return true;
    }

    /// <summary>
    /// The same test as TryToMakeAddReservation but without reserving, so the answer holds only
    /// until the next addition or reservation.
    /// </summary>
    public bool CheckIfCanAdd(int amount) =>
        capacityUpgradable == null || Capacity >= amount + totalItemCount + reservedCountToAdd;

    public void DecreaseAddReservation(int amount)
    {
        if (reservedCountToAdd == 0)
        {
            Log.Error("Inventory: Cannot decrease reserverCountToAdd because it is 0.");
            return;
        }
        reservedCountToAdd -= amount;
    }

    /// <summary>
    /// The amount is not compared with what is held; IsItemTypeReservableToDrop tells how many are
    /// still free to promise.
    /// </summary>
    public void MakeDropReservation(ItemType itemTypeToDrop, int amount)
    {
        if (!ItemTypeToItemDict.ContainsKey(itemTypeToDrop))
        {
            Log.Error("ItemContainer: Item does not exist in the container");
            return;
        }
        // Leaves n at 0 for a kind without a reservation, so the first one starts from amount.
        reservationCountsToDrop.TryGetValue(itemTypeToDrop, out var n);
        reservationCountsToDrop[itemTypeToDrop] = n + amount;
    }

    public void DecreaseDropReservation(ItemType itemType, int amount)
    {
        if (!reservationCountsToDrop.TryGetValue(itemType, out var n))
        {
            Log.Error("Inventory: Cannot decrease reserverCountToAdd because it is 0.");
            return;
        }
        // Removing the entry at zero lets a later decrease of the same kind reach the error branch
        // above.
        if (amount == n) reservationCountsToDrop.Remove(itemType);
        else reservationCountsToDrop[itemType] = n - amount;
    }

    /// <summary>How many of the kind are held and not yet promised to leave.</summary>
    public bool IsItemTypeReservableToDrop(ItemType itemType, out int reservableItemCount)
    {
        ItemTypeToItemDict.TryGetValue(itemType, out var held);
        reservationCountsToDrop.TryGetValue(itemType, out var reserved);
        // With 5 held and 2 reserved, 3 remain and the result is true; a kind neither held nor
        // reserved gives 0 and false.
        reservableItemCount = (held?.Amount ?? 0) - reserved;
        return reservableItemCount > 0;
    }

    public void Clear()
    {
        items.Clear();
        ItemTypeToItemDict.Clear();
        reservationCountsToDrop.Clear();
        totalItemCount = 0;
        reservedCountToAdd = 0;
        ItemContainerUpdated?.Invoke(null);
    }

    /// <summary>An unlimited copy with cloned records and the same total; reservations are not copied.</summary>
    public ItemContainer Clone()
    {
        // Shares no record with the source, so either container can change without affecting the
        // other. Subscribers are not carried over.
        var copy = new ItemContainer();
        copy.Initialize(null);
        foreach (var d in items)
        {
            var c = d.Clone();
            copy.items.Add(c);
            copy.ItemTypeToItemDict[c.ItemType] = c;
        }
        copy.totalItemCount = totalItemCount;
        return copy;
    }

    public void DebugItems()
    {
        Log.Info("------------");
        var sb = new StringBuilder();
        foreach (var d in items)
        {
            sb.Clear().Append(d.Amount).Append(' ').Append(d.ItemType);
            Log.Info(sb.ToString());
        }
        Log.Info("------------");
    }
}
