using System.Numerics;
using Engine;
using Engine.UI;

namespace Veltro.Controllers;

/// <summary>
/// The joystick's picture: the ring appears where the press began and the knob follows the
/// finger inside it. The ring is the first child of the area, the knob the first child of the ring.
/// </summary>
public class JoystickUIManager : Component
{
    public RectTransform? JoystickBg { get; set; }

    public RectTransform? JoystickImage { get; set; }

    public JoystickManager? JoystickManager { get; set; }

    public Image? JoystickArea { get; set; }

    protected override void Start()
    {
        JoystickManager ??= GetComponent<JoystickManager>() ?? GetComponentInParent<JoystickManager>(true);
        if (JoystickManager == null)
        {
            Log.Error("JoystickUIManager::Start(): no joystick manager to draw");
            return;
        }
        JoystickArea ??= JoystickManager.JoystickArea ?? GetComponent<Image>();
        var area = JoystickArea?.Transform;
        if (JoystickBg == null && area != null && area.ChildCount > 0) JoystickBg = area.GetChild(0).GameObject.GetComponent<RectTransform>();
        if (JoystickImage == null && JoystickBg != null && JoystickBg.Transform.ChildCount > 0)
            JoystickImage = JoystickBg.Transform.GetChild(0).GameObject.GetComponent<RectTransform>();
        if (JoystickBg != null && JoystickArea != null)
        {
            // The ring is placed in the area's local points, which are measured from the area's pivot.
            var pivot = JoystickArea.RectTransform.Pivot;
            JoystickBg.SetAnchors(pivot, pivot);
        }
        JoystickBg?.GameObject.SetActive(false);

        JoystickManager.OnObjectDisabled += OnInteractionOff;
        JoystickManager.OnObjectEnabled += OnInteractionOn;
        JoystickManager.Pressed += OnPressed;
        JoystickManager.Dragged += OnDragged;
        JoystickManager.Released += OnReleased;
    }

    protected override void OnDestroy()
    {
        if (JoystickManager == null) return;
        JoystickManager.OnObjectDisabled -= OnInteractionOff;
        JoystickManager.OnObjectEnabled -= OnInteractionOn;
        JoystickManager.Pressed -= OnPressed;
        JoystickManager.Dragged -= OnDragged;
        JoystickManager.Released -= OnReleased;
    }

    /// <summary>Whether the ring is showing.</summary>
    public bool IsRingShown => JoystickBg != null && JoystickBg.GameObject.ActiveSelf && GameObject.ActiveInHierarchy;

    private void OnInteractionOff()
    {
        // The whole picture goes; the area keeps taking presses so they can be refused.
        if (JoystickBg != null) JoystickBg.GameObject.SetActive(false);
    }

    private void OnInteractionOn() => JoystickBg?.GameObject.SetActive(false);

    private void OnPressed(Vector2 local)
    {
        if (JoystickBg == null) return;
        if (JoystickImage != null) JoystickImage.AnchoredPosition = Vector2.Zero;
        JoystickBg.AnchoredPosition = JoystickManager!.PosInput;
        JoystickBg.GameObject.SetActive(true);
    }

    private void OnDragged(Vector2 local)
    {
        if (JoystickBg == null) return;
        if (JoystickManager!.Input != Vector2.Zero) JoystickBg.GameObject.SetActive(true);
        if (JoystickImage == null) return;
        var offset = local - JoystickBg.AnchoredPosition;
        var limit = JoystickBg.SizeDelta.X * 0.5f;
        var length = offset.Length();
        if (length > limit && length > 0f) offset *= limit / length;
        JoystickImage.AnchoredPosition = offset;
    }

    private void OnReleased() => JoystickBg?.GameObject.SetActive(false);
}
