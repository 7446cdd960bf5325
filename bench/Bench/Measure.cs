using System.Diagnostics;

namespace Bench;

/// <summary>Frame timings of one benchmark run: mean, median, 95th percentile and bytes allocated per frame.</summary>
public sealed record FrameStats(string Name, int Frames, double MeanMs, double MedianMs, double P95Ms, double BytesPerFrame, int Gen0)
{
    /// <summary>The slowest frame.</summary>
    public double MaxMs { get; init; }

    public override string ToString() =>
        $"{Name,-44} {Frames,6} frames  mean {MeanMs,7:0.000} ms  median {MedianMs,7:0.000} ms  p95 {P95Ms,7:0.000} ms  alloc {BytesPerFrame,8:0.0} B/frame  gen0 {Gen0}";
}

public static class Measure
{
    /// <summary>
    /// Runs <paramref name="frame"/> <paramref name="warmup"/> times, then times it <paramref name="frames"/> times;
    /// <paramref name="untimed"/>, when given, runs before each frame outside the timing.
    /// </summary>
    public static FrameStats Frames(string name, int warmup, int frames, Action frame, Action? untimed = null)
    {
        for (var i = 0; i < warmup; i++)
        {
            untimed?.Invoke();
            frame();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var times = new double[frames];
        var gen0 = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            untimed?.Invoke();
            sw.Restart();
            frame();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        gen0 = GC.CollectionCount(0) - gen0;
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        return new FrameStats(name, frames, times.Average(), sorted[frames / 2], sorted[(int)(frames * 0.95)], (double)allocated / frames, gen0) { MaxMs = sorted[^1] };
    }
}
