using Engine;
using Newtonsoft.Json;
using Veltro.HowToPlay;
using Veltro.Services;
using Veltro.Wrappers.Corvane;

namespace Veltro.Models;

/// <summary>One band of ten levels: required experience = BaseExperince × Multiplier ^ step.</summary>
public sealed class LevelConfig : ConfigBase
{
    public double BaseExperince { get; set; }

    public double Multiplier { get; set; }
}

public sealed class LevelManagerConfig : ConfigBase
{
    /// <summary>Starting level.</summary>
    public int Level { get; set; }

    /// <summary>One band per ten levels; at least one.</summary>
    public LevelConfig[] LevelConfigs { get; set; } = [];

    public double ExpPerSec { get; set; }
}

/// <summary>The remote form of the level bands: <c>{"levelConfigs":[{"baseVal":…,"mult":…}]}</c>.</summary>
public sealed class RCLevelConfigDataContainer
{
    [JsonProperty("levelConfigs")]
    public RCLevelConfigData[] levelConfigs = [];
}

public sealed class RCLevelConfigData
{
    [JsonProperty("baseVal")]
    public double baseVal;

    [JsonProperty("mult")]
    public double mult;
}

/// <summary>
/// The player's level. Experience grows by itself with play time once the world is loaded and
/// the main tutorial is done; when it reaches the requirement of the next level the level-up
/// is ready and experience stops growing until the player takes it (<see cref="OnLevelUp"/>).
/// Owned and saved by the game container.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public class LevelManager : IInitializable, IUpdatable, IService
{
    public const int LevelInterval = 10;

    /// <summary>How many seconds of income the level-up bonus is worth.</summary>
    public const double BonusSecondsOfIncome = 20;

    // Attribution tokens of the levels the publisher follows.
    public const string Level_Complete_6 = "lv6c9x";
    public const string Level_Complete_16 = "lv16kq";
    public const string Level_Complete_20 = "lv20pm";
    public const string Level_Complete_26 = "lv26tz";
    public const string Level_Complete_30 = "lv30bh";
    public const string Level_Complete_40 = "lv40wd";

    private sealed class RunState
    {
        public string RcLevelConfig = "";
    }

    [JsonProperty("level", Order = 0)]
    protected int level;

    [JsonProperty("experience", Order = 1)]
    protected double experience;

    [JsonProperty("expPerSec", Order = 2)]
    protected double expPerSec;

    protected double requiredExperience;
    protected bool isLevelUpReady;
    protected bool isPaused = true;
    protected LevelManagerConfig? levelManagerConfig;
    protected double bonusAmount;
    private TutorialSaveManagerBase? tutorial;

    /// <summary>Raised once when the experience reaches the requirement.</summary>
    public event Action? LevelUpReady;

    /// <summary>Raised with the new level after every level-up.</summary>
    public event Action<int>? LeveledUp;

    /// <summary>
    /// Level bands from the remote configuration, as JSON text. Setting it applies the bands to
    /// the running level manager at once (when there is one); empty keeps the configured bands.
    /// </summary>
    public static string RCLevelConfig
    {
        get => Run.RcLevelConfig;
        set
        {
            Run.RcLevelConfig = value ?? "";
            var manager = Verfices.TryRequest<LevelManager>();
            if (manager?.levelManagerConfig != null) manager.SetRCLevelConfigs();
        }
    }

    private static RunState Run => EngineContext.Current.GetOrCreate(static _ => new RunState());

    public int Level => level;

    public double Experience => experience;

    public double ExpPerSec => expPerSec;

    public double RequiredExperience => requiredExperience;

    public bool IsLevelUpReady => isLevelUpReady;

    public bool IsPaused => isPaused;

    /// <summary>How full the bar is, 0 to 1.</summary>
    public double ExperincePercentage => requiredExperience > 0 ? Math.Clamp(experience / requiredExperience, 0, 1) : 0;

    /// <summary>The level-up bonus computed when its panel opened.</summary>
    public double BonusAmount => bonusAmount;

    public bool BonusCollected { get; set; }

    public bool ShouldUpdate { get; set; }

    public LevelManagerConfig? Config => levelManagerConfig;

    public virtual void Initialize(ConfigBase config, bool isLoaded)
    {
        levelManagerConfig = (LevelManagerConfig)config;
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
        Verfices.Request<IGameEconomy>().UpdatableManager.Add(this);
        ShouldUpdate = true;
        expPerSec = levelManagerConfig.ExpPerSec;
        // Saves written before the level manager ran hold level 0: they start at the configured level.
        if (!isLoaded || level < levelManagerConfig.Level) level = levelManagerConfig.Level;
        if (double.IsNaN(experience) || experience < 0) experience = 0;
        SetRCLevelConfigs();
        CalculateRequiredExperience();
        CheckExperience();
        isPaused = true;
        if (GameMoments.IsGameLoaded) OnGameLoaded();
        else GameMoments.GameLoaded += OnGameLoaded;
    }

    /// <summary>Runs once the world is loaded and the main tutorial is done.</summary>
    public void OnGameLoaded()
    {
        GameMoments.GameLoaded -= OnGameLoaded;
        tutorial = Verfices.TryRequest<TutorialSaveManagerBase>();
        var done = tutorial != null
            ? tutorial.IsTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey)
            : Prefs.HasKey(TutorialSaveManagerBase.MainTutorialKey);
        if (done) isPaused = false;
        else if (tutorial != null) tutorial.TutorialCompleted += OnTutorialCompleted;
    }

    public void OnTutorialCompleted(string tutorialKey)
    {
        if (tutorialKey != TutorialSaveManagerBase.MainTutorialKey) return;
        isPaused = false;
        if (tutorial != null) tutorial.TutorialCompleted -= OnTutorialCompleted;
    }

    public void Pause() => isPaused = true;

    public void Resume() => isPaused = false;

    public void Update(float deltaTime)
    {
        if (!isPaused) UpdateExperince(deltaTime);
    }

    public void UpdateExperince(float deltaTime)
    {
        if (isLevelUpReady) return;
        experience += expPerSec * deltaTime;
        CheckExperience();
    }

    public void CheckExperience()
    {
        if (isLevelUpReady || experience < requiredExperience) return;
        isLevelUpReady = true;
        LevelUpReady?.Invoke();
    }

    /// <summary>Takes the ready level-up: the next level with an empty bar (any excess is dropped).</summary>
    public void OnLevelUp()
    {
        experience = 0;
        isLevelUpReady = false;
        level++;
        var token = AttributionToken(level);
        if (token != null) CorvaneWrapper.SendAppTrackingAnalyticEvent(token, false);
        CalculateRequiredExperience();
        LeveledUp?.Invoke(level);
    }

    /// <summary>The attribution token sent on reaching <paramref name="level"/>, or null for levels the publisher does not follow.</summary>
    public static string? AttributionToken(int level) => level switch
    {
        6 => Level_Complete_6,
        16 => Level_Complete_16,
        20 => Level_Complete_20,
        26 => Level_Complete_26,
        30 => Level_Complete_30,
        40 => Level_Complete_40,
        _ => null,
    };

    /// <summary>The level-up bonus: twenty seconds of the measured income, with the shop's earning factor.</summary>
    public void CalculateBonusAmount()
    {
        var game = Verfices.TryRequest<IGameEarnings>();
        bonusAmount = game == null ? 0 : Math.Max(0, game.Statistics.Ips * game.EarningMultipliers.AllMults * BonusSecondsOfIncome);
        BonusCollected = false;
    }

    public void CalculateRequiredExperience()
    {
        if (levelManagerConfig != null) requiredExperience = RequiredExperienceFor(level, levelManagerConfig.LevelConfigs);
    }

    /// <summary>
    /// The experience level <paramref name="level"/> needs: ten levels per band, each band's own
    /// curve with the exponent 1 to 10; past the last band its curve goes on (11, 12, …).
    /// </summary>
    public static double RequiredExperienceFor(int level, IReadOnlyList<LevelConfig> bands)
    {
        ArgumentNullException.ThrowIfNull(bands);
        if (bands.Count == 0) throw new ArgumentException("at least one level band is needed", nameof(bands));
        var band = (level - 1) / LevelInterval;
        var step = level % LevelInterval;
        if (step == 0) step = LevelInterval;
        int exponent;
        LevelConfig curve;
        if (band < bands.Count)
        {
            curve = bands[band];
            exponent = step;
        }
        else
        {
            curve = bands[^1];
            exponent = level - LevelInterval * bands.Count + LevelInterval;
        }
        return curve.BaseExperince * Math.Pow(curve.Multiplier, exponent);
    }

    /// <summary>Applies <see cref="RCLevelConfig"/> over the configured bands, band by band; unreadable text keeps them.</summary>
    public void SetRCLevelConfigs()
    {
        var text = Run.RcLevelConfig;
        if (text.Length == 0 || levelManagerConfig == null) return;
        RCLevelConfigDataContainer? parsed;
        try
        {
            parsed = JsonConvert.DeserializeObject<RCLevelConfigDataContainer>(text);
        }
        catch (JsonException e)
        {
            Log.Error("LevelManager::SetRCLevelConfigs(): the remote level bands are not readable, the configured ones stay: " + e.Message);
            return;
        }
        var bands = levelManagerConfig.LevelConfigs;
        var entries = parsed?.levelConfigs ?? [];
        for (var i = 0; i < Math.Min(entries.Length, bands.Length); i++)
        {
            var e = entries[i];
            // A band that could not produce a requirement would freeze the bar for good.
            if (e == null || !(e.baseVal > 0) || !(e.mult > 0) || double.IsInfinity(e.baseVal) || double.IsInfinity(e.mult))
            {
                Log.Error($"LevelManager::SetRCLevelConfigs(): remote band {i} is unusable and is skipped");
                continue;
            }
            bands[i].BaseExperince = e.baseVal;
            bands[i].Multiplier = e.mult;
        }
        CalculateRequiredExperience();
        CheckExperience();
    }
}
