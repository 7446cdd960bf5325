using System.Numerics;
using Engine;

namespace Veltro.Controllers;

/// <summary>
/// One row of spots on a shelf: spots start at <see cref="BaseSpot"/> and repeat
/// <see cref="ColumnCount"/> times, <see cref="ItemOffset"/> apart.
/// </summary>
public sealed class ShlefPlan
{
    /// <summary>Where column 0 of the row lies; its rotation is every spot's rotation.</summary>
    public Transform? BaseSpot { get; set; }

    public int ColumnCount { get; set; }

    /// <summary>Step from one column to the next, along the station's own axes.</summary>
    public Vector3 ItemOffset { get; set; }
}

/// <summary>The spot layout shared by shelves and storages.</summary>
internal static class SpotLayout
{
    /// <summary>
    /// Creates the spots of one row under <paramref name="station"/>, last column first, and
    /// appends them to <paramref name="emptySpots"/>. Spots are taken from the end of that list,
    /// so the row fills from column 0 on. Returns how many spots were made.
    /// </summary>
    public static int BuildRow(Transform station, Transform? baseSpot, int columnCount, Vector3 itemOffset, int row, List<Transform> emptySpots)
    {
        if (baseSpot == null || baseSpot.GameObject.IsDestroyed)
        {
            Log.Error($"{station.GameObject.Name}: row {row} has no base spot");
            return 0;
        }
        var basePosition = station.InverseTransformPoint(baseSpot.Position);
        var made = 0;
        for (var n = columnCount - 1; n >= 0; n--)
        {
            var spot = new GameObject($"position {n} {row}", station);
            spot.Transform.LocalPosition = basePosition + n * itemOffset;
            spot.Transform.Rotation = baseSpot.Rotation;
            emptySpots.Add(spot.Transform);
            made++;
        }
        return made;
    }
}
