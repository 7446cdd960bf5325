using System.Numerics;
using Engine;

namespace Veltro.Controllers;

/// <summary>
/// The slot objects of a pile, laid out by its owner's rule. Built once; a pile without a limit
/// that is given more than its grid gets further slots on demand, with one warning, so nothing
/// lands on top of another item.
/// </summary>
internal sealed class SlotGrid
{
    private readonly List<Transform> slots = [];
    private bool overflowWarned;

    public IReadOnlyList<Transform> Slots => slots;

    /// <summary>Makes <paramref name="count"/> slots with <paramref name="make"/>; none when a spacing is 0.</summary>
    public void Build(Vector3 offset, int count, Func<int, Transform> make)
    {
        if (slots.Count > 0) return;
        if (offset.X == 0f || offset.Y == 0f || offset.Z == 0f)
        {
            Log.Error("Stack offset cannot be 0");
            return;
        }
        for (var s = 0; s < count; s++) slots.Add(make(s));
    }

    /// <summary>Slot <paramref name="index"/>, made now when it lies past the grid; <paramref name="fallback"/> when there is no grid.</summary>
    public Transform SlotFor(int index, Transform fallback, Func<int, Transform> make, string owner)
    {
        if (index < slots.Count) return slots[index];
        if (slots.Count == 0) return fallback;
        if (!overflowWarned)
        {
            overflowWarned = true;
            Log.Warning($"{owner}::Add(): '{fallback.GameObject.Name}' got more items than its {slots.Count} slots");
        }
        while (slots.Count <= index) slots.Add(make(slots.Count));
        return slots[index];
    }
}
