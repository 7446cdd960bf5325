/*
 * Checks how ItemContainer keeps its books: the amount held per item type, the reservations for
 * items still to come or to leave, and what cloning and clearing do to them. A test takes its
 * container from Limited, which passes the player's capacity upgrade from the fixture, or from
 * Unlimited, which passes null. It then calls the container directly and compares the items,
 * totals and flags, or the records and errors that were announced. xUnit builds a new instance of
 * the class for each test, so no test sees another's fixture.
 */
using Game.Tests.Core;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Items;

public sealed class ItemContainerTests : IDisposable
{
    /// <summary>
    /// The capacity of 10 is the number the limited tests count with, such as 8 books held plus 2
    /// promised.
    /// </summary>
    private readonly ModelFixture f = ModelFixture.Fresh(TestConfigs.Game([1], player: [TestConfigs.Capacity(capacity: 10), TestConfigs.Speed()]));

    public void Dispose() => f.Dispose();

    private ItemContainer Limited()
    {
        var c = new ItemContainer();
        // If the lookup gave null, the container would be unlimited, as in Unlimited, and the
        // tests about fullness would fail.
        c.Initialize((CapacityUpgradable)f.GameContainer.Player.UpgradableContainer.GetUpgradable(UpgradableType.Capacity)!);
        return c;
    }

    private static ItemContainer Unlimited()
    {
        var c = new ItemContainer();
        c.Initialize(null);
        return c;
    }

    [Fact]
    public void Dropping_all_of_a_kind_removes_it_and_adding_it_again_appends_it_at_the_end()
    {
        var c = Unlimited();
        var updates = new List<ItemData?>();
        c.ItemContainerUpdated += updates.Add;
        c.AddByType(ItemType.Book, 2);
        c.AddByType(ItemType.Toy, 1);
        c.AddByType(ItemType.Book, 3);

        // The two book additions share one record of 2 + 3 = 5, so dropping 5 uses up the kind.
        c.DropItemByType(ItemType.Book, 5);
        Assert.Equal([ItemType.Toy], c.Items.Select(i => i.ItemType));
        // The removed kind is announced one last time with amount 0, which lets a listener see
        // that it ran out.
        Assert.Equal(0, updates[^1]!.Amount);

        c.AddByType(ItemType.Book, 1);
        Assert.Equal([(ItemType.Toy, 1), (ItemType.Book, 1)], c.Items.Select(i => (i.ItemType, i.Amount)));
        Assert.Equal(2, c.TotalItemCount);
        // Four additions and one drop give one announcement each.
        Assert.Equal(5, updates.Count);
    }

    [Fact]
    public void Without_a_limit_the_container_is_never_full()
    {
        var c = Unlimited();
        c.AddByType(ItemType.Dollar, 1_000_000);
        Assert.Equal(int.MaxValue, c.Capacity);
        Assert.True(c.TryToMakeAddReservation(1_000_000));
        Assert.False(c.IsFull);
        // Held, promised and asked amounts together exceed int.MaxValue, so the answer must be yes
        // even where an int sum would overflow.
        Assert.True(c.CheckIfCanAdd(int.MaxValue));
    }

    [Fact]
    public void Items_promised_to_come_count_toward_full()
    {
        var c = Limited();
        c.AddByType(ItemType.Book, 8);
        // 8 held + 2 promised = 10, the whole capacity, though nothing more has arrived.
        Assert.True(c.TryToMakeAddReservation(2));
        Assert.True(c.IsFull);
        Assert.False(c.TryToMakeAddReservation(1));
        Assert.False(c.CheckIfCanAdd(1));

        c.DecreaseAddReservation(2);
        Assert.False(c.IsFull);
        Assert.True(c.CheckIfCanAdd(2));
    }

    [Fact]
    public void Misuse_is_logged_and_changes_nothing()
    {
        LoggedErrors.Expect("Inventory: ");
        LoggedErrors.Expect("ItemContainer: Item does not exist in the container");
        using var log = new LogLines();
        var c = Unlimited();
        c.AddByType(ItemType.Book, 2);
        // The five calls from here on each break one rule, in the order of the expected messages:
        // a kind not held, more than is held, no add reservation, a kind not held, no drop
        // reservation.
        c.DropItemByType(ItemType.Toy, 1);
        c.DropItemByType(ItemType.Book, 3);
        c.DecreaseAddReservation(1);
        c.MakeDropReservation(ItemType.DVD, 1);
        c.DecreaseDropReservation(ItemType.Book, 1);

        Assert.Equal([(ItemType.Book, 2)], c.Items.Select(i => (i.ItemType, i.Amount)));
        Assert.Equal(2, c.TotalItemCount);
        Assert.Equal(
            [
                "Inventory: You did not add Toy of item to inventory",
                "Inventory: Cannot drop because there is not enough Book to drop",
                "Inventory: Cannot decrease reserverCountToAdd because it is 0.",
                "ItemContainer: Item does not exist in the container",
                "Inventory: Cannot decrease reserverCountToAdd because it is 0.",
            ],
            log.Errors);
    }

    [Fact]
    public void Drop_reservations_lower_what_can_still_be_promised()
    {
        var c = Unlimited();
        c.AddByType(ItemType.Book, 3);
        c.MakeDropReservation(ItemType.Book, 2);
        Assert.True(c.IsItemTypeReservableToDrop(ItemType.Book, out var left));
        Assert.Equal(1, left);

        c.MakeDropReservation(ItemType.Book, 1);
        Assert.False(c.IsItemTypeReservableToDrop(ItemType.Book, out left));
        c.DecreaseDropReservation(ItemType.Book, 1);
        // After the line above, 3 - 1 = 2 books are still reserved, so this releases the rest.
        c.DecreaseDropReservation(ItemType.Book, 2); // equal to what is left: the entry goes
        Assert.True(c.IsItemTypeReservableToDrop(ItemType.Book, out left));
        Assert.Equal(3, left);
        Assert.False(c.IsItemTypeReservableToDrop(ItemType.Toy, out left));
        Assert.Equal(0, left);
    }

    [Fact]
    public void A_clone_is_unlimited_with_copied_records_and_no_reservations()
    {
        var c = Limited();
        c.AddByType(ItemType.Toy, 4);
        c.TryToMakeAddReservation(6);
        var copy = c.Clone();
        // Added after the clone was taken: a record shared by both containers would show 5 in the
        // copy instead of 4.
        c.AddByType(ItemType.Toy, 1);

        Assert.Equal(4, copy.Items.Single().Amount);
        Assert.Equal(4, copy.TotalItemCount);
        Assert.Equal(int.MaxValue, copy.Capacity);
        Assert.Equal(0, copy.ReservedCountToAdd);
    }

    [Fact]
    public void Clear_empties_everything_and_announces_no_record()
    {
        var c = Limited();
        // Starts as a record, so that null at the end can only have come from an announcement.
        ItemData? last = new();
        c.ItemContainerUpdated += d => last = d;
        c.AddByType(ItemType.Book, 3);
        c.TryToMakeAddReservation(2);
        c.Clear();
        Assert.Null(last);
        Assert.True(c.IsEmpty);
        Assert.Equal(0, c.ReservedCountToAdd);
        Assert.Empty(c.ItemTypeToItemDict);
    }

    [Fact]
    public void Item_records_clone_their_configuration()
    {
        var config = ItemConfig.Create(ItemType.DVD);
        config.MinAmount = 1;
        config.MaxAmount = 3;
        var data = new ItemData().Initialize(config, 2);
        var copy = data.Clone();
        // Changed only after cloning: a copy that shared the configuration would show 9 instead of
        // 3.
        config.MaxAmount = 9;
        Assert.Equal((ItemType.DVD, 1, 3, 2), (copy.ItemConfig.ItemType, copy.ItemConfig.MinAmount, copy.ItemConfig.MaxAmount, copy.Amount));
    }
}
