using System.Globalization;
using Engine;
using Newtonsoft.Json;
using Veltro.Helpers;
using Veltro.Services;
using Veltro.Services.Analytics;
using Veltro.Services.Localization;

namespace Veltro.Models;

public enum RewardType
{
    MainCurrency = 0,
    Gem = 1,
    EarningMultiplier = 2,
    TimeJump = 3,
    DynamicMainCurrency = 4,
    MachineSpeed = 5,
    PrestigeCurrency = 6,
    Bus = 7,
    InstantCashier = 8,
    InstantMachine = 9,
}

/// <summary>A reward as configured: its kind, the kind's parameter text, how many uses it holds, and whether it may be kept for later.</summary>
public sealed class RewardConfig : ConfigBase
{
    public RewardType RewardType { get; set; }

    public string Data { get; set; } = "";

    public int Count { get; set; } = 1;

    public bool IsInventoryReward { get; set; }

    public string Id => RewardType + "-" + Data;
}

/// <summary>Something granted to the player, which describes itself for the interface and applies itself with <see cref="Use"/>.</summary>
public interface IReward : IIdentifiable, IInitializable
{
    string Id { get; }

    string Name { get; }

    string Description { get; }

    string ShortDescription { get; }

    string ShortDescription2 { get; }

    RewardType Type { get; }

    /// <summary>A sprite name under "Images/UI/Rewards/".</summary>
    string IconName { get; }

    /// <summary>How many uses it holds.</summary>
    int Count { get; set; }

    bool IsInventoryReward { get; }

    /// <summary>"#" and eight hexadecimal digits: red, green, blue, alpha.</summary>
    string Color { get; }

    void Use(int count);
}

public interface IQuantitativeReward : IReward
{
    double Quantity { get; }

    void CalculateAmount();
}

/// <summary>What every reward kind keeps: its id, its kind and an identifier of its own.</summary>
public abstract class RewardBase : IReward
{
    protected string id = "";
    protected RewardType type;
    protected readonly string guid = Guid.NewGuid().ToString("N");
    private RewardType idType;
    private double idAmount = double.NaN;

    public string Id => id;

    public abstract string Name { get; }

    public abstract string Description { get; }

    public abstract string ShortDescription { get; }

    public virtual string ShortDescription2 => "";

    public RewardType Type => type;

    public abstract string IconName { get; }

    public virtual int Count { get; set; }

    public virtual bool IsInventoryReward => false;

    public abstract string Color { get; }

    public string GetIdentifier() => guid;

    public abstract void Initialize(ConfigBase config, bool isLoaded);

    public abstract void Use(int count);

    protected static string Text(string key, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, L10n.t[key], values);

    /// <summary>
    /// True when the id (kind, "-", amount) must be made for <paramref name="amount"/>: a reward
    /// made ready again for the same offer keeps the text it has.
    /// </summary>
    protected bool IdStale(double amount)
    {
        if (id.Length > 0 && idType == type && idAmount.Equals(amount)) return false;
        idType = type;
        idAmount = amount;
        return true;
    }
}

/// <summary>A sum of money, paid with the coin flight.</summary>
public sealed class MainCurrencyReward : RewardBase, IQuantitativeReward
{
    private double quantity;
    private int iconIndex;
    private string iconName = "";

    public double Quantity => quantity;

    public override string Name => L10n.t[L10nKeys.OxygenName];

    public override string Description => Text(L10nKeys.OxygenDescription, quantity.FormatCurrency(1));

    public override string ShortDescription => Text(L10nKeys.OxygenShortDescription, quantity.FormatCurrency(1));

    public override string IconName => iconName;

    public override string Color => "#0000FFFF";

    public int IconIndex => iconIndex;

    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        var c = (RewardConfig)config;
        type = c.RewardType;
        quantity = double.Parse(c.Data, NumberStyles.Float, CultureInfo.InvariantCulture);
        var tier = IconTier(quantity);
        if (iconName.Length == 0 || tier != iconIndex) iconName = "MainCurrency-" + tier;
        iconIndex = tier;
        if (IdStale(quantity)) id = type + "-" + quantity.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>0 for 1,000 up to 4 for 5 × 10^11, on a log scale (halves to even); outside that range below 0 or above 4.</summary>
    public static int IconTier(double quantity) =>
        (int)MathF.Round((MathF.Log10((float)quantity) - 3f) / 8.69897f * 4f, MidpointRounding.ToEven);

    public void CalculateAmount()
    {
    }

    public override void Use(int count) => MoneyGifts.Pay(quantity, withFlight: true);
}

/// <summary>An amount of the second currency.</summary>
public sealed class GemReward : RewardBase, IQuantitativeReward
{
    private int quantity;

    public double Quantity => quantity;

    public override string Name => L10n.t[L10nKeys.GemName];

    public override string Description => Text(L10nKeys.GemDescription, quantity);

    public override string ShortDescription => Text(L10nKeys.GemShortDescription, quantity);

    public override string IconName => iconName;

    private string iconName = "";

    public override string Color => "#FF00FFFF";

    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        var c = (RewardConfig)config;
        type = c.RewardType;
        var before = iconName.Length == 0 ? -1 : Math.Min(quantity / 10, 5);
        quantity = int.Parse(c.Data, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (before != Math.Min(quantity / 10, 5)) iconName = "Gem-" + Math.Min(quantity / 10, 5);
        if (IdStale(quantity)) id = type + "-" + quantity.ToString(CultureInfo.InvariantCulture);
    }

    public void CalculateAmount()
    {
    }

    public override void Use(int count)
    {
        if (quantity > 0) Verfices.TryRequest<IGameEconomy>()?.SecCurrency.Increase(quantity);
    }
}

/// <summary>Money scaled to the current income: half a minute to a minute of it.</summary>
public sealed class DynamicMainCurrencyReward : RewardBase, IQuantitativeReward
{
    private double quantity;

    public double Quantity => quantity;

    public override string Name => L10n.t[L10nKeys.OxygenName];

    public override string Description => Text(L10nKeys.OxygenDescription, quantity.FormatCurrency(1));

    public override string ShortDescription => Text(L10nKeys.OxygenShortDescription, quantity.FormatCurrency(1));

    public override string IconName => "MainCurrency-4";

    public override string Color => "#0000FFFF";

    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        var c = (RewardConfig)config;
        type = c.RewardType;
        quantity = double.Parse(c.Data, NumberStyles.Float, CultureInfo.InvariantCulture);
        // The id names the configured offer, not the amount of the moment: the side rewards
        // find the offer's button, bubble and timers by it while the amount is worked out anew.
        if (IdStale(quantity)) id = type + "-" + quantity.ToString(CultureInfo.InvariantCulture);
        CalculateAmount();
    }

    /// <summary>Income × a whole number of seconds from 30 to 59 × the shop's earning factor.</summary>
    public void CalculateAmount()
    {
        var game = Verfices.TryRequest<IGameEarnings>();
        if (game == null) return;
        quantity = game.Statistics.Ips * Rand.Range(30, 60) * game.EarningMultipliers.AllMults;
    }

    public override void Use(int count)
    {
        MoneyGifts.Pay(quantity, withFlight: true);
        AnalyticsController.SendEventWithParam(AnalyticsController.REW_BubbleReward, (AnalyticsController.MoneyGained, quantity));
    }
}

/// <summary>
/// A timed earning boost written as duration "-" factor ("0:30-2" doubles earnings for half an
/// hour). Each use starts or extends the earning booster of that factor. It can be kept in the
/// inventory, where its kind, text and count are saved.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class EarningMultiplierReward : RewardBase
{
    [JsonProperty("type", Order = 0)]
    private int savedType = (int)RewardType.EarningMultiplier;

    [JsonProperty("data", Order = 1)]
    private string data = "";

    [JsonProperty("count", Order = 2)]
    private int count;

    private RewardConfig? rewardConfig;
    private int multiplier;
    private int timeInSeconds;
    private int timeInHours;
    private int timeInMinutes;

    public override int Count
    {
        get => count;
        set => count = Math.Max(0, value);
    }

    public int Multiplier => multiplier;

    public int TimeInSeconds => timeInSeconds;

    public string Data => data;

    /// <summary>The configuration's flag; a reward read from the inventory's save was kept, so it is one.</summary>
    public override bool IsInventoryReward => rewardConfig?.IsInventoryReward ?? true;

    public override string Name => L10n.t[L10nKeys.EarningMultiplierName];

    public override string Description => DurationText(L10nKeys.EarningMultiplierDescription);

    public override string ShortDescription => DurationText(L10nKeys.EarningMultiplierShortDescription);

    public override string ShortDescription2 => string.Format(CultureInfo.InvariantCulture, "{0}X", multiplier);

    public override string IconName => "Inventory_Multiplier";

    public override string Color => "#1d74ffFF";

    /// <summary>The booster key its uses run under: equal factors extend one booster.</summary>
    public string BoosterKey => RewardType.EarningMultiplier + "-" + multiplier.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads the duration and factor from the data; a text that does not parse throws <see cref="FormatException"/>.</summary>
    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        if (!isLoaded)
        {
            rewardConfig = (RewardConfig)config;
            savedType = (int)rewardConfig.RewardType;
            data = rewardConfig.Data;
            count = rewardConfig.Count;
        }
        if (savedType != (int)RewardType.EarningMultiplier) throw new FormatException($"kind {savedType} is not an earning multiplier");
        type = (RewardType)savedType;
        (timeInSeconds, multiplier) = ParseData(data);
        id = type + "-" + data;
        timeInHours = timeInSeconds / 3600;
        timeInMinutes = timeInSeconds % 3600 / 60;
    }

    /// <summary>"h:m" or "h:m:s", "-", and a whole factor of at least 1: the seconds and the factor.</summary>
    public static (int Seconds, int Multiplier) ParseData(string? data)
    {
        var parts = (data ?? "").Split('-');
        if (parts.Length != 2) throw new FormatException($"'{data}' is not duration-factor (for example 0:30-2)");
        var time = parts[0].Split(':');
        if (time.Length is < 2 or > 3) throw new FormatException($"'{parts[0]}' is not hours:minutes or hours:minutes:seconds");
        var seconds = 0.0;
        var scale = 3600.0;
        foreach (var t in time)
        {
            if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0 || !double.IsFinite(v))
                throw new FormatException($"'{t}' in '{data}' is not a time");
            seconds += v * scale;
            scale /= 60;
        }
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var factor) || factor < 1)
            throw new FormatException($"'{parts[1]}' in '{data}' is not a factor of 1 or more");
        if (seconds > int.MaxValue) throw new FormatException($"'{parts[0]}' is too long");
        return ((int)seconds, factor);
    }

    /// <summary>Starts (or extends) the booster once per use; never uses more than it holds.</summary>
    public override void Use(int count)
    {
        var uses = Math.Clamp(count, 0, this.count);
        var manager = Verfices.TryRequest<BoosterManager>();
        for (var i = 0; i < uses; i++) manager?.UseBooster(BoosterKey, multiplier, timeInSeconds);
        this.count -= uses;
    }

    private string DurationText(string key) => timeInHours != 0
        ? Text(key, timeInHours, L10n.t[L10nKeys.Hours])
        : Text(key, timeInMinutes, L10n.t[L10nKeys.Minutes]);
}

/// <summary>"Gem", "MainCurrency", "DynamicMainCurrency", "EarningMultiplier"; anything else: an error line and nothing.</summary>
public sealed class RewardFactory : IFactory<IReward>
{
    /// <summary>The one factory; it holds nothing, so every engine shares it.</summary>
    public static RewardFactory Instance { get; } = new();

    public IReward? Create(string type)
    {
        switch (type)
        {
            case nameof(RewardType.Gem): return new GemReward();
            case nameof(RewardType.MainCurrency): return new MainCurrencyReward();
            case nameof(RewardType.DynamicMainCurrency): return new DynamicMainCurrencyReward();
            case nameof(RewardType.EarningMultiplier): return new EarningMultiplierReward();
            default:
                Log.Error("RewardFactory::Create(): Couldn't find type " + type);
                return null;
        }
    }

    /// <summary>A new reward of the configuration's kind, initialized from it; null (logged) when the kind or its data is not usable.</summary>
    public IReward? Create(RewardConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var reward = config.RewardType switch
        {
            RewardType.Gem => new GemReward(),
            RewardType.MainCurrency => new MainCurrencyReward(),
            RewardType.DynamicMainCurrency => new DynamicMainCurrencyReward(),
            RewardType.EarningMultiplier => new EarningMultiplierReward(),
            _ => Create(config.RewardType.ToString()),
        };
        return reward == null ? null : Initialized(reward, config);
    }

    /// <summary>
    /// <paramref name="reward"/> made ready again for <paramref name="config"/> as a new one
    /// would be (its amount worked out anew), or a new one when it is none or of another kind:
    /// an offer that shows one reward at a time need not make one each time.
    /// </summary>
    public IReward? Renew(IReward? reward, RewardConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return reward != null && reward.Type == config.RewardType ? Initialized(reward, config) : Create(config);
    }

    private static IReward? Initialized(IReward reward, RewardConfig config)
    {
        try
        {
            reward.Initialize(config, false);
            return reward;
        }
        catch (FormatException e)
        {
            Log.Error($"RewardFactory::Create(): the {config.RewardType} reward's data is not usable: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// Rewards kept for later, with how many uses each holds; saved with the model root. Rewards
/// with one id are one entry whose count adds up; an entry used down to 0 leaves.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Inventory : IService
{
    [JsonProperty("rewardList")]
    private List<IReward>? rewardList;

    private Dictionary<string, IReward> rewardDict = new(StringComparer.Ordinal);

    /// <summary>Raised with the held entry after every <see cref="Add"/>.</summary>
    public event Action<IReward>? RewardAdded;

    /// <summary>Raised after an entry left (used up or removed).</summary>
    public event Action<IReward>? RewardRemoved;

    public IReadOnlyList<IReward> Rewards => rewardList ??= new List<IReward>();

    /// <summary>All uses held, over every entry.</summary>
    public int TotalCount => Rewards.Sum(r => r.Count);

    /// <summary>
    /// Registers the inventory and rebuilds the saved rewards. An entry whose data does not
    /// read, whose id is held already or that holds no use is dropped with an error line, so
    /// one damaged entry never stops the game from loading.
    /// </summary>
    public void Initialize(bool isLoaded)
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
        if (!isLoaded || rewardList == null) rewardList = new List<IReward>();
        rewardDict = new Dictionary<string, IReward>(StringComparer.Ordinal);
        var kept = new List<IReward>();
        foreach (var reward in rewardList)
        {
            if (reward == null) continue;
            try
            {
                reward.Initialize(null!, true);
            }
            catch (FormatException e)
            {
                Log.Error("Inventory::Initialize(): a kept reward is damaged and is dropped: " + e.Message);
                continue;
            }
            if (reward.Count <= 0 || !rewardDict.TryAdd(reward.Id, reward))
            {
                Log.Error("Inventory::Initialize(): the kept reward " + reward.Id + " is " + (reward.Count <= 0 ? "used up" : "held twice") + " and is dropped");
                continue;
            }
            kept.Add(reward);
        }
        rewardList = kept;
    }

    /// <summary>Keeps <paramref name="reward"/>: its count joins an entry with its id, or it becomes a new entry. Only rewards that may be kept are taken.</summary>
    public void Add(IReward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (!reward.IsInventoryReward)
        {
            Log.Error("Inventory::Add(): " + reward.Id + " cannot be kept for later");
            return;
        }
        if (reward.Count <= 0) return;
        rewardList ??= new List<IReward>();
        if (rewardDict.TryGetValue(reward.Id, out var held))
        {
            if (!ReferenceEquals(held, reward)) held.Count += reward.Count;
        }
        else
        {
            held = reward;
            rewardList.Add(held);
            rewardDict.Add(held.Id, held);
        }
        RewardAdded?.Invoke(held);
    }

    /// <summary>Uses <paramref name="useCount"/> of a held reward; it leaves once it holds none.</summary>
    public void Use(IReward reward, int useCount)
    {
        ArgumentNullException.ThrowIfNull(reward);
        reward.Use(useCount);
        if (reward.Count <= 0) Remove(reward);
    }

    public void Remove(IReward reward)
    {
        if (reward == null) return;
        var removed = rewardList?.Remove(reward) ?? false;
        if (rewardDict.TryGetValue(reward.Id, out var held) && ReferenceEquals(held, reward)) rewardDict.Remove(reward.Id);
        if (removed) RewardRemoved?.Invoke(reward);
    }

    /// <summary>The held entry with <paramref name="id"/>, or null.</summary>
    public IReward? Get(string id) => rewardDict.TryGetValue(id, out var r) ? r : null;
}
