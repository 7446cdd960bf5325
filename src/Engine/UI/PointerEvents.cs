using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The pointer as the interface sees it, handed to every handler. One instance per engine is
/// reused from frame to frame: copy what you need to keep. Positions are window pixels,
/// origin top left.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Mouse wheel movement this frame (positive: away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The topmost pointer target under the pointer now.</summary>
    public GameObject? Hovered { get; internal set; }

    /// <summary>The object that took the press (and may get the click); null once a drag took the press over.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The topmost pointer target under the pointer when the press began.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>
    /// The object that took the latest press (null when it hit nothing that takes presses). Unlike
    /// <see cref="PointerPress"/> it stays after the release and a drag, so code running later
    /// ("which control did the player touch last?") can still tell.
    /// </summary>
    public GameObject? LastPointerPress { get; internal set; }

    /// <summary>The object that receives drag events for this press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>True while releasing now would click <see cref="PointerPress"/>.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>1 for a single click, 2 for a double click, …</summary>
    public int ClickCount { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

/// <summary>Pressed and released over the same object, without a drag taking the press over.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

/// <summary>The pointer came over this object or one of its children.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData e);
}

/// <summary>The pointer moved past the drag threshold while pressed; sent to the drag handler found at the press.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}

/// <summary>The mouse wheel turned over this object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}

internal enum PointerEventKind
{
    Down,
    Up,
    Click,
    Enter,
    Exit,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
}

/// <summary>A handler that takes only some of the events its interfaces promise (so the rest bubble on).</summary>
internal interface ISelectiveHandler
{
    bool Wants(PointerEventKind kind);
}

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
}

/// <summary>
/// Callbacks for pointer events on one object, without writing a component. An event with
/// no listener is not taken, so it bubbles on to the parents: a trigger that only listens for
/// clicks inside a scroll view does not stop the view from being dragged.
/// </summary>
public sealed class EventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectiveHandler
{
    public UiEvent<PointerEventData> PointerEnter { get; } = new("EventTrigger::PointerEnter");
    public UiEvent<PointerEventData> PointerExit { get; } = new("EventTrigger::PointerExit");
    public UiEvent<PointerEventData> PointerDown { get; } = new("EventTrigger::PointerDown");
    public UiEvent<PointerEventData> PointerUp { get; } = new("EventTrigger::PointerUp");
    public UiEvent<PointerEventData> PointerClick { get; } = new("EventTrigger::PointerClick");
    public UiEvent<PointerEventData> BeginDrag { get; } = new("EventTrigger::BeginDrag");
    public UiEvent<PointerEventData> Drag { get; } = new("EventTrigger::Drag");
    public UiEvent<PointerEventData> EndDrag { get; } = new("EventTrigger::EndDrag");
    public UiEvent<PointerEventData> Scroll { get; } = new("EventTrigger::Scroll");

    public UiEvent<PointerEventData> Get(EventTriggerType type) => type switch
    {
        EventTriggerType.PointerEnter => PointerEnter,
        EventTriggerType.PointerExit => PointerExit,
        EventTriggerType.PointerDown => PointerDown,
        EventTriggerType.PointerUp => PointerUp,
        EventTriggerType.PointerClick => PointerClick,
        EventTriggerType.BeginDrag => BeginDrag,
        EventTriggerType.Drag => Drag,
        EventTriggerType.EndDrag => EndDrag,
        _ => Scroll,
    };

    public void AddListener(EventTriggerType type, Action<PointerEventData> listener) => Get(type).AddListener(listener);

    protected internal override void Awake() => UiUtil.EnsureRect(GameObject);

    bool ISelectiveHandler.Wants(PointerEventKind kind) => kind switch
    {
        PointerEventKind.Down => PointerDown.ListenerCount > 0,
        PointerEventKind.Up => PointerUp.ListenerCount > 0 || PointerDown.ListenerCount > 0,
        PointerEventKind.Click => PointerClick.ListenerCount > 0,
        PointerEventKind.Enter => PointerEnter.ListenerCount > 0,
        PointerEventKind.Exit => PointerExit.ListenerCount > 0,
        // A drag is taken as a whole: any of its three callbacks claims it.
        PointerEventKind.BeginDrag or PointerEventKind.Drag or PointerEventKind.EndDrag =>
            BeginDrag.ListenerCount > 0 || Drag.ListenerCount > 0 || EndDrag.ListenerCount > 0,
        _ => Scroll.ListenerCount > 0,
    };

    public void OnPointerEnter(PointerEventData e) => PointerEnter.Invoke(e);
    public void OnPointerExit(PointerEventData e) => PointerExit.Invoke(e);
    public void OnPointerDown(PointerEventData e) => PointerDown.Invoke(e);
    public void OnPointerUp(PointerEventData e) => PointerUp.Invoke(e);
    public void OnPointerClick(PointerEventData e) => PointerClick.Invoke(e);
    public void OnBeginDrag(PointerEventData e) => BeginDrag.Invoke(e);
    public void OnDrag(PointerEventData e) => Drag.Invoke(e);
    public void OnEndDrag(PointerEventData e) => EndDrag.Invoke(e);
    public void OnScroll(PointerEventData e) => Scroll.Invoke(e);
}
