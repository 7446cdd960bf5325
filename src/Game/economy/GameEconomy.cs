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
}

/// <summary>
/// The game container's earning factors, which scale every earning upgradable. The game
/// container registers under this type as well.
/// </summary>
public interface IGameEarnings : IService
{
    Multiplier<float, FloatOperator> EarningMultipliers { get; }
}
