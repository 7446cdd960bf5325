using Engine;
using Engine.Tweening;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// The scene's one set of item-motion values: the height curves of an item's arc and the
/// flight times of each hand-over. Loose items (spawned, or just taken off a holder) live
/// under this object. The first copy to wake is <see cref="Singleton{T}.Instance"/>; a
/// later copy destroys its object.
/// </summary>
/// <remarks>
/// A curve maps flight progress 0..1 to height progress: 0 is the item's own height and 1
/// the destination's, so values outside 0..1 lift the item above the higher end. Both arc
/// curves overshoot that way, so every hand-over goes up, then down.
/// </remarks>
public sealed class AnimatorSettings : Singleton<AnimatorSettings>
{
    /// <summary>How far the default arcs rise past the higher end, as a share of the height difference.</summary>
    public const float DefaultArcOvershoot = 3f;

    /// <summary>Height curve for a flight down to a lower destination: rises first, then drops onto it.</summary>
    public static readonly Func<float, float> DefaultDownArc = t => (DefaultArcOvershoot + 1f) * t * t * t - DefaultArcOvershoot * t * t;

    /// <summary>Height curve for a flight up to a higher destination: rises past it, then settles onto it.</summary>
    public static readonly Func<float, float> DefaultUpArc = t =>
    {
        var u = t - 1f;
        return 1f + (DefaultArcOvershoot + 1f) * u * u * u + DefaultArcOvershoot * u * u;
    };

    /// <summary>Used when the item starts above its destination.</summary>
    public Func<float, float> ItemAnimationCurve { get; set; } = DefaultDownArc;

    /// <summary>Used when the item starts level with or below its destination.</summary>
    public Func<float, float> ItemAnimationCurveReverse { get; set; } = DefaultUpArc;

    /// <summary>The money-collect motion of the interface.</summary>
    public Func<float, float> MoneyAnimationCurve { get; set; } = t => Easing.Evaluate(Ease.easeOutBack, t);

    public float DefaultItemAnimTime { get; set; } = Defaults.DefaultItemAnimTime;

    public float StorageFillAnimTime { get; set; } = Defaults.StorageFillAnimTime;

    public float StorageCollectAnimTime { get; set; } = Defaults.StorageCollectAnimTime;

    public float ShelfDropAnimTime { get; set; } = Defaults.ShelfDropAnimTime;

    public float MoneyAnimTime { get; set; } = Defaults.MoneyAnimTime;

    /// <summary>The game's model root, taken from the service registry at start (none in a scene without the model).</summary>
    public GameContainer? GameContainer { get; private set; }

    protected override void Start() => GameContainer = Verfices.TryRequest<GameContainer>();

    /// <summary>The live instance, or null when there is none (or it belonged to an engine that ended).</summary>
    public static AnimatorSettings? Current => Instance is { IsDestroyed: false } s ? s : null;

    /// <summary>The times used while no settings object is in the scene, so items still move sensibly.</summary>
    public static class Defaults
    {
        public const float DefaultItemAnimTime = 0.4f;
        public const float StorageFillAnimTime = 0.5f;
        public const float StorageCollectAnimTime = 0.4f;
        public const float ShelfDropAnimTime = 0.4f;
        public const float MoneyAnimTime = 0.35f;
    }

    internal static Func<float, float> DownCurve => Current?.ItemAnimationCurve ?? DefaultDownArc;

    internal static Func<float, float> UpCurve => Current?.ItemAnimationCurveReverse ?? DefaultUpArc;

    internal static float ItemTime => Current?.DefaultItemAnimTime ?? Defaults.DefaultItemAnimTime;

    internal static float CollectTime => Current?.StorageCollectAnimTime ?? Defaults.StorageCollectAnimTime;
}
