using System.Diagnostics;
using App.Scenes;
using Engine;
using Engine.Raylib;
using Veltro.Controllers;
using Veltro.Models;

namespace Bench;

/// <summary>
/// From the process's start to the first frame on which the game takes input, in a window:
/// the game itself as built (<see cref="RunGame"/>), and inside this process with where the
/// time goes (<see cref="Run"/>, without the game's ahead-of-time compiled code).
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// Starts the game's own executable (the Release build next to this bench, with its
    /// ahead-of-time code) on the loading scene a few times and reads from its log how long it
    /// took to be ready; the median in milliseconds, or null when the game is not built or never got ready.
    /// </summary>
    public static double? RunGame(bool quick)
    {
        var exe = FindGame();
        if (exe == null)
        {
            Console.WriteLine("startup: the game's Release build was not found (dotnet build src/App -c Release)");
            return null;
        }
        var times = new List<double>();
        // The first launch reads the files from disk; the ones after it are what a player sees.
        var runs = quick ? 2 : 4;
        for (var i = 0; i < runs; i++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "bench-startup-" + Guid.NewGuid().ToString("N"));
            try
            {
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "--scene", ShopScenes.Preload, "--frames", "90", "--data-dir", dir }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                var log = Path.Combine(dir, "Logs", "game.log");
                var line = File.Exists(log) ? File.ReadLines(log).FirstOrDefault(l => l.Contains(App.Program.StartupNote, StringComparison.Ordinal)) : null;
                var ms = line == null ? (double?)null : ParseMs(line);
                if (ms == null)
                {
                    Console.WriteLine($"startup: the game did not report being ready (exit {p.ExitCode})");
                    return null;
                }
                if (i > 0) times.Add(ms.Value);
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        times.Sort();
        var median = times[times.Count / 2];
        Console.WriteLine($"startup: the game ({Path.GetFileName(exe)}, Release, ahead-of-time compiled), launch to the first interactive frame: {string.Join(", ", times.Select(t => t.ToString("0")))} ms, median {median:0} ms");
        return median;
    }

    private static double? ParseMs(string line)
    {
        var at = line.IndexOf(App.Program.StartupNote, StringComparison.Ordinal) + App.Program.StartupNote.Length;
        var rest = line[at..].Trim().Split(' ');
        return rest.Length > 0 && double.TryParse(rest[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ms) ? ms : null;
    }

    /// <summary>The game's executable in the Release build of the repository this bench was built in.</summary>
    private static string? FindGame()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "ShopGame.slnx"))) continue;
            var exe = Path.Combine(d.FullName, "src", "App", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "ShopRush.exe" : "ShopRush");
            return File.Exists(exe) ? exe : null;
        }
        return null;
    }

    /// <summary>
    /// The start inside this process with where its time goes (first: it counts from this
    /// process's launch), then the game's own launches (<see cref="RunGame"/>, the figure a
    /// player sees). Null when either never became ready.
    /// </summary>
    public static double? Run()
    {
        var here = RunHere();
        var game = RunGame(quick: false);
        return game != null && here != null ? game : null;
    }

    /// <summary>Milliseconds from launch to the game's first interactive frame inside this process; null if it never became ready.</summary>
    public static double? RunHere()
    {
        var launched = Process.GetCurrentProcess().StartTime;
        var toMain = (DateTime.Now - launched).TotalMilliseconds;
        var sw = Stopwatch.StartNew();
        Log.ConsoleEnabled = false;
        // As the game starts: its sounds made beside the window, its first screens' atlases rasterised while the window opens.
        Veltro.Services.Audio.GameSounds.BeginMaking();
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Title = "bench: start-up", Audio = false, EarlyText = App.Program.EarlyText });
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
        Console.WriteLine($"startup: inside the bench (no ahead-of-time code, no JIT profile): launch to the first interactive frame {ms:0} ms (Preload, Main and UI loaded, game ready)");
        Console.WriteLine($"startup: where it goes: {toMain:0} ms to Main, {window:0} ms opening the window, {hostMs:0} ms host and first scene, {frames.Count} loading frames {frames.Sum():0} ms (of it {jit:0} ms compiling code; the longest frames {string.Join(", ", frames.OrderDescending().Take(3).Select(f => f.ToString("0")))} ms)");
        // Read while the engine runs: the game's state goes with it.
        var ready = GameBase.IsGameReadyStatic;
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return ready ? ms : null;
    }
}
