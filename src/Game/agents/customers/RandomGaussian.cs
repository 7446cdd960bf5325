using Engine;

namespace Veltro.Helpers;

/// <summary>
/// Normal random values by the polar method: each accepted pair of uniform draws gives two
/// values, the second kept for the next call. Uniform draws come from <see cref="Rand.Game"/>
/// unless another source is given, so runs with the same seed draw the same values.
/// </summary>
public sealed class RandomGaussian
{
    private readonly RandomSource? source;
    private bool hasSpare;
    private double spare;

    public RandomGaussian(RandomSource? source = null) => this.source = source;

    private RandomSource Source => source ?? Rand.Game;

    /// <summary>A standard normal value (mean 0, spread 1).</summary>
    public double NextStandard()
    {
        if (hasSpare)
        {
            hasSpare = false;
            return spare;
        }
        var random = Source;
        double u, v, s;
        do
        {
            u = random.NextDouble() * 2.0 - 1.0;
            v = random.NextDouble() * 2.0 - 1.0;
            s = u * u + v * v;
        }
        while (s <= 0.0 || s > 1.0);
        var f = Math.Sqrt(-2.0 * Math.Log(s) / s);
        spare = v * f;
        hasSpare = true;
        return u * f;
    }

    /// <summary>
    /// A normal value with spread <paramref name="standardDeviation"/> / 3, drawn again until it
    /// lies in [−1, 1]; with 1 nearly every draw is kept on the first try.
    /// </summary>
    public float NextGaussian(float standardDeviation)
    {
        if (!(standardDeviation > 0f)) return 0f;
        while (true)
        {
            var x = (float)(NextStandard() * standardDeviation / 3.0);
            if (x >= -1f && x <= 1f) return x;
        }
    }
}
