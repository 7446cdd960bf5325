/*
 * Checks the trash zone: a player carrying items waits there, then loses them one at a time into
 * the bin. The tests place the player with StandAt, step frames, and watch both the stack and the
 * zone's timer, flags and indicator object. Together they cover an empty stack, a full clearing
 * and a wait that is broken off.
 */
using Veltro.Controllers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Stations;

public sealed class TrashTests
{
    [Fact]
    public void EnteringWithAnEmptyStack_DoesNothing()
    {
        using var world = new StationWorld();
        world.StandAt(StationWorld.TrashAt);
        world.Seconds(0.5f);

        Assert.False(world.Trash.IsPlayerAroundTrash);
        Assert.False(world.Trash.TimeInfoGo!.ActiveSelf);
        Assert.Equal(0, world.Trash.PendingThrows);
    }

    [Fact]
    public void FiveItems_LeaveAfterTheWait_OneEveryThrowTime_AndLandInTheBin()
    {
        using var world = new StationWorld();
        var stack = world.Player.StackController;
        world.Give(stack, ItemType.Book, 5);
        // A copy of the list, since the stack itself is empty by the time the items are checked at
        // the end.
        var items = stack.Items.ToList();

        world.StandAt(StationWorld.TrashAt);
        Assert.True(world.Trash.IsPlayerAroundTrash);
        Assert.True(world.Trash.TimeInfoGo!.ActiveSelf);

        // Frame by frame: when each item leaves the stack, counted from entering the zone.
        var leftAt = new List<float>();
        var elapsed = 1f / 60f; // the entering frame
        // The two-second limit ends the loop if items stop leaving; the count check below then
        // fails instead of the test hanging.
        while (leftAt.Count < 5 && elapsed < 2f)
        {
            var before = stack.ItemCount;
            world.Step();
            elapsed += 1f / 60f;
            // Adds one entry for each item lost in this frame, so two leaving together would give
            // two equal times. Subtracting the wait puts the first departure at about 0.
            for (var i = stack.ItemCount; i < before; i++) leftAt.Add(elapsed - TrashController.WaitTime);
        }

        float[] expected = [0f, 0.05f, 0.1f, 0.15f, 0.2f];
        Assert.Equal(5, leftAt.Count);
        // Departures 0.05 s apart are three frames. The 0.02 s tolerance is a little more than one
        // frame (about 0.017 s), enough for an item to leave a frame early or late.
        for (var i = 0; i < 5; i++) Assert.InRange(leftAt[i], expected[i] - 0.02f, expected[i] + 0.02f);
        Assert.True(world.Trash.IsAlreadyCleared);
        Assert.False(world.Trash.TimeInfoGo.ActiveSelf);

        world.Step(StationWorld.FlightFrames + 1);
        Assert.All(items, item => Assert.False(item.GameObject.ActiveSelf)); // back in the pool
    }

    [Fact]
    public void LeavingBeforeTheWaitEnds_KeepsTheStack_AndComingBackWaitsAgain()
    {
        using var world = new StationWorld();
        var stack = world.Player.StackController;
        world.Give(stack, ItemType.Book, 2);

        world.StandAt(StationWorld.TrashAt);
        // Six frames are about 0.1 s, too short for the wait to end.
        world.Step(6);
        world.StepOff();
        world.Seconds(0.5f);
        Assert.Equal(2, stack.ItemCount);
        // The timer must be back at zero, or the second visit would start with the first visit's
        // time already counted.
        Assert.Equal(0f, world.Trash.Timer);
        Assert.False(world.Trash.TimeInfoGo!.ActiveSelf);

        world.StandAt(StationWorld.TrashAt);
        world.Step(6);
        Assert.Equal(2, stack.ItemCount);
        // With the six frames before it this makes about 0.4 s in the zone, enough for the wait
        // and both throws.
        world.Seconds(0.3f);
        Assert.Equal(0, stack.ItemCount);
    }
}
