using Corvane.Loomwire.Production.StandIns;
using Engine;
using Engine.UI;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Wrappers.Corvane;

namespace App.Autoplay;

/// <summary>
/// Once per run, when the first new shelf is bought (an achievement to look at), the bot opens
/// the settings, looks at the leaderboard and at the achievements, closing each screen with its
/// ×, and closes the settings with the back key: all by taps and keys, as a player would.
/// </summary>
internal sealed class GameServicesVisit
{
    /// <summary>How long the bot looks at each screen.</summary>
    public const float LookSeconds = 3f;

    private enum Step
    {
        Waiting,
        OpenSettings,
        OpenLeaderboard,
        CloseLeaderboard,
        OpenAchievements,
        CloseAchievements,
        CloseSettings,
        Done,
    }

    private Step step;
    private float timer;
    private bool pointerDown;
    private System.Numerics.Vector2 pressedAt;
    private bool backDown;
    private int retries;

    public bool IsVisiting => step is not (Step.Waiting or Step.Done);

    /// <summary>The visit is due: the bot lets go of the joystick first.</summary>
    public bool WouldStart() => step == Step.Waiting && ReadyToVisit();

    /// <summary>Drives this frame's input while visiting; false when the visit has nothing to do.</summary>
    public bool Drive(InputState input, float dt)
    {
        if (step == Step.Done) return false;
        if (step == Step.Waiting)
        {
            if (!ReadyToVisit()) return false;
            Log.Info("autoplay: visits the leaderboard and the achievements");
            Next(Step.OpenSettings, 0.3f);
        }
        if (pointerDown)
        {
            // Released where it was pressed: a window's own pointer must not end the tap elsewhere.
            input.PointerPosition = pressedAt;
            input.PointerHeld = false;
            pointerDown = false;
            return true;
        }
        if (backDown)
        {
            input.SetKey(Key.Escape, false);
            backDown = false;
            return true;
        }
        timer -= dt;
        if (timer > 0f) return true;
        switch (step)
        {
            case Step.OpenSettings:
                Tap(input, "SettingsButton", Step.OpenLeaderboard, 0.8f);
                break;
            case Step.OpenLeaderboard:
                Tap(input, "LeaderboardButton", Step.CloseLeaderboard, LookSeconds);
                break;
            case Step.CloseLeaderboard:
                CloseScreen(input, Step.OpenLeaderboard, Step.OpenAchievements);
                break;
            case Step.OpenAchievements:
                Tap(input, "AchievementsButton", Step.CloseAchievements, LookSeconds);
                break;
            case Step.CloseAchievements:
                CloseScreen(input, Step.OpenAchievements, Step.CloseSettings);
                break;
            case Step.CloseSettings:
                input.SetKey(Key.Escape, true);
                backDown = true;
                Log.Info("autoplay: closes the settings");
                Next(Step.Done, 0f);
                break;
        }
        return true;
    }

    private static bool ReadyToVisit()
    {
        if (!GameBase.IsGameReadyStatic || !CorvaneWrapper.IsSignedInToGameServices) return false;
        var shop = Verfices.TryRequest<GameContainer>();
        if (shop == null) return false;
        if (Verfices.TryRequest<PlayerUpgradeUIController>() is { IsUIActive: true } || Verfices.TryRequest<WorkerUpgradeUIController>() is { IsUIActive: true }) return false;
        return GameServicesReporter.Progress(shop).Any(p => p.Id == GameServicesReporter.FirstShelf && p.Progress >= 100.0);
    }

    /// <summary>The screen's × when it is open; otherwise its button again (the first tap may only have signed in).</summary>
    private void CloseScreen(InputState input, Step reopen, Step then)
    {
        var close = FindUnder(GameServicesScreens.Current, "Close");
        if (close != null)
        {
            Press(input, close.GameObject, "the screen's ×");
            Next(then, 0.8f);
            return;
        }
        if (++retries > 3)
        {
            Log.Warning("autoplay: the game services' screen did not open; the visit ends");
            Next(Step.CloseSettings, 0.3f);
            return;
        }
        Next(reopen, 0.5f);
    }

    private void Tap(InputState input, string name, Step then, float wait)
    {
        var target = GameObject.Find(name);
        if (target == null || !target.ActiveInHierarchy)
        {
            if (++retries > 10) Next(Step.CloseSettings, 0.3f);
            else timer = 0.3f;
            return;
        }
        Press(input, target, name);
        Next(then, wait);
    }

    private void Press(InputState input, GameObject target, string what)
    {
        var rect = target.GetComponent<RectTransform>();
        if (rect == null) return;
        pressedAt = rect.ScreenRect.Center;
        input.PointerPosition = pressedAt;
        input.PointerHeld = true;
        pointerDown = true;
        Log.Info($"autoplay: taps {what}");
    }

    private void Next(Step next, float wait)
    {
        step = next;
        timer = wait;
    }

    private static Transform? FindUnder(GameObject? root, string name)
    {
        if (root == null) return null;
        foreach (var t in root.GetComponentsInChildren<RectTransform>())
            if (t.GameObject.Name == name) return t.Transform;
        return null;
    }
}
