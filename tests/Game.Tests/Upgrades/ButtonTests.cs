/*
 * Checks how buttons react to a held pointer: tap against long press, the fill, repeated firing
 * and the sinking price label. ButtonKit builds one button on a canvas and feeds Pointer and Held
 * into the input on each scripted frame. A test adds the component under test, steps once so that
 * it starts, then changes those two properties and steps. Durations are counted in frames, so the
 * frame length passed to the kit decides how long a hold lasts.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Upgrades;

/// <summary>A 540 × 960 canvas at one unit per pixel with one 200 × 100 button in the middle, and a scripted pointer.</summary>
internal sealed class ButtonKit : IDisposable
{
    public ButtonKit(float dt = 1f / 60f)
    {
        Host = new GameTestHost(dt);
        // Reads the properties whenever the script runs, so a change takes effect on the next
        // step.
        Host.Platform.InputScript = i =>
        {
            i.PointerPosition = Pointer;
            i.PointerHeld = Held;
        };
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(540f, 960f);
        Go = new GameObject("Button", canvas.Transform);
        // Centred and 200 × 100, so the button covers x from 170 to 370 and y from 430 to 530.
        Go.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 100f));
        Go.AddComponent<Image>();
        Button = Go.AddComponent<Button>();
    }

    public GameTestHost Host { get; }

    public GameObject Go { get; }

    public Button Button { get; }

    /// <summary>
    /// The middle of the canvas, so a press hits the button unless a test moves the pointer.
    /// </summary>
    public Vector2 Pointer { get; set; } = new(270f, 480f);

    public bool Held { get; set; }

    public void Dispose() => Host.Dispose();
}

public sealed class ButtonTests
{
    [Theory]
    [InlineData(6, true, 1, 0)]     // 0.1 s: a tap
    [InlineData(30, true, 0, 0)]    // 0.5 s: too long for a tap, too short for a long press
    [InlineData(90, true, 0, 1)]    // 1.5 s: a long press only, and the release stays silent
    [InlineData(6, false, 0, 0)]    // a tap on a button that is not interactable
    public void A_custom_button_tells_a_tap_from_a_long_press(int heldFrames, bool interactable, int clicks, int longPresses)
    {
        using var kit = new ButtonKit();
        var custom = kit.Go.AddComponent<CustomButton>();
        custom.requiredHoldTime = 1f;
        custom.Interactable = interactable;
        int clicked = 0, longPressed = 0;
        custom.onClick.AddListener(() => clicked++);
        custom.onLongPress.AddListener(() => longPressed++);
        kit.Host.Step();

        kit.Held = true;
        kit.Host.Step(heldFrames);
        kit.Held = false;
        // Runs past the release, because a click is decided there and a late one must still be
        // counted.
        kit.Host.Step(3);

        Assert.Equal(clicks, clicked);
        Assert.Equal(longPresses, longPressed);
        Assert.False(custom.IsPressed);
    }

    [Fact]
    public void The_fill_shows_the_long_press_coming_and_empties_on_release()
    {
        // Frames of 0.05 seconds make 14 of them exactly the 0.7 seconds needed below.
        using var kit = new ButtonKit(dt: 0.05f);
        var custom = kit.Go.AddComponent<CustomButton>();
        custom.requiredHoldTime = 1.2f;
        var fill = new GameObject("Fill", kit.Go.Transform).AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        custom.fillImage = fill;
        kit.Host.Step();

        kit.Held = true;
        kit.Host.Step(14); // 0.7 s: half way from the 0.2 s tap limit to 1.2 s
        Assert.Equal(0.5f, fill.FillAmount, 2);

        kit.Held = false;
        kit.Host.Step();
        Assert.Equal(0f, fill.FillAmount);
    }

    [Fact]
    public void A_held_button_repeats_after_the_start_delay_then_at_the_delay_and_stops_when_not_clickable()
    {
        const float dt = 1f / 60f;
        using var kit = new ButtonKit(dt);
        var hold = kit.Go.AddComponent<ButtonHold>();
        hold.startDelay = 0.5f;
        hold.delay = 0.1f;
        var times = new List<float>();
        var pressedAt = 0f;
        // Times are relative to the press; pressedAt is captured by the lambda, so setting it
        // later still works as long as no repeat has fired yet.
        hold.Holding += () => times.Add(Time.ElapsedTime - pressedAt);
        kit.Host.Step();

        kit.Held = true;
        kit.Host.Step();
        pressedAt = Time.ElapsedTime;
        kit.Host.Step(60); // one second held
        // Repeats are due at 0.5, 0.6, 0.7, 0.8, 0.9 and 1.0 seconds; the last may fall just
        // outside the 60 frames.
        Assert.InRange(times.Count, 5, 6);
        Assert.InRange(times[0], 0.5f - dt, 0.5f + 2 * dt);
        // A repeat can fire only on a frame, so each gap may be off by a frame or two.
        for (var i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.1f - dt, 0.1f + 2 * dt);

        var before = times.Count;
        // The pointer stays down, so only the button's own state can stop the repeats.
        kit.Button.Interactable = false;
        kit.Host.Step(60);
        Assert.Equal(before, times.Count);

        // Released and pressed again: the start delay applies afresh.
        kit.Button.Interactable = true;
        kit.Held = false;
        kit.Host.Step();
        times.Clear();
        kit.Held = true;
        kit.Host.Step();
        pressedAt = Time.ElapsedTime;
        // 20 frames are about 0.33 seconds, short of the 0.5 second start delay.
        kit.Host.Step(20);
        Assert.Empty(times);
        // Reaches 0.5 seconds: the first repeat is due, the second not before 0.6.
        kit.Host.Step(10);
        Assert.Single(times);
    }

    [Fact]
    public void A_held_button_stops_repeating_when_released_or_hidden()
    {
        using var kit = new ButtonKit();
        var hold = kit.Go.AddComponent<ButtonHold>();
        hold.startDelay = 0.2f;
        hold.delay = 0.1f;
        var count = 0;
        hold.Holding += () => count++;
        kit.Host.Step();
        kit.Held = true;
        // About 0.33 seconds, past the start delay of 0.2, so the hold is already repeating.
        kit.Host.Step(20);
        Assert.True(hold.IsHolding);

        // Hiding ends the hold at once, with no frame in between.
        kit.Go.SetActive(false);
        Assert.False(hold.IsHolding);
        var seen = count;
        kit.Go.SetActive(true);
        // The pointer is still down when the button returns, yet a full second brings no repeat: a
        // new press is needed.
        kit.Host.Step(60);
        Assert.Equal(seen, count);
    }

    [Fact]
    public void The_price_label_sinks_while_a_clickable_button_is_held_and_comes_back_when_released_or_left()
    {
        using var kit = new ButtonKit();
        var label = new GameObject("Cost", kit.Go.Transform).AddComponent<Text>();
        label.RectTransform.FillParent(10f);
        var press = kit.Go.AddComponent<CustomUpgradeButton>();
        press.txtUpgradeCost = label;
        kit.Host.Step();
        // The resting offset is taken after the component has started, and the later positions are
        // measured against it.
        var rest = label.RectTransform.OffsetMin;

        kit.Held = true;
        kit.Host.Step();
        // The label moves down by 20 units on the first held frame.
        Assert.Equal(rest - new Vector2(0f, 20f), label.RectTransform.OffsetMin);

        kit.Pointer = new Vector2(20f, 20f); // slides off the button
        kit.Host.Step();
        Assert.Equal(rest, label.RectTransform.OffsetMin);
        kit.Pointer = new Vector2(270f, 480f); // and back on
        kit.Host.Step();
        Assert.Equal(rest - new Vector2(0f, 20f), label.RectTransform.OffsetMin);

        kit.Held = false;
        kit.Host.Step();
        Assert.Equal(rest, label.RectTransform.OffsetMin);

        // The same press on a button that is not interactable must leave the label at rest.
        kit.Button.Interactable = false;
        kit.Held = true;
        kit.Host.Step();
        Assert.Equal(rest, label.RectTransform.OffsetMin);
    }
}
