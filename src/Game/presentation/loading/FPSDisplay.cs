using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Veltro.Services.Loading;

/// <summary>
/// The frame-time overlay: the smoothed frame time and the frames per second in the upper-left
/// corner. F3 shows and hides it.
/// </summary>
public sealed class FPSDisplay : Component
{
    public const Key ToggleKey = Key.F3;

    private float deltaTime;
    private int w;
    private int h;
    private RectF fpsRect;
    private Color ipColor;
    private Text? label;
    private Canvas? canvas;

    /// <summary>Whether the overlay is drawn; F3 flips it.</summary>
    public bool Visible { get; set; }

    /// <summary>The smoothed frame time, in seconds.</summary>
    public float DeltaTime => deltaTime;

    public RectF FpsRect => fpsRect;

    public Color TextColor => ipColor;

    /// <summary>The text shown.</summary>
    public string Shown => Format(deltaTime);

    protected override void Start()
    {
        ipColor = new Color(0f, 0f, 0.5f, 1f);
        var go = new GameObject("FPS overlay", Transform);
        canvas = go.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.SortingOrder = 10000;
        label = new GameObject("Text", go.Transform).AddComponent<Text>();
        label.Alignment = TextAnchor.UpperLeft;
        label.Wrap = false;
        label.Color = ipColor;
        Measure();
        go.SetActive(Visible);
    }

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (Input.GetKeyDown(ToggleKey)) Visible = !Visible;
        if (canvas == null || label == null) return;
        if (canvas.GameObject.ActiveSelf != Visible) canvas.GameObject.SetActive(Visible);
        if (!Visible) return;
        if (Screen.Width != w || Screen.Height != h) Measure();
        label.Value = Shown;
    }

    /// <summary>"{0:0.0} ms ({1:0.} fps)" with the frame time in milliseconds and its reciprocal.</summary>
    public static string Format(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, deltaTime > 0f ? 1f / deltaTime : 0f);

    private void Measure()
    {
        w = Screen.Width;
        h = Screen.Height;
        fpsRect = new RectF(0, 0, w, h * 2 / 100);
        if (label == null) return;
        label.FontSize = Math.Max(8, h * 3 / 100);
        label.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(8f, -4f), new Vector2(fpsRect.Width, Math.Max(fpsRect.Height, label.FontSize * 1.4f)));
    }
}
