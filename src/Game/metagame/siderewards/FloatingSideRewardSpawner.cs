using Engine;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// The floating offers: each configured reward sends a bubble up the screen 10 to 50 s after
/// the scene starts, and again 10 to 50 s after its bubble rose off the screen or its panel
/// closed. The tutorial does not hold them back (their bubbles ignore taps while it plays).
/// </summary>
public sealed class FloatingSideRewardSpawner : Component, IService
{
    public const float MinSpawnTime = 10f;
    public const float MaxSpawnTime = 50f;

    private readonly List<SideRewardTimerData> timerDataListForSpawnFloating = [];
    private readonly List<SideRewardTimerData> timerDataListForDespawnFloating = [];
    private readonly Dictionary<string, SideRewardTimerData> timerDataDictForSpawn = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SideRewardTimerData> timerDataDictForDespawn = new(StringComparer.Ordinal);
    private RewardConfig[] floatingRewardConfigs = [];

    // Each offer's reward, made ready again for its next bubble: an offer's bubble comes only
    // after its last one went (or its panel closed), so one reward per offer serves them all.
    private readonly Dictionary<RewardConfig, IReward> rewards = new(ReferenceEqualityComparer.Instance);

    // Made once: a delegate made each frame would be garbage each frame.
    private readonly Action<RewardConfig> spawn;

    public FloatingSideRewardSpawner() => spawn = SpawnFloatingSideReward;

    /// <summary>The floating offers, in order; set before the scene starts.</summary>
    public RewardConfig[] FloatingRewardConfigs
    {
        get => floatingRewardConfigs;
        set => floatingRewardConfigs = value ?? [];
    }

    public bool IsSpawnerActivated { get; set; } = true;

    public IReadOnlyDictionary<string, SideRewardTimerData> TimerDataDictForSpawn => timerDataDictForSpawn;

    public IReadOnlyDictionary<string, SideRewardTimerData> TimerDataDictForDespawn => timerDataDictForDespawn;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void OnDestroy() => Verfices.Unregister(this);

    protected override void Start()
    {
        foreach (var config in floatingRewardConfigs)
        {
            SideRewardTimers.Add(timerDataListForSpawnFloating, timerDataDictForSpawn, config);
            // Only ever stopped: a bubble leaves by rising off the screen or by being tapped.
            SideRewardTimers.Add(timerDataListForDespawnFloating, timerDataDictForDespawn, config);
            ResetSpawnTime(config.Id, MinSpawnTime, MaxSpawnTime);
        }
    }

    protected override void Update()
    {
        if (IsSpawnerActivated) Try2SpawnFloatingSideReward();
    }

    public void Try2SpawnFloatingSideReward() =>
        SideRewardTimers.Run(timerDataListForSpawnFloating, Time.DeltaTime, spawn);

    public void SpawnFloatingSideReward(RewardConfig rewardConfig)
    {
        ArgumentNullException.ThrowIfNull(rewardConfig);
        var ui = Verfices.TryRequest<SideRewardUIController>();
        // One still shown (or kept by the player) is left to its holder, and a new one is made.
        if (rewards.TryGetValue(rewardConfig, out var kept) && (kept.IsInventoryReward || ui == null || ui.Shows(kept))) kept = null;
        var reward = RewardFactory.Instance.Renew(kept, rewardConfig);
        if (reward == null)
        {
            rewards.Remove(rewardConfig);
            return;
        }
        rewards[rewardConfig] = reward;
        ui?.StartFloating(reward);
    }

    public void ResetSpawnTime(string rewardId, float minTime, float maxTime)
    {
        if (!SideRewardTimers.Reset(timerDataDictForSpawn, rewardId, minTime, maxTime))
            Log.Error("FloatingSideRewardSpawner::ResetSpawnTime(): Does not contain " + rewardId);
    }

    /// <summary>The bubble (if still up) goes, and the next one comes 10 to 50 s later.</summary>
    public void ResetFloatingSideRewardState(string rewardId)
    {
        ResetSpawnTime(rewardId, MinSpawnTime, MaxSpawnTime);
        Verfices.TryRequest<SideRewardUIController>()?.StopFloating(rewardId);
    }

    public void DeactivateDespawnTimer(string rewardId) => SideRewardTimers.Stop(timerDataDictForDespawn, rewardId);
}
