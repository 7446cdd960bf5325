namespace Engine.Tweening;

// The member names and numbers are stored in data (scene and prefab files) and passed
// through unchanged, so they keep the stored lower-camel spelling rather than PascalCase.
#pragma warning disable IDE1006

/// <summary>
/// The shape of a tween's progress over its time. The numbers are fixed: they are stored
/// in data. <see cref="notUsed"/>, <see cref="once"/>, <see cref="clamp"/> and
/// <see cref="pingPong"/> are loop words that old data also stores in the ease slot; as a
/// curve they all behave as <see cref="linear"/>. <see cref="animationCurve"/> uses the
/// curve given to <see cref="Tween.SetEase(Func{float, float})"/> (linear without one).
/// </summary>
public enum Ease
{
    notUsed = 0,
    linear = 1,
    easeOutQuad = 2,
    easeInQuad = 3,
    easeInOutQuad = 4,
    easeInCubic = 5,
    easeOutCubic = 6,
    easeInOutCubic = 7,
    easeInQuart = 8,
    easeOutQuart = 9,
    easeInOutQuart = 10,
    easeInQuint = 11,
    easeOutQuint = 12,
    easeInOutQuint = 13,
    easeInSine = 14,
    easeOutSine = 15,
    easeInOutSine = 16,
    easeInExpo = 17,
    easeOutExpo = 18,
    easeInOutExpo = 19,
    easeInCirc = 20,
    easeOutCirc = 21,
    easeInOutCirc = 22,
    easeInBounce = 23,
    easeOutBounce = 24,
    easeInOutBounce = 25,
    easeInBack = 26,
    easeOutBack = 27,
    easeInOutBack = 28,
    easeInElastic = 29,
    easeOutElastic = 30,
    easeInOutElastic = 31,
    easeSpring = 32,
    easeShake = 33,
    punch = 34,
    once = 35,
    clamp = 36,
    pingPong = 37,
    animationCurve = 38,
}

#pragma warning restore IDE1006

/// <summary>
/// The easing formulas (Robert Penner's, as in most tween libraries). Each maps progress
/// 0..1 to a curve value with f(0) = 0 exactly. f(1) = 1 exactly for every ease except the
/// two that return to where they started, <see cref="Ease.easeShake"/> and
/// <see cref="Ease.punch"/>, for which f(1) = 0 (<see cref="ReturnsToStart"/>).
/// <see cref="Ease.easeSpring"/> overshoots and settles on the target, so it ends at 1.
/// Back, elastic and spring curves leave 0..1 in between.
/// </summary>
/// <remarks>
/// The endpoints are returned as constants rather than computed, so a tween's last frame
/// lands on its end value bit for bit whatever rounding the formula has (expo, for one, is
/// 2^-10 away from 1 at t = 1 in its textbook form). The formulas are still continuous
/// there; the tests check values just inside both ends.
/// </remarks>
public static class Easing
{
    /// <summary>Overshoot of the back eases (Penner's constant: about 10% past the end).</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>True for the eases that end where they started (f(1) = 0): shake and punch.</summary>
    public static bool ReturnsToStart(Ease ease) => ease is Ease.easeShake or Ease.punch;

    /// <summary>
    /// The curve value of <paramref name="ease"/> at progress <paramref name="t"/> (clamped
    /// to 0..1). <paramref name="curve"/> is used for <see cref="Ease.animationCurve"/>; its
    /// value is passed through as it is, including at the ends.
    /// </summary>
    public static float Evaluate(Ease ease, float t, Func<float, float>? curve = null)
    {
        if (ease == Ease.animationCurve)
            return curve != null ? curve(Math.Clamp(t, 0f, 1f)) : Math.Clamp(t, 0f, 1f);
        if (!(t > 0f)) return 0f; // also NaN
        if (t >= 1f) return ReturnsToStart(ease) ? 0f : 1f;
        return Formula(ease, t);
    }

    private static float Formula(Ease ease, float t)
    {
        const float c1 = BackOvershoot;
        const float c2 = c1 * 1.525f;
        const float c3 = c1 + 1f;
        const float c4 = 2f * MathF.PI / 3f;
        const float c5 = 2f * MathF.PI / 4.5f;
        switch (ease)
        {
            case Ease.easeInQuad: return t * t;
            case Ease.easeOutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.easeInOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.easeInCubic: return t * t * t;
            case Ease.easeOutCubic: return 1f - Cube(1f - t);
            case Ease.easeInOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.easeInQuart: return Sq(t * t);
            case Ease.easeOutQuart: return 1f - Sq(Sq(1f - t));
            case Ease.easeInOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) / 2f;
            case Ease.easeInQuint: return Sq(t * t) * t;
            case Ease.easeOutQuint: return 1f - Sq(Sq(1f - t)) * (1f - t);
            case Ease.easeInOutQuint: return t < 0.5f ? 16f * Sq(t * t) * t : 1f - Sq(Sq(-2f * t + 2f)) * (-2f * t + 2f) / 2f;
            case Ease.easeInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.easeOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.easeInOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.easeInExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.easeOutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.easeInOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.easeInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.easeOutCirc: return MathF.Sqrt(1f - Sq(t - 1f));
            case Ease.easeInOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - Sq(2f * t))) / 2f
                    : (MathF.Sqrt(1f - Sq(-2f * t + 2f)) + 1f) / 2f;
            case Ease.easeInBounce: return 1f - OutBounce(1f - t);
            case Ease.easeOutBounce: return OutBounce(t);
            case Ease.easeInOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.easeInBack: return c3 * t * t * t - c1 * t * t;
            case Ease.easeOutBack: return 1f + c3 * Cube(t - 1f) + c1 * Sq(t - 1f);
            case Ease.easeInOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (Sq(2f * t - 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            case Ease.easeInElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * c4);
            case Ease.easeOutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f;
            case Ease.easeInOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
            case Ease.easeSpring:
                // A damped wobble around the target that settles on it (the classic iTween spring).
                return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
            case Ease.easeShake:
                // One full swing: out to +1 at a quarter, through to -1 at three quarters, back to 0.
                return MathF.Sin(2f * MathF.PI * t);
            case Ease.punch:
                // A hit: straight out to about +1 (at t = 1/9), then a wobble that dies away to 0.
                return PunchScale * MathF.Sin(4.5f * MathF.PI * t) * Cube(1f - t);
            default:
                // linear, and the loop words notUsed, once, clamp and pingPong.
                return t;
        }
    }

    // 1 / (8/9)^3, so the first peak of the punch is close to 1.
    private const float PunchScale = 729f / 512f;

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    private static float Sq(float x) => x * x;

    private static float Cube(float x) => x * x * x;
}
