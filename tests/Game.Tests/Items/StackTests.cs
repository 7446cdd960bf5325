/*
 * Checks the carried item stack: how items are placed in columns, counted, removed, swayed and
 * cleared. An item goes through two stages: Add counts it and raises the events at once, and only
 * its landing puts it into Items and onto a slot. The tests therefore step a whole flight, usually
 * through Fill, before they look at Items or at parents, and skip that step where the state in
 * between matters. Events records what a stack raises from the moment it is called.
 */
using System.Numerics;
using Engine;
using Veltro.Controllers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Items;

public class StackTests
{
    private const float Eps = 1e-3f;

    /// <summary>
    /// Only later events are recorded, so a test that wants to see a removal alone calls this after
    /// Fill.
    /// </summary>
    private static List<string> Events(StackController stack)
    {
        var log = new List<string>();
        stack.ItemCountUpdated += () => log.Add("count");
        stack.ItemAdded += () => log.Add("added");
        stack.ItemRemoved += () => log.Add("removed");
        return log;
    }

    private static void Fill(ItemTestScene scene, StackController stack, params ItemType[] types)
    {
        foreach (var t in types) stack.Add(ItemTestScene.Spawn(t), null, true);
        // One frame more than a flight lasts, so that everything added has landed on return.
        scene.Step(ItemTestScene.FlightFrames + 1);
    }

    [Fact]
    public void TwelveItemsInColumnsOfTen_StartASecondColumn_ThatSwaysLikeTheFirst()
    {
        using var scene = new ItemTestScene();
        var stack = scene.Stack(2, 10, 1);
        Fill(scene, stack, Enumerable.Repeat(ItemType.Book, 12).ToArray());

        Assert.Equal(12, stack.Items.Count);
        // A column fills to its height of 10 first, so index 10 opens the second one. The name
        // gives height, column and depth: item 11 is at height 1 in column 1, which with the
        // offset is (1, 0.5, 0).
        Assert.Equal("position 0 1 0", stack.Items[10].Transform.Parent!.GameObject.Name);
        Assert.Equal("position 1 1 0", stack.Items[11].Transform.Parent!.GameObject.Name);
        Assert.Equal(new Vector3(1f, 0.5f, 0f), stack.Items[11].Transform.Parent!.LocalPosition);

        stack.MoveStack(true);
        scene.Step(5);
        float Depth(int i) => stack.Items[i].Transform.LocalPosition.Z;
        Assert.Equal(0f, Depth(10), Eps);
        // The sway grows by 0.1 per level and starts again in each column: item 11 is on level 1,
        // like item 1, and item 9 is on level 9 with -0.9.
        Assert.Equal(-0.1f, Depth(11), Eps);
        Assert.Equal(Depth(1), Depth(11), Eps);
        Assert.Equal(-0.9f, Depth(9), Eps);

        stack.MoveStack(false);
        scene.Step(5);
        Assert.All(stack.Items, i => Assert.Equal(0f, i.Transform.LocalPosition.Z, Eps));
    }

    [Fact]
    public void ItemsCountWhenSent_SoTheStackIsFullBeforeAnyLands()
    {
        using var scene = new ItemTestScene();
        var stack = scene.Stack(1, 2, 1);
        var events = Events(stack);

        stack.Add(ItemTestScene.Spawn(ItemType.Toy), null, true);
        stack.Add(ItemTestScene.Spawn(ItemType.Toy), null, true);

        Assert.Equal(2, stack.ItemCount);
        Assert.True(stack.IsFull);
        // Both items are still flying, so they count toward the two slots and for Contains but are
        // not in Items yet.
        Assert.Empty(stack.Items);
        Assert.True(stack.Contains(ItemType.Toy));
        Assert.Equal(["count", "added", "count", "added"], events);
        scene.Step(ItemTestScene.FlightFrames + 1);
        Assert.Equal(2, stack.Items.Count);
    }

    [Fact]
    public void RemovingFromInsideThePile_TakesThatItem_AndReLaysTheOnesAbove()
    {
        using var scene = new ItemTestScene();
        var stack = scene.Stack(1, 5, 1);
        Fill(scene, stack, ItemType.Toy, ItemType.Book, ItemType.Toy);
        // Kept before the removal, because the indexes shift afterwards.
        var bottom = stack.Items[0];
        var top = stack.Items[2];
        var events = Events(stack);

        var book = stack.Remove(ItemType.Book, true);
        scene.Step(ItemTestScene.RelayFrames);

        Assert.Equal(ItemType.Book, book?.ItemType);
        Assert.Equal([bottom, top], stack.Items);
        // The upper toy moves down from slot 2 to slot 1, in its parent as well as in its
        // position, so no gap is left.
        Assert.Same(stack.ItemPositions[1], top.Transform.Parent);
        Assert.True(Vector3.Distance(stack.ItemPositions[1].Position, top.Transform.Position) < Eps);
        Assert.Equal(2, stack.ItemCount);
        Assert.False(stack.Contains(ItemType.Book));
        Assert.Equal(["count", "removed"], events);
        Assert.NotSame(stack.ItemPositions[2], book!.Transform.Parent);
    }

    [Fact]
    public void RemoveAny_TakesTheTopWithoutEvents_AndRemoveWithNoArgumentsTakesTheTopByType()
    {
        using var scene = new ItemTestScene();
        var stack = scene.Stack(1, 5, 1);
        Fill(scene, stack, ItemType.Book, ItemType.Toy, ItemType.DVD);
        var events = Events(stack);

        // With false as the second argument the count and the contents change but no event is
        // raised.
        var any = stack.Remove(ItemType.Any, false);
        Assert.Equal(ItemType.DVD, any?.ItemType);
        Assert.Empty(events);
        Assert.Equal(2, stack.ItemCount);
        Assert.False(stack.Contains(ItemType.DVD));

        // Without arguments the top item is taken too, but here the events do fire.
        var top = stack.Remove();
        Assert.Equal(ItemType.Toy, top?.ItemType);
        Assert.Equal(["count", "removed"], events);
        Assert.Equal(1, stack.ItemCount);
    }

    [Fact]
    public void Remove_YieldsNone_ForAMissingType_AndForOneStillFlyingIn()
    {
        using var scene = new ItemTestScene();
        var stack = scene.Stack(1, 5, 1);
        Assert.Null(stack.Remove());
        Assert.Null(stack.Remove(ItemType.Any, false));
        Fill(scene, stack, ItemType.Book);
        // The toy is left in the air on purpose: it counts and is contained, but it cannot be
        // taken until it has landed.
        stack.Add(ItemTestScene.Spawn(ItemType.Toy), null, true);

        Assert.Null(stack.Remove(ItemType.DVD, true));
        Assert.Null(stack.Remove(ItemType.Toy, true));

        // One landed book and one flying toy: the failed removals have changed nothing.
        Assert.Equal(2, stack.ItemCount);
        Assert.True(stack.Contains(ItemType.Toy));
        scene.Step(ItemTestScene.FlightFrames + 1);
        Assert.Equal(ItemType.Toy, stack.Remove(ItemType.Toy, true)?.ItemType);
    }

    [Fact]
    public void CapacityLimitOfFive_IgnoresTheSixthItem_AndAnUpgradePastTheGridIsLogged()
    {
        LoggedErrors.Expect("This should not be possible. Max capacity of stack is 20 upgrade value is 21");
        using var scene = new ItemTestScene();
        var limit = new FakeCapacity(5);
        // The grid has 2 * 10 * 1 = 20 slots, so the limit of 5 decides at first and 20 is the
        // highest limit it can hold.
        var stack = scene.Stack(2, 10, 1, limit);
        var items = Enumerable.Range(0, 6).Select(_ => ItemTestScene.Spawn(ItemType.Book)).ToList();

        foreach (var i in items) stack.Add(i, null, true);
        scene.Step(ItemTestScene.FlightFrames + 1);

        Assert.Equal(5, stack.ItemCount);
        Assert.True(stack.IsFull);
        Assert.Equal(5, stack.Items.Count);
        Assert.DoesNotContain(items[5], stack.Items);
        // The refused item was never sent off, so it still hangs under the settings object where
        // it was spawned.
        Assert.Same(scene.Settings.Transform, items[5].Transform.Parent);

        limit.Upgrade(20);
        // A limit equal to the grid is allowed; only 21, one past it, is logged as an error.
        Assert.Empty(scene.Errors);
        Assert.False(stack.IsFull);
        limit.Upgrade(21);
        Assert.Contains("This should not be possible. Max capacity of stack is 20 upgrade value is 21", scene.Errors);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 1f, 0f)]
    public void AZeroOffset_IsAnError_AndBuildsNoSlots(float x, float y, float z)
    {
        // One zero in any of the three directions is enough to stop the slots from being built.
        LoggedErrors.Expect("Stack offset cannot be 0");
        using var scene = new ItemTestScene();
        var stack = scene.Stack(1, 3, 1, offset: new Vector3(x, y, z));

        Assert.Contains("Stack offset cannot be 0", scene.Errors);
        Assert.Empty(stack.ItemPositions);
        Assert.Empty(stack.Transform.Children);
    }

    [Fact]
    public void LandingWhileWalking_PlacesTheItemAtItsSwayDepth()
    {
        using var scene = new ItemTestScene();
        var stack = scene.Stack(1, 5, 1);
        Fill(scene, stack, ItemType.Book, ItemType.Book);
        // The sway starts before the third item is sent, so that it lands in a pile already
        // leaning.
        stack.MoveStack(true);
        var landed = false;

        stack.Add(ItemTestScene.Spawn(ItemType.Book), () => landed = true, true);
        scene.Step(ItemTestScene.FlightFrames + 1);

        Assert.True(landed);
        Assert.Same(stack.ItemPositions[2], stack.Items[2].Transform.Parent);
        // Level 2 sways by 2 * 0.1 = 0.2, and the item has this depth as soon as it has landed.
        Assert.Equal(new Vector3(0f, 0f, -0.2f), stack.Items[2].Transform.LocalPosition);
    }

    [Fact]
    public void ClearStack_ReturnsLandedAndIncomingItemsToThePool_WithoutEvents()
    {
        using var scene = new ItemTestScene();
        var stack = scene.Stack(1, 5, 1);
        Fill(scene, stack, ItemType.Package, ItemType.Package);
        var flying = ItemTestScene.Spawn(ItemType.Package);
        var landed = false;
        stack.Add(flying, () => landed = true, true);
        stack.MoveStack(true);
        // Recorded from here, after the three additions, so an empty log speaks for ClearStack
        // alone.
        var events = Events(stack);

        stack.ClearStack();
        // Long enough for the aborted flight to have landed, which shows that its callback is gone
        // for good.
        scene.Step(ItemTestScene.FlightFrames + 1);

        Assert.Empty(events);
        Assert.False(landed);
        Assert.Equal(0, stack.ItemCount);
        Assert.True(stack.IsEmpty);
        Assert.Empty(stack.Items);
        Assert.False(stack.IsMoving);
        // Two landed packages and the one in flight are all free in the pool.
        Assert.Equal(3, ObjectPool.CountFree(Item.LoadItem(ItemType.Package)!));
    }
}
