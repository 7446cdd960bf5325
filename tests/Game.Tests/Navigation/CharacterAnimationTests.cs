/*
 * Checks that a character controller sets the right animator triggers and swings the model's limbs
 * while walking. MakeCharacter builds the model with four named limbs and an empty stack, then
 * calls Setup. One test reads triggers straight after the calls, while the other steps frames and
 * measures how far the legs turn and the model lifts.
 */
using System.Numerics;
using Engine;
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Navigation;

public class CharacterAnimationTests
{
    private sealed class Holder : IStackHolder
    {
        public StackController StackController { get; set; } = null!;
    }

    /// <summary>
    /// The limbs hang under the model, and the model is assigned to AnimationRelatedGos, before
    /// Setup runs, so the controller has its complete rig by then. The stack holds nothing, which
    /// is why no carrying weight is expected.
    /// </summary>
    private static (CharacterAnimationController controller, Animator animator, Transform model) MakeCharacter()
    {
        var go = new GameObject("Customer");
        var animator = go.AddComponent<Animator>();
        var model = new GameObject("Model", go.Transform);
        foreach (var limb in new[] { "LegL", "LegR", "ArmL", "ArmR" }) new GameObject(limb, model.Transform);
        var controller = go.AddComponent<CharacterAnimationController>();
        controller.AnimationRelatedGos = [model];
        var holder = new Holder { StackController = new GameObject("Stack", go.Transform).AddComponent<StackController>() };
        controller.Setup(holder, animator);
        return (controller, animator, model.Transform);
    }

    [Fact]
    public void Triggers_ClearWalkAndIdleButNotWalkBag()
    {
        using var host = new GameTestHost();
        var (controller, animator, _) = MakeCharacter();

        controller.WalkBag();
        controller.Idle();
        // Idle leaves the WalkBag trigger standing, so both are set at once here.
        Assert.True(animator.IsTriggerSet("WalkBag"));
        Assert.True(animator.IsTriggerSet("Idle"));

        controller.Walk();
        Assert.True(animator.IsTriggerSet("Walk"));
        Assert.False(animator.IsTriggerSet("Idle"));
        // Empty pile: no carrying pose.
        Assert.Equal(0f, animator.GetLayerWeight(1));

        controller.SetBlendParam(0.7f);
        Assert.Equal(0.7f, animator.GetFloat("Blend"));
    }

    [Fact]
    public void Walking_SwingsLegsAndBobs_AndIdleSettlesBackToRest()
    {
        using var host = new GameTestHost();
        var (controller, _, model) = MakeCharacter();
        var legL = model.Find("LegL")!;
        var legR = model.Find("LegR")!;
        // Rest height is read before the first frame, since lift and return are both measured
        // against it.
        var restY = model.LocalPosition.Y;

        controller.Walk();
        var maxLift = 0f;
        var opposite = false;
        // The peak lift and the opposed swing are gathered over 40 frames, because a single frame
        // may catch the legs passing each other near zero.
        for (var i = 0; i < 40; i++)
        {
            host.Step();
            maxLift = MathF.Max(maxLift, model.LocalPosition.Y - restY);
            var l = PitchOf(legL);
            var r = PitchOf(legR);
            // Angles up to 5° are ignored, since the sign of a nearly straight leg says little.
            opposite |= MathF.Abs(l) > 5f && MathF.Sign(l) == -MathF.Sign(r);
        }
        Assert.True(controller.WalkWeight > 0.99f);
        Assert.True(maxLift > 0.02f, $"lift {maxLift}");
        Assert.True(opposite, "legs never swung against each other");

        controller.Idle();
        host.Step(60);
        // Compared exactly: the weight has to arrive at zero, not just approach it.
        Assert.Equal(0f, controller.WalkWeight);
        Assert.Equal(restY, model.LocalPosition.Y, 1e-5f);
        Assert.Equal(0f, PitchOf(legL), 1e-3f);
        Assert.Equal(0f, PitchOf(model), 1e-3f);
    }

    // Signed rotation about the local X axis, degrees.
    private static float PitchOf(Transform t)
    {
        // A turn by a about X is the quaternion (sin(a/2), 0, 0, cos(a/2)), so twice the
        // arctangent gives a back. For -30° X is -0.259 and W is 0.966, which yields -30, whereas
        // an Euler angle in the 0 to 360 range would read 330 and lose the sign.
        var q = t.LocalRotation;
        return 2f * MathF.Atan2(q.X, q.W) * MathUtil.Rad2Deg;
    }
}
