/*
 * Checks the money pile: where its slots lie, when a note starts to count, and when the pile is
 * full. Pile builds a controller from grid lengths and an optional limit, and the tests add and
 * remove notes spawned through ItemTestScene. Membership and events are compared before any frame
 * passes, positions only after a whole flight has been stepped.
 */
using System.Numerics;
using Engine;
using Veltro.Controllers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Items;

public class MoneyStackTests
{
    private const float Eps = 1e-3f;

    private static MoneyStackController Pile(int xLen, int yLen, int zLen, ICapacityLimit? limit = null)
    {
        // The lengths and the offset are set before SetupLimit, and the tests read the slots right
        // afterwards without stepping a frame.
        var pile = new GameObject("Money").AddComponent<MoneyStackController>();
        pile.XLen = xLen;
        pile.YLen = yLen;
        pile.ZLen = zLen;
        pile.StackSizeOffset = new Vector3(1f, 0.1f, 2f);
        pile.SetupLimit(limit);
        return pile;
    }

    // A 3 × 2 floor: a layer fills across, then back, before the pile grows up.
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(2, 2, 0, 0)]
    [InlineData(3, 0, 0, 1)]
    [InlineData(5, 2, 0, 1)]
    [InlineData(6, 0, 1, 0)]
    [InlineData(11, 2, 1, 1)]
    public void Slots_AreLaidLayerFirst(int slot, int x, int y, int z)
    {
        using var scene = new ItemTestScene();
        var pile = Pile(3, 2, 2);

        var t = pile.ItemPositions[slot];
        Assert.Equal(12, pile.ItemPositions.Count);
        // On this floor the index is x + 3 * z + 6 * y, so slot 11 is 2 + 3 * 1 + 6 * 1.
        Assert.Equal(slot, pile.SlotIndex(x, y, z));
        // The name lists the height last: x, z, y.
        Assert.Equal($"position {x} {z} {y}", t.GameObject.Name);
        Assert.Equal(new Vector3(x * 1f, y * 0.1f, z * 2f), t.LocalPosition);
    }

    [Fact]
    public void NotesJoinAtOnce_LandUnderThePile_AndTheNextNoteFillsTheFreedSlot()
    {
        using var scene = new ItemTestScene();
        var pile = Pile(2, 3, 2);
        var log = new List<string>();
        pile.ItemCountUpdated += () => log.Add("count");
        pile.ItemAdded += () => log.Add("added");
        pile.ItemRemoved += () => log.Add("removed");
        var notes = Enumerable.Range(0, 3).Select(_ => ItemTestScene.Spawn(ItemType.Dollar)).ToList();
        var landed = 0;

        foreach (var n in notes) pile.Add(n, () => landed++, true);
        // A note is in Items as soon as it is sent, unlike in the item stack, where Items holds
        // what has landed.
        Assert.Equal(notes, pile.Items);
        Assert.False(pile.IsEmpty);
        Assert.Equal(["count", "added", "count", "added", "count", "added"], log);
        scene.Step(ItemTestScene.FlightFrames + 1);

        Assert.Equal(3, landed);
        Assert.All(notes, n => Assert.Same(pile.Transform, n.Transform.Parent));
        Assert.True(Vector3.Distance(pile.ItemPositions[2].Position, notes[2].Transform.Position) < Eps);

        log.Clear();
        Assert.Same(notes[2], pile.Remove(ItemType.Dollar, true));
        // Asking for a kind the pile does not hold gives null and raises no event, so the log
        // below shows a single removal.
        Assert.Null(pile.Remove(ItemType.Book, true));
        Assert.Equal(["count", "removed"], log);
        Assert.Equal(2, pile.ItemCount);

        var next = ItemTestScene.Spawn(ItemType.Dollar);
        pile.Add(next, null, true);
        scene.Step(ItemTestScene.FlightFrames + 1);
        // Two notes were left in slots 0 and 1, so the new one flies to slot 2.
        Assert.True(Vector3.Distance(pile.ItemPositions[2].Position, next.Transform.Position) < Eps);
    }

    [Fact]
    public void AFullPile_WithALimit_IgnoresNotes_AndOneWithoutALimitReportsFullAtItsGrid()
    {
        using var scene = new ItemTestScene();
        // The grid has 8 slots, but the limit of 3 decides, and the fourth note is ignored.
        var limited = Pile(2, 2, 2, new FakeCapacity(3));
        for (var i = 0; i < 4; i++) limited.Add(ItemTestScene.Spawn(ItemType.Dollar), null, true);
        Assert.Equal(3, limited.ItemCount);
        Assert.True(limited.IsFull);

        // Without a limit the grid decides: 1 * 2 * 1 = 2 notes.
        var open = Pile(1, 2, 1);
        open.Add(ItemTestScene.Spawn(ItemType.Dollar), null, true);
        Assert.False(open.IsFull);
        open.Add(ItemTestScene.Spawn(ItemType.Dollar), null, true);
        Assert.True(open.IsFull);
    }
}
