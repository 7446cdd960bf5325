/*
 * Checks how many items customers want and when, where and how many of them the spawner sends. The
 * first tests feed WantedCount and the gaussian draw directly, without a world. The others build
 * an AgentWorld and either call the spawner's methods themselves with spawning stopped, or let it
 * run and count customers while stepping. Plans are chosen so that one limit at a time applies:
 * free spots, the greatest number of customers, or the stop switch.
 */
using Engine;
using Veltro.Controllers;
using Veltro.Helpers;
using Xunit;

namespace Game.Tests.Customers;

public class SpawnerTests
{
    /// <summary>
    /// The result stays within 1 and 20: twenty shelves give no more than eight do at the highest
    /// draw, and the lowest draw gives 1 even with no shelf bought.
    /// </summary>
    [Theory]
    [InlineData(1, -1f, 1)]
    [InlineData(1, 0f, 2)]
    [InlineData(1, 1f, 4)]
    [InlineData(7, 1f, 19)]
    [InlineData(8, 0.8f, 19)]
    [InlineData(8, 1f, 20)]
    [InlineData(20, 1f, 20)]
    [InlineData(0, 1f, 2)]
    [InlineData(0, -1f, 1)]
    public void The_wanted_count_scales_the_draw_by_the_active_shelves_and_is_clamped(int shelves, float x, int expected) =>
        Assert.Equal(expected, AgentController.WantedCount(shelves, x));

    /// <summary>
    /// The bounds are those that the highest draw of 1 gives in the table above.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(7, 19)]
    [InlineData(8, 20)]
    public void Wanted_counts_drawn_for_a_shop_reach_but_never_pass_their_bound(int shelves, int max)
    {
        // The fixed seed makes the run repeatable, and 20000 draws are enough for the rare
        // extremes to turn up, as both ends must be hit exactly.
        var gaussian = new RandomGaussian(new RandomSource(7));
        var counts = Enumerable.Range(0, 20000).Select(_ => AgentController.WantedCount(shelves, gaussian.NextGaussian(1f))).ToList();

        Assert.Equal(1, counts.Min());
        Assert.Equal(max, counts.Max());
    }

    [Fact]
    public void The_gaussian_draw_is_centred_with_a_third_of_a_unit_spread_and_stays_in_range()
    {
        var gaussian = new RandomGaussian(new RandomSource(3));
        var xs = Enumerable.Range(0, 20000).Select(_ => (double)gaussian.NextGaussian(1f)).ToList();
        var mean = xs.Average();
        // The spread over all draws should be near 0.333, which the range below encloses. The mean
        // of 20000 such draws strays by about 0.0024, so 0.01 leaves ample room.
        var sd = Math.Sqrt(xs.Sum(x => (x - mean) * (x - mean)) / xs.Count);

        Assert.All(xs, x => Assert.InRange(x, -1.0, 1.0));
        Assert.InRange(mean, -0.01, 0.01);
        Assert.InRange(sd, 0.32, 0.345);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_pause_before_the_next_customer_grows_with_the_customers_at_the_shelves(int waiting)
    {
        using var world = new AgentWorld(new AgentPlan { Shelves = 3, ActiveShelves = 2, CustomerSpots = 2 });
        // Alternates between the two bought shelves: three customers go to shelves 0, 1 and 0,
        // which fits the two spots on each.
        for (var i = 0; i < waiting; i++) world.SendCustomer(world.Shelves[i % 2]);
        // A customer sent to a shelf that is not bought does not count.
        world.Shelves[2].CustomerCircularQueueManager!.GetNextAvailable();

        Assert.Equal(waiting, world.Spawner.GetOccupiedShelfQueueCount());
        var intervals = new List<float>();
        for (var i = 0; i < 300; i++)
        {
            // Each call draws a new pause, and must also restart the clock and withdraw the
            // readiness to spawn.
            world.Spawner.UpdateCurrSpawnInterval();
            intervals.Add(world.Spawner.CurrSpawnInterval);
            Assert.False(world.Spawner.ReadyToSpawn);
            Assert.Equal(0f, world.Spawner.CurrTime);
        }

        // The range grows with the number waiting: three customers give pauses from 1.5 to 7.5,
        // and none gives exactly 0.
        Assert.All(intervals, t => Assert.InRange(t, 0.5f * waiting, 2.5f * waiting));
        // Shows that the pause is really drawn and not fixed; with three waiting the draws must
        // spread over more than 3 of the possible 6.
        if (waiting > 0) Assert.True(intervals.Max() - intervals.Min() > waiting);
    }

    [Fact]
    public void Customers_count_at_a_shelf_while_walking_there_and_while_waiting()
    {
        using var world = new AgentWorld(new AgentPlan { CustomerSpots = 2 });
        var agent = world.SendCustomer();
        Assert.Equal(1, world.Spawner.GetOccupiedShelfQueueCount());

        Assert.True(world.StepUntil(() => agent.State == AgentControllerState.WaitForItems));
        Assert.Equal(1, world.Spawner.GetOccupiedShelfQueueCount());
        Assert.Equal(1, world.Shelf.CustomerCircularQueueManager!.OccupiedCount);
    }

    [Fact]
    public void Only_bought_shelves_with_a_free_spot_are_drawn()
    {
        using var world = new AgentWorld(new AgentPlan { Shelves = 4, ActiveShelves = 3, CustomerSpots = 1 });
        // Fills the one spot of shelf 1. Shelf 3 is not bought, so shelves 0 and 2 remain.
        world.SendCustomer(world.Shelves[1]);

        var drawn = Enumerable.Range(0, 300).Select(_ => world.Spawner.GetRandomAvailableShelf()).ToList();

        Assert.Equal([world.Shelves[0], world.Shelves[2]], drawn.Distinct().OrderBy(s => world.Shelves.IndexOf(s!)));
        // An even choice gives about 150 of 300 with a deviation near 9, so the range allows more
        // than three deviations to either side.
        Assert.InRange(drawn.Count(s => s == world.Shelves[0]), 120, 180);
    }

    [Fact]
    public void No_customer_comes_while_every_spot_is_taken_and_the_next_comes_as_soon_as_one_frees()
    {
        // Six customers are allowed but there are two spots, so the spots are what holds the
        // spawner back.
        using var world = new AgentWorld(new AgentPlan { CustomerSpots = 2, MaxAgents = 6, StopSpawning = false });
        Assert.True(world.StepUntil(() => world.Spawner.AgentCount == 2));
        world.Step(600);

        Assert.Equal(2, world.Spawner.AgentCount);
        // The pause is long over and readiness is kept, so a freed spot is filled without a new
        // wait.
        Assert.True(world.Spawner.ReadyToSpawn);
        Assert.Null(world.Spawner.GetRandomAvailableShelf());

        var first = (AgentController)world.Shelf.AgentQueue.First();
        world.Stock(world.Shelf, first.RequiredItemCount);
        Assert.True(world.StepUntil(() => first.State == AgentControllerState.GoToCashierQueue));
        world.Step(3);

        // The customer that left the shelf is still in the shop and counts along with the one
        // waiting and the newcomer.
        Assert.Equal(3, world.Spawner.AgentCount);
        Assert.True(first.GameObject.ActiveSelf);
    }

    [Fact]
    public void At_the_most_customers_nobody_else_comes_until_one_leaves()
    {
        // Six spots for at most two customers, so here the number of customers is the limit.
        using var world = new AgentWorld(new AgentPlan { Shelves = 2, ActiveShelves = 2, CustomerSpots = 3, MaxAgents = 2, StopSpawning = false });
        var most = 0;
        for (var i = 0; i < 900; i++)
        {
            world.Step();
            // Taken on every frame, so that a brief excess cannot go unnoticed between checks.
            most = Math.Max(most, world.Spawner.AgentCount);
        }
        Assert.Equal(2, most);
        Assert.Equal(2, world.Alive.Count());

        // The shelf a customer went to is drawn, so both are stocked to let either of them leave.
        foreach (var shelf in world.Shelves) world.Stock(shelf, 6);
        var leaver = world.Alive.First();
        Assert.True(world.StepUntil(() => !leaver.GameObject.ActiveSelf));
        Assert.Equal(1, world.Spawner.AgentCount);
        Assert.True(world.StepUntil(() => world.Spawner.AgentCount == 2));
        Assert.Equal(2, world.Alive.Count());
    }

    [Fact]
    public void After_the_last_customer_leaves_the_next_one_comes_without_a_pause()
    {
        using var world = new AgentWorld(new AgentPlan { MaxAgents = 1, StopSpawning = false });
        Assert.True(world.StepUntil(() => world.Spawner.AgentCount == 1));
        world.Stock(world.Shelf, 6);
        Assert.True(world.StepUntil(() => world.Spawner.AgentCount == 0));

        // With nobody at the shelves the pause comes out as zero, and a few frames are enough for
        // the next customer.
        Assert.Equal(0f, world.Spawner.CurrSpawnInterval);
        world.Step(4);
        Assert.Equal(1, world.Spawner.AgentCount);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Nothing_comes_while_spawning_is_stopped()
    {
        using var world = new AgentWorld(new AgentPlan { StopSpawning = true });
        world.Step(120);
        Assert.Equal(0, world.Spawner.AgentCount);

        world.Spawner.StopSpawning = false;
        // The shop is empty, so no pause applies and ten frames must do instead of the usual 1200.
        Assert.True(world.StepUntil(() => world.Spawner.AgentCount == 1, 10));
    }
}
