/*
 * Builds the scene the player tests share and plays the part of the input hardware. Build makes
 * the model and sets the window size, then Make creates the objects, runs a frame, reports the
 * game as loaded and runs another, so a test starts with a settled world. The input helpers change
 * the pointer, held and keys fields and then step the engine, which polls them through WriteInput.
 * OpenPanels puts a TestPanels into the service registry to imitate an open pop-up. Disposing the
 * world disposes the model it was built on.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Core;
using Veltro.Controllers;
using Veltro.Services;

namespace Game.Tests.Player;

/// <summary>A pop-up stack the test opens and closes by hand.</summary>
internal sealed class TestPanels : IPanelStacker
{
    public bool IsThereActivePanel { get; set; }

    public void AttachDimPanel(IUIPanel relatedPanel, Transform panel, float alpha, bool popAll, bool closeOnClick)
    {
    }

    public void DetachDimPanel(bool popAll)
    {
    }

    public void PopAll()
    {
    }
}

/// <summary>
/// The player's character on a headless 540 × 960 screen (canvas scale 0.5: one pixel is two
/// canvas units), with the joystick under a screen canvas and a camera that looks the way the
/// joystick expects. The model's "Speed" is 4.
/// </summary>
internal sealed class PlayerWorld : IDisposable
{
    /// <summary>
    /// Goes into the player's configuration in Build, so tests can work out expected velocities
    /// from it.
    /// </summary>
    public const float Speed = 4f;
    public static readonly Vector2 ScreenCentre = new(270f, 480f);

    /// <summary>
    /// Only the model is set here; the remaining properties hold nothing until Make has run, so
    /// Build is the way in.
    /// </summary>
    private PlayerWorld(ModelFixture model) => Model = model;

    public ModelFixture Model { get; }

    public GameTestHost Host => Model.Host;

    public PlayerController Player { get; private set; } = null!;

    public Animator Animator { get; private set; } = null!;

    /// <summary>
    /// Null when the world was built without a joystick.
    /// </summary>
    public JoystickManager? Joystick { get; private set; }

    public Camera Camera { get; private set; } = null!;

    /// <summary>
    /// Null unless a following camera was asked for; otherwise the camera stands still and
    /// projected points stay comparable between frames.
    /// </summary>
    public CameraController? CameraController { get; private set; }

    public Transform BasePoint { get; private set; } = null!;

    /// <param name="radius">The stick's travel for full strength in canvas units; the joystick's own (half its ring) when null.</param>
    /// <param name="screen">The window's size in pixels; 540 × 960 when null.</param>
    public static PlayerWorld Build(bool joystick = true, bool followingCamera = false, float? radius = 384f, (int Width, int Height)? screen = null)
    {
        var model = ModelFixture.Fresh(TestConfigs.Game([1], player: [TestConfigs.Capacity(), TestConfigs.Speed(speed: Speed)]));
        if (screen is { } size)
        {
            // Set before Make creates a canvas, so the interface is laid out for this size from
            // its first frame.
            model.Host.Platform.ScreenWidth = size.Width;
            model.Host.Platform.ScreenHeight = size.Height;
        }
        var world = new PlayerWorld(model);
        world.Make(joystick, followingCamera, radius);
        return world;
    }

    private void Make(bool joystick, bool followingCamera, float? radius)
    {
        // Installed before the first frame, so each poll sees the simulated input.
        Host.Host.InputOverride = WriteInput;
        BasePoint = new GameObject("PlayerBasePoint").Transform;
        BasePoint.Position = new Vector3(3f, 0f, 4f);

        var body = new GameObject("Player");
        body.AddComponent<Rigidbody>();
        body.AddComponent<CapsuleCollider>();
        Animator = body.AddComponent<Animator>();
        body.AddComponent<CharacterAnimationController>();
        var stack = new GameObject("Stack", body.Transform).AddComponent<StackController>();
        stack.Transform.LocalPosition = new Vector3(0f, 1f, -0.4f);
        Player = body.AddComponent<PlayerController>();
        // Assigned before the first frame runs, since the character is placed at this point when
        // the game starts.
        Player.PlayerBasePoint = BasePoint;

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera = camGo.AddComponent<Camera>();
        camGo.Transform.Rotation = CameraController.ViewRotation(50f);
        // The same offset of 7 is given to the controller below, so a following camera begins
        // where it would trail a player at the base point.
        camGo.Transform.Position = BasePoint.Position + new Vector3(0f, 9f, 0f) - CameraController.OffsetFor(7f);
        if (followingCamera)
        {
            CameraController = camGo.AddComponent<CameraController>();
            CameraController.Offset = CameraController.OffsetFor(7f);
        }

        if (joystick)
        {
            var canvas = new GameObject("UI").AddComponent<Canvas>();
            Joystick = JoystickManager.Create(canvas.Transform);
            // Without a radius the joystick keeps its own, taken from its ring.
            if (radius is { } r) Joystick.JoystickRadius = r;
        }

        Host.Step();
        // Comes after a first frame, when the new components have had a chance to start; the frame
        // after it lets them act on the loaded game.
        Model.Game.OnGameLoaded();
        Host.Step();
    }

    // What the "hardware" reports; written into the engine's input at every poll, as a backend would.
    private Vector2 pointer;
    /// <summary>
    /// Pointer and keys keep their state between frames until a helper changes them, like a finger
    /// left on the glass.
    /// </summary>
    private bool held;
    private readonly HashSet<Key> keys = [];

    private void WriteInput(InputState input)
    {
        input.PointerPosition = pointer;
        input.PointerHeld = held;
        // Each key is written at every poll, so one dropped from the set is reported as up; None
        // and Count are enum markers, not keys.
        foreach (var k in Enum.GetValues<Key>())
            if (k is not Key.None and not Key.Count) input.SetKey(k, keys.Contains(k));
    }

    public void Press(Vector2 pixel)
    {
        pointer = pixel;
        held = true;
        Host.Step();
    }

    /// <summary>
    /// The pointer jumps in the first frame and rests for the others. It does not press, so without
    /// a Press before it this is only a hover.
    /// </summary>
    public void MoveTo(Vector2 pixel, int frames = 1)
    {
        pointer = pixel;
        Host.Step(frames);
    }

    /// <summary>
    /// Lifts the finger where it last was; a release elsewhere needs a MoveTo first.
    /// </summary>
    public void Release()
    {
        held = false;
        Host.Step();
    }

    /// <summary>
    /// The key stays down after the frames have run, until Let is called for it.
    /// </summary>
    public void Hold(Key key, int frames)
    {
        keys.Add(key);
        Host.Step(frames);
    }

    public void Let(Key key)
    {
        keys.Remove(key);
        Host.Step();
    }

    public void OpenPanels(bool open)
    {
        // Reuses the TestPanels of an earlier call; with none registered, or a stack of another
        // type, a new one is registered.
        var panels = Verfices.TryRequest<IPanelStacker>() as TestPanels;
        if (panels == null)
        {
            panels = new TestPanels();
            Verfices.Register<IPanelStacker>(panels);
        }
        panels.IsThereActivePanel = open;
    }

    /// <summary>
    /// Gives pixels as Press and MoveTo take them, dropping the depth.
    /// </summary>
    public Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose() => Model.Dispose();
}
