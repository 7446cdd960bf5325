using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Animation;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>One open pop-up on the dim panel's stack.</summary>
public sealed class DimPanelState
{
    public DimPanelState(Transform transform, float alpha, IUIPanel relatedPanel, bool closeOnClick)
    {
        Transform = transform;
        Alpha = alpha;
        RelatedPanel = relatedPanel;
        CloseOnClick = closeOnClick;
    }

    /// <summary>The pop-up's root, which the dim lies under as its first child.</summary>
    public Transform Transform { get; }

    /// <summary>Darkness of the dim behind this pop-up.</summary>
    public float Alpha { get; }

    public IUIPanel RelatedPanel { get; }

    /// <summary>Whether a tap on the dim closes this pop-up; kept so it comes back when the pop-up is on top again.</summary>
    public bool CloseOnClick { get; }
}

/// <summary>
/// The dark background behind the top-most open pop-up, and the stack of open pop-ups: a tap
/// on the dark closes the top one where it allows it, the back key (Escape) always does.
/// Registered as the game's <see cref="IPanelStacker"/>.
/// </summary>
public sealed class DimPanelController : Component, IPanelStacker
{
    public const float FadeInTime = 0.3f;

    private readonly Stack<DimPanelState> panelStack = new();
    private Transform? canvas;
    private Transform? dimPanel;
    private Button? dimPanelButton;
    private Image? dimPanelImage;
    private CanvasGroup? dimPanelGroup;
    private IGameBase? gameBase;
    private bool setUp;

    /// <summary>The root interface transform the dim goes back under once hidden (the dim's canvas when not set).</summary>
    public Transform? Canvas
    {
        get => canvas;
        set => canvas = value;
    }

    /// <summary>The full-screen dark image.</summary>
    public Transform? DimPanel
    {
        get => dimPanel;
        set => dimPanel = value;
    }

    /// <summary>The dim's button (on the dim itself when not set).</summary>
    public Button? DimPanelButton
    {
        get => dimPanelButton;
        set => dimPanelButton = value;
    }

    public bool IsThereActivePanel => panelStack.Count > 0;

    /// <summary>Number of open pop-ups.</summary>
    public int Count => panelStack.Count;

    /// <summary>The top-most open pop-up, or null.</summary>
    public DimPanelState? Top => panelStack.Count > 0 ? panelStack.Peek() : null;

    /// <summary>The model root, when the world is loaded.</summary>
    public IGameBase? GameBase => gameBase;

    /// <summary>
    /// Makes a hidden full-screen dim (image, button and canvas group) under
    /// <paramref name="canvas"/> and the controller that drives it.
    /// </summary>
    public static DimPanelController Create(Transform canvas, string name = "DimPanel")
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var dim = new GameObject(name, canvas);
        var rect = dim.AddComponent<RectTransform>();
        rect.FillParent();
        var image = dim.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0.5f);
        var button = dim.AddComponent<Button>();
        // The dark is not a control: no press tint or shrink when tapped.
        button.PressedScale = 1f;
        button.PressedColor = Color.White;
        button.HighlightedColor = Color.White;
        button.DisabledColor = Color.White;
        dim.AddComponent<CanvasGroup>();
        dim.SetActive(false);

        var host = new GameObject(name + "Controller", canvas);
        var controller = host.AddComponent<DimPanelController>();
        controller.canvas = canvas;
        controller.dimPanel = dim.Transform;
        controller.dimPanelButton = button;
        return controller;
    }

    protected override void Awake()
    {
        if (!Verfices.HasRegistered<IPanelStacker>(this)) Verfices.Register<IPanelStacker>(this);
    }

    protected override void Start() => EnsureSetUp();

    protected override void OnDestroy() => Verfices.Unregister<IPanelStacker>(this);

    protected override void Update()
    {
        if (Input.BackPressed && panelStack.Count > 0) panelStack.Peek().RelatedPanel.ClosePanel();
    }

    public void AttachDimPanel(IUIPanel relatedPanel, Transform panel, float alpha, bool popAll, bool closeOnClick)
    {
        ArgumentNullException.ThrowIfNull(relatedPanel);
        ArgumentNullException.ThrowIfNull(panel);
        if (!EnsureSetUp()) return;
        if (popAll) PopAll();
        // A pop-up opened again while it is on top stays one entry: one close must take it off.
        if (panelStack.Count > 0 && panelStack.Peek() is var top && ReferenceEquals(top.RelatedPanel, relatedPanel) && top.Transform == panel)
            panelStack.Pop();
        else if (panelStack.Count == 0)
            AnimationsManagerBase.FadeIn(dimPanel!.GameObject, AnimationCancelType.CancelIfPlaying, FadeInTime).SetEase(AnimTweenType.easeInSine);
        var state = new DimPanelState(panel, alpha, relatedPanel, closeOnClick);
        panelStack.Push(state);
        PlaceBehind(state);
    }

    public void DetachDimPanel(bool popAll)
    {
        if (panelStack.Count == 0 || !EnsureSetUp()) return;
        panelStack.Pop();
        if (panelStack.Count > 0)
        {
            var next = panelStack.Peek();
            PlaceBehind(next);
            if (popAll) PanelOn(next).ClosePanel();
            return;
        }
        Hide();
    }

    public void PopAll()
    {
        while (panelStack.Count > 0)
        {
            var top = panelStack.Peek();
            var before = panelStack.Count;
            try { PanelOn(top).ClosePanel(); }
            catch (Exception e) { Log.Exception(e, "DimPanelController::PopAll()"); }
            if (panelStack.Count >= before && panelStack.Count > 0 && ReferenceEquals(panelStack.Peek(), top))
            {
                // Without this a pop-up that forgets to detach would keep the loop going for ever.
                Log.Error($"DimPanelController::PopAll(): {top.Transform.GameObject.Name} closed without detaching the dim panel");
                DetachDimPanel(false);
            }
        }
    }

    /// <summary>What the back key does: closes the top pop-up, if any.</summary>
    public void OnBackButtonPressed()
    {
        if (panelStack.Count > 0) panelStack.Peek().RelatedPanel.ClosePanel();
    }

    private void OnDimClicked()
    {
        if (panelStack.Count > 0 && panelStack.Peek().CloseOnClick) panelStack.Peek().RelatedPanel.ClosePanel();
    }

    private static IUIPanel PanelOn(DimPanelState state) => state.Transform.GameObject.GetComponent<IUIPanel>() ?? state.RelatedPanel;

    private bool EnsureSetUp()
    {
        if (setUp)
        {
            if (dimPanel != null && !dimPanel.GameObject.IsDestroyed) return true;
            // It went down with a pop-up root that was destroyed while the dim lay under it.
            Log.Error("DimPanelController::EnsureSetUp(): the dim panel was destroyed with a pop-up");
            return false;
        }
        if (dimPanel == null || dimPanel.GameObject.IsDestroyed)
        {
            Log.Error("DimPanelController::Start(): You forgot to provide the dim panel");
            return false;
        }
        setUp = true;
        gameBase = Verfices.TryRequest<IGameBase>();
        var dim = dimPanel.GameObject;
        dimPanelImage = dim.GetComponent<Image>() ?? dim.AddComponent<Image>();
        dimPanelGroup = dim.GetComponent<CanvasGroup>();
        dimPanelButton ??= dim.GetComponent<Button>() ?? dim.AddComponent<Button>();
        dimPanelButton.OnClick.AddListener(OnDimClicked);
        canvas ??= dim.GetComponent<RectTransform>()?.Canvas?.Transform ?? dimPanel.Parent;
        if (panelStack.Count == 0) dim.SetActive(false);
        return true;
    }

    private void PlaceBehind(DimPanelState state)
    {
        var dim = dimPanel!;
        dim.SetParent(state.Transform, false);
        dim.SetAsFirstSibling();
        CoverScreen(state.Transform);
        dimPanelButton!.Interactable = state.CloseOnClick;
        dimPanelImage!.Color = new Color(0f, 0f, 0f, state.Alpha);
    }

    private void Hide()
    {
        var dim = dimPanel!;
        AnimationsManagerBase.CancelAnimation(dim.GameObject);
        if (dimPanelGroup != null) dimPanelGroup.Alpha = 1f;
        dim.GameObject.SetActive(false);
        if (canvas != null && !canvas.GameObject.IsDestroyed)
        {
            dim.SetParent(canvas, true);
            dim.GameObject.GetComponent<RectTransform>()?.FillParent();
        }
    }

    /// <summary>Stretches the dim over the whole canvas whatever the size of the pop-up root it lies under.</summary>
    private void CoverScreen(Transform parent)
    {
        var rect = dimPanel!.GameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        rect.FillParent();
        var parentRect = parent.GameObject.GetComponent<RectTransform>();
        var canvasRect = canvas?.GameObject.GetComponent<RectTransform>();
        if (parentRect == null || canvasRect == null || parentRect == canvasRect) return;
        var p = parentRect.Rect;
        var c = canvasRect.Rect;
        if (!(p.Width > 0f && p.Height > 0f && c.Width > 0f && c.Height > 0f)) return;
        rect.OffsetMin = new Vector2(c.X - p.X, c.Y - p.Y);
        rect.OffsetMax = new Vector2(c.XMax - p.XMax, c.YMax - p.YMax);
    }
}
