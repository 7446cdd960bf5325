using System.Globalization;
using System.Text;
using App.Scenes;
using Corvane.Loomwire.Ads.StandIns;
using Engine;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.Services;

namespace App.Autoplay;

/// <summary>One purchase seen during a pacing run: when, and what.</summary>
public sealed record PacingPurchase(double Minute, string What);

/// <summary>What a bot run from a fresh shop bought, and when, and what it earned minute by minute.</summary>
public sealed class PacingResult
{
    public required ulong Seed { get; init; }

    public required double Minutes { get; init; }

    public required IReadOnlyList<PacingPurchase> Purchases { get; init; }

    /// <summary>Money earned in total at the end of each simulated minute (index 0 is the end of minute 1).</summary>
    public required IReadOnlyList<double> EarnedByMinute { get; init; }

    public required int Areas { get; init; }

    public required int AreasBought { get; init; }

    public required int Shelves { get; init; }

    public required int ShelvesBought { get; init; }

    /// <summary>Rewarded videos watched to their end (none without the publisher layer).</summary>
    public required int Videos { get; init; }

    /// <summary>The minute the last area or shelf was bought, or null while some are still closed.</summary>
    public double? ShopOpenMinute => AreasBought == Areas && ShelvesBought == Shelves
        ? Purchases.Where(p => p.What.StartsWith("area ", StringComparison.Ordinal) || p.What.StartsWith("shelf ", StringComparison.Ordinal)).Select(p => p.Minute).DefaultIfEmpty(0).Max()
        : null;

    /// <summary>Money earned between two simulated minutes.</summary>
    public double EarnedBetween(int fromMinute, int toMinute) => At(toMinute) - At(fromMinute);

    private double At(int minute) => minute <= 0 ? 0 : EarnedByMinute[Math.Min(minute, EarnedByMinute.Count) - 1];

    /// <summary>The longest stretch, in minutes, between two purchases (or from the start) within the first <paramref name="minutes"/>.</summary>
    public double LongestWait(double minutes)
    {
        var last = 0.0;
        var longest = 0.0;
        foreach (var p in Purchases)
        {
            if (p.Minute > minutes) break;
            longest = Math.Max(longest, p.Minute - last);
            last = p.Minute;
        }
        return longest;
    }
}

/// <summary>
/// Plays a fresh shop with the bot, headless and seeded, and records every purchase and the
/// money earned per minute, so a designer sees where the game drags. The bench prints it; an
/// end-to-end test holds the game to it.
/// </summary>
public static class PacingRun
{
    /// <summary>The frame step of a pacing run, in simulated seconds.</summary>
    public const float FrameSeconds = 0.02f;

    /// <summary>
    /// Plays <paramref name="minutes"/> of a fresh shop from <paramref name="firstScene"/>: the
    /// publisher layer's scene by default, as a player starts the game, with its advertisements
    /// and the videos the bot watches for rewards; the game's own loading scene
    /// (<see cref="ShopScenes.Preload"/>) gives the shop's pace without them.
    /// </summary>
    public static PacingResult Run(ulong seed, double minutes, string assetsRoot, string? dataDir = null, string firstScene = LoomwireScene.Name)
    {
        var ownDir = dataDir == null;
        var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "pacing-" + Guid.NewGuid().ToString("N"));
        var purchases = new List<PacingPurchase>();
        var earned = new List<double>();
        var framesPerSecond = (int)Math.Round(1f / FrameSeconds);
        var totalSeconds = (int)Math.Ceiling(minutes * 60);
        var (areas, areasBought, shelves, shelvesBought, videos) = (0, 0, 0, 0, 0);
        try
        {
            var options = new HostOptions { GameName = "ShopRushPacing", DataDirectory = dir, AssetsRoot = assetsRoot, FixedDeltaTime = FrameSeconds, Seed = seed };
            using var host = new GameHost(options, new HeadlessPlatform());
            SceneCatalog.Prepare(host, new AutoplayBot(seed));
            host.Start(firstScene);
            MediationSdk.Current.Rewarded.OnAdReceivedRewardEvent += (_, _, _) => videos++;
            if (!host.StepUntil(() => GameBase.IsGameReadyStatic, 60 * framesPerSecond))
                throw new InvalidOperationException("the shop did not come up");
            var seen = Snapshot();
            for (var second = 1; second <= totalSeconds; second++)
            {
                if (!host.Step(framesPerSecond)) break;
                var now = Snapshot();
                foreach (var (key, value) in now)
                {
                    var before = seen.GetValueOrDefault(key);
                    for (var v = before + 1; v <= value; v++)
                        purchases.Add(new PacingPurchase(second / 60.0, IsOnce(key) ? key : $"{key} {v}"));
                }
                seen = now;
                if (second % 60 == 0) earned.Add(Verfices.Request<GameContainer>().Statistics is Statistics s ? s.CurrencyThisRun : 0);
            }
            foreach (var area in EngineObject.FindObjectsOfType<AreaController>())
            {
                areas++;
                if (area.IsBought) areasBought++;
                foreach (var shelf in area.ShelfControllers)
                {
                    shelves++;
                    if (shelf.IsBought) shelvesBought++;
                }
            }
            host.HandleQuit();
        }
        finally
        {
            if (ownDir)
                try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return new PacingResult
        {
            Seed = seed,
            Minutes = minutes,
            Purchases = purchases,
            EarnedByMinute = earned,
            Areas = areas,
            AreasBought = areasBought,
            Shelves = shelves,
            ShelvesBought = shelvesBought,
            Videos = videos,
        };
    }

    private static bool IsOnce(string key) => key.StartsWith("area ", StringComparison.Ordinal) || key.StartsWith("shelf ", StringComparison.Ordinal) || key == "cashier";

    /// <summary>Everything that can be bought, as counts: each area and shelf 0 or 1, staff and upgrades by level.</summary>
    private static Dictionary<string, int> Snapshot()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var area in EngineObject.FindObjectsOfType<AreaController>())
        {
            var name = area.Area?.Name ?? $"#{area.Index}";
            counts[$"area {name}"] = area.IsBought ? 1 : 0;
            for (var i = 0; i < area.ShelfControllers.Count; i++)
            {
                // The first shelf comes with its area.
                if (i == 0) continue;
                counts[$"shelf {name} {i + 1}"] = area.ShelfControllers[i].IsBought ? 1 : 0;
            }
        }
        var shop = Verfices.Request<GameContainer>();
        counts["cashier"] = shop.Cash.HasCashier ? 1 : 0;
        foreach (var u in shop.Player.UpgradableContainer.Upgradables)
            counts[$"player {u.Config.staticConfig.UpgradableType.ToLowerInvariant()}"] = u.Level;
        foreach (var u in shop.Worker.UpgradableContainer.Upgradables)
            counts[u.Config.staticConfig.UpgradableType == UpgradableType.Count ? "worker" : $"worker {u.Config.staticConfig.UpgradableType.ToLowerInvariant()}"] = u.Level;
        return counts;
    }

    /// <summary>A plain-text report: per seed the purchases by minute; a table of milestones per seed; a table of the money earned per minute over time.</summary>
    public static string Format(IReadOnlyList<PacingResult> results, int rateEvery = 15)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        foreach (var r in results)
        {
            sb.AppendLine(c, $"seed {r.Seed}: {r.AreasBought}/{r.Areas} areas, {r.ShelvesBought}/{r.Shelves} shelves in {r.Minutes:0} minutes");
            sb.Append("  purchases:");
            foreach (var p in r.Purchases) sb.Append(c, $" {p.Minute:0.0} {p.What};");
            sb.AppendLine();
        }
        sb.AppendLine();
        sb.AppendLine("| seed | toy area | DVD area | whole shop open | cashier | first worker | longest wait, first 30 min | earned per minute, last 15 min | earned in total | videos watched |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
        {
            string At(string what) => r.Purchases.FirstOrDefault(p => p.What == what) is { } p ? p.Minute.ToString("0.0", c) : "—";
            var end = r.EarnedByMinute.Count;
            var open = r.ShopOpenMinute is { } o ? o.ToString("0.0", c) : "not open";
            sb.AppendLine(c, $"| {r.Seed} | {At("area Toys")} | {At("area DVDs")} | {open} | {At("cashier")} | {At("worker 1")} | {r.LongestWait(30):0.0} | {r.EarnedBetween(end - 15, end) / 15:0} | {(end > 0 ? r.EarnedByMinute[end - 1] : 0):#,0} | {r.Videos} |");
        }

        // Money earned per minute over time, one column per stretch: where the game drags.
        var minutes = results.Count == 0 ? 0 : results.Min(r => r.EarnedByMinute.Count);
        sb.AppendLine();
        sb.Append("| seed |");
        for (var m = 0; m + rateEvery <= minutes; m += rateEvery) sb.Append(c, $" {m}–{m + rateEvery} |");
        sb.AppendLine();
        sb.Append("|---|");
        for (var m = 0; m + rateEvery <= minutes; m += rateEvery) sb.Append("---|");
        sb.AppendLine();
        foreach (var r in results)
        {
            sb.Append(c, $"| {r.Seed} |");
            for (var m = 0; m + rateEvery <= minutes; m += rateEvery) sb.Append(c, $" {r.EarnedBetween(m, m + rateEvery) / rateEvery:0} |");
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
