using Engine;

namespace Veltro.Controllers;

/// <summary>The worker template: a figure in the workers' uniform with its carried stack and a <see cref="WorkerAgentController"/>.</summary>
public static class WorkerTemplates
{
    public const string Path = "Prefabs/Agents/Worker";

    private sealed class Registered
    {
        public Template? Template;
    }

    /// <summary>Registers the template once per engine and returns it.</summary>
    public static Template EnsureRegistered()
    {
        var state = EngineContext.Current.GetOrCreate(static _ => new Registered());
        return state.Template ??= Templates.Register(Path, Build);
    }

    public static GameObject Build(Transform? parent)
    {
        var go = new GameObject("Worker", parent);
        var agent = go.AddComponent<WorkerAgentController>();
        agent.FreezeRotationX = true;
        agent.FreezeRotationZ = true;
        var figure = CharacterBuilder.BuildWorker(go);
        figure.Stack.YLen = 12;
        figure.Stack.ZLen = 1;
        agent.StackController = figure.Stack;
        agent.AnimationController = figure.Animation;
        return go;
    }
}
