/*
 * Plays the demo tutorial from its intro through the target buttons to the outro and back to the
 * intro. The constructor installs an input script that reads the pointer and held fields, then
 * creates the demo and steps once. The test changes those fields through Tap and lets Until step
 * frames while it waits for a state.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.HowToPlay;
using Xunit;

namespace Game.Tests.Tutorial;

/// <summary>The interface lesson of the demo scene, driven by a scripted pointer like a player's taps.</summary>
public sealed class TutorialDemoTests : IDisposable
{
    private readonly GameTestHost host = new();
    private Vector2 pointer;
    private bool held;
    private readonly DemoTutorialManager demo;

    public TutorialDemoTests()
    {
        host.Platform.InputScript = i =>
        {
            i.PointerPosition = pointer;
            i.PointerHeld = held;
        };
        demo = TutorialDemoScene.Create();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Holds for one frame and releases for two, so the press and the release fall on different
    /// frames.
    /// </summary>
    private void Tap(Vector2 at)
    {
        pointer = at;
        held = true;
        host.Step();
        held = false;
        host.Step(2);
    }

    /// <summary>
    /// Converts the limit at 60 frames a second, so the default of 30 seconds allows 1800 frames;
    /// false means the condition was not met.
    /// </summary>
    private bool Until(Func<bool> condition, float seconds = 30f) => host.Host.StepUntil(condition, (int)(seconds * 60f));

    [Fact]
    public void Messages_then_each_button_in_turn_under_the_hand_and_mask_then_the_tour_again()
    {
        var hand = demo.TutorialHand!;
        var mask = demo.InteractableAreaController!;
        Assert.Same(demo.Intro, demo.CurrentState);
        Assert.False(hand.IsShown);

        // Left alone, the messages move on by themselves.
        Assert.True(Until(() => demo.CurrentState == demo.Press));
        for (var i = 0; i < demo.Targets.Length; i++)
        {
            var target = demo.Targets[i];
            Assert.Same(target, demo.Press!.CurrHandTransform);
            Assert.True(hand.IsShown && mask.IsWorking);
            Assert.True(target.ScreenRect.Contains(hand.ScreenPoint), "the hand is not on the button");

            // A tap on another button lands on the mask: that button stays unpressed and nothing moves on.
            var other = (i + 1) % demo.Targets.Length;
            // Compared with its earlier value, not with false: on the last button the index wraps
            // to 0, whose tick is already on.
            var otherPressed = demo.Ticks[other].GameObject.ActiveSelf;
            Tap(demo.Targets[other].ScreenRect.Center);
            Assert.Same(target, demo.Press!.CurrHandTransform);
            Assert.Equal(otherPressed, demo.Ticks[other].GameObject.ActiveSelf);

            Tap(target.ScreenRect.Center);
            Assert.True(demo.Ticks[i].GameObject.ActiveSelf, "the tap did not reach the button under the hole");
        }

        Assert.True(Until(() => demo.CurrentState == demo.Outro, 1f));
        Assert.False(mask.IsWorking);
        Assert.False(hand.IsShown);
        Assert.True(Until(() => demo.Rounds == 1 && demo.CurrentState == demo.Intro));
        Assert.All(demo.Ticks, t => Assert.False(t.GameObject.ActiveSelf));
    }
}
