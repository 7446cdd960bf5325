using System.Numerics;
using App.Autoplay;
using Xunit;

namespace App.Tests;

/// <summary>The bot's walks over a small shop: a hall across the front, two rooms behind it split by a wall.</summary>
public class RoutePlannerTests
{
    // Hall x −10..10, z 0..4; left room x −10..−1, right room x 1..10, both z −8..0; the
    // wall between the rooms is the gap −1..1. With closedRight the right room is shut.
    private static bool Walkable(float x, float z, bool closedRight) =>
        (x is >= -10f and <= 10f && z is >= 0f and <= 4f)
        || (x is >= -10f and <= -1f && z is >= -8f and <= 0f)
        || (!closedRight && x is >= 1f and <= 10f && z is >= -8f and <= 0f);

    private static RoutePlanner Planner(bool closedRight = false) =>
        new(new Vector2(-10f, -8f), new Vector2(10f, 4f), 0.5f, (x, z) => Walkable(x, z, closedRight));

    private static void AssertWalkable(Vector2 start, IReadOnlyList<Vector2> route, RoutePlanner planner)
    {
        var at = start;
        foreach (var corner in route)
        {
            for (var k = 0; k <= 20; k++)
            {
                var p = Vector2.Lerp(at, corner, k / 20f);
                Assert.True(Walkable(p.X, p.Y, false), $"the step from {at} to {corner} leaves the ground at {p}");
            }
            at = corner;
        }
    }

    [Theory]
    [InlineData(-5f, -6f, 6f, -6f)] // from room to room: out through the hall and back in
    [InlineData(6f, -7f, -6f, -2f)]
    [InlineData(-5f, 2f, 5f, 2f)] // along the hall: one straight walk
    public void A_route_stays_on_open_ground_and_ends_at_the_goal(float sx, float sz, float gx, float gz)
    {
        var planner = Planner();
        var start = new Vector2(sx, sz);
        var route = planner.Plan(start, new Vector2(gx, gz), [], 1f, 10f);

        Assert.NotEmpty(route);
        Assert.Equal(new Vector2(gx, gz), route[^1]);
        AssertWalkable(start, route, planner);
        if (sz >= 0f && gz >= 0f) Assert.Single(route);
        else Assert.Contains(route, c => c.Y >= -0.5f); // it goes by the hall
    }

    [Fact]
    public void A_goal_in_a_shut_room_is_walked_to_as_near_as_the_open_ground_goes()
    {
        var route = Planner(closedRight: true).Plan(new Vector2(-5f, -6f), new Vector2(6f, -6f), [], 1f, 10f);
        var end = route[^1];
        Assert.True(Walkable(end.X, end.Y, true));
        Assert.InRange(end.Y, -0.5f, 0.5f); // the hall's edge in front of the shut room
        Assert.InRange(end.X, 5f, 7f);
    }

    [Fact]
    public void A_route_goes_round_a_point_to_keep_off_when_there_is_room()
    {
        var start = new Vector2(-8f, 2f);
        var goal = new Vector2(8f, 2f);
        var straight = Planner().Plan(start, goal, [], 1.2f, 10f);
        Assert.Single(straight);

        var round = Planner().Plan(start, goal, [new Vector2(0f, 2f)], 1.2f, 10f);
        Assert.True(round.Count > 1);
        var at = start;
        foreach (var corner in round)
        {
            for (var k = 0; k <= 40; k++)
                Assert.True(Vector2.Distance(Vector2.Lerp(at, corner, k / 40f), new Vector2(0f, 2f)) > 1f, "the route crosses the point it keeps off");
            at = corner;
        }
    }

    /// <summary>
    /// A planner kept between plans keeps the open cells until the ground's state changes and
    /// the crossing costs until the points kept off do: through a room opening and shutting and
    /// points added, moved, widened and dropped, each route must be the one a new planner finds.
    /// </summary>
    [Fact]
    public void A_planner_kept_between_plans_routes_as_a_new_one_does()
    {
        var closed = true;
        var state = 0L;
        var kept = new RoutePlanner(new Vector2(-10f, -8f), new Vector2(10f, 4f), 0.5f, (x, z) => Walkable(x, z, closed), () => state);
        var start = new Vector2(-5f, -6f);
        var goal = new Vector2(6f, -6f);
        (bool Closed, Vector2[] KeepOff, float Radius)[] steps =
        [
            (true, [], 1f),
            (false, [], 1f), // the right room opens
            (false, [new Vector2(0f, 2f)], 1f),
            (false, [new Vector2(0f, 2f)], 1f),
            (false, [new Vector2(3f, 1f)], 1f), // the point moves
            (false, [new Vector2(3f, 1f)], 2.5f), // and reaches further
            (false, [new Vector2(3f, 1f), new Vector2(-2f, 1f)], 2.5f),
            (false, [], 2.5f),
            (true, [], 2.5f), // shut again
        ];
        var route = new List<Vector2>();
        foreach (var (shut, keepOff, radius) in steps)
        {
            if (shut != closed) state++;
            closed = shut;
            kept.Plan(start, goal, keepOff, radius, 10f, route);
            var fresh = new RoutePlanner(new Vector2(-10f, -8f), new Vector2(10f, 4f), 0.5f, (x, z) => Walkable(x, z, closed)).Plan(start, goal, keepOff, radius, 10f);
            Assert.Equal(fresh, route);
        }
    }
}
