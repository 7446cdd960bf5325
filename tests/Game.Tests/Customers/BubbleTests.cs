/*
 * Checks the bubble above a customer: what it shows in which state, where it hangs, and how two of
 * them avoid covering each other. Both tests build an AgentWorld, add a camera by hand, send
 * customers to the shelf and step the world until a state is reached. The bubble is read after
 * further steps, so it has had a frame to follow the new state. ScreenRect turns a canvas into
 * screen coordinates for the overlap check.
 */
using System.Numerics;
using Engine;
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Customers;

public class BubbleTests
{
    [Fact]
    public void The_bubble_counts_items_at_the_shelf_shows_cash_in_the_line_and_is_hidden_otherwise()
    {
        // With no cashier the customer stays in the line, so the cash panel can be examined
        // without a race against being served.
        using var world = new AgentWorld(new AgentPlan { Cashier = false });
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 20f, -20f);
        var agent = world.SendCustomer();
        // Replaces the drawn count, so that the text must read exactly 0/3 and later 1/3.
        agent.RequiredItemCount = 3;
        var bubble = agent.GetComponent<AgentUIController>()!;
        bubble.MainCamera = camera;
        var canvas = bubble.Canvas!.GameObject;
        world.Step();
        Assert.False(canvas.ActiveSelf);

        Assert.True(world.StepUntil(() => agent.State == AgentControllerState.WaitForItems));
        world.Step();
        Assert.True(canvas.ActiveSelf);
        Assert.Equal("0/3", bubble.RequiredItemText!.Value);
        Assert.NotNull(bubble.IconImage!.Sprite);
        Assert.False(bubble.CashPanel!.ActiveSelf);
        // The bubble hangs two units above the customer and then one unit toward the camera. That
        // direction is measured from the customer's own position, not from the raised point.
        var expected = agent.Transform.Position + new Vector3(0f, 2f, 0f) + Vector3.Normalize(camera.Transform.Position - agent.Transform.Position);
        Assert.True(Vector3.Distance(expected, canvas.Transform.Position) < 1e-3f);

        world.Stock(world.Shelf, 1);
        Assert.True(world.StepUntil(() => agent.StackController.ItemCount == 1));
        world.Step();
        Assert.Equal("1/3", bubble.RequiredItemText.Value);

        // Two more books complete the three wanted, which ends the wait and hides the bubble
        // during the walk.
        world.Stock(world.Shelf, 2);
        Assert.True(world.StepUntil(() => agent.State == AgentControllerState.GoToCashierQueue));
        world.Step();
        Assert.False(canvas.ActiveSelf);

        Assert.True(world.StepUntil(() => agent.State == AgentControllerState.CashierQueue));
        world.Step();
        Assert.True(canvas.ActiveSelf);
        Assert.True(bubble.CashPanel.ActiveSelf);
        Assert.False(bubble.CountPanel!.ActiveSelf);
    }

    [Fact]
    public void Of_two_customers_waiting_side_by_side_the_later_bubble_goes_up_above_the_earlier_one()
    {
        using var world = new AgentWorld(new AgentPlan { Cashier = false });
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 20f, -20f);
        camera.Transform.LookAt(Vector3.Zero);
        var first = world.SendCustomer();
        var second = world.SendCustomer();
        first.RequiredItemCount = second.RequiredItemCount = 2;
        Assert.True(world.StepUntil(() => first.State == AgentControllerState.WaitForItems && second.State == AgentControllerState.WaitForItems));
        var (a, b) = (first.GetComponent<AgentUIController>()!, second.GetComponent<AgentUIController>()!);
        a.MainCamera = b.MainCamera = camera;
        // Half a bubble apart across the view.
        second.Transform.Position = first.Transform.Position + camera.Transform.Right * 0.5f;
        // Runs after the second customer has been moved by hand, so the bubbles are placed anew
        // for the overlapping positions.
        world.Step(2);

        var plain = first.Transform.Position + new Vector3(0f, AgentUIController.Height, 0f) + Vector3.Normalize(camera.Transform.Position - first.Transform.Position);
        Assert.True(Vector3.Distance(plain, a.Canvas!.Transform.Position) < 1e-3f, "the earlier bubble moved");
        var (ra, rb) = (ScreenRect(camera, a.Canvas!), ScreenRect(camera, b.Canvas!));
        Assert.False(ra.Overlaps(rb), $"{ra} and {rb} overlap");
        Assert.True(rb.Center.Y < ra.Center.Y, "the later bubble is not above"); // screen y grows downward
    }

    /// <summary>
    /// Takes the canvas position as the centre, while RectF starts at a corner, so half the size is
    /// subtracted. A canvas of 100 by 40 at (200, 100) gives a rectangle starting at (150, 80).
    /// </summary>
    private static RectF ScreenRect(Camera camera, Engine.UI.Canvas canvas)
    {
        var at = camera.WorldToScreenPoint(canvas.Transform.Position);
        var size = canvas.Size * canvas.ScaleFactor;
        return new RectF(at.X - size.X / 2f, at.Y - size.Y / 2f, size.X, size.Y);
    }
}
