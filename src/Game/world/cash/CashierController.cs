using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Veltro.Controllers;

/// <summary>
/// The bought cashier behind the desk: it pops in when bought, stands facing the line with a
/// slight breathing sway, and gives a little hop each time it rings up a customer.
/// </summary>
public class CashierController : Component
{
    private const float PopTime = 0.3f;
    private const float HopHeight = 0.12f;
    private const float HopTime = 0.12f;

    private Vector3 restScale = Vector3.One;
    private bool restScaleTaken;
    private float swayClock;
    private Vector3 modelRestPosition;
    private Quaternion modelRestRotation = Quaternion.Identity;
    private bool modelRestTaken;

    /// <summary>The part that sways and hops (the figure's model; this object when empty).</summary>
    public Transform? Model { get; set; }

    /// <summary>What the cashier faces (the head of the line), when set.</summary>
    public Transform? LookTarget { get; set; }

    /// <summary>Customers rung up since the cashier came.</summary>
    public int RungUpCount { get; private set; }

    private Transform Body => Model ?? Transform;

    protected override void Start()
    {
        TakeRestScale();
        TakeModelRest();
        Face();
    }

    /// <summary>Grows the figure in from nothing.</summary>
    public void PopIn()
    {
        TakeRestScale();
        Tweens.Cancel(GameObject);
        Transform.LocalScale = restScale * 0.01f;
        Tweens.Scale(Transform, restScale, PopTime).SetEase(Ease.easeOutBack);
        Face();
    }

    /// <summary>A short hop as a customer is served.</summary>
    public void RingUp()
    {
        RungUpCount++;
        if (!GameObject.ActiveInHierarchy) return;
        var body = Body;
        if (body == Transform) return; // the root's height belongs to the scene; only a model hops
        TakeModelRest();
        Tweens.Cancel(body.GameObject);
        var rest = modelRestPosition;
        body.LocalPosition = rest;
        Tweens.MoveLocal(body, rest + new Vector3(0f, HopHeight, 0f), HopTime).SetEase(Ease.easeOutQuad)
            .SetOnComplete(() => Tweens.MoveLocal(body, rest, HopTime).SetEase(Ease.easeInQuad));
    }

    protected override void Update()
    {
        swayClock += Time.DeltaTime;
        var body = Body;
        if (body == Transform) return;
        TakeModelRest();
        var sway = MathF.Sin(swayClock * 2.1f) * 3f;
        body.LocalRotation = modelRestRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sway * MathF.PI / 180f);
    }

    private void TakeModelRest()
    {
        if (modelRestTaken) return;
        modelRestTaken = true;
        modelRestPosition = Body.LocalPosition;
        modelRestRotation = Body.LocalRotation;
    }

    private void TakeRestScale()
    {
        if (restScaleTaken) return;
        restScaleTaken = true;
        restScale = Transform.LocalScale;
    }

    private void Face()
    {
        if (LookTarget == null) return;
        var to = LookTarget.Position;
        to.Y = Transform.Position.Y;
        Transform.LookAt(to);
    }
}
