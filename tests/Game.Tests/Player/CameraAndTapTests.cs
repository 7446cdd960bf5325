/*
 * Checks how the camera controller, the world tap router and the upgrade zones react to a player
 * in a small headless world. Each test builds its own world through PlayerWorld.Build, adds the
 * objects it needs, steps the engine by whole frames and then reads positions, flags or counters.
 * Frames count as 1/60 s, so glide times turn into step counts. Presses travel through the
 * simulated pointer, and TapCatcher records which of them arrived at a world object.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Player;

/// <summary>A world object that counts the presses routed to it.</summary>
internal sealed class TapCatcher : Component, IBeginTouchHandler, IEndTouchHandler
{
    public int Began { get; private set; }

    public int Ended { get; private set; }

    public void OnTouchBegan(Vector2 position) => Began++;

    public void OnTouchEnded(Vector2 position) => Ended++;
}

/// <summary>The camera following, making room for panels and gliding; world taps; upgrade zones.</summary>
public sealed class CameraAndTapTests : IDisposable
{
    /// <summary>
    /// Set by each test as soon as its world is built, so Dispose frees the engine even when an
    /// assertion fails midway.
    /// </summary>
    private PlayerWorld? world;

    public void Dispose() => world?.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_camera_trails_the_player_at_its_own_height_and_steps_aside_for_an_upgrade_panel()
    {
        var w = world = PlayerWorld.Build(followingCamera: true);
        var cam = w.CameraController!;
        var height = cam.Transform.Position.Y;
        // The player is moved by hand, and a single frame must be enough for the camera to catch
        // up.
        w.Player.Transform.Position = new Vector3(-2f, 0f, 5f);
        w.Host.Step();
        Near(new Vector3(-2f, height, 5f) - cam.Offset, cam.Transform.Position);

        var before = cam.Transform.Position;
        var player = w.Player.Transform.Position;
        cam.OnUpgradePanelOpened();
        Assert.True(cam.IsAnimating);
        Assert.False(w.Joystick!.IsInteractionActive);
        w.Host.Step(15);
        // Half the way to the player, then pushed back along Z. As the camera stood at Z = 5 -
        // Offset.Z, it ends at 5 - 1.5 × Offset.Z - PanelBackShift.
        Near(before + (player - before) * 0.5f + new Vector3(0f, 0f, -(cam.Offset.Z + CameraController.PanelBackShift)), cam.Transform.Position);
        var aside = cam.Transform.Position;
        w.Player.Transform.Position = new Vector3(4f, 0f, 4f);
        w.Host.Step();
        Near(aside, cam.Transform.Position); // not following while the panel is open

        // The player has moved since the panel opened, so a camera that merely returned to its
        // earlier place would fail the last check.
        cam.OnUpgradePanelClosed();
        w.Host.Step(15);
        Assert.False(cam.IsAnimating);
        Assert.True(w.Joystick.IsInteractionActive);
        Near(new Vector3(4f, height, 4f) - cam.Offset, cam.Transform.Position); // back, and following again
    }

    [Fact]
    public void A_camera_glide_hands_the_joystick_back_after_its_delay_but_follows_again_only_when_set_free()
    {
        var w = world = PlayerWorld.Build(followingCamera: true);
        var cam = w.CameraController!;
        var height = cam.Transform.Position.Y;
        var target = new GameObject("Target").Transform;
        // The target's height of 3 must not show in the result: the glide takes only X and Z from
        // it and keeps the camera's own height.
        target.Position = new Vector3(10f, 3f, -6f);
        var done = 0;

        // A glide of 0.5 s and a wait of 0.3 s put the callback at 0.8 s, or 48 frames. The checks
        // fall at frame 36, before it, and at frame 56, after it.
        cam.AnimateCamera(target, () => done++, 0.5f, 0.3f);
        Assert.False(w.Joystick!.IsInteractionActive);
        w.Host.Step(36); // 0.6 s: arrived, still waiting
        var arrived = target.Position - cam.Offset;
        Near(new Vector3(arrived.X, height, arrived.Z), cam.Transform.Position);
        Assert.Equal(0, done);
        Assert.False(w.Joystick.IsInteractionActive);

        w.Host.Step(20); // past 0.8 s
        Assert.Equal(1, done);
        Assert.True(w.Joystick.IsInteractionActive);
        // The joystick is back but the camera still counts as animating, which keeps it at the
        // target until SetFree is called.
        Assert.True(cam.IsAnimating);
        w.Host.Step(5);
        Near(new Vector3(arrived.X, height, arrived.Z), cam.Transform.Position);

        cam.SetFree();
        w.Host.Step();
        Near(w.CameraController!.FollowPosition(), cam.Transform.Position);
        Assert.False(cam.IsAnimating);
    }

    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, 0, 0)] // begun on the interface: the world hears nothing, even released over it
    public void A_tap_reaches_the_world_object_under_it_unless_it_began_on_the_interface(bool startOnButton, int began, int ended)
    {
        var w = world = PlayerWorld.Build();
        new GameObject("WorldTapRouter").AddComponent<WorldTapRouter>();
        var target = new GameObject("Crate");
        // The crate surrounds the player's position, which the camera looks towards, so its
        // projected centre is a pixel on the screen.
        target.Transform.Position = w.Player.Transform.Position + new Vector3(0f, 0.5f, 0f);
        target.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var catcher = target.AddComponent<TapCatcher>();
        var overCrate = w.OnScreen(target.Transform.Position);

        var hud = new GameObject("Hud").AddComponent<Canvas>();
        hud.SortingOrder = 5;
        var button = new GameObject("Button", hud.Transform).AddComponent<Image>();
        button.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(200f, 200f));
        // Pixels count from the top left corner, where the button is anchored, so this point lies
        // on it.
        var overButton = new Vector2(20f, 20f);

        w.Press(startOnButton ? overButton : overCrate);
        // The release happens over the crate in both cases, so only the place where the press
        // began can make the results differ.
        w.MoveTo(overCrate);
        w.Release();

        Assert.Equal(began, catcher.Began);
        Assert.Equal(ended, catcher.Ended);
    }

    [Theory]
    [InlineData(typeof(PlayerUIActivatorController))]
    [InlineData(typeof(WorkerUIActivatorController))]
    public void An_upgrade_zone_asks_for_its_panel_when_the_player_walks_in_and_only_then(Type kind)
    {
        var w = world = PlayerWorld.Build();
        var zoneGo = new GameObject("UpgradeArea");
        zoneGo.Transform.Position = new Vector3(20f, 0f, 0f);
        var zone = zoneGo.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // The zone spans X 19 to 21 and Z -1 to 1, well away from the player's start at (3, 0, 4).
        zone.Size = new Vector3(2f, 1f, 2f);
        var activator = (UIActivatorController)zoneGo.AddComponent(kind);
        var requests = 0;
        activator.PanelRequested += _ => requests++;

        var customer = new GameObject("Customer");
        // With a body and a collider the customer is a real physics visitor, so the zone has to
        // tell it from the player.
        customer.AddComponent<Rigidbody>();
        customer.AddComponent<SphereCollider>();
        customer.Transform.Position = zoneGo.Transform.Position;
        w.Host.Step(3);
        Assert.Equal(0, requests);

        w.Player.Transform.Position = zoneGo.Transform.Position;
        w.Host.Step(3);
        // Three frames inside give one request: it is made on entry, not on each frame of the
        // stay.
        Assert.Equal(1, requests);
        // Leaving re-arms the zone. The customer stays inside all along and must add nothing to
        // the count.
        w.Player.Transform.Position = Vector3.Zero;
        w.Host.Step(2);
        w.Player.Transform.Position = zoneGo.Transform.Position;
        w.Host.Step(2);
        Assert.Equal(2, requests);
    }
}
