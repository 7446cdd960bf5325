using Engine;
using Veltro.Models;
using Veltro.Services;
using Veltro.Wrappers.Corvane;

namespace Veltro.Controllers;

/// <summary>
/// Tells the game services how the shop is doing, so their screens have something to show: the
/// money earned so far as a score, and three achievements, each as progress 0..100: the first
/// shelf bought, the first worker hired, every area open. Once the game is ready it signs in
/// (the desktop's local profile needs no prompt); from then on it looks at the shop once a
/// second and reports what has grown. The score goes out at most every ten seconds and when
/// the game goes to the background. After a sign-in everything is reported afresh: the services
/// keep the best of each, so nothing is lost to a report made while signed out.
/// </summary>
public sealed class GameServicesReporter : Component
{
    public const string MoneyEarnedBoard = "money_earned";
    public const string FirstShelf = "first_shelf";
    public const string FirstWorker = "first_worker";
    public const string AllAreas = "all_areas";

    public const float CheckSeconds = 1f;
    public const float ScoreSeconds = 10f;

    private readonly Dictionary<string, double> reported = new(StringComparer.Ordinal);
    private long reportedScore = -1;

    /// <summary>The last score sent to the leaderboard (-1 before the first): each new one is written to the service's store.</summary>
    public long ReportedScore => reportedScore;
    private float checkTimer;
    private float scoreTimer;
    private bool askedToSignIn;
    private bool hooked;

    protected override void Start()
    {
        CorvaneWrapper.GameServicesSignedIn += OnSignedIn;
        hooked = true;
    }

    protected override void OnDestroy()
    {
        if (!hooked) return;
        hooked = false;
        CorvaneWrapper.GameServicesSignedIn -= OnSignedIn;
    }

    protected override void Update()
    {
        if (!GameBase.IsGameReadyStatic) return;
        if (!askedToSignIn)
        {
            askedToSignIn = true;
            if (!CorvaneWrapper.IsSignedInToGameServices) CorvaneWrapper.SignInToGameServices();
        }
        if (!CorvaneWrapper.IsSignedInToGameServices) return;
        var dt = Time.UnscaledDeltaTime;
        checkTimer -= dt;
        if (checkTimer <= 0f)
        {
            checkTimer = CheckSeconds;
            ReportAchievements();
        }
        scoreTimer -= dt;
        if (scoreTimer <= 0f)
        {
            scoreTimer = ScoreSeconds;
            ReportScore();
        }
    }

    private void OnSignedIn(bool success)
    {
        if (!success) return;
        reported.Clear();
        reportedScore = -1;
        ReportAchievements();
        ReportScore();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ReportScore();
    }

    private void ReportScore()
    {
        var shop = Verfices.TryRequest<GameContainer>();
        if (shop == null || !CorvaneWrapper.IsSignedInToGameServices) return;
        var score = MoneyEarned(shop);
        if (score <= reportedScore) return;
        reportedScore = score;
        CorvaneWrapper.ReportScore(score, MoneyEarnedBoard);
    }

    private void ReportAchievements()
    {
        var shop = Verfices.TryRequest<GameContainer>();
        if (shop == null || !CorvaneWrapper.IsSignedInToGameServices) return;
        Measure(shop, out var shelf, out var worker, out var areas);
        ReportMeasured(FirstShelf, shelf);
        ReportMeasured(FirstWorker, worker);
        ReportMeasured(AllAreas, areas);
    }

    /// <summary>The money the shop has earned so far, whole units (spending does not lower it).</summary>
    public static long MoneyEarned(GameContainer shop)
    {
        var earned = (shop.Statistics as Statistics)?.CurrencyThisRun ?? 0.0;
        return double.IsFinite(earned) && earned > 0 ? (long)Math.Min(Math.Floor(earned), long.MaxValue) : 0;
    }

    /// <summary>Each achievement's progress (0..100) as the shop stands.</summary>
    public static IEnumerable<(string Id, double Progress)> Progress(GameContainer shop)
    {
        Measure(shop, out var shelf, out var worker, out var areas);
        yield return (FirstShelf, shelf);
        yield return (FirstWorker, worker);
        yield return (AllAreas, areas);
    }

    // Asked every second: walks the shop's lists without making any.
    private static void Measure(GameContainer shop, out double shelf, out double worker, out double areas)
    {
        var shelfBought = false;
        var count = 0;
        var open = 0;
        foreach (var group in shop.GroupContainers)
        {
            if (group is not AreaContainer area) continue;
            count++;
            if (area.BuyableContainer.Bought) open++;
            if (shelfBought || area.GroupBase?.Entities is not { } entities) continue;
            foreach (var entity in entities)
            {
                if (entity is Shelf s && s.BuyableContainer.Bought && !BoughtFromTheStart(s.ShelfConfig.BuyableContainerConfig))
                {
                    shelfBought = true;
                    break;
                }
            }
        }
        shelf = shelfBought ? 100.0 : 0.0;
        var workers = shop.Worker?.UpgradableContainer?.GetUpgradable(UpgradableType.Count)?.Level ?? 0;
        worker = workers > 0 ? 100.0 : 0.0;
        areas = count == 0 ? 0.0 : 100.0 * open / count;
    }

    private void ReportMeasured(string id, double progress)
    {
        if (reported.TryGetValue(id, out var before) && progress <= before) return;
        reported[id] = progress;
        CorvaneWrapper.ReportAchievementProgress(id, progress);
    }

    private static bool BoughtFromTheStart(BuyableContainerConfig config)
    {
        var data = config.BuyableDataConfigs;
        if (data.Length == 0) return false;
        foreach (var d in data)
            if (!d.Bought) return false;
        return true;
    }
}
