using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Shows a window (<see cref="Viewport"/>, its own rectangle by default) onto a larger
/// <see cref="Content"/>, moved by dragging and by the mouse wheel and always kept inside
/// the bounds: the content's top edge never goes below the viewport's top, nor its bottom
/// above the viewport's bottom (and likewise sideways). Content smaller than the viewport sits
/// at the top left. Drawing and hits of the viewport's children are clipped to it.
/// Positions are normalised 0..1: <see cref="VerticalNormalizedPosition"/> 1 is the top,
/// <see cref="HorizontalNormalizedPosition"/> 0 the left.
/// </summary>
public sealed class ScrollRect : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Scrollbar? vbar;
    private Scrollbar? hbar;
    private readonly Action<float> onVbar;
    private readonly Action<float> onHbar;
    private bool dragging;
    private Vector2 dragStartPointer;
    private Vector2 dragStartContent;
    private Vector2 lastPosition;
    private bool hasLastPosition;

    public ScrollRect()
    {
        onVbar = v => VerticalNormalizedPosition = v;
        onHbar = v => HorizontalNormalizedPosition = v;
    }

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when null.</summary>
    public RectTransform? Viewport
    {
        get => viewport;
        set
        {
            if (ReferenceEquals(viewport, value)) return;
            // The rectangle that clips changes: both are laid out again.
            if (viewport != null) UiNode.Mark(viewport);
            viewport = value;
            UiNode.Mark(this);
            if (value != null) UiNode.Mark(value);
        }
    }

    private RectTransform? viewport;

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Keep moving after a drag is let go, slowing down by <see cref="DecelerationRate"/>.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per unit of mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Clip drawing and pointer hits of the viewport's children to the viewport.</summary>
    public bool ClipViewport
    {
        get => clipViewport;
        set
        {
            if (clipViewport == value) return;
            clipViewport = value;
            UiNode.Mark(this);
            if (viewport != null) UiNode.Mark(viewport);
        }
    }

    private bool clipViewport = true;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => dragging;

    /// <summary>Called with <see cref="NormalizedPosition"/> in LateUpdate when the content moved this frame.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new("ScrollRect::OnValueChanged");

    public RectTransform ViewRect => Viewport ?? UiUtil.EnsureRect(GameObject);

    public Scrollbar? VerticalScrollbar
    {
        get => vbar;
        set
        {
            vbar?.OnValueChanged.RemoveListener(onVbar);
            vbar = value;
            vbar?.OnValueChanged.AddListener(onVbar);
            UpdateScrollbars();
        }
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => hbar;
        set
        {
            hbar?.OnValueChanged.RemoveListener(onHbar);
            hbar = value;
            hbar?.OnValueChanged.AddListener(onHbar);
            UpdateScrollbars();
        }
    }

    /// <summary>1 with the content's top at the viewport's top, 0 with its bottom at the viewport's bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return 1f;
            var room = content.Height - view.Height;
            return room <= 1e-3f ? 1f : Math.Clamp((view.Y - content.Y) / room, 0f, 1f);
        }
        set
        {
            if (!Bounds(out var view, out var content)) return;
            var room = content.Height - view.Height;
            var v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            var targetY = room <= 1e-3f ? view.YMax - content.Height : view.Y - v * room;
            MoveContent(new Vector2(0f, targetY - content.Y));
        }
    }

    /// <summary>0 with the content's left edge at the viewport's left, 1 with its right edge at the viewport's right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return 0f;
            var room = content.Width - view.Width;
            return room <= 1e-3f ? 0f : Math.Clamp((view.X - content.X) / room, 0f, 1f);
        }
        set
        {
            if (!Bounds(out var view, out var content)) return;
            var room = content.Width - view.Width;
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            var targetX = room <= 1e-3f ? view.X : view.X - v * room;
            MoveContent(new Vector2(targetX - content.X, 0f));
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    protected internal override void Awake() => UiUtil.EnsureRect(GameObject);

    protected internal override void OnDisable()
    {
        dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        var dt = EngineContext.Current.Time.UnscaledDeltaTime;
        var pos = Content.AnchoredPosition;
        if (dragging)
        {
            if (dt > 0f && hasLastPosition)
            {
                var now = (pos - lastPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, now, MathF.Min(1f, dt * 10f));
            }
        }
        else if (Inertia && Velocity != Vector2.Zero && dt > 0f)
        {
            Content.AnchoredPosition = pos + Velocity * dt;
            var v = Velocity * MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
            if (MathF.Abs(v.X) < 1f) v.X = 0f;
            if (MathF.Abs(v.Y) < 1f) v.Y = 0f;
            Velocity = v;
        }
        else if (!Inertia)
        {
            Velocity = Vector2.Zero;
        }
        Clamp();
        UpdateScrollbars();
        var after = Content.AnchoredPosition;
        if (hasLastPosition && after != lastPosition) OnValueChanged.Invoke(NormalizedPosition);
        lastPosition = after;
        hasLastPosition = true;
    }

    public void OnPointerDown(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || !ViewRect.ScreenToLayoutPoint(e.Position, out dragStartPointer)) return;
        dragging = true;
        Velocity = Vector2.Zero;
        dragStartContent = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content == null || !ViewRect.ScreenToLayoutPoint(e.Position, out var p)) return;
        var d = p - dragStartPointer;
        var target = dragStartContent + new Vector2(Horizontal ? d.X : 0f, Vertical ? d.Y : 0f);
        Content.AnchoredPosition = target;
        Clamp();
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var amount = e.ScrollDelta * ScrollSensitivity;
        // Wheel away from the user shows what is above (or, in a sideways view, to the left).
        if (Vertical) MoveContent(new Vector2(0f, -amount));
        else if (Horizontal) MoveContent(new Vector2(amount, 0f));
        Velocity = Vector2.Zero;
    }

    private void MoveContent(Vector2 delta)
    {
        if (Content == null) return;
        Content.AnchoredPosition += delta;
        Clamp();
    }

    private bool Bounds(out RectF view, out RectF content)
    {
        view = default;
        content = default;
        if (Content == null) return false;
        view = ViewRect.Rect;
        content = Content.Rect;
        return true;
    }

    /// <summary>Moves the content back inside the bounds; stops the speed on an axis that hit them.</summary>
    private void Clamp()
    {
        if (!Bounds(out var view, out var content) || Content == null) return;
        var delta = Vector2.Zero;
        if (Vertical)
        {
            var room = content.Height - view.Height;
            var y = room <= 0f ? view.YMax - content.Height : Math.Clamp(content.Y, view.Y - room, view.Y);
            delta.Y = y - content.Y;
        }
        if (Horizontal)
        {
            var room = content.Width - view.Width;
            var x = room <= 0f ? view.X : Math.Clamp(content.X, view.X - room, view.X);
            delta.X = x - content.X;
        }
        if (delta == Vector2.Zero) return;
        Content.AnchoredPosition += delta;
        var v = Velocity;
        if (MathF.Abs(delta.X) > 1e-4f) v.X = 0f;
        if (MathF.Abs(delta.Y) > 1e-4f) v.Y = 0f;
        Velocity = v;
    }

    private void UpdateScrollbars()
    {
        if (!Bounds(out var view, out var content)) return;
        if (vbar != null)
        {
            vbar.Size = content.Height > 0f ? Math.Clamp(view.Height / content.Height, 0f, 1f) : 1f;
            vbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
        if (hbar != null)
        {
            hbar.Size = content.Width > 0f ? Math.Clamp(view.Width / content.Width, 0f, 1f) : 1f;
            hbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
    }
}

public enum ScrollbarDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A handle sliding along a track: <see cref="Value"/> 0..1 is its position, <see cref="Size"/>
/// its share of the track. The handle's parent is the track. Pressing the track jumps the
/// handle there; dragging moves it. A <see cref="ScrollRect"/> keeps a scrollbar in step.
/// </summary>
public sealed class Scrollbar : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    private float value;
    private float size = 0.2f;
    private Vector2 grab;

    public RectTransform? HandleRect { get; set; }

    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.BottomToTop;

    public bool Interactable { get; set; } = true;

    public UiEvent<float> OnValueChanged { get; } = new("Scrollbar::OnValueChanged");

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float Size
    {
        get => size;
        set
        {
            size = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            UpdateHandle();
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected internal override void Awake() => UiUtil.EnsureRect(GameObject);

    private int Axis => Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom ? 1 : 0;

    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
        var changed = v != value;
        value = v;
        UpdateHandle();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateHandle()
    {
        if (HandleRect == null) return;
        var v = Reversed ? 1f - value : value;
        var start = v * (1f - size);
        if (Axis == 1)
        {
            HandleRect.AnchorMin = new Vector2(0f, start);
            HandleRect.AnchorMax = new Vector2(1f, start + size);
        }
        else
        {
            HandleRect.AnchorMin = new Vector2(start, 0f);
            HandleRect.AnchorMax = new Vector2(start + size, 1f);
        }
    }

    private RectTransform Track => HandleRect?.FindParentRect() ?? UiUtil.EnsureRect(GameObject);

    private bool Usable => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    public void OnPointerDown(PointerEventData e)
    {
        if (!Usable || HandleRect == null || !Track.ScreenToLayoutPoint(e.Position, out var p)) return;
        var handle = HandleRect.Rect;
        grab = handle.Contains(p) ? p - handle.Center : Vector2.Zero;
        SetFromPointer(p);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!Usable || HandleRect == null || !Track.ScreenToLayoutPoint(e.Position, out var p)) return;
        SetFromPointer(p);
    }

    private void SetFromPointer(Vector2 p)
    {
        var track = Track.Rect;
        var axis = Axis;
        var length = axis == 1 ? track.Height : track.Width;
        var handleLength = length * size;
        var free = length - handleLength;
        if (free <= 1e-3f) return;
        var along = axis == 1 ? p.Y - grab.Y - track.Y : p.X - grab.X - track.X;
        var v = (along - handleLength * 0.5f) / free;
        Value = Reversed ? 1f - v : v;
    }
}
