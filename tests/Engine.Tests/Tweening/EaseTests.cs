/*
 * Checks the Easing curve functions and the stored numbers of the Ease enum, without starting an
 * engine. AllEases feeds the enum's values to the two endpoint theories, and Easing.ReturnsToStart
 * tells them whether a curve must finish at 0 or at 1. The other tests pin selected curves at
 * sample points, the fallback to linear and the curve a caller supplies. No state is shared, so
 * order does not matter.
 */
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease gets the endpoint checks without an edit here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    /// <summary>
    /// Inserting or reordering a member shifts the numbers after it and fails here; the total of 39
    /// also catches one appended at the end.
    /// </summary>
    [Fact]
    public void Enum_StoredNumbers_AreFixed()
    {
        Assert.Equal(39, Enum.GetValues<Ease>().Length);
        Assert.Equal(0, (int)Ease.notUsed);
        Assert.Equal(1, (int)Ease.linear);
        Assert.Equal(2, (int)Ease.easeOutQuad);
        Assert.Equal(3, (int)Ease.easeInQuad);
        Assert.Equal(17, (int)Ease.easeInExpo);
        Assert.Equal(24, (int)Ease.easeOutBounce);
        Assert.Equal(28, (int)Ease.easeInOutBack);
        Assert.Equal(32, (int)Ease.easeSpring);
        Assert.Equal(33, (int)Ease.easeShake);
        Assert.Equal(34, (int)Ease.punch);
        Assert.Equal(37, (int)Ease.pingPong);
        Assert.Equal(38, (int)Ease.animationCurve);
        Assert.Equal("easeInOutElastic", ((Ease)31).ToString());
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Evaluate_Endpoints_AreExact(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        var end = Easing.ReturnsToStart(ease) ? 0f : 1f;
        Assert.Equal(end, Easing.Evaluate(ease, 1f));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Evaluate_JustInsideEndpoints_IsContinuous(Ease ease)
    {
        // The endpoints are constants; the formula itself must meet them.
        var end = Easing.ReturnsToStart(ease) ? 0f : 1f;
        Assert.InRange(Easing.Evaluate(ease, 1e-5f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-5f), end - 0.01f, end + 0.01f);
    }

    [Fact]
    public void ReturnsToStart_OnlyShakeAndPunch()
    {
        var returning = Enum.GetValues<Ease>().Where(Easing.ReturnsToStart).ToArray();
        Assert.Equal(new[] { Ease.easeShake, Ease.punch }, returning);
    }

    /// <summary>
    /// The result must equal t exactly, so these values have to pass the input through without
    /// rounding.
    /// </summary>
    [Theory]
    [InlineData(Ease.notUsed)]
    [InlineData(Ease.linear)]
    [InlineData(Ease.once)]
    [InlineData(Ease.clamp)]
    [InlineData(Ease.pingPong)]
    [InlineData(Ease.animationCurve)] // without a curve
    public void LoopWordsAndLinear_AreLinear(Ease ease)
    {
        foreach (var t in new[] { 0.1f, 0.25f, 0.5f, 0.9f })
            Assert.Equal(t, Easing.Evaluate(ease, t));
    }

    /// <summary>
    /// Expected values follow from the curve at t = 0.5: easeInCubic is 0.5 cubed = 0.125, and
    /// easeOutCubic is 1 - 0.125 = 0.875. The in-out curves listed cross their midpoint there.
    /// </summary>
    [Theory]
    [InlineData(Ease.easeInQuad, 0.25f)]
    [InlineData(Ease.easeOutQuad, 0.75f)]
    [InlineData(Ease.easeInCubic, 0.125f)]
    [InlineData(Ease.easeOutCubic, 0.875f)]
    [InlineData(Ease.easeInQuart, 0.0625f)]
    [InlineData(Ease.easeInQuint, 0.03125f)]
    [InlineData(Ease.easeInOutQuad, 0.5f)]
    [InlineData(Ease.easeInOutCubic, 0.5f)]
    [InlineData(Ease.easeInOutSine, 0.5f)]
    [InlineData(Ease.easeInOutExpo, 0.5f)]
    [InlineData(Ease.easeInOutCirc, 0.5f)]
    [InlineData(Ease.easeInOutBounce, 0.5f)]
    [InlineData(Ease.easeInOutBack, 0.5f)]
    [InlineData(Ease.easeInSine, 0.29289323f)]
    [InlineData(Ease.easeOutBounce, 0.765625f)]
    public void Evaluate_AtHalf_MatchesFormula(Ease ease, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 5);
    }

    [Fact]
    public void Back_OvershootsBothWays()
    {
        // Penner's 1.70158 makes easeOutBack peak about 10% past the end.
        var peak = Enumerable.Range(1, 999).Max(i => Easing.Evaluate(Ease.easeOutBack, i / 1000f));
        Assert.InRange(peak, 1.09f, 1.11f);
        // The mirror case: easeInBack first dips about 10% below the start.
        var dip = Enumerable.Range(1, 999).Min(i => Easing.Evaluate(Ease.easeInBack, i / 1000f));
        Assert.InRange(dip, -0.11f, -0.09f);
    }

    [Fact]
    public void Punch_HitsOutThenSettles()
    {
        var peak = Enumerable.Range(1, 999).Max(i => Easing.Evaluate(Ease.punch, i / 1000f));
        Assert.InRange(peak, 0.95f, 1.05f);
        Assert.InRange(Easing.Evaluate(Ease.punch, 0.95f), -0.01f, 0.01f);
        // The shake swings to both extremes, +1 a quarter of the way in and -1 at three quarters.
        Assert.Equal(1f, Easing.Evaluate(Ease.easeShake, 0.25f), 5);
        Assert.Equal(-1f, Easing.Evaluate(Ease.easeShake, 0.75f), 5);
    }

    [Fact]
    public void AnimationCurve_UsesTheCallersCurve()
    {
        // Squaring makes the caller's curve visible: 0.5 gives 0.25, where the linear fallback
        // would give 0.5.
        Assert.Equal(0.25f, Easing.Evaluate(Ease.animationCurve, 0.5f, t => t * t));
        Assert.Equal(1f, Easing.Evaluate(Ease.animationCurve, 1f, t => t * t));
    }
}
