using Engine;
using Newtonsoft.Json;
using Veltro.Helpers;
using Veltro.Services;
using Veltro.Services.Analytics;

namespace Veltro.Models;

public delegate void UpgradeHandler(IUpgradable upgradable);

/// <summary>One levelled property bought with money; its price grows geometrically with the level.</summary>
public interface IUpgradable : IMainCurrencyDecreaser, IIdentifiable, IConstraintable, IParent, IContainerHolder, IInitializable, IInitialized
{
    int Level { get; }

    float BaseCost { get; }

    double UpgradeCost { get; }

    int MaxLevel { get; }

    UpgradableConfig Config { get; }

    IConstraintBase UpgradeConstraint { get; }

    IConstraintBase LevelMaxedConstraint { get; }

    event UpgradeHandler Upgraded;

    void Upgrade();

    void UpgradeRewarded();

    string GetDisplayInfo();

    float GetProgressAmount();
}

[JsonObject(MemberSerialization.OptIn)]
public abstract class Upgradable : IUpgradable
{
    public const string PurchaseEvent = "GD_Purchase";

    [JsonProperty("level", Order = 0)]
    protected int level;

    protected double upgradeCost;
    protected float baseCost;
    protected float costMultiplier;
    protected int maxLevel;
    protected string guid = "";
    protected IGameEconomy? gameBase;
    protected MainCurrencyConstraint? upgradeConstraint;
    protected UpgradableLevelMaxedConstraint? levelMaxedConstraint;
    private bool listensToCurrency;

    public virtual int Level => level;

    public virtual float BaseCost => baseCost;

    public virtual double UpgradeCost => upgradeCost;

    public virtual int MaxLevel => maxLevel;

    /// <summary>The loaded level was out of range and was set right; the value that follows from it is rebuilt.</summary>
    protected bool LevelCorrected { get; private set; }

    public virtual UpgradableConfig Config { get; protected set; } = null!;

    public virtual IConstraintBase UpgradeConstraint => upgradeConstraint!;

    public virtual IConstraintBase LevelMaxedConstraint => levelMaxedConstraint!;

    public virtual event UpgradeHandler? Upgraded;

    /// <summary>The price of the next level.</summary>
    public virtual double DecreaseAmount => upgradeCost;

    public virtual string GetIdentifier() => guid;

    public virtual IParent? Parent { get; protected set; }

    public virtual ReferenceContainerBase? Container { get; protected set; }

    private ICurrencyBase<double> Currency => Container!.Currency;

    public virtual void Initialize(ConfigBase config, bool isLoaded)
    {
        Config = (UpgradableConfig)config;
        if (!isLoaded) level = Config.staticConfig.Level;
        gameBase = Verfices.Request<IGameEconomy>();
        Parent = Config.Parent;
        Container = ((IContainerHolder)Parent!).Container;
        maxLevel = Config.MaxLevel;
        if (isLoaded && (level < 0 || level > maxLevel))
        {
            // An edited save: the level is kept in its range, and what follows from it is rebuilt.
            var corrected = Math.Clamp(level, 0, Math.Max(0, maxLevel));
            Log.Warning($"Upgradable::Initialize(): the saved level {level} of {Config.staticConfig.UpgradableName} is outside 0..{maxLevel}; set to {corrected}");
            level = corrected;
            LevelCorrected = true;
        }
        baseCost = Config.BaseCost;
        costMultiplier = Config.CostMultiplier;
        upgradeCost = CalcMultipliedUpgradeCost(1);
        guid = Guid.NewGuid().ToString();
    }

    public virtual void Initialized()
    {
        levelMaxedConstraint = new UpgradableLevelMaxedConstraint(this);
        upgradeConstraint = new MainCurrencyConstraint(this, Currency);
        if (level < maxLevel)
        {
            Currency.CurrencyChanged += OnMainCurrencyChanged;
            listensToCurrency = true;
        }
    }

    private void OnMainCurrencyChanged(object sender, CurrencyEventArgs<double> args) => upgradeConstraint?.Check();

    /// <summary>
    /// Buys the next level when the constraints allow it. The constraints hold the values of the
    /// last money notice; the money itself is asked too, so a purchase earlier in the same frame
    /// cannot make this one free.
    /// </summary>
    public virtual void Upgrade()
    {
        if (levelMaxedConstraint == null || upgradeConstraint == null) return;
        if (levelMaxedConstraint.Satisfied || !upgradeConstraint.Satisfied) return;
        if (!Currency.CanAfford(upgradeCost)) return;
        SendPurchaseEvent(false);
        Currency.Decrease(this);
        LevelUp();
    }

    /// <summary>A free level (for a rewarded advertisement): no guard and no payment; the caller checks the maximum.</summary>
    public virtual void UpgradeRewarded()
    {
        SendPurchaseEvent(true);
        LevelUp();
    }

    private void LevelUp()
    {
        level++;
        upgradeCost = CalcMultipliedUpgradeCost(1);
        upgradeConstraint?.Check();
        levelMaxedConstraint?.Check();
        if (level >= maxLevel && listensToCurrency)
        {
            Currency.CurrencyChanged -= OnMainCurrencyChanged;
            listensToCurrency = false;
        }
        OnUpgrade();
        Upgraded?.Invoke(this);
    }

    protected abstract void OnUpgrade();

    public abstract string GetDisplayInfo();

    public virtual float GetProgressAmount() => maxLevel == 0 ? 1f : (float)level / maxLevel;

    /// <summary>The price of the next <paramref name="multiplier"/> levels together.</summary>
    public double CalcMultipliedUpgradeCost(int multiplier)
    {
        // The configuration's decimal values, not their nearest floats: 40 × 1.55 is 62, not
        // 61.99999809; and whole cents, so no float noise reaches a price or a purchase event.
        var m = AsWritten(costMultiplier);
        return Math.Round(Math.Pow(m, level) * (Math.Pow(m, multiplier) - 1) * AsWritten(baseCost) / (m - 1), 2);
    }

    /// <summary>A configuration number as it was written (a float keeps about seven digits of it).</summary>
    private static double AsWritten(float value) => float.IsFinite(value) ? (double)(decimal)value : value;

    /// <summary>How many levels the current money would pay for.</summary>
    public int CalcMaxUpgradeMultiplier()
    {
        var m = AsWritten(costMultiplier);
        var money = Currency.Amount;
        return (int)Math.Floor(Math.Log(money * (m - 1) / (Math.Pow(m, level) * AsWritten(baseCost)) + 1, m));
    }

    private void SendPurchaseEvent(bool rewarded)
    {
        AnalyticsController.SendEventWithParam(PurchaseEvent,
            (AnalyticsController.Cost, upgradeCost),
            (AnalyticsController.PurchasedItemType, EntityPrefix() + GameTexts.Get(Config.staticConfig.UpgradableName)),
            (AnalyticsController.PurchaseNo, level),
            (AnalyticsController.Rewarded, rewarded));
    }

    /// <summary>The name of the nearest entity above this upgradable and "_", or nothing.</summary>
    private string EntityPrefix()
    {
        for (var p = Parent; p != null; p = p.Parent)
            if (p is IEntity e) return e.Name + "_";
        return "";
    }
}

[JsonObject(MemberSerialization.OptIn)]
public sealed class CapacityUpgradable : Upgradable
{
    [JsonProperty("capacity", Order = 1)]
    private int capacity;

    public int Capacity => capacity;

    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        base.Initialize(config, isLoaded);
        var c = (CapacityUpgradableConfig)config;
        if (!isLoaded) capacity = c.Capacity;
        else if (LevelCorrected) capacity = c.Capacity + level * c.BaseCapacity;
    }

    protected override void OnUpgrade() => capacity += ((CapacityUpgradableConfig)Config).BaseCapacity;

    public override string GetDisplayInfo() => capacity.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

[JsonObject(MemberSerialization.OptIn)]
public sealed class CountUpgradable : Upgradable
{
    [JsonProperty("count", Order = 1)]
    private int count;

    public int Count => count;

    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        base.Initialize(config, isLoaded);
        if (!isLoaded) count = ((CountUpgradableConfig)config).Count;
        else if (LevelCorrected) count = ((CountUpgradableConfig)config).Count + level;
    }

    protected override void OnUpgrade() => count += 1;

    public override string GetDisplayInfo() => count.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

[JsonObject(MemberSerialization.OptIn)]
public sealed class SpeedUpgradable : Upgradable
{
    [JsonProperty("speed", Order = 1)]
    private float speed;

    /// <summary>World units per second.</summary>
    public float Speed => speed;

    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        base.Initialize(config, isLoaded);
        var c = (SpeedUpgradableConfig)config;
        if (!isLoaded) speed = c.Speed;
        else if (LevelCorrected) speed = c.Speed + level * c.BaseSpeed;
    }

    protected override void OnUpgrade() => speed += ((SpeedUpgradableConfig)Config).BaseSpeed;

    public override string GetDisplayInfo() => speed.FormatNumber(1) + "/" + GameTexts.Get("sec");
}

[JsonObject(MemberSerialization.OptIn)]
public sealed class EarningUpgradable : Upgradable
{
    [JsonProperty("earningMultipliers", Order = 1)]
    private Multiplier<float, FloatOperator>? earningMultipliers;

    private float baseEarningPerSec;
    private IGameEarnings? pebbleContainer;

    public float BaseEarningPerSec => baseEarningPerSec;

    public Multiplier<float, FloatOperator> EarningMultipliers => earningMultipliers ??= new Multiplier<float, FloatOperator>();

    public float EarningPerSec =>
        baseEarningPerSec * level * EarningMultipliers.AllMults * (pebbleContainer?.EarningMultipliers.AllMults ?? 1f);

    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        base.Initialize(config, isLoaded);
        baseEarningPerSec = ((EarningUpgradableConfig)config).BaseEarningPerSec;
        pebbleContainer = Verfices.Request<IGameEarnings>();
        if (!isLoaded || earningMultipliers == null) earningMultipliers = new Multiplier<float, FloatOperator>();
    }

    protected override void OnUpgrade()
    {
    }

    public override string GetDisplayInfo() => "$" + EarningPerSec.FormatCurrency(1);

    /// <summary>Progress toward the next multiple of ten levels.</summary>
    public override float GetProgressAmount() => level % 10 / 10f;
}
