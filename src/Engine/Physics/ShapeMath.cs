/*
 * Describes world-space spheres, oriented boxes and capsules, and answers whether two of them
 * overlap or where a ray first enters one. A WorldShape comes from one of its three factories,
 * which fill the fields its kind uses plus the Min/Max bounds. Overlap and Ray then pick the test
 * for the kinds involved, and most of those tests reduce to a closest-point or squared-distance
 * helper. AabbOverlap and RayHitsAabb read bounds alone, so they can say yes where the exact test
 * says no. Nothing here keeps state between calls.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The switches in ShapeMath name some kinds and let their default arm take the rest, so a new
/// member would be silently handled as one of the existing shapes until each switch is extended.
/// </summary>
internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A collider's shape in world space, worked out once per transform change so the per-frame
/// tests and queries read plain fields. Boxes are oriented (centre, three unit axes, half
/// sizes); capsules are a segment swept by a radius.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>
    /// Set for boxes alone, and must stay unit length and mutually perpendicular: ClosestOnBox and
    /// RayBox use plain dot products as coordinates along them, without dividing by a length.
    /// </summary>
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public float Radius;
    /// <summary>
    /// Centres of a capsule's two end spheres, not its tips: the full length is the distance
    /// between them plus twice the radius.
    /// </summary>
    public Vector3 P0, P1;
    /// <summary>
    /// World-aligned bounds with the radius already included, so they must be rebuilt whenever
    /// another field changes.
    /// </summary>
    public Vector3 Min, Max;

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape { Kind = ShapeKind.Sphere, Center = center, Radius = radius, Min = center - r, Max = center + r };
    }

    /// <summary>
    /// Expects a unit quaternion, because the rotated axes are stored without being normalised.
    /// </summary>
    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        // Each axis adds its absolute reach to the bounds. A box with half sizes of 1 turned 45°
        // about Y gets 0.707 + 0.707 = 1.414 on X and Z, and still 1 on Y.
        var e = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        return new WorldShape { Kind = ShapeKind.Box, Center = center, AxisX = ax, AxisY = ay, AxisZ = az, Half = half, Min = center - e, Max = center + e };
    }

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            Center = (p0 + p1) * 0.5f,
            P0 = p0,
            P1 = p1,
            Radius = radius,
            Min = Vector3.Min(p0, p1) - r,
            Max = Vector3.Max(p0, p1) + r,
        };
    }
}

/// <summary>
/// Overlap and ray tests between the three shapes. Exact for every pair except capsule–box,
/// where the segment's distance to the box is found by a search along the segment (good to
/// well under a millimetre at game sizes). Touching counts as overlapping.
/// </summary>
internal static class ShapeMath
{
    /// <summary>
    /// Serves as a squared length below which a segment counts as a point (a length of 0.001), as
    /// the cut-off for parallel directions, and as the padding in BoxBox.
    /// </summary>
    private const float Eps = 1e-6f;

    public static bool AabbOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>
    /// Half of the mixed pairs are answered by swapping the arguments. The swapped call lands on an
    /// arm that computes the result, so the recursion goes one level deep; a new pair must keep one
    /// side that does the work.
    /// </summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                return b.Kind switch
                {
                    ShapeKind.Sphere => Vector3.DistanceSquared(a.Center, b.Center) <= Sq(a.Radius + b.Radius),
                    ShapeKind.Box => Vector3.DistanceSquared(ClosestOnBox(b, a.Center), a.Center) <= Sq(a.Radius),
                    _ => PointSegmentDistanceSquared(a.Center, b.P0, b.P1) <= Sq(a.Radius + b.Radius),
                };
            case ShapeKind.Box:
                return b.Kind switch
                {
                    ShapeKind.Sphere => Overlap(b, a),
                    ShapeKind.Box => BoxBox(a, b),
                    _ => SegmentBoxWithin(b.P0, b.P1, a, b.Radius),
                };
            default:
                return b.Kind switch
                {
                    ShapeKind.Capsule => SegmentSegmentDistanceSquared(a.P0, a.P1, b.P0, b.P1) <= Sq(a.Radius + b.Radius),
                    _ => Overlap(b, a),
                };
        }
    }

    /// <summary>
    /// Projects the point onto the box's axes, clamps each coordinate to the half size and rebuilds
    /// a world point. With a half size of 1, a point 3 along X lands at 1. A point inside comes
    /// back as itself, up to rounding, so its distance is about 0 and a sphere centred inside
    /// counts as overlapping. Half sizes must not be negative, as Math.Clamp throws when its
    /// minimum exceeds its maximum.
    /// </summary>
    public static Vector3 ClosestOnBox(in WorldShape box, Vector3 p)
    {
        var d = p - box.Center;
        var x = Math.Clamp(Vector3.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        var y = Math.Clamp(Vector3.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        var z = Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.Half.Z, box.Half.Z);
        return box.Center + box.AxisX * x + box.AxisY * y + box.AxisZ * z;
    }

    /// <summary>
    /// Projects onto the line, then clamps to the ends: for a = 0, b = 4 and p = 6 along one axis,
    /// t is 24 / 16 = 1.5, clamped to 1, which gives b. The length check keeps a near-zero segment
    /// from dividing by zero.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < Eps) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static float PointSegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b) =>
        Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    /// <summary>Squared distance between segments p1q1 and p2q2 (closest points by clamped parameters).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) return r.LengthSquared();
        // The first segment is a point, so this is its projection onto the second one.
        if (a <= Eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Closest point on the first line to the second, clamped to the segment. Parallel
                // lines have no single answer and a denominator near 0, so s starts at 0 and t is
                // worked out from it.
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end, the earlier s no longer fits and is recomputed
                // against that end point. For (0,0)–(2,0) and (3,1)–(3,3), s is 1.5 clamped to 1
                // and t is −0.5 clamped to 0; s stays 1, giving a squared distance of 2.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>
    /// Whether segment ab comes within <paramref name="radius"/> of the box. The squared
    /// distance from a point of the segment to a convex box is convex along the segment, so a
    /// ternary search finds its minimum; it stops as soon as a point is close enough.
    /// </summary>
    public static bool SegmentBoxWithin(Vector3 a, Vector3 b, in WorldShape box, float radius)
    {
        var r2 = radius * radius;
        float lo = 0f, hi = 1f;
        var ab = b - a;
        // Each round keeps two thirds of the range, so the 1e-5 width is reached after about 29
        // rounds and the limit of 32 is a backstop.
        for (var i = 0; i < 32; i++)
        {
            var m1 = lo + (hi - lo) / 3f;
            var m2 = hi - (hi - lo) / 3f;
            var p1 = a + ab * m1;
            var p2 = a + ab * m2;
            var f1 = Vector3.DistanceSquared(ClosestOnBox(box, p1), p1);
            var f2 = Vector3.DistanceSquared(ClosestOnBox(box, p2), p2);
            if (f1 <= r2 || f2 <= r2) return true;
            // Convexity means the minimum cannot lie beyond the worse of the two probes, so that
            // outer third is dropped.
            if (f1 < f2) hi = m2;
            else lo = m1;
            if (hi - lo < 1e-5f) break;
        }
        // The probes never land on 0 or 1, so a closest point at an end of the segment is tested
        // here: if hi was never moved, pb is b itself.
        var pa = a + ab * lo;
        var pb = a + ab * hi;
        return Vector3.DistanceSquared(ClosestOnBox(box, pa), pa) <= r2
            || Vector3.DistanceSquared(ClosestOnBox(box, pb), pb) <= r2;
    }

    /// <summary>Separating-axis test of two oriented boxes: the 3 + 3 face axes and the 9 edge cross products.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        // Rotation of b in a's frame, and its absolute value padded against parallel edges.
        var r00 = Vector3.Dot(a.AxisX, b.AxisX); var r01 = Vector3.Dot(a.AxisX, b.AxisY); var r02 = Vector3.Dot(a.AxisX, b.AxisZ);
        var r10 = Vector3.Dot(a.AxisY, b.AxisX); var r11 = Vector3.Dot(a.AxisY, b.AxisY); var r12 = Vector3.Dot(a.AxisY, b.AxisZ);
        var r20 = Vector3.Dot(a.AxisZ, b.AxisX); var r21 = Vector3.Dot(a.AxisZ, b.AxisY); var r22 = Vector3.Dot(a.AxisZ, b.AxisZ);
        // For nearly parallel edges the cross product is close to zero and both sides of the edge
        // tests shrink to rounding noise. The padding tips those cases towards overlap instead of
        // a false gap.
        var q00 = MathF.Abs(r00) + Eps; var q01 = MathF.Abs(r01) + Eps; var q02 = MathF.Abs(r02) + Eps;
        var q10 = MathF.Abs(r10) + Eps; var q11 = MathF.Abs(r11) + Eps; var q12 = MathF.Abs(r12) + Eps;
        var q20 = MathF.Abs(r20) + Eps; var q21 = MathF.Abs(r21) + Eps; var q22 = MathF.Abs(r22) + Eps;
        var d = b.Center - a.Center;
        var t0 = Vector3.Dot(d, a.AxisX); var t1 = Vector3.Dot(d, a.AxisY); var t2 = Vector3.Dot(d, a.AxisZ);
        float a0 = a.Half.X, a1 = a.Half.Y, a2 = a.Half.Z;
        float b0 = b.Half.X, b1 = b.Half.Y, b2 = b.Half.Z;

        // Face axes of a: the boxes are apart when the centre distance along an axis exceeds both
        // reaches added together. The strict comparison lets touching boxes overlap.
        if (MathF.Abs(t0) > a0 + b0 * q00 + b1 * q01 + b2 * q02) return false;
        if (MathF.Abs(t1) > a1 + b0 * q10 + b1 * q11 + b2 * q12) return false;
        if (MathF.Abs(t2) > a2 + b0 * q20 + b1 * q21 + b2 * q22) return false;

        // Face axes of b, with the centre offset rotated into b's frame through the columns of r.
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > a0 * q00 + a1 * q10 + a2 * q20 + b0) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > a0 * q01 + a1 * q11 + a2 * q21 + b1) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > a0 * q02 + a1 * q12 + a2 * q22 + b2) return false;

        // Cross products of a's X axis with each axis of b; the next two groups do the same for
        // a's Y and Z. They are not normalised, which is fine because both sides scale by the same
        // length.
        if (MathF.Abs(t2 * r10 - t1 * r20) > a1 * q20 + a2 * q10 + b1 * q02 + b2 * q01) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > a1 * q21 + a2 * q11 + b0 * q02 + b2 * q00) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > a1 * q22 + a2 * q12 + b0 * q01 + b1 * q00) return false;

        if (MathF.Abs(t0 * r20 - t2 * r00) > a0 * q20 + a2 * q00 + b1 * q12 + b2 * q11) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > a0 * q21 + a2 * q01 + b0 * q12 + b2 * q10) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > a0 * q22 + a2 * q02 + b0 * q11 + b1 * q10) return false;

        if (MathF.Abs(t1 * r00 - t0 * r10) > a0 * q10 + a1 * q00 + b1 * q22 + b2 * q21) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > a0 * q11 + a1 * q01 + b0 * q22 + b2 * q20) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > a0 * q12 + a1 * q02 + b0 * q21 + b1 * q20) return false;

        return true;
    }

    /// <summary>Slab test of a ray against an axis-aligned box, within [0, maxDistance].</summary>
    public static bool RayHitsAabb(Vector3 o, Vector3 d, float maxDistance, Vector3 min, Vector3 max)
    {
        // Starting at 0 means a ray that begins inside the bounds hits, unlike in Ray.
        float tmin = 0f, tmax = maxDistance;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            // A ray parallel to this slab never crosses its planes, so it must already lie between
            // them; dividing would give infinities or NaN.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            var inv = 1f / di;
            var t1 = (min[i] - oi) * inv;
            var t2 = (max[i] - oi) * inv;
            // A negative direction meets the max plane first, so the swap keeps t1 as entry and t2
            // as exit. From −5 heading +X towards [−1, 1] they are 4 and 6.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        return true;
    }

    /// <summary>
    /// First entry of the ray into the shape, at a distance in [0, maxDistance]. A ray that
    /// starts inside a shape does not hit it, so a ray cast from inside an object's own
    /// collider finds what lies beyond.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal) => s.Kind switch
    {
        ShapeKind.Sphere => RaySphere(o, d, s.Center, s.Radius, maxDistance, out distance, out normal),
        ShapeKind.Box => RayBox(s, o, d, maxDistance, out distance, out normal),
        _ => RayCapsule(s, o, d, maxDistance, out distance, out normal),
    };

    /// <summary>
    /// Solves the quadratic for a unit-length d, whose squared-length term is left out as 1. From z
    /// = −5 along +Z at a unit sphere: cc = 24, b = −5, disc = 1, so t = 5 − 1 = 4. On a miss,
    /// distance and normal stay zero, so callers must check the result first.
    /// </summary>
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = o - c;
        var cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false;
        var b = Vector3.Dot(m, d);
        // The origin is outside by now, so a ray heading away from the centre cannot enter.
        if (b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        var t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        // A zero radius has no surface direction to divide out, so the normal faces back along the
        // ray.
        normal = r > 0f ? (m + d * t) / r : -d;
        return true;
    }

    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var rel = o - s.Center;
        // Origin and direction are taken into the box's frame, where it is axis-aligned. The axes
        // are orthonormal, so distances along the ray do not change.
        var lo = new Vector3(Vector3.Dot(rel, s.AxisX), Vector3.Dot(rel, s.AxisY), Vector3.Dot(rel, s.AxisZ));
        var ld = new Vector3(Vector3.Dot(d, s.AxisX), Vector3.Dot(d, s.AxisY), Vector3.Dot(d, s.AxisZ));
        var h = s.Half;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
        // Left open at both ends, so a box behind the ray ends up with a negative tmin and is
        // rejected after the loop.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = lo[i];
            var di = ld[i];
            var hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The latest entry among the slabs is where the ray enters the box, and that slab
            // gives the normal. Moving along +axis enters through the negative face, hence the −1.
            // On an exact tie the earlier axis is kept.
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = di > 0f ? -1f : 1f;
            }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0f || tmin > maxDistance) return false;
        distance = tmin;
        normal = (axis == 0 ? s.AxisX : axis == 1 ? s.AxisY : s.AxisZ) * sign;
        return true;
    }

    /// <summary>
    /// Takes the nearest entry among the cylinder side and the two end spheres. Like RaySphere it
    /// needs a unit-length d, since qa relies on it.
    /// </summary>
    private static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var r = s.Radius;
        if (PointSegmentDistanceSquared(o, s.P0, s.P1) <= r * r) return false;
        var best = float.PositiveInfinity;
        var bestNormal = default(Vector3);

        var ba = s.P1 - s.P0;
        var baba = ba.LengthSquared();
        if (baba > Eps)
        {
            // The side: the infinite cylinder around the segment, kept where it lies between the caps.
            var oa = o - s.P0;
            var bard = Vector3.Dot(ba, d);
            var baoa = Vector3.Dot(ba, oa);
            var rdoa = Vector3.Dot(d, oa);
            var oaoa = oa.LengthSquared();
            var qa = baba - bard * bard;
            var qb = baba * rdoa - baoa * bard;
            var qc = baba * oaoa - baoa * baoa - r * r * baba;
            var h = qb * qb - qa * qc;
            // qa nears 0 when the ray runs along the capsule's axis; it can then enter only
            // through a cap, which the sphere tests cover.
            if (qa > Eps && h >= 0f)
            {
                var t = (-qb - MathF.Sqrt(h)) / qa;
                // Position of the hit along the axis, scaled by the squared length, so 0 to baba
                // spans the segment. For P0 = (0,0,0), P1 = (0,2,0), radius 0.5 and a ray from
                // (−3,1,0) along +X: t = (12 − 2) / 4 = 2.5 and y = 2 of 4, halfway up.
                var y = baoa + t * bard;
                if (t >= 0f && y > 0f && y < baba)
                {
                    best = t;
                    var n = oa + d * t - ba * (y / baba);
                    bestNormal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -d;
                }
            }
        }
        // Whole spheres are tested, yet their parts buried in the cylinder cannot win: the ray
        // meets the side before them, and the smaller distance is kept.
        if (RaySphere(o, d, s.P0, r, maxDistance, out var t0, out var n0) && t0 < best) { best = t0; bestNormal = n0; }
        if (RaySphere(o, d, s.P1, r, maxDistance, out var t1, out var n1) && t1 < best) { best = t1; bestNormal = n1; }
        // The caps were already held to maxDistance, but the side hit is checked against it here.
        if (best > maxDistance) return false;
        distance = best;
        normal = bestNormal;
        return true;
    }

    private static float Sq(float x) => x * x;
}
