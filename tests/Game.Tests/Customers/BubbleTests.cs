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
        using var world = new AgentWorld(new AgentPlan { Cashier = false });
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 20f, -20f);
        var agent = world.SendCustomer();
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
        var expected = agent.Transform.Position + new Vector3(0f, 2f, 0f) + Vector3.Normalize(camera.Transform.Position - agent.Transform.Position);
        Assert.True(Vector3.Distance(expected, canvas.Transform.Position) < 1e-3f);

        world.Stock(world.Shelf, 1);
        Assert.True(world.StepUntil(() => agent.StackController.ItemCount == 1));
        world.Step();
        Assert.Equal("1/3", bubble.RequiredItemText.Value);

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
}
