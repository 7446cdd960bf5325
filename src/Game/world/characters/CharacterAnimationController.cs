using System.Numerics;
using Engine;

namespace Veltro.Controllers;

/// <summary>
/// Turns walking, idling and carrying into animation parameters for every character, and plays
/// them as a small procedural walk: the model bobs and leans while walking, legs and arms swing
/// when the model has children named "LegL", "LegR", "ArmL", "ArmR", and the arms come forward
/// to hold the pile while the carry layer (layer 1) is on. Walking is the "Walk" or "WalkBag"
/// trigger (the bag arm then hangs still) or the "Blend" float (player, workers).
/// </summary>
public class CharacterAnimationController : Component
{
    public const string BlendParam = "Blend";
    public const string WalkParam = "Walk";
    public const string WalkBagParam = "WalkBag";
    public const string IdleParam = "Idle";

    public const string LeftArmName = "ArmL";
    public const string RightArmName = "ArmR";
    public const string LeftLegName = "LegL";
    public const string RightLegName = "LegR";

    private const int CarryLayer = 1;

    private Animator? animator;
    private IStackHolder? stackHolder;

    private Transform? model;
    private Vector3 modelRestPosition;
    private Quaternion modelRestRotation = Quaternion.Identity;
    private readonly Limb[] limbs = new Limb[4];
    private bool posed;
    private bool walkingByTrigger;
    private bool withBag;
    private float walkWeight;
    private float carryWeight;
    private float phase;

    /// <summary>The character's visible parts; the first one is the model that bobs and leans.</summary>
    public GameObject[] AnimationRelatedGos { get; set; } = [];

    /// <summary>Steps per second at full walk.</summary>
    public float StepRate { get; set; } = 2.2f;

    public float BobHeight { get; set; } = 0.06f;

    /// <summary>Forward lean at full walk, degrees.</summary>
    public float LeanAngle { get; set; } = 7f;

    /// <summary>Leg swing either way at full walk, degrees.</summary>
    public float LegSwing { get; set; } = 28f;

    /// <summary>Arm swing either way at full walk, degrees.</summary>
    public float ArmSwing { get; set; } = 22f;

    /// <summary>How far the arms come forward to hold the pile, degrees.</summary>
    public float CarryArmAngle { get; set; } = 70f;

    /// <summary>How fast walking and carrying blend in and out, per second.</summary>
    public float BlendRate { get; set; } = 6f;

    public Animator? Animator => animator;

    public IStackHolder? StackHolder => stackHolder;

    /// <summary>0 standing … 1 walking, as played this frame.</summary>
    public float WalkWeight => walkWeight;

    public void Setup(IStackHolder stackHolder, Animator animator)
    {
        this.stackHolder = stackHolder;
        this.animator = animator;
        posed = false;
    }

    public void Walk()
    {
        SetLayer();
        SetTrigger(WalkParam);
    }

    public void WalkBag()
    {
        SetLayer();
        SetTrigger(WalkBagParam);
    }

    public void Idle()
    {
        SetLayer();
        SetTrigger(IdleParam);
    }

    /// <summary>Clears "Walk" and "Idle" (not "WalkBag"), then fires <paramref name="name"/>.</summary>
    public void SetTrigger(string name)
    {
        if (animator == null) return;
        animator.ResetTrigger(WalkParam);
        animator.ResetTrigger(IdleParam);
        animator.SetTrigger(name);
    }

    /// <summary>The carrying pose (layer 1) is on while the holder's stack is not empty.</summary>
    public void SetLayer()
    {
        if (animator == null) return;
        var stack = stackHolder?.StackController;
        animator.SetLayerWeight(CarryLayer, stack == null || stack.IsEmpty ? 0f : 1f);
    }

    /// <summary>The player's and workers' walk blend, 0 standing … 1 walking.</summary>
    public void SetBlendParam(float value)
    {
        SetLayer();
        animator?.SetFloat(BlendParam, value);
    }

    protected override void LateUpdate()
    {
        if (animator == null) return;
        ReadTriggers(animator);
        if (!posed) FindPose();
        if (model == null && limbs[0].Transform == null && limbs[1].Transform == null && limbs[2].Transform == null && limbs[3].Transform == null) return;

        var dt = Time.DeltaTime;
        var blend = Math.Clamp(animator.GetFloat(BlendParam), 0f, 1f);
        var walkGoal = MathF.Max(walkingByTrigger ? 1f : 0f, blend);
        var carryGoal = animator.GetLayerWeight(CarryLayer);
        if (walkWeight == walkGoal && carryWeight == carryGoal && walkGoal == 0f) return;

        walkWeight = MathUtil.MoveTowards(walkWeight, walkGoal, BlendRate * dt);
        carryWeight = MathUtil.MoveTowards(carryWeight, carryGoal, BlendRate * dt);
        if (walkWeight > 0f) phase = (phase + dt * StepRate * MathF.PI * animator.Speed) % (MathF.PI * 2f);
        else phase = 0f;
        ApplyPose();
    }

    private void ReadTriggers(Animator a)
    {
        var walk = a.ConsumeTrigger(WalkParam);
        var bag = a.ConsumeTrigger(WalkBagParam);
        var idle = a.ConsumeTrigger(IdleParam);
        // "WalkBag" is not cleared by a later "Idle", so "Idle" wins when both are set.
        if (idle) walkingByTrigger = false;
        else if (walk || bag)
        {
            walkingByTrigger = true;
            withBag = bag;
        }
    }

    private void FindPose()
    {
        posed = true;
        model = AnimationRelatedGos.Length > 0 && AnimationRelatedGos[0] != null ? AnimationRelatedGos[0].Transform : null;
        if (model != null)
        {
            modelRestPosition = model.LocalPosition;
            modelRestRotation = model.LocalRotation;
        }
        var root = model ?? Transform;
        limbs[0] = Limb.Find(root, LeftLegName);
        limbs[1] = Limb.Find(root, RightLegName);
        limbs[2] = Limb.Find(root, LeftArmName);
        limbs[3] = Limb.Find(root, RightArmName);
    }

    private void ApplyPose()
    {
        var swing = MathF.Sin(phase) * walkWeight;
        if (model != null)
        {
            model.LocalPosition = modelRestPosition + new Vector3(0f, MathF.Abs(MathF.Sin(phase)) * BobHeight * walkWeight, 0f);
            model.LocalRotation = modelRestRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, LeanAngle * walkWeight * MathUtil.Deg2Rad);
        }
        // Positive angles about X swing a hanging limb backwards.
        limbs[0].Set(LegSwing * swing);
        limbs[1].Set(-LegSwing * swing);
        // Arms swing against the legs; carrying brings both forward and stills them.
        var free = 1f - carryWeight;
        var carry = -CarryArmAngle * carryWeight;
        limbs[2].Set(carry - ArmSwing * swing * free);
        limbs[3].Set(withBag && walkingByTrigger ? carry : carry + ArmSwing * swing * free);
    }

    private struct Limb
    {
        public Transform? Transform;
        public Quaternion Rest;

        public static Limb Find(Transform root, string name)
        {
            var t = FindDeep(root, name);
            return new Limb { Transform = t, Rest = t?.LocalRotation ?? Quaternion.Identity };
        }

        public readonly void Set(float degrees)
        {
            if (Transform != null) Transform.LocalRotation = Rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);
        }

        private static Transform? FindDeep(Transform t, string name)
        {
            for (var i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                if (c.GameObject.Name == name) return c;
                var found = FindDeep(c, name);
                if (found != null) return found;
            }
            return null;
        }
    }
}
