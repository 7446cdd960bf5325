/*
 * Checks ray queries against a fixed row of colliders and against single turned shapes. BuildRow
 * places the row and each query runs straight after it, with no step in between, so colliders must
 * be found as soon as they are built. The expected distances are worked out by hand from the
 * shapes, and the normals are checked to face back along the ray.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.PhysicsFixtures;

namespace Engine.Tests;

public class RaycastTests
{
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// Along +Z from the origin: a trigger box face at 1.5, a box face at 4.5, a sphere (layer 3)
    /// at 9 and a capsule lying across the ray at 14.5. Made out of order, so sorting is shown.
    /// </summary>
    private static void BuildRow()
    {
        Build("capsule 0,0,15 r=0.5 h=3 dir=0", "pole", Vector3.Zero);
        Build("sphere 0,0,10 r=1", "ball", Vector3.Zero).GameObject.Layer = 3;
        Build("box 0,0,5 s=1,1,1", "wall", Vector3.Zero);
        Build("box 0,0,2 s=1,1,1", "zone", Vector3.Zero).IsTrigger = true;
        // Its centre is 3 units off the ray and its radius is 1, so it must never turn up in a
        // result.
        Build("sphere 3,0,6 r=1", "aside", Vector3.Zero);
    }

    /// <summary>
    /// The distance limit is inclusive: 4.5 reaches the wall's face, 4.4 does not. A mask of -1 has
    /// every bit set and so allows all layers, 1 &lt;&lt; 3 leaves only the ball, and 1 &lt;&lt; 5
    /// matches nothing in the row.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, -1, true, "zone", 1.5f)]
    [InlineData(float.PositiveInfinity, -1, false, "wall", 4.5f)]
    [InlineData(4.4f, -1, false, null, 0f)]
    [InlineData(4.5f, -1, false, "wall", 4.5f)]
    [InlineData(float.PositiveInfinity, 1 << 3, true, "ball", 9f)]
    [InlineData(float.PositiveInfinity, ~(1 << 3), false, "wall", 4.5f)]
    [InlineData(float.PositiveInfinity, 1 << 5, true, null, 0f)]
    [InlineData(10f, 1 << 0, false, "wall", 4.5f)]
    public void Raycast_Row_HitsNearestAllowed(float maxDistance, int mask, bool hitTriggers, string? expected, float distance)
    {
        using var t = new TestHost();
        BuildRow();
        var found = Physics.Raycast(AlongZ, out var hit, maxDistance, mask, hitTriggers);
        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.Collider.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, distance), hit.Point, new ApproxVector3(1e-4f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new ApproxVector3(1e-4f));
        Assert.Same(hit.Collider.Transform, hit.Transform);
    }

    [Fact]
    public void RaycastAll_Row_SortedByDistanceWithNormals()
    {
        using var t = new TestHost();
        BuildRow();
        // The direction has length 3, yet the distances below are in world units, so the query
        // must normalise it; otherwise the zone would come out at 0.5.
        var hits = Physics.RaycastAll(new Ray(Vector3.Zero, new Vector3(0, 0, 3)));
        Assert.Equal(new[] { "zone", "wall", "ball", "pole" }, hits.Select(h => h.Collider.GameObject.Name));
        Assert.Equal(new[] { 1.5f, 4.5f, 9f, 14.5f }, hits.Select(h => MathF.Round(h.Distance, 4)));
        Assert.All(hits, h => Assert.Equal(-Vector3.UnitZ, h.Normal, new ApproxVector3(1e-4f)));
        // The limit of 9.5 cuts off the pole at 14.5 and the flag drops the zone, leaving wall and
        // ball.
        Assert.Equal(2, Physics.RaycastAll(AlongZ, 9.5f, hitTriggers: false).Length);
    }

    [Fact]
    public void Raycast_FromInsideCollider_IgnoresItAndHitsBeyond()
    {
        using var t = new TestHost();
        BuildRow();
        // The ray starts at the wall's centre, so the ball's near side at z = 9 is 4 units away.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out var hit));
        Assert.Equal("ball", hit.Collider.GameObject.Name);
        Assert.Equal(4f, hit.Distance, 4);
    }

    /// <summary>
    /// Box: the turned face is met 0.5 / cos 30° = 0.57735 before the centre. Capsule: its axis
    /// ends up 30° from the ray, so the side is met 0.5 / sin 30° = 1 before the centre. Sphere:
    /// 0.6 off the ray leaves a half chord of √(1 − 0.36) = 0.8.
    /// </summary>
    [Theory]
    [InlineData("box 0,0,5 s=1,1,1 yaw=30", 4.42265f)]
    [InlineData("capsule 0,0,5 r=0.5 h=3 dir=0 yaw=60", 4f)]
    [InlineData("sphere 0.6,0,5 r=1", 4.2f)]
    public void Raycast_TurnedOrOffsetShape_DistanceAndNormalOfSurface(string shape, float distance)
    {
        using var t = new TestHost();
        var c = Build(shape, "s", Vector3.Zero);
        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Equal(distance, hit.Distance, 3);
        // The normal is the surface's: the hit point lies on it, and stepping along it leaves the shape.
        Assert.Equal(1f, hit.Normal.Length(), 4);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitZ) < 0f);
        var outside = hit.Point + hit.Normal * 0.01f;
        // A point inside the shape would be its own closest point, so a different answer proves
        // the step led outside.
        Assert.NotEqual(outside, c.ClosestPoint(outside));
        Assert.Equal(hit.Point, c.ClosestPoint(hit.Point), new ApproxVector3(1e-3f));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void Raycast_DegenerateRay_MissesWithoutThrowing(float dx, float dy, float dz)
    {
        using var t = new TestHost();
        BuildRow();
        // A zero or NaN direction cannot be normalised; the query has to report a miss instead of
        // passing NaN on.
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, new Vector3(dx, dy, dz)), out _));
        Assert.False(Physics.Raycast(AlongZ, out _, -1f));
    }

    [Fact]
    public void LayerMask_GetMask_SetsBitsAndRejectsBadLayers()
    {
        // Layers run from 0 to 31. Layer 31 sets the sign bit, so this mask is a negative int.
        Assert.Equal((1 << 0) | (1 << 3) | (1 << 31), LayerMask.GetMask(0, 3, 31));
        Assert.Equal(0, LayerMask.GetMask());
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.GetMask(32));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.GetMask(-1));
    }
}
