using Veltro.GraphHelper;

namespace Veltro.Controllers;

/// <summary>A bare walking agent for trying out graphs.</summary>
public class TestAgent : AgentBase
{
    public const float DefaultSpeed = 5f;

    public void Initialize(GraphSolver solver)
    {
        GraphSolver = solver;
        AgentSpeed = DefaultSpeed;
    }
}
