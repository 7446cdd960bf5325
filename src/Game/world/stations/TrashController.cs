using System.Numerics;
using Engine;
using Engine.UI;

namespace Veltro.Controllers;

/// <summary>
/// The trash bin: the player stepping in with a full hand waits <see cref="WaitTime"/> while a
/// filler runs up, then the whole carried stack is thrown into the bin, one item every
/// <see cref="ItemThrowTime"/> seconds, top first.
/// </summary>
public class TrashController : Component
{
    /// <summary>Seconds the player stands in the zone before the stack is thrown away.</summary>
    public const float WaitTime = 0.2f;

    private PlayerController? playerController;
    private bool isPlayerAroundTrash;
    private bool isAlreadyCleared;
    private float timer;
    private Camera? cam;
    // Throws still to come from the last clearing, and the time since it began.
    private int throwsLeft;
    private int throwsDone;
    private float throwClock;
    private PlayerController? throwingFrom;

    /// <summary>Seconds between two items thrown.</summary>
    public float ItemThrowTime { get; set; } = 0.05f;

    /// <summary>The progress display, shown while the player waits.</summary>
    public GameObject? TimeInfoGo { get; set; }

    /// <summary>Its filling image (0 … 1 over the wait).</summary>
    public Image? FillerImage { get; set; }

    /// <summary>Where thrown items fly (the bin's opening).</summary>
    public Transform? TargetTransform { get; set; }

    public bool IsPlayerAroundTrash => isPlayerAroundTrash;

    public bool IsAlreadyCleared => isAlreadyCleared;

    public float Timer => timer;

    public PlayerController? PlayerController => playerController;

    /// <summary>Items thrown and still flying into the bin (or waiting to be thrown).</summary>
    public int PendingThrows => throwsLeft;

    protected override void Awake()
    {
        cam = Camera.Main;
        TimeInfoGo?.SetActive(false);
    }

    protected override void Start() => TimeInfoGo?.SetActive(false);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (isPlayerAroundTrash && !isAlreadyCleared && playerController != null)
        {
            timer += dt;
            if (FillerImage != null) FillerImage.FillAmount = Math.Clamp(timer / WaitTime, 0f, 1f);
            FaceCamera();
            if (timer >= WaitTime)
            {
                throwingFrom = playerController;
                throwsLeft = playerController.StackController.ItemCount;
                throwsDone = 0;
                // The first throw goes at once; the time past the wait counts toward the next.
                throwClock = timer - WaitTime;
                isAlreadyCleared = true;
                TimeInfoGo?.SetActive(false);
                RunThrows();
                return;
            }
        }
        if (throwsLeft > 0)
        {
            throwClock += dt;
            RunThrows();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var player = PlayerController.FromCollider(other);
        if (player == null) return;
        playerController = player;
        if (player.StackController.ItemCount < 1) return;
        isPlayerAroundTrash = true;
        isAlreadyCleared = false;
        timer = 0f;
        if (FillerImage != null) FillerImage.FillAmount = 0f;
        TimeInfoGo?.SetActive(true);
        FaceCamera();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var player = PlayerController.FromCollider(other);
        if (player == null) return;
        if (player == playerController) playerController = null;
        isPlayerAroundTrash = false;
        timer = 0f;
        TimeInfoGo?.SetActive(false);
    }

    // Throw i leaves i × ItemThrowTime after the wait ended.
    private void RunThrows()
    {
        while (throwsLeft > 0 && throwClock + 1e-4f >= throwsDone * ItemThrowTime)
        {
            throwsLeft--;
            throwsDone++;
            ThrowTopItem(throwingFrom);
        }
    }

    private void ThrowTopItem(PlayerController? player)
    {
        if (player == null || player.IsDestroyed) return;
        var item = player.StackController.Remove(Models.ItemType.Any, false);
        if (item == null) return;
        var target = TargetTransform ?? Transform;
        item.SetTarget(target, AnimatorSettings.ItemTime, Item.ReturnToPool, 0, true);
    }

    private void FaceCamera()
    {
        if (TimeInfoGo == null) return;
        cam ??= Camera.Main;
        if (cam == null) return;
        var t = TimeInfoGo.Transform;
        var away = t.Position - cam.Transform.Position;
        if (away.LengthSquared() > 1e-6f) t.LookAt(t.Position + away);
    }
}
