using System.Numerics;

namespace App.Autoplay;

/// <summary>
/// Finds a walking route over the shop's open ground: a grid over the floor, each cell open
/// when its middle is walkable now, cheapest path by Dijkstra (cells near things that act on a
/// passer-by cost more), then shortened to the corners a straight walk can skip.
/// </summary>
public sealed class RoutePlanner
{
    private static readonly (int dx, int dz, float cost)[] Steps =
    [
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, 1.41421f), (1, -1, 1.41421f), (-1, 1, 1.41421f), (-1, -1, 1.41421f),
    ];

    private readonly Vector2 min;
    private readonly float step;
    private readonly int width;
    private readonly int depth;
    private readonly Func<float, float, bool> walkable;
    private readonly Func<long>? groundState;
    private long openFor;
    private bool hasOpen;
    // What the crossing costs were worked out from.
    private readonly List<Vector2> keptOff = new();
    private float keptOffRadius;
    private float keptOffPenalty;
    private bool hasCosts;
    private readonly bool[] open;
    private readonly float[] extra;
    private readonly float[] cost;
    private readonly int[] from;
    private readonly List<Vector2> points;
    private readonly PriorityQueue<int, float> frontier = new();

    /// <param name="floorMin">The floor's corner of least x and z.</param>
    /// <param name="floorMax">The floor's corner of most x and z.</param>
    /// <param name="step">The grid's cell size.</param>
    /// <param name="walkable">Whether a ground point (x, z) is walkable now.</param>
    /// <param name="groundState">
    /// A value that changes whenever <paramref name="walkable"/>'s answers may: the open cells are
    /// worked out again only then. Without it, at every plan.
    /// </param>
    public RoutePlanner(Vector2 floorMin, Vector2 floorMax, float step, Func<float, float, bool> walkable, Func<long>? groundState = null)
    {
        min = floorMin;
        this.step = step;
        this.walkable = walkable;
        this.groundState = groundState;
        width = Math.Max(1, (int)MathF.Ceiling((floorMax.X - floorMin.X) / step));
        depth = Math.Max(1, (int)MathF.Ceiling((floorMax.Y - floorMin.Y) / step));
        open = new bool[width * depth];
        points = new List<Vector2>(width + depth);
        extra = new float[width * depth];
        cost = new float[width * depth];
        from = new int[width * depth];
    }

    /// <summary>
    /// A route from <paramref name="start"/> to <paramref name="goal"/> (ground points x, z) as
    /// the points to walk to in turn, ending at the goal or the open point nearest to it; empty
    /// when the goal is no way reachable. Cells within <paramref name="keepOffRadius"/> of a
    /// point of <paramref name="keepOff"/> cost <paramref name="keepOffCost"/> more to cross.
    /// </summary>
    public List<Vector2> Plan(Vector2 start, Vector2 goal, IReadOnlyList<Vector2> keepOff, float keepOffRadius, float keepOffCost)
    {
        var route = new List<Vector2>();
        Plan(start, goal, keepOff, keepOffRadius, keepOffCost, route);
        return route;
    }

    /// <summary>The same route written over <paramref name="route"/>, for a caller that plans again and again.</summary>
    public void Plan(Vector2 start, Vector2 goal, IReadOnlyList<Vector2> keepOff, float keepOffRadius, float keepOffCost, List<Vector2> route)
    {
        Refresh(keepOff, keepOffRadius, keepOffCost);
        route.Clear();
        var s = NearestOpen(start);
        var g = NearestOpen(goal);
        if (s < 0 || g < 0) return;

        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(from, -1);
        frontier.Clear();
        cost[s] = 0f;
        frontier.Enqueue(s, 0f);
        while (frontier.TryDequeue(out var c, out var priority))
        {
            if (priority > cost[c]) continue;
            if (c == g) break;
            var (cx, cz) = (c % width, c / width);
            foreach (var (dx, dz, length) in Steps)
            {
                var (nx, nz) = (cx + dx, cz + dz);
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                var n = nz * width + nx;
                // A diagonal step needs both sides open, so a route never cuts a wall's corner.
                if (!open[n] || (dx != 0 && dz != 0 && (!open[cz * width + nx] || !open[nz * width + cx]))) continue;
                var next = cost[c] + length * (1f + extra[n]);
                if (next >= cost[n]) continue;
                cost[n] = next;
                from[n] = c;
                frontier.Enqueue(n, next);
            }
        }
        if (float.IsPositiveInfinity(cost[g])) return;

        // The cells' middles from the start to the goal, the ends being the points themselves.
        points.Clear();
        for (var c = g; c >= 0; c = from[c]) points.Add(Centre(c));
        points.Reverse();
        points[0] = start;
        if (walkable(goal.X, goal.Y)) points[^1] = goal;
        // Keep only the corners: from each kept point, the farthest one a straight, plain walk reaches.
        var i = 0;
        while (i < points.Count - 1)
        {
            var j = points.Count - 1;
            while (j > i + 1 && !Clear(points[i], points[j])) j--;
            route.Add(points[j]);
            i = j;
        }
        if (route.Count == 0) route.Add(points[^1]);
    }

    /// <summary>Whether the straight walk from <paramref name="a"/> to <paramref name="b"/> stays on open, plain ground, with a little room either side.</summary>
    public bool Clear(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var length = d.Length();
        if (length < 1e-4f) return true;
        var side = new Vector2(-d.Y, d.X) / length * (step * 0.5f);
        var samples = (int)MathF.Ceiling(length / (step * 0.5f));
        for (var k = 0; k <= samples; k++)
        {
            var p = a + d * (k / (float)samples);
            if (!walkable(p.X, p.Y) || !walkable(p.X + side.X, p.Y + side.Y) || !walkable(p.X - side.X, p.Y - side.Y)) return false;
            var c = CellOf(p);
            if (c >= 0 && extra[c] > 0f && k > 0 && k < samples) return false;
        }
        return true;
    }

    private void Refresh(IReadOnlyList<Vector2> keepOff, float radius, float penalty)
    {
        var state = groundState?.Invoke() ?? 0L;
        var reopen = groundState == null || !hasOpen || state != openFor;
        openFor = state;
        hasOpen = true;
        // The costs stay while the points kept off and their reach do (the pads and the bin stand still).
        var recost = !SameKeepOff(keepOff, radius, penalty);
        if (!reopen && !recost) return;
        for (var z = 0; z < depth; z++)
            for (var x = 0; x < width; x++)
            {
                var i = z * width + x;
                var p = Centre(i);
                if (reopen) open[i] = walkable(p.X, p.Y);
                if (!recost) continue;
                extra[i] = 0f;
                for (var k = 0; k < keepOff.Count; k++)
                    if (Vector2.DistanceSquared(p, keepOff[k]) <= radius * radius) extra[i] += penalty;
            }
    }

    private bool SameKeepOff(IReadOnlyList<Vector2> keepOff, float radius, float penalty)
    {
        var same = hasCosts && keptOff.Count == keepOff.Count && Bits(radius) == Bits(keptOffRadius) && Bits(penalty) == Bits(keptOffPenalty);
        for (var k = 0; same && k < keepOff.Count; k++)
            same = Bits(keepOff[k].X) == Bits(keptOff[k].X) && Bits(keepOff[k].Y) == Bits(keptOff[k].Y);
        if (same) return true;
        keptOff.Clear();
        for (var k = 0; k < keepOff.Count; k++) keptOff.Add(keepOff[k]);
        keptOffRadius = radius;
        keptOffPenalty = penalty;
        hasCosts = true;
        return false;
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private Vector2 Centre(int cell) => min + new Vector2((cell % width + 0.5f) * step, (cell / width + 0.5f) * step);

    private int CellOf(Vector2 p)
    {
        var x = (int)MathF.Floor((p.X - min.X) / step);
        var z = (int)MathF.Floor((p.Y - min.Y) / step);
        return x < 0 || z < 0 || x >= width || z >= depth ? -1 : z * width + x;
    }

    private int NearestOpen(Vector2 p)
    {
        var c = CellOf(p);
        if (c >= 0 && open[c]) return c;
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < open.Length; i++)
        {
            if (!open[i]) continue;
            var d = Vector2.DistanceSquared(Centre(i), p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }
}
