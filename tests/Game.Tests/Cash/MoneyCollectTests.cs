/*
 * Covers the way from the notes on the desk's pile to the player's money, including the balance
 * that found no room there. Serve makes a sale and leaves the desk; the tests then stand on the
 * pile and let time pass, since collecting begins after a short delay and takes one note per
 * DollarTransferInterval. Other tests carry the pile over a restart through a shared data folder,
 * and check that an earning factor raises the pay without raising the measured income.
 */
using Engine;
using Game.Tests.Stations;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;
using Xunit;

namespace Game.Tests.Cash;

public sealed class MoneyCollectTests
{
    /// <summary>
    /// The player must be at the desk when the customer registers, or nobody serves. The steps let
    /// the notes land, and stepping off makes the next StandAt on the pile a fresh arrival.
    /// </summary>
    private static void Serve(StationWorld world, int items)
    {
        var customer = TestCustomer.Create(StationWorld.DeskAt, wants: 0);
        world.Give(customer.StackController, ItemType.Book, items);
        world.StandAt(StationWorld.DeskAt);
        world.Desk.RegisterCustomer(customer);
        world.Step(StationWorld.FlightFrames + 1);
        world.StepOff();
    }

    [Fact]
    public void AKeptBalanceWithNoNotes_IsPaidInFullAtTheFirstNotice()
    {
        // A height of 0 gives the pile no room, so the full price of 7 goes to the balance and no
        // note exists to carry it.
        using var world = new StationWorld(new StationPlan { PileY = 0, BookPrice = 7 });
        Serve(world, 1);
        Assert.Equal(7, world.Desk.CollectedVirtualMoney);

        world.StandAt(StationWorld.PileAt);
        world.Seconds(0.45f);
        Assert.Equal(0, world.Money.Amount); // the countdown's start delay

        // Together with the 0.45 seconds before, this reaches 0.55: the first payment must fall
        // between those two moments.
        world.Seconds(0.1f);
        Assert.Equal(7, world.Money.Amount);
        Assert.Equal(0, world.Desk.CollectedVirtualMoney);
    }

    [Fact]
    public void AnOverflowingPayment_IsOwedInFull_TheBalanceWithTheFirstNote()
    {
        // Four books at 3 make 12. The pile holds 5 × 1 notes, so 7 stay as a balance.
        using var world = new StationWorld(new StationPlan { PileX = 5, PileY = 1, BookPrice = 3, DollarTransferInterval = 0.1f });
        Serve(world, 4);

        world.StandAt(StationWorld.PileAt);
        // Stops at the first payment, which brings one note and the whole balance together: 1 + 7
        // = 8, with 4 of the 5 notes still lying there.
        world.StepUntil(() => world.Money.Amount > 0);
        Assert.Equal(7 + 1, world.Money.Amount);
        Assert.Equal(4, world.Pile.ItemCount);

        // Four notes at 0.1 seconds each need about 0.4 seconds, so one second collects them with
        // time to spare.
        world.Seconds(1f);
        Assert.Equal(5 + 7, world.Money.Amount);
        Assert.True(world.Pile.IsEmpty);
    }

    [Fact]
    public void ThePlayerOnThePile_CollectsOneNotePerInterval_AndStopsOnLeaving()
    {
        using var world = new StationWorld(new StationPlan { BookPrice = 3, DollarTransferInterval = 0.1f });
        Serve(world, 4);
        Assert.Equal(12, world.Pile.ItemCount);

        world.StandAt(StationWorld.PileAt);
        world.StepUntil(() => world.Money.Amount == 1);
        // StepUntil gives back the frames it took. The range allows a frame either way around the
        // 0.1 second interval.
        var between = world.StepUntil(() => world.Money.Amount == 2);
        Assert.InRange(between, 5, 7);
        Assert.Equal(10, world.Pile.ItemCount);

        world.StepOff();
        // Long enough for about ten more notes at this interval, so an unchanged amount shows that
        // leaving stopped the collecting.
        world.Seconds(1f);
        Assert.Equal(2, world.Money.Amount);
        Assert.Equal(10, world.Pile.ItemCount);

        world.StandAt(StationWorld.PileAt);
        world.Seconds(2f);
        Assert.Equal(12, world.Money.Amount);
        Assert.True(world.Pile.IsEmpty);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Both rows add up to the 12 owed: 5 notes + 7 kept, or 2 notes + 10 kept.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 7.0)] // the same pile: the notes go back on it, the balance stays owed
    [InlineData(2, 2, 10.0)] // a smaller pile: the notes that do not fit are owed as well
    public void The_notes_on_the_pile_and_the_balance_survive_a_restart(int pileAfter, int notes, double kept)
    {
        // A folder of its own for each run, so no earlier save can be picked up.
        var dir = Path.Combine(Path.GetTempPath(), "pile-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first world before the second one opens the same
            // folder.
            using (var world = new StationWorld(new StationPlan { PileX = 5, PileY = 1, BookPrice = 3, DataDir = dir }))
            {
                // Without this flag the next start does not read the save, and the notes would be
                // lost.
                Prefs.SetInt(TutorialSaveManagerBase.MainTutorialKey, 1);
                Serve(world, 4); // 12 owed: 5 notes and 7 kept
                // Quitting writes the save that the second world loads.
                world.Host.Host.HandleQuit();
            }

            using var again = new StationWorld(new StationPlan { PileX = pileAfter, PileY = 1, BookPrice = 3, DataDir = dir });
            again.Step(StationWorld.FlightFrames + 1);
            Assert.Equal(notes, again.Pile.ItemCount);
            Assert.Equal(kept, again.Desk.CollectedVirtualMoney);

            // Collecting pays out all twelve, as it would have before the restart.
            again.StandAt(StationWorld.PileAt);
            again.Seconds(2f);
            Assert.Equal(12, again.Money.Amount);
        }
        finally
        {
            // A folder that can't be removed must not hide the test's own result, so an
            // IOException is swallowed here.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Serves a customer with three books every three seconds for two minutes, collecting the pile each time, with the earning factor <paramref name="factor"/> in force.</summary>
    private static (double Ips, double Money, double Bonus) TwoMinutesOfSales(float factor)
    {
        // A sale is at most 3 × 4 × 3 = 36 notes, and the pile has room for 100. Nothing is kept
        // back as a balance, so the pile being empty means all was paid out.
        using var world = new StationWorld(new StationPlan { BookPrice = 4, PileX = 10, PileY = 10, DollarTransferInterval = 0.02f });
        var shop = Verfices.Request<GameContainer>();
        shop.EarningMultipliers.PermanentMult = factor;
        for (var round = 0; round < 40; round++)
        {
            Serve(world, 3);
            world.StandAt(StationWorld.PileAt);
            world.Seconds(2f);
            Assert.True(world.Pile.IsEmpty);
            world.StepOff();
        }
        // The bonus is worked out on demand: CalculateBonusAmount has to run before BonusAmount is
        // read.
        var levels = new LevelManager();
        levels.CalculateBonusAmount();
        Assert.Empty(world.Errors);
        return (shop.Statistics.Ips, world.Money.Amount, levels.BonusAmount);
    }

    [Fact]
    public void A_running_boost_raises_what_customers_pay_but_not_the_measured_income_so_the_level_up_bonus_counts_it_once()
    {
        var plain = TwoMinutesOfSales(1f);
        Assert.Equal(40 * 3 * 4, plain.Money);
        // Three books at 4 every three seconds make 4 a second. The wide band allows for how the
        // average is taken.
        Assert.InRange(plain.Ips, 0.5 * 4, 1.5 * 4); // about four a second
        Assert.Equal(plain.Ips * LevelManager.BonusSecondsOfIncome, plain.Bonus, 6);

        foreach (var factor in new[] { 2f, 3f })
        {
            var boosted = TwoMinutesOfSales(factor);
            Assert.Equal(factor * plain.Money, boosted.Money);
            // The notes of a boosted sale take longer to collect, which moves the average a little.
            Assert.InRange(boosted.Ips, plain.Ips * 0.99, plain.Ips * 1.01);
            // Ips stays near the plain value, so the factor enters once. Had the measured income
            // been boosted as well, a factor of 2 would give about four times the plain bonus
            // instead of twice.
            Assert.Equal(boosted.Ips * factor * LevelManager.BonusSecondsOfIncome, boosted.Bonus, 6);
        }
    }
}
