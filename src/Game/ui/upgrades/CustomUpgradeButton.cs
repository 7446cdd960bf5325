using System.Numerics;
using Engine;
using Engine.UI;

namespace Veltro.Controllers;

/// <summary>
/// Presses the price label down with the button: while a clickable button is held the label's
/// lower edge sits 20 units lower, and it comes back on release or when the pointer slides off.
/// </summary>
public sealed class CustomUpgradeButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Text? txtUpgradeCost;
    public Button? button;

    private Vector2 initialOffsetMinOfText;
    private Vector2 difference = new(0f, 20f);
    private bool isPointerDown;
    private bool lowered;

    public bool IsPointerDown => isPointerDown;

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        if (txtUpgradeCost != null) initialOffsetMinOfText = txtUpgradeCost.RectTransform.OffsetMin;
        difference = new Vector2(0f, 20f);
    }

    private bool Clickable => button != null && button.IsInteractable();

    public void OnPointerDown(PointerEventData e)
    {
        if (!Clickable) return;
        Lower();
        isPointerDown = true;
    }

    // Release and leaving restore even when the button stopped being clickable during the
    // press (a held upgrade that ran out of money), so the label is never left pressed.
    public void OnPointerUp(PointerEventData e)
    {
        if (!isPointerDown) return;
        Restore();
        isPointerDown = false;
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (isPointerDown) Restore();
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (isPointerDown && Clickable) Lower();
    }

    private void Lower()
    {
        if (txtUpgradeCost == null || lowered) return;
        txtUpgradeCost.RectTransform.OffsetMin = initialOffsetMinOfText - difference;
        lowered = true;
    }

    private void Restore()
    {
        if (txtUpgradeCost == null || !lowered) return;
        txtUpgradeCost.RectTransform.OffsetMin = initialOffsetMinOfText;
        lowered = false;
    }
}
