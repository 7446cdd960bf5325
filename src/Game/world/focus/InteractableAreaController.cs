using System.Numerics;
using Engine;
using Engine.UI;

namespace Veltro.Controllers;

/// <summary>
/// Darkens the whole screen except one hole over an interface element the tutorial wants
/// pressed, and tells when a tap both starts and ends inside that hole.
/// <para>
/// The mask is four dark panels around the hole (left, bottom, right, top) and a frame over
/// it, laid out on a canvas one unit of which is screen width / <see cref="RefWidth"/>.
/// Viewport points run 0 … 1 with Y up (0 at the bottom of the screen); window pixels have Y
/// down, so every pointer and target position is flipped on the way in.
/// </para>
/// </summary>
public sealed class InteractableAreaController : Component
{
    public const float RefWidth = 1080f;

    /// <summary>The mask's own colour when none is set: a soft dark violet that lets the shop show through.</summary>
    public static readonly Color DefaultColor = new(0.05f, 0.04f, 0.10f, 0.72f);

    private static readonly Color TransparentWhite = new(1f, 1f, 1f, 0f);
    private static readonly Color FrameColor = new(1f, 0.86f, 0.36f);

    private const float PulsePeriod = 1.1f;

    /// <summary>The frame placed over the hole.</summary>
    public RectTransform? VisibleRectTransform { get; set; }

    /// <summary>Colour of the mask panels.</summary>
    public Color Color { get; set; } = DefaultColor;

    /// <summary>Re-applies <see cref="Color"/> every frame (for a colour that is animated from outside).</summary>
    public bool UpdateColorEveryFrame { get; set; }

    /// <summary>
    /// Every rectangle below the controller, hidden ones included: entry 0 is the controller's
    /// own, entries 1 to 4 the panels (left, bottom, right, top), later entries the frame and
    /// any other pieces.
    /// </summary>
    public RectTransform[] RectTransforms { get; private set; } = [];

    /// <summary>Last press point, in viewport units.</summary>
    public Vector3 MouseDownViewportPos { get; private set; }

    /// <summary>Last release point while open, in viewport units.</summary>
    public Vector3 MouseUpViewportPos { get; private set; }

    /// <summary>Centre of the hole in viewport units.</summary>
    public Vector3 AreaPosInViewport { get; private set; }

    /// <summary>Size of the hole in viewport units.</summary>
    public Vector3 AreaSizeInViewport { get; private set; }

    public float TopBound { get; private set; }

    public float BottomBound { get; private set; }

    public float RightBound { get; private set; }

    public float LeftBound { get; private set; }

    /// <summary>Height of the screen in mask canvas units: <see cref="RefWidth"/> / (screen width / screen height).</summary>
    public float Height { get; private set; }

    /// <summary>The mask is open.</summary>
    public bool IsWorking { get; private set; }

    /// <summary>A tap pressed and released inside the hole while the mask is open.</summary>
    public event Action? ClickedOnInteractableArea;

    private Image? frameImage;

    /// <summary>
    /// Builds the whole mask on a canvas of its own, every piece hidden. Give a parent that is
    /// not under another canvas: the mask lays itself out in its own canvas's units.
    /// </summary>
    public static InteractableAreaController Create(Transform? parent, int sortingOrder = 900)
    {
        var go = new GameObject("Focus mask", parent);
        var canvas = go.AddComponent<Canvas>();
        if (!canvas.IsRootCanvas)
            Log.Warning("InteractableAreaController::Create(): the mask is under another canvas; its panels will not line up with the screen");
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(RefWidth, 1920f);
        // Width only: one canvas unit is screen width / 1080 on every screen shape.
        canvas.MatchWidthOrHeight = 0f;
        canvas.SortingOrder = sortingOrder;
        canvas.RectTransform.FillParent();

        var controller = go.AddComponent<InteractableAreaController>();
        foreach (var name in new[] { "Left", "Bottom", "Right", "Top" })
        {
            var panel = Piece(name, go.Transform);
            var image = panel.AddComponent<Image>();
            // Taps on the dark must not reach the interface below.
            image.RaycastTarget = true;
        }

        var frame = Piece("Frame", go.Transform);
        var outline = frame.AddComponent<Image>();
        // The frame takes the mask's colour like every piece, but must never fill the hole:
        // an empty fill draws the outline only, whatever the colour.
        outline.Type = ImageType.Filled;
        outline.FillAmount = 0f;
        outline.OutlineColor = FrameColor;
        outline.OutlineWidth = 7f;
        outline.CornerRadius = 28f;
        // Taps inside the hole go through to the element being shown.
        outline.RaycastTarget = false;
        controller.VisibleRectTransform = frame.GetComponent<RectTransform>();
        controller.frameImage = outline;

        controller.CollectRectTransforms();
        controller.ApplyColor();
        return controller;
    }

    private static GameObject Piece(string name, Transform parent)
    {
        var piece = new GameObject(name, parent);
        piece.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        piece.SetActive(false);
        return piece;
    }

    protected override void Awake() => Height = ComputeHeight();

    protected override void Start()
    {
        CollectRectTransforms();
        if (frameImage == null) frameImage = VisibleRectTransform?.GetComponent<Image>();
        ApplyColor();
        Height = ComputeHeight();
    }

    protected override void Update()
    {
        if (UpdateColorEveryFrame) ApplyColor();
        PollPointer();
        if (IsWorking) PulseFrame();
    }

    /// <summary>Opens the mask around <paramref name="rectTransform"/>; called again, it follows the element.</summary>
    public void StartInteractableArea(RectTransform rectTransform)
    {
        if (rectTransform == null)
        {
            Log.Error("InteractableAreaController::StartInteractableArea(): no rectangle to open the mask on");
            return;
        }
        if (RectTransforms.Length == 0) CollectRectTransforms();
        IsWorking = true;
        Height = ComputeHeight();

        var screen = rectTransform.ScreenRect;
        var (w, h) = ScreenSize();
        var centre = screen.Center;
        AreaPosInViewport = new Vector3(centre.X / w, 1f - centre.Y / h, 0f);
        // Measured on screen, so a target on a canvas of any scaling gets the right hole.
        AreaSizeInViewport = new Vector3(screen.Width / w, screen.Height / h, 0f);
        ApplyColor();

        var half = AreaSizeInViewport * 0.5f;
        TopBound = AreaPosInViewport.Y + half.Y;
        BottomBound = AreaPosInViewport.Y - half.Y;
        RightBound = AreaPosInViewport.X + half.X;
        LeftBound = AreaPosInViewport.X - half.X;

        var holeW = AreaSizeInViewport.X;
        var holeH = AreaSizeInViewport.Y;
        PlacePiece(1, new Vector2(0f, 0f), new Vector2(LeftBound * RefWidth, Height));
        PlacePiece(2, new Vector2(LeftBound * RefWidth, 0f), new Vector2(holeW * RefWidth, BottomBound * Height));
        PlacePiece(3, new Vector2((LeftBound + holeW) * RefWidth, 0f), new Vector2((1f - RightBound) * RefWidth, Height));
        PlacePiece(4, new Vector2(LeftBound * RefWidth, TopBound * Height), new Vector2(holeW * RefWidth, (1f - TopBound) * Height));
        VisibleRectTransform?.Place(Vector2.Zero, Vector2.Zero, new Vector2(LeftBound * RefWidth, BottomBound * Height), new Vector2(holeW * RefWidth, holeH * Height));

        SetActiveRectTransforms(true);
    }

    /// <summary>Hides every piece and closes the mask.</summary>
    public void StopInteractableArea()
    {
        SetActiveRectTransforms(false);
        IsWorking = false;
    }

    /// <summary>Sets the colour of the image on every piece.</summary>
    public void SetColor(Color color)
    {
        for (var i = 1; i < RectTransforms.Length; i++)
        {
            var image = RectTransforms[i] != null ? RectTransforms[i].GetComponent<Image>() : null;
            if (image != null) image.Color = color;
        }
    }

    /// <summary>Shows or hides every piece (the controller itself stays).</summary>
    public void SetActiveRectTransforms(bool active)
    {
        for (var i = 1; i < RectTransforms.Length; i++)
            if (RectTransforms[i] != null) RectTransforms[i].GameObject.SetActive(active);
    }

    /// <summary>Whether a viewport point lies in the hole, edges included.</summary>
    public bool IsViewportPointInRect(Vector3 point) =>
        point.X >= LeftBound && point.X <= RightBound && point.Y >= BottomBound && point.Y <= TopBound;

    /// <summary>From mask canvas units to viewport units.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 v) => new(v.X / RefWidth, v.Y / Height, 0f);

    /// <summary>From viewport units to mask canvas units.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.X * RefWidth, v.Y * Height, 0f);

    private void CollectRectTransforms() => RectTransforms = GetComponentsInChildren<RectTransform>(true);

    private void PlacePiece(int index, Vector2 position, Vector2 size)
    {
        if (index >= RectTransforms.Length || RectTransforms[index] == null) return;
        RectTransforms[index].Place(Vector2.Zero, Vector2.Zero, position, size);
    }

    /// <summary>The mask colour, or none at all while open on an element without a size.</summary>
    private void ApplyColor() => SetColor(IsWorking && AreaSizeInViewport == Vector3.Zero ? TransparentWhite : Color);

    private void PollPointer()
    {
        if (Input.PointerDown) MouseDownViewportPos = PointerToViewport(Input.PointerPosition);
        if (!Input.PointerUp || !IsWorking) return;
        MouseUpViewportPos = PointerToViewport(Input.PointerPosition);
        if (IsViewportPointInRect(MouseDownViewportPos) && IsViewportPointInRect(MouseUpViewportPos)) RaiseClicked();
    }

    private void RaiseClicked()
    {
        var handlers = ClickedOnInteractableArea;
        if (handlers == null) return;
        // One failing listener must not keep the others (or the mask's own frame) from running.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "InteractableAreaController::ClickedOnInteractableArea"); }
        }
    }

    private void PulseFrame()
    {
        if (frameImage == null) return;
        var wave = 0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * (2f * MathF.PI / PulsePeriod));
        frameImage.OutlineColor = FrameColor with { A = 0.55f + 0.45f * wave };
        frameImage.OutlineWidth = 6f + 3f * wave;
    }

    private static Vector3 PointerToViewport(Vector2 pixel)
    {
        var (w, h) = ScreenSize();
        return new Vector3(pixel.X / w, 1f - pixel.Y / h, 0f);
    }

    private static (float Width, float Height) ScreenSize() => (MathF.Max(1, Screen.Width), MathF.Max(1, Screen.Height));

    private static float ComputeHeight()
    {
        var (w, h) = ScreenSize();
        return RefWidth / (w / h);
    }
}
