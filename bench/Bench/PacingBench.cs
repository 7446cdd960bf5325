using System.Globalization;
using App.Autoplay;
using Engine;

namespace Bench;

/// <summary>
/// The bot plays a fresh shop over several seeds for a given number of simulated minutes;
/// prints the minute of every purchase and the money earned per minute, then one summary row
/// per seed (the table in the README).
/// </summary>
public static class PacingBench
{
    public static void Run(string[] args)
    {
        var minutes = Read(args, "--minutes", 180.0);
        var seeds = Read(args, "--seeds", 5.0);
        // One seed alone (--seed N), so several can run side by side.
        var only = (ulong)Read(args, "--seed", 0.0);
        // The publisher layer's first scene by default, as a player starts the game (ads included);
        // "Preload" plays the shop alone.
        var sceneAt = Array.IndexOf(args, "--scene");
        var scene = sceneAt >= 0 && sceneAt + 1 < args.Length ? args[sceneAt + 1] : App.Scenes.LoomwireScene.Name;
        Log.ConsoleEnabled = false;
        var results = new List<PacingResult>();
        for (var seed = only > 0 ? only : 1; seed <= (only > 0 ? only : (ulong)seeds); seed++)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var r = PacingRun.Run(seed, minutes, Path.Combine(AppContext.BaseDirectory, "assets"), firstScene: scene);
            Console.Error.WriteLine($"seed {seed}: {minutes} simulated minutes in {watch.Elapsed.TotalSeconds:0.0} s");
            results.Add(r);
        }
        Console.WriteLine(PacingRun.Format(results));
    }

    private static double Read(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
