using System.Numerics;
using Engine;
using Engine.Tweening;
using Veltro.Models;

namespace Veltro.Controllers;

/// <summary>
/// A physical item in the world. Every hand-over between holders (machine, storage, stacks,
/// shelves, customers, the money pile) is one flight made here: a move that follows the
/// destination, bent into an arc by a height curve, with an optional turn.
/// </summary>
/// <remarks>
/// All motion is tweens targeted at the item's object, so cancelling that object's tweens
/// stops a flight completely. A new flight replaces the running one and the replaced
/// flight's callback never runs: the new holder owns the item from the hand-over on.
/// </remarks>
public sealed class Item : Component, IPoolable
{
    /// <summary>Resource folder of the item templates; the type's name is the file name.</summary>
    public const string ItemModelPath = "Prefabs/Items/";

    /// <summary>Scale every item has once it lands.</summary>
    public static readonly Vector3 ItemScale = Vector3.One;

    private ItemType itemType;
    // Set only for an item given its own price; otherwise the kind's price applies.
    private double? itemPrice;
    private Vector3 templateEulerAngles;
    private Action? onItemAnimCompleted;
    // A landing callback that takes the item and a number or a follow-up, so a holder passes a
    // method made once rather than a new closure per move.
    private Action<Item, int>? onLandedWithNumber;
    private Action<Item, Action?>? onLandedThen;
    private int landingNumber;
    private Action? landingThen;
    private Transform? transformToAnimate;
    private Vector3 lastTargetPosition;
    private Quaternion lastTargetRotation = Quaternion.Identity;
    private float flightTime;
    private float flightProgress;
    // The running turn: where it starts and ends, and how far into the flight it is meant to be done.
    private bool turning;
    private bool turnAsPile;
    private Quaternion turnFrom;
    private Quaternion turnTemplate;
    private float turnEndsInFlight;
    // The flight's arc, read by its tween every frame.
    private Vector3 flightStart;
    private float flightStartHeight;
    private float flightDestHeight;
    private Func<float, float>? flightCurve;
    private bool flightWithY;
    // One flight tween and one turn tween, played again for every move, with their callbacks made once.
    private Tween? flight;
    private Tween? turn;
    private Tween? slide;
    private Action<float>? fly;
    private Action<float>? turnStep;
    private Action? landed;

    public ItemType ItemType => itemType;

    /// <summary>Price of one item of this type; a customer pays one note per started unit.</summary>
    public double ItemPrice => itemPrice ?? ItemTemplates.PriceOf(itemType);

    /// <summary>The orientation the template gives the item, kept by items in a pile.</summary>
    public Vector3 TemplateEulerAngles => templateEulerAngles;

    /// <summary>Where the running (or last) flight goes.</summary>
    public Transform? TransformToAnimate => transformToAnimate;

    /// <summary>True while a flight or a turn is running.</summary>
    public bool IsAnimating => Tweens.IsTweening(GameObject);

    /// <summary>Sets the values a template gives its item; its price is then its kind's price.</summary>
    public void Configure(ItemType type, Vector3 templateEuler = default)
    {
        itemType = type;
        itemPrice = null;
        templateEulerAngles = templateEuler;
    }

    /// <summary>Sets the values a template gives its item, with a price of its own.</summary>
    public void Configure(ItemType type, double price, Vector3 templateEuler = default)
    {
        itemType = type;
        itemPrice = price;
        templateEulerAngles = templateEuler;
    }

    /// <summary>
    /// Makes the item's flight and turn tweens (and, for an item that rides in a carried pile,
    /// its sway) ended and ready to be played again, so that its first move makes nothing: the
    /// pools are filled while the shop loads, and a first move could come at any frame later.
    /// </summary>
    public void MakeMotions(bool sways)
    {
        flight ??= Tweens.Value(GameObject, 0f, 1f, 0f, fly ??= Step).SetOnComplete(landed ??= OnFlightCompleted);
        turn ??= Tweens.Value(GameObject, 0f, 1f, 0f, turnStep ??= Turn);
        if (sways) slide ??= Tweens.MoveLocal(Transform, Vector3.Zero, 0f);
        // Never played: cancelled before any tween update reaches them, with no callback.
        flight.Cancel();
        turn.Cancel();
        slide?.Cancel();
    }

    /// <summary>The template of <paramref name="type"/>, loaded on first use and cached by path (null when missing).</summary>
    public static Template? LoadItem(ItemType type) => ItemLibrary.Current.Load(type);

    /// <summary>
    /// Takes an item of <paramref name="type"/> from the pool at the given placement, puts it
    /// under the settings object (keeping its world placement) and activates it. Null, with an
    /// error line, when the type has no template.
    /// </summary>
    public static Item? SpawnItem(ItemType type, Vector3 position, Quaternion rotation)
    {
        var template = LoadItem(type);
        if (template == null)
        {
            Log.Error($"Item::SpawnItem(): There is no item template for {type}");
            return null;
        }
        var go = ObjectPool.Take(template, position, rotation);
        var item = go.GetComponent<Item>();
        if (item == null)
        {
            Log.Error($"Item::SpawnItem(): The template {template.Path} has no Item");
            ObjectPool.Return(go);
            return null;
        }
        item.MakeLoose();
        go.SetActive(true);
        return item;
    }

    /// <summary>Puts the item under the settings object, keeping its world placement (a loose item).</summary>
    public void MakeLoose()
    {
        var holder = AnimatorSettings.Current;
        if (holder != null && holder.GameObject != GameObject) Transform.SetParent(holder.Transform, true);
    }

    /// <summary>A landing callback that puts the item back in its pool.</summary>
    public static readonly Action<Item, int> ReturnToPool = static (item, _) => ObjectPool.Return(item.GameObject);

    /// <summary>A flight over the default item time.</summary>
    public Item SetTarget(Transform toTransform, Action? onItemAnimCompleted, bool isWithY) =>
        SetTarget(toTransform, AnimatorSettings.ItemTime, onItemAnimCompleted, isWithY);

    /// <summary>
    /// Flies to <paramref name="toTransform"/> over <paramref name="animTime"/> seconds, following
    /// it if it moves. With <paramref name="isWithY"/> the height follows the arc curve: the
    /// down curve when the item starts higher than the destination, else the up curve. On
    /// landing the item gets <see cref="ItemScale"/> and the callback runs.
    /// </summary>
    public Item SetTarget(Transform toTransform, float animTime, Action? onItemAnimCompleted, bool isWithY)
    {
        ArgumentNullException.ThrowIfNull(toTransform);
        Fly(toTransform, animTime, isWithY);
        this.onItemAnimCompleted = onItemAnimCompleted;
        return this;
    }

    /// <summary>The same flight; on landing <paramref name="onLanded"/> gets the item and <paramref name="number"/>.</summary>
    public Item SetTarget(Transform toTransform, float animTime, Action<Item, int> onLanded, int number, bool isWithY)
    {
        ArgumentNullException.ThrowIfNull(toTransform);
        ArgumentNullException.ThrowIfNull(onLanded);
        Fly(toTransform, animTime, isWithY);
        onLandedWithNumber = onLanded;
        landingNumber = number;
        return this;
    }

    /// <summary>The same flight; on landing <paramref name="onLanded"/> gets the item and <paramref name="then"/>.</summary>
    public Item SetTarget(Transform toTransform, float animTime, Action<Item, Action?> onLanded, Action? then, bool isWithY)
    {
        ArgumentNullException.ThrowIfNull(toTransform);
        ArgumentNullException.ThrowIfNull(onLanded);
        Fly(toTransform, animTime, isWithY);
        onLandedThen = onLanded;
        landingThen = then;
        return this;
    }

    private void Fly(Transform toTransform, float animTime, bool isWithY)
    {
        ForgetLanding();
        transformToAnimate = toTransform;
        lastTargetPosition = toTransform.Position;
        lastTargetRotation = toTransform.Rotation;

        flightTime = Math.Max(0f, animTime);
        flightProgress = 0f;
        turning = false;

        flightStart = Transform.Position;
        flightStartHeight = flightStart.Y;
        flightDestHeight = lastTargetPosition.Y;
        flightCurve = flightStart.Y > flightDestHeight ? AnimatorSettings.DownCurve : AnimatorSettings.UpCurve;
        flightWithY = isWithY;

        Tweens.Cancel(GameObject);
        flight = flight != null
            ? Tweens.Replay(flight, animTime)
            : Tweens.Value(GameObject, 0f, 1f, animTime, fly ??= Step).SetOnComplete(landed ??= OnFlightCompleted);
        GameObject.SetActive(true);
    }

    private void ForgetLanding()
    {
        onItemAnimCompleted = null;
        onLandedWithNumber = null;
        onLandedThen = null;
        landingThen = null;
    }

    private void Step(float t)
    {
        flightProgress = t;
        var dest = TargetPosition();
        var p = flightStart + (dest - flightStart) * t;
        if (flightWithY)
        {
            // The arc is drawn toward the destination's height at take-off; any later rise or
            // fall of the destination is blended in linearly so the item still lands on it.
            p.Y = flightStartHeight + (flightDestHeight - flightStartHeight) * flightCurve!(t) + (dest.Y - flightDestHeight) * t;
        }
        Transform.Position = p;
    }

    /// <summary>
    /// Turns the item over <paramref name="time"/> seconds (−1: the default item time) during
    /// the flight: as a pile item (<paramref name="isStackHolder"/>) to its template's
    /// orientation on the destination, otherwise to the destination's orientation.
    /// </summary>
    /// <remarks>
    /// The template's angles are taken relative to the destination, so a pile on a character
    /// that faces any way still lines up with the character.
    /// </remarks>
    public Item WithRotation(bool isStackHolder, float time)
    {
        if (time < 0f) time = AnimatorSettings.ItemTime;
        turnFrom = Transform.Rotation;
        turnTemplate = MathUtil.FromEuler(templateEulerAngles);
        turnAsPile = isStackHolder;
        turning = true;
        turnEndsInFlight = flightProgress * flightTime + time;
        // Every caller turns right after SetTarget, which ended the last turn; a second turn in one flight would replace the first.
        turn?.Cancel();
        turn = turn != null ? Tweens.Replay(turn, time) : Tweens.Value(GameObject, 0f, 1f, time, turnStep ??= Turn);
        return this;
    }

    private Quaternion TurnTarget()
    {
        var destRotation = TargetRotation();
        return turnAsPile ? destRotation * turnTemplate : destRotation;
    }

    private void Turn(float e) => Transform.Rotation = Quaternion.Slerp(turnFrom, TurnTarget(), e);

    /// <summary>
    /// Slides the item's local position to <paramref name="toLocal"/> over <paramref name="time"/>
    /// seconds (a pile's sway), with one tween kept for it; <see cref="StopAnimation"/> ends it too.
    /// </summary>
    public void SlideLocal(Vector3 toLocal, float time)
    {
        slide = slide is { IsAlive: false } ended ? Tweens.Replay(ended, toLocal, time) : Tweens.MoveLocal(Transform, toLocal, time);
    }

    /// <summary>Stops any flight or turn where it is; the flight's callback does not run.</summary>
    public void StopAnimation()
    {
        ForgetLanding();
        turning = false;
        Tweens.Cancel(GameObject);
    }

    private void OnFlightCompleted()
    {
        // A turn meant to end with the landing may be one frame short (the flight's tween runs
        // first in that frame): it ends on its target rather than a frame away from it. A longer
        // turn stops where it is.
        if (turning && turnEndsInFlight <= flightTime + 1e-4f) Transform.Rotation = TurnTarget();
        turning = false;
        Transform.LocalScale = ItemScale;
        var callback = onItemAnimCompleted;
        var withNumber = onLandedWithNumber;
        var number = landingNumber;
        var withThen = onLandedThen;
        var then = landingThen;
        ForgetLanding();
        // Stop the turn before the callback, so a flight the callback starts is not cut off.
        Tweens.Cancel(GameObject);
        callback?.Invoke();
        withNumber?.Invoke(this, number);
        withThen?.Invoke(this, then);
    }

    private Vector3 TargetPosition()
    {
        if (transformToAnimate != null && !transformToAnimate.GameObject.IsDestroyed) lastTargetPosition = transformToAnimate.Position;
        return lastTargetPosition;
    }

    private Quaternion TargetRotation()
    {
        if (transformToAnimate != null && !transformToAnimate.GameObject.IsDestroyed) lastTargetRotation = transformToAnimate.Rotation;
        return lastTargetRotation;
    }

    void IPoolable.OnTakenFromPool()
    {
    }

    // A pooled item must not keep flying, or land on its old holder, while it waits.
    void IPoolable.OnReturnedToPool()
    {
        StopAnimation();
        transformToAnimate = null;
        Transform.LocalScale = ItemScale;
    }
}

/// <summary>The item templates of one engine, looked up once per path.</summary>
internal sealed class ItemLibrary
{
    private readonly Dictionary<string, Template?> templateCache = new(StringComparer.Ordinal);
    private bool registered;

    public static ItemLibrary Current => EngineContext.Current.GetOrCreate(static _ => new ItemLibrary());

    /// <summary>Registers the game's item looks once in this engine.</summary>
    public void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        ItemTemplates.Register();
    }

    private readonly Dictionary<ItemType, double> prices = [];

    public double PriceOf(ItemType type) => prices.TryGetValue(type, out var price) ? price : ItemTemplates.DefaultPriceOf(type);

    public void SetPrices(IEnumerable<ItemPrice?> list)
    {
        foreach (var p in list)
        {
            if (p == null) continue;
            if (double.IsFinite(p.Cost)) prices[p.itemType] = p.Cost;
            else Log.Error($"ItemTemplates::SetPrices(): the price of {p.itemType} is not a number; it stays {PriceOf(p.itemType)}");
        }
    }

    public Template? Load(ItemType type)
    {
        EnsureRegistered();
        // By kind first: every note and package spawned would otherwise build its path anew.
        if (byType.TryGetValue(type, out var known)) return known;
        var path = Item.ItemModelPath + type;
        if (!templateCache.TryGetValue(path, out var template))
        {
            template = Resources.Load<Template>(path);
            if (template != null) templateCache[path] = template;
        }
        if (template != null) byType[type] = template;
        return template;
    }

    private readonly Dictionary<ItemType, Template> byType = [];
}
