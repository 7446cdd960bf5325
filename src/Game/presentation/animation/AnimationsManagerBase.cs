using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Veltro.Animation;

/// <summary>
/// The one way interface motion is made: pop-ups, fades, moves, scales and list rows, each
/// handed back as an <see cref="AnimDesc"/> that the caller can delay, ease and chain.
/// </summary>
/// <remarks>
/// Every tween made for an object targets that object's <see cref="GameObject"/> (the canvas
/// group fades too), so <see cref="AnimationCancelType.CancelIfPlaying"/>, cancelling by
/// object, pausing and <see cref="IsTweening(GameObject)"/> see all of an object's motion at
/// once: a pop-up that cancels its object's tweens also stops a fade-out that would have
/// deactivated it. The facade keeps no state; the tweens live in the engine's tween system.
/// </remarks>
public static class AnimationsManagerBase
{
    /// <summary>The height a list row slides in to, whatever the row's own preferred height.</summary>
    public const float LayoutElementInHeight = 86f;

    public const float DefaultTime = 0.3f;

    public static AnimSeq Sequence() => new AnimSeq().Init();

    // ---- Pop-up ---------------------------------------------------------------------------

    /// <summary>Activates the object and scales its x and y from 0 to 1 (back-out); its canvas group shows fully and takes touches.</summary>
    public static AnimDesc Popup(GameObject gameObject, AnimationCancelType cancelType = AnimationCancelType.CancelIfPlaying, float time = DefaultTime)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        CancelAnimation(gameObject, cancelType);
        gameObject.SetActive(true);
        return PopupScale(gameObject, cancelType, time);
    }

    public static AnimDesc Popup(Transform transform, AnimationCancelType cancelType = AnimationCancelType.CancelIfPlaying, float time = DefaultTime)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Popup(transform.GameObject, cancelType, time);
    }

    /// <summary>As the object form, but enables the component instead of activating the object.</summary>
    public static AnimDesc Popup(Component component, AnimationCancelType cancelType = AnimationCancelType.CancelIfPlaying, float time = DefaultTime)
    {
        ArgumentNullException.ThrowIfNull(component);
        var go = component.GameObject;
        CancelAnimation(go, cancelType);
        component.Enabled = true;
        return PopupScale(go, cancelType, time);
    }

    private static AnimDesc PopupScale(GameObject go, AnimationCancelType cancelType, float time)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.Alpha = 1f;
            AllowTouches(group, true);
        }
        var tr = go.Transform;
        var z = tr.LocalScale.Z;
        tr.LocalScale = new Vector3(0f, 0f, z);
        var tween = Tweens.Scale(tr, new Vector3(1f, 1f, z), time).SetEase(Ease.easeOutBack);
        return new AnimDesc(tween, () => tr.LocalScale);
    }

    // ---- Fades ----------------------------------------------------------------------------

    /// <summary>
    /// Fades the canvas group from 1 to 0 (quartic-out), touches blocked at once; at the end the
    /// object is deactivated and the group put back to alpha 1 taking touches. Without a canvas
    /// group the object is still deactivated after <paramref name="time"/>.
    /// </summary>
    public static AnimDesc FadeOut(GameObject gameObject, AnimationCancelType cancelType = AnimationCancelType.CancelIfPlaying, float time = DefaultTime)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return FadeOutCore(gameObject, cancelType, time, () => gameObject.SetActive(false));
    }

    /// <summary>As the object form, but disables the component at the end instead of deactivating the object.</summary>
    public static AnimDesc FadeOut(Component component, AnimationCancelType cancelType = AnimationCancelType.CancelIfPlaying, float time = DefaultTime)
    {
        ArgumentNullException.ThrowIfNull(component);
        return FadeOutCore(component.GameObject, cancelType, time, () => component.Enabled = false);
    }

    private static AnimDesc FadeOutCore(GameObject go, AnimationCancelType cancelType, float time, Action hide)
    {
        CancelAnimation(go, cancelType);
        var group = go.GetComponent<CanvasGroup>();
        if (group != null) AllowTouches(group, false);
        var tween = Tweens.Custom(go, 1f, 0f, time, a =>
        {
            if (group != null) group.Alpha = a;
        }).SetEase(Ease.easeOutQuart);
        return new AnimDesc(tween, finish: () =>
        {
            hide();
            if (group == null) return;
            group.Alpha = 1f;
            AllowTouches(group, true);
        });
    }

    /// <summary>Activates the object and fades its canvas group from 0 to 1 (linear), taking touches from the start.</summary>
    public static AnimDesc FadeIn(GameObject gameObject, AnimationCancelType cancelType = AnimationCancelType.CancelIfPlaying, float time = DefaultTime)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        CancelAnimation(gameObject, cancelType);
        gameObject.SetActive(true);
        return FadeInCore(gameObject, time);
    }

    /// <summary>Only fades the component's canvas group in; the component and its object are left as they are.</summary>
    public static AnimDesc FadeIn(Component component, AnimationCancelType cancelType = AnimationCancelType.CancelIfPlaying, float time = DefaultTime)
    {
        ArgumentNullException.ThrowIfNull(component);
        CancelAnimation(component.GameObject, cancelType);
        return FadeInCore(component.GameObject, time);
    }

    private static AnimDesc FadeInCore(GameObject go, float time)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.Alpha = 0f;
            AllowTouches(group, true);
        }
        var tween = Tweens.Custom(go, 0f, 1f, time, a =>
        {
            if (group != null) group.Alpha = a;
        }).SetEase(Ease.linear);
        return new AnimDesc(tween, finish: () =>
        {
            if (group != null) AllowTouches(group, true);
        });
    }

    private static void AllowTouches(CanvasGroup group, bool allow)
    {
        group.BlocksRaycasts = allow;
        group.Interactable = allow;
    }

    // ---- Moves ----------------------------------------------------------------------------

    /// <summary>Moves the world position from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static AnimDesc Move(Transform transform, Vector3 from, Vector3 to, float time, AnimationCancelType cancelType = AnimationCancelType.CancelIfPlaying)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CancelAnimation(transform.GameObject, cancelType);
        return VectorTween(transform.GameObject, from, to, time, v => transform.Position = v);
    }

    /// <summary>Moves the local position from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static AnimDesc MoveLocal(Transform transform, Vector3 from, Vector3 to, AnimationCancelType cancelType = AnimationCancelType.CancelIfPlaying, float time = DefaultTime)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CancelAnimation(transform.GameObject, cancelType);
        return VectorTween(transform.GameObject, from, to, time, v => transform.LocalPosition = v);
    }

    /// <summary>Moves a rectangle's anchored position from where it is to <paramref name="to"/>.</summary>
    public static AnimDesc MoveUI(RectTransform rectTransform, Vector2 to, float time, AnimationCancelType cancelType = AnimationCancelType.CancelIfPlaying)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        CancelAnimation(rectTransform.GameObject, cancelType);
        return new AnimDesc(UiTweens.Move(rectTransform, to, time), () => Flat(rectTransform.AnchoredPosition));
    }

    /// <summary>Slides a panel out sideways to anchored (<paramref name="moveTo"/>, 0), back-in, without cancelling.</summary>
    /// <param name="parentTransform">The row holding the panel; not moved.</param>
    public static AnimDesc MoveOut(Transform? parentTransform, RectTransform animatedPanelTransform, float moveTo, float time)
    {
        ArgumentNullException.ThrowIfNull(animatedPanelTransform);
        var tween = UiTweens.Move(animatedPanelTransform, new Vector2(moveTo, 0f), time).SetEase(Ease.easeInBack);
        return new AnimDesc(tween, () => Flat(animatedPanelTransform.AnchoredPosition));
    }

    // ---- Scales and turns -----------------------------------------------------------------

    /// <summary>Scales x and y to those of <paramref name="to"/> from the current scale.</summary>
    /// <remarks>
    /// The z scale is left as it is rather than set to 0: an interface element drawn flat does
    /// not show it, but a zero z scale makes the transform's matrix singular, and whatever is
    /// later moved out from under it keeping its world pose (the dim panel) would come out flat.
    /// </remarks>
    public static AnimDesc Scale(RectTransform rectTransform, Vector3 to, float time, AnimationCancelType cancelType = AnimationCancelType.CancelIfPlaying)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        CancelAnimation(rectTransform.GameObject, cancelType);
        var tr = rectTransform.Transform;
        var tween = Tweens.Scale(tr, new Vector3(to.X, to.Y, tr.LocalScale.Z), time);
        return new AnimDesc(tween, () => tr.LocalScale);
    }

    /// <summary>Scales to <paramref name="to"/> and back, forever.</summary>
    public static AnimDesc ScalePingPong(Transform transform, Vector3 to, float time)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var tween = Tweens.Scale(transform, to, time).SetLoopPingPong();
        return new AnimDesc(tween, () => transform.LocalScale);
    }

    /// <summary>Scales the rectangle by <paramref name="scaleFactor"/> and back, forever, linear.</summary>
    public static AnimDesc PingPongScaleUI(RectTransform rectTransform, float scaleFactor, float time, AnimationCancelType cancelType = AnimationCancelType.CancelIfPlaying)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        CancelAnimation(rectTransform.GameObject, cancelType);
        var tr = rectTransform.Transform;
        var tween = Tweens.Scale(tr, tr.LocalScale * scaleFactor, time).SetEase(Ease.linear).SetLoopPingPong();
        return new AnimDesc(tween, () => tr.LocalScale);
    }

    /// <summary>Moves the rectangle's anchored position to <paramref name="to"/> and back, forever.</summary>
    public static AnimDesc PingPongMoveUI(RectTransform rectTransform, Vector2 to, float time, AnimationCancelType cancelType = AnimationCancelType.CancelIfPlaying)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        CancelAnimation(rectTransform.GameObject, cancelType);
        var tween = UiTweens.Move(rectTransform, to, time).SetLoopPingPong();
        return new AnimDesc(tween, () => Flat(rectTransform.AnchoredPosition));
    }

    /// <summary>Turns the local rotation to the given Euler degrees.</summary>
    public static AnimDesc RotateLocal(GameObject go, Vector3 toLocalEularAngles, float time)
    {
        ArgumentNullException.ThrowIfNull(go);
        var tr = go.Transform;
        return new AnimDesc(Tweens.RotateLocal(tr, toLocalEularAngles, time), () => tr.LocalEulerAngles);
    }

    // ---- Values and list rows -------------------------------------------------------------

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, read through <see cref="AnimDesc.AddOnUpdate(Action{float})"/>.</summary>
    public static AnimDesc Value(float from, float to, float time) =>
        new(Tweens.Value(null, from, to, time, static _ => { }));

    /// <summary>Shrinks a list row's preferred height to 0 (quartic-out).</summary>
    public static AnimDesc LayoutElementClose(LayoutElement layoutElement, float time)
    {
        ArgumentNullException.ThrowIfNull(layoutElement);
        var from = layoutElement.PreferredHeight >= 0f
            ? layoutElement.PreferredHeight
            : layoutElement.GetComponent<RectTransform>()?.Rect.Height ?? 0f;
        var tween = UiTweens.PreferredHeight(layoutElement, from, 0f, time).SetEase(Ease.easeOutQuart);
        return new AnimDesc(tween);
    }

    /// <summary>
    /// A list row opening: the row's preferred height grows from 0 to <see cref="LayoutElementInHeight"/>
    /// (quartic-out) while its sliding panel moves from (<paramref name="startingPos"/>, 0) to (0, 0),
    /// linear. The returned animation is the slide; at its end both land exactly.
    /// </summary>
    /// <param name="parentTransform">The row; not moved.</param>
    public static AnimDesc AnimateLayoutElementIn(Transform? parentTransform, RectTransform animatedPanelTransform, LayoutElement layoutElement, float startingPos, float time)
    {
        ArgumentNullException.ThrowIfNull(animatedPanelTransform);
        ArgumentNullException.ThrowIfNull(layoutElement);
        animatedPanelTransform.AnchoredPosition = new Vector2(startingPos, 0f);
        layoutElement.PreferredHeight = 0f;
        // The height is the row's own tween, the slide the panel's: cancelling either object stops its part.
        UiTweens.PreferredHeight(layoutElement, 0f, LayoutElementInHeight, time).SetEase(Ease.easeOutQuart);
        var slide = UiTweens.Move(animatedPanelTransform, Vector2.Zero, time).SetEase(Ease.linear);
        return new AnimDesc(slide, () => Flat(animatedPanelTransform.AnchoredPosition), () =>
        {
            animatedPanelTransform.AnchoredPosition = Vector2.Zero;
            layoutElement.PreferredHeight = LayoutElementInHeight;
        });
    }

    /// <summary>
    /// A collected amount rising and fading: pops up over 0.7 s, moves its local position from
    /// <paramref name="from"/> to <paramref name="to"/> over 1 s, and fades out over 0.4 s after
    /// 0.7 s, none of them cancelling the others. Returns the move.
    /// </summary>
    /// <param name="listenerTransform">Where the amount is headed for; the motion does not use it.</param>
    public static AnimDesc AnimateCollectedBonusText(GameObject gameObject, Vector3 from, Vector3 to, Transform? listenerTransform)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        Popup(gameObject, AnimationCancelType.DontCancel, 0.7f);
        var move = MoveLocal(gameObject.Transform, from, to, AnimationCancelType.DontCancel, 1f);
        FadeOut(gameObject, AnimationCancelType.DontCancel, 0.4f).SetDelay(0.7f);
        return move;
    }

    /// <summary>Scrolls the vertical bar from where it is to bring <paramref name="scrollToRect"/> up (back-out).</summary>
    public static AnimDesc ScrollTo(ScrollRect scrollRect, RectTransform scrollToRect, float time)
    {
        ArgumentNullException.ThrowIfNull(scrollRect);
        ArgumentNullException.ThrowIfNull(scrollToRect);
        var from = scrollRect.VerticalNormalizedPosition;
        var contentHeight = scrollRect.Content?.Rect.Height ?? 0f;
        // An empty content has no height to divide by; stay at the top.
        var to = contentHeight > 0f ? scrollToRect.AnchoredPosition.Y / contentHeight + 1f : 1f;
        var tween = Tweens.Custom(scrollRect.GameObject, from, to, time, v => scrollRect.VerticalNormalizedPosition = v)
            .SetEase(Ease.easeOutBack);
        return new AnimDesc(tween);
    }

    /// <summary>Runs <paramref name="cb"/> after <paramref name="delay"/> seconds.</summary>
    public static void DelayedCall(float delay, Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        Tweens.DelayedCall(delay, cb);
    }

    // ---- Control --------------------------------------------------------------------------

    public static void CancelAnimation(GameObject gameObject)
    {
        if (gameObject != null) Tweens.Cancel(gameObject);
    }

    public static void CancelAnimation(RectTransform rectTransform)
    {
        if (rectTransform != null) Tweens.Cancel(rectTransform.GameObject);
    }

    public static void CancelAnimation(int id) => Tweens.Cancel(id);

    /// <summary>Cancels the object's tweens only for <see cref="AnimationCancelType.CancelIfPlaying"/>.</summary>
    public static void CancelAnimation(GameObject gameObject, AnimationCancelType cancelType)
    {
        if (cancelType == AnimationCancelType.CancelIfPlaying) CancelAnimation(gameObject);
    }

    public static void Pause(int id) => Tweens.Pause(id);

    public static void Pause(GameObject go) => Tweens.Pause(go);

    public static void Resume(int id) => Tweens.Resume(id);

    public static void Resume(GameObject go) => Tweens.Resume(go);

    public static bool IsPaused(int id) => Tweens.IsPaused(id);

    public static bool IsPaused(GameObject go) => Tweens.IsPaused(go);

    public static bool IsTweening(int id) => Tweens.IsTweening(id);

    public static bool IsTweening(GameObject go) => Tweens.IsTweening(go);

    private static AnimDesc VectorTween(GameObject target, Vector3 from, Vector3 to, float time, Action<Vector3> apply)
    {
        var last = from;
        var tween = Tweens.Custom(target, from, to, time, v =>
        {
            last = v;
            apply(v);
        });
        return new AnimDesc(tween, () => last);
    }

    private static Vector3 Flat(Vector2 v) => new(v.X, v.Y, 0f);
}
