using System.Numerics;

namespace Engine;

/// <summary>
/// A small seeded generator (xoshiro128**). The same seed gives the same sequence on every
/// machine, which is what makes a headless run repeatable.
/// </summary>
public sealed class RandomSource
{
    private uint s0, s1, s2, s3;

    public RandomSource(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        // splitmix64 spreads the seed over the whole state.
        ulong x = seed;
        ulong Next()
        {
            x += 0x9E3779B97F4A7C15UL;
            var z = x;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
        var a = Next();
        var b = Next();
        s0 = (uint)a; s1 = (uint)(a >> 32); s2 = (uint)b; s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    public uint NextUInt()
    {
        var result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    public double NextDouble() => (((ulong)NextUInt() << 21) ^ (NextUInt() >> 11)) * (1.0 / (1UL << 53));

    /// <summary>Integer in [min, max); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>Float in [min, max].</summary>
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * Value;

    /// <summary>Standard normal draw (Box-Muller).</summary>
    public float Gaussian(float mean = 0f, float stdDev = 1f)
    {
        var u1 = 1.0 - NextDouble();
        var u2 = NextDouble();
        return (float)(mean + stdDev * Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }

    public Vector2 InsideUnitCircle()
    {
        var a = Value * MathF.PI * 2f;
        var r = MathF.Sqrt(Value);
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    public Vector3 OnUnitSphere()
    {
        var z = Range(-1f, 1f);
        var a = Value * MathF.PI * 2f;
        var r = MathF.Sqrt(1f - z * z);
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }
}

/// <summary>
/// The current engine's random sources: <see cref="Game"/> for anything that changes the
/// simulation, <see cref="Cosmetic"/> for looks only, so effects never shift the game's draws.
/// </summary>
public static class Rand
{
    public static RandomSource Game => EngineContext.Current.Random;

    public static RandomSource Cosmetic => EngineContext.Current.CosmeticRandom;

    public static float Value => Game.Value;

    public static int Range(int minInclusive, int maxExclusive) => Game.Range(minInclusive, maxExclusive);

    public static float Range(float minInclusive, float maxInclusive) => Game.Range(minInclusive, maxInclusive);
}
