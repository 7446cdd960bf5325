using Engine;
using Engine.UI;

namespace Veltro.Controllers;

/// <summary>
/// A press that is either a quick tap (<see cref="onClick"/>) or a long hold
/// (<see cref="onLongPress"/>), never both; a press between the two raises neither. An optional
/// fill image shows how far the hold has come once it is longer than a tap.
/// </summary>
public sealed class CustomButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public readonly UiEvent onClick = new("CustomButton::onClick");
    public readonly UiEvent onLongPress = new("CustomButton::onLongPress");

    /// <summary>Longest press that still counts as a tap, in seconds.</summary>
    public float clickTimeOut = 0.2f;

    /// <summary>Press length that makes a long press, in seconds.</summary>
    public float requiredHoldTime = 1f;

    /// <summary>Shows the long-press progress through its fill amount; may be left empty.</summary>
    public Image? fillImage;

    private bool pointerDown;
    private float pointerDownTimer;
    private bool longPress;

    public bool Interactable { get; set; } = true;

    public bool IsPressed => pointerDown;

    public void OnPointerDown(PointerEventData e) => pointerDown = true;

    public void OnPointerUp(PointerEventData e) => Reset();

    protected override void Update()
    {
        if (!pointerDown) return;
        pointerDownTimer += Time.DeltaTime;
        if (pointerDownTimer > requiredHoldTime)
        {
            longPress = true;
            onLongPress.Invoke();
            Reset();
            return;
        }
        if (pointerDownTimer > clickTimeOut)
        {
            var span = requiredHoldTime - clickTimeOut;
            SetFillAmount(span > 0f ? (pointerDownTimer - clickTimeOut) / span : 1f);
        }
    }

    protected override void OnDisable() => Reset();

    /// <summary>
    /// Ends the press: a short one that was not long clicks. Only a press still held can click,
    /// so the release after a long press (which already ended it) stays silent.
    /// </summary>
    public void Reset()
    {
        if (pointerDown && Interactable && pointerDownTimer < clickTimeOut && !longPress) onClick.Invoke();
        pointerDown = false;
        pointerDownTimer = 0f;
        SetFillAmount(0f);
        longPress = false;
    }

    public void SetFillAmount(float amount)
    {
        if (fillImage != null) fillImage.FillAmount = amount;
    }
}
