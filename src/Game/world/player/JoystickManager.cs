using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// The floating joystick: a press anywhere in its area sets the centre, dragging from there
/// sets direction and strength. <see cref="Input"/> holds the stick, each axis in [−1, 1],
/// with the sign the player's movement expects (a drag up gives a negative y). The arrow keys
/// and WASD steer the same way while no press is held. Nothing steers while interaction is
/// off or a pop-up is open.
/// </summary>
// Early in the frame, so the stick read by the player this frame already holds this frame's drag.
[ExecutionOrder(-50)]
public class JoystickManager : Component, IPointerDownHandler, IPointerUpHandler
{
    private Vector2 input;
    private bool isInteractionActive = true;
    private bool pressed;
    // A press that began while steering was blocked moves nothing until it is lifted, so the
    // stick never springs to life around an old centre when interaction comes back mid-press.
    private bool pressAccepted;
    private bool keysSteering;

    /// <summary>
    /// Stick travel for full strength, in the area's canvas units: the knob's travel, half the
    /// drawn ring. Measured in the same units both ways, so the strength grows over the whole
    /// ring alike sideways and up or down, in a window of any shape.
    /// </summary>
    public float JoystickRadius { get; set; } = RingSize * 0.5f;

    /// <summary>The drawn ring's width, in canvas units.</summary>
    public const float RingSize = 220f;

    /// <summary>The camera whose viewport the drag is measured in; the main camera when empty.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>The image that receives the presses; the image on this object when empty.</summary>
    public Image? JoystickArea { get; set; }

    /// <summary>Where the current press began, as a local point of the area.</summary>
    public Vector2 StartPos { get; private set; }

    /// <summary>The last drag point, as a local point of the area.</summary>
    public Vector2 EndPos { get; private set; }

    /// <summary>The press point (local to the area) after a press, the last stick value after a drag.</summary>
    public Vector2 PosInput { get; private set; }

    /// <summary>The pop-up stack; looked up in the registry when empty.</summary>
    public IPanelStacker? PanelStacker { get; set; }

    public Vector2 Input => input;

    /// <summary>Writing it drops the stick to zero and announces the change.</summary>
    public bool IsInteractionActive
    {
        get => isInteractionActive;
        set
        {
            input = Vector2.Zero;
            isInteractionActive = value;
            if (value) OnObjectEnabled?.Invoke();
            else OnObjectDisabled?.Invoke();
        }
    }

    /// <summary>True while a press that began in the area is held.</summary>
    public bool IsPressed => pressed;

    public event Action? OnObjectDisabled;

    public event Action? OnObjectEnabled;

    /// <summary>A press began in the area (after <see cref="StartPos"/> and <see cref="PosInput"/> are set).</summary>
    public event Action<Vector2>? Pressed;

    /// <summary>The held press moved; with the local point of the area.</summary>
    public event Action<Vector2>? Dragged;

    public event Action? Released;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
        JoystickArea ??= GetComponent<Image>();
    }

    protected override void Start() => MainCamera ??= Camera.Main;

    protected override void OnDestroy() => Verfices.Unregister(this);

    private bool Blocked
    {
        get
        {
            if (!isInteractionActive) return true;
            var stacker = PanelStacker ?? Verfices.TryRequest<IPanelStacker>();
            return stacker != null && stacker.IsThereActivePanel;
        }
    }

    public void OnPointerDown(PointerEventData e) => PointerDown(e.Position);

    public void OnPointerUp(PointerEventData e) => PointerUp();

    /// <summary>A press at a window pixel.</summary>
    public void PointerDown(Vector2 screen)
    {
        pressed = true;
        keysSteering = false;
        if (Blocked || !ToLocal(screen, out var local))
        {
            pressAccepted = false;
            input = Vector2.Zero;
            return;
        }
        pressAccepted = true;
        StartPos = local;
        PosInput = local;
        Pressed?.Invoke(local);
    }

    /// <summary>The held press is now at a window pixel.</summary>
    public void Drag(Vector2 screen)
    {
        if (Blocked || !pressAccepted || !ToLocal(screen, out var local))
        {
            input = Vector2.Zero;
            return;
        }
        EndPos = local;
        var d = EndPos - StartPos;
        var radius = JoystickRadius > 0f ? JoystickRadius : 1e-6f;
        var length = d.Length();
        if (length > radius) d *= radius / length;
        input = -d / radius;
        PosInput = input;
        Dragged?.Invoke(local);
    }

    public void PointerUp()
    {
        var was = pressed;
        pressed = false;
        pressAccepted = false;
        input = Vector2.Zero;
        if (was) Released?.Invoke();
    }

    protected override void Update()
    {
        if (pressed)
        {
            // The interface reports the press and the release; the moves in between are read here,
            // so even a drag shorter than the interface's drag threshold steers.
            if (!Engine.Input.PointerHeld) PointerUp();
            else if (Engine.Input.PointerDelta != Vector2.Zero) Drag(Engine.Input.PointerPosition);
            return;
        }
        SteerWithKeys();
    }

    private void SteerWithKeys()
    {
        var k = Vector2.Zero;
        if (Engine.Input.GetKey(Key.Right) || Engine.Input.GetKey(Key.D)) k.X += 1f;
        if (Engine.Input.GetKey(Key.Left) || Engine.Input.GetKey(Key.A)) k.X -= 1f;
        if (Engine.Input.GetKey(Key.Up) || Engine.Input.GetKey(Key.W)) k.Y += 1f;
        if (Engine.Input.GetKey(Key.Down) || Engine.Input.GetKey(Key.S)) k.Y -= 1f;
        if (k != Vector2.Zero && !Blocked)
        {
            // Up on the keys is up on the stick, which the stick reports as negative y.
            input = -Vector2.Normalize(k);
            keysSteering = true;
        }
        else if (keysSteering)
        {
            input = Vector2.Zero;
            keysSteering = false;
        }
    }

    /// <summary>A window pixel as a point of the area's rectangle, relative to its pivot, in canvas units (y up).</summary>
    public bool ToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var area = JoystickArea;
        if (area == null || area.IsDestroyed) return false;
        var rt = area.RectTransform;
        if (!rt.ScreenToLayoutPoint(screen, out var p)) return false;
        var r = rt.Rect;
        local = p - new Vector2(r.X + rt.Pivot.X * r.Width, r.Y + rt.Pivot.Y * r.Height);
        return true;
    }

    /// <summary>
    /// Builds the joystick under an interface canvas: a clear area over the whole canvas that
    /// takes presses (first child, so buttons drawn later win), the ring and its knob.
    /// </summary>
    public static JoystickManager Create(Transform canvas)
    {
        var go = new GameObject("Joystick", canvas);
        go.Transform.SetAsFirstSibling();
        var area = go.AddComponent<Image>();
        area.Color = Color.Clear;
        area.RectTransform.FillParent();

        var ring = new GameObject("JoystickBg", go.Transform);
        var ringImage = ring.AddComponent<Image>();
        ringImage.RaycastTarget = false;
        ringImage.Color = new Color(1f, 1f, 1f, 0.28f);
        ringImage.OutlineColor = new Color(1f, 1f, 1f, 0.85f);
        ringImage.OutlineWidth = 6f;
        ringImage.CornerRadius = RingSize * 0.5f;
        ringImage.RectTransform.SizeDelta = new Vector2(RingSize, RingSize);

        var knob = new GameObject("JoystickKnob", ring.Transform);
        var knobImage = knob.AddComponent<Image>();
        knobImage.RaycastTarget = false;
        knobImage.Color = new Color(1f, 1f, 1f, 0.92f);
        knobImage.OutlineColor = new Color(0.35f, 0.55f, 0.85f, 0.9f);
        knobImage.OutlineWidth = 5f;
        knobImage.CornerRadius = 50f;
        knobImage.RectTransform.SizeDelta = new Vector2(100f, 100f);

        var manager = go.AddComponent<JoystickManager>();
        go.AddComponent<JoystickUIManager>();
        return manager;
    }
}
