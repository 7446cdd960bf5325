/*
 * Drives the character through simulated pointer and key input and checks the joystick's vector,
 * the animator's blend value, the body's velocity and the place reached. Each test builds a
 * PlayerWorld, whose input helpers each run at least one frame, so results can be read straight
 * after the call. Screen Y grows downwards, so a drag up subtracts from Y. The tests also cover
 * what cuts steering off (an open panel, switched-off interaction, a lifted finger) and how the
 * ring and knob are drawn. VectorAssert adds the 2D comparisons used for the picture.
 */
using System.Numerics;
using Engine;
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Player;

/// <summary>The joystick and keys steering the character: strength, walk blend, screen directions, and what stops it.</summary>
public sealed class PlayerMovementTests : IDisposable
{
    /// <summary>
    /// Holds the world in use so Dispose can free it after a failed assertion; a test that builds a
    /// second world must dispose the first itself.
    /// </summary>
    private PlayerWorld? world;

    public void Dispose() => world?.Dispose();

    /// <summary>
    /// Reads the value the animator was really given, so the path from joystick through character
    /// to animation is covered.
    /// </summary>
    private static float Blend(PlayerWorld w) => w.Animator.GetFloat(CharacterAnimationController.BlendParam);

    // Radius 384 canvas units; a drag up of 96 pixels is 192 canvas units: half the radius.
    [Theory]
    [InlineData(96f, 0.5f, 0.5f)]
    [InlineData(400f, 1f, 1f)] // beyond the radius: full strength
    [InlineData(2f, 0.0104167f, 0.1f)] // a tiny drag still walks, at the least blend
    public void Drag_length_sets_strength_and_walk_blend(float pixelsUp, float strength, float blend)
    {
        var w = world = PlayerWorld.Build();
        w.Press(PlayerWorld.ScreenCentre);
        w.MoveTo(PlayerWorld.ScreenCentre - new Vector2(0f, pixelsUp));

        // Strength is the drag in canvas units over 384, capped at 1: 400 pixels are 800 units and
        // give 1, while 2 pixels are 4 units and give 0.0104.
        Assert.Equal(strength, w.Joystick!.Input.Length(), 4);
        Assert.Equal(blend, Blend(w), 4);
        Assert.True(w.Player.IsMoving);
        // Speed follows the true strength, not the raised blend: the 2-pixel drag walks at 4 ×
        // 0.0104, about 0.042, though its blend is 0.1.
        Assert.Equal(PlayerWorld.Speed * strength, w.Player.Body!.Velocity.Length(), 3);
        Assert.True(w.Player.Body.Velocity.Length() > 0.01f);
    }

    // The knob travels half the drawn ring, and the strength grows over all of that travel:
    // alike sideways and up or down, in a tall, a wide and a square window.
    [Theory]
    [InlineData(540, 960, 0f, -1f, 0.5f)]
    [InlineData(540, 960, 1f, 0f, 0.5f)]
    [InlineData(540, 960, -1f, 0f, 0.25f)]
    [InlineData(540, 960, 0f, 1f, 0.9f)]
    [InlineData(1280, 720, 1f, 0f, 0.5f)]
    [InlineData(1280, 720, 0f, -1f, 0.5f)]
    [InlineData(1280, 720, 0.6f, 0.8f, 0.75f)]
    [InlineData(800, 800, 0f, 1f, 0.3f)]
    [InlineData(800, 800, 1f, 0f, 1.6f)] // past the ring: full strength
    public void Strength_grows_over_the_whole_ring_alike_each_way_in_any_window(int width, int height, float dx, float dy, float ofRing)
    {
        // A null radius leaves the joystick its own travel, which is what this test measures; the
        // fixed 384 would hide it.
        var w = world = PlayerWorld.Build(radius: null, screen: (width, height));
        var picture = w.Joystick!.GetComponent<JoystickUIManager>()!;
        var centre = new Vector2(width / 2f, height / 2f);
        w.Press(centre);
        // Measured in screen pixels after the press, so the drag below scales with the ring as
        // drawn in this window.
        var travel = picture.JoystickBg!.ScreenRect.Width / 2f;
        // A ring without size would make every drag zero pixels long, so its size is checked
        // before it is used.
        Assert.True(travel > 20f, $"a ring of {travel} px");

        w.MoveTo(centre + new Vector2(dx, dy) * travel * ofRing);

        // The direction has length 1, so the strength equals ofRing up to the cap: (0.6, 0.8) at
        // 0.75 gives 0.75, and 1.6 gives 1.
        Assert.Equal(Math.Min(ofRing, 1f), w.Joystick.Input.Length(), 2);
        Assert.Equal(Math.Min(ofRing, 1f), Blend(w), 2);
    }

    // The joystick's turn and the camera's view agree: each way on the stick or the keys walks
    // that way on the screen.
    [Theory]
    [InlineData(null, 0f, -1f)]
    [InlineData(null, 1f, 0f)]
    [InlineData(Key.W, 0f, -1f)]
    [InlineData(Key.Up, 0f, -1f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.S, 0f, 1f)]
    [InlineData(Key.Left, -1f, 0f)]
    public void Each_way_walks_that_way_on_the_screen(Key? key, float screenX, float screenY)
    {
        var w = world = PlayerWorld.Build();
        var start = w.Player.Transform.Position;
        if (key is { } k) w.Hold(k, 30);
        else
        {
            w.Press(PlayerWorld.ScreenCentre);
            // 300 pixels are 600 canvas units, past the radius of 384, so the stick walks at full
            // strength as a key is expected to.
            w.MoveTo(PlayerWorld.ScreenCentre + new Vector2(screenX, screenY) * 300f, 30);
        }

        var end = w.Player.Transform.Position;
        // Half a second at speed 4 covers about 2 units; asking for more than 1 also ensures there
        // is a direction to normalize below.
        Assert.True(Vector3.Distance(start, end) > 1f);
        // The camera does not follow in this world, so both points are projected from the same
        // view and their difference is the walk alone.
        var moved = Vector2.Normalize(w.OnScreen(end) - w.OnScreen(start));
        // A dot product above 0.97 allows about 14 degrees of error, and the 0.99 for the facing
        // below about 8.
        Assert.True(Vector2.Dot(moved, new Vector2(screenX, screenY)) > 0.97f, $"walked {moved} on the screen");
        var facing = w.Player.Transform.Forward;
        Assert.True(Vector3.Dot(facing, Vector3.Normalize(end - start)) > 0.99f);
    }

    [Fact]
    public void A_panel_opened_mid_drag_stops_the_character_at_the_next_drag_and_lifting_always_stops_it()
    {
        var w = world = PlayerWorld.Build();
        w.Press(PlayerWorld.ScreenCentre);
        w.MoveTo(PlayerWorld.ScreenCentre - new Vector2(0f, 200f));
        Assert.True(w.Player.IsMoving);

        w.OpenPanels(true);
        w.Host.Step();
        Assert.True(w.Player.IsMoving); // nothing new from the finger yet
        // Ten more pixels make a new drag, and only then does the joystick notice the panel and
        // drop its input to zero.
        w.MoveTo(PlayerWorld.ScreenCentre - new Vector2(0f, 210f));
        Assert.Equal(Vector2.Zero, w.Joystick!.Input);
        Assert.False(w.Player.IsMoving);
        Assert.Equal(0f, Blend(w));

        w.OpenPanels(false);
        // The same finger steers again once the panel is closed; no new press is needed, unlike
        // after interaction was switched off.
        w.MoveTo(PlayerWorld.ScreenCentre - new Vector2(0f, 220f));
        Assert.True(w.Player.IsMoving);
        w.Release();
        Assert.Equal(Vector2.Zero, w.Joystick.Input);
        Assert.False(w.Player.IsMoving);
        Assert.Equal(Vector3.Zero, w.Player.Body!.Velocity);
    }

    [Fact]
    public void A_press_made_while_steering_is_off_moves_nothing_even_after_it_comes_back()
    {
        var w = world = PlayerWorld.Build();
        var changes = new List<bool>();
        // Records both events in order, so a missing, repeated or swapped one shows up in the
        // list.
        w.Joystick!.OnObjectDisabled += () => changes.Add(false);
        w.Joystick.OnObjectEnabled += () => changes.Add(true);

        w.Joystick.IsInteractionActive = false;
        w.Press(PlayerWorld.ScreenCentre);
        w.MoveTo(PlayerWorld.ScreenCentre - new Vector2(0f, 200f));
        Assert.Equal(Vector2.Zero, w.Joystick.Input);
        w.Joystick.IsInteractionActive = true;
        // The finger is still the one that went down while steering was off, so its drags stay
        // ignored until it is lifted.
        w.MoveTo(PlayerWorld.ScreenCentre - new Vector2(0f, 250f));
        Assert.Equal(Vector2.Zero, w.Joystick.Input);
        Assert.False(w.Player.IsMoving);
        Assert.Equal([false, true], changes);

        w.Release();
        w.Press(PlayerWorld.ScreenCentre);
        w.MoveTo(PlayerWorld.ScreenCentre - new Vector2(0f, 200f));
        Assert.True(w.Player.IsMoving);
    }

    [Fact]
    public void Switching_interaction_off_drops_the_stick_at_once()
    {
        var w = world = PlayerWorld.Build();
        w.Hold(Key.W, 5);
        Assert.True(w.Player.IsMoving);
        w.Joystick!.IsInteractionActive = false;
        // Checked before any frame runs: the setter itself must clear the input.
        Assert.Equal(Vector2.Zero, w.Joystick.Input);
        // W is still held down here, so these frames also show that keys do not steer while
        // interaction is off.
        w.Host.Step(2);
        Assert.False(w.Player.IsMoving);
    }

    [Fact]
    public void The_character_starts_at_its_base_point_on_the_ground_and_stands_without_a_joystick()
    {
        var w = world = PlayerWorld.Build(joystick: false);
        Assert.Equal(w.BasePoint.Position, w.Player.Transform.Position);
        // Half a second of W would move a steered character about 2 units; without a joystick the
        // key has no effect.
        w.Hold(Key.W, 30);
        Assert.Equal(w.BasePoint.Position, w.Player.Transform.Position);
        Assert.False(w.Player.IsMoving);

        // Objects are created without naming a host, so the first world is taken down before the
        // second one is built.
        w.Dispose();
        w = world = PlayerWorld.Build();
        // Lifted 2 units off the ground, the character must be back at height 0 after one frame.
        w.Player.Transform.Position = new Vector3(1f, 2f, 1f);
        w.Host.Step();
        Assert.Equal(0f, w.Player.Transform.Position.Y);
    }

    [Fact]
    public void The_ring_appears_where_the_press_began_and_the_knob_stays_inside_it()
    {
        var w = world = PlayerWorld.Build();
        var picture = w.Joystick!.GetComponent<JoystickUIManager>()!;
        Assert.False(picture.IsRingShown);

        // Away from the screen's centre, so a ring that stayed in the middle would be caught.
        var press = new Vector2(100f, 700f);
        w.Press(press);
        Assert.True(picture.IsRingShown);
        Assert.True(w.Joystick.ToLocal(press, out var local));
        Assert.Equal(local, picture.JoystickBg!.AnchoredPosition);
        // Compares in pixels what the line above compares in canvas units, so the canvas scale is
        // checked too.
        VectorAssert.Near(press, picture.JoystickBg.ScreenRect.Center(), 0.5f);

        w.MoveTo(press + new Vector2(400f, 0f));
        var knob = picture.JoystickImage!.AnchoredPosition;
        // The drag of 800 canvas units goes far beyond the ring, and the knob's centre stops at
        // half the ring's width.
        Assert.Equal(picture.JoystickBg.SizeDelta.X / 2f, knob.Length(), 3);
        Assert.True(knob.X > 0f);

        // The finger is still down, so the ring must vanish because of the switch and not because
        // of a release.
        w.Joystick.IsInteractionActive = false;
        Assert.False(picture.IsRingShown);
        w.Joystick.IsInteractionActive = true;
        w.Release();
        Assert.False(picture.IsRingShown);
    }
}

internal static class VectorAssert
{
    /// <summary>
    /// A RectF is kept as a corner and a size, so the centre is the corner plus half the size.
    /// </summary>
    public static Vector2 Center(this RectF r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    public static void Near(Vector2 expected, Vector2 actual, float tolerance)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
