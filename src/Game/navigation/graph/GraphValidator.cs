using Engine;

namespace Veltro.GraphHelper;

/// <summary>
/// Checks, before play, that agents can walk between each source and its targets both ways.
/// Each direct child of this object that holds an <see cref="IAgentSource"/> (on itself or below)
/// is checked against every <see cref="IAgentTarget"/> below that child, inactive ones included,
/// with a fresh solver on the source node's graph.
/// </summary>
public sealed class GraphValidator : Component
{
    private readonly List<IAgentTarget> targets = new();

    /// <summary>Authoring aid: clear the log view before a run. The engine log keeps its lines, so this has no effect here.</summary>
    public bool ClearConsoleOnValidate { get; set; }

    /// <summary>Checks every source against its targets; true when every route exists both ways. Lines go to the log.</summary>
    public bool ValidatePaths() => ValidatePaths(null);

    /// <summary>As <see cref="ValidatePaths()"/>, sending each result line to <paramref name="report"/> instead of the log.</summary>
    public bool ValidatePaths(Action<LogLevel, string>? report)
    {
        var ok = true;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            var source = child.GetComponentInChildren<IAgentSource>();
            if (source == null) continue;
            var sourceNode = source.SourceNode;
            var graph = sourceNode?.Graph;
            if (sourceNode == null || graph == null)
            {
                Emit(report, LogLevel.Error, $"GraphValidator::ValidatePaths(): {child.Name} has a source node that belongs to no graph");
                ok = false;
                continue;
            }
            var solver = new GraphSolver(graph);
            targets.Clear();
            child.GetComponentsInChildren(targets, includeInactive: true);
            foreach (var target in targets)
            {
                var targetNode = target.TargetNode;
                ok &= Check(sourceNode, targetNode, solver, report);
                ok &= Check(targetNode, sourceNode, solver, report);
            }
        }
        return ok;
    }

    /// <summary>Asks the solver for the route and logs whether it exists.</summary>
    public bool CheckForValidPath(INode source, INode target, GraphSolver solver) => Check(source, target, solver, null);

    private static bool Check(INode? source, INode? target, GraphSolver solver, Action<LogLevel, string>? report)
    {
        if (source == null || target == null || !solver.HasPath(source, target))
        {
            Emit(report, LogLevel.Error, $"{NameOf(source)}:{NameOf(target)} Path is invalid");
            return false;
        }
        Emit(report, LogLevel.Info, $"{NameOf(source)} : {NameOf(target)} Path is valid");
        return true;
    }

    private static string NameOf(INode? node) => node?.ToString() ?? "null";

    private static void Emit(Action<LogLevel, string>? report, LogLevel level, string line)
    {
        if (report != null)
        {
            report(level, line);
            return;
        }
        if (level == LogLevel.Error) Log.Error(line);
        else Log.Info(line);
    }
}
