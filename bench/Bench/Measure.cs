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

    /// <summary>
    /// <see cref="Frames(string, int, int, Action, Action?)"/> that also tells apart the frames
    /// on which <paramref name="writes"/> moved (a save, a service's store written): the first
    /// result is every frame, the second the frames without such a write, the third how many
    /// frames wrote.
    /// </summary>
    public static (FrameStats All, FrameStats Plain, int Writing) FramesApartFromWrites(string name, int warmup, int frames, Action frame, Func<long> writes)
    {
        for (var i = 0; i < warmup; i++) frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var times = new double[frames];
        var bytes = new long[frames];
        var wrote = new bool[frames];
        var gen0 = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            var w = writes();
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            frame();
            sw.Stop();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
            wrote[i] = writes() != w;
        }
        gen0 = GC.CollectionCount(0) - gen0;
        var all = Stats(name, times, bytes, gen0);
        var plainTimes = times.Where((_, i) => !wrote[i]).ToArray();
        var plainBytes = bytes.Where((_, i) => !wrote[i]).ToArray();
        var plain = Stats(name + " (frames that write no file)", plainTimes, plainBytes, gen0);
        return (all, plain, frames - plainTimes.Length);
    }

    private static FrameStats Stats(string name, double[] times, long[] bytes, int gen0)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        var n = times.Length;
        return new FrameStats(name, n, times.Average(), sorted[n / 2], sorted[(int)(n * 0.95)], (double)bytes.Sum() / n, gen0) { MaxMs = sorted[^1] };
    }
}
