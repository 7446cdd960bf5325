using Veltro.Services;

namespace Veltro.Models;

/// <summary>
/// What currencies, upgradables and constraints read from the model root: the currencies and
/// the ticked objects. The root registers under this type as well, so the economy finds it
/// without knowing the tree that is built from it.
/// </summary>
public interface IGameEconomy : IService
{
    ICurrencyContainer<double> MainCurrencyContainer { get; }

    ICurrencyBase<long> SecCurrency { get; }

    UpdatableManager UpdatableManager { get; }

    /// <summary>False in the first session of a new shop.</summary>
    bool IsFirstSessionEnded { get; }

    /// <summary>Local time of the last save.</summary>
    DateTime LastSavedDateTime { get; }

    /// <summary>The save time read at this start; none in a fresh game.</summary>
    DateTime? LoadedLastSavedTime { get; }

    /// <summary>The while-away bonus's extra factor (1 when none).</summary>
    float WhileAwayBonusMultiplier { get; }
}

/// <summary>
/// The game container's earning and time factors and its statistics, which the upgradables,
/// boosters, bonuses and rewards read. The game container registers under this type as well.
/// </summary>
public interface IGameEarnings : IService
{
    Multiplier<float, FloatOperator> EarningMultipliers { get; }

    Multiplier<float, FloatOperator> TimeMultipliers { get; }

    /// <summary>The game's statistics (the measured income).</summary>
    StatisticsBase Statistics { get; }
}
