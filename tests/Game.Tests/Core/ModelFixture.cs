/*
 * Shared helpers for the tests of the model and the bootstrap. TestConfigs builds small
 * configurations in code; ModelFixture turns one into a running model, either new or from save
 * text, without any scene; TestBootstrap instead starts a real GameController with its player.
 * Both ways need a GameTestHost engine to exist first, since the clock and the registered services
 * belong to it. LogLines can be opened around a piece of code to collect the errors it logs.
 */
using Engine;
using Newtonsoft.Json;
using Veltro.Controllers;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;

namespace Game.Tests.Core;

/// <summary>Small configurations built in code, so each test shows the shape it needs.</summary>
internal static class TestConfigs
{
    /// <summary>
    /// Defaults give a valid upgradable, so a test names only the values it is about. The class and
    /// the UpgradableType in staticConfig must agree, because upgradables are looked up by that
    /// type.
    /// </summary>
    public static UpgradableConfig Capacity(int capacity = 4, int baseCapacity = 2, float baseCost = 10, float mult = 1.5f, int maxLevel = 10, int level = 0) =>
        new CapacityUpgradableConfig
        {
            Capacity = capacity, BaseCapacity = baseCapacity, BaseCost = baseCost, CostMultiplier = mult, MaxLevel = maxLevel,
            staticConfig = new StaticUpgradableConfig { UpgradableType = UpgradableType.Capacity, UpgradableName = "PlayerCapacity", Level = level },
        };

    /// <summary>
    /// With Capacity, one of the two upgradables a player gets in Game when the test passes none.
    /// </summary>
    public static UpgradableConfig Speed(float speed = 4, float baseSpeed = 0.5f, float baseCost = 10, float mult = 1.5f, int maxLevel = 10, int level = 0) =>
        new SpeedUpgradableConfig
        {
            Speed = speed, BaseSpeed = baseSpeed, BaseCost = baseCost, CostMultiplier = mult, MaxLevel = maxLevel,
            staticConfig = new StaticUpgradableConfig { UpgradableType = UpgradableType.Speed, UpgradableName = "PlayerSpeed", Level = level },
        };

    /// <summary>
    /// Starts from a count of 0 and is the only upgradable a worker gets in Game by default.
    /// </summary>
    public static UpgradableConfig Count(int count = 0, float baseCost = 10, float mult = 2, int maxLevel = 5, int level = 0) =>
        new CountUpgradableConfig
        {
            Count = count, BaseCost = baseCost, CostMultiplier = mult, MaxLevel = maxLevel,
            staticConfig = new StaticUpgradableConfig { UpgradableType = UpgradableType.Count, UpgradableName = "WorkerCount", Level = level },
        };

    /// <summary>
    /// Not part of the defaults in Game: a test that needs it passes it in the player or worker
    /// list. The cost values are fixed here.
    /// </summary>
    public static UpgradableConfig Earning(float baseEarningPerSec = 1, int level = 0, int maxLevel = 100) =>
        new EarningUpgradableConfig
        {
            BaseEarningPerSec = baseEarningPerSec, BaseCost = 10, CostMultiplier = 1.1f, MaxLevel = maxLevel,
            staticConfig = new StaticUpgradableConfig { UpgradableType = UpgradableType.Earning, UpgradableName = "Earning", Level = level },
        };

    /// <summary>
    /// A price with a single part, paid in dollars. Cost and bought are independent, so a free
    /// thing may still be unbought.
    /// </summary>
    public static BuyableContainerConfig Price(double cost, bool bought = false) =>
        new() { BuyableDataConfigs = [new BuyableDataConfig { Cost = cost, Bought = bought, ItemType = ItemType.Dollar }] };

    /// <summary>A root with one game container and one area per id, each with <paramref name="shelves"/> shelves (ids 1, 2, …).</summary>
    public static GameConfig Game(int[] areaIds, int shelves = 2, double money = 0,
        UpgradableConfig[]? player = null, UpgradableConfig[]? worker = null)
    {
        // What is bought goes by position, not by id. For ids 1 and 2, area 1 costs 0 and is
        // bought, while area 2 costs 100 × 2 = 200 and is not.
        var areas = areaIds.Select((id, i) => (GroupContainerBaseConfig)new AreaContainerConfig
        {
            Id = id,
            ContainerName = "Area" + id,
            ItemType = ItemType.Book,
            BuyableContainerConfig = Price(i == 0 ? 0 : 100 * id, bought: i == 0),
            GroupConfig = new GroupConfig
            {
                GroupName = "Shelves" + id,
                Entities = Enumerable.Range(1, shelves).Select(s => (EntityConfig)new ShelfConfig
                {
                    // The first shelf costs 0 in each area and shelf 2 costs 20, but only the
                    // first shelf of the first area starts out bought.
                    EntityType = EntityType.Shelf,
                    Id = s,
                    ShelfName = "Shelf",
                    BuyableContainerConfig = Price(s == 1 ? 0 : 10 * s, bought: i == 0 && s == 1),
                }).ToArray(),
            },
        }).ToArray();

        return new GameConfig
        {
            SecondCurrencyConfig = new LongCurrencyConfig { CurrencyName = "Gem", Amount = 5 },
            GroupContainerBaseConfig = new RootGroupContainerConfig
            {
                Id = 0,
                ContainerName = "Root",
                ContainerBaseConfigs =
                [
                    new GameContainerConfig
                    {
                        // Id 1 may also be used by an area and by each area's first shelf: ids
                        // need to be unique only among siblings.
                        Id = 1,
                        ContainerName = "Shop",
                        MainCurrencyConfig = new DoubleCurrencyConfig { CurrencyName = "Money", Amount = money },
                        LevelManagerConfig = new LevelManagerConfig { Level = 1, ExpPerSec = 1, LevelConfigs = [new LevelConfig { BaseExperince = 100, Multiplier = 1.5 }] },
                        PlayerConfig = new PlayerConfig { UpgradableContainerConfig = new UpgradableContainerConfig { UpgradableConfigs = player ?? [Capacity(), Speed()] } },
                        CashConfig = new CashConfig { CashierCost = 50, ItemPrices = [new ItemPrice { itemType = ItemType.Book, Cost = 3 }] },
                        WorkerConfig = new WorkerConfig { Id = 1, UpgradableContainerConfig = new UpgradableContainerConfig { UpgradableConfigs = worker ?? [Count()] } },
                        ContainerBaseConfigs = areas,
                    },
                ],
            },
        };
    }
}

/// <summary>A headless engine with a model tree built from a configuration, fresh or from save text.</summary>
internal sealed class ModelFixture : IDisposable
{
    /// <summary>
    /// A constant time in place of the real clock, so that save texts of equal states can be
    /// compared.
    /// </summary>
    public static readonly DateTime SaveTime = new(2024, 5, 6, 7, 8, 9);

    /// <summary>
    /// Private, so a fixture comes only from Fresh or Load, which have initialized the model by
    /// then.
    /// </summary>
    private ModelFixture(GameTestHost host, Veltro.Models.Game game)
    {
        Host = host;
        Game = game;
    }

    public GameTestHost Host { get; }

    public Veltro.Models.Game Game { get; }

    /// <summary>
    /// Looked up in the registry at each read, so it is valid only while this fixture's engine is
    /// the current one.
    /// </summary>
    public GameContainer GameContainer => Verfices.Request<GameContainer>();

    public MainCurrencyBase Money => GameContainer.MainCurrency;

    /// <summary>
    /// The root type decides how the outermost object is treated. Load passes the interface it
    /// reads into, SaveText the concrete class it writes.
    /// </summary>
    public static JsonSerializerSettings SaveOptions(Type root) => Serializer.CreateOptions(JsonSubTypeConverter.CreateSettings(), root);

    public static ModelFixture Fresh(GameConfig config, GameTestHost? host = null)
    {
        // The engine has to exist before the clock is set and the model built, since both depend
        // on it. A test that already has a host passes it in.
        host ??= new GameTestHost();
        Clock.Source = () => SaveTime;
        var game = new Veltro.Models.Game();
        // False marks a new game, so the state comes from the configuration alone. Initialized
        // must follow once the whole tree is set up.
        game.Initialize(config, false);
        game.Initialized();
        return new ModelFixture(host, game);
    }

    /// <summary>Reads <paramref name="saveText"/> as the game root and initializes it as loaded.</summary>
    public static ModelFixture Load(string saveText, GameConfig config, GameTestHost? host = null)
    {
        host ??= new GameTestHost();
        Clock.Source = () => SaveTime;
        // The saved state is read first. Initialize with true then attaches the configuration to
        // it instead of starting afresh.
        var game = (Veltro.Models.Game)JsonConvert.DeserializeObject<IGameBase>(saveText, SaveOptions(typeof(IGameBase)))!;
        game.Initialize(config, true);
        game.Initialized();
        return new ModelFixture(host, game);
    }

    /// <summary>The save text the serializer would write now.</summary>
    public string SaveText()
    {
        // Stamped on each call, so the time of saving never makes two texts differ. It also
        // changes the model's own LastSavedDateTime.
        Game.LastSavedDateTime = SaveTime;
        return JsonConvert.SerializeObject(Game, SaveOptions(typeof(Veltro.Models.Game)));
    }

    /// <summary>
    /// A position from 0 in configuration order, not an area id. An index out of range throws.
    /// </summary>
    public AreaContainer Area(int index) => (AreaContainer)GameContainer.GroupContainers[index];

    /// <summary>
    /// Stands in for the late part of a frame, as no controller drives the model here. Currency
    /// changes made before it are announced by it.
    /// </summary>
    public void EndFrame() => Game.LateUpdate();

    /// <summary>
    /// Ends the engine too, even when the caller passed the host in.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>Starts a bootstrap the way the "Main" scene does: the tutorial flags and the controller on one object, enabled last.</summary>
internal static class TestBootstrap
{
    public static T Start<T>(GameConfig config, float interval = 1000, GameObject? root = null, int maxLevel = 0) where T : GameController, new()
    {
        // The bootstrap binds the player one frame after the start: the world has one, with its pile.
        var player = new GameObject("Player");
        // The stack is in place before PlayerController is added, so the controller can find it
        // from its first moment.
        new GameObject("Stack", player.Transform).AddComponent<StackController>();
        player.AddComponent<PlayerController>();
        var go = new GameObject("Main");
        // Kept inactive while the components are added and filled in. Otherwise the controller
        // would start before it had a configuration.
        go.SetActive(false);
        var tutorial = go.AddComponent<TutorialSaveManager>();
        var gc = go.AddComponent<T>();
        gc.GameConfig = config;
        gc.TutorialSaveManager = tutorial;
        gc.PeriodicSaveInterval = interval;
        gc.RootContainerObject = root;
        gc.MaxEntityCountALevel = maxLevel;
        // This starts the controller, so every setting must be assigned above. Later work, such as
        // binding the player, still needs the caller to step the host.
        go.SetActive(true);
        return gc;
    }
}

/// <summary>Collects the log lines written while it lives.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly List<LogEntry> entries = [];

    /// <summary>
    /// Collects from here on; lines logged earlier are missing. Without Dispose the static event
    /// would keep calling this object in later tests.
    /// </summary>
    public LogLines() => Log.Written += OnWritten;

    /// <summary>
    /// Filters the list anew at each enumeration, so a sequence taken early also shows errors
    /// logged after it.
    /// </summary>
    public IEnumerable<string> Errors => entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    private void OnWritten(LogEntry e) => entries.Add(e);

    public void Dispose() => Log.Written -= OnWritten;
}
