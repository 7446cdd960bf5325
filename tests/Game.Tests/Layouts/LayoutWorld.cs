using System.Numerics;
using Engine;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;

namespace Game.Tests.Layouts;

/// <summary>
/// A small shop in a headless engine, built from a layout file of this folder by the game's own
/// builder and started the way the "Main" scene starts it. Item flights take a whole number of
/// frames; every log line is kept.
/// </summary>
internal abstract class LayoutWorld : IDisposable
{
    protected LayoutWorld(GameTestHost host, int flightFrames)
    {
        Host = host;
        Log.Written += Record;
        var settings = new GameObject("AnimatorSettings").AddComponent<AnimatorSettings>();
        settings.DefaultItemAnimTime = settings.StorageFillAnimTime = settings.StorageCollectAnimTime = settings.MoneyAnimTime = flightFrames / 60f;
    }

    public GameTestHost Host { get; }

    public GameContainer Model => Verfices.Request<GameContainer>();

    public List<LogEntry> Logs { get; } = [];

    public IEnumerable<string> Errors => Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Step(int frames = 1) => Host.Step(frames);

    public static Item Spawn(ItemType type, Vector3 at) =>
        Item.SpawnItem(type, at, Quaternion.Identity) ?? throw new InvalidOperationException($"no {type} template");

    public void Dispose()
    {
        Log.Written -= Record;
        Host.Dispose();
    }

    /// <summary>Reads the layout file <paramref name="name"/>, lets <paramref name="write"/> put the test's values into it, and builds the shop, asleep.</summary>
    protected static ShopBuilder Build(string name, Action<JObject> write)
    {
        var json = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Layouts", name)));
        write(json);
        var errors = new List<string>();
        var layout = ShopLayout.Parse("Layouts/" + name, json.ToString(), errors) ?? throw new InvalidOperationException(string.Join("\n", errors));
        var shop = new ShopBuilder(layout, null);
        foreach (var _ in shop.Build())
        {
        }
        return shop;
    }

    /// <summary>Wakes the bootstrap (with the tutorial flags on its object), then the shop; steps until the world is bound and announces the game loaded and ready.</summary>
    protected T Start<T>(ShopBuilder shop, GameConfig config) where T : GameController, new()
    {
        var main = new GameObject("Main");
        main.SetActive(false);
        var tutorial = main.AddComponent<TutorialSaveManager>();
        var bootstrap = main.AddComponent<T>();
        bootstrap.GameConfig = config;
        bootstrap.TutorialSaveManager = tutorial;
        shop.Bind(bootstrap);
        main.SetActive(true);
        shop.Root.SetActive(true);
        Host.Step(3);
        Verfices.Request<IGameBase>().OnGameLoaded();
        Verfices.Request<IGameBase>().OnGameReady();
        Host.Step();
        return bootstrap;
    }

    private void Record(LogEntry e) => Logs.Add(e);
}
