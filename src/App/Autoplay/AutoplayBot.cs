using System.Numerics;
using Engine;
using Veltro.Controllers;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;

namespace App.Autoplay;

/// <summary>
/// Plays the shop through the input layer only: it reads the world to choose a goal, plans a
/// walk over the open ground and drags the floating joystick along it, exactly as a player's
/// mouse would; in an upgrade panel it taps the buttons. It never calls the model or a
/// controller to change anything.
/// <para>
/// The goal is the first of <see cref="rules"/> that has one. A goal that cannot be reached,
/// or where nothing happens once there (a spot it cannot pay, a pad that does not open), is
/// left alone for a while and the next rule gets its turn; when the player does not move
/// while the stick is held, the bot steps aside and plans again. So it never stands still.
/// </para>
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>Every distance, time and threshold the bot plays by.</summary>
    public static class Tuning
    {
        /// <summary>Seconds between two looks at the rules.</summary>
        public const float DecideEvery = 0.4f;

        /// <summary>Metres from a goal's point that count as there.</summary>
        public const float ArriveRadius = 0.45f;

        /// <summary>Metres from a route's corner that count as past it.</summary>
        public const float CornerRadius = 0.35f;

        /// <summary>Seconds the stick may be held without the player moving before the bot steps aside.</summary>
        public const float StuckAfter = 0.6f;

        /// <summary>Metres the player must move to count as moving.</summary>
        public const float MovedAtLeast = 0.1f;

        /// <summary>Seconds of one step aside.</summary>
        public const float SidestepFor = 0.7f;

        /// <summary>Metres a step aside goes across the way the player was going, and back from it.</summary>
        public const float SidestepAcross = 1.5f;

        /// <inheritdoc cref="SidestepAcross"/>
        public const float SidestepBack = 0.5f;

        /// <summary>Steps aside on one goal before the goal is given up.</summary>
        public const int SidestepsPerGoal = 4;

        /// <summary>Seconds a goal may take to reach.</summary>
        public const float ReachWithin = 30f;

        /// <summary>Seconds at a goal with nothing happening (nothing paid, fetched, put down, collected).</summary>
        public const float IdleAtGoalFor = 3f;

        /// <summary>The same while serving the desk: customers take a while to walk up.</summary>
        public const float IdleAtDeskFor = 8f;

        /// <summary>Seconds a given-up goal is left alone.</summary>
        public const float LeaveAloneFor = 20f;

        /// <summary>Notes on the pile worth a walk while there is other work.</summary>
        public const int PileWorthAWalk = 8;

        /// <summary>Seconds at a storage at most, waiting for the stack to fill.</summary>
        public const float FetchAtMost = 6f;

        /// <summary>Seconds at a storage without a new item before leaving with what is carried.</summary>
        public const float FetchIdleFor = 1.2f;

        /// <summary>Cell size of the route grid, metres.</summary>
        public const float GridStep = 0.5f;

        /// <summary>Metres a route keeps off things that act on a passer-by (pads, the bin, other buy spots).</summary>
        public const float KeepOffRadius = 1.4f;

        /// <summary>Extra cost, per cell, of a route through such a thing.</summary>
        public const float KeepOffCost = 12f;

        /// <summary>Seconds between two route plans toward the same goal (ground opens as areas are bought).</summary>
        public const float ReplanEvery = 2f;

        /// <summary>Metres from the goal over which the stick eases off, so the player does not overshoot.</summary>
        public const float EaseWithin = 1.2f;

        /// <summary>The least stick strength while easing off.</summary>
        public const float LeastStrength = 0.4f;

        /// <summary>How far past the ring's edge a full-strength drag goes (a fraction of the knob's travel).</summary>
        public const float FullDrag = 1.1f;

        /// <summary>Where the bot presses, as fractions of the window's width and height: the first that nothing covers.</summary>
        public static readonly Vector2[] PressPoints = [new(0.5f, 0.7f), new(0.5f, 0.82f), new(0.3f, 0.75f), new(0.7f, 0.75f), new(0.5f, 0.58f)];

        /// <summary>Seconds between two taps in a panel.</summary>
        public const float TapEvery = 0.35f;

        /// <summary>Taps in a row that buy nothing before the panel is closed.</summary>
        public const int FailedTapsPerPanel = 3;

        /// <summary>Seconds a pop-up the bot does not answer may stay open before the bot closes it.</summary>
        public const float StrayPopupFor = 5f;

        /// <summary>Seconds after closing a panel before the next one is handled.</summary>
        public const float AfterPanel = 1.2f;

        /// <summary>
        /// What a purchase is worth next to its price: candidates are compared by price times
        /// weight and the least is bought next. Staff change the shop most, so they come early;
        /// upgrades count for less than opening ground.
        /// </summary>
        public const double SpotWeight = 1.0;

        /// <inheritdoc cref="SpotWeight"/>
        public const double CashierWeight = 0.5;

        /// <inheritdoc cref="SpotWeight"/>
        public const double FirstWorkerWeight = 0.6;

        /// <inheritdoc cref="SpotWeight"/>
        public const double WorkerWeight = 1.3;

        /// <inheritdoc cref="SpotWeight"/>
        public const double UpgradeWeight = 1.6;
    }

    /// <summary>What the bot is after.</summary>
    public enum Goal
    {
        None,
        Buy,
        CollectMoney,
        ServeDesk,
        FillShelf,
        Fetch,
        Upgrade,
        Wait,
    }

    /// <summary>A goal, what it is about and where to stand. Two are kept and filled in turn (the bot decides every few frames): the one aimed at, and a spare for the next decision.</summary>
    private sealed class Target
    {
        public Goal Goal;
        public Component Thing = null!;
        public Vector3 Point;
    }

    /// <summary>A thing to buy: where it is bought (a buy spot or an upgrade pad), its price and the row that buys it in a pad's panel.</summary>
    private readonly record struct Purchase(Component Place, double Cost, double Weighted, string Row);

    private readonly RandomSource random;
    private readonly GameServicesVisit servicesVisit = new();
    private readonly (string Name, Func<Target?> Pick)[] rules;
    private readonly Dictionary<Component, float> leftAlone = [];
    private Target? target;
    private Target? spare;
    private float clock;
    private float decideTimer;
    private float goalAge;
    private float idleAtGoal;
    private double lastProgress;
    private float stuckClock;
    private Vector3 stuckFrom;
    private int sidesteps;
    private float sidestepTimer;
    private Vector3 sidestepTo;
    private readonly List<Vector2> route = [];
    private float replanTimer;
    private RoutePlanner? planner;
    private bool pressedLastFrame;
    private Vector2 anchor;
    private Vector2 lastDrag;
    private int pressNotTaken;
    private float fetchTime;
    private float fetchIdle;
    private int fetchCount;
    private int panelVisits;

    // The panel driver.
    private float panelTimer;
    private bool clickDown;
    private Vector2 tapAt;
    private bool backDown;
    private bool guidedVisit;
    private int panelTaps;
    private int failedTaps;
    private float strayPopupTime;
    private bool strayBackDown;
    private int boughtBeforeTap;

    public AutoplayBot(ulong seed)
    {
        random = new RandomSource(seed ^ 0xB07UL);
        rules =
        [
            ("follow the guide's arrow to an upgrade pad", FollowGuide),
            ("buy the best purchase once the money pays for it", BuyBest),
            ("go on filling the stack at a storage", KeepFetching),
            ("collect a big pile of notes", CollectBigPile),
            ("serve waiting customers while no cashier does", ServeDesk),
            ("put what is carried on a shelf that sells it", FillShelf),
            ("fetch goods for the emptiest open shelf", Fetch),
            ("collect whatever notes lie on the pile", CollectAnyPile),
            ("wait by the desk", WaitByDesk),
        ];
    }

    /// <summary>What the bot is doing now, for the log and tests.</summary>
    public Goal CurrentGoal => target?.Goal ?? Goal.None;

    /// <summary>Writes this frame's pointer; called by the host before the frame's edges are worked out.</summary>
    public void Drive(InputState input)
    {
        // An advertisement over everything is answered first, wherever the game is.
        if (AdTaps.Drive(input, ref pressedLastFrame)) return;
        var scene = MainScene.Current;
        var player = Verfices.TryRequest<PlayerController>();
        var camera = Camera.Main;
        if (scene == null || player == null || camera == null || player.Player == null || !GameBase.IsGameReadyStatic)
        {
            Release(input);
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        clock += dt;
        if (DrivePanel(input, dt)) return;
        // A visit under way owns the pointer: the settings panel it opens would hold the rest still.
        if (servicesVisit.IsVisiting && servicesVisit.Drive(input, dt)) return;
        if (CloseStrayPopup(input, dt)) return;
        if (SideRewardTaps.Drive(input, dt, ref pressedLastFrame)) return;
        // The meta-game's level-ups and bonuses come before walking.
        if (MetaGameTaps.Drive(input, dt, ref pressedLastFrame)) return;
        if (pressedLastFrame && servicesVisit.WouldStart())
        {
            Release(input);
            return;
        }
        if (servicesVisit.Drive(input, dt)) return;

        var here = Flat(player.Transform.Position);
        var steering = scene.Joystick.IsInteractionActive;
        decideTimer -= dt;
        if (decideTimer <= 0f || target == null)
        {
            decideTimer = Tuning.DecideEvery;
            Decide();
            if (target != null) WatchGoal(here, steering, player);
        }
        if (target == null)
        {
            Release(input);
            return;
        }

        Vector3 toward;
        var strength = 1f;
        if (sidestepTimer > 0f)
        {
            sidestepTimer -= dt;
            toward = sidestepTo;
            if (sidestepTimer <= 0f) replanTimer = 0f;
        }
        else
        {
            var distance = Vector3.Distance(here, target.Point);
            if (distance <= Tuning.ArriveRadius)
            {
                Release(input);
                stuckClock = 0f;
                stuckFrom = here;
                return;
            }
            toward = NextCorner(scene, here);
            strength = Math.Clamp(distance / Tuning.EaseWithin, Tuning.LeastStrength, 1f);
        }

        // Held and not moving (held against an edge, or the stick does not take): step aside.
        if (steering && pressedLastFrame)
        {
            if (Vector3.Distance(here, stuckFrom) >= Tuning.MovedAtLeast)
            {
                stuckFrom = here;
                stuckClock = 0f;
            }
            else if ((stuckClock += dt) > Tuning.StuckAfter)
            {
                Sidestep(here, toward);
                toward = sidestepTo;
            }
        }

        var from = camera.WorldToScreenPoint(player.Transform.Position);
        var to = camera.WorldToScreenPoint(toward);
        var screenDir = new Vector2(to.X - from.X, to.Y - from.Y);
        if (screenDir.LengthSquared() < 1e-6f)
        {
            Release(input);
            return;
        }
        // A press that something else took (a bubble floating by) moves nothing: press again.
        if (pressedLastFrame && !scene.Joystick.IsPressed && ++pressNotTaken > 2)
        {
            Release(input);
            return;
        }
        if (!pressedLastFrame)
        {
            anchor = FreePressPoint(scene.Joystick);
            pressNotTaken = 0;
            input.PointerPosition = anchor;
            input.PointerHeld = true;
            pressedLastFrame = true;
            lastDrag = anchor;
            stuckFrom = here;
            stuckClock = 0f;
            return;
        }
        lastDrag = anchor + Vector2.Normalize(screenDir) * KnobTravelPixels(scene.Joystick) * Tuning.FullDrag * strength;
        input.PointerPosition = lastDrag;
        input.PointerHeld = true;
    }

    /// <summary>The first of the press points where the joystick, and nothing over it, takes the press.</summary>
    private static Vector2 FreePressPoint(JoystickManager joystick)
    {
        foreach (var p in Tuning.PressPoints)
        {
            var at = new Vector2(Screen.Width * p.X, Screen.Height * p.Y);
            if (EngineContext.Current.Ui.Raycast(at) == joystick.GameObject) return at;
        }
        return new Vector2(Screen.Width * Tuning.PressPoints[0].X, Screen.Height * Tuning.PressPoints[0].Y);
    }

    /// <summary>The joystick's travel for full strength, in window pixels.</summary>
    private static float KnobTravelPixels(JoystickManager joystick)
    {
        var canvas = joystick.GetComponentInParent<Engine.UI.Canvas>();
        var scale = canvas?.ScaleFactor ?? 1f;
        return joystick.JoystickRadius * (scale > 0f ? scale : 1f);
    }

    private void Release(InputState input)
    {
        if (pressedLastFrame)
        {
            input.PointerPosition = lastDrag;
            input.PointerHeld = false;
        }
        pressedLastFrame = false;
    }

    private void Sidestep(Vector3 here, Vector3 toward)
    {
        stuckClock = 0f;
        sidesteps++;
        var ahead = toward - here;
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.UnitX;
        var side = new Vector3(-ahead.Z, 0f, ahead.X) * (random.Range(0f, 1f) < 0.5f ? -1f : 1f);
        sidestepTo = here + side * Tuning.SidestepAcross - ahead * Tuning.SidestepBack;
        sidestepTimer = Tuning.SidestepFor;
        if (sidesteps > Tuning.SidestepsPerGoal) GiveUp("held in place");
    }

    // ---- Goal choice ----

    private void Decide()
    {
        foreach (var (_, pick) in rules)
        {
            var next = pick();
            if (next == null) continue;
            SetTarget(next);
            return;
        }
        SetTarget(null);
    }

    private void SetTarget(Target? next)
    {
        var same = target != null && next != null && target.Goal == next.Goal && target.Thing == next.Thing;
        if (!same)
        {
            if (next != null && Log.Takes(LogLevel.Info)) Log.Info($"autoplay: {next.Goal} at {next.Thing.GameObject.Name}");
            goalAge = 0f;
            idleAtGoal = 0f;
            sidesteps = 0;
            replanTimer = 0f;
            lastProgress = double.NaN;
            if (next?.Goal == Goal.Fetch)
            {
                fetchTime = 0f;
                fetchIdle = 0f;
                fetchCount = -1;
            }
        }
        // The target left becomes the spare; the spare taken is the spare no more.
        if (next != target)
        {
            if (target != null) spare = target;
            else if (next == spare) spare = null;
        }
        target = next;
    }

    /// <summary>
    /// Gives a goal up when it is not reached in time, or when nothing happens once there, so
    /// that the next rule gets its turn.
    /// </summary>
    private void WatchGoal(Vector3 here, bool steering, PlayerController player)
    {
        if (target == null) return;
        var step = Tuning.DecideEvery;
        if (!steering) return;
        var there = Vector3.Distance(here, target.Point) <= Tuning.ArriveRadius * 2f || IsOn(target, player);
        if (!there)
        {
            goalAge += step;
            if (goalAge > Tuning.ReachWithin) GiveUp("not reached");
            return;
        }
        var progress = Progress(target, player);
        if (progress != lastProgress)
        {
            lastProgress = progress;
            idleAtGoal = 0f;
            return;
        }
        idleAtGoal += step;
        var patience = target.Goal is Goal.ServeDesk ? Tuning.IdleAtDeskFor : Tuning.IdleAtGoalFor;
        if (target.Goal != Goal.Wait && idleAtGoal > patience) GiveUp("nothing happens there");
    }

    private void GiveUp(string why)
    {
        if (target == null) return;
        if (Log.Takes(LogLevel.Info)) Log.Info($"autoplay: gives up {target.Goal} at {target.Thing.GameObject.Name} ({why})");
        leftAlone[target.Thing] = clock + Tuning.LeaveAloneFor;
        SetTarget(null);
        decideTimer = 0f;
    }

    private bool LeftAlone(Component thing) => leftAlone.TryGetValue(thing, out var until) && until > clock;

    /// <summary>A number that changes whenever the goal's work happens.</summary>
    private double Progress(Target t, PlayerController player) => t.Goal switch
    {
        Goal.Buy => (t.Thing as BuyController)?.FirstData?.CurrentCost ?? 0,
        Goal.Upgrade => panelVisits,
        Goal.CollectMoney => (t.Thing as CashStackController)?.ItemCount ?? 0,
        Goal.ServeDesk => Pile()?.ItemCount ?? 0,
        Goal.FillShelf or Goal.Fetch => player.StackController?.ItemCount ?? 0,
        _ => 0,
    };

    private static bool IsOn(Target t, PlayerController player) => t.Thing is BuyController spot && spot.IsPlayerOn;

    private Target? FollowGuide()
    {
        var zone = GuidedUpgradeZone();
        if (zone == null || LeftAlone(zone)) return null;
        guidedVisit = true;
        return Aim(Goal.Upgrade, zone, PointOf(zone));
    }

    private Target? BuyBest()
    {
        var best = BestPurchase();
        if (best is not { } buy || Money < buy.Cost) return null;
        return Aim(buy.Place is BuyController ? Goal.Buy : Goal.Upgrade, buy.Place, PointOf(buy.Place));
    }

    // Most decisions keep the goal of the one before: that target is kept; a new one goes in the spare.
    private Target Aim(Goal goal, Component thing, Vector3 point)
    {
        if (target is { } t && t.Goal == goal && t.Thing == thing && t.Point == point) return t;
        var next = spare ??= new Target();
        next.Goal = goal;
        next.Thing = thing;
        next.Point = point;
        return next;
    }

    private Target? KeepFetching()
    {
        if (target?.Goal != Goal.Fetch || target.Thing is not StorageController storage || LeftAlone(storage)) return null;
        var stack = Stack;
        if (stack == null || stack.IsFull || !IsOpen(storage.AreaController)) return null;
        var there = Vector3.Distance(PlayerPosition, target.Point) <= Tuning.ArriveRadius * 2f;
        if (!there) return stack.IsEmpty ? target : null;
        fetchTime += Tuning.DecideEvery;
        if (stack.ItemCount != fetchCount)
        {
            fetchCount = stack.ItemCount;
            fetchIdle = 0f;
        }
        else fetchIdle += Tuning.DecideEvery;
        if (fetchTime > Tuning.FetchAtMost || (fetchIdle > Tuning.FetchIdleFor && !stack.IsEmpty)) return null;
        return target;
    }

    private Target? CollectBigPile()
    {
        var pile = Pile();
        return pile != null && !LeftAlone(pile) && pile.ItemCount >= Tuning.PileWorthAWalk ? Aim(Goal.CollectMoney, pile, PointOf(pile)) : null;
    }

    private Target? ServeDesk()
    {
        var cash = EngineObject.FindObjectOfType<CashController>();
        if (cash == null || LeftAlone(cash) || Shop?.Cash.HasCashier != false || cash.NextCustomer == null) return null;
        var stack = Stack;
        // Goods in hand go to their shelf first, unless the desk is already being served.
        if (target?.Goal != Goal.ServeDesk && stack is { IsEmpty: false } && !cash.IsPlayerHandlingCash) return null;
        return Aim(Goal.ServeDesk, cash, PointOf(cash));
    }

    private Target? FillShelf()
    {
        var stack = Stack;
        if (stack == null || stack.IsEmpty) return null;
        ShelfController? best = null;
        foreach (var shelf in Found(shelves))
        {
            if (!IsOpen(shelf) || shelf.IsFull || LeftAlone(shelf) || !stack.Contains(shelf.ItemType)) continue;
            if (best == null || shelf.Items.Count < best.Items.Count) best = shelf;
        }
        return best != null ? Aim(Goal.FillShelf, best, PointOf(best)) : null;
    }

    private Target? Fetch()
    {
        var stack = Stack;
        if (stack is { IsFull: true }) return null;
        StorageController? best = null;
        var bestRoom = 0;
        foreach (var shelf in Found(shelves))
        {
            if (!IsOpen(shelf) || shelf.IsFull) continue;
            var storage = shelf.AreaController?.StorageController;
            if (storage == null || LeftAlone(storage)) continue;
            // Carrying other goods already: only the same kind fits on the way.
            if (stack != null && !stack.IsEmpty && !stack.Contains(storage.StorageItemType)) continue;
            var room = shelf.EmptySpots.Count;
            if (room > bestRoom)
            {
                best = storage;
                bestRoom = room;
            }
        }
        return best != null ? Aim(Goal.Fetch, best, PointOf(best)) : null;
    }

    private Target? CollectAnyPile()
    {
        var pile = Pile();
        return pile != null && !LeftAlone(pile) && pile.ItemCount > 0 ? Aim(Goal.CollectMoney, pile, PointOf(pile)) : null;
    }

    private Target? WaitByDesk()
    {
        var cash = EngineObject.FindObjectOfType<CashController>();
        return cash != null ? Aim(Goal.Wait, cash, PointOf(cash)) : null;
    }

    // ---- Purchases ----

    /// <summary>The purchase with the least weighted price among what can be bought now.</summary>
    private Purchase? BestPurchase()
    {
        var shop = Shop;
        if (shop == null) return null;
        Purchase? best = null;
        void Consider(Component? place, double cost, double weight, string row)
        {
            if (place == null || LeftAlone(place) || double.IsNaN(cost)) return;
            var p = new Purchase(place, cost, cost * weight, row);
            if (best is not { } b || p.Weighted < b.Weighted) best = p;
        }

        foreach (var spot in Found(spots))
            if (!spot.IsBought && spot.GameObject.ActiveInHierarchy)
                Consider(spot, spot.FirstData?.CurrentCost ?? double.NaN, Tuning.SpotWeight, "");

        var playerPad = EngineObject.FindObjectOfType<PlayerUIActivatorController>();
        var workerPad = EngineObject.FindObjectOfType<WorkerUIActivatorController>();
        if (!shop.Cash.HasCashier) Consider(playerPad, shop.Cash.CashierCost, Tuning.CashierWeight, CashierRow);
        foreach (var u in shop.Player.UpgradableContainer.UpgradableValues)
            if (u.Level < u.MaxLevel) Consider(playerPad, u.UpgradeCost, Tuning.UpgradeWeight, u.Config.staticConfig.UpgradableType);
        var count = shop.Worker.UpgradableContainer.GetUpgradable(UpgradableType.Count);
        var hired = count != null && count.Level > 0;
        foreach (var u in shop.Worker.UpgradableContainer.UpgradableValues)
        {
            if (u.Level >= u.MaxLevel) continue;
            if (u == count) Consider(workerPad, u.UpgradeCost, hired ? Tuning.WorkerWeight : Tuning.FirstWorkerWeight, UpgradableType.Count);
            // Capacity and speed rows show only once a worker is hired.
            else if (hired) Consider(workerPad, u.UpgradeCost, Tuning.UpgradeWeight, u.Config.staticConfig.UpgradableType);
        }
        return best;
    }

    private const string CashierRow = "Cashier";

    /// <summary>
    /// While an upgrade panel is open: tap the row of the best purchase while it is in this
    /// panel and affordable, one tap at a time, then close the panel with the back key. Sent by
    /// the guide, one upgrade is enough.
    /// </summary>
    private bool DrivePanel(InputState input, float dt)
    {
        var playerPanel = Verfices.TryRequest<PlayerUpgradeUIController>();
        var workerPanel = Verfices.TryRequest<WorkerUpgradeUIController>();
        UpgradeUIControllerBase? panel = playerPanel is { IsUIActive: true } ? playerPanel : workerPanel is { IsUIActive: true } ? workerPanel : null;
        // Another pop-up over it (a bonus, the reward choice) is answered first, by the meta-game's taps.
        if (panel != null && (Verfices.TryRequest<IPanelStacker>() as DimPanelController)?.Top?.RelatedPanel is { } top && top != panel) panel = null;
        if (backDown)
        {
            input.SetKey(Key.Escape, false);
            backDown = false;
        }
        // A window writes the real mouse into every frame: the release of a tap is written where
        // the tap was, or it would land elsewhere and be no click.
        if (panel == null)
        {
            if (clickDown) LiftTap(input);
            return false;
        }
        if (pressedLastFrame) Release(input);
        if (clickDown)
        {
            LiftTap(input);
            return true;
        }
        panelTimer -= dt;
        if (panelTimer > 0f) return true;
        panelTimer = Tuning.TapEvery;

        // A tap that bought nothing (something lay over the button) is not tried for ever.
        var bought = LevelsBought();
        if (panelTaps > 0 && bought == boughtBeforeTap) failedTaps++;
        else failedTaps = 0;
        boughtBeforeTap = bought;
        var row = guidedVisit ? (panelTaps == 0 ? CheapestRow(panel) : null) : BestRowIn(panel);
        var button = row?.UpgradeButton;
        if (failedTaps < Tuning.FailedTapsPerPanel && button != null && button.IsInteractable() && button.GetComponent<Engine.UI.RectTransform>() is { } rect)
        {
            tapAt = rect.ScreenRect.Center;
            input.PointerPosition = tapAt;
            input.PointerHeld = true;
            clickDown = true;
            panelTaps++;
            Log.Info($"autoplay: taps {row!.GameObject.Name}");
            return true;
        }
        input.SetKey(Key.Escape, true);
        backDown = true;
        panelVisits++;
        guidedVisit = false;
        panelTaps = 0;
        failedTaps = 0;
        panelTimer = Tuning.AfterPanel;
        // Off the pad now: the next goal is chosen afresh.
        if (target?.Goal == Goal.Upgrade) leftAlone[target.Thing] = clock + Tuning.AfterPanel * 2f;
        SetTarget(null);
        return true;
    }

    /// <summary>
    /// A pop-up left open that nothing of the bot answers (the settings after a visit that went
    /// wrong, the language list) would hold everything still: after a while it is closed with
    /// the back key, as a player would.
    /// </summary>
    private bool CloseStrayPopup(InputState input, float dt)
    {
        if (strayBackDown)
        {
            input.SetKey(Key.Escape, false);
            strayBackDown = false;
            return true;
        }
        var top = (Verfices.TryRequest<IPanelStacker>() as DimPanelController)?.Top?.RelatedPanel;
        var answered = top is null or UpgradeUIControllerBase or BonusPanelBase or Veltro.RewardInventory.RewardDeciderUIController or RateUsController or SideRewardUIController;
        if (answered || servicesVisit.IsVisiting)
        {
            strayPopupTime = 0f;
            return false;
        }
        if ((strayPopupTime += dt) < Tuning.StrayPopupFor) return false;
        Log.Info($"autoplay: closes {top!.GetType().Name}, left open");
        strayPopupTime = 0f;
        Release(input);
        input.SetKey(Key.Escape, true);
        strayBackDown = true;
        return true;
    }

    /// <summary>Every upgrade level and hire bought so far, as one count.</summary>
    private static int LevelsBought()
    {
        var shop = Shop;
        if (shop == null) return 0;
        var n = shop.Cash.HasCashier ? 1 : 0;
        foreach (var u in shop.Player.UpgradableContainer.UpgradableValues) n += u.Level;
        foreach (var u in shop.Worker.UpgradableContainer.UpgradableValues) n += u.Level;
        return n;
    }

    private void LiftTap(InputState input)
    {
        input.PointerPosition = tapAt;
        input.PointerHeld = false;
        clickDown = false;
    }

    /// <summary>The row of the best purchase when it is bought in this panel and the money pays for it.</summary>
    private UpgradableUIContainer? BestRowIn(UpgradeUIControllerBase panel)
    {
        var best = BestPurchase();
        if (best is not { } buy || Money < buy.Cost) return null;
        if (panel is PlayerUpgradeUIController p && buy.Place is PlayerUIActivatorController)
            return buy.Row == CashierRow ? p.cashierUIContainer : RowOf(p, buy.Row);
        if (panel is WorkerUpgradeUIController && buy.Place is WorkerUIActivatorController) return RowOf(panel, buy.Row);
        return null;
    }

    private static UpgradableUIContainer? RowOf(UpgradeUIControllerBase panel, string upgradableType) =>
        panel.GetComponentsInChildren<UpgradableUIContainer>().FirstOrDefault(r => r.GameObject.Name.StartsWith(upgradableType, StringComparison.Ordinal));

    private static UpgradableUIContainer? CheapestRow(UpgradeUIControllerBase panel) =>
        panel.GetComponentsInChildren<UpgradableUIContainer>().FirstOrDefault(r => r.UpgradeButton is { } b && b.IsInteractable());

    /// <summary>The upgrade pad the tutorial's arrow points at now, if it points at one.</summary>
    private static Component? GuidedUpgradeZone() =>
        Verfices.TryRequest<TutorialManagerBase>()?.CurrentState switch
        {
            ShowArrowState { State: TutorialState.UpgradePlayer } => EngineObject.FindObjectOfType<PlayerUIActivatorController>(),
            ShowArrowState { State: TutorialState.UpgradeWorker } => EngineObject.FindObjectOfType<WorkerUIActivatorController>(),
            _ => null,
        };

    // ---- Walking ----

    /// <summary>The next corner of the route to the goal; plans the route when it is old or walked.</summary>
    private Vector3 NextCorner(MainSceneObjects scene, Vector3 here)
    {
        replanTimer -= Time.UnscaledDeltaTime;
        var at = new Vector2(here.X, here.Z);
        if (replanTimer <= 0f || route.Count == 0)
        {
            replanTimer = Tuning.ReplanEvery;
            Planner(scene).Plan(at, new Vector2(target!.Point.X, target.Point.Z), KeepOffPoints(target.Thing), Tuning.KeepOffRadius, Tuning.KeepOffCost, route);
        }
        while (route.Count > 1 && (Vector2.Distance(at, route[0]) <= Tuning.CornerRadius || Planner(scene).Clear(at, route[1])))
            route.RemoveAt(0);
        return route.Count > 0 ? new Vector3(route[0].X, 0f, route[0].Y) : target!.Point;
    }

    private RoutePlanner Planner(MainSceneObjects scene) => planner ??= NewPlanner(scene);

    // Apart from Planner: the ground's closure would otherwise be made at every call.
    private static RoutePlanner NewPlanner(MainSceneObjects scene)
    {
        var floor = scene.Layout.Building.Floor;
        var bounds = scene.Bounds;
        return new RoutePlanner(floor.Min, floor.Max, Tuning.GridStep, bounds.IsWalkable, () => bounds.GroundState);
    }

    /// <summary>Things a route keeps off unless they are the goal: the pads (they open panels), the bin (it takes the goods) and unbought buy spots (they take the money).</summary>
    private List<Vector2> KeepOffPoints(Component goal)
    {
        var points = keepOff;
        points.Clear();
        void Add(Component? c)
        {
            if (c == null || c == goal || c.GameObject == goal.GameObject) return;
            var p = PointOf(c);
            points.Add(new Vector2(p.X, p.Z));
        }
        Add(EngineObject.FindObjectOfType<PlayerUIActivatorController>());
        Add(EngineObject.FindObjectOfType<WorkerUIActivatorController>());
        Add(EngineObject.FindObjectOfType<TrashController>());
        foreach (var spot in Found(spots))
            if (!spot.IsBought && spot.GameObject.ActiveInHierarchy) Add(spot);
        return points;
    }

    // Lists the scene searches fill again at each decision, so that deciding makes no garbage.
    private readonly List<ShelfController> shelves = [];
    private readonly List<BuyController> spots = [];
    private readonly List<Vector2> keepOff = [];

    [ThreadStatic]
    private static List<Collider>? colliders;

    private static List<T> Found<T>(List<T> into) where T : class
    {
        into.Clear();
        EngineObject.FindObjectsOfType(into);
        return into;
    }

    // ---- Reading the world ----

    private static GameContainer? Shop => Verfices.TryRequest<GameContainer>();

    private static double Money => Shop?.MainCurrency.Amount ?? 0;

    private static StackController? Stack => Verfices.TryRequest<PlayerController>()?.StackController;

    private static Vector3 PlayerPosition => Flat(Verfices.TryRequest<PlayerController>()?.Transform.Position ?? Vector3.Zero);

    private static CashStackController? Pile() => EngineObject.FindObjectOfType<CashStackController>();

    private static bool IsOpen(ShelfController shelf) =>
        shelf.GameObject.ActiveInHierarchy && shelf.BuyController is { IsBought: true } && IsOpen(shelf.AreaController);

    private static bool IsOpen(AreaController? area) => area is { IsBought: true };

    /// <summary>Where to stand to use a thing: the middle of its trigger zone, or the thing itself.</summary>
    private static Vector3 PointOf(Component thing)
    {
        var found = colliders ??= [];
        found.Clear();
        thing.GameObject.GetComponentsInChildren(found);
        foreach (var c in found)
            if (c.IsTrigger) return Flat(c.Bounds.Center);
        return Flat(thing.Transform.Position);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
