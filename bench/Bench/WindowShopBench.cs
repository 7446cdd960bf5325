using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.Services;

namespace Bench;

/// <summary>
/// The full shop in a window: everything bought, ten workers, every stack carried to the top.
/// Whole frame, where it goes, and what drawing allocates; run in a process of its own.
/// </summary>
public static class WindowShopBench
{
    /// <summary>
    /// Bytes the frame's drawing (building the frame and the window's part) may allocate over the
    /// measured frames, besides the GPU copies and atlases counted apart: none, but for one-off
    /// growth when a panel shows for the first time (its texts' runs, a list's first growth), the
    /// rule the headless rows keep.
    /// </summary>
    public const long AllocationTarget = AllocationTargets.OneOffBytes;

    /// <summary>The figures of one run, for the summary and the allocation check: bytes beyond first showings, per frame and over the run.</summary>
    public sealed record Result(FrameStats Whole, double DrawBytesPerFrame, long DrawBytesOverRun);

    /// <summary>
    /// Forwards to a platform and measures what drawing costs: the time in the platform's
    /// Render, and the bytes allocated from the engine's question whether frames are wanted
    /// (asked just before it builds the frame) to the end of Render.
    /// </summary>
    internal sealed class TimedPlatform(RaylibPlatform inner) : IPlatform
    {
        private long buildStart;
        private long renderStart;

        public bool Drawing = true;
        public double BuildMs, RenderMs, ShapesMs, UiMs, PresentMs;
        public long DrawBytes, BuildBytes;

        public RaylibPlatform Inner => inner;
        public string Name => inner.Name;
        public bool IsHeadless => inner.IsHeadless;
        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        public ITextMeasurer Text => inner.Text;
        public IAudioDevice Audio => inner.Audio;

        public bool WantsFrames
        {
            get
            {
                var wants = Drawing && inner.WantsFrames;
                if (wants)
                {
                    buildStart = GC.GetAllocatedBytesForCurrentThread();
                    renderStart = Stopwatch.GetTimestamp();
                }
                return wants;
            }
        }

        public double Now() => inner.Now();
        public PlatformEvents Poll(InputState input) => inner.Poll(input);
        public void SetTargetFrameRate(int fps) => inner.SetTargetFrameRate(0);
        public bool SaveScreenshot(string path, out string? error) => inner.SaveScreenshot(path, out error);
        public void Dispose() => inner.Dispose();

        public void Render(RenderFrame frame)
        {
            BuildBytes += GC.GetAllocatedBytesForCurrentThread() - buildStart;
            var t = Stopwatch.GetTimestamp();
            BuildMs += Stopwatch.GetElapsedTime(renderStart, t).TotalMilliseconds;
            inner.Render(frame);
            RenderMs += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            var d = inner.LastDrawTimings;
            ShapesMs += d.ShapesMs;
            UiMs += d.UiMs;
            PresentMs += d.PresentMs;
            DrawBytes += GC.GetAllocatedBytesForCurrentThread() - buildStart;
        }

        public void Reset() => BuildMs = RenderMs = ShapesMs = UiMs = PresentMs = DrawBytes = BuildBytes = 0;
    }

    /// <summary>Buys everything, hires ten workers and raises every carrying capacity, then lets the shop fill without drawing.</summary>
    private static void MakeFull(GameHost host, TimedPlatform timed, bool quick)
    {
        timed.Drawing = false;
        ShopBench.MakeBusy(host, 10);
        var shop = Verfices.Request<GameContainer>();
        for (var i = 0; i < 20; i++)
        {
            shop.Player.UpgradableContainer.Upgrade(UpgradableType.Capacity);
            shop.Worker.UpgradableContainer.Upgrade(UpgradableType.Capacity);
        }
        host.Step(quick ? 900 : 1800);
        // Drawn for a while before measuring: every font size, icon and label in view is made
        // the first time it shows, once.
        timed.Drawing = true;
        host.Step(600);
    }

    public static Result? Run(bool quick, string? screenshot)
    {
        var launch = Process.GetCurrentProcess().StartTime;
        var sinceLaunch = Stopwatch.StartNew();
        var timed = new TimedPlatform(new RaylibPlatform(new RaylibPlatformOptions { Title = "bench: shop", DefaultFrameRate = 0, Audio = false }));
        var (host, dir) = ShopBench.Start(timed);
        try
        {
            MakeFull(host, timed, quick);
            Console.WriteLine($"shop: {ShopBench.Census()}");
            var frames = quick ? 120 : 900;
            timed.Reset();
            var firstUse = timed.Inner.FirstUseBytes;
            var whole = Measure.Frames("shop: full shop in the window, whole frame", 0, frames, () => host.Step());
            Console.WriteLine(whole);
            var stats = timed.Inner.ShapeStats;
            Console.WriteLine($"shop: {stats.Shapes} shapes, {stats.Instances} drawn after culling, {stats.Triangles / 1000.0:0.0}k triangles, {host.Context.Rendering.Frame.Ui.Count} interface commands");
            Console.WriteLine("shop: meshes drawn: " + string.Join(", ", stats.Batches.Select(b => $"{b.Mesh} {b.Instances} x {b.TrianglesEach} triangles ({b.Instances * b.TrianglesEach / 1000.0:0.0}k)")));
            double Per(double total) => total / frames;
            var sim = whole.MeanMs - Per(timed.BuildMs) - Per(timed.RenderMs);
            Console.WriteLine($"shop: where the frame goes: game and engine {sim:0.00} ms, building the frame {Per(timed.BuildMs):0.00} ms, 3D shapes to GL {Per(timed.ShapesMs):0.00} ms, interface {Per(timed.UiMs):0.00} ms, ending the frame (rasterising, present) {Per(timed.PresentMs):0.00} ms");
            var firstUseBytes = timed.Inner.FirstUseBytes - firstUse;
            var drawBytesOverRun = timed.DrawBytes - firstUseBytes;
            var drawBytes = (double)drawBytesOverRun / frames;
            var buildBytes = (double)timed.BuildBytes / frames;
            Console.WriteLine($"shop: drawing allocates {drawBytes:0.0} B/frame ({buildBytes:0.0} building the frame, {drawBytes - buildBytes:0.0} in the window; {drawBytesOverRun} B over {frames} frames, target at most {AllocationTarget} B over the run), besides {firstUseBytes} B once for what showed for the first time (textures, font sizes)");
            if (screenshot != null)
                Console.WriteLine(timed.SaveScreenshot(screenshot, out var error) ? $"shop: screenshot {screenshot}" : $"shop: screenshot not written: {error}");
            return new Result(whole, drawBytes, drawBytesOverRun);
        }
        finally
        {
            host.Dispose();
            timed.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
