using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A headless engine that builds frames, with a screen canvas at one canvas unit per pixel
/// (540 × 960), so canvas (x, y) is window pixel (x, 960 − y).
/// </summary>
internal sealed class UiKit : IDisposable
{
    public UiKit(int width = 540, int height = 960)
    {
        Host = new TestHost(platform: new HeadlessPlatform(width, height) { BuildFrames = true });
        Platform.InputScript = i =>
        {
            i.PointerPosition = Pointer;
            i.PointerHeld = Held;
            i.ScrollDelta = Scroll;
        };
    }

    public TestHost Host { get; }

    public HeadlessPlatform Platform => Host.Platform;

    public UiSystem Ui => Host.Context.Ui;

    /// <summary>Scripted pointer in window pixels, written at every poll.</summary>
    public Vector2 Pointer { get; set; }
    public bool Held { get; set; }
    public float Scroll { get; set; }

    public List<UiDrawCommand> Commands => Platform.LastFrame!.Ui;

    public IEnumerable<UiDrawCommand> Of(UiDrawKind kind) => Commands.Where(c => c.Kind == kind);

    public static Canvas Canvas(string name = "canvas", int sortingOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.ReferenceResolution = new Vector2(540f, 960f);
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An element whose rectangle is (x, y, w, h) in its parent, measured from the parent's lower-left corner.</summary>
    public static RectTransform Rect(Component parent, string name, float x, float y, float w, float h)
    {
        var rt = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    public static Image Image(Component parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var img = Rect(parent, name, x, y, w, h).GameObject.AddComponent<Image>();
        img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>Window pixel of canvas point (x, y) on the 960-pixel-high test canvas.</summary>
    public static Vector2 Screen(float x, float y) => new(x, 960f - y);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Moves the pointer (and sets the button) and runs a frame.</summary>
    public void PointerAt(float x, float y, bool held)
    {
        Pointer = Screen(x, y);
        Held = held;
        Step();
    }

    public void Dispose() => Host.Dispose();
}
