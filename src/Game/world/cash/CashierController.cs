using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Veltro.Controllers;

/// <summary>
/// The bought cashier behind the desk: a figure in the till's own colours that pops in when
/// bought, stands facing the line with a slight sway, and gives a little hop each time it rings
/// up a customer. Without a figure of its own below it, it dresses one at start.
/// </summary>
public class CashierController : Component, IStackHolder
{
    public const string FigureName = "Figure";

    private const float PopTime = 0.3f;
    private const float HopHeight = 0.12f;
    private const float HopTime = 0.12f;
    private const float SwayDegrees = 2.5f;
    private const float SwayRate = 2.1f;

    /// <summary>How the cashier is dressed: blue shirt, white apron, glasses and a gold badge.</summary>
    public static readonly CharacterLook CashierLook = new()
    {
        Shirt = new Color(0.26f, 0.42f, 0.86f),
        Trousers = new Color(0.18f, 0.20f, 0.28f),
        Shoes = new Color(0.12f, 0.10f, 0.10f),
        Hair = new Color(0.45f, 0.26f, 0.14f),
        HairStyle = HairStyle.Bun,
        Apron = new Color(0.98f, 0.98f, 0.97f),
        Badge = new Color(1f, 0.82f, 0.22f),
        Glasses = true,
    };

    private Vector3 restScale = Vector3.One;
    private bool restScaleTaken;
    private Vector3 modelRestPosition;
    private Quaternion modelRestRotation = Quaternion.Identity;
    private bool modelRestTaken;
    private float swayClock;
    private StackController? stackController;

    /// <summary>The part that sways and hops (the figure; this object's own height belongs to the scene).</summary>
    public Transform? Model { get; set; }

    /// <summary>What the cashier faces (the head of the line), when set.</summary>
    public Transform? LookTarget { get; set; }

    /// <summary>Dress a figure at start when there is none below (on by default).</summary>
    public bool BuildFigure { get; set; } = true;

    /// <summary>Customers rung up since the cashier came.</summary>
    public int RungUpCount { get; private set; }

    /// <summary>The figure's (empty) pile, which its animation reads.</summary>
    public StackController StackController
    {
        get => stackController!;
        set => stackController = value;
    }

    protected override void Start()
    {
        EnsureFigure();
        TakeRestScale();
        TakeModelRest();
        Face();
    }

    /// <summary>Grows the cashier in from nothing.</summary>
    public void PopIn()
    {
        EnsureFigure();
        TakeRestScale();
        Tweens.Cancel(GameObject);
        Transform.LocalScale = restScale * 0.01f;
        Tweens.Scale(Transform, restScale, PopTime).SetEase(Ease.easeOutBack);
        Face();
    }

    /// <summary>A short hop as a customer is served.</summary>
    private Transform? hopBody;
    private Tween? hopUp;
    private Tween? hopDown;
    private Vector3 hopRest;
    private Action? hopBack;

    public void RingUp()
    {
        RungUpCount++;
        var body = Model;
        if (body == null || !GameObject.ActiveInHierarchy) return;
        TakeModelRest();
        Tweens.Cancel(body.GameObject);
        var rest = modelRestPosition;
        body.LocalPosition = rest;
        // Every sale hops: the two moves are made once per figure and played again.
        if (hopBody != body) (hopBody, hopUp, hopDown) = (body, null, null);
        hopRest = rest;
        var top = rest + new Vector3(0f, HopHeight, 0f);
        hopUp = hopUp is { IsAlive: false } up
            ? Tweens.Replay(up, top, HopTime)
            : Tweens.MoveLocal(body, top, HopTime).SetEase(Ease.easeOutQuad).SetOnComplete(hopBack ??= HopBack);
    }

    private void HopBack()
    {
        if (hopBody == null) return;
        hopDown = hopDown is { IsAlive: false } down
            ? Tweens.Replay(down, hopRest, HopTime)
            : Tweens.MoveLocal(hopBody, hopRest, HopTime).SetEase(Ease.easeInQuad);
    }

    protected override void Update()
    {
        var body = Model;
        if (body == null) return;
        TakeModelRest();
        swayClock += Time.DeltaTime;
        var sway = MathF.Sin(swayClock * SwayRate) * SwayDegrees * MathF.PI / 180f;
        body.LocalRotation = modelRestRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sway);
    }

    /// <summary>Dresses the figure unless one was given (<see cref="Model"/>, a "Figure" child) or it is not wanted.</summary>
    public void EnsureFigure()
    {
        if (Model != null || !BuildFigure) return;
        var given = Transform.Find(FigureName);
        if (given != null)
        {
            Model = given;
            return;
        }
        Dress();
    }

    // The figure sits on a child of its own, so its walk animation and this sway and hop never
    // write the same transform.
    private void Dress()
    {
        var figureGo = new GameObject(FigureName, Transform);
        var figure = CharacterBuilder.Build(figureGo, CashierLook);
        stackController = figure.Stack;
        figure.Animation.Setup(this, figure.Animator);
        figure.Animation.Idle();
        Model = figureGo.Transform;
    }

    private void TakeModelRest()
    {
        if (modelRestTaken || Model == null) return;
        modelRestTaken = true;
        modelRestPosition = Model.LocalPosition;
        modelRestRotation = Model.LocalRotation;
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
