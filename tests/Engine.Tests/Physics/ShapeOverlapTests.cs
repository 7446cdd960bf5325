/*
 * Checks the exact overlap tests between spheres, boxes and capsules, along with collider bounds
 * and the sphere query. Pairs are judged indirectly: one shape becomes a trigger, the other gets a
 * body, and after one step the trigger's log shows whether they touched. The rows sit close to the
 * limit on either side, so a small error in the geometry changes an answer.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.PhysicsFixtures;

namespace Engine.Tests;

public class ShapeOverlapTests
{
    // Most "false" rows have overlapping world boxes, so a bounds-only test would fail them.
    [Theory]
    [InlineData("sphere 0,0,0 r=1", "sphere 1.9,0,0 r=1", true)]
    [InlineData("sphere 0,0,0 r=1", "sphere 2.1,0,0 r=1", false)]
    [InlineData("sphere 2,2,0 r=1", "sphere 1,0,0 r=1", false)]
    [InlineData("box 0,0,0 s=2,2,2", "sphere 1.5,1.5,0 r=0.6", false)]
    [InlineData("box 0,0,0 s=2,2,2", "sphere 1.5,1.5,0 r=0.8", true)]
    [InlineData("box 0,0,0 s=2,2,2", "sphere 0.2,0.1,0 r=0.1", true)]
    [InlineData("box 0,0,0 s=2,2,2 yaw=45", "box 1.8,0,1.8 s=2,2,2", false)]
    [InlineData("box 0,0,0 s=2,2,2 yaw=45", "box 1.6,0,1.6 s=2,2,2", true)]
    [InlineData("box 0,0,0 s=4,0.2,0.2 yaw=45", "box 1.3,0,1.3 s=1,1,1", false)]
    [InlineData("box 0,0,0 s=4,0.2,0.2 yaw=45", "box 1.3,0,-1.3 s=1,1,1", true)]
    [InlineData("capsule 0,0,0 r=0.5 h=3 dir=1", "sphere 0,1.9,0 r=0.5", true)]
    [InlineData("capsule 0,0,0 r=0.5 h=3 dir=1", "sphere 0.8,1.9,0 r=0.5", false)]
    [InlineData("capsule 0,0,0 r=0.5 h=3 dir=0", "sphere 1.8,0,0 r=0.4", true)]
    [InlineData("capsule 0,0,0 r=0.5 h=3 dir=1", "sphere 1.8,0,0 r=0.4", false)]
    [InlineData("capsule 0,0,0 r=0.5 h=3 dir=1 roll=90", "sphere 1.8,0,0 r=0.4", true)]
    [InlineData("capsule 0,0,0 r=0.5 h=4 dir=0", "box 0,1.2,0 s=1,1,1", false)]
    [InlineData("capsule 0,0,0 r=0.5 h=4 dir=0", "box 0,0.9,0 s=1,1,1", true)]
    [InlineData("capsule 0,0,0 r=0.5 h=4 dir=0", "box 2.3,0.6,0 s=1,1,1", true)]
    [InlineData("capsule 0,0,0 r=0.5 h=4 dir=0", "box 2.45,0.85,0 s=1,1,1", false)]
    [InlineData("capsule 0,0,0 r=0.2 h=6 dir=0 yaw=45", "box 1,0,1 s=1,1,1", false)]
    [InlineData("capsule 0,0,0 r=0.2 h=6 dir=0 yaw=45", "box 0.6,0,0.6 s=1,1,1", true)]
    [InlineData("capsule 0,0,0 r=0.5 h=3 dir=1", "capsule 0.9,0,0 r=0.5 h=3 dir=1", true)]
    [InlineData("capsule 0,0,0 r=0.3 h=4 dir=0", "capsule 0,0.7,0 r=0.3 h=4 dir=2", false)]
    [InlineData("capsule 0,0,0 r=0.3 h=4 dir=0", "capsule 0,0.5,0 r=0.3 h=4 dir=2", true)]
    [InlineData("sphere 0,0,0 r=1 scale=2 c=1,0,0", "sphere 5,0,0 r=1.2", true)]
    [InlineData("sphere 0,0,0 r=1 c=3,0,0", "sphere 4.5,0,0 r=1", true)]
    [InlineData("box 0,0,0 s=1,1,1 scale=3", "sphere 1.9,0,0 r=0.5", true)]
    public void Overlap_ShapePair_MatchesGeometryInBothRoles(string first, string second, bool expected)
    {
        // For example, a 2-unit box has a corner at (1, 1), which is 0.707 from a sphere centred
        // at (1.5, 1.5): a radius of 0.6 misses and 0.8 touches. For the box turned 45°, a face
        // lies 1 unit out along the diagonal; the other box's nearest corner is 1.13 out when
        // centred at 1.8 and 0.85 out when centred at 1.6.
        using var t = new TestHost();
        // The same pair twice, far apart: once with the first shape as the zone, once as the body,
        // made in the other order, so the answer cannot depend on which side is tested first.
        var zoneA = Build(first, "a1", Vector3.Zero);
        var bodyA = Build(second, "b1", Vector3.Zero);
        // The 100-unit gap keeps the two pairs from touching each other, so each log hears only
        // its own pair.
        var zoneB = Build(second, "b2", new Vector3(100, 0, 0));
        var bodyB = Build(first, "a2", new Vector3(100, 0, 0));
        zoneA.IsTrigger = true;
        // A pair is tested only if one side has a body; making it kinematic keeps the shapes
        // exactly where the row puts them.
        bodyA.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        zoneB.IsTrigger = true;
        bodyB.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var logA = zoneA.GameObject.AddComponent<TriggerLog>();
        var logB = zoneB.GameObject.AddComponent<TriggerLog>();

        t.Step();

        Assert.Equal(expected ? 1 : 0, logA.Enters);
        Assert.Equal(expected ? 1 : 0, logB.Enters);
    }

    [Fact]
    public void Bounds_RotatedScaledBoxWithCenter_EnclosesCorners()
    {
        using var t = new TestHost();
        var c = (BoxCollider)Build("box 1,0,0 s=2,1,1 yaw=90 scale=2 c=0,0,1", "box", Vector3.Zero);
        var b = c.Bounds;
        // Local centre (0,0,1) turned 90° about Y lands on +X; scaled by 2 it is 2 away.
        Assert.Equal(new Vector3(3, 0, 0), b.Center, new ApproxVector3(1e-4f));
        // The scaled size (4, 2, 2) has half sizes (2, 1, 1), and the 90° turn swaps X and Z.
        Assert.Equal(new Vector3(1, 1, 2), b.Extents, new ApproxVector3(1e-4f));
    }

    [Fact]
    public void OverlapSphere_MixedColliders_FindsTouchingOnesOnMaskIncludingTriggers()
    {
        using var t = new TestHost();
        var near = Build("box 2,0,0 s=2,2,2", "near", Vector3.Zero);
        var zone = Build("sphere 0,-1.5,0 r=0.6", "zone", Vector3.Zero);
        zone.IsTrigger = true;
        // Ends up centred at (1.8, 1.8), so its nearest corner is 1.13 from the origin, beyond the
        // radius of 1.05. Its bounds still reach into the sphere's bounds, so only an exact test
        // leaves it out.
        Build("box 1.5,1.5,0 s=2,2,2", "corner", new Vector3(0.3f, 0.3f, 0));
        var masked = Build("capsule 0,0,1.5 r=0.5 h=2 dir=0", "masked", Vector3.Zero);
        masked.GameObject.Layer = 4;
        var results = new List<Collider>();

        Assert.Equal(3, Physics.OverlapSphere(Vector3.Zero, 1.05f, results));
        // The order matters in this comparison: the results are expected in the order the
        // colliders were made.
        Assert.Equal(new[] { near, zone, masked }, results);
        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 1.05f, results, ~LayerMask.GetMask(4)));
        // The same list was passed twice and held this collider before, so its absence shows that
        // the query clears the list first.
        Assert.DoesNotContain(masked, results);
    }
}
