using System.Globalization;
using Engine;
using Newtonsoft.Json;
using Veltro.Helpers;
using Veltro.Services;
using Veltro.Services.Localization;

namespace Veltro.Models;

public enum BoosterState
{
    Ready = 0,
    CoolDown = 1,
    Using = 2,
    Ended = 3,
}

public static class BoosterType
{
    public const string MachineSpeed = "MachineSpeed";
    public const string InstantGate = "InstantGate";
    public const string InstantMachine = "InstantMachine";
    public const string EarningMultiplier = "EarningMultiplier";

    /// <summary>The kind part of a booster key: the text before the first "-".</summary>
    public static string KindOf(string boosterKey)
    {
        var dash = boosterKey.IndexOf('-', StringComparison.Ordinal);
        return dash < 0 ? boosterKey : boosterKey[..dash];
    }
}

public delegate void BoosterHandler(string type, BoosterState state);

/// <summary>
/// A timed effect. Its key (<see cref="Type"/>) is the kind name, "-" and a suffix; two
/// boosters with one key are one booster whose time adds up. While it is in use the manager
/// folds its factor into the game container's multipliers; once its time is used up it ends
/// and leaves the manager (and the save).
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class BoosterBase : IUpdatable
{
    private sealed class RunState
    {
        public BoosterHandler? AnyStateChanged;
    }

    [JsonProperty("multiplier", Order = 0)]
    protected int multiplier;

    /// <summary>The kind name, "-", and a distinguishing suffix.</summary>
    [JsonProperty("type", Order = 1)]
    protected string type = "";

    [JsonProperty("state", Order = 2)]
    protected BoosterState state;

    [JsonProperty("currentUsingTime", Order = 3)]
    protected float currentUsingTime;

    protected string description = "";
    protected IGameEconomy? gameBase;

    /// <summary>Raised with the key and the new state on every state change of this booster.</summary>
    public event BoosterHandler? StateChanged;

    /// <summary>Raised after <see cref="StateChanged"/> for every booster of the running game.</summary>
    public static event BoosterHandler AnyStateChanged
    {
        add => Run.AnyStateChanged += value;
        remove => Run.AnyStateChanged -= value;
    }

    private static RunState Run => EngineContext.Current.GetOrCreate(static _ => new RunState());

    public virtual bool ShouldUpdate { get; set; } = true;

    /// <summary>The shown name: the text of the booster's key.</summary>
    public virtual string Name => L10n.t[type];

    public virtual string Description => description;

    public virtual BoosterState State
    {
        get => state;
        set
        {
            state = value;
            StateChanged?.Invoke(type, value);
            Run.AnyStateChanged?.Invoke(type, value);
        }
    }

    public string Type => type;

    public int Multiplier => multiplier;

    public float CurrentUsingTime => currentUsingTime;

    /// <summary>Whether its factor counts now: from its use until it ends.</summary>
    public bool IsInEffect => state is BoosterState.Using or BoosterState.CoolDown;

    /// <summary>
    /// A loaded booster (<paramref name="isLoaded"/>) takes the time spent away off its time; a
    /// new one takes the key, the seconds and the factor given.
    /// </summary>
    public virtual void Initialize(bool isLoaded, string boosterType, float timeInSeconds, int multiplier)
    {
        gameBase = Verfices.TryRequest<IGameEconomy>();
        if (isLoaded)
        {
            ChargeTimeAway();
        }
        else
        {
            this.multiplier = multiplier;
            currentUsingTime = timeInSeconds;
            type = boosterType;
        }
        if (GameMoments.IsGameLoaded) OnGameLoaded();
        else GameMoments.GameLoaded += OnGameLoaded;
    }

    /// <summary>Tells the listeners this booster's state again once the world is loaded.</summary>
    public void OnGameLoaded()
    {
        GameMoments.GameLoaded -= OnGameLoaded;
        State = state;
    }

    /// <summary>Counts down; on the first frame after the time ran out it passes through Ready and ends.</summary>
    public virtual void Update(float deltaTime)
    {
        if (state == BoosterState.Ready || state == BoosterState.Ended) return;
        if (currentUsingTime <= 0)
        {
            currentUsingTime = 0;
            State = BoosterState.Ready;
            OnBoostUsageEnded();
            return;
        }
        currentUsingTime -= deltaTime;
    }

    public virtual void Use()
    {
        State = BoosterState.Using;
        Verfices.TryRequest<BoosterManager>()?.ApplyFactors();
    }

    public void AddTime(float time) => currentUsingTime += time;

    /// <summary>Leaves the manager, which takes its factor out, and ends.</summary>
    public virtual void OnBoostUsageEnded()
    {
        GameMoments.GameLoaded -= OnGameLoaded;
        Verfices.TryRequest<BoosterManager>()?.RemoveBooster(this);
        State = BoosterState.Ended;
    }

    /// <summary>The time left as "hh:mm:ss".</summary>
    public virtual string GetRemainingTime() => Extensions.FormatTimer((int)currentUsingTime, "hh:mm:ss");

    public virtual string GetInfo() => "";

    /// <summary>
    /// Takes the wall-clock time since the last save off a booster in use, for a booster read
    /// from the save. True when that used its time up: the caller ends it (not from inside a
    /// walk over the manager's list). A clock turned back changes nothing.
    /// </summary>
    public bool ChargeTimeAway()
    {
        if (!IsInEffect || gameBase is not { } game) return false;
        var reference = game.IsFirstSessionEnded ? game.LastSavedDateTime : game.LoadedLastSavedTime ?? game.LastSavedDateTime;
        var elapsed = (float)(Clock.Now - reference).TotalSeconds;
        if (elapsed >= currentUsingTime)
        {
            currentUsingTime = 0;
            return true;
        }
        if (elapsed >= 0) currentUsingTime -= elapsed;
        return false;
    }

    /// <summary>Charges the time away (see <see cref="ChargeTimeAway"/>) and ends the booster when it ran out.</summary>
    public void CalculateRemainingTime()
    {
        if (ChargeTimeAway()) OnBoostUsageEnded();
    }

    /// <summary>"Increase produce amount by", then the minutes and the seconds of the time left where they are not 0.</summary>
    protected string ProduceDescription()
    {
        var total = (int)currentUsingTime;
        if (total < 0) total = 0;
        // Whole minutes, hours included: a ninety-minute booster says 90 mins, not 30.
        var minutes = (total / 60).ToString(CultureInfo.InvariantCulture);
        var seconds = (total % 60).ToString(CultureInfo.InvariantCulture);
        var text = "Increase produce amount by";
        if (minutes != "0") text += string.Format(CultureInfo.InvariantCulture, " {0} mins", minutes);
        if (seconds != "0") text += string.Format(CultureInfo.InvariantCulture, " {0} secs", seconds);
        return text;
    }
}

/// <summary>Multiplies the game container's time factor while it runs.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class MachineSpeedBoost : BoosterBase
{
    public override string Name => "Machine Speed";

    public override string Description => ProduceDescription();

    public override string GetInfo() => string.Format(CultureInfo.InvariantCulture, "Produce {0}x", multiplier);
}

/// <summary>Multiplies the game container's earning factor while it runs.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class EarningMultiplierBoost : BoosterBase
{
    public override string Name => "Earning Multiplier";

    public override string Description => ProduceDescription();

    public override string GetInfo() => string.Format(CultureInfo.InvariantCulture, "Produce {0}x", multiplier);
}

/// <summary>Only runs its time; it changes no factor.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class InstantMachineBoost : BoosterBase
{
    public override string Name => "Instant Machine";

    public override string Description => ProduceDescription();

    public override string GetInfo() => string.Format(CultureInfo.InvariantCulture, "Produce {0}x", multiplier);
}

/// <summary>"MachineSpeed", "EarningMultiplier", "InstantMachine"; anything else: an error line and nothing.</summary>
public sealed class BoosterFactory : IFactory<BoosterBase>
{
    /// <summary>The one factory; it holds nothing, so every engine shares it.</summary>
    public static BoosterFactory Instance { get; } = new();

    public BoosterBase? Create(string type)
    {
        switch (type)
        {
            case BoosterType.MachineSpeed: return new MachineSpeedBoost();
            case BoosterType.EarningMultiplier: return new EarningMultiplierBoost();
            case BoosterType.InstantMachine: return new InstantMachineBoost();
            default:
                Log.Error("BoosterFactory::Create(): Undefined multiplier type! Type: " + type);
                return null;
        }
    }
}

/// <summary>
/// The running boosters, by key; saved with the model root. The game container's earning and
/// time factors are the factor they had without boosters times the factors of the boosters in
/// use, worked out afresh on every change, so a booster that ends leaves the factor exactly as
/// it was (dividing it back out of a float would drift).
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public class BoosterManager : IService
{
    [JsonProperty("boosters")]
    protected List<BoosterBase>? boosters;

    protected Dictionary<string, BoosterBase>? boosterDict;
    protected IGameEconomy? gameBase;
    private float earningBase = 1f;
    private float timeBase = 1f;

    public List<BoosterBase>? Boosters => boosters;

    public bool IsInitialized => boosterDict != null;

    /// <summary>
    /// Registers the manager and restarts the saved boosters: each is charged the time spent
    /// away, and those whose time ran out end once all are restored. A damaged entry (no key, a
    /// key held twice, a factor below 1) is dropped with an error line.
    /// </summary>
    public void Initialize(bool isLoaded)
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
        if (!isLoaded || boosters == null) boosters = new List<BoosterBase>();
        boosterDict = new Dictionary<string, BoosterBase>(StringComparer.Ordinal);
        gameBase = Verfices.TryRequest<IGameEconomy>();

        var kept = new List<BoosterBase>();
        foreach (var booster in boosters)
        {
            if (booster == null || booster.Type.Length == 0 || booster.Multiplier < 1 || boosterDict.ContainsKey(booster.Type))
            {
                Log.Error("BoosterManager::Initialize(): a saved booster is damaged and is dropped (" + (booster?.Type ?? "null") + ")");
                continue;
            }
            boosterDict.Add(booster.Type, booster);
            kept.Add(booster);
        }
        boosters.Clear();
        boosters.AddRange(kept);
        // The saved factors carry the saved boosters' effect: take it out once to find the base.
        var game = Verfices.TryRequest<IGameEarnings>();
        if (game != null)
        {
            earningBase = game.EarningMultipliers.PermanentMult / ProductOf<EarningMultiplierBoost>();
            timeBase = game.TimeMultipliers.PermanentMult / ProductOf<MachineSpeedBoost>();
        }

        var ranOut = new List<BoosterBase>();
        foreach (var booster in boosters)
        {
            gameBase?.UpdatableManager.Add(booster);
            booster.Initialize(true, booster.Type, 0, 0);
            if (booster.CurrentUsingTime <= 0 && booster.IsInEffect) ranOut.Add(booster);
        }
        foreach (var booster in ranOut) booster.OnBoostUsageEnded();
        ApplyFactors();
    }

    /// <summary>
    /// Starts a booster under <paramref name="boosterType"/> (kind, "-", suffix), or adds the
    /// seconds to the one running under that key (its factor stays). An unknown kind, a factor
    /// below 1 or a manager not yet initialized is refused with an error line.
    /// </summary>
    public BoosterBase? UseBooster(string boosterType, int multiplier, float timeInSeconds)
    {
        if (boosterDict == null || boosters == null)
        {
            Log.Error("BoosterManager::UseBooster(): the booster manager is not initialized; " + boosterType + " is not started");
            return null;
        }
        if (boosterDict.TryGetValue(boosterType, out var running))
        {
            running.AddTime(timeInSeconds);
            return running;
        }
        if (multiplier < 1)
        {
            Log.Error($"BoosterManager::UseBooster(): {boosterType} with the factor {multiplier} is refused");
            return null;
        }
        var booster = BoosterFactory.Instance.Create(BoosterType.KindOf(boosterType));
        if (booster == null)
        {
            Log.Error("BoosterManager::UseBooster(): there is no booster of kind " + BoosterType.KindOf(boosterType) + "; " + boosterType + " is not started");
            return null;
        }
        booster.Initialize(false, boosterType, timeInSeconds, multiplier);
        boosters.Add(booster);
        boosterDict.Add(booster.Type, booster);
        gameBase?.UpdatableManager.Add(booster);
        booster.Use();
        return booster;
    }

    public BoosterBase? GetBoosterOfType(string boosterType) =>
        boosterDict != null && boosterDict.TryGetValue(boosterType, out var b) ? b : null;

    public void RemoveBooster(BoosterBase booster)
    {
        if (booster == null) return;
        if (boosterDict != null && boosterDict.TryGetValue(booster.Type, out var held) && ReferenceEquals(held, booster)) boosterDict.Remove(booster.Type);
        boosters?.Remove(booster);
        gameBase?.UpdatableManager.Remove(booster);
        ApplyFactors();
    }

    /// <summary>Sets the game container's permanent earning and time factors from the base and the boosters in use.</summary>
    public void ApplyFactors()
    {
        var game = Verfices.TryRequest<IGameEarnings>();
        if (game == null || boosters == null) return;
        game.EarningMultipliers.PermanentMult = earningBase * ProductOf<EarningMultiplierBoost>();
        game.TimeMultipliers.PermanentMult = timeBase * ProductOf<MachineSpeedBoost>();
    }

    private float ProductOf<T>() where T : BoosterBase
    {
        var product = 1f;
        if (boosters == null) return product;
        foreach (var b in boosters)
            if (b is T && b.IsInEffect) product *= b.Multiplier;
        return product;
    }
}
