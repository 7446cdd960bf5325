using System.Numerics;
using Engine;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Audio;

namespace Veltro.Controllers;

/// <summary>
/// The character the player steers. Every frame it turns the joystick into a velocity on the
/// ground plane at the "Speed" upgradable's pace, faces where it goes, blends its walk by the
/// stick's strength and lets its carried stack sway while walking. Its position is not saved:
/// once the game has loaded it stands at <see cref="PlayerBasePoint"/>.
/// </summary>
public class PlayerController : Component, IStackHolder
{
    /// <summary>The stick is turned by this many degrees about the vertical axis, to match the camera's view.</summary>
    public const float InputYawDegrees = -30f;

    private const float StillSpeed = 0.01f;
    private const float MinWalkBlend = 0.1f;

    private static readonly Quaternion InputTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, InputYawDegrees * MathUtil.Deg2Rad);

    private Rigidbody? rgbody;
    private JoystickManager? joystickManager;
    private Vector3 lastInput;
    private CountdownHelper? countdown;
    private SpeedUpgradable? speedUpgradable;
    private CapacityUpgradable? capacityUpgradable;
    private CharacterAnimationController? playerAnimationController;
    private StackController? stackController;
    private Animator? animator;
    private Player? player;
    private bool started;
    private bool loaded;

    /// <summary>Where the character stands at every start.</summary>
    public Transform? PlayerBasePoint { get; set; }

    /// <summary>Played when an item leaves the carried stack.</summary>
    public string CollectSound { get; set; } = "Popup";

    /// <summary>Played when an item joins the carried stack.</summary>
    public string DropSound { get; set; } = "Popup";

    /// <summary>How near the character must come to a money pile to collect from it.</summary>
    public float MoneyCollectDistance { get; set; } = 1f;

    public StackController StackController
    {
        get => stackController!;
        set => stackController = value;
    }

    public bool IsMoving { get; private set; }

    public Player? Player => player;

    public SpeedUpgradable? SpeedUpgradable => speedUpgradable;

    public CapacityUpgradable? CapacityUpgradable => capacityUpgradable;

    public CountdownHelper? Countdown => countdown;

    public Rigidbody? Body => rgbody;

    /// <summary>The direction walked in the last frame (not normalised: its length is the stick's strength).</summary>
    public Vector3 LastInput => lastInput;

    public CharacterAnimationController? AnimationController => playerAnimationController;

    /// <summary>The player whose body a collider belongs to, or null for any other collider.</summary>
    public static PlayerController? FromCollider(Collider? other)
    {
        if (other == null) return null;
        var body = other.AttachedBody;
        return body == null ? null : body.GetComponent<PlayerController>();
    }

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void OnDestroy()
    {
        Verfices.Unregister(this);
        GameBase.GameLoaded -= OnGameLoaded;
        if (stackController != null)
        {
            stackController.ItemAdded -= OnItemAdded;
            stackController.ItemRemoved -= OnItemRemoved;
        }
    }

    protected override void Start()
    {
        started = true;
        rgbody = GetComponent<Rigidbody>();
        if (rgbody == null)
        {
            rgbody = GameObject.AddComponent<Rigidbody>();
            rgbody.UseGravity = false;
        }
        countdown = GetComponent<CountdownHelper>();
        playerAnimationController = GetComponent<CharacterAnimationController>() ?? GetComponentInChildren<CharacterAnimationController>(true);
        stackController ??= GetComponentInChildren<StackController>(true);
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);

        // The bootstrap hands over the model a frame after the start; the tree already exists.
        player ??= Verfices.TryRequest<GameContainer>()?.Player;
        TakeUpgradables();
        if (stackController != null)
        {
            stackController.Setup(capacityUpgradable);
            stackController.ItemAdded += OnItemAdded;
            stackController.ItemRemoved += OnItemRemoved;
        }
        else
        {
            Log.Error("PlayerController::Start(): the player has no carried stack");
        }
        if (playerAnimationController != null && animator != null) playerAnimationController.Setup(this, animator);

        if (GameBase.IsGameLoaded) OnGameLoaded();
        else GameBase.GameLoaded += OnGameLoaded;
    }

    /// <summary>Binds the player model: its "Speed" and "Capacity" upgradables steer the pace and the stack's limit.</summary>
    public void Setup(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var previous = capacityUpgradable;
        this.player = player;
        TakeUpgradables();
        if (started && stackController != null && !ReferenceEquals(previous, capacityUpgradable)) stackController.Setup(capacityUpgradable);
    }

    private void TakeUpgradables()
    {
        if (player == null) return;
        var upgradables = player.UpgradableContainer;
        speedUpgradable = upgradables.HasUpgradable(UpgradableType.Speed) ? upgradables.GetUpgradable(UpgradableType.Speed) as SpeedUpgradable : null;
        capacityUpgradable = upgradables.HasUpgradable(UpgradableType.Capacity) ? upgradables.GetUpgradable(UpgradableType.Capacity) as CapacityUpgradable : null;
    }

    private void OnGameLoaded()
    {
        GameBase.GameLoaded -= OnGameLoaded;
        loaded = true;
        joystickManager = Verfices.TryRequest<JoystickManager>();
        if (PlayerBasePoint != null) Transform.SetPositionAndRotation(PlayerBasePoint.Position, PlayerBasePoint.Rotation);
    }

    private void OnItemAdded() => Feedback(DropSound);

    private void OnItemRemoved() => Feedback(CollectSound);

    private static void Feedback(string sound)
    {
        if (!string.IsNullOrEmpty(sound)) AudioController.Instance?.Play(sound);
        VibrationWrapper.Instance?.VibratePop();
    }

    protected override void Update()
    {
        if (!loaded) return;
        // The interface may register its joystick after the world; until then the character stands.
        joystickManager ??= Verfices.TryRequest<JoystickManager>();
        if (joystickManager == null || rgbody == null) return;

        var stick = joystickManager.Input;
        var direction = Vector3.Transform(new Vector3(stick.X, 0f, stick.Y), InputTurn);

        var p = Transform.Position;
        if (p.Y != 0f) Transform.Position = new Vector3(p.X, 0f, p.Z);

        var speed = speedUpgradable?.Speed ?? 0f;
        rgbody.Velocity = direction * speed;

        Transform.LookAt(Transform.Position + direction, Vector3.UnitY);

        float blend;
        if (rgbody.Velocity.Length() <= StillSpeed)
        {
            IsMoving = false;
            blend = 0f;
        }
        else
        {
            IsMoving = true;
            blend = Math.Clamp(direction.Length(), MinWalkBlend, 1f);
        }
        playerAnimationController?.SetBlendParam(blend);

        stackController?.MoveStack(IsMoving);
        lastInput = direction;
    }
}
