using System.Numerics;

namespace Engine;

/// <summary>
/// The input of one frame: held keys and the pointer (the mouse counts as one touch).
/// A backend writes it once per frame; tests and scripted play write it the same way.
/// Positions are screen pixels, origin at the top left.
/// </summary>
public sealed class InputState
{
    private readonly bool[] held = new bool[(int)Key.Count];
    private readonly bool[] prevHeld = new bool[(int)Key.Count];
    private bool pointerPrev;

    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    public float ScrollDelta { get; set; }

    private Vector2 lastPointer;

    /// <summary>Set by the interface each frame: the pointer is over a control that takes it.</summary>
    public bool PointerOverUi { get; internal set; }

    public bool IsHeld(Key k) => held[(int)k];

    public bool WasPressed(Key k) => held[(int)k] && !prevHeld[(int)k];

    public bool WasReleased(Key k) => !held[(int)k] && prevHeld[(int)k];

    public void SetKey(Key k, bool down) => held[(int)k] = down;

    public void ReleaseAll()
    {
        Array.Clear(held);
        PointerHeld = false;
    }

    /// <summary>Called before the backend writes a new frame: remembers last frame's state for the edges.</summary>
    internal void BeginFrame()
    {
        Array.Copy(held, prevHeld, held.Length);
        pointerPrev = PointerHeld;
        lastPointer = PointerPosition;
        ScrollDelta = 0f;
    }

    /// <summary>Called after the backend wrote the frame: works out this frame's edges.</summary>
    internal void EndFrame()
    {
        PointerPressed = PointerHeld && !pointerPrev;
        PointerReleased = !PointerHeld && pointerPrev;
        PointerDelta = PointerPosition - lastPointer;
    }
}

/// <summary>Static view of the current frame's input, for game code.</summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;

    public static bool GetKey(Key k) => S.IsHeld(k);

    public static bool GetKeyDown(Key k) => S.WasPressed(k);

    public static bool GetKeyUp(Key k) => S.WasReleased(k);

    /// <summary>The back key (Escape on the desktop) was pressed this frame.</summary>
    public static bool BackPressed => S.WasPressed(Key.Escape);

    public static Vector2 PointerPosition => S.PointerPosition;

    public static bool PointerHeld => S.PointerHeld;

    public static bool PointerDown => S.PointerPressed;

    public static bool PointerUp => S.PointerReleased;

    public static Vector2 PointerDelta => S.PointerDelta;

    public static float ScrollDelta => S.ScrollDelta;

    /// <summary>Touches in progress: 1 while the mouse button is held, else 0.</summary>
    public static int TouchCount => S.PointerHeld || S.PointerReleased ? 1 : 0;

    /// <summary>The pointer is over an interface control that takes pointer input.</summary>
    public static bool IsPointerOverUi => S.PointerOverUi;
}
