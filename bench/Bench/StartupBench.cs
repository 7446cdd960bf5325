using System.Diagnostics;
using App.Scenes;
using Engine;
using Engine.Raylib;
using Veltro.Controllers;
using Veltro.Models;

namespace Bench;

/// <summary>
/// From the process's start to the first frame on which the game takes input, in a window,
/// and where that time goes; run in a fresh process.
/// </summary>
public static class StartupBench
{
    public static void Run()
    {
        var launched = Process.GetCurrentProcess().StartTime;
        var toMain = (DateTime.Now - launched).TotalMilliseconds;
        var sw = Stopwatch.StartNew();
        Log.ConsoleEnabled = false;
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Title = "bench: start-up", Audio = false });
        var window = sw.Elapsed.TotalMilliseconds;
        var dir = Path.Combine(Path.GetTempPath(), "bench-startup-" + Guid.NewGuid().ToString("N"));
        var host = new GameHost(new HostOptions { GameName = "ShopRushBench", DataDirectory = dir, AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets"), FixedDeltaTime = 1f / 60f, Seed = 7 }, platform);
        SceneCatalog.Prepare(host, null);
        host.Start(ShopScenes.Preload);
        var hostMs = sw.Elapsed.TotalMilliseconds - window;
        var frames = new List<double>();
        var jitBefore = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        var t = sw.Elapsed.TotalMilliseconds;
        while (!GameBase.IsGameReadyStatic && frames.Count < 600)
        {
            host.Step();
            var now = sw.Elapsed.TotalMilliseconds;
            frames.Add(now - t);
            t = now;
        }
        var jit = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds - jitBefore;
        var ms = (DateTime.Now - launched).TotalMilliseconds;
        Console.WriteLine($"startup: launch to the first interactive frame {ms:0} ms (Preload, Main and UI loaded, game ready)");
        Console.WriteLine($"startup: where it goes: {toMain:0} ms to Main, {window:0} ms opening the window, {hostMs:0} ms host and first scene, {frames.Count} loading frames {frames.Sum():0} ms (of it {jit:0} ms compiling code; the longest frames {string.Join(", ", frames.OrderDescending().Take(3).Select(f => f.ToString("0")))} ms)");
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
