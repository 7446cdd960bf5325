/*
 * Checks the Animator as a store of named parameters, triggers and layer weights that other code
 * sets and reads back. Each test opens a TestHost, then adds an Animator to a new GameObject and
 * calls it directly, without stepping frames.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class AnimatorTests
{
    private static Animator Make() => new GameObject("a").AddComponent<Animator>();

    [Fact]
    public void Trigger_SetTwiceThenConsumed_TrueOnceAndEventEachSet()
    {
        using var t = new TestHost();
        var a = Make();
        var raised = new List<string>();
        a.TriggerSet += raised.Add;

        // A trigger is a flag, not a counter: two sets leave one to consume, while the event is
        // raised for each set.
        Assert.False(a.ConsumeTrigger("Jump"));
        a.SetTrigger("Jump");
        a.SetTrigger("Jump");
        Assert.True(a.ConsumeTrigger("Jump"));
        Assert.False(a.ConsumeTrigger("Jump"));
        Assert.Equal(new[] { "Jump", "Jump" }, raised);

        a.SetTrigger("Jump");
        a.ResetTrigger("Jump");
        Assert.False(a.ConsumeTrigger("Jump"));
        // Ordinal names: a different case is a different trigger.
        a.SetTrigger("jump");
        // The failed consume of the other spelling must leave this one set, as the next line
        // shows.
        Assert.False(a.ConsumeTrigger("Jump"));
        Assert.True(a.ConsumeTrigger("jump"));
    }

    [Fact]
    public void Parameters_UnknownOrOtherKind_ReadAsDefault()
    {
        using var t = new TestHost();
        var a = Make();
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.False(a.GetBool("Grounded"));
        Assert.Equal(0, a.GetInteger("State"));

        a.SetFloat("Speed", 2.5f);
        a.SetBool("Grounded", true);
        a.SetInteger("State", 3);
        Assert.Equal(2.5f, a.GetFloat("Speed"));
        Assert.True(a.GetBool("Grounded"));
        Assert.Equal(3, a.GetInteger("State"));
        // Kinds are not converted: the float 2.5 reads as integer 0, not 2, and a true bool is no
        // trigger.
        Assert.Equal(0, a.GetInteger("Speed"));
        Assert.False(a.ConsumeTrigger("Grounded"));
    }

    /// <summary>
    /// Layer 0 starts at full weight and the others at 0. Stored weights are held to 0..1, but a
    /// negative layer index throws.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0.3f, 0.3f)]
    [InlineData(2, 0f, 1.5f, 1f)]
    [InlineData(5, 0f, -1f, 0f)]
    public void LayerWeight_DefaultsAndClamps(int layer, float initial, float set, float read)
    {
        using var t = new TestHost();
        var a = Make();
        Assert.Equal(initial, a.GetLayerWeight(layer));
        a.SetLayerWeight(layer, set);
        Assert.Equal(read, a.GetLayerWeight(layer));
        // Setting one layer must not touch the next, which still reads its default.
        Assert.Equal(0f, a.GetLayerWeight(layer + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.SetLayerWeight(-1, 1f));
    }

    [Fact]
    public void Parameters_RepeatedSetAndGetOfKnownNames_AllocateNothing()
    {
        using var t = new TestHost();
        var a = Make();
        // Each round reuses the same names and layer, so values are overwritten rather than added.
        // The trigger is consumed every time, so each set starts from a cleared flag.
        void Cycle(int i)
        {
            a.SetFloat("Speed", i);
            a.SetBool("Grounded", (i & 1) == 0);
            a.SetInteger("State", i);
            a.SetTrigger("Hit");
            _ = a.GetFloat("Speed") + a.GetInteger("State") + (a.GetBool("Grounded") ? 1 : 0);
            _ = a.ConsumeTrigger("Hit");
            a.SetLayerWeight(1, 0.5f);
        }
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (var i = 0; i < 1000; i++) Cycle(i);
        }));
    }
}
