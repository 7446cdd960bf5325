using System.Numerics;

namespace Engine;

/// <summary>
/// Trigger zones, bodies and rays of one engine: a light physics layer with no collision
/// response. Once per frame <see cref="Step"/> moves the bodies by their velocities, then
/// finds which colliders touch and reports trigger enters and exits.
/// <para>
/// A pair is tested when at least one of the two is a trigger and at least one belongs to an
/// enabled <see cref="Rigidbody"/> (not the same one). Boxes are tested as oriented boxes.
/// Each new pair calls <c>OnTriggerEnter(other)</c> on every enabled component of both objects
/// (and of the body's object when the collider sits on a child of it), and each pair that
/// stops touching calls <c>OnTriggerExit(other)</c> on the same objects: once per crossing.
/// </para>
/// <para>
/// When a collider leaves the world while inside (disabled, its object deactivated or
/// destroyed), its pairs end at once and exit is raised, so a zone can keep a correct count of
/// who is inside. The exit goes to whoever is still live: components that are disabled, on a
/// deactivated object or being destroyed hear nothing. So disabling a body's collider tells
/// both sides, while deactivating or destroying the body tells only the zone.
/// </para>
/// <para>
/// Everything runs in registration order (of colliders, and pairs by their colliders), so a
/// run repeats exactly. The broad phase is a sweep over colliders sorted on X, kept sorted
/// from frame to frame; a steady frame allocates nothing.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private Collider[] sorted = Array.Empty<Collider>();
    private int sortedCount;
    private bool membershipChanged;
    private int nextSeq;
    private int stamp;

    private readonly Dictionary<long, Pair> pairIndex = new();
    private readonly List<Pair> pairs = new();
    private readonly List<Pair> newPairs = new();
    private readonly Stack<Pair> pairPool = new();
    private bool pairHoles;
    private int delivering;

    // Recipients of the callbacks being delivered; nested deliveries stack above.
    private readonly List<Component> scratch = new();

    internal PhysicsWorld(EngineContext ctx) { }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public int ColliderCount => colliders.Count;

    public int BodyCount => bodies.Count;

    /// <summary>Trigger pairs currently touching (entered and not yet exited).</summary>
    public int TouchingPairCount
    {
        get
        {
            var n = 0;
            foreach (var p in pairs)
                if (!p.Dead && p.Entered) n++;
            return n;
        }
    }

    internal void Register(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        c.seq = nextSeq++;
        colliders.Add(c);
        membershipChanged = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        c.world = null;
        colliders.Remove(c);
        membershipChanged = true;
        delivering++;
        try
        {
            // Pairs only grow during detection, never here, so the count holds.
            var n = pairs.Count;
            for (var i = 0; i < n; i++)
            {
                var p = pairs[i];
                if (p.Dead || (p.A != c && p.B != c)) continue;
                End(p);
            }
        }
        finally
        {
            delivering--;
        }
        if (delivering == 0) CompactPairs();
    }

    internal void Register(Rigidbody b)
    {
        if (!bodies.Contains(b)) bodies.Add(b);
    }

    internal void Unregister(Rigidbody b) => bodies.Remove(b);

    /// <summary>Once per frame: integrate body velocities, then report trigger enters and exits.</summary>
    internal void Step(float deltaTime)
    {
        if (!(deltaTime > 0f) || float.IsInfinity(deltaTime)) deltaTime = 0f;
        var g = Gravity;
        for (var i = 0; i < bodies.Count; i++) bodies[i].Integrate(deltaTime, g);

        stamp++;
        Detect();

        delivering++;
        try
        {
            // Exits first, in pair order; then enters, in the registration order of their colliders.
            var n = pairs.Count;
            for (var i = 0; i < n; i++)
            {
                var p = pairs[i];
                if (!p.Dead && p.LastSeen != stamp) End(p);
            }
            SortNewPairs();
            for (var i = 0; i < newPairs.Count; i++) pairs.Add(newPairs[i]);
            for (var i = 0; i < newPairs.Count; i++)
            {
                var p = newPairs[i];
                if (p.Dead) continue;
                p.Entered = true;
                Deliver(p, enter: true);
            }
        }
        finally
        {
            newPairs.Clear();
            delivering--;
        }
        if (delivering == 0) CompactPairs();
    }

    private void Detect()
    {
        if (membershipChanged) RebuildSorted();
        var n = sortedCount;
        var s = sorted;
        for (var i = 0; i < n; i++)
        {
            var c = s[i];
            c.RefreshShape();
            c.stepBody = FindEnabledBody(c);
        }
        // Insertion sort: colliders move little between frames, so this is close to linear.
        for (var i = 1; i < n; i++)
        {
            var c = s[i];
            var j = i - 1;
            while (j >= 0 && SweepsAfter(s[j], c))
            {
                s[j + 1] = s[j];
                j--;
            }
            s[j + 1] = c;
        }
        for (var i = 0; i < n; i++)
        {
            var a = s[i];
            var maxX = a.shape.Max.X;
            for (var j = i + 1; j < n; j++)
            {
                var b = s[j];
                if (b.shape.Min.X > maxX) break;
                if (!Relevant(a, b) || !ShapeMath.AabbOverlap(a.shape, b.shape) || !ShapeMath.Overlap(a.shape, b.shape)) continue;
                Touch(a, b);
            }
        }
    }

    private static bool SweepsAfter(Collider a, Collider b)
    {
        var ax = a.shape.Min.X;
        var bx = b.shape.Min.X;
        return ax > bx || (ax == bx && a.seq > b.seq);
    }

    private static bool Relevant(Collider a, Collider b)
    {
        if (!a.IsTrigger && !b.IsTrigger) return false;
        var ba = a.stepBody;
        var bb = b.stepBody;
        if (ba == null && bb == null) return false;
        return ba != bb && a.GameObject != b.GameObject;
    }

    private static Rigidbody? FindEnabledBody(Collider c)
    {
        var b = c.AttachedBody;
        return b != null && b.IsActiveAndEnabled ? b : null;
    }

    private void RebuildSorted()
    {
        membershipChanged = false;
        if (sorted.Length < colliders.Count) Array.Resize(ref sorted, Math.Max(colliders.Count, sorted.Length * 2));
        // Survivors keep the previous frame's order so the insertion sort stays cheap; newcomers go last.
        var k = 0;
        for (var i = 0; i < sortedCount; i++)
        {
            var c = sorted[i];
            if (c.world == this) sorted[k++] = c;
            else c.inSorted = false;
        }
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.inSorted) continue;
            c.inSorted = true;
            sorted[k++] = c;
        }
        for (var i = k; i < sortedCount; i++) sorted[i] = null!;
        sortedCount = k;
    }

    private void Touch(Collider a, Collider b)
    {
        if (a.seq > b.seq) (a, b) = (b, a);
        var key = ((long)a.seq << 32) | (uint)b.seq;
        if (pairIndex.TryGetValue(key, out var p))
        {
            p.LastSeen = stamp;
            return;
        }
        p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
        p.A = a;
        p.B = b;
        p.Key = key;
        p.LastSeen = stamp;
        p.Entered = false;
        p.Dead = false;
        p.ObjA = a.GameObject;
        p.ObjB = b.GameObject;
        var bodyA = a.stepBody?.GameObject;
        var bodyB = b.stepBody?.GameObject;
        p.BodyObjA = bodyA != p.ObjA ? bodyA : null;
        p.BodyObjB = bodyB != p.ObjB ? bodyB : null;
        pairIndex.Add(key, p);
        newPairs.Add(p);
    }

    private void SortNewPairs()
    {
        for (var i = 1; i < newPairs.Count; i++)
        {
            var p = newPairs[i];
            var j = i - 1;
            while (j >= 0 && newPairs[j].Key > p.Key)
            {
                newPairs[j + 1] = newPairs[j];
                j--;
            }
            newPairs[j + 1] = p;
        }
    }

    private void End(Pair p)
    {
        p.Dead = true;
        pairHoles = true;
        pairIndex.Remove(p.Key);
        if (p.Entered) Deliver(p, enter: false);
    }

    private void Deliver(Pair p, bool enter)
    {
        Send(p.ObjA, p.B, enter);
        if (p.BodyObjA != null) Send(p.BodyObjA, p.B, enter);
        Send(p.ObjB, p.A, enter);
        if (p.BodyObjB != null) Send(p.BodyObjB, p.A, enter);
    }

    private void Send(GameObject? go, Collider other, bool enter)
    {
        if (go == null || go.IsDestroyPending || !go.ActiveInHierarchy) return;
        var start = scratch.Count;
        var list = go.components;
        for (var i = 0; i < list.Count; i++) scratch.Add(list[i]);
        var end = scratch.Count;
        try
        {
            for (var i = start; i < end; i++)
            {
                var c = scratch[i];
                if (!c.IsActiveAndEnabled || c.IsDestroyPending) continue;
                try
                {
                    if (enter) c.OnTriggerEnter(other);
                    else c.OnTriggerExit(other);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{c.GetType().Name}::{(enter ? "OnTriggerEnter" : "OnTriggerExit")}");
                }
            }
        }
        finally
        {
            scratch.RemoveRange(start, scratch.Count - start);
        }
    }

    private void CompactPairs()
    {
        if (!pairHoles) return;
        pairHoles = false;
        var k = 0;
        for (var i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.Dead)
            {
                p.A = null!;
                p.B = null!;
                p.ObjA = p.ObjB = p.BodyObjA = p.BodyObjB = null;
                pairPool.Push(p);
            }
            else
            {
                pairs[k++] = p;
            }
        }
        pairs.RemoveRange(k, pairs.Count - k);
    }

    // ---- queries ----

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        hit = default;
        if (!PrepareRay(ray, ref maxDistance, out var o, out var d)) return false;
        var found = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!TryHit(c, o, d, maxDistance, layerMask, hitTriggers, out var h)) continue;
            // Strictly nearer: on a tie the earlier registered collider stays.
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        var list = new List<RaycastHit>();
        RaycastAll(ray, list, maxDistance, layerMask, hitTriggers);
        return list.ToArray();
    }

    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        results.Clear();
        if (!PrepareRay(ray, ref maxDistance, out var o, out var d)) return 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (!TryHit(colliders[i], o, d, maxDistance, layerMask, hitTriggers, out var h)) continue;
            // Insertion keeps equal distances in registration order.
            var j = results.Count;
            while (j > 0 && results[j - 1].Distance > h.Distance) j--;
            results.Insert(j, h);
        }
        return results.Count;
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything)
    {
        results.Clear();
        if (!(radius >= 0f) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        var probe = WorldShape.Sphere(center, radius);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            c.RefreshShape();
            if (ShapeMath.AabbOverlap(probe, c.shape) && ShapeMath.Overlap(probe, c.shape)) results.Add(c);
        }
        return results.Count;
    }

    private static bool PrepareRay(Ray ray, ref float maxDistance, out Vector3 o, out Vector3 d)
    {
        o = ray.Origin;
        d = ray.Direction;
        var len = d.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !float.IsFinite(o.X + o.Y + o.Z) || !(maxDistance >= 0f)) return false;
        d /= len;
        return true;
    }

    private static bool TryHit(Collider c, Vector3 o, Vector3 d, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (!hitTriggers && c.IsTrigger) return false;
        if ((layerMask & (1 << c.GameObject.Layer)) == 0) return false;
        c.RefreshShape();
        if (!ShapeMath.RayHitsAabb(o, d, maxDistance, c.shape.Min, c.shape.Max)) return false;
        if (!ShapeMath.Ray(c.shape, o, d, maxDistance, out var t, out var n)) return false;
        hit = new RaycastHit { Collider = c, Distance = t, Point = o + d * t, Normal = n };
        return true;
    }

    private sealed class Pair
    {
        public Collider A = null!;
        public Collider B = null!;
        public GameObject? ObjA, ObjB, BodyObjA, BodyObjB;
        public long Key;
        public int LastSeen;
        public bool Entered;
        public bool Dead;
    }
}
