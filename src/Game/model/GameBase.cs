using Engine;
using Newtonsoft.Json;
using Veltro.Helpers;
using Veltro.Services;

namespace Veltro.Models;

/// <summary>
/// The root of the model tree: the two currencies, the root container, the booster manager and
/// the time of the last save. <see cref="GameLoaded"/> and <see cref="GameReady"/> fire once per run.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class GameBase : IGameBase, Veltro.Wrappers.Corvane.IFirstSession
{
    // The one-shot events and flags live in core with the running engine (see GameMoments).
    private static GameMoments.State Run => GameMoments.Run;

    protected ICurrencyContainer<double>? mainCurrencyContainer;

    [JsonProperty("secCurrency", Order = 0)]
    protected ICurrencyBase<long>? secCurrency;

    [JsonProperty("groupContainer", Order = 1)]
    protected IGroupContainerBase? groupContainer;

    /// <summary>Local time of the last save.</summary>
    [JsonProperty("LastSavedDateTime", Order = 2)]
    public DateTime LastSavedDateTime;

    /// <summary>The save time read from the save file; empty in a fresh game.</summary>
    public DateTime? LoadedLastSavedTime;

    DateTime IGameEconomy.LastSavedDateTime => LastSavedDateTime;

    DateTime? IGameEconomy.LoadedLastSavedTime => LoadedLastSavedTime;

    /// <summary>The while-away bonus's extra factor; 1 unless the game adds one.</summary>
    public virtual float WhileAwayBonusMultiplier => 1f;

    protected GameBaseConfig? gameBaseConfig;
    protected IFactory<IGroupContainerBase>? groupContainerFactory;
#pragma warning disable IDE1006 // the name the model's design gives it
    protected string GroupContainerType = "";
#pragma warning restore IDE1006
    protected UpdatableManager? updatableManager;

    [JsonProperty("boosterManager", Order = 3)]
    protected BoosterManager? boosterManager;

    public const string TutorialFlagsKey = Serializer.TutorialFlagsKey;

    /// <summary>Writes of this game so far; tells the newer of two copies apart (their times have whole seconds only).</summary>
    [JsonProperty(Serializer.CounterKey, Order = 4)]
    public long SaveCounter;

    /// <summary>
    /// The tutorial flags that were set when this tree was saved. A start compares them with the
    /// stored flags, so flags never run ahead of the game they belong to. Absent in older saves.
    /// </summary>
    [JsonProperty(TutorialFlagsKey, Order = 5)]
    public List<string>? TutorialFlags;

    /// <summary>Rewards kept for later. Beside the booster manager, which its rewards start, and saved with it.</summary>
    [JsonProperty("inventory", Order = 6)]
    protected Inventory? inventory;

    protected IFactory<IReward>? rewardFactory;
    private bool isLoadedRun;

    private bool subscribedToSaves;

    public static bool IsGameReadyStatic => Run.IsGameReady;

    public static bool IsGameLoaded => Run.IsGameLoaded;

    /// <summary>Fires once, when the world is loaded; a handler added after that is never called.</summary>
    public static event Action GameLoaded
    {
        add => GameMoments.GameLoaded += value;
        remove => GameMoments.GameLoaded -= value;
    }

    /// <summary>Fires once, when the game is ready; a handler added after that is never called.</summary>
    public static event Action GameReady
    {
        add => GameMoments.GameReady += value;
        remove => GameMoments.GameReady -= value;
    }

    public virtual ICurrencyContainer<double> MainCurrencyContainer => mainCurrencyContainer!;

    public virtual ICurrencyBase<long> SecCurrency => secCurrency!;

    public virtual bool IsFirstSessionEnded { get; set; }

    public virtual bool IsGameReady { get; protected set; }

    public virtual GameBaseConfig Config => gameBaseConfig!;

    public virtual IGroupContainerBase GroupContainer => groupContainer!;

    public virtual UpdatableManager UpdatableManager => updatableManager!;

    public BoosterManager? BoosterManager => boosterManager;

    public Inventory? Inventory => inventory;

    public IFactory<IReward> RewardFactory => rewardFactory ??= Models.RewardFactory.Instance;

    /// <summary>Publishes the frame's currency changes, once per currency.</summary>
    public virtual void LateUpdate()
    {
        mainCurrencyContainer?.NotifyIfCurrencyChanged();
        secCurrency?.NotifyIfCurrencyChanged();
    }

    public virtual void OnGameLoaded()
    {
        var run = Run;
        if (run.IsGameLoaded) return;
        run.IsGameLoaded = true;
        var handlers = run.GameLoaded;
        run.GameLoaded = null;
        handlers?.Invoke();
    }

    public virtual void OnGameReady()
    {
        var run = Run;
        if (run.GameReadyFired) return;
        run.GameReadyFired = true;
        var handlers = run.GameReady;
        run.GameReady = null;
        handlers?.Invoke();
        IsGameReady = true;
        run.IsGameReady = true;
    }

    public virtual void Initialize(ConfigBase config, bool isLoaded)
    {
        Verfices.Register<IGameBase>(this);
        Verfices.Register<IGameEconomy>(this);
        Verfices.Register<Veltro.Wrappers.Corvane.IFirstSession>(this);
        gameBaseConfig = (GameBaseConfig)config;

        // A member that failed to load (the serializer skips it and goes on) is made new, so the
        // rest of a readable save is kept instead of losing the whole game.
        var secLoaded = isLoaded && secCurrency != null;
        var rootLoaded = isLoaded && groupContainer != null;
        if (isLoaded)
        {
            IsFirstSessionEnded = true;
            LoadedLastSavedTime = LastSavedDateTime;
        }
        else
        {
            IsFirstSessionEnded = false;
        }
        if (!secLoaded) secCurrency = new CurrencyBase<long, LongOperator>();
        if (!isLoaded || boosterManager == null) boosterManager = new BoosterManager();
        if (!isLoaded || inventory == null) inventory = new Inventory();
        isLoadedRun = isLoaded;
        if (!rootLoaded) groupContainer = groupContainerFactory!.Create(GroupContainerType);

        mainCurrencyContainer = new CurrencyContainer<double, DoubleOperator>();
        updatableManager = new UpdatableManager();

        secCurrency!.Initialize(gameBaseConfig.SecondCurrencyConfig, secLoaded);
        groupContainer!.Initialize(gameBaseConfig.GroupContainerBaseConfig, rootLoaded);

        if (!subscribedToSaves)
        {
            Serializer.Serializing += OnSerializing;
            subscribedToSaves = true;
        }
    }

    /// <summary>
    /// The tree's second phase, then the booster manager and the inventory, which need the
    /// game container in place: a restored booster may end at once and take its factor out.
    /// </summary>
    public virtual void Initialized()
    {
        groupContainer!.Initialized();
        boosterManager!.Initialize(isLoadedRun);
        inventory!.Initialize(isLoadedRun);
    }

    protected virtual void OnSerializing()
    {
        LastSavedDateTime = Clock.Now;
        SaveCounter++;
    }
}

/// <summary>The model root of this game.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Game : GameBase
{
    public int WhileAwayBonusPercent;

    public override float WhileAwayBonusMultiplier => WhileAwayBonusPercent / 100f + 1f;

    public void OnPrestiged() => WhileAwayBonusPercent = 0;

    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        Verfices.Register(this);
        groupContainerFactory = GroupContainerFactory.Instance;
        GroupContainerType = nameof(ContainerType.Root);
        rewardFactory = Models.RewardFactory.Instance;
        BonusManager.Factory = BonusFactory.Instance;
        base.Initialize(config, isLoaded);
    }
}
