/*
 * Boots the game in a data folder of its own, fast-forwards it to a full shop, then measures frame
 * cost and memory growth. The order is Start, MakeBusy, then measuring; DayBench drives the same
 * helpers for its simulated day. Whoever calls Start owns the host and the folder, and disposes
 * the host before deleting the folder. EachObject and Census read EngineContext.Current, so they
 * are called while the host is alive.
 */
using App.Autoplay;
using App.Scenes;
using Engine;
using Engine.Tweening;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.Services;

namespace Bench;

/// <summary>
/// A busy shop: everything bought, the most customers alive, ten workers, the bot at the
/// joystick. Headless frame cost and memory over a long run (the window's figures are in
/// <see cref="WindowShopBench"/>).
/// </summary>
public static class ShopBench
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    internal static (GameHost host, string dir) Start(IPlatform platform, float frameSeconds = 1f / 60f)
    {
        Log.ConsoleEnabled = false;
        var dir = Path.Combine(Path.GetTempPath(), "bench-shop-" + Guid.NewGuid().ToString("N"));
        var host = new GameHost(new HostOptions { GameName = "ShopRushBench", DataDirectory = dir, AssetsRoot = Assets, FixedDeltaTime = frameSeconds, Seed = 7 }, platform);
        // Scenes and bot are prepared before Start opens the first scene. The bot gets the same
        // fixed seed as the host.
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
        // Spots that are not active yet are skipped, so buying goes in rounds with three frames
        // between them for newly opened spots to appear. The first round that buys nothing ends
        // the loop, and 30 rounds is the limit.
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
        // Tops the crew up to ten whatever number the upgrades gave, counting again after each
        // spawn. Without a manager no one is added.
        if (workers != null)
            while (EngineObject.FindObjectsOfType<WorkerAgentController>().Count < 10) workers.SpawnAgent();
        // Counted in frames, not seconds: 60 * 60 * 15 = 54,000 frames are 15 simulated minutes at
        // 1/60 s.
        host.Step(settleFrames);
    }

    private static Dictionary<string, int> Names()
    {
        var d = new Dictionary<string, int>();
        EachObject(t => d[t.GameObject.Name] = d.GetValueOrDefault(t.GameObject.Name) + 1);
        return d;
    }

    /// <summary>Every object of the loaded scenes and the persistent one, parents before children, in scene order.</summary>
    internal static void EachObject(Action<Transform> visit)
    {
        // DayBench's digest mixes objects in the order visited here, so a change to the walk
        // changes the digest even when the shop is the same.
        void Walk(Transform t)
        {
            visit(t);
            foreach (var c in t.Children) Walk(c);
        }
        foreach (var scene in EngineContext.Current.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects) Walk(root.Transform);
        foreach (var root in EngineContext.Current.Scenes.Persistent.RootObjects) Walk(root.Transform);
    }

    internal static string Census()
    {
        var shelves = EngineObject.FindObjectsOfType<ShelfController>();
        var onShelves = shelves.Sum(s => s.Items.Count);
        var carried = EngineObject.FindObjectsOfType<StackController>().Sum(s => s.ItemCount);
        var customers = EngineObject.FindObjectsOfType<AgentController>().Count;
        var workers = EngineObject.FindObjectsOfType<WorkerAgentController>().Count;
        // Asks for inactive spots as well, so a bought spot that has been switched off still
        // counts.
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
            // Measure compares this sum before and after each frame: a save counter going from 41
            // to 42 marks the frame as writing. Without a reporter only saves are seen.
            long Writes() => game.SaveCounter + (reporter?.ReportedScore ?? 0);
            var (all, plain, writing) = Measure.FramesApartFromWrites("shop: busy shop, headless frame", quick ? 60 : 600, quick ? 1800 : 6000, () => host.Step(), Writes);
            yield return all;
            Console.WriteLine($"shop: {writing} of {all.Frames} frames wrote a save or the leaderboard's store");
            // AllocationTargets matches on the start of a row's name, and its shop entry includes
            // the suffix this row carries, so the row of all frames is not checked.
            yield return plain;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // Taken before the first memory reading and still in use after the second, so this
            // table weighs the same in both.
            var namesBefore = Names();
            var before = GC.GetTotalMemory(true);
            var minutes = quick ? 2 : 30;
            host.Step(minutes * 60 * 60);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var after = GC.GetTotalMemory(true);
            // Counted after the second reading, so the new table does not show up as growth.
            var namesAfter = Names();
            // The six names that grew most; a name not seen before counts from 0, and names that
            // shrank are left out. From 12 to 15 prints as +3.
            var grown = namesAfter.Where(kv => kv.Value > namesBefore.GetValueOrDefault(kv.Key)).OrderByDescending(kv => kv.Value - namesBefore.GetValueOrDefault(kv.Key)).Take(6)
                .Select(kv => $"{kv.Key} +{kv.Value - namesBefore.GetValueOrDefault(kv.Key)}");
            Console.WriteLine($"shop: objects that grew: {string.Join(", ", grown)}");
            Console.WriteLine($"shop: managed memory {before / 1024.0:0} KiB, after {minutes} more simulated minutes {after / 1024.0:0} KiB ({(after - before) / 1024.0:+0;-0} KiB); {Census()}");
        }
        finally
        {
            // Also reached when the caller stops enumerating early.
            host.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
