namespace Engine.UI;

/// <summary>
/// A control that runs <see cref="OnClick"/> when pressed and released over it. While held it
/// tints its target graphic with <see cref="PressedColor"/> and draws slightly smaller
/// (<see cref="PressedScale"/>, drawing only: hit tests keep the full size, so a press near
/// the edge still clicks). It ignores the pointer when <see cref="Interactable"/> is off or a
/// parent <see cref="CanvasGroup"/> is not interactable, and is never hit when a group stops
/// the pointer. A drag that a parent takes over (a scroll view) cancels the click.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? target;
    private bool pointerDown;
    private bool pointerInside;

    public UiEvent OnClick { get; } = new("Button::OnClick");

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic the state colours tint; the graphic on this object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => target;
        set
        {
            if (target != null && target.TintSource == this) target.TintSource = null;
            target = value;
            if (value != null) value.TintSource = this;
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Drawing scale of the button's subtree while held (1: none).</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>Held down with the pointer still over it.</summary>
    public bool IsPressed => pointerDown && pointerInside && IsInteractable();

    public bool IsHighlighted => pointerInside && !pointerDown && IsInteractable();

    public RectTransform RectTransform => UiUtil.EnsureRect(GameObject);

    /// <summary>Enabled, interactable, and no parent group forbids it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    internal Color CurrentTint =>
        !IsInteractable() ? DisabledColor
        : pointerDown && pointerInside ? PressedColor
        : pointerInside ? HighlightedColor
        : NormalColor;

    protected internal override void Awake() => UiUtil.EnsureRect(GameObject);

    protected internal override void OnEnable()
    {
        if (target == null)
        {
            var g = GetComponent<Graphic>();
            if (g != null) TargetGraphic = g;
        }
    }

    protected internal override void OnDisable()
    {
        pointerDown = false;
        pointerInside = false;
    }

    /// <summary>Picks up a graphic added after the button.</summary>
    internal void ResolveTarget(Graphic g)
    {
        if (target == null) TargetGraphic = g;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) pointerDown = true;
    }

    public void OnPointerUp(PointerEventData e) => pointerDown = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    public void OnPointerEnter(PointerEventData e) => pointerInside = true;

    public void OnPointerExit(PointerEventData e) => pointerInside = false;
}
