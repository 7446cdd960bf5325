using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Controllers;
using Veltro.RewardInventory;
using Veltro.Services;

namespace App.Autoplay;

/// <summary>
/// The bot's meta-game goal, taken before walking: it presses the level-up button when no
/// pop-up is open, the plain collect of a bonus panel once that button can be pressed, the
/// first use button of the reward decider, and a star of the rate-us panel (never the last
/// one, which would open the store page). Like the rest of the bot it only taps.
/// </summary>
public static class MetaGameTaps
{
    /// <summary>How long the bot looks at a panel before it taps (a player reads first).</summary>
    public const float ReadingTime = 1.2f;

    /// <summary>The star the bot gives.</summary>
    public const int Stars = 4;

    private sealed class State
    {
        public int Step;
        public Vector2 At;
        public float Cooldown;
        public float Reading;
        public object? Reads;
        public LevelManagerUIController? Level;
    }

    private static State S => EngineContext.Current.GetOrCreate(static _ => new State());

    /// <summary>
    /// Drives the pointer while the meta-game wants a tap; false when it wants none, and the
    /// bot plays on. <paramref name="dragging"/> is the bot's joystick hold, let go first.
    /// </summary>
    public static bool Drive(InputState input, float dt, ref bool dragging)
    {
        var s = S;
        if (s.Step > 0) return Tap(input, s);
        // While a pop-up is open a press would land on its dim (and close some): hold still.
        var panelOpen = Verfices.TryRequest<IPanelStacker>() is { IsThereActivePanel: true };
        if (s.Cooldown > 0f)
        {
            s.Cooldown -= dt;
            return panelOpen && LetGo(input, ref dragging);
        }
        var (button, reads) = Wanted(s);
        if (reads == null)
        {
            s.Reads = null;
            return panelOpen && LetGo(input, ref dragging);
        }
        if (dragging) return LetGo(input, ref dragging);
        // A new panel is read before it is answered; the level-up button is pressed at once.
        if (!ReferenceEquals(reads, s.Reads))
        {
            s.Reads = reads;
            s.Reading = reads is LevelManagerUIController ? 0f : ReadingTime;
        }
        if (s.Reading > 0f || button == null || !button.IsInteractable())
        {
            s.Reading -= dt;
            return true;
        }
        var rect = button.GetComponent<RectTransform>();
        if (rect == null) return false;
        s.At = rect.ScreenRect.Center;
        s.Step = 1;
        Log.Info($"autoplay: taps {button.GameObject.Name} ({reads.GetType().Name})");
        return Tap(input, s);
    }

    private static bool LetGo(InputState input, ref bool dragging)
    {
        if (dragging) input.PointerHeld = false;
        dragging = false;
        return true;
    }

    private static bool Tap(InputState input, State s)
    {
        input.PointerPosition = s.At;
        input.PointerHeld = s.Step == 1;
        if (s.Step++ >= 2)
        {
            s.Step = 0;
            s.Cooldown = 0.3f;
            s.Reads = null;
        }
        return true;
    }

    /// <summary>The button to press and the panel it belongs to; no panel when the meta-game wants nothing.</summary>
    private static (Button? Button, object? Panel) Wanted(State s)
    {
        var levelUp = Verfices.TryRequest<LevelUpBonusUIController>();
        if (levelUp is { IsUIActive: true }) return (levelUp.collectButton, levelUp);
        var whileAway = Verfices.TryRequest<BonusUIController>();
        if (whileAway is { IsUIActive: true }) return (whileAway.collectButton, whileAway);
        var decider = Verfices.TryRequest<RewardDeciderUIController>();
        if (decider is { IsUIActive: true })
            return (decider.Rewards.Count > 0 ? decider.CardOf(decider.Rewards[0])?.UseButton : decider.useLaterButton, decider);
        var rateUs = Verfices.TryRequest<RateUsController>();
        if (rateUs is { IsOpen: true, IsDestroyed: false })
            return (rateUs.StarButtons.Count >= Stars ? rateUs.StarButtons[Stars - 1] : null, rateUs);
        if (Verfices.TryRequest<IPanelStacker>() is { IsThereActivePanel: true }) return (null, null);
        // Looked up once: a search of the whole scene every frame would cost more than the frame.
        if (s.Level == null || s.Level.IsDestroyed) s.Level = EngineObject.FindObjectOfType<LevelManagerUIController>();
        var level = s.Level;
        if (level?.levelUpButton is { } button && button.GameObject.ActiveInHierarchy && level.LevelManager is { IsLevelUpReady: true })
            return (button, level);
        return (null, null);
    }
}
