using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Animation;

namespace Veltro.Controllers;

/// <summary>The pressed feel of a button: it grows a little while held and settles back on release.</summary>
public sealed class ButtonScalerAnimation : Component, IPointerDownHandler, IPointerUpHandler
{
    private AnimTweenType tweenType = AnimTweenType.easeInOutQuint;
    private float time = 0.2f;
    private float targetScale = 1.1f;
    private Button? button;
    private bool isAnimationStarted;
    private RectTransform? rectTransform;

    public AnimTweenType TweenType
    {
        get => tweenType;
        set => tweenType = value;
    }

    public float Time
    {
        get => time;
        set => time = value;
    }

    public float TargetScale
    {
        get => targetScale;
        set => targetScale = value;
    }

    /// <summary>The button whose clickability gates the effect (the one on this object when not set).</summary>
    public Button? Button
    {
        get => button;
        set => button = value;
    }

    public bool IsAnimationStarted => isAnimationStarted;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        rectTransform = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
    }

    protected override void OnDisable()
    {
        // A button hidden while held must not come back enlarged.
        if (!isAnimationStarted || rectTransform == null) return;
        AnimationsManagerBase.CancelAnimation(rectTransform);
        var s = rectTransform.Transform.LocalScale;
        rectTransform.Transform.LocalScale = new Vector3(1f, 1f, s.Z);
        isAnimationStarted = false;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (rectTransform == null || (button != null && !button.IsInteractable())) return;
        AnimationsManagerBase.Scale(rectTransform, new Vector3(targetScale, targetScale, 1f), time).SetEase(tweenType);
        isAnimationStarted = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!isAnimationStarted || rectTransform == null) return;
        AnimationsManagerBase.Scale(rectTransform, Vector3.One, time).SetEase(tweenType);
        isAnimationStarted = false;
    }
}
