using System.Numerics;
using Engine;
using Veltro.Controllers;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;

namespace App.Autoplay;

/// <summary>
/// Plays the shop through the input layer only: it reads the world to choose a goal and then
/// drags the floating joystick toward it, exactly as a player's mouse would. It never calls
/// the model or a controller to change anything. Goals, in order: follow the tutorial's arrow
/// to an upgrade pad, keep paying on a buy spot, buy what money allows, take the notes off
/// the pile, serve the desk while customers wait and no cashier is hired, fill a shelf with
/// what it carries, fetch goods from a storage.
/// </summary>
public sealed class AutoplayBot
{
    private const float ArriveRadius = 0.45f;
    private const float DragPixels = 140f;
    private const float DecideEvery = 0.4f;

    private readonly RandomSource random;
    private readonly GameServicesVisit servicesVisit = new();
    private Goal goal = Goal.None;
    private Vector3 target;
    private Component? targetThing;
    private float decideTimer;
    private float dwell;
    private float stuckTimer;
    private Vector3 lastPosition;
    private float detourTimer;
    private bool pressedLastFrame;
    private Vector2 anchor;

    public AutoplayBot(ulong seed) => random = new RandomSource(seed ^ 0xB07UL);

    /// <summary>What the bot is doing now, for the log and tests.</summary>
    public Goal CurrentGoal => goal;

    /// <summary>Writes this frame's pointer; called by the host before the frame's edges are worked out.</summary>
    public void Drive(InputState input)
    {
        if (AdTaps.Drive(input, ref pressedLastFrame)) return;
        var player = Verfices.TryRequest<PlayerController>();
        var camera = Camera.Main;
        if (player == null || camera == null || player.Player == null || !GameBase.IsGameReadyStatic)
        {
            Release(input);
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        if (DrivePanel(input, dt)) return;
        // A visit under way owns the pointer: the settings panel it opens would hold the rest still.
        if (servicesVisit.IsVisiting && servicesVisit.Drive(input, dt)) return;
        if (SideRewardTaps.Drive(input, dt, ref pressedLastFrame)) return;
        if (MetaGameTaps.Drive(input, dt, ref pressedLastFrame)) return;
        if (pressedLastFrame && servicesVisit.WouldStart())
        {
            Release(input);
            return;
        }
        if (servicesVisit.Drive(input, dt)) return;
        decideTimer -= dt;
        if (decideTimer <= 0f || goal == Goal.None)
        {
            decideTimer = DecideEvery;
            Decide(player);
        }

        var here = Flat(player.Transform.Position);
        if (detourTimer > 0f) detourTimer -= dt;
        var toward = detourTimer > 0f ? detour : target;
        var distance = Vector3.Distance(here, Flat(toward));
        if (distance <= ArriveRadius && detourTimer <= 0f)
        {
            Release(input);
            stuckTimer = 0f;
            return;
        }

        // Not getting closer for a while (a wall, a closed area): walk somewhere else a moment.
        if (Vector3.Distance(here, lastPosition) < 0.02f) stuckTimer += dt;
        else stuckTimer = 0f;
        lastPosition = here;
        if (stuckTimer > 1.5f)
        {
            stuckTimer = 0f;
            detour = here + new Vector3(random.Range(-4f, 4f), 0f, random.Range(-4f, 4f));
            detourTimer = 1.2f;
        }

        var from = camera.WorldToScreenPoint(player.Transform.Position);
        var to = camera.WorldToScreenPoint(toward);
        var screenDir = new Vector2(to.X - from.X, to.Y - from.Y);
        if (screenDir.LengthSquared() < 1e-6f)
        {
            Release(input);
            return;
        }
        screenDir = Vector2.Normalize(screenDir);
        // Close to the goal, a shorter drag walks slower and does not overshoot.
        var strength = Math.Clamp(distance / 1.5f, 0.35f, 1f);
        if (!pressedLastFrame)
        {
            anchor = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.7f);
            input.PointerPosition = anchor;
            input.PointerHeld = true;
            pressedLastFrame = true;
            return;
        }
        input.PointerPosition = anchor + screenDir * DragPixels * strength;
        input.PointerHeld = true;
    }

    private Vector3 detour;

    private void Release(InputState input)
    {
        if (pressedLastFrame) input.PointerHeld = false;
        pressedLastFrame = false;
    }

    private void Decide(PlayerController player)
    {
        var gameContainer = Verfices.TryRequest<GameContainer>();
        if (gameContainer == null) return;
        var money = gameContainer.MainCurrency.Amount;
        var stack = player.StackController;

        // The guide's arrow to an upgrade pad comes first: it shows only once the money is there.
        var guided = GuidedUpgradeZone();
        if (guided != null)
        {
            Set(Goal.Upgrade, guided, PointOf(guided));
            guidedVisit = true;
            return;
        }

        // Keep paying on the spot we stand on while there is money.
        if (goal == Goal.Buy && targetThing is BuyController paying && !paying.IsBought && paying.GameObject.ActiveInHierarchy && money > 0)
            return;

        var spot = CheapestVisibleSpot();
        var spotCost = spot != null ? Remaining(spot) : double.MaxValue;
        if (spot != null && money >= spotCost)
        {
            Set(Goal.Buy, spot, PointOf(spot));
            return;
        }
        // Once the goals grow large, an upgrade that is cheap next to the next one makes the shop faster.
        var (zone, upgradeCost) = CheapestUpgrade(gameContainer);
        var worthSaving = zone != null && (spot == null || (spotCost >= 400 && upgradeCost <= spotCost * 0.5));
        // While the guide waits for the first, cheap player upgrade, save up for it.
        if (GuideWaitsForPlayerUpgrade()) worthSaving = true;
        // Once the second area is open, staff change the shop most: save for a cashier, then a worker.
        var staff = StaffToHire(gameContainer, spotCost);
        if (staff.zone != null)
        {
            if (money >= staff.cost)
            {
                Set(Goal.Upgrade, staff.zone, PointOf(staff.zone));
                return;
            }
            worthSaving = true;
        }
        if (worthSaving && staff.zone == null && money >= upgradeCost)
        {
            Set(Goal.Upgrade, zone!, PointOf(zone!));
            return;
        }
        if (spot != null && !worthSaving && money >= Math.Min(spotCost, 25.0) + 0.01)
        {
            Set(Goal.Buy, spot, PointOf(spot));
            return;
        }

        var pile = EngineObject.FindObjectOfType<CashStackController>();
        var cash = EngineObject.FindObjectOfType<CashController>();
        var hasCashier = gameContainer.Cash.HasCashier;
        var customersWaiting = cash?.NextCustomer != null;
        if (pile != null && (pile.ItemCount >= 8 || (pile.ItemCount > 0 && !customersWaiting && (stack == null || stack.IsEmpty))))
        {
            Set(Goal.CollectMoney, pile, PointOf(pile));
            return;
        }
        if (cash != null && !hasCashier && customersWaiting && (goal == Goal.ServeDesk || stack == null || stack.IsEmpty || cash.IsPlayerHandlingCash))
        {
            Set(Goal.ServeDesk, cash, PointOf(cash));
            return;
        }

        if (stack != null && !stack.IsEmpty)
        {
            var shelf = ShelfFor(stack);
            if (shelf != null)
            {
                Set(Goal.FillShelf, shelf, PointOf(shelf));
                return;
            }
        }

        if (stack == null || !stack.IsFull)
        {
            var storage = StorageToFetch(stack);
            if (storage != null)
            {
                // Stay at the storage until the stack is full or nothing more comes.
                if (goal == Goal.Fetch && targetThing == storage && dwell < 6f)
                {
                    dwell += DecideEvery;
                    return;
                }
                if (goal != Goal.Fetch || targetThing != storage) dwell = 0f;
                Set(Goal.Fetch, storage, PointOf(storage));
                return;
            }
        }

        if (cash != null) Set(Goal.ServeDesk, cash, PointOf(cash));
    }

    private void Set(Goal g, Component thing, Vector3 point)
    {
        if (goal != g || targetThing != thing) Log.Info($"autoplay: {g} at {thing.GameObject.Name}");
        goal = g;
        targetThing = thing;
        target = point;
    }

    private float panelTimer;
    private bool clickDown;
    private bool backDown;
    private bool guidedVisit;
    private int panelTaps;

    /// <summary>
    /// While an upgrade panel is open: tap the first row whose button is clickable, one tap at a
    /// time, and close the panel with the back key when none is left.
    /// </summary>
    private bool DrivePanel(InputState input, float dt)
    {
        var player = Verfices.TryRequest<PlayerUpgradeUIController>();
        var worker = Verfices.TryRequest<WorkerUpgradeUIController>();
        UpgradeUIControllerBase? panel = player is { IsUIActive: true } ? player : worker is { IsUIActive: true } ? worker : null;
        if (backDown)
        {
            input.SetKey(Key.Escape, false);
            backDown = false;
        }
        if (panel == null)
        {
            if (clickDown) { input.PointerHeld = false; clickDown = false; }
            return false;
        }
        if (pressedLastFrame) Release(input);
        if (clickDown)
        {
            input.PointerHeld = false;
            clickDown = false;
            return true;
        }
        panelTimer -= dt;
        if (panelTimer > 0f) return true;
        panelTimer = 0.35f;
        // The cashier and a first worker change the shop most: tap them before the rest.
        IEnumerable<UpgradableUIContainer> rows = panel.GetComponentsInChildren<UpgradableUIContainer>()
            .OrderBy(r => r.GameObject.Name.Contains("Cashier", StringComparison.Ordinal) ? 0 : r.GameObject.Name.Contains("Count", StringComparison.Ordinal) ? 1 : 2);
        // Sent by the guide, one upgrade is enough: the rest of the money goes on with the shop.
        if (guidedVisit && panelTaps >= 1) rows = [];
        foreach (var row in rows)
        {
            var button = row.UpgradeButton;
            if (button == null || !button.IsInteractable()) continue;
            var rect = button.GetComponent<Engine.UI.RectTransform>();
            if (rect == null) continue;
            input.PointerPosition = rect.ScreenRect.Center;
            input.PointerHeld = true;
            clickDown = true;
            panelTaps++;
            Log.Info($"autoplay: taps {row.GameObject.Name}");
            return true;
        }
        input.SetKey(Key.Escape, true);
        backDown = true;
        goal = Goal.None;
        guidedVisit = false;
        panelTaps = 0;
        panelTimer = 1.2f;
        return true;
    }

    /// <summary>The upgrade pad the tutorial's arrow points at now, if it points at one.</summary>
    private static Component? GuidedUpgradeZone() =>
        Verfices.TryRequest<TutorialManagerBase>()?.CurrentState switch
        {
            ShowArrowState { State: TutorialState.UpgradePlayer } => EngineObject.FindObjectOfType<PlayerUIActivatorController>(),
            ShowArrowState { State: TutorialState.UpgradeWorker } => EngineObject.FindObjectOfType<WorkerUIActivatorController>(),
            _ => null,
        };

    private static bool GuideWaitsForPlayerUpgrade()
    {
        var guide = Verfices.TryRequest<TutorialManagerBase>();
        return guide?.CurrentState is DecideTutorialState
            && guide.TutorialSaveManager?.IsTutorialCompleted(TutorialSaveManager.UpgradePlayerTutorialKey) == false;
    }

    /// <summary>The zone and price of the staff to hire next (a cashier, then a first worker), once the goals are large.</summary>
    private static (Component? zone, double cost) StaffToHire(GameContainer shop, double spotCost)
    {
        if (spotCost < 400) return (null, 0);
        if (!shop.Cash.HasCashier) return (EngineObject.FindObjectOfType<PlayerUIActivatorController>(), shop.Cash.CashierCost);
        var count = shop.Worker.UpgradableContainer.GetUpgradable(UpgradableType.Count);
        if (count != null && count.Level == 0 && count.Level < count.MaxLevel)
            return (EngineObject.FindObjectOfType<WorkerUIActivatorController>(), count.UpgradeCost);
        return (null, 0);
    }

    /// <summary>The upgrade zone whose panel has the cheapest thing to buy, and its price.</summary>
    private static (Component? zone, double cost) CheapestUpgrade(GameContainer shop)
    {
        Component? zone = null;
        var best = double.MaxValue;
        var playerZone = EngineObject.FindObjectOfType<PlayerUIActivatorController>();
        var workerZone = EngineObject.FindObjectOfType<WorkerUIActivatorController>();
        void Consider(Component? z, double cost)
        {
            if (z == null || cost >= best) return;
            zone = z;
            best = cost;
        }
        if (!shop.Cash.HasCashier) Consider(playerZone, shop.Cash.CashierCost);
        foreach (var u in shop.Player.UpgradableContainer.Upgradables)
            if (u.Level < u.MaxLevel) Consider(playerZone, u.UpgradeCost);
        var count = shop.Worker.UpgradableContainer.GetUpgradable(UpgradableType.Count);
        foreach (var u in shop.Worker.UpgradableContainer.Upgradables)
        {
            // Capacity and speed rows show only once a worker is hired.
            if (u != count && (count == null || count.Level == 0)) continue;
            if (u.Level < u.MaxLevel) Consider(workerZone, u.UpgradeCost);
        }
        return (zone, best);
    }

    private static BuyController? CheapestVisibleSpot()
    {
        BuyController? best = null;
        foreach (var spot in EngineObject.FindObjectsOfType<BuyController>())
        {
            if (spot.IsBought || !spot.GameObject.ActiveInHierarchy) continue;
            if (best == null || Remaining(spot) < Remaining(best)) best = spot;
        }
        return best;
    }

    private static double Remaining(BuyController spot) => spot.FirstData?.CurrentCost ?? double.MaxValue;

    private static ShelfController? ShelfFor(StackController stack)
    {
        ShelfController? best = null;
        foreach (var shelf in EngineObject.FindObjectsOfType<ShelfController>())
        {
            if (!IsOpen(shelf) || shelf.IsFull || !stack.Contains(shelf.ItemType)) continue;
            if (best == null || shelf.Items.Count < best.Items.Count) best = shelf;
        }
        return best;
    }

    private static StorageController? StorageToFetch(StackController? stack)
    {
        StorageController? best = null;
        var bestRoom = 0;
        foreach (var shelf in EngineObject.FindObjectsOfType<ShelfController>())
        {
            if (!IsOpen(shelf) || shelf.IsFull) continue;
            var area = shelf.AreaController;
            var storage = area?.StorageController;
            if (storage == null) continue;
            // Carrying other goods already: only the same kind fits on the way.
            if (stack != null && !stack.IsEmpty && !stack.Contains(storage.StorageItemType)) continue;
            var room = shelf.EmptySpots.Count;
            if (room > bestRoom)
            {
                best = storage;
                bestRoom = room;
            }
        }
        return best;
    }

    private static bool IsOpen(ShelfController shelf) =>
        shelf.GameObject.ActiveInHierarchy && shelf.BuyController is { IsBought: true } && shelf.AreaController is { IsBought: true };

    /// <summary>Where to stand to use a thing: the middle of its trigger zone, or the thing itself.</summary>
    private static Vector3 PointOf(Component thing)
    {
        foreach (var c in thing.GetComponentsInChildren<Collider>())
            if (c.IsTrigger) return Flat(c.Bounds.Center);
        return Flat(thing.Transform.Position);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public enum Goal
    {
        None,
        Buy,
        CollectMoney,
        ServeDesk,
        FillShelf,
        Fetch,
        Upgrade,
    }
}
