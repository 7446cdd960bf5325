/*
 * Slides the object that holds the Tabber between its open position and a point below it. Awake
 * finds the tabber, whose object becomes the moving container; OpenPanel and ClosePanel then
 * notify the tabber, start the tween, and tell the panel stacker and the camera. The isUIActive
 * flag flips before the slide starts, so it gives the requested state and not whether the motion
 * has ended.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Animation;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// The tabbed upgrade panel that slides up from the bottom of the screen. What opens it and
/// what its tabs hold are scene data.
/// </summary>
public sealed class UpgradePanelUIController : Component, IUIPanel
{
    public const float MoveTime = 0.5f;

    /// <summary>Where the panel rests when open, in its anchored position.</summary>
    public static readonly Vector2 OpenPosition = new(0f, -303f);

    /// <summary>Scene data; the code does not use it.</summary>
    public GameObject? courierTab;

    private GameObject? container;
    private Tabber? tabber;
    private RectTransform? containerRect;
    private IUpgradePanelCamera? cameraController;
    private bool isUIActive;

    public bool IsUIActive => isUIActive;

    public Tabber? Tabber => tabber;

    protected override void Awake()
    {
        // Registered before the tabber is looked for, so the panel can be requested even when none
        // is found. OpenPanel and ClosePanel then return at once, because the container fields
        // stay null.
        Verfices.Register(this);
        tabber = GameObject.GetComponentInChildren<Tabber>(true);
        if (tabber == null)
        {
            Log.Error("UpgradePanelUIController::Awake(): there is no tabber below the panel");
            return;
        }
        container = tabber.GameObject;
        containerRect = container.GetComponent<RectTransform>() ?? container.AddComponent<RectTransform>();
        tabber.Initialize();
    }

    /// <summary>
    /// The camera is optional: while it is null, each open or close looks it up again.
    /// </summary>
    protected override void Start() => cameraController = Verfices.TryRequest<IUpgradePanelCamera>();

    public void OpenPanel()
    {
        if (isUIActive || tabber == null || container == null || containerRect == null) return;
        isUIActive = true;
        tabber.OnOpened();
        var scroll = container.GetComponentInChildren<ScrollRect>(true);
        AnimationsManagerBase.MoveUI(containerRect, OpenPosition, MoveTime, AnimationCancelType.CancelIfPlaying)
            .SetEase(AnimTweenType.easeOutExpo)
            .AddOnStart(() =>
            {
                // ClosePanel leaves the container inactive, so it is shown as the slide starts.
                // Its scroll view stays disabled until the slide completes.
                container.SetActive(true);
                if (scroll != null) scroll.Enabled = false;
            })
            .AddOnComplete(() =>
            {
                if (scroll != null) scroll.Enabled = true;
            });
        Verfices.TryRequest<IPanelStacker>()?.AttachDimPanel(this, Transform, 0f, false, true);
        (cameraController ??= Verfices.TryRequest<IUpgradePanelCamera>())?.OnUpgradePanelOpened();
    }

    public void ClosePanel()
    {
        if (!isUIActive || tabber == null || container == null || containerRect == null) return;
        isUIActive = false;
        tabber.OnClosed();
        // Aims below the current position by the panel's own height plus 200. From the open y of
        // -303 with a height of 1000, the target is -303 - 1200 = -1503.
        var down = containerRect.AnchoredPosition - new Vector2(0f, containerRect.Rect.Height + 200f);
        AnimationsManagerBase.MoveUI(containerRect, down, MoveTime, AnimationCancelType.CancelIfPlaying)
            .SetEase(AnimTweenType.easeOutExpo)
            .AddOnComplete(() => container.SetActive(false));
        Verfices.TryRequest<IPanelStacker>()?.DetachDimPanel(false);
        (cameraController ??= Verfices.TryRequest<IUpgradePanelCamera>())?.OnUpgradePanelClosed();
    }

    public void OnBought()
    {
    }

    public void OnGameLoaded()
    {
    }

    protected override void OnDestroy() => Verfices.Unregister(this);
}
