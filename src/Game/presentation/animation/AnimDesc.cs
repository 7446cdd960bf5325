using System.Numerics;
using Engine.Tweening;

namespace Veltro.Animation;

/// <summary>
/// One interface animation as the facade hands it out. The tween's own update and completion
/// callbacks are taken by this wrapper and forwarded to the callbacks added here, so callers
/// add theirs to the <see cref="AnimDesc"/>, never to <see cref="LTDescr"/> directly.
/// </summary>
/// <remarks>
/// What the facade itself must do at the end (a fade deactivating its object, a row settling
/// at its height) runs before the callers' completion callbacks and is not touched by
/// <see cref="SetOnComplete"/>, so replacing the callbacks cannot leave an object half shown.
/// </remarks>
public sealed class AnimDesc
{
    private readonly Tween lTDescr;
    private readonly Func<Vector3>? vectorSource;
    private readonly Action? finish;
    private Action<float>? onUpdateFloat;
    private Action<Vector3>? onUpdateVector3;
    private Action? onComplete;

    /// <param name="tween">The tween to wrap; its update and completion callbacks are replaced.</param>
    /// <param name="vectorSource">The vector handed to vector updates after each step (the value just written).</param>
    /// <param name="finish">The facade's own end step, run before the callers' completion callbacks.</param>
    public AnimDesc(Tween tween, Func<Vector3>? vectorSource = null, Action? finish = null)
    {
        ArgumentNullException.ThrowIfNull(tween);
        lTDescr = tween;
        this.vectorSource = vectorSource;
        this.finish = finish;
        tween.SetOnUpdate(OnTweenUpdate);
        tween.SetOnComplete(OnTweenComplete);
    }

    /// <summary>The library's tween behind this animation.</summary>
    public Tween LTDescr => lTDescr;

    /// <summary>The tween's id, for <see cref="AnimationsManagerBase.CancelAnimation(int)"/> and the other calls by id.</summary>
    public int Id => lTDescr.Id;

    public AnimDesc SetDelay(float delay)
    {
        lTDescr.SetDelay(delay);
        return this;
    }

    public AnimDesc SetEase(AnimTweenType tweenType)
    {
        lTDescr.SetEase((Ease)(int)tweenType);
        return this;
    }

    /// <summary>Eases along a curve (progress 0..1 to value), for curves authored as data.</summary>
    public AnimDesc SetEase(Func<float, float> curve)
    {
        lTDescr.SetEase(curve);
        return this;
    }

    /// <summary>Runs <paramref name="cb"/> now, at the call, not when the tween starts (delays included).</summary>
    public AnimDesc AddOnStart(Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        cb();
        return this;
    }

    /// <summary>Adds a float update: the value for value tweens, the eased progress for the others.</summary>
    public AnimDesc AddOnUpdate(Action<float> cb)
    {
        onUpdateFloat += cb;
        return this;
    }

    /// <summary>Adds a vector update: the position, scale or value vector just written.</summary>
    public AnimDesc AddOnUpdate(Action<Vector3> cb)
    {
        onUpdateVector3 += cb;
        return this;
    }

    public AnimDesc SetOnUpdate(Action<float>? cb)
    {
        onUpdateFloat = cb;
        return this;
    }

    public AnimDesc SetOnUpdate(Action<Vector3>? cb)
    {
        onUpdateVector3 = cb;
        return this;
    }

    public AnimDesc AddOnComplete(Action cb)
    {
        onComplete += cb;
        return this;
    }

    /// <summary>Replaces the completion callbacks; null clears them.</summary>
    public AnimDesc SetOnComplete(Action? cb)
    {
        onComplete = cb;
        return this;
    }

    private void OnTweenUpdate(float value)
    {
        onUpdateFloat?.Invoke(value);
        if (onUpdateVector3 != null) onUpdateVector3(vectorSource?.Invoke() ?? new Vector3(value, 0f, 0f));
    }

    private void OnTweenComplete()
    {
        finish?.Invoke();
        onComplete?.Invoke();
    }
}
