using System.Numerics;
using Engine;
using Engine.Raylib;
using Xunit;

namespace Engine.Raylib.Tests;

// Pure logic: the readings a backend takes between frames, and the frames the engine sees.
public class InputGathererTests
{
    private static readonly (Key, Raylib_cs.KeyboardKey)[] Keys = [(Key.F3, Raylib_cs.KeyboardKey.F3), (Key.Escape, Raylib_cs.KeyboardKey.Escape)];

    /// <summary>
    /// Each frame's readings of the left button ('d' down, 'u' up), then the frames the engine
    /// sees ('1' held, '0' not): no press is lost, and the order is kept, one change a frame.
    /// </summary>
    [Theory]
    [InlineData("du,,", "100")] // a tap between two frames
    [InlineData("d,,u,", "1100")] // a long press
    [InlineData("dudu,,,,", "10100")] // a double click between two frames
    [InlineData("d,u,d,u", "1010")]
    [InlineData("du,du,,,", "101000")] // taps in two frames in a row: the second waits its turn
    [InlineData(",,", "00")]
    public void Presses_and_releases_between_frames_each_show_for_a_frame(string readings, string expected)
    {
        var gatherer = new InputGatherer();
        var input = new InputState();
        var frames = readings.Split(',');
        var seen = "";
        for (var f = 0; f < expected.Length; f++)
        {
            if (f < frames.Length)
                foreach (var c in frames[f]) gatherer.Read(c == 'd', Vector2.Zero, 0f, false, []);
            gatherer.Write(input, _ => false, Keys);
            seen += input.PointerHeld ? '1' : '0';
        }
        Assert.Equal(expected, seen);
    }

    // With the system's button events, a tap whose press and release both arrived while a frame
    // was drawn still shows; the lagging state read after them does not undo it, and a change
    // the events missed is mended once they have been quiet a moment.
    [Fact]
    public void Button_events_give_the_changes_and_the_state_only_mends_what_they_missed()
    {
        var gatherer = new InputGatherer();
        var input = new InputState();
        string Frame(double now, bool stateDown)
        {
            gatherer.Read(stateDown, Vector2.Zero, 0f, false, [], now);
            gatherer.Write(input, _ => false, Keys);
            return input.PointerHeld ? "1" : "0";
        }

        gatherer.ReadEvent(true, Vector2.Zero, 1.000);
        gatherer.ReadEvent(false, Vector2.Zero, 1.002);
        var seen = Frame(1.01, stateDown: false) + Frame(1.02, stateDown: false);
        // A press the state has not caught up with yet is not taken back.
        gatherer.ReadEvent(true, Vector2.Zero, 1.03);
        seen += Frame(1.04, stateDown: false) + Frame(1.05, stateDown: true);
        // Its release went elsewhere: once the events are quiet, the state's release stands.
        seen += Frame(1.10, stateDown: false) + Frame(1.20, stateDown: false);
        Assert.Equal("101110", seen);
    }

    [Fact]
    public void A_tap_is_shown_where_it_was_pressed_then_where_it_was_released_and_a_drag_where_the_pointer_is()
    {
        var gatherer = new InputGatherer();
        var input = new InputState();
        gatherer.Read(true, new Vector2(10, 10), 0f, false, []);
        gatherer.Read(false, new Vector2(12, 11), 0f, false, []);
        gatherer.Read(false, new Vector2(50, 50), 0f, false, []);
        gatherer.Write(input, _ => false, Keys);
        Assert.Equal((true, new Vector2(10, 10)), (input.PointerHeld, input.PointerPosition));
        gatherer.Write(input, _ => false, Keys);
        Assert.Equal((false, new Vector2(12, 11)), (input.PointerHeld, input.PointerPosition));

        gatherer.Read(true, new Vector2(100, 100), 0f, false, []);
        gatherer.Read(true, new Vector2(140, 90), 0f, false, []);
        gatherer.Write(input, _ => false, Keys);
        Assert.Equal((true, new Vector2(140, 90)), (input.PointerHeld, input.PointerPosition));
    }

    [Fact]
    public void A_key_tapped_between_frames_is_down_for_one_frame_and_wheel_and_resizes_add_up()
    {
        var gatherer = new InputGatherer();
        var input = new InputState();
        gatherer.Read(false, Vector2.Zero, 1f, false, [Key.F3]);
        gatherer.Read(false, Vector2.Zero, 0.5f, true, []);
        gatherer.Write(input, _ => false, Keys);
        Assert.True(input.IsHeld(Key.F3));
        Assert.False(input.IsHeld(Key.Escape));
        Assert.Equal(1.5f, input.ScrollDelta);
        Assert.True(gatherer.TakeResized());
        Assert.False(gatherer.TakeResized());

        gatherer.Write(input, _ => false, Keys);
        Assert.False(input.IsHeld(Key.F3));
        Assert.Equal(0f, input.ScrollDelta);
        // A key still held shows as held whether or not it was tapped.
        gatherer.Write(input, k => k == Key.Escape, Keys);
        Assert.True(input.IsHeld(Key.Escape));
    }
}
