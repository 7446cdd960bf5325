using App.Autoplay;
using Engine;
using Xunit;

namespace App.Tests;

/// <summary>The bot plays a fresh shop as a player starts it, behind the publisher layer, for well over the time the pacing report gives for opening it all (README, "Pacing").</summary>
public class PacingEndToEndTests
{
    private static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void Autoplay_FromAFreshShop_OpensEveryAreaAndShelfInAboutNinetyMinutes_AndKeepsEarningAfterwards()
    {
        Log.ConsoleEnabled = false;
        var problems = new List<string>();
        void Listen(LogEntry e)
        {
            if (e.Level is LogLevel.Error or LogLevel.Warning) problems.Add($"{e.Level}: {e.Message}");
        }
        Log.Written += Listen;
        PacingResult run;
        try
        {
            // Seed 3 opens the shop first (README, "Pacing"): a quarter hour after that is enough.
            run = PacingRun.Run(seed: 3, minutes: 102, AssetsRoot);
        }
        finally
        {
            Log.Written -= Listen;
        }

        Assert.Empty(problems);
        Assert.True(run.Videos > 0, "no rewarded video was watched behind the publisher layer");
        Assert.Equal((3, 9), (run.AreasBought, run.ShelvesBought));
        Assert.InRange(run.ShopOpenMinute!.Value, 80, 100);
        Assert.Contains(run.Purchases, p => p.What == "cashier");
        Assert.Contains(run.Purchases, p => p.What == "worker 1");
        // A new goal every minute or two early on: no wait of more than three minutes in the first half hour.
        Assert.True(run.LongestWait(30) <= 3, $"waited {run.LongestWait(30):0.0} minutes for a purchase");
        // No stall: every minute of the last quarter hour earns, about what the open shop makes without a boost.
        for (var m = 87; m < 102; m++) Assert.True(run.EarnedBetween(m, m + 1) > 0, $"nothing earned in minute {m + 1}");
        var last = run.EarnedBetween(87, 102);
        Assert.True(last > 15 * 600, $"earned {last:0} in the last quarter hour");
    }
}
