using Veltro.GraphHelper;

namespace Veltro.Controllers;

/// <summary>
/// A bare walking agent for trying out graphs: the design's agent for checking a way-point graph
/// by walking it (the navigation demo's spawner makes them), with no game behaviour of its own.
/// </summary>
public class TestAgent : AgentBase
{
    public const float DefaultSpeed = 5f;

    public void Initialize(GraphSolver solver)
    {
        GraphSolver = solver;
        AgentSpeed = DefaultSpeed;
    }
}
