using System.Numerics;
using Engine;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// Offers carried by world agents: each agent's object comes out 5 to 10 s after the scene
/// starts (and 10 to 20 s after its last mission), while the timed offers run. The shop
/// places no agents, so this road shows nothing; it is the model a scene with agents uses.
/// </summary>
public sealed class SideRewardSpawner : Component, IService
{
    public const float MinFirstSpawnTime = 5f;
    public const float MaxFirstSpawnTime = 10f;

    private SideRewardAgentBase[] boosterAgents = [];
    private readonly List<SideRewardTimerData> timerDataListForSpawn = [];
    private readonly Dictionary<string, SideRewardAgentBase> rewardId2AgentDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SideRewardTimerData> rewardId2TimerDataDict = new(StringComparer.Ordinal);
    private NonAgentSideRewardSpawner? nonAgentSpawner;

    // Made once: a delegate made each frame would be garbage each frame.
    private readonly Action<RewardConfig> spawn;

    public SideRewardSpawner() => spawn = SpawnBooster;

    /// <summary>The agents, each with its offer; set before the scene starts.</summary>
    public SideRewardAgentBase[] BoosterAgents
    {
        get => boosterAgents;
        set => boosterAgents = value ?? [];
    }

    public IReadOnlyDictionary<string, SideRewardAgentBase> RewardId2AgentDict => rewardId2AgentDict;

    public IReadOnlyDictionary<string, SideRewardTimerData> RewardId2TimerDataDict => rewardId2TimerDataDict;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void OnDestroy() => Verfices.Unregister(this);

    protected override void Start()
    {
        nonAgentSpawner = Verfices.TryRequest<NonAgentSideRewardSpawner>();
        foreach (var agent in boosterAgents)
        {
            if (agent == null || agent.RewardConfig == null) continue;
            var id = agent.RewardConfig.Id;
            if (!rewardId2AgentDict.TryAdd(id, agent))
            {
                Log.Error("SideRewardSpawner::Start(): a second agent for " + id + " is left out");
                continue;
            }
            SideRewardTimers.Add(timerDataListForSpawn, rewardId2TimerDataDict, agent.RewardConfig);
            ResetSpawnTime(id, MinFirstSpawnTime, MaxFirstSpawnTime);
        }
    }

    protected override void Update()
    {
        if (nonAgentSpawner is { IsSpawnerActivated: true }) Try2SpawnBooster();
    }

    public void Try2SpawnBooster() => SideRewardTimers.Run(timerDataListForSpawn, Time.DeltaTime, spawn);

    /// <summary>Sends the agent of <paramref name="rewardConfig"/> out.</summary>
    public void SpawnBooster(RewardConfig rewardConfig)
    {
        if (rewardId2AgentDict.TryGetValue(rewardConfig.Id, out var agent) && !agent.IsDestroyed) agent.GameObject.SetActive(true);
    }

    public void ResetSpawnTime(string rewardId, float minTime, float maxTime)
    {
        if (!SideRewardTimers.Reset(rewardId2TimerDataDict, rewardId, minTime, maxTime))
            Log.Error("SideRewardSpawner::ResetSpawnTime(): Does not contain " + rewardId);
    }
}

/// <summary>
/// A world agent that carries an offer: while it waits for the player its button is in the list
/// and its particles play; a tap on it opens the offer's panel. Its mission is a state machine
/// the scene builds from the three states below; it starts empty.
/// </summary>
public class SideRewardAgentBase : Component, IEndTouchHandler
{
    public const float MinRespawnTime = 10f;
    public const float MaxRespawnTime = 20f;

    private RewardConfig? rewardConfig;
    private ParticleBurst? indicatorParticleSystem;
    private IReward? reward;
    private StateMachine? stateMachine;
    private IState? initialState;
    private bool isInteractionActive;

    public RewardConfig? RewardConfig
    {
        get => rewardConfig;
        set => rewardConfig = value;
    }

    /// <summary>What shows the agent can be tapped.</summary>
    public ParticleBurst? IndicatorParticleSystem
    {
        get => indicatorParticleSystem;
        set => indicatorParticleSystem = value;
    }

    public float Speed { get; set; } = 3f;

    public float MinWaitTime { get; set; } = 10f;

    public float MaxWaitTime { get; set; } = 20f;

    /// <summary>The mission, made when the agent starts.</summary>
    public StateMachine? StateMachine => stateMachine;

    /// <summary>Where the mission starts over.</summary>
    public IState? InitialState
    {
        get => initialState;
        set => initialState = value;
    }

    public IReward? Reward => reward;

    public bool IsInteractionActive => isInteractionActive;

    /// <summary>Set while the offer's panel is open: the wait does not run out.</summary>
    public bool IsInteracting { get; set; }

    protected override void Start() => stateMachine ??= new StateMachine();

    protected override void Update() => stateMachine?.Tick(Time.DeltaTime);

    /// <summary>Makes the offer and shows it: its button in the list and the agent's particles.</summary>
    public void ActivateInteractions()
    {
        if (rewardConfig == null) return;
        reward = RewardFactory.Instance.Create(rewardConfig);
        if (reward == null) return;
        isInteractionActive = true;
        Verfices.TryRequest<SideRewardUIController>()?.ShowButton(reward);
        ActivateParticleSystem();
    }

    /// <summary>Takes the offer away again.</summary>
    public void DeactivateInteractions()
    {
        isInteractionActive = false;
        if (reward != null) Verfices.TryRequest<SideRewardUIController>()?.HideButton(reward.Id);
        DeactivateParticleSystem();
        reward = null;
    }

    /// <summary>Back to the start of the mission; the agent goes in and comes out again 10 to 20 s later.</summary>
    public void ResetMission()
    {
        if (initialState != null) stateMachine?.SetState(initialState);
        IsInteracting = false;
        GameObject.SetActive(false);
        if (rewardConfig != null) Verfices.TryRequest<SideRewardSpawner>()?.ResetSpawnTime(rewardConfig.Id, MinRespawnTime, MaxRespawnTime);
    }

    public void ActivateParticleSystem()
    {
        if (indicatorParticleSystem == null) return;
        indicatorParticleSystem.GameObject.SetActive(true);
        indicatorParticleSystem.Play();
    }

    public void DeactivateParticleSystem()
    {
        if (indicatorParticleSystem == null) return;
        indicatorParticleSystem.Clear();
        indicatorParticleSystem.GameObject.SetActive(false);
    }

    public void OnTouchEnded(Vector2 screenPos)
    {
        if (isInteractionActive && reward != null) Verfices.TryRequest<SideRewardUIController>()?.OpenInfoPanel(reward);
    }

    /// <summary>On its way: does nothing by itself.</summary>
    public sealed class MoveState : IState
    {
        public int Id => 1;

        public void OnEnter()
        {
        }

        public void OnExit()
        {
        }
    }

    /// <summary>Offers the reward for a drawn time, which does not run while its panel is open.</summary>
    public sealed class WaitForInteractionState(SideRewardAgentBase agent) : IState, IStateTickable
    {
        private float waitingTime;

        public int Id => 2;

        public float WaitingTime => waitingTime;

        public void OnEnter()
        {
            waitingTime = Rand.Range(agent.MinWaitTime, agent.MaxWaitTime);
            agent.ActivateInteractions();
        }

        public void OnExit()
        {
        }

        public void Tick(float deltaTime)
        {
            if (agent.IsInteracting || !agent.isInteractionActive) return;
            waitingTime -= deltaTime;
            if (waitingTime <= 0f) agent.DeactivateInteractions();
        }
    }

    /// <summary>The mission is over: the agent starts it again.</summary>
    public sealed class EndState(SideRewardAgentBase agent) : IState
    {
        public int Id => 500;

        public void OnEnter() => agent.ResetMission();

        public void OnExit()
        {
        }
    }
}
