using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Turns the window's input, read many times between two frames, into frame input that loses
/// no press: the engine sees one state per frame, so a click whose press and release both come
/// between two frames (a touchpad tap, a quick click) is shown as one frame held and the
/// release on the next, and a key tapped between two frames is shown down for one frame.
/// Presses and releases are kept in order, at most one change a frame.
/// </summary>
internal sealed class InputGatherer
{
    /// <summary>Changes of the button kept for later frames; more are dropped (the state read last still wins).</summary>
    public const int MaxPending = 8;

    /// <summary>Seconds the raw stream must be quiet before a differing button state is taken as a change it missed.</summary>
    public const double RawSettle = 0.1;

    private readonly Queue<(bool Down, Vector2 At)> changes = new();
    private readonly HashSet<Key> tapped = new();
    private bool readDown;
    private Vector2 readAt;
    private float wheel;
    private bool resized;
    private bool rawStream;
    private double lastRaw = double.NegativeInfinity;

    /// <summary>
    /// A press (true) or release the system reported as an event, in order. Once such events
    /// come, they give the changes, and the button state read with <see cref="Read"/> only
    /// mends what they missed (a release while the pointer was elsewhere), and only after they
    /// have been quiet for <see cref="RawSettle"/>: the state may lag behind the events.
    /// </summary>
    public void ReadEvent(bool down, Vector2 mouse, double now)
    {
        rawStream = true;
        lastRaw = now;
        Change(down, mouse);
    }

    /// <summary>One reading of the window's input (after the window's events were processed) at <paramref name="now"/> seconds.</summary>
    public void Read(bool buttonDown, Vector2 mouse, float wheelMove, bool windowResized, IEnumerable<Key> keysPressed, double now = 0)
    {
        if (!rawStream || now - lastRaw > RawSettle) Change(buttonDown, mouse);
        readAt = mouse;
        wheel += wheelMove;
        resized |= windowResized;
        foreach (var k in keysPressed) tapped.Add(k);
    }

    private void Change(bool down, Vector2 at)
    {
        if (down == readDown) return;
        readDown = down;
        if (changes.Count < MaxPending) changes.Enqueue((down, at));
    }

    /// <summary>Writes the next frame's input; <paramref name="isKeyDown"/> tells the keys held now.</summary>
    public void Write(InputState input, Func<Key, bool> isKeyDown, IReadOnlyList<(Key Key, Raylib_cs.KeyboardKey Native)> keys)
    {
        if (changes.TryDequeue(out var change))
        {
            input.PointerHeld = change.Down;
            // A release waiting behind this press is shown next frame, at its own place.
            input.PointerPosition = changes.Count > 0 || !change.Down ? change.At : readAt;
        }
        else
        {
            input.PointerHeld = readDown;
            input.PointerPosition = readAt;
        }
        input.ScrollDelta = wheel;
        wheel = 0f;
        for (var i = 0; i < keys.Count; i++)
        {
            var k = keys[i].Key;
            input.SetKey(k, isKeyDown(k) || tapped.Contains(k));
        }
        tapped.Clear();
    }

    /// <summary>Whether the window was resized since the last call.</summary>
    public bool TakeResized()
    {
        var r = resized;
        resized = false;
        return r;
    }
}
