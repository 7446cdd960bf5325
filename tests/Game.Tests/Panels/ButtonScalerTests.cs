/*
 * Holds the pointer on a button and checks that ButtonScalerAnimation grows it to 1.1 when the
 * button is interactable and leaves it at 1 when it is not, and that it is at 1 after release in
 * both cases.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Panels;

public class ButtonScalerTests
{
    [Theory]
    [InlineData(true, 1.1f)]
    [InlineData(false, 1f)]
    public void Press_GrowsOnlyAClickableButton_AndReleaseSettlesIt(bool interactable, float heldScale)
    {
        using var kit = new PanelKit();
        var go = new GameObject("Upgrade", kit.Canvas.Transform);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 100f));
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.Interactable = interactable;
        var scaler = go.AddComponent<ButtonScalerAnimation>();
        kit.Host.Step();

        // The middle of the 540 by 960 canvas, where the button is centred.
        kit.Pointer = new Vector2(270f, 480f);
        kit.Held = true;
        // Thirty steps give the scaling time to settle before it is compared.
        kit.Host.Step(30);
        Assert.Equal(heldScale, go.Transform.LocalScale.X, 4);
        Assert.Equal(interactable, scaler.IsAnimationStarted);

        kit.Held = false;
        kit.Host.Step(30);
        Assert.Equal(1f, go.Transform.LocalScale.X, 4);
        Assert.False(scaler.IsAnimationStarted);
    }
}
