using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Veltro.Animation;

namespace Veltro.Models.Animation;

/// <summary>Repeating and world-side effects built on the interface motion facade.</summary>
public static class AnimationsManager
{
    public const float ShakeDegrees = 20f;
    public const float ShakeTime = 0.2f;
    public const float ScalePingPongTime = 0.5f;
    public const float ShovelHeight = 5f;
    public const float ShovelTime = 2f;

    /// <summary>
    /// Every <paramref name="delay"/> seconds, for ever, turns the rectangle 20 degrees about
    /// its forward axis over 0.2 s along <paramref name="curve"/>, then puts its rotation back.
    /// Returns the id of the repeating call, which the caller cancels.
    /// </summary>
    public static int Shake(RectTransform rect, Func<float, float> curve, float delay)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(curve);
        var tr = rect.Transform;
        var rest = tr.LocalRotation;
        return Tweens.DelayedCall(rect.GameObject, delay, () =>
        {
            if (rect.IsDestroyed) return;
            Tweens.RotateAround(tr, Vector3.UnitZ, ShakeDegrees, ShakeTime).SetEase(curve)
                .SetOnComplete(() => tr.LocalRotation = rest);
        }).SetRepeat(-1).Id;
    }

    /// <summary>Every <paramref name="delay"/> seconds, for ever, scales to <paramref name="to"/> over 0.5 s along <paramref name="curve"/>. Returns the repeating call's id.</summary>
    public static int ScalePingPong(Transform transform, Vector3 to, Func<float, float> curve, float delay)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(curve);
        return Tweens.DelayedCall(transform.GameObject, delay, () =>
        {
            if (transform.GameObject.IsDestroyed) return;
            Tweens.Scale(transform, to, ScalePingPongTime).SetEase(curve);
        }).SetRepeat(-1).Id;
    }

    /// <summary>
    /// A produce notice rising to <paramref name="to"/> (sine-in) while the canvas group below
    /// fades out; at the end the object goes back to its pool with its alpha restored.
    /// </summary>
    public static AnimDesc AnimateProduceInfo(Transform transform, Vector3 to, float time)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var go = transform.GameObject;
        var group = go.GetComponentInChildren<CanvasGroup>(true);
        if (group != null) group.Alpha = 1f;
        var fade = group != null ? Tweens.Custom(go, 1f, 0f, time, a => group.Alpha = a) : null;
        var move = AnimationsManagerBase.Move(transform, transform.Position, to, time, AnimationCancelType.DontCancel)
            .SetEase(AnimTweenType.easeInSine);
        return new AnimDesc(move.LTDescr, () => transform.Position, () =>
        {
            fade?.Cancel();
            if (group != null) group.Alpha = 1f;
            ObjectPool.Return(go);
        });
    }

    /// <summary>Bobs the object's height to 5 and back over 2 s (quadratic-in), for ever, and turns it once round the up axis over 2 s.</summary>
    public static void AnimateShovel(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var tr = go.Transform;
        var p = tr.Position;
        Tweens.Move(tr, new Vector3(p.X, ShovelHeight, p.Z), ShovelTime).SetEase(Ease.easeInQuad).SetLoopPingPong();
        Tweens.RotateAround(tr, Vector3.UnitY, 360f, ShovelTime);
    }
}
