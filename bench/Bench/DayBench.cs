using System.Diagnostics;
using System.Globalization;
using App.Autoplay;
using Engine;
using Engine.Tweening;

namespace Bench;

/// <summary>
/// A simulated day of the busy shop, headless, with the bot playing: everything bought, ten
/// workers, one frame every <see cref="PacingRun.FrameSeconds"/> as in the pacing runs. Prints
/// each simulated hour (wall time, garbage per frame, managed memory, what lives in the scene,
/// so a leak over a long run shows) and the whole process's time against the target.
/// </summary>
public static class DayBench
{
    /// <summary>The whole process, launch to exit, for 24 simulated hours.</summary>
    public const double TargetSeconds = 60;

    public static int Run(string[] args)
    {
        var hours = ReadHours(args);
        var launched = Process.GetCurrentProcess().StartTime;
        var (host, dir) = ShopBench.Start(new HeadlessPlatform(), PacingRun.FrameSeconds);
        try
        {
            var framesPerHour = (int)Math.Round(3600 / PacingRun.FrameSeconds);
            ShopBench.MakeBusy(host, (int)Math.Round(60 / PacingRun.FrameSeconds));
            Console.WriteLine($"day: shop busy {(DateTime.Now - launched).TotalSeconds:0.0} s after launch; {ShopBench.Census()}");
            var settled = Settled();
            var watch = new Stopwatch();
            var whole = Stopwatch.StartNew();
            var wholeAllocated = GC.GetTotalAllocatedBytes(precise: true);
            for (var hour = 1; hour <= Math.Ceiling(hours); hour++)
            {
                var frames = (int)Math.Round(framesPerHour * Math.Min(1.0, hours - (hour - 1)));
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.Step(frames);
                watch.Stop();
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                var memory = GC.GetTotalMemory(false);
                Console.WriteLine($"day: hour {hour,2}: {watch.Elapsed.TotalSeconds,5:0.00} s, {watch.Elapsed.TotalMilliseconds * 1000 / frames,5:0.0} µs a frame, {(double)allocated / frames,7:0.0} B a frame, managed {memory / 1024.0 / 1024.0:0.0} MiB, {Tweens.Count} tweens, {host.Context.Routines.Count} routines, {host.Context.Ui.Canvases.Count} canvases");
            }
            var perFrame = (double)(GC.GetTotalAllocatedBytes(precise: true) - wholeAllocated) / (hours * framesPerHour);
            var played = whole.Elapsed;
            Console.WriteLine($"day: {ShopBench.Census()}");
            Console.WriteLine($"day: where everything stands, digest {Fingerprint():x16}");
            Console.WriteLine($"day: managed memory after a full collection {settled / 1024.0 / 1024.0:0.00} MiB at the start, {Settled() / 1024.0 / 1024.0:0.00} MiB at the end");
            Console.WriteLine($"day: {hours.ToString(CultureInfo.InvariantCulture)} simulated hours in {played.TotalSeconds:0.0} s of play, {perFrame:0.0} B a frame");
        }
        finally
        {
            host.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        var total = (DateTime.Now - launched).TotalSeconds;
        var target = TargetSeconds * hours / 24;
        Console.WriteLine($"day: whole process {total:0.0} s for {hours.ToString(CultureInfo.InvariantCulture)} simulated hours; target under {target:0.0} s: {(total < target ? "met" : "MISSED")}");
        return 0;
    }

    /// <summary>
    /// A digest of every object's name, active state and world pose at the end, so two builds
    /// can be shown to end in the same shop, not only in one with the same counts.
    /// </summary>
    private static ulong Fingerprint()
    {
        var hash = 14695981039346656037UL;
        void Mix(ulong v) { hash = (hash ^ v) * 1099511628211UL; }
        void MixFloat(float f) => Mix(BitConverter.SingleToUInt32Bits(f));
        ShopBench.EachObject(t =>
        {
            foreach (var ch in t.GameObject.Name) Mix(ch);
            Mix(t.GameObject.ActiveSelf ? 1UL : 0UL);
            var p = t.Position;
            var r = t.Rotation;
            MixFloat(p.X); MixFloat(p.Y); MixFloat(p.Z);
            MixFloat(r.X); MixFloat(r.Y); MixFloat(r.Z); MixFloat(r.W);
        });
        return hash;
    }

    private static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    private static double ReadHours(string[] args)
    {
        var i = Array.IndexOf(args, "--hours");
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && h > 0 ? h : 24;
    }
}
