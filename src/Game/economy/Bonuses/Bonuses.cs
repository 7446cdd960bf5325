using Engine;
using Veltro.Helpers;
using Veltro.Services;

namespace Veltro.Models;

public enum BonusType
{
    LevelUp = 0,
    WhileAway = 1,
}

/// <summary>Whether a bonus is paid multiplied (after a rewarded video).</summary>
public readonly record struct BonusArgs(bool IsMultiplied)
{
    public static readonly BonusArgs DefaultArgs = new(false);
}

/// <summary>
/// A one-off grant of money computed from the income rate. Reading <see cref="IncreaseAmount"/>
/// only tells the amount; <see cref="Collect"/> takes it, once, and announces it.
/// </summary>
public abstract class Bonus : IMainCurrencyIncreaser
{
    private sealed class RunState
    {
        public Action<double>? Collected;
    }

    protected bool isMultiplied;
    protected int multiplier = 3;

    /// <summary>Raised with the amount of every collected bonus of the running game.</summary>
    public static event Action<double> Collected
    {
        add => Run.Collected += value;
        remove => Run.Collected -= value;
    }

    private static RunState Run => EngineContext.Current.GetOrCreate(static _ => new RunState());

    /// <summary>What collecting pays now: the amount, times the multiplier when multiplied. No side effects.</summary>
    public virtual double IncreaseAmount => isMultiplied ? CollectAmount * multiplier : CollectAmount;

    public virtual double CollectAmount { get; set; }

    public bool IsMultiplied => isMultiplied;

    /// <summary>The factor of a multiplied collection.</summary>
    public int Multiplier => multiplier;

    public virtual void SetArgs(BonusArgs args) => isMultiplied = args.IsMultiplied;

    public virtual void CalculateBonusAmount()
    {
    }

    /// <summary>Takes the bonus: marks it collected, raises <see cref="Collected"/> once and returns what to pay.</summary>
    public virtual double Collect()
    {
        var amount = IncreaseAmount;
        OnCollected();
        Run.Collected?.Invoke(amount);
        return amount;
    }

    protected virtual void OnCollected()
    {
    }
}

/// <summary>
/// Money for the time the game was not running: the income rate of the last play, for the
/// time from the last save to this start, capped at two hours. From 15 minutes away it is
/// offered in a panel (and can be tripled); a shorter absence is paid quietly.
/// </summary>
public sealed class WhileAwayBonus : Bonus
{
    /// <summary>Seconds away from which the bonus is offered in its panel.</summary>
    public const int CooldownTime = 900;

    /// <summary>The longest absence that is paid.</summary>
    public static readonly TimeSpan MaxAway = TimeSpan.FromHours(2);

    private sealed class RunState
    {
        public float PrestigeItemMultiplier = 1f;
    }

    private bool isCollected;
    private bool loadTimeChecked;
    private TimeSpan dateDiff;

    /// <summary>A factor for prestige items; 1 until the game has such items.</summary>
    public static float PrestigeItemMultiplier
    {
        get => Run.PrestigeItemMultiplier;
        set => Run.PrestigeItemMultiplier = value;
    }

    private static RunState Run => EngineContext.Current.GetOrCreate(static _ => new RunState());

    public TimeSpan DateDiff => dateDiff;

    public bool IsCollected => isCollected;

    /// <summary>
    /// The time away: from the save read at this start, the first time it is asked in a run;
    /// from the latest save afterwards (and once the bonus was collected), so play time is
    /// never paid as time away. Capped at <see cref="MaxAway"/>.
    /// </summary>
    public void CalculateDateDifference()
    {
        var game = Verfices.TryRequest<IGameEconomy>();
        if (game == null)
        {
            dateDiff = TimeSpan.Zero;
            return;
        }
        var reference = !isCollected && !loadTimeChecked && game.LoadedLastSavedTime is { } loaded ? loaded : game.LastSavedDateTime;
        dateDiff = Clock.Now - reference;
        if (dateDiff > MaxAway) dateDiff = MaxAway;
    }

    /// <summary>Ends the use of the load time as the reference; called once a check of this run has been decided.</summary>
    public void MarkChecked() => loadTimeChecked = true;

    public bool IsReady()
    {
        CalculateDateDifference();
        return dateDiff.TotalSeconds >= CooldownTime;
    }

    /// <summary>Due only with a measured income and after the first session (a new shop was never away).</summary>
    public bool ShouldGiveBonus()
    {
        var game = Verfices.TryRequest<IGameEconomy>();
        var earnings = Verfices.TryRequest<IGameEarnings>();
        if (game == null || earnings == null) return false;
        var ips = earnings.Statistics?.Ips ?? 0;
        return ips > 0 && game.IsFirstSessionEnded;
    }

    /// <summary>Income × 0.05 × seconds away × the game's and the prestige items' factors; never below 0.</summary>
    public override void CalculateBonusAmount()
    {
        var game = Verfices.TryRequest<IGameEconomy>();
        var earnings = Verfices.TryRequest<IGameEarnings>();
        if (game == null || earnings == null)
        {
            CollectAmount = 0;
            return;
        }
        var ips = earnings.Statistics?.Ips ?? 0;
        var percent = game.WhileAwayBonusMultiplier;
        CollectAmount = ips * 0.05f * dateDiff.TotalSeconds * percent * (PrestigeItemMultiplier + 1f);
        if (!(CollectAmount > 0)) CollectAmount = 0;
    }

    protected override void OnCollected() => isCollected = true;
}

/// <summary>The bonuses of the run, one object per kind, made on first request.</summary>
public static class BonusManager
{
    private sealed class RunState
    {
        public IFactory<Bonus> Factory = BonusFactory.Instance;
        public readonly Bonus?[] Bonuses = new Bonus?[Enum.GetValues<BonusType>().Length];
    }

    private static RunState Run => EngineContext.Current.GetOrCreate(static _ => new RunState());

    public static IFactory<Bonus> Factory
    {
        get => Run.Factory;
        set => Run.Factory = value ?? BonusFactory.Instance;
    }

    /// <summary>
    /// The bonus of <paramref name="bonusType"/>, with its multiplied flag cleared; the same
    /// object for the whole run. A kind that has no bonus object (the level-up bonus is the
    /// level manager's) gives null with an error line.
    /// </summary>
    public static Bonus? Get(BonusType bonusType)
    {
        var run = Run;
        var slot = (int)bonusType;
        if (slot < 0 || slot >= run.Bonuses.Length) return Missing(bonusType);
        var bonus = run.Bonuses[slot] ??= run.Factory.Create(bonusType.ToString());
        if (bonus == null) return Missing(bonusType);
        bonus.SetArgs(BonusArgs.DefaultArgs);
        return bonus;
    }

    private static Bonus? Missing(BonusType bonusType)
    {
        Log.Error("BonusManager::Get(): there is no bonus of type " + bonusType + " (the level-up bonus is the level manager's)");
        return null;
    }
}

/// <summary>"WhileAway": a new <see cref="WhileAwayBonus"/>; anything else: nothing.</summary>
public sealed class BonusFactory : IFactory<Bonus>
{
    /// <summary>The one factory; it holds nothing, so every engine shares it.</summary>
    public static BonusFactory Instance { get; } = new();

    public Bonus? Create(string type) => type == nameof(BonusType.WhileAway) ? new WhileAwayBonus() : null;
}
