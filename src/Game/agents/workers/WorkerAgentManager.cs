using System.Numerics;
using Engine;
using Veltro.GraphHelper;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// Brings the workers in: at set-up as many as the worker model's "Count" upgradable says, and
/// one more at each of its upgrades. Workers are never removed.
/// </summary>
public class WorkerAgentManager : Component, IWorkerManager
{
    private readonly List<WorkerAgentController> workers = [];
    private GraphSolver? graphSolver;
    private Worker? worker;
    private CountUpgradable? countUpgradable;

    /// <summary>The workers' graph.</summary>
    public Graph? Graph { get; set; }

    /// <summary>Where every worker appears.</summary>
    public MonoNode? StartNode { get; set; }

    /// <summary>The worker template; the built-in uniform when not set.</summary>
    public Template? AgentPrefab { get; set; }

    /// <summary>Not used for walking: workers walk at the "Speed" upgradable's pace.</summary>
    public float AgentSpeed { get; set; } = 3f;

    public GraphSolver? GraphSolver => graphSolver;

    /// <summary>The worker model.</summary>
    public Worker? Worker => worker;

    public CountUpgradable? CountUpgradable => countUpgradable;

    /// <summary>The workers, in order of arrival.</summary>
    public IReadOnlyList<WorkerAgentController> Workers => workers;

    /// <summary>Raised with each worker that appears.</summary>
    public event Action<WorkerAgentController>? WorkerSpawned;

    protected override void OnEnable()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void OnDisable() => Verfices.Unregister(this);

    protected override void OnDestroy()
    {
        if (countUpgradable != null) countUpgradable.Upgraded -= OnCountUpgraded;
    }

    /// <summary>Called by the bootstrap: routes, the "Count" upgradable, and the first workers.</summary>
    public void Setup()
    {
        if (Graph == null)
        {
            Log.Error("WorkerAgentManager::Setup(): there is no worker graph");
            return;
        }
        if (StartNode == null)
        {
            Log.Error("WorkerAgentManager::Setup(): there is no start node");
            return;
        }
        graphSolver = new GraphSolver(Graph);
        worker = Verfices.TryRequest<GameContainer>()?.Worker;
        if (countUpgradable != null) countUpgradable.Upgraded -= OnCountUpgraded;
        countUpgradable = worker?.UpgradableContainer?.GetUpgradable(UpgradableType.Count) as CountUpgradable;
        if (countUpgradable == null)
        {
            Log.Error("WorkerAgentManager::Setup(): the worker model has no \"Count\" upgradable");
            return;
        }
        countUpgradable.Upgraded += OnCountUpgraded;
        for (var i = workers.Count; i < countUpgradable.Count; i++) SpawnAgent();
    }

    /// <summary>A worker from the pool at the start node, set to work.</summary>
    public WorkerAgentController SpawnAgent()
    {
        if (StartNode == null) throw new InvalidOperationException("WorkerAgentManager::SpawnAgent(): there is no start node");
        AgentPrefab ??= WorkerTemplates.EnsureRegistered();
        var go = ObjectPool.Take(AgentPrefab, StartNode.Position, Quaternion.Identity, Transform);
        go.SetActive(true);
        var agent = go.GetComponent<WorkerAgentController>()
            ?? throw new InvalidOperationException($"WorkerAgentManager::SpawnAgent(): template '{AgentPrefab.Path}' has no WorkerAgentController");
        workers.Add(agent);
        agent.InitAgent(StartNode, this);
        WorkerSpawned?.Invoke(agent);
        return agent;
    }

    private void OnCountUpgraded(IUpgradable upgradable) => SpawnAgent();
}
