using Engine;
using Newtonsoft.Json;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>The remote form of the side rewards' data: <c>{"rewardConfigs":["0:30-2", …]}</c>, one text per offer in order.</summary>
public sealed class RCRewardDataContainer
{
    [JsonProperty("rewardConfigs")]
    public string[] rewardConfigs = [];
}

/// <summary>
/// The offers linked to a booster: from <see cref="UnlockSideRewardLevel"/> on, one button per
/// configured reward while the booster it starts is not running. The button leaves when that
/// booster starts and comes back when it ends.
/// </summary>
/// <remarks>
/// A reward and the booster it runs are matched by the booster's key (kind, "-", suffix), which
/// is what the booster manager and its state events carry; the bare reward kind would never
/// match, and an offer would stay in the list while its own booster ran.
/// </remarks>
public sealed class SideRewardManager : Component, IService
{
    private sealed class RunState
    {
        public string RcRewardConfig = "";
        public RCRewardDataContainer? RcRewardDataContainer;
    }

    private int unlockSideRewardLevel = 1;
    private RewardConfig[] rewardConfigs = [];
    private Dictionary<string, IReward> rewardDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReward> rewardByBoosterKey = new(StringComparer.Ordinal);
    private LevelManager? levelManager;
    private SideRewardUIController? sideRewardUIController;
    private bool hooked;
    private bool spawned;

    /// <summary>
    /// The offers' data from an outside configuration source, as JSON text (see
    /// <see cref="RCRewardDataContainer"/>). Setting it applies it to the running manager at once.
    /// </summary>
    public static string RCRewardConfig
    {
        get => Run.RcRewardConfig;
        set
        {
            Run.RcRewardConfig = value ?? "";
            var manager = Verfices.TryRequest<SideRewardManager>();
            if (manager != null && manager.rewardConfigs.Length > 0) manager.SetRCConfigs();
        }
    }

    private static RunState Run => EngineContext.Current.GetOrCreate(static _ => new RunState());

    public int UnlockSideRewardLevel
    {
        get => unlockSideRewardLevel;
        set => unlockSideRewardLevel = value;
    }

    /// <summary>The booster-linked offers, one per reward kind; set before the scene starts.</summary>
    public RewardConfig[] RewardConfigs
    {
        get => rewardConfigs;
        set => rewardConfigs = value ?? [];
    }

    /// <summary>The offers made, by reward kind.</summary>
    public IReadOnlyDictionary<string, IReward> RewardDict => rewardDict;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void Start()
    {
        rewardDict = new Dictionary<string, IReward>(StringComparer.Ordinal);
        levelManager = Verfices.TryRequest<LevelManager>();
        SetRCConfigs();
        BoosterBase.AnyStateChanged += OnAnyBoosterStateChanged;
        hooked = true;
        if (GameBase.IsGameLoaded) OnGameLoaded();
        else GameBase.GameLoaded += OnGameLoaded;
    }

    protected override void OnDestroy()
    {
        GameBase.GameLoaded -= OnGameLoaded;
        if (hooked) BoosterBase.AnyStateChanged -= OnAnyBoosterStateChanged;
        if (levelManager != null) levelManager.LeveledUp -= OnLeveledUp;
        Verfices.Unregister(this);
    }

    public void OnGameLoaded()
    {
        GameBase.GameLoaded -= OnGameLoaded;
        sideRewardUIController = Verfices.TryRequest<SideRewardUIController>();
        levelManager ??= Verfices.TryRequest<LevelManager>();
        if (levelManager == null)
        {
            Log.Error("SideRewardManager::OnGameLoaded(): there is no level manager; the booster offers stay away");
            return;
        }
        if (levelManager.Level >= unlockSideRewardLevel) SpawnSideRewards();
        else levelManager.LeveledUp += OnLeveledUp;
    }

    public void OnLeveledUp(int level)
    {
        if (level < unlockSideRewardLevel) return;
        if (levelManager != null) levelManager.LeveledUp -= OnLeveledUp;
        SpawnSideRewards();
    }

    /// <summary>Makes every offer and shows those whose booster is not running.</summary>
    public void SpawnSideRewards()
    {
        if (spawned) return;
        spawned = true;
        var boosters = Verfices.TryRequest<BoosterManager>();
        foreach (var config in rewardConfigs)
        {
            var reward = SpawnSideReward(config);
            if (reward == null) continue;
            var running = boosters?.GetBoosterOfType(BoosterKeyOf(reward));
            if (running == null || running.State == BoosterState.Ended) Show(reward);
        }
    }

    /// <summary>Makes the offer of <paramref name="rewardConfig"/>; a second one of its kind is refused.</summary>
    public IReward? SpawnSideReward(RewardConfig rewardConfig)
    {
        var reward = RewardFactory.Instance.Create(rewardConfig);
        if (reward == null) return null;
        var kind = reward.Type.ToString();
        if (!rewardDict.TryAdd(kind, reward))
        {
            Log.Error("SideRewardManager::SpawnSideReward(): a second " + kind + " offer is refused");
            return null;
        }
        rewardByBoosterKey[BoosterKeyOf(reward)] = reward;
        return reward;
    }

    /// <summary>The key of the booster a reward runs: an earning boost's factor names its booster; other kinds run none of their own.</summary>
    public static string BoosterKeyOf(IReward reward) =>
        reward is EarningMultiplierReward boost ? boost.BoosterKey : reward.Type.ToString();

    public void OnAnyBoosterStateChanged(string type, BoosterState state)
    {
        if (!rewardByBoosterKey.TryGetValue(type, out var reward)) return;
        if (state == BoosterState.Ended) Offer(reward);
        else if (state == BoosterState.Using) Hide(reward);
    }

    /// <summary>A scene's answer to a bus on its way: its offer leaves while the bus is there.</summary>
    public void OnRewardedBusActiveStateChange(bool state)
    {
        if (!rewardDict.TryGetValue(nameof(RewardType.Bus), out var reward)) return;
        if (state) Hide(reward);
        else Offer(reward);
    }

    // An offer that comes back is a new reward made from its configuration: the one collected
    // before has used its uses, and would give nothing the second time.
    private void Offer(IReward previous)
    {
        var ui = UI();
        if (ui == null || ui.HasButton(previous.Id)) return;
        var kind = previous.Type.ToString();
        var config = Array.Find(rewardConfigs, c => c.RewardType == previous.Type);
        var reward = config == null ? null : RewardFactory.Instance.Create(config);
        if (reward == null) return;
        rewardDict[kind] = reward;
        rewardByBoosterKey.Remove(BoosterKeyOf(previous));
        rewardByBoosterKey[BoosterKeyOf(reward)] = reward;
        Show(reward);
    }

    // A booster that starts again while its offer is away, or ends twice, changes nothing.
    private void Show(IReward reward)
    {
        var ui = UI();
        if (ui != null && !ui.HasButton(reward.Id)) ui.ShowButton(reward);
    }

    private void Hide(IReward reward)
    {
        var ui = UI();
        if (ui != null && ui.HasButton(reward.Id)) ui.HideButton(reward.Id);
    }

    private SideRewardUIController? UI() => sideRewardUIController ??= Verfices.TryRequest<SideRewardUIController>();

    /// <summary>
    /// Puts the texts of <see cref="RCRewardConfig"/> over the offers' data, offer by offer (extra
    /// texts are ignored, missing ones keep the configured data). A text that makes no usable
    /// reward is skipped with an error line.
    /// </summary>
    public void SetRCConfigs()
    {
        var text = Run.RcRewardConfig;
        if (text.Length == 0) return;
        RCRewardDataContainer? parsed;
        try
        {
            parsed = JsonConvert.DeserializeObject<RCRewardDataContainer>(text);
        }
        catch (JsonException e)
        {
            Log.Error("SideRewardManager::SetRCConfigs(): the remote reward data is not readable, the configured data stays: " + e.Message);
            return;
        }
        Run.RcRewardDataContainer = parsed;
        var entries = parsed?.rewardConfigs ?? [];
        for (var i = 0; i < Math.Min(entries.Length, rewardConfigs.Length); i++)
        {
            var config = rewardConfigs[i];
            var candidate = new RewardConfig { RewardType = config.RewardType, Data = entries[i] ?? "", Count = config.Count, IsInventoryReward = config.IsInventoryReward };
            if (entries[i] == null || RewardFactory.Instance.Create(candidate) == null)
            {
                Log.Error($"SideRewardManager::SetRCConfigs(): remote data {i} ('{entries[i]}') makes no {config.RewardType} reward and is skipped");
                continue;
            }
            config.Data = candidate.Data;
        }
    }
}
