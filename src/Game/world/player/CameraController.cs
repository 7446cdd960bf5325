using System.Numerics;
using Engine;
using Engine.Tweening;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// Keeps the camera on the player from a fixed horizontal offset, late in the frame after all
/// movement. It steps aside while an upgrade panel is open and can glide to a point of
/// interest; while it is animated the joystick is off and following stops.
/// <para>
/// The joystick's direction is turned by <see cref="PlayerController.InputYawDegrees"/>, so for
/// "up" on the stick to walk up the screen the camera looks along the horizontal direction
/// <see cref="ViewDirection"/>: put it at the player's position minus <see cref="Offset"/>
/// (with <see cref="Offset"/> along that direction), raised, and turned with <see cref="ViewRotation"/>.
/// </para>
/// </summary>
[ExecutionOrder(100)]
public class CameraController : Component, IUpgradePanelCamera
{
    /// <summary>Time of the move aside for an upgrade panel, and back.</summary>
    public const float PanelMoveTime = 0.2f;

    /// <summary>How much farther toward world back (−z) the camera goes for a panel, beyond <see cref="Offset"/>.z.</summary>
    public const float PanelBackShift = 8f;

    private PlayerController? playerController;
    private Camera? currCam;
    private bool isAnimating;
    private Vector3 positionBeforeAnim;
    private Sequence? sequence;

    /// <summary>The horizontal way the view looks: the stick's "up" turned like the player's movement.</summary>
    public static Vector3 ViewDirection =>
        Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, PlayerController.InputYawDegrees * MathUtil.Deg2Rad));

    /// <summary>An offset that trails the player by <paramref name="distance"/> along the view.</summary>
    public static Vector3 OffsetFor(float distance) => ViewDirection * distance;

    /// <summary>The camera's turn for looking along <see cref="ViewDirection"/>, pitched down by <paramref name="pitchDegrees"/>.</summary>
    public static Quaternion ViewRotation(float pitchDegrees)
    {
        var d = ViewDirection;
        var yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        return MathUtil.FromEuler(pitchDegrees, yaw, 0f);
    }

    /// <summary>Subtracted from the player's position; no vertical part (the camera keeps its height).</summary>
    public Vector3 Offset { get; set; } = OffsetFor(7f);

    public PlayerController? PlayerController
    {
        get => playerController;
        set => playerController = value;
    }

    public Camera? CurrCam => currCam;

    public bool IsAnimating => isAnimating;

    public Vector3 PositionBeforeAnim => positionBeforeAnim;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
        if (!Verfices.HasRegistered<IUpgradePanelCamera>(this)) Verfices.Register<IUpgradePanelCamera>(this);
        currCam = GetComponent<Camera>() ?? Camera.Main;
    }

    protected override void OnDestroy()
    {
        Verfices.Unregister(this);
        Verfices.Unregister<IUpgradePanelCamera>(this);
    }

    private JoystickManager? Joystick => Verfices.TryRequest<JoystickManager>();

    protected override void LateUpdate()
    {
        if (isAnimating) return;
        playerController ??= Verfices.TryRequest<PlayerController>();
        if (playerController == null) return;
        Transform.Position = FollowPosition();
    }

    /// <summary>Where following puts the camera now.</summary>
    public Vector3 FollowPosition()
    {
        var target = playerController?.Transform.Position ?? Transform.Position;
        var own = Transform.Position;
        return new Vector3(target.X, own.Y, target.Z) - Offset;
    }

    /// <summary>Makes room for an upgrade panel: following stops and the camera moves half way to the player and back.</summary>
    public void OnUpgradePanelOpened()
    {
        isAnimating = true;
        positionBeforeAnim = Transform.Position;
        var joystick = Joystick;
        if (joystick != null) joystick.IsInteractionActive = false;
        playerController ??= Verfices.TryRequest<PlayerController>();
        var current = Transform.Position;
        var player = playerController?.Transform.Position ?? current;
        var target = current + (player - current) * 0.5f + new Vector3(0f, 0f, -(Offset.Z + PanelBackShift));
        CancelMotion();
        Tweens.Move(Transform, target, PanelMoveTime);
    }

    /// <summary>Goes back to where the camera was before the panel, then follows again.</summary>
    public void OnUpgradePanelClosed()
    {
        CancelMotion();
        Tweens.Move(Transform, positionBeforeAnim, PanelMoveTime).SetOnComplete(SetFree);
    }

    /// <summary>Glides to where the camera would follow <paramref name="targetTransform"/> from.</summary>
    public void AnimateCamera(Transform targetTransform, Action? onAnimCompleted, float time, float delay)
    {
        ArgumentNullException.ThrowIfNull(targetTransform);
        AnimateCamera(targetTransform.Position - Offset, onAnimCompleted, time, delay);
    }

    /// <summary>
    /// Glides over the ground to (x, z) of <paramref name="targetPosition"/>, waits
    /// <paramref name="delay"/>, then gives the joystick back and calls <paramref name="onAnimCompleted"/>.
    /// Following stays off until <see cref="SetFree"/>.
    /// </summary>
    public void AnimateCamera(Vector3 targetPosition, Action? onAnimCompleted, float time, float delay)
    {
        isAnimating = true;
        var joystick = Joystick;
        if (joystick != null) joystick.IsInteractionActive = false;
        CancelMotion();
        var to = new Vector3(targetPosition.X, Transform.Position.Y, targetPosition.Z);
        sequence = Tweens.Sequence()
            .Append(Tweens.Move(Transform, to, time).SetEase(Ease.easeOutCubic))
            .Append(delay)
            .Append(() =>
            {
                var j = Joystick;
                if (j != null) j.IsInteractionActive = true;
                onAnimCompleted?.Invoke();
            });
    }

    // A glide that is replaced must not hand the joystick back (or call back) later.
    private void CancelMotion()
    {
        sequence?.Cancel();
        sequence = null;
        Tweens.Cancel(Transform);
    }

    /// <summary>Following resumes and the joystick steers again.</summary>
    public void SetFree()
    {
        isAnimating = false;
        var joystick = Joystick;
        if (joystick != null) joystick.IsInteractionActive = true;
    }
}
