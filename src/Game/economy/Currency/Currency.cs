using Newtonsoft.Json;
using Veltro.Services;

namespace Veltro.Models;

/// <summary>Something that yields an amount of a currency (a bonus, a reward).</summary>
public interface IIncreaser<T>
{
    T IncreaseAmount { get; }
}

/// <summary>Something that costs an amount of a currency (an upgrade, the cashier).</summary>
public interface IDecreaser<T>
{
    T DecreaseAmount { get; }
}

public interface IMainCurrencyIncreaser : IIncreaser<double>
{
}

public interface IMainCurrencyDecreaser : IDecreaser<double>
{
}

public interface ISecondCurrencyIncreaser : IIncreaser<long>
{
}

public interface ISecondCurrencyDecreaser : IDecreaser<long>
{
}

/// <summary>The summed change of one frame, announced late in the frame.</summary>
public sealed class CurrencyEventArgs<T> : EventArgs
{
    public CurrencyEventArgs(T deltaIncrease, T deltaDecrease)
    {
        DeltaIncrease = deltaIncrease;
        DeltaDecrease = deltaDecrease;
    }

    public T DeltaIncrease { get; internal set; }

    public T DeltaDecrease { get; internal set; }
}

public delegate void CurrencyEventHandler<T>(object sender, CurrencyEventArgs<T> args);

public interface ICurrencyBase<T> : IInitializable
{
    T Amount { get; }

    string Name { get; }

    event CurrencyEventHandler<T> CurrencyChanged;

    bool CanAfford(T amount);

    void SetAmount(T amount);

    void Increase(IIncreaser<T> increaser);

    void Decrease(IDecreaser<T> decreaser);

    void Increase(T increaseAmount);

    void Decrease(T decreaseAmount);

    void NotifyIfCurrencyChanged();

    void ResetToDefaults();
}

/// <summary>Configuration of a currency: its name and its starting amount.</summary>
public class CurrencyConfig<T> : ConfigBase
{
    public IParent? Parent { get; set; }

    public string CurrencyName { get; set; } = "";

    public T Amount { get; set; } = default!;
}

public sealed class DoubleCurrencyConfig : CurrencyConfig<double>
{
}

public sealed class LongCurrencyConfig : CurrencyConfig<long>
{
}

/// <summary>
/// A currency over the number type <typeparamref name="T"/>. Every change applies at once
/// (so later checks in the same frame see it) but is announced only by
/// <see cref="NotifyIfCurrencyChanged"/>, once per frame, with the frame's summed increase
/// and decrease. Only <see cref="Amount"/> is saved.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public class CurrencyBase<T, O> : ICurrencyBase<T>
    where O : struct, IOperator<T>
{
    protected CurrencyConfig<T>? currencyConfig;
    protected bool isCurrencyChanged;
    protected T deltaIncrease;
    protected T deltaDecrease;
    private CurrencyEventArgs<T>? changeArgs;
    protected O op;

    public CurrencyBase()
    {
        deltaIncrease = op.Cast(0);
        deltaDecrease = op.Cast(0);
        Amount = op.Cast(0);
    }

    [JsonProperty("Amount")]
    public virtual T Amount { get; protected set; }

    public virtual string Name { get; protected set; } = "";

    public virtual event CurrencyEventHandler<T>? CurrencyChanged;

    public virtual bool CanAfford(T amount) => op.LessThanEqual(amount, Amount);

    public virtual void SetAmount(T amount)
    {
        Amount = amount;
        isCurrencyChanged = true;
    }

    public virtual void Increase(IIncreaser<T> increaser) => Increase(increaser.IncreaseAmount);

    public virtual void Decrease(IDecreaser<T> decreaser) => Decrease(decreaser.DecreaseAmount);

    /// <summary>No upper limit.</summary>
    public virtual void Increase(T increaseAmount)
    {
        Amount = op.Add(Amount, increaseAmount);
        isCurrencyChanged = true;
        deltaIncrease = op.Add(deltaIncrease, increaseAmount);
    }

    /// <summary>An amount that cannot be afforded changes nothing at all, so the amount never goes below zero.</summary>
    public virtual void Decrease(T decreaseAmount)
    {
        if (!CanAfford(decreaseAmount)) return;
        Amount = op.Subtract(Amount, decreaseAmount);
        isCurrencyChanged = true;
        deltaDecrease = op.Add(deltaDecrease, decreaseAmount);
    }

    public virtual void NotifyIfCurrencyChanged()
    {
        if (!isCurrencyChanged) return;
        // One change a frame at most: the announcement is reused, its handlers read it at once.
        var args = changeArgs ??= new CurrencyEventArgs<T>(deltaIncrease, deltaDecrease);
        args.DeltaIncrease = deltaIncrease;
        args.DeltaDecrease = deltaDecrease;
        CurrencyChanged?.Invoke(this, args);
        isCurrencyChanged = false;
        deltaIncrease = op.Cast(0.0);
        deltaDecrease = op.Cast(0.0);
    }

    /// <summary>Back to the configured amount, silently.</summary>
    public virtual void ResetToDefaults()
    {
        if (currencyConfig != null) Amount = currencyConfig.Amount;
    }

    public virtual void Initialize(ConfigBase config, bool isLoaded)
    {
        currencyConfig = (CurrencyConfig<T>)config;
        if (!isLoaded) Amount = currencyConfig.Amount;
        Name = currencyConfig.CurrencyName;
    }
}

/// <summary>Money: the currency customers pay and everything is bought with.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class MainCurrencyBase : CurrencyBase<double, DoubleOperator>
{
    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        base.Initialize(config, isLoaded);
        Verfices.Request<IGameEconomy>().MainCurrencyContainer.Add(this);
    }
}

public interface ICurrencyContainer<T>
{
    ICurrencyBase<T>? CurrentCurrency { get; }

    /// <summary>Raised with the current currency's amount.</summary>
    event Action<T> CurrencyChanged;

    void Add(ICurrencyBase<T> currency);

    void NotifyIfCurrencyChanged();

    void SetCurrentCurrency(int index);

    void SetCurrentCurrency(ICurrencyBase<T> currency);
}

/// <summary>The currencies of one kind and which of them is current; rebuilt at every start, not saved.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class CurrencyContainer<T, O> : ICurrencyContainer<T>
    where O : struct, IOperator<T>
{
    protected readonly List<ICurrencyBase<T>> currencies = new();

    public ICurrencyBase<T>? CurrentCurrency { get; private set; }

    public IReadOnlyList<ICurrencyBase<T>> Currencies => currencies;

    public event Action<T>? CurrencyChanged;

    public void Add(ICurrencyBase<T> currency) => currencies.Add(currency);

    public void NotifyIfCurrencyChanged() => CurrentCurrency?.NotifyIfCurrencyChanged();

    public void SetCurrentCurrency(int index) => SetCurrentCurrency(currencies[index]);

    /// <summary>Switches and announces the new current amount at once.</summary>
    public void SetCurrentCurrency(ICurrencyBase<T> currency)
    {
        if (CurrentCurrency != null) CurrentCurrency.CurrencyChanged -= OnCurrentCurrencyChanged;
        CurrentCurrency = currency;
        currency.CurrencyChanged += OnCurrentCurrencyChanged;
        CurrencyChanged?.Invoke(currency.Amount);
    }

    private void OnCurrentCurrencyChanged(object sender, CurrencyEventArgs<T> args)
    {
        if (CurrentCurrency != null) CurrencyChanged?.Invoke(CurrentCurrency.Amount);
    }
}
