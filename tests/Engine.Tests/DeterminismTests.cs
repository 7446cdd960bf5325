/*
 * Checks that a run repeats from its seed and fixed frame length, and that integer draws keep to
 * their range. Run lets twenty Wanderers move for 300 frames and returns their final positions as
 * one string, so two runs can be compared whole.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class DeterminismTests
{
    /// <summary>Wanders by random steps and random waits: any hidden clock or unseeded draw shows.</summary>
    private sealed class Wanderer : Component
    {
        private float wait;

        protected internal override void Update()
        {
            wait -= Time.DeltaTime;
            if (wait > 0f) return;
            // At 1/30 s per frame this is roughly 2 to 12 frames. The wanderers draw from the same
            // Rand, so one waking a frame early shifts the numbers the others get.
            wait = Rand.Range(0.05f, 0.4f);
            Transform.Position += new Vector3(Rand.Range(-1f, 1f), 0, Rand.Range(-1f, 1f)) * Rand.Range(1, 4);
        }
    }

    private static string Run(ulong seed)
    {
        using var t = new TestHost(dt: 1f / 30f, seed: seed);
        for (var i = 0; i < 20; i++) new GameObject("w" + i).AddComponent<Wanderer>();
        t.Step(300);
        return string.Join(";", EngineObject.FindObjectsOfType<Wanderer>().Select(w => w.Transform.Position.ToString()));
    }

    [Fact]
    public void SameSeedAndFixedDelta_EndInTheSameState_OtherSeedDiffers()
    {
        var a = Run(42);
        var b = Run(42);
        var c = Run(43);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 5)]
    [InlineData(3, 3)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void RandomRange_Int_StaysInHalfOpenRange(int min, int max)
    {
        var r = new RandomSource(7);
        for (var i = 0; i < 2000; i++)
        {
            var v = r.Range(min, max);
            // An empty range gives min, as 3 to 3 gives 3. The widest row spans more values than
            // an int can count.
            if (max > min) Assert.InRange(v, min, max - 1);
            else Assert.Equal(min, v);
        }
    }
}
