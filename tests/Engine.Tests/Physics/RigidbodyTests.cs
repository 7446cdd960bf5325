/*
 * Checks how a Rigidbody moves its object when the host steps: by velocity, by gravity, as the
 * parent of another object, and through MovePosition. Most tests use a 0.25 s frame, so positions
 * can be summed by hand and often compared without tolerance.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Engine.Tests.PhysicsFixtures;

namespace Engine.Tests;

public class RigidbodyTests
{
    // dt = 0.25 and velocities in halves keep every sum exact in floats.
    [Theory]
    [InlineData(false, true, 4f, -8f)]
    [InlineData(true, true, 0f, 0f)]
    [InlineData(false, false, 0f, 0f)]
    public void Rigidbody_VelocityOverFrames_MovesExactlyUnlessKinematicOrDisabled(bool kinematic, bool enabled, float x, float z)
    {
        using var t = new TestHost(dt: 0.25f);
        var go = new GameObject("b");
        var rb = go.AddComponent<Rigidbody>();
        rb.Velocity = new Vector3(2f, 0f, -4f);
        rb.IsKinematic = kinematic;
        rb.Enabled = enabled;
        // Eight frames make 2 s, so a velocity of (2, 0, -4) leads to (4, 0, -8).
        t.Step(8);
        Assert.Equal(new Vector3(x, 0f, z), go.Transform.Position);
    }

    [Fact]
    public void Rigidbody_Gravity_SemiImplicitEuler()
    {
        using var t = new TestHost(dt: 0.25f);
        var go = new GameObject("b");
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = true;
        t.Step(4);
        // Velocity first, then position: y = -g dt² (1 + 2 + 3 + 4).
        Assert.Equal(-9.81f, rb.Velocity.Y, 4);
        // Moving before updating the velocity would sum 0 + 1 + 2 + 3 = 6 instead of 10, so this
        // value pins the order of the two updates.
        Assert.Equal(-9.81f * 0.0625f * 10f, go.Transform.Position.Y, 4);
    }

    [Fact]
    public void Rigidbody_ChildOfMovingBody_FollowsAndKeepsLocalPose()
    {
        using var t = new TestHost(dt: 0.25f);
        var parent = new GameObject("p");
        parent.AddComponent<Rigidbody>().Velocity = new Vector3(0, 0, 2);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var col = child.AddComponent<SphereCollider>();
        t.Step(4);
        Assert.Equal(new Vector3(1, 0, 2), col.Bounds.Center);
        // The collider has no body on its own object and takes the one on its parent.
        Assert.Same(parent.GetComponent<Rigidbody>(), col.AttachedBody);
    }

    [Fact]
    public void MovePosition_KinematicBody_MovesInNextStepAndTriggersThere()
    {
        using var t = new TestHost();
        var zoneLog = Zone("zone", new Vector3(10, 0, 0), new Vector3(2f)).GetComponent<TriggerLog>()!;
        var walker = Walker("walker", Vector3.Zero, Vector3.Zero);
        var rb = walker.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        // This velocity must have no effect on a kinematic body, which the zero position after the
        // first step confirms.
        rb.Velocity = new Vector3(5, 0, 0);
        t.Step();
        rb.MovePosition(new Vector3(10, 0, 0));
        // MovePosition only stores the target; the transform stays put until the next step.
        Assert.Equal(Vector3.Zero, walker.Transform.Position);
        t.Step();
        Assert.Equal(new Vector3(10, 0, 0), walker.Transform.Position);
        Assert.Equal(new[] { "enter:walker" }, zoneLog.Events);
        // One more frame shows that the body rests at the target and that the enter above came
        // from the step that moved it.
        t.Step();
        Assert.Equal(new Vector3(10, 0, 0), walker.Transform.Position);
    }
}
