using Engine.Tweening;

namespace Veltro.Animation;

/// <summary>What a new interface animation does with the tweens already running on its object.</summary>
public enum AnimationCancelType
{
    /// <summary>Every tween running on the target object is cancelled first.</summary>
    CancelIfPlaying = 0,
    DontCancel = 1,
}

// The names and numbers are the tween library's own (they are stored with scene values and
// handed to the library unchanged), so they keep its lower-camel spelling.
#pragma warning disable IDE1006

/// <summary>Easing of an interface animation; each value is the same number as the library's <see cref="Ease"/>.</summary>
public enum AnimTweenType
{
    notUsed = Ease.notUsed,
    linear = Ease.linear,
    easeOutQuad = Ease.easeOutQuad,
    easeInQuad = Ease.easeInQuad,
    easeInOutQuad = Ease.easeInOutQuad,
    easeInCubic = Ease.easeInCubic,
    easeOutCubic = Ease.easeOutCubic,
    easeInOutCubic = Ease.easeInOutCubic,
    easeInQuart = Ease.easeInQuart,
    easeOutQuart = Ease.easeOutQuart,
    easeInOutQuart = Ease.easeInOutQuart,
    easeInQuint = Ease.easeInQuint,
    easeOutQuint = Ease.easeOutQuint,
    easeInOutQuint = Ease.easeInOutQuint,
    easeInSine = Ease.easeInSine,
    easeOutSine = Ease.easeOutSine,
    easeInOutSine = Ease.easeInOutSine,
    easeInExpo = Ease.easeInExpo,
    easeOutExpo = Ease.easeOutExpo,
    easeInOutExpo = Ease.easeInOutExpo,
    easeInCirc = Ease.easeInCirc,
    easeOutCirc = Ease.easeOutCirc,
    easeInOutCirc = Ease.easeInOutCirc,
    easeInBounce = Ease.easeInBounce,
    easeOutBounce = Ease.easeOutBounce,
    easeInOutBounce = Ease.easeInOutBounce,
    easeInBack = Ease.easeInBack,
    easeOutBack = Ease.easeOutBack,
    easeInOutBack = Ease.easeInOutBack,
    easeInElastic = Ease.easeInElastic,
    easeOutElastic = Ease.easeOutElastic,
    easeInOutElastic = Ease.easeInOutElastic,
    easeSpring = Ease.easeSpring,
    easeShake = Ease.easeShake,
    punch = Ease.punch,
    once = Ease.once,
    clamp = Ease.clamp,
    pingPong = Ease.pingPong,
    animationCurve = Ease.animationCurve,
}

#pragma warning restore IDE1006
