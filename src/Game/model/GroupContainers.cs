/*
 * Builds the live container tree from the configuration and from what the save restored: a root,
 * its game container and the areas, each area holding a group. Initialize runs from the top down;
 * an override sets its factories and the type name of its children, then calls the base, which
 * matches or creates the children, or sets up the group of a terminal node. A parent writes itself
 * into the child's configuration before initializing the child, which reads Parent from there.
 * Initialized is a second pass for work that needs the tree in place, and Save climbs the other
 * way, from a child to the root.
 */
using Newtonsoft.Json;
using Veltro.Services;

namespace Veltro.Models;

/// <summary>
/// A node of the container tree. Children are matched to their configurations by id: a saved
/// child whose id is configured is reused (loaded), a configured id without a saved child gets
/// a new one, and a saved child whose id is no longer configured stays in the save untouched.
/// A node enters the save only when a child asks to be included (<see cref="Save"/>).
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class GroupContainerBase : IGroupContainerBase
{
    [JsonProperty("id", Order = 0)]
    protected int id;

    protected string name = "";

    /// <summary>
    /// Separate from groupContainers, which holds the configured children in configuration order.
    /// This list also keeps saved children that are no longer configured, so they are written
    /// again.
    /// </summary>
    [JsonProperty("savedGroupContainers", Order = 1)]
    protected List<IGroupContainerBase>? savedGroupContainers;

    /// <summary>
    /// Filled by the load or by Save. InitializeGroup takes a value here to mean that the group was
    /// loaded.
    /// </summary>
    [JsonProperty("savedGroupBase", Order = 2)]
    protected IGroupBase? savedGroupBase;

    [JsonProperty("CurrContainerIndex", Order = 3)]
    public int CurrContainerIndex { get; set; }

    [JsonProperty("earningMultipliers", Order = 4)]
    protected Multiplier<float, FloatOperator>? earningMultipliers;

    [JsonProperty("timeMultipliers", Order = 5)]
    protected Multiplier<float, FloatOperator>? timeMultipliers;

    /// <summary>
    /// Not saved. It becomes true through the configuration, by being loaded, or when a save
    /// request passes through the node.
    /// </summary>
    protected bool isActive;
    protected List<IGroupContainerBase> groupContainers = new();
    /// <summary>
    /// Lookup from id to saved child, used only while Initialize matches the children, then set to
    /// null.
    /// </summary>
    protected Dictionary<int, IGroupContainerBase>? savedGroupContainerDict;
    protected IGroupBase? groupBase;
    protected GroupContainerBaseConfig? config;
    /// <summary>
    /// A node needs one of these two factories: this one if it is terminal, the next if it has
    /// children. Subclasses must set it before calling the base Initialize.
    /// </summary>
    protected IFactory<IGroupBase>? groupFactory;
    protected IFactory<IGroupContainerBase>? groupContainerFactory;
    protected IConstraintContainer? buyConstraintContainer;
    protected IGameBase? gameBase;
#pragma warning disable IDE1006 // the name the model's design gives it
    protected string SubGroupContainerType = "";
#pragma warning restore IDE1006

    public virtual List<IGroupContainerBase> GroupContainers => groupContainers;

    public virtual IGroupBase? GroupBase => groupBase;

    public virtual GroupContainerBaseConfig Config => config!;

    public virtual IConstraintContainer BuyContraintContainer => buyConstraintContainer!;

    public virtual string Name => name;

    /// <summary>
    /// Also true before Initialize, while config is still null.
    /// </summary>
    public virtual bool IsTerminal => config == null || config.ContainerBaseConfigs == null || config.ContainerBaseConfigs.Length == 0;

    public virtual bool IsActive => isActive;

    public virtual int Index { get; set; }

    public virtual Multiplier<float, FloatOperator> EarningMultipliers => earningMultipliers ??= new Multiplier<float, FloatOperator>();

    public virtual Multiplier<float, FloatOperator> TimeMultipliers => timeMultipliers ??= new Multiplier<float, FloatOperator>();

    public virtual IParent? Parent { get; protected set; }

    public virtual ReferenceContainerBase? Container { get; protected set; }

    public virtual int Id => id;

    /// <summary>The children that asked to be saved, live or not.</summary>
    public IReadOnlyList<IGroupContainerBase> SavedGroupContainers => savedGroupContainers ??= new List<IGroupContainerBase>();

    public virtual void Initialize(ConfigBase config, bool isLoaded)
    {
        gameBase = Verfices.Request<IGameBase>();
        this.config = (GroupContainerBaseConfig)config;
        var c = this.config;
        Parent = c.Parent;
        // The active flag is not in the save, so having been saved stands in for it: Save marks
        // the nodes it passes as active.
        isActive = c.IsActive || isLoaded;
        name = c.ContainerName;
        buyConstraintContainer = new ConstraintContainer(this);
        if (Parent != null)
        {
            var holder = (IContainerHolder)Parent;
            // The null check protects the game container, which sets its own Container before the
            // base call; its parent, the root, has none, and a plain assignment would wipe it.
            // Areas take over the game container's.
            if (holder.Container != null) Container = holder.Container;
        }
        if (!isLoaded)
        {
            savedGroupContainers = new List<IGroupContainerBase>();
            id = c.Id;
            earningMultipliers = new Multiplier<float, FloatOperator>();
            timeMultipliers = new Multiplier<float, FloatOperator>();
        }
        else
        {
            // Only what the save lacked is made new; loaded multipliers and children are kept, and
            // so is the saved id.
            savedGroupContainers ??= new List<IGroupContainerBase>();
            earningMultipliers ??= new Multiplier<float, FloatOperator>();
            timeMultipliers ??= new Multiplier<float, FloatOperator>();
        }

        if (IsTerminal)
        {
            // A node with neither children nor a group cannot be built, so start-up stops here.
            if (c.GroupConfig == null) throw new InvalidOperationException("This must be a terminal case but there is no Group config found");
            InitializeGroup(c.GroupConfig);
            return;
        }

        savedGroupContainerDict = new Dictionary<int, IGroupContainerBase>();
        // Add throws on a repeated key, so the saved children of one node must have distinct ids.
        foreach (var saved in savedGroupContainers) savedGroupContainerDict.Add(saved.Id, saved);
        InitializeGroupContainers(c);
    }

    protected virtual void InitializeGroupContainers(GroupContainerBaseConfig config)
    {
        groupContainers = new List<IGroupContainerBase>();
        for (var i = 0; i < config.ContainerBaseConfigs.Length; i++)
        {
            var childConfig = config.ContainerBaseConfigs[i];
            // With configured ids 1, 2, 3 and saved ids 1, 3, 7, children 1 and 3 are reused, 2 is
            // created, and 7 stays only in savedGroupContainers.
            var loaded = savedGroupContainerDict!.TryGetValue(childConfig.Id, out var child);
            if (!loaded) child = groupContainerFactory!.Create(SubGroupContainerType);
            groupContainers.Add(child!);
            child!.Index = i;
            // Must precede Initialize, which copies Parent from the configuration.
            childConfig.Parent = this;
            child.Initialize(childConfig, loaded);
        }
        savedGroupContainerDict = null;
    }

    protected virtual void InitializeGroup(GroupBaseConfig groupConfig)
    {
        // Noted before the group is created, since a new group must be initialized as not loaded.
        // The empty type name is enough because GroupFactory ignores it.
        var loaded = savedGroupBase != null;
        groupBase = savedGroupBase ?? groupFactory!.Create("");
        groupConfig.Parent = this;
        groupBase!.Initialize(groupConfig, loaded);
    }

    public virtual void Initialized()
    {
        if (IsTerminal)
        {
            groupBase?.Initialized();
            return;
        }
        // Walks the configured children only; a saved child that is no longer configured gets
        // neither Initialize nor Initialized.
        foreach (var child in groupContainers) child.Initialized();
    }

    /// <summary>A child asks to be included in the save; the request travels up to the root and marks every container on the way active.</summary>
    public virtual void Save(ISavableUnit savableUnit)
    {
        savedGroupContainers ??= new List<IGroupContainerBase>();
        if (savableUnit is IGroupBase group)
        {
            // A group simply replaces the reference, so a repeated request is harmless here but
            // still climbs to the parent.
            savedGroupBase = group;
        }
        else if (savableUnit is IGroupContainerBase child)
        {
            // A child already listed ends the climb: the nodes above were recorded when it was
            // added, or came back with the save.
            if (savedGroupContainers.Contains(child)) return;
            savedGroupContainers.Add(child);
        }
        isActive = true;
        // Passes this node, not the original unit, so each level lists its direct child. The climb
        // ends at the root, which has no parent.
        if (Parent != null) ((ISavableUnit)Parent).Save(this);
    }
}

[JsonObject(MemberSerialization.OptIn)]
public sealed class RootGroupContainer : GroupContainerBase
{
    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        groupContainerFactory = GroupContainerFactory.Instance;
        SubGroupContainerType = nameof(ContainerType.Game);
        base.Initialize(config, isLoaded);
    }

    public override void Initialized()
    {
        base.Initialized();
        // Runs after the children because the game container has by then set its own currency on
        // the shared container during Initialize; here the saved index makes the choice.
        gameBase!.MainCurrencyContainer.SetCurrentCurrency(CurrContainerIndex);
    }
}

/// <summary>An area of the shop: what it sells, its price, and its group of shelves.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class AreaContainer : GroupContainerBase
{
    [JsonProperty("buyableContainer", Order = 10)]
    private BuyableContainer? buyableContainer;

    /// <summary>
    /// Not saved; taken from the configuration on every start.
    /// </summary>
    public ItemType ItemType { get; private set; }

    public BuyableContainer BuyableContainer => buyableContainer!;

    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        var c = (AreaContainerConfig)config;
        groupFactory = GroupFactory.Instance;
        // Judged apart from the area's own flag: a loaded area whose price state is missing gets a
        // new one, initialized as not loaded.
        var buyLoaded = isLoaded && buyableContainer != null;
        if (!buyLoaded) buyableContainer = new BuyableContainer();
        ItemType = c.ItemType;
        // Done before the base call, which sets up the group of shelves, so the area's purchase
        // state is ready by then.
        buyableContainer!.Initialize(c.BuyableContainerConfig, buyLoaded);
        base.Initialize(config, isLoaded);
    }
}

/// <summary>
/// The game's container: the areas below it, and the main currency, statistics, level
/// manager, player, cash desk and workers beside them.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class GameContainer : GroupContainerBase, IService, IGameEarnings
{
    [JsonProperty("mainCurrency", Order = 10)]
    private MainCurrencyBase? mainCurrency;

    [JsonProperty("statistics", Order = 11)]
    private StatisticsBase? statistics;

    [JsonProperty("levelManager", Order = 12)]
    private LevelManager? levelManager;

    [JsonProperty("player", Order = 13)]
    private Player? player;

    [JsonProperty("cash", Order = 14)]
    private Cash? cash;

    [JsonProperty("worker", Order = 15)]
    private Worker? worker;

    private GameContainerConfig? gameContainerConfig;

    public GameContainerConfig GameContainerConfig => gameContainerConfig!;

    public LevelManager LevelManager => levelManager!;

    public MainCurrencyBase MainCurrency => mainCurrency!;

    public StatisticsBase Statistics => statistics!;

    public Player Player => player!;

    public Cash Cash => cash!;

    public Worker Worker => worker!;

    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        // The base requests it too, but the currency container is needed before the base call
        // below.
        gameBase = Verfices.Request<IGameBase>();
        gameContainerConfig = (GameContainerConfig)config;
        groupContainerFactory = GroupContainerFactory.Instance;
        SubGroupContainerType = nameof(ContainerType.Area);
        Verfices.Register(this);
        Verfices.Register<IGameEarnings>(this);

        // Each part keeps its own loaded flag: one that failed to load starts new.
        var currencyLoaded = isLoaded && mainCurrency != null;
        // If the save holds everything but the player, only the player starts fresh while cash,
        // worker and levels keep their progress.
        var playerLoaded = isLoaded && player != null;
        var cashLoaded = isLoaded && cash != null;
        var workerLoaded = isLoaded && worker != null;
        var levelLoaded = isLoaded && levelManager != null;
        if (!currencyLoaded) mainCurrency = new MainCurrencyBase();
        if (!isLoaded || statistics == null) statistics = new Statistics();
        if (!levelLoaded) levelManager = new LevelManager();
        if (!playerLoaded) player = new Player();
        if (!cashLoaded) cash = new Cash();
        if (!workerLoaded) worker = new Worker();

        // Must exist before the base call, because the areas copy Container from this node while
        // they are initialized.
        Container = new ReferenceContainer { Currency = mainCurrency!, Statistics = statistics! };
        Verfices.Register<ReferenceContainerBase>(Container);

        gameBase.MainCurrencyContainer.SetCurrentCurrency(mainCurrency!);
        var c = gameContainerConfig;
        mainCurrency!.Initialize(c.MainCurrencyConfig, currencyLoaded);
        c.MainCurrencyConfig.Parent = this;
        c.CashConfig.Parent = this;
        cash!.Initialize(c.CashConfig, cashLoaded);

        // Creates and initializes the areas. Currency and cash desk are ready before it;
        // statistics, player, workers and level manager follow once the areas exist.
        base.Initialize(config, isLoaded);

        statistics!.Initialize(this);
        c.PlayerConfig.Parent = this;
        player!.Initialize(c.PlayerConfig, playerLoaded);
        c.WorkerConfig.Parent = this;
        worker!.Initialize(c.WorkerConfig, workerLoaded);
        levelManager!.Initialize(c.LevelManagerConfig, levelLoaded);
    }

    public override void Initialized()
    {
        // The areas finish their second phase first, then the parts beside them.
        base.Initialized();
        statistics!.Initialized();
        player!.Initialized();
        cash!.Initialized();
        worker!.Initialized();
    }
}
