using System.Numerics;
using Engine;

namespace Veltro.Controllers;

/// <summary>
/// The pile of goods a storage has made: rows of spots under the storage, filled from row 0,
/// column 0 on. A spot is taken the moment an item is sent to it; the item joins the pile when
/// it lands, and the item handed out is always the one that landed last.
/// </summary>
public class StorageShelfController : Component
{
    private readonly List<Transform> emptySpots = [];
    private readonly List<Transform> occupiedSpots = [];
    private readonly List<Item> items = [];
    private bool isSetUp;

    /// <summary>The first spot of each row, from the scene.</summary>
    public List<Transform> BaseSpots { get; set; } = [];

    /// <summary>Spots per row.</summary>
    public int ColumnCount { get; set; } = 1;

    /// <summary>Step from one column to the next, along the storage's own axes.</summary>
    public Vector3 ItemOffset { get; set; } = new(0.6f, 0f, 0f);

    /// <summary>No item has landed.</summary>
    public bool IsEmpty => occupiedSpots.Count == 0;

    /// <summary>No spot is left, counting those taken by items still on their way.</summary>
    public bool IsFull => emptySpots.Count == 0;

    public int MaxCapacity => ColumnCount * BaseSpots.Count;

    /// <summary>Items that have landed.</summary>
    public int ItemCount => items.Count;

    public IReadOnlyList<Item> Items => items;

    public IReadOnlyList<Transform> EmptySpots => emptySpots;

    public IReadOnlyList<Transform> OccupiedSpots => occupiedSpots;

    /// <summary>Builds the spots, once.</summary>
    public void Setup()
    {
        if (isSetUp) return;
        isSetUp = true;
        for (var i = BaseSpots.Count - 1; i >= 0; i--)
            SpotLayout.BuildRow(Transform, BaseSpots[i], ColumnCount, ItemOffset, i, emptySpots);
    }

    /// <summary>Sends <paramref name="item"/> to the next free spot; nothing (with an error line) when the pile is full.</summary>
    public void Add(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (IsFull)
        {
            Log.Error("StorageShelfController::Add(): the storage is full");
            return;
        }
        var spot = emptySpots[^1];
        emptySpots.RemoveAt(emptySpots.Count - 1);
        var time = AnimatorSettings.Current?.StorageFillAnimTime ?? AnimatorSettings.Defaults.StorageFillAnimTime;
        // The spot is the flight's destination, read back on landing.
        item.SetTarget(spot, time, landed ??= (i, _) => OnLanded(i, i.TransformToAnimate!), 0, true).WithRotation(false, time);
    }

    /// <summary>Takes the item that landed last off the pile; its spot is the next one filled. None when nothing has landed.</summary>
    public Item? Remove()
    {
        if (items.Count == 0) return null;
        var item = items[^1];
        items.RemoveAt(items.Count - 1);
        var spot = occupiedSpots[^1];
        occupiedSpots.RemoveAt(occupiedSpots.Count - 1);
        emptySpots.Add(spot);
        item.MakeLoose();
        return item;
    }

    // Made once: a landing callback per move would be garbage every frame of a busy shop.
    private Action<Item, int>? landed;

    private void OnLanded(Item item, Transform spot)
    {
        items.Add(item);
        occupiedSpots.Add(spot);
        item.Transform.SetParent(spot, true);
        item.Transform.LocalPosition = Vector3.Zero;
        item.Transform.LocalScale = Item.ItemScale;
    }
}
