/*
 * Exercises two kinds of waiting line: QueueManager, which lays out numbered spots from a head
 * node and tracks agents by place, and CircularQueueManager, which hands out spots from a given
 * set. MakeLine and MakeSpots build the objects; a line still needs InitQueueNodes afterwards,
 * whereas MakeSpots has already called Setup. Each test creates its GameTestHost before any game
 * object, and tests that provoke an error announce it through LoggedErrors.Expect before that.
 */
using System.Numerics;
using Engine;
using Veltro.Controllers;
using Veltro.GraphHelper;
using Xunit;

namespace Game.Tests.Navigation;

public class QueueTests
{
    /// <summary>
    /// Returns the line uninitialised, so that each test chooses its number of spots by calling
    /// InitQueueNodes. The head must be assigned before that call.
    /// </summary>
    private static QueueManager MakeLine(Vector3 firstPosition, float yaw, int width, float spacing)
    {
        var first = new GameObject("Head").AddComponent<MonoNode>();
        first.Transform.Position = firstPosition;
        first.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        var line = new GameObject("Line").AddComponent<QueueManager>();
        line.FirstQueueNode = first;
        line.Width = width;
        line.Spacing = spacing;
        return line;
    }

    /// <summary>
    /// With width 3 and spacing 1, x is the remainder of spot / 3 and z is minus the whole
    /// quotient: spot 4 gives (1, -1), and spot 6 starts the third row at (0, -2).
    /// </summary>
    [Theory]
    // spot, local x, local z (rows of 3 along local right, each further row one spacing behind)
    [InlineData(1, 1f, 0f)]
    [InlineData(2, 2f, 0f)]
    [InlineData(3, 0f, -1f)]
    [InlineData(4, 1f, -1f)]
    [InlineData(6, 0f, -2f)]
    public void Spots_FillRowsAlongTheHeadsRightThenBackwards(int spot, float x, float z)
    {
        using var host = new GameTestHost();
        var line = MakeLine(new Vector3(10f, 2f, 5f), 90f, width: 3, spacing: 1f);

        line.InitQueueNodes(7);

        var head = line.FirstQueueNode!.Transform;
        // Going through the head's transform applies its position and yaw, so x and z are offsets
        // in the head's own frame. The local y passed in is the head's world height, 2, not 0.
        var expected = head.TransformPoint(new Vector3(x, head.Position.Y, z));
        var actual = line.GetNodeByQueuePlace(spot)!.Position;
        // Rotating by the yaw leaves rounding error, so the points are compared by distance and
        // not for equality.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"spot {spot}: {actual} instead of {expected}");
        Assert.Same(line.FirstQueueNode, line.GetNodeByQueuePlace(0));
        // The head counts as one of the seven spots.
        Assert.Equal(7, line.QueueNodes.Count);
    }

    [Fact]
    public void LineOfOneSpot_IsTheHeadOnly_AndLaterPlacesAreOutOfRange()
    {
        LoggedErrors.Expect("QueueManager::GetNodeByQueueOrder(): Out of range");
        using var host = new GameTestHost();
        using var log = new LogRecorder();
        var line = MakeLine(Vector3.Zero, 0f, 3, 1f);

        line.InitQueueNodes(1);
        line.InitQueueNodes(5); // runs once

        // Still one spot although the second call asked for five, and that spot is the head node
        // itself.
        Assert.Equal(new INode[] { line.FirstQueueNode! }, line.QueueNodes);
        Assert.Null(line.GetNodeByQueuePlace(1));
        Assert.Contains("QueueManager::GetNodeByQueueOrder(): Out of range", log.Errors);
    }

    [Fact]
    public void EnqueueAndDequeue_KeepOrderAndAnnounceOnlyRealDequeues()
    {
        using var host = new GameTestHost();
        var line = MakeLine(Vector3.Zero, 0f, 2, 1f);
        line.InitQueueNodes(4);
        var changes = 0;
        line.QueueStateChanged += () => changes++;

        // The line is empty here, so this call must not raise QueueStateChanged.
        line.Dequeue();
        Assert.Equal(0, changes);

        var a = new GameObject("a").AddComponent<AgentBase>();
        var b = new GameObject("b").AddComponent<AgentBase>();
        // Enqueue returns the agent's place counted from 0, so the first agent gets the head.
        Assert.Equal(0, line.Enqueue(a));
        Assert.Equal(1, line.Enqueue(b));
        line.MakeReservation();
        line.Dequeue();
        line.Dequeue();
        line.Dequeue();

        // Three dequeues met two agents, so the third is not announced; neither are the two
        // enqueues or the reservation.
        Assert.Equal(2, changes);
        Assert.Equal(0, line.QueueCount);
        Assert.Equal(0, line.ReservationCount);
    }

    [Fact]
    public void UninitializedLine_RefusesEverything()
    {
        LoggedErrors.Expect("You forgot to pick the first queue node");
        LoggedErrors.Expect("QueueManager is not initialized");
        using var host = new GameTestHost();
        using var log = new LogRecorder();
        var line = new GameObject("Line").AddComponent<QueueManager>();
        var changes = 0;
        line.QueueStateChanged += () => changes++;

        // FirstQueueNode was left unset, so this call logs its error and the line stays
        // uninitialised for the checks that follow.
        line.InitQueueNodes(3);
        Assert.Contains("You forgot to pick the first queue node", log.Errors);

        // A refusal is reported as -1, which cannot be mistaken for a place, since those start at
        // 0.
        Assert.Equal(-1, line.Enqueue(new GameObject("a").AddComponent<AgentBase>()));
        line.Dequeue();
        Assert.Null(line.GetNodeByQueuePlace(0));
        // One message each from Enqueue, Dequeue and GetNodeByQueuePlace; the failed
        // InitQueueNodes logged a different one.
        Assert.Equal(3, log.Count("QueueManager is not initialized"));
        Assert.Equal(0, changes);
        Assert.False(line.IsInited);
    }

    /// <summary>
    /// Returns the spots in the order they were given to WaitPositions, so a test can predict which
    /// index is handed out next.
    /// </summary>
    private static (CircularQueueManager queue, MonoNode[] spots) MakeSpots(int count)
    {
        var spots = Enumerable.Range(0, count).Select(i => new GameObject($"Spot{i}").AddComponent<MonoNode>()).ToArray();
        var queue = new GameObject("Shelf spots").AddComponent<CircularQueueManager>();
        queue.WaitPositions = spots;
        queue.Setup();
        return (queue, spots);
    }

    [Fact]
    public void CircularQueue_HandsOutLastSpotFirst_AndTheMostRecentlyFreed()
    {
        using var host = new GameTestHost();
        var (queue, spots) = MakeSpots(3);

        var first = queue.GetNextAvailable();
        var second = queue.GetNextAvailable();
        Assert.Same(spots[2], first);
        Assert.Same(spots[1], second);
        Assert.Equal(2, queue.OnTheWayCount);

        // Occupying and then freeing spot 2 makes it the next to go out again, ahead of spot 0,
        // which has been free all along.
        queue.OccupyPosition(first!);
        queue.FreePosition(first!);
        Assert.Same(spots[2], queue.GetNextAvailable());

        Assert.Same(spots[0], queue.GetNextAvailable());
        // Full as soon as the last spot is handed out, before anybody arrives.
        Assert.True(queue.IsFull);
        // A refused request returns null and leaves the counts alone: spots 1, 2 and 0 are on
        // their way and none is occupied.
        Assert.Null(queue.GetNextAvailable());
        Assert.Equal(3, queue.OnTheWayCount);
        Assert.Equal(0, queue.OccupiedCount);
    }

    [Fact]
    public void CircularQueue_FreeingASpotNotOccupied_IsRefused()
    {
        LoggedErrors.Expect("You did not occupie any spot");
        using var host = new GameTestHost();
        using var log = new LogRecorder();
        var (queue, spots) = MakeSpots(3);
        var a = queue.GetNextAvailable()!;
        var b = queue.GetNextAvailable()!;

        queue.FreePosition(a); // nothing occupied yet
        queue.OccupyPosition(b);
        queue.FreePosition(a); // another spot is occupied, this one is not

        Assert.Equal(2, log.Count("You did not occupie any spot. Did you forget to call OccupyPosition(node)?"));
        // Spot 0 was never handed out. The two refusals did not put a (spot 2) back among the free
        // ones, and b (spot 1) is occupied.
        Assert.Equal(new[] { spots[0] }, queue.EmptyPositions);
        Assert.Equal(new[] { b }, queue.OccupiedPositions);
    }
}
