using Engine;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// The timed offers: each configured reward shows up in the list 30 s after the scene starts,
/// stays 90 to 120 s, and comes back 40 to 60 s after it left, was collected or was dismissed.
/// While its information panel is open it does not leave. The offers run only when the main
/// tutorial was done when the scene started; nothing of the cycle is saved.
/// </summary>
public sealed class NonAgentSideRewardSpawner : Component, IService
{
    public const float FirstSpawnTime = 30f;
    public const float MinRespawnTime = 40f;
    public const float MaxRespawnTime = 60f;
    public const float MinTimeToDespawn = 90f;
    public const float MaxTimeToDespawn = 120f;

    private readonly List<SideRewardTimerData> timerDataListForSpawn = [];
    private readonly List<SideRewardTimerData> timerDataListForDespawn = [];
    private readonly Dictionary<string, SideRewardTimerData> timerDataDictForSpawn = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SideRewardTimerData> timerDataDictForDespawn = new(StringComparer.Ordinal);
    private RewardConfig[] rewardConfigs = [];
    private bool deactivateSpawner;
    private bool isSpawnerActivated;

    // Made once: a delegate made each frame would be garbage each frame.
    private readonly Action<RewardConfig> spawn;
    private readonly Action<RewardConfig> despawn;

    public NonAgentSideRewardSpawner()
    {
        spawn = SpawnSideReward;
        despawn = c => ResetSideRewardState(c.Id);
    }

    /// <summary>The offers, in order; set before the scene starts.</summary>
    public RewardConfig[] RewardConfigs
    {
        get => rewardConfigs;
        set => rewardConfigs = value ?? [];
    }

    /// <summary>Keeps the timed offers off whatever the tutorial.</summary>
    public bool DeactivateSpawner
    {
        get => deactivateSpawner;
        set => deactivateSpawner = value;
    }

    /// <summary>Whether the timers run; stays false while <see cref="DeactivateSpawner"/> is set.</summary>
    public bool IsSpawnerActivated
    {
        get => isSpawnerActivated;
        set => isSpawnerActivated = !deactivateSpawner && value;
    }

    public IReadOnlyDictionary<string, SideRewardTimerData> TimerDataDictForSpawn => timerDataDictForSpawn;

    public IReadOnlyDictionary<string, SideRewardTimerData> TimerDataDictForDespawn => timerDataDictForDespawn;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void OnDestroy() => Verfices.Unregister(this);

    protected override void Start()
    {
        // Read once: a tutorial finished later in this run does not switch the offers on.
        var tutorial = Verfices.TryRequest<TutorialSaveManagerBase>();
        IsSpawnerActivated = tutorial != null
            ? tutorial.IsTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey)
            : Prefs.HasKey(TutorialSaveManagerBase.MainTutorialKey);
        foreach (var config in rewardConfigs)
        {
            SideRewardTimers.Add(timerDataListForSpawn, timerDataDictForSpawn, config);
            SideRewardTimers.Add(timerDataListForDespawn, timerDataDictForDespawn, config);
            ResetSpawnTime(config.Id, FirstSpawnTime, FirstSpawnTime);
        }
    }

    protected override void Update()
    {
        if (!isSpawnerActivated) return;
        Try2SpawnSideReward();
        Try2DespawnSideReward();
    }

    public void Try2SpawnSideReward() => SideRewardTimers.Run(timerDataListForSpawn, Time.DeltaTime, spawn);

    public void Try2DespawnSideReward() => SideRewardTimers.Run(timerDataListForDespawn, Time.DeltaTime, despawn);

    /// <summary>Shows the offer's button and gives it 90 to 120 s in the list.</summary>
    public void SpawnSideReward(RewardConfig rewardConfig)
    {
        var reward = RewardFactory.Instance.Create(rewardConfig);
        if (reward == null) return;
        Verfices.TryRequest<SideRewardUIController>()?.ShowButton(reward);
        ResetWaitingTime2Despawn(reward.Id, MinTimeToDespawn, MaxTimeToDespawn);
    }

    public void ResetSpawnTime(string rewardId, float minTime, float maxTime)
    {
        if (!SideRewardTimers.Reset(timerDataDictForSpawn, rewardId, minTime, maxTime))
            Log.Error("NonAgentSideRewardSpawner::ResetSpawnTime(): Does not contain " + rewardId);
    }

    public void ResetWaitingTime2Despawn(string rewardId, float minTime, float maxTime)
    {
        if (!SideRewardTimers.Reset(timerDataDictForDespawn, rewardId, minTime, maxTime))
            Log.Error("NonAgentSideRewardSpawner::ResetWaitingTime2Despawn(): Does not contain " + rewardId);
    }

    /// <summary>The offer leaves the list and waits 40 to 60 s to come back.</summary>
    public void ResetSideRewardState(string rewardId)
    {
        SideRewardTimers.Stop(timerDataDictForDespawn, rewardId);
        ResetSpawnTime(rewardId, MinRespawnTime, MaxRespawnTime);
        Verfices.TryRequest<SideRewardUIController>()?.HideButton(rewardId);
    }

    /// <summary>Keeps the offer in the list (its panel is open).</summary>
    public void DeactivateDespawnTimer(string rewardId) => SideRewardTimers.Stop(timerDataDictForDespawn, rewardId);
}
