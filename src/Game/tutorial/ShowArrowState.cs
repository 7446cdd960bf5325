using System.Numerics;
using Engine;
using Engine.Tweening;
using Veltro.Helpers;
using Veltro.HowToPlay;
using Veltro.Services;
using Veltro.Services.Analytics;

namespace Veltro.Controllers;

/// <summary>
/// A world step: the arrow walks beside the player pointing at the target, and once the player
/// is near it hovers over the target, bobbing, pointing down at it.
/// </summary>
public sealed class ShowArrowState : IState, IStateTickable
{
    /// <summary>Closer than this to the target, the arrow leaves the player and hovers over the target.</summary>
    public const float NearDistance = 3f;

    public const float AttachedHeight = 0.1f;
    public const float AttachedBobHeight = 0.5f;
    public const float AttachedBobTime = 1f;
    public const float DetachedHeight = 2f;
    public const float DetachedBobHeight = 3f;
    public const float DetachedBobTime = 1.5f;

    private readonly TutorialManager tutorialManager;
    private readonly Action? onEnter;
    private readonly Action? onExit;
    private readonly Transform? target;
    private readonly TutorialState state;
    private PlayerController? player;
    private bool isAttachedToPlayer;

    public ShowArrowState(TutorialManager tutorialManager, TutorialState state, Transform? target, Action? onEnter = null, Action? onExit = null)
    {
        this.tutorialManager = tutorialManager;
        this.state = state;
        this.target = target;
        this.onEnter = onEnter;
        this.onExit = onExit;
    }

    public int Id => (int)state;

    public TutorialState State => state;

    public Transform? Target => target;

    public bool IsAttachedToPlayer => isAttachedToPlayer;

    public void OnEnter()
    {
        var arrow = tutorialManager.Arrow;
        if (arrow is { IsDestroyed: false }) arrow.SetActive(true);
        player = Verfices.TryRequest<PlayerController>();
        AnalyticsController.SendEvent(TutorialEvents.For(state));
        if (IsNear()) Detach();
        UpdateArrow();
        onEnter?.Invoke();
    }

    public void Tick(float deltaTime) => UpdateArrow();

    public void OnExit()
    {
        onExit?.Invoke();
        var arrow = tutorialManager.Arrow;
        if (arrow is not { IsDestroyed: false }) return;
        Tweens.Cancel(arrow.Transform);
        arrow.SetActive(false);
    }

    private bool IsNear() =>
        player != null && target != null && Vector3.Distance(player.Transform.Position, target.Position) <= NearDistance;

    private void UpdateArrow()
    {
        var arrow = tutorialManager.Arrow;
        if (arrow is not { IsDestroyed: false } || player == null || target == null) return;
        if (!IsNear())
        {
            Attach(arrow.Transform);
            Place(arrow.Transform);
        }
        else if (isAttachedToPlayer)
        {
            Detach();
        }
        arrow.Transform.LookAt(target.Position);
    }

    private void Attach(Transform arrow)
    {
        if (!isAttachedToPlayer)
        {
            isAttachedToPlayer = true;
            Tweens.Cancel(arrow);
            arrow.Position = AttachedHeight * Vector3.UnitY;
        }
        else if (!Tweens.IsTweening(arrow))
        {
            Bob(arrow, AttachedBobHeight, AttachedBobTime);
        }
    }

    /// <summary>One unit from the player toward the target, at the height the bob gives it.</summary>
    private void Place(Transform arrow)
    {
        var from = player!.Transform.Position;
        var to = target!.Position - from;
        var step = to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : Vector3.Zero;
        arrow.Position = new Vector3(from.X + step.X, arrow.Position.Y, from.Z + step.Z);
    }

    private void Detach()
    {
        var arrow = tutorialManager.Arrow;
        if (arrow is not { IsDestroyed: false } || target == null) return;
        var t = arrow.Transform;
        Tweens.Cancel(t);
        t.Position = target.Position + DetachedHeight * Vector3.UnitY;
        Bob(t, DetachedBobHeight, DetachedBobTime);
        isAttachedToPlayer = false;
    }

    /// <summary>Moves the arrow's local height to <paramref name="height"/> and back, for ever.</summary>
    private void Bob(Transform arrow, float height, float time)
    {
        var from = arrow.LocalPosition.Y;
        // The arrow bobs again after each attach and detach: one tween per arrow, played again.
        if (bob is { IsAlive: false } ended && bobbed == arrow)
        {
            Tweens.Replay(ended, from, height, time);
            return;
        }
        bobbed = arrow;
        bob = Tweens.Custom(arrow, from, height, time, bobStep ??= SetBobHeight)
            .SetEase(Ease.easeInOutSine).SetLoopPingPong();
    }

    private Tween? bob;
    private Transform? bobbed;
    private Action<float>? bobStep;

    private void SetBobHeight(float y)
    {
        if (bobbed == null) return;
        var p = bobbed.LocalPosition;
        bobbed.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}

/// <summary>
/// The waiting step between guided steps: no arrow, no guidance on screen. Leaving it starts a
/// guided step again, so the tutorial counts as playing from then on.
/// </summary>
public sealed class DecideTutorialState(TutorialManagerBase tutorialManager, TutorialState state = TutorialState.DecideTutorial) : IState
{
    private readonly TutorialManagerBase tutorialManager = tutorialManager;

    public int Id => (int)state;

    public void OnEnter()
    {
        if (tutorialManager.TutorialSaveManager != null) tutorialManager.TutorialSaveManager.TutorialPlayActive = false;
    }

    public void OnExit()
    {
        if (tutorialManager.TutorialSaveManager != null) tutorialManager.TutorialSaveManager.TutorialPlayActive = true;
    }
}
