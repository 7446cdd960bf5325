using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Tweens for game code: each call goes to the current engine's <see cref="TweenSystem"/>
/// (<see cref="EngineContext.Current"/>), where the rules on targets, timing and end
/// values are written. Every call that makes an animation returns its <see cref="Tween"/>.
/// </summary>
/// <example>
/// <code>
/// Tweens.Move(coin.Transform, slot, 0.4f).SetEase(Ease.easeOutBack).SetOnComplete(() => Tweens.Cancel(coin));
/// Tweens.Custom(panel, 0f, 1f, 0.25f, a => panel.Alpha = a); // another system's own property
/// </code>
/// </example>
public static class Tweens
{
    private static TweenSystem S => EngineContext.Current.Tweens;

    /// <inheritdoc cref="TweenSystem.Count"/>
    public static int Count => S.Count;

    /// <inheritdoc cref="TweenSystem.Value(object?, float, float, float, Action{float})"/>
    public static Tween Value(object? target, float from, float to, float time, Action<float> setter) => S.Value(target, from, to, time, setter);

    public static Tween Value(object? target, Vector2 from, Vector2 to, float time, Action<Vector2> setter) => S.Value(target, from, to, time, setter);

    public static Tween Value(object? target, Vector3 from, Vector3 to, float time, Action<Vector3> setter) => S.Value(target, from, to, time, setter);

    /// <inheritdoc cref="TweenSystem.Custom(object, float, float, float, Action{float})"/>
    public static Tween Custom(object target, float from, float to, float time, Action<float> setter) => S.Custom(target, from, to, time, setter);

    /// <inheritdoc cref="TweenSystem.Custom(object, float, float, float, Action{float})"/>
    public static Tween Custom(object target, Vector2 from, Vector2 to, float time, Action<Vector2> setter) => S.Custom(target, from, to, time, setter);

    /// <inheritdoc cref="TweenSystem.Custom(object, float, float, float, Action{float})"/>
    public static Tween Custom(object target, Vector3 from, Vector3 to, float time, Action<Vector3> setter) => S.Custom(target, from, to, time, setter);

    /// <inheritdoc cref="TweenSystem.Move"/>
    public static Tween Move(Transform transform, Vector3 to, float time) => S.Move(transform, to, time);

    /// <inheritdoc cref="TweenSystem.MoveLocal"/>
    public static Tween MoveLocal(Transform transform, Vector3 to, float time) => S.MoveLocal(transform, to, time);

    /// <inheritdoc cref="TweenSystem.Scale"/>
    public static Tween Scale(Transform transform, Vector3 to, float time) => S.Scale(transform, to, time);

    /// <inheritdoc cref="TweenSystem.RotateLocal"/>
    public static Tween RotateLocal(Transform transform, Vector3 toEulerDegrees, float time) => S.RotateLocal(transform, toEulerDegrees, time);

    /// <inheritdoc cref="TweenSystem.RotateAround"/>
    public static Tween RotateAround(Transform transform, Vector3 axis, float degrees, float time) => S.RotateAround(transform, axis, degrees, time);

    /// <inheritdoc cref="TweenSystem.DelayedCall(float, Action)"/>
    public static Tween DelayedCall(float delay, Action callback) => S.DelayedCall(delay, callback);

    /// <inheritdoc cref="TweenSystem.DelayedCall(object?, float, Action)"/>
    public static Tween DelayedCall(object? target, float delay, Action callback) => S.DelayedCall(target, delay, callback);

    /// <inheritdoc cref="TweenSystem.Sequence"/>
    public static Sequence Sequence() => S.Sequence();

    /// <inheritdoc cref="TweenSystem.Replay(Tween, float)"/>
    public static Tween Replay(Tween tween, float time) => S.Replay(tween, time);

    /// <inheritdoc cref="TweenSystem.Replay(Tween, Vector3, float)"/>
    public static Tween Replay(Tween tween, Vector3 to, float time) => S.Replay(tween, to, time);

    /// <inheritdoc cref="TweenSystem.Replay(Tween, float, float, float)"/>
    public static Tween Replay(Tween tween, float from, float to, float time) => S.Replay(tween, from, to, time);

    /// <inheritdoc cref="TweenSystem.Replay(Sequence)"/>
    public static Sequence Replay(Sequence sequence) => S.Replay(sequence);

    /// <inheritdoc cref="TweenSystem.Cancel(object, bool)"/>
    public static int Cancel(object target, bool callOnComplete = false) => S.Cancel(target, callOnComplete);

    /// <inheritdoc cref="TweenSystem.Cancel(int, bool)"/>
    public static bool Cancel(int id, bool callOnComplete = false) => S.Cancel(id, callOnComplete);

    /// <inheritdoc cref="TweenSystem.CancelAll"/>
    public static void CancelAll() => S.CancelAll();

    /// <inheritdoc cref="TweenSystem.IsTweening(object)"/>
    public static bool IsTweening(object target) => S.IsTweening(target);

    public static bool IsTweening(int id) => S.IsTweening(id);

    public static void Pause(object target) => S.Pause(target);

    public static void Pause(int id) => S.Pause(id);

    public static void Resume(object target) => S.Resume(target);

    public static void Resume(int id) => S.Resume(id);

    public static bool IsPaused(int id) => S.IsPaused(id);

    /// <inheritdoc cref="TweenSystem.IsPaused(object)"/>
    public static bool IsPaused(object target) => S.IsPaused(target);
}
