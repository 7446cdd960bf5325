using System.Diagnostics;
using App.Autoplay;
using App.Scenes;
using Engine;
using Engine.Raylib;
using Engine.Tweening;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.Services;

namespace Bench;

/// <summary>
/// A busy shop: everything bought, the most customers alive, ten workers, the bot at the
/// joystick. Headless frame cost and memory over a long run; in a window, start-up time and
/// our own CPU work per frame (the frame without the backend's drawing).
/// </summary>
public static class ShopBench
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Forwards to a platform and adds up the time spent drawing, so the rest of the frame is ours.</summary>
    private sealed class TimedPlatform(IPlatform inner) : IPlatform
    {
        private readonly Stopwatch watch = new();

        public double RenderMs;

        public string Name => inner.Name;
        public bool IsHeadless => inner.IsHeadless;
        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        public ITextMeasurer Text => inner.Text;
        public IAudioDevice Audio => inner.Audio;
        public bool WantsFrames => inner.WantsFrames;
        public double Now() => inner.Now();
        public PlatformEvents Poll(InputState input) => inner.Poll(input);
        public void SetTargetFrameRate(int fps) => inner.SetTargetFrameRate(0);
        public bool SaveScreenshot(string path, out string? error) => inner.SaveScreenshot(path, out error);
        public void Dispose() => inner.Dispose();

        public void Render(RenderFrame frame)
        {
            watch.Restart();
            inner.Render(frame);
            RenderMs += watch.Elapsed.TotalMilliseconds;
        }
    }

    internal static (GameHost host, string dir) Start(IPlatform platform, float frameSeconds = 1f / 60f)
    {
        Log.ConsoleEnabled = false;
        var dir = Path.Combine(Path.GetTempPath(), "bench-shop-" + Guid.NewGuid().ToString("N"));
        var host = new GameHost(new HostOptions { GameName = "ShopRushBench", DataDirectory = dir, AssetsRoot = Assets, FixedDeltaTime = frameSeconds, Seed = 7 }, platform);
        SceneCatalog.Prepare(host, new AutoplayBot(7));
        Veltro.Helpers.Serializer.WriteInBackground = true;
        host.Start(ShopScenes.Preload);
        host.StepUntil(() => GameBase.IsGameReadyStatic, 600);
        return (host, dir);
    }

    /// <summary>Buys every area and shelf, hires ten workers and lets the shop fill up.</summary>
    internal static void MakeBusy(GameHost host, int settleFrames)
    {
        var shop = Verfices.Request<GameContainer>();
        shop.MainCurrency.Increase(1e9);
        host.Step(2);
        for (var round = 0; round < 30; round++)
        {
            var any = false;
            foreach (var spot in EngineObject.FindObjectsOfType<BuyController>())
            {
                if (spot.IsBought || !spot.GameObject.ActiveInHierarchy) continue;
                spot.Buy(1e7);
                any = true;
            }
            host.Step(3);
            if (!any) break;
        }
        var workers = EngineObject.FindObjectOfType<WorkerAgentManager>();
        for (var i = 0; i < 5; i++) shop.Worker.UpgradableContainer.Upgrade(UpgradableType.Count);
        host.Step(2);
        if (workers != null)
            while (EngineObject.FindObjectsOfType<WorkerAgentController>().Count < 10) workers.SpawnAgent();
        host.Step(settleFrames);
    }

    private static Dictionary<string, int> Names()
    {
        var d = new Dictionary<string, int>();
        void Walk(Transform t)
        {
            d[t.GameObject.Name] = d.GetValueOrDefault(t.GameObject.Name) + 1;
            foreach (var c in t.Children) Walk(c);
        }
        foreach (var scene in EngineContext.Current.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects) Walk(root.Transform);
        foreach (var root in EngineContext.Current.Scenes.Persistent.RootObjects) Walk(root.Transform);
        return d;
    }

    internal static string Census()
    {
        var shelves = EngineObject.FindObjectsOfType<ShelfController>();
        var onShelves = shelves.Sum(s => s.Items.Count);
        var carried = EngineObject.FindObjectsOfType<StackController>().Sum(s => s.ItemCount);
        var customers = EngineObject.FindObjectsOfType<AgentController>().Count;
        var workers = EngineObject.FindObjectsOfType<WorkerAgentController>().Count;
        var bought = EngineObject.FindObjectsOfType<BuyController>(includeInactive: true).Count(b => b.IsBought);
        var objects = 0;
        void CountUnder(Transform t) { objects++; foreach (var c in t.Children) CountUnder(c); }
        foreach (var scene in EngineContext.Current.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects) CountUnder(root.Transform);
        foreach (var root in EngineContext.Current.Scenes.Persistent.RootObjects) CountUnder(root.Transform);
        return $"{bought} bought, {customers} customers, {workers} workers, {onShelves} items on shelves, {carried} carried, {objects} scene objects, {Tweens.Count} tweens, {EngineContext.Current.Routines.Count} routines";
    }

    public static IEnumerable<FrameStats> RunHeadless(bool quick)
    {
        var (host, dir) = Start(new HeadlessPlatform());
        try
        {
            // Let the shop fill up first (pools grow to their working size: goods, customers, their
            // bubbles), then watch the memory.
            MakeBusy(host, quick ? 60 * 60 * 15 : 60 * 60 * 30);
            Console.WriteLine($"shop: {Census()}");
            // The 30 s backup and the 10 s leaderboard report write files, and may allocate
            // doing so; the busy shop's own target is for the frames in between.
            var game = (GameBase)Verfices.Request<IGameBase>();
            var reporter = EngineObject.FindObjectOfType<GameServicesReporter>();
            long Writes() => game.SaveCounter + (reporter?.ReportedScore ?? 0);
            var (all, plain, writing) = Measure.FramesApartFromWrites("shop: busy shop, headless frame", quick ? 60 : 600, quick ? 1800 : 6000, () => host.Step(), Writes);
            yield return all;
            Console.WriteLine($"shop: {writing} of {all.Frames} frames wrote a save or the leaderboard's store");
            yield return plain;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var namesBefore = Names();
            var before = GC.GetTotalMemory(true);
            var minutes = quick ? 2 : 30;
            host.Step(minutes * 60 * 60);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var after = GC.GetTotalMemory(true);
            var namesAfter = Names();
            var grown = namesAfter.Where(kv => kv.Value > namesBefore.GetValueOrDefault(kv.Key)).OrderByDescending(kv => kv.Value - namesBefore.GetValueOrDefault(kv.Key)).Take(6)
                .Select(kv => $"{kv.Key} +{kv.Value - namesBefore.GetValueOrDefault(kv.Key)}");
            Console.WriteLine($"shop: objects that grew: {string.Join(", ", grown)}");
            Console.WriteLine($"shop: managed memory {before / 1024.0:0} KiB, after {minutes} more simulated minutes {after / 1024.0:0} KiB ({(after - before) / 1024.0:+0;-0} KiB); {Census()}");
        }
        finally
        {
            host.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>From the process's start to the first frame on which the game takes input, in a window; run in a fresh process.</summary>
    public static void RunStartup()
    {
        var launched = Process.GetCurrentProcess().StartTime;
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Title = "bench: start-up", Audio = false });
        var (host, dir) = Start(platform);
        var ms = (DateTime.Now - launched).TotalMilliseconds;
        Console.WriteLine($"startup: launch to the first interactive frame {ms:0} ms (Preload, Main and UI loaded, game ready)");
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static IEnumerable<FrameStats> RunWindowed(bool quick)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) yield break;
        var launch = Process.GetCurrentProcess().StartTime;
        var sinceLaunch = Stopwatch.StartNew();
        var startedAt = DateTime.Now - launch;
        var timed = new TimedPlatform(new RaylibPlatform(new RaylibPlatformOptions { Title = "bench: shop", DefaultFrameRate = 0, Audio = false }));
        var (host, dir) = Start(timed);
        // The bench process did other work before this point; count only the game's own start.
        Console.WriteLine($"shop: window open to first interactive frame {sinceLaunch.Elapsed.TotalMilliseconds:0} ms (process had been running {startedAt.TotalMilliseconds:0} ms before)");
        try
        {
            MakeBusy(host, quick ? 300 : 1800);
            Console.WriteLine($"shop: {Census()}");
            var frames = quick ? 120 : 900;
            timed.RenderMs = 0;
            var whole = Measure.Frames("shop: busy shop in the window, whole frame", 0, frames, () => host.Step());
            var ownMs = whole.MeanMs - timed.RenderMs / frames;
            yield return whole;
            Console.WriteLine($"shop: our own CPU work per frame (frame minus the backend's drawing) {ownMs:0.000} ms");
            var f = host.Context.Rendering.Frame;
            var colours = f.Shapes.Select(x => (x.Shape, x.Color)).Distinct().Count();
            Console.WriteLine($"shop: the frame draws {f.Shapes.Count} shapes in {colours} shape-and-colour batches, {f.Ui.Count} interface commands");
        }
        finally
        {
            host.Dispose();
            timed.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
