using System.Numerics;
using Engine;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// Shows the "maxed" burst over the player each time an item fills the carried stack. One burst
/// at a time: a copy of the burst template is taken from the pool, follows the player (a step
/// toward the camera, so the character never hides it) and goes back when it has played.
/// </summary>
public sealed class CapacityUIController : Component
{
    private Template? maxedSkeletonPrefab;
    private PlayerController? playerController;
    private OneShotAnimation? maxedSkeletonAnim;
    private GameObject? maxedCopy;
    private Vector3 maxedAnimOffset = new(0f, 2f, 0f);
    private Transform? target;
    private StackController? stack;
    // Made once: a listener made at each burst's start and end would be garbage each time.
    private readonly Action<OneShotAnimation> burstCompleted;

    public CapacityUIController() => burstCompleted = OnBurstCompleted;

    /// <summary>The burst template; the built-in burst when not set.</summary>
    public Template? MaxedSkeletonPrefab
    {
        get => maxedSkeletonPrefab;
        set => maxedSkeletonPrefab = value;
    }

    /// <summary>Where the burst sits relative to the player.</summary>
    public Vector3 MaxedAnimOffset
    {
        get => maxedAnimOffset;
        set => maxedAnimOffset = value;
    }

    public PlayerController? PlayerController => playerController;

    /// <summary>The burst playing now, if any.</summary>
    public OneShotAnimation? MaxedSkeletonAnim => maxedSkeletonAnim;

    public bool IsBurstRunning => maxedSkeletonAnim != null;

    protected override void Start() => TryBind();

    protected override void Update()
    {
        // The player's stack is found at the player's own start, which may come after ours.
        if (stack == null) TryBind();
    }

    protected override void LateUpdate()
    {
        if (maxedCopy == null) return;
        if (maxedCopy.IsDestroyed || !maxedCopy.ActiveInHierarchy || maxedSkeletonAnim is not { IsPlaying: true })
        {
            // Switched off from outside (a scene unloading): the burst will never complete.
            if (maxedSkeletonAnim != null) maxedSkeletonAnim.Completed -= burstCompleted;
            maxedSkeletonAnim = null;
            maxedCopy = null;
            return;
        }
        Place(maxedCopy.Transform);
    }

    protected override void OnDestroy() => Unbind();

    private void TryBind()
    {
        playerController ??= Verfices.TryRequest<PlayerController>();
        if (playerController == null || playerController.IsDestroyed) return;
        var s = playerController.StackController;
        if (s != null) Bind(playerController.Transform, s);
    }

    /// <summary>Listens to <paramref name="stackController"/>, placing bursts over <paramref name="player"/>.</summary>
    internal void Bind(Transform player, StackController stackController)
    {
        Unbind();
        target = player;
        stack = stackController;
        stack.ItemAdded += OnItemAdded;
    }

    private void Unbind()
    {
        if (stack != null) stack.ItemAdded -= OnItemAdded;
        stack = null;
    }

    private void OnItemAdded()
    {
        if (stack == null || !stack.IsFull || maxedSkeletonAnim != null || target == null) return;
        var template = maxedSkeletonPrefab ?? MaxedBurst.Template;
        var copy = ObjectPool.Take(template, target.Position + maxedAnimOffset, Quaternion.Identity);
        WorldInfo.FaceCamera(copy.Transform);
        copy.SetActive(true);
        var anim = copy.GetComponentInChildren<OneShotAnimation>();
        if (anim == null)
        {
            Log.Error("CapacityUIController::OnItemAdded(): the burst template has no one-shot animation");
            ObjectPool.Return(copy);
            return;
        }
        maxedCopy = copy;
        maxedSkeletonAnim = anim;
        anim.Completed += burstCompleted;
        anim.Play();
        Place(copy.Transform);
    }

    private void OnBurstCompleted(OneShotAnimation anim)
    {
        anim.Completed -= burstCompleted;
        var copy = maxedCopy;
        maxedSkeletonAnim = null;
        maxedCopy = null;
        if (copy != null && !copy.IsDestroyed) ObjectPool.Return(copy);
    }

    // Over the player, one unit toward the camera, facing it.
    private void Place(Transform t)
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        var p = target.Position;
        var cam = WorldInfo.MainCamera;
        var toCam = Vector3.Zero;
        if (cam != null)
        {
            var d = cam.Transform.Position - p;
            if (d.LengthSquared() > 1e-8f) toCam = Vector3.Normalize(d);
        }
        t.Position = p + maxedAnimOffset + toCam;
        WorldInfo.FaceCamera(t);
    }
}
