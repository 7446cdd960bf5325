using App.Autoplay;
using Engine;
using Xunit;

namespace App.Tests;

/// <summary>The bot plays a fresh shop for well over the time the pacing report gives for opening it all (README, "Pacing").</summary>
public class PacingEndToEndTests
{
    private static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void Autoplay_FromAFreshShop_OpensEveryAreaAndShelfInAboutNinetyMinutes_AndKeepsEarningAfterwards()
    {
        Log.ConsoleEnabled = false;
        var problems = new List<string>();
        // The game itself starts and plays without a warning. The publisher layer is not started
        // when the run begins at the game's own first scene, so it warns about what it drops.
        void Listen(LogEntry e)
        {
            if (e.Level == LogLevel.Error || (e.Level == LogLevel.Warning && !e.Message.StartsWith("Loomwire", StringComparison.Ordinal)))
                problems.Add($"{e.Level}: {e.Message}");
        }
        Log.Written += Listen;
        PacingResult run;
        try
        {
            // Seed 1 opens the shop first (README, "Pacing"): a quarter hour after that is enough.
            run = PacingRun.Run(seed: 1, minutes: 101, AssetsRoot);
        }
        finally
        {
            Log.Written -= Listen;
        }

        Assert.Empty(problems);
        Assert.Equal((3, 9), (run.AreasBought, run.ShelvesBought));
        Assert.InRange(run.ShopOpenMinute!.Value, 75, 95);
        Assert.Contains(run.Purchases, p => p.What == "cashier");
        Assert.Contains(run.Purchases, p => p.What == "worker 1");
        // A new goal every minute or two early on: no wait of more than three minutes in the first half hour.
        Assert.True(run.LongestWait(30) <= 3, $"waited {run.LongestWait(30):0.0} minutes for a purchase");
        // No stall: the last quarter hour earns about as much as the one before it.
        var last = run.EarnedBetween(86, 101);
        Assert.True(last >= 0.5 * run.EarnedBetween(71, 86) && last > 5000, $"earned {last:0} in the last quarter hour");
    }
}
