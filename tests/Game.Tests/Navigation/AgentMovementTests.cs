/*
 * Walks agents through small graphs at a chosen frame time and checks where they stand, which
 * nodes and state they report, and how they turn. A GameTestHost is opened before any game object
 * is made, then come the graph with its edges, the agent and a target. Most tests let the host's
 * frames drive the agent. Others call UpdateMovement themselves, to pass a frame time of their own
 * or to count allocations. Zigzag and MakeAgent supply the shared setup, and Bits compares
 * rotations exactly.
 */
using System.Numerics;
using Engine;
using Veltro.Controllers;
using Veltro.GraphHelper;
using Xunit;

namespace Game.Tests.Navigation;

public class AgentMovementTests
{
    // A zigzag with a segment shorter than one frame's step at 30 frames per second.
    private static (Graph graph, MonoNode[] nodes) Zigzag() => NavFixtures.MakeGraph("Zigzag",
        ("N0", Vector3.Zero), ("N1", new Vector3(1.3f, 0f, 0f)), ("N2", new Vector3(1.3f, 0f, 0.1f)),
        ("N3", new Vector3(2f, 0f, 0.1f)), ("N4", new Vector3(2f, 0f, 2.3f)), ("N5", new Vector3(10f, 0f, 2.3f)));

    /// <summary>
    /// Edges have to be connected before this call, because the solver is built here from the graph
    /// as it stands. Position and current node are both set to the start, so the walk begins on the
    /// route with no gap to close first.
    /// </summary>
    private static TestAgent MakeAgent(Graph graph, INode start)
    {
        var agent = new GameObject("Agent").AddComponent<TestAgent>();
        agent.Initialize(new GraphSolver(graph));
        agent.Transform.Position = start.Position;
        agent.SetCurrentNode(start);
        return agent;
    }

    /// <summary>
    /// At 7 frames per second one step is 5 / 7 = 0.714 units. The second step runs from 0.714 to
    /// 1.429 and so passes N1 at 1.3 and N2 at 1.4 within a single frame. What is left of a step
    /// must carry over to the next leg, or the agent would fall behind at low frame rates.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(120)]
    [InlineData(7)]
    public void DistanceCovered_DoesNotDependOnFrameRate(int framesPerSecond)
    {
        using var host = new GameTestHost(dt: 1f / framesPerSecond);
        var (graph, n) = Zigzag();
        for (var i = 0; i < n.Length - 1; i++) n[i].Connect(n[i + 1]);
        var agent = MakeAgent(graph, n[0]);
        agent.SetTarget(n[5]);

        host.Step(framesPerSecond); // one second at speed 5

        // 5 units along the zigzag: 1.3 + 0.1 + 0.7 + 2.2, then 0.7 along the last leg.
        var expected = new Vector3(2.7f, 0f, 2.3f);
        Assert.True(Vector3.Distance(expected, agent.Transform.Position) < 1e-3f, $"at {agent.Transform.Position}");
        // N4 lies 4.3 units along the route and N5 12.3, so after 5 units the agent has passed N4
        // and is still under way to N5.
        Assert.Equal(AgentState.MovingToTarget, agent.AgentState);
        Assert.Same(n[4], agent.CurrentNode);
        Assert.Same(n[5], agent.NextNode);
    }

    [Theory]
    [InlineData(0, 0)] // already standing on the target
    [InlineData(0, 5)]
    [InlineData(2, 4)]
    public void WalkingARoute_EndsReachedOnTheTarget(int from, int to)
    {
        using var host = new GameTestHost();
        var (graph, n) = Zigzag();
        for (var i = 0; i < n.Length - 1; i++) n[i].Connect(n[i + 1]);
        var agent = MakeAgent(graph, n[from]);
        agent.SetTarget(n[from], n[to]);
        // Setting a target does not report arrival by itself, even when the agent already stands
        // on the node (case 0, 0). A later frame has to do that.
        Assert.False(agent.IsReachedToTarget());

        // The longest case, N0 to N5, is 12.3 units, about 2.5 seconds at speed 5, so 600 frames
        // leave ample room.
        host.Host.StepUntil(agent.IsReachedToTarget, 600);

        Assert.True(agent.IsReachedToTarget());
        Assert.Null(agent.TargetNode);
        Assert.Same(n[to], agent.CurrentNode);
        // Left where it stands: short of the node by less than one frame's step.
        Assert.True(Vector3.Distance(n[to].Position, agent.Transform.Position) < TestAgent.DefaultSpeed / 60f + 1e-4f);
        // Frames after arrival must not move the agent at all, hence the exact comparison with the
        // position it stopped at.
        var resting = agent.Transform.Position;
        host.Step(10);
        Assert.Equal(resting, agent.Transform.Position);
    }

    /// <summary>
    /// Neither a solver nor a graph is given to this agent: the route is a stack handed in from
    /// outside. The spot is 5 units from the origin (3-4-5 triangle) and a frame covers 5 * 0.1 =
    /// 0.5, so five frames reach the midpoint (1.5, 0, 2) and ten reach the spot.
    /// </summary>
    [Fact]
    public void DynamicTarget_WalksStraightFromWhereTheAgentStands()
    {
        using var host = new GameTestHost(dt: 0.1f);
        var agent = new GameObject("Agent").AddComponent<TestAgent>();
        agent.AgentSpeed = 5f;
        var spot = new Node(new Vector3(3f, 0f, 4f));
        var route = new Stack<INode>();
        route.Push(spot);
        agent.SetDynamicTarget(route, spot);

        host.Step(5);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0f, 2f), agent.Transform.Position) < 1e-4f);
        host.Step(5);
        Assert.True(agent.IsReachedToTarget());
        Assert.Same(spot, agent.CurrentNode);
    }

    [Fact]
    public void RandomTarget_StartsFromTheSourceNode()
    {
        using var host = new GameTestHost();
        var (graph, n) = NavFixtures.Chain(2f, 2f);
        // With the first two nodes barred, n[2] is the only one left to draw, so the result does
        // not depend on the random sequence. The flags must be set before the target list is
        // generated.
        n[0].CanBeRandomTarget = false;
        n[1].CanBeRandomTarget = false;
        var agent = MakeAgent(graph, n[0]);
        agent.GraphSolver!.GenerateRandomTargetList(0);
        // About 70 units from the chain. At speed 5 and 60 frames a second, 600 frames cover only
        // 50, so reaching n[2] below depends on the route starting at the source node and not at
        // this point.
        agent.Transform.Position = new Vector3(50f, 0f, 50f);

        agent.SetRandomTarget(n[0]);

        Assert.Same(n[0], agent.CurrentNode);
        Assert.Same(n[1], agent.NextNode);
        host.Host.StepUntil(agent.IsReachedToTarget, 600);
        Assert.Same(n[2], agent.CurrentNode);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(3f, 3f)]
    public void Speed_NotAboveZeroBecomesOne(float given, float expected)
    {
        // Permits the message without demanding it: the case of 3 logs nothing.
        LoggedErrors.Expect("Agent speed can not be less then or equal to 0");
        using var host = new GameTestHost();
        using var log = new LogRecorder();
        var agent = new GameObject("Agent").AddComponent<AgentBase>();

        agent.AgentSpeed = given;

        Assert.Equal(expected, agent.AgentSpeed);
        // NaN > 0 is false, so NaN counts as not above zero, just as 0 and -2 do, and one error is
        // expected for it.
        Assert.Equal(given > 0f ? 0 : 1, log.Count("Agent speed can not be less then or equal to 0. Set to default as 1."));
    }

    [Fact]
    public void BadTargets_ThrowAndLeaveTheWalkAsItWas()
    {
        using var host = new GameTestHost();
        var (graph, n) = NavFixtures.Chain(4f, 4f);
        var agent = MakeAgent(graph, n[0]);
        agent.SetTarget(n[2]);
        host.Step(3);
        var position = agent.Transform.Position;

        // Assert.Throws wants exactly this exception type, so a subclass or another argument
        // exception would fail here.
        var nullTarget = Assert.Throws<NullReferenceException>(() => agent.SetTarget(null));
        Assert.Equal("Target can not be null. Use SetRandomTarget method for random navigation.", nullTarget.Message);
        Assert.Throws<KeyNotFoundException>(() => agent.SetTarget(n[2], n[0])); // against the one-way chain

        // Both calls must fail before they change anything: had the target or route been replaced
        // first, the agent would be left with a goal it cannot walk to.
        Assert.Same(n[2], agent.TargetNode);
        Assert.Equal(AgentState.MovingToTarget, agent.AgentState);
        Assert.Equal(position, agent.Transform.Position);
        // Finishing the walk shows that the remaining route survived too, not just the fields
        // checked above.
        host.Host.StepUntil(agent.IsReachedToTarget, 600);
        Assert.Same(n[2], agent.CurrentNode);
    }

    [Fact]
    public void ZeroFrameTime_MovesNobody()
    {
        using var host = new GameTestHost();
        var (graph, n) = NavFixtures.Chain(1f, 1f);
        var agent = MakeAgent(graph, n[0]);
        agent.SetTarget(n[2]);

        // Calls the update directly with a zero frame time. A step of length zero must end without
        // progress or arrival, and the position is compared exactly.
        for (var i = 0; i < 10; i++) agent.UpdateMovement(0f);

        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.False(agent.IsReachedToTarget());
    }

    [Fact]
    public void WalkingAndReplanning_AllocateNothing()
    {
        using var host = new GameTestHost();
        var (graph, n) = NavFixtures.Chain(30f, 30f, 30f);
        // Makes the chain two-way, so that the replanning from n[1] back to n[0] below has a
        // route.
        for (var i = 0; i < 3; i++) n[i + 1].Connect(n[i]);
        var agent = MakeAgent(graph, n[0]);
        agent.SetTarget(n[3]);
        // One update and one replan run before measuring, so that whatever is set up on first use
        // is not counted.
        agent.UpdateMovement(1f / 60f);
        agent.SetTarget(n[0], n[3]);

        Assert.Equal(0, Allocations.Steady(() =>
        {
            // 500 frames at speed 5 cover about 41.7 units, more than one 30-unit leg, so the
            // measured part is long enough to pass a node.
            for (var i = 0; i < 500; i++) agent.UpdateMovement(1f / 60f);
            agent.SetTarget(n[1], n[0]);
            for (var i = 0; i < 100; i++) agent.UpdateMovement(1f / 60f);
            // Restores the route the measured block started with, so it can be run again from the
            // same plan.
            agent.SetTarget(n[0], n[3]);
        }));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Turning_FacesTheWalkAndKeepsFrozenAxesAtZero(bool freezeX)
    {
        using var host = new GameTestHost();
        // Climbs while heading along +X.
        var (graph, n) = NavFixtures.MakeGraph("Ramp", ("Low", Vector3.Zero), ("High", new Vector3(20f, 20f, 0f)));
        n[0].Connect(n[1]);
        var agent = MakeAgent(graph, n[0]);
        agent.FreezeRotationX = freezeX;
        agent.SetTarget(n[1]);

        // Two seconds are 10 of the ramp's 28.3 units, so the agent is still walking, and still
        // facing its way, when the angles are read.
        host.Step(120);

        var euler = agent.Transform.LocalEulerAngles;
        Assert.Equal(90f, euler.Y, 0.5f);
        // Euler angles wrap at 360, so a pitch just below zero reads as almost 360. Taking the
        // smaller of the two distances treats 359.9995 as 0.0005 away from zero.
        if (freezeX) Assert.True(MathF.Min(euler.X, 360f - euler.X) < 1e-3f, $"pitch {euler.X}");
        else Assert.Equal(315f, euler.X, 0.5f); // pitched up by 45°
    }
    /// <summary>
    /// Turns settled on one look repeat from the last frames instead of being worked out again:
    /// frame after frame, through a new look, a parent's turn, a frozen axis let go and a longer
    /// frame, the rotation must be exactly the one the turn works out afresh.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void SettledTurns_AreExactlyTheTurnWorkedOutAfresh(bool parented, bool frozen)
    {
        using var host = new GameTestHost();
        var holder = new GameObject("Holder");
        holder.Transform.LocalRotation = MathUtil.FromEuler(0f, 30f, 0f);
        var agent = new GameObject("Agent").AddComponent<TestAgent>();
        // A bare twin of the agent's transform, under the same parent, turned by the plain formula
        // in TurnAfresh and used as the reference.
        var fresh = new GameObject("Fresh").Transform;
        if (parented)
        {
            agent.Transform.SetParent(holder.Transform, false);
            fresh.SetParent(holder.Transform, false);
        }
        agent.FreezeRotationX = agent.FreezeRotationZ = frozen;
        var look = new Vector3(3f, 1f, -4f);
        var dt = 1f / 60f;
        // Captures look and dt as variables, so the changes made in the frame loop reach the
        // reference and the agent in the same frame.
        void TurnAfresh()
        {
            if ((look - fresh.Forward).LengthSquared() < 1e-10f) return;
            // The fraction is capped at 1, so a long frame ends on the wanted rotation instead of
            // going past it.
            fresh.Rotation = Quaternion.Slerp(fresh.Rotation, MathUtil.LookRotation(look, Vector3.UnitY), MathF.Min(agent.RotationSpeed * dt, 1f));
            // The Euler angles are written back only when an axis is frozen: converting to angles
            // and back can change the last bits, which the comparison below would notice.
            if (!agent.FreezeRotationX && !agent.FreezeRotationZ) return;
            var e = fresh.LocalEulerAngles;
            fresh.LocalEulerAngles = new Vector3(e.X * (agent.FreezeRotationX ? 0f : 1f), e.Y, e.Z * (agent.FreezeRotationZ ? 0f : 1f));
        }

        for (var frame = 0; frame < 600; frame++)
        {
            if (frame == 200) look = new Vector3(-1f, 0f, 2f);
            // In the unparented case this changes nothing. Under the holder the same look now
            // needs another local rotation, so a result remembered by look alone would be wrong.
            if (frame == 300) holder.Transform.LocalRotation = MathUtil.FromEuler(0f, -50f, 0f);
            // Only X is let go. Z stays frozen in the frozen case, so the two flags have to be
            // tracked separately.
            if (frame == 400) agent.FreezeRotationX = false;
            if (frame == 500) dt = 1f / 20f;
            agent.LookDirection = look;
            agent.UpdateMovement(dt);
            TurnAfresh();
            Assert.True(Bits(fresh.LocalRotation) == Bits(agent.Transform.LocalRotation),
                $"frame {frame}: {agent.Transform.LocalRotation} where the turn gives {fresh.LocalRotation}");
        }
    }

    /// <summary>
    /// Comparing the raw bits is stricter than comparing floats, for which 0 and -0 are equal.
    /// </summary>
    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
