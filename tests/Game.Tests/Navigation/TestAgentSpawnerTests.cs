/*
 * Drives a TestAgentSpawner over a chain of three nodes and checks where its agent is sent: to the
 * target node after a press or SendToTarget, and to a new cube after SendToRandomPoint.
 */
using System.Numerics;
using Engine;
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Navigation;

public class TestAgentSpawnerTests
{
    [Fact]
    public void Clicks_SendTheAgentAlongTheGraphOrToAFreshCube()
    {
        using var host = new GameTestHost();
        var (_, n) = NavFixtures.Chain(3f, 3f);
        var agent = new GameObject("Agent").AddComponent<TestAgent>();
        var spawner = new GameObject("Spawner").AddComponent<TestAgentSpawner>();
        spawner.TestAgent = agent;
        spawner.SourceNode = n[0];
        spawner.TargetNode = n[2];
        host.Step();
        Assert.Equal(TestAgent.DefaultSpeed, agent.AgentSpeed);

        var press = true;
        // The script reads the captured variable whenever it runs, so clearing press after one
        // step ends the press.
        host.Platform.InputScript = input => input.PointerHeld = press;
        host.Step();
        press = false;
        Assert.Same(n[2], agent.TargetNode);
        Assert.Null(spawner.TargetCube);

        spawner.SendToRandomPoint();
        var cube = spawner.TargetCube!;
        var p = cube.Transform.Position;
        Assert.InRange(p.X, -20f, -5f);
        Assert.Equal(1f, p.Y);
        Assert.InRange(p.Z, 5f, 20f);
        // The walk must end within 1200 steps; the distance check then allows for stopping just
        // short of the cube.
        host.Host.StepUntil(agent.IsReachedToTarget, 1200);
        Assert.True(Vector3.Distance(p, agent.Transform.Position) < 0.1f);

        spawner.SendToTarget();
        host.Step();
        // Sending the agent back to the target node also removes the cube made for the random
        // point.
        Assert.True(cube.IsDestroyed);
        Assert.Same(n[2], agent.TargetNode);
    }
}
