/*
 * Checks how an item flies to a destination and how items are spawned from templates and the pool.
 * The tests spawn items through ItemTestScene, start a flight with SetTarget and then step whole
 * frames, so that half-way and landing fall on known frames. They compare position, rotation,
 * scale and callbacks with values worked out from the same curves and transforms. Others cover
 * replaced, chained and aborted flights, and that a new item's first moves allocate no memory.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Veltro.Controllers;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Items;

public class ItemFlightTests
{
    private const float Eps = 1e-3f;

    // The two arc curves are told apart by what they return at the half-way frame.
    private static float Down(float t) => t * t;

    private static float Up(float t) => MathF.Sqrt(t);

    [Theory]
    [InlineData(3f, 1f, true, "down")]   // lower destination: the down curve
    [InlineData(1f, 3f, true, "up")]     // higher destination: the reverse curve
    [InlineData(2f, 2f, true, "up")]     // level counts as not higher
    [InlineData(3f, 1f, false, "none")]  // without the arc the height goes straight
    public void Flight_HeightFollowsTheCurveChosenByHeight(float fromY, float toY, bool isWithY, string expected)
    {
        using var scene = new ItemTestScene();
        scene.Settings.ItemAnimationCurve = Down;
        scene.Settings.ItemAnimationCurveReverse = Up;
        var item = ItemTestScene.Spawn(ItemType.Book, new Vector3(0f, fromY, 0f));
        var dest = ItemTestScene.Point("dest", new Vector3(4f, toY, 2f));

        item.SetTarget(dest, null, isWithY);
        // 15 of 30 frames puts the flight at exactly t = 0.5.
        scene.Step(ItemTestScene.FlightFrames / 2);

        var curve = expected switch { "down" => Down(0.5f), "up" => Up(0.5f), _ => 0.5f };
        var p = item.Transform.Position;
        // From 3 down to 1 the height is 3 - 2 * 0.25 = 2.5; from 1 up to 3 it is 1 + 2 * 0.707,
        // about 2.41.
        Assert.Equal(fromY + (toY - fromY) * curve, p.Y, Eps);
        // Only the height follows a curve; X and Z are at half of 4 and half of 2 in every case.
        Assert.Equal(2f, p.X, Eps);
        Assert.Equal(1f, p.Z, Eps);
    }

    [Fact]
    public void DefaultCurves_RiseAboveTheHigherEndAndLandExactly()
    {
        foreach (var (curve, from, to) in new[] { (AnimatorSettings.DefaultDownArc, 2f, 1f), (AnimatorSettings.DefaultUpArc, 1f, 2f) })
        {
            Assert.Equal(0f, curve(0f), Eps);
            Assert.Equal(1f, curve(1f), Eps);
            var mid = from + (to - from) * curve(0.5f);
            // For the fall from 2 to 1 this needs a curve value below 0 half-way, and for the
            // climb from 1 to 2 a value above 1.
            Assert.True(mid > Math.Max(from, to), $"mid-flight height {mid} should rise above {Math.Max(from, to)}");
        }
    }

    [Fact]
    public void Landing_FollowsAMovingDestination_ResetsScale_RunsCallbackOnce()
    {
        using var scene = new ItemTestScene();
        var item = ItemTestScene.Spawn(ItemType.Toy, new Vector3(0f, 2f, 0f));
        // Any scale other than Item.ItemScale will do here, so that the reset on landing can be
        // seen.
        item.Transform.LocalScale = new Vector3(2f);
        var dest = ItemTestScene.Point("dest", new Vector3(3f, 0f, 0f));
        var landed = 0;

        item.SetTarget(dest, () => landed++, true);
        scene.Step(ItemTestScene.FlightFrames / 2);
        // Moved while the item is in the air, so landing on the new place proves that the
        // destination is read during the flight and not just at its start.
        dest.Position = new Vector3(-2f, 1f, 5f);
        Assert.Equal(0, landed);
        scene.Step(ItemTestScene.FlightFrames / 2);

        Assert.Equal(1, landed);
        Assert.True(Vector3.Distance(new Vector3(-2f, 1f, 5f), item.Transform.Position) < Eps, $"landed at {item.Transform.Position}");
        Assert.Equal(Item.ItemScale, item.Transform.LocalScale);
        Assert.False(item.IsAnimating);
        // Further frames after the landing must not run the callback again.
        scene.Step(10);
        Assert.Equal(1, landed);
    }

    [Fact]
    public void NewFlight_CancelsTheOldOne_WhoseCallbackNeverRuns()
    {
        using var scene = new ItemTestScene();
        var item = ItemTestScene.Spawn(ItemType.DVD);
        var first = ItemTestScene.Point("first", new Vector3(5f, 0f, 0f));
        var second = ItemTestScene.Point("second", new Vector3(-5f, 0f, 0f));
        var calls = new List<string>();

        item.SetTarget(first, () => calls.Add("first"), true);
        // 10 of 30 frames leaves the first flight unfinished when the second one replaces it.
        scene.Step(10);
        item.SetTarget(second, 0.25f, () => calls.Add("second"), true);
        // 60 frames are more than the first flight needed, so its callback would have run by now
        // if it had only been overtaken and not cancelled.
        scene.Step(ItemTestScene.FlightFrames * 2);

        Assert.Equal(["second"], calls);
        Assert.True(Vector3.Distance(second.Position, item.Transform.Position) < Eps);
    }

    [Fact]
    public void Callback_CanStartTheNextFlight()
    {
        using var scene = new ItemTestScene();
        var item = ItemTestScene.Spawn(ItemType.Dollar);
        var a = ItemTestScene.Point("a", new Vector3(1f, 0f, 0f));
        var b = ItemTestScene.Point("b", new Vector3(2f, 0f, 4f));
        var landedOnB = false;

        // The second flight starts inside the first one's landing callback, so the code that ends
        // a flight must not wipe out what the callback has just begun.
        item.SetTarget(a, () => item.SetTarget(b, () => landedOnB = true, true), true);
        scene.Step(ItemTestScene.FlightFrames * 3);

        Assert.True(landedOnB);
        Assert.True(Vector3.Distance(b.Position, item.Transform.Position) < Eps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithRotation_TurnsToTemplateAnglesOnTheDestination_OrToTheDestination(bool isStackHolder)
    {
        using var scene = new ItemTestScene();
        var item = ItemTestScene.Spawn(ItemType.Book);
        item.Configure(ItemType.Book, 3, new Vector3(0f, 90f, 0f));
        var dest = ItemTestScene.Point("slot", new Vector3(1f, 0f, 1f));
        dest.Rotation = MathUtil.FromEuler(0f, 30f, 0f);

        item.SetTarget(dest, null, true).WithRotation(isStackHolder, -1f);
        scene.Step(ItemTestScene.FlightFrames);

        // The template angles are applied in the destination's own frame. Both turns are about Y,
        // so the holder case expects 30 + 90 = 120 degrees and the other case 30.
        var expected = isStackHolder ? dest.Rotation * MathUtil.FromEuler(0f, 90f, 0f) : dest.Rotation;
        Assert.True(MathUtil.Angle(expected, item.Transform.Rotation) < 0.5f, $"rotation off by {MathUtil.Angle(expected, item.Transform.Rotation)} degrees");
    }

    [Fact]
    public void SpawnItem_TakesFromThePoolUnderTheSettings_AndReusesReturnedItems()
    {
        using var scene = new ItemTestScene();
        var item = Item.SpawnItem(ItemType.Toy, new Vector3(1f, 2f, 3f), Quaternion.Identity);

        Assert.NotNull(item);
        Assert.Equal(ItemType.Toy, item.ItemType);
        Assert.Equal(ItemTemplates.PriceOf(ItemType.Toy), item.ItemPrice);
        Assert.Same(scene.Settings.Transform, item.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), item.Transform.Position);
        Assert.True(item.GameObject.ActiveInHierarchy);
        // Loading a kind twice gives the same template object, which the stack tests use to count
        // free pool items.
        Assert.Same(Item.LoadItem(ItemType.Toy), Item.LoadItem(ItemType.Toy));

        // Returned mid-flight: it stops and its holder is never told.
        var called = false;
        item.SetTarget(ItemTestScene.Point("dest", Vector3.Zero), () => called = true, true);
        ObjectPool.Return(item.GameObject);
        scene.Step(ItemTestScene.FlightFrames);
        Assert.False(called);
        // The returned item is handed out again, so one object serves both spawns.
        Assert.Same(item, Item.SpawnItem(ItemType.Toy, Vector3.Zero, Quaternion.Identity));
    }

    [Theory]
    [InlineData(ItemType.Book, true)]
    [InlineData(ItemType.Package, true)]
    [InlineData(ItemType.Dollar, false)] // notes never ride in a carried pile
    public void ANewItem_IsBuiltWithItsMovesReady_SoItsFirstFlightTurnAndSwayMakeNothing(ItemType type, bool sways)
    {
        using var scene = new ItemTestScene();
        var slot = ItemTestScene.Point("slot", new Vector3(2f, 0f, 1f));
        var landed = new List<Vector3>();
        // Each call adds two entries to landed: the world position after the flight and the local
        // position after the optional slide. The first item fills 0 and 1, the second 2 and 3.
        void Moves(Item item)
        {
            item.SetTarget(slot, null, true).WithRotation(true, -1f);
            scene.Step(ItemTestScene.FlightFrames);
            landed.Add(item.Transform.Position);
            if (sways) item.SlideLocal(new Vector3(0f, 0f, -0.2f), 0.05f);
            scene.Step(5);
            landed.Add(item.Transform.LocalPosition);
        }
        // One item first, so that only the second one's own first moves are counted.
        Moves(ItemTestScene.Spawn(type));
        var tweens = Tweens.Count;
        var fresh = ItemTestScene.Spawn(type);
        Assert.False(fresh.IsAnimating);
        // Spawning must leave the number of tweens as it was, so preparing an item's moves in
        // advance may not leave any of them counted as running.
        Assert.Equal(tweens, Tweens.Count);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Moves(fresh);
        // The list itself does not disturb the count: List<T> makes room for four entries at its
        // first addition, so the third and fourth need no new array.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // It moved as the first item did: onto the slot, then (when it sways) along its pile.
        Assert.Equal(slot.Position, landed[2]);
        // Without a slide the last entry must equal what the first item recorded at the same
        // point.
        Assert.Equal(sways ? new Vector3(0f, 0f, -0.2f) : landed[1], landed[3]);
    }

    [Theory]
    [InlineData(ItemType.None)]
    [InlineData(ItemType.Any)]
    public void SpawnItem_OfAKindWithoutTemplate_IsNoneWithAnError(ItemType type)
    {
        LoggedErrors.Expect($"There is no item template for {type}");
        using var scene = new ItemTestScene();
        Assert.Null(Item.SpawnItem(type, Vector3.Zero, Quaternion.Identity));
        Assert.Contains(scene.Errors, e => e.Contains($"There is no item template for {type}"));
    }
}
