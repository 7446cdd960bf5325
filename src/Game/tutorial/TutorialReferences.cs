using Engine;
using Engine.UI;
using Veltro.Animation;
using Veltro.HowToPlay;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// The interface elements that interface steps point at, found through the registry. This
/// shop's own tutorial guides in the world only, so here it serves the interface steps of the
/// tutorial demo.
/// </summary>
public sealed class TutorialReferences : Component
{
    public RectTransform? UpgradeUIButton { get; set; }

    public RectTransform? PlayerUpgradeTab { get; set; }

    public RectTransform? UpgradeSpeedButton { get; set; }

    public RectTransform? UpgradeCapacityButton { get; set; }

    public RectTransform? StorePanelTab { get; set; }

    public RectTransform? CourierPanelTab { get; set; }

    public RectTransform? StartRaceButton { get; set; }

    public TutorialHand? TutorialHand { get; set; }

    public InteractableAreaController? InteractableAreaController { get; set; }

    public TextWritingAnimation? TextWritingAnimation { get; set; }

    public RectTransform? HireCourierButton { get; set; }

    public RectTransform? HireCourierPanelExitButton { get; set; }

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void OnDestroy() => Verfices.Unregister(this);
}
