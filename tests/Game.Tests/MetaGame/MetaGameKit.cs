using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Core;
using Game.Tests.Persistence;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.Helpers;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services.Localization;

namespace Game.Tests.MetaGame;

/// <summary>Ticks the model as the bootstrap does: the timed objects every frame, the currency notices late in it.</summary>
internal sealed class ModelDriver : Component
{
    public Veltro.Models.Game? Game;

    protected override void Update() => Game?.UpdatableManager.Update(Time.DeltaTime);

    protected override void LateUpdate() => Game?.LateUpdate();
}

/// <summary>
/// The "UI" scene over a small model whose levels need 10 experience at 2 a second, the main
/// tutorial done, announced loaded and ready; played through the pointer. Error lines are
/// collected, and a test fails on one it did not expect (<see cref="AssertNoErrors"/>).
/// </summary>
internal sealed class MetaGameKit : IDisposable
{
    private readonly LogCapture log = new();

    private MetaGameKit(ModelFixture model, Action<UiSceneObjects>? onBuilt)
    {
        Model = model;
        UiSceneObjects? built = null;
        Host.Scenes.Register(UiScene.Name, scene =>
        {
            built = UiScene.Create(scene);
            onBuilt?.Invoke(built);
            new GameObject("Driver").AddComponent<ModelDriver>().Game = model.Game;
        });
        Host.Scenes.LoadScene(UiScene.Name);
        Ui = built!;
        Step(2);
        model.Game.OnGameLoaded();
        model.Game.OnGameReady();
        Step();
    }

    public ModelFixture Model { get; }

    public UiSceneObjects Ui { get; }

    public MetaGameUiObjects Meta => Ui.MetaGame!;

    public GameHost Host => Model.Host.Host;

    public LevelManager Levels => Model.GameContainer.LevelManager;

    public double Money => Model.Money.Amount;

    public IEnumerable<string> Errors => log.Errors;

    public static GameConfig Config()
    {
        var config = TestConfigs.Game([1], worker: [TestConfigs.Count(), TestConfigs.Capacity(), TestConfigs.Speed()]);
        ((GameContainerConfig)config.GroupContainerBaseConfig.ContainerBaseConfigs[0]).LevelManagerConfig = new LevelManagerConfig
        {
            Level = 1, ExpPerSec = 2, LevelConfigs = [new LevelConfig { BaseExperince = 10, Multiplier = 1 }],
        };
        return config;
    }

    /// <summary>
    /// A new shop after its tutorial, earning <paramref name="ips"/> a second;
    /// <paramref name="onBuilt"/> sees the interface before anything on it has started.
    /// </summary>
    public static MetaGameKit Fresh(double ips = 10, Action<ModelFixture>? prepare = null, Action<UiSceneObjects>? onBuilt = null)
    {
        var host = new GameTestHost();
        Prefs.SetInt(TutorialSaveManagerBase.MainTutorialKey, 1);
        var model = ModelFixture.Fresh(Config(), host);
        model.GameContainer.Statistics.Ips = ips;
        prepare?.Invoke(model);
        return new MetaGameKit(model, onBuilt);
    }

    /// <summary>
    /// A returning player: a save with the rate <paramref name="ips"/>, written
    /// <paramref name="secondsAway"/> before this start, edited by <paramref name="edit"/>;
    /// <paramref name="prepare"/> runs before the interface is built.
    /// </summary>
    public static MetaGameKit Returning(double ips, double secondsAway, Action<JObject>? edit = null, Action<ModelFixture>? prepare = null)
    {
        string save;
        using (var first = ModelFixture.Fresh(Config()))
        {
            first.GameContainer.Statistics.Ips = ips;
            save = first.SaveText();
        }
        var j = JObject.Parse(save);
        j["LastSavedDateTime"] = ModelFixture.SaveTime.AddSeconds(-secondsAway).ToString(Serializer.DateFormat, CultureInfo.InvariantCulture);
        edit?.Invoke(j);
        var host = new GameTestHost();
        Prefs.SetInt(TutorialSaveManagerBase.MainTutorialKey, 1);
        var model = ModelFixture.Load(j.ToString(), Config(), host);
        prepare?.Invoke(model);
        return new MetaGameKit(model, null);
    }

    public void Step(int frames = 1) => Model.Host.Step(frames);

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Presses and releases the pointer over the middle of <paramref name="rect"/>, as a player's tap.</summary>
    public void Tap(RectTransform rect) => TapAt(rect.ScreenRect.Center);

    /// <summary>Presses and releases the pointer at the window pixel <paramref name="at"/>.</summary>
    public void TapAt(System.Numerics.Vector2 at)
    {
        var frame = 0;
        Model.Host.Platform.InputScript = s =>
        {
            s.PointerPosition = at;
            s.PointerHeld = frame++ == 0;
        };
        Step(2);
        Model.Host.Platform.InputScript = null;
    }

    public void Tap(Button button) => Tap(button.RectTransform);

    /// <summary>Every text shown on the canvas now.</summary>
    public IEnumerable<string> ShownTexts() => Ui.Canvas.GameObject.GetComponentsInChildren<Text>(false).Select(t => t.Value);

    /// <summary>The analytics events written so far, with their parameters.</summary>
    public List<(string Name, JObject Parameters)> Events()
    {
        var path = EventsFile.PathIn(Model.Host.DataDir);
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JObject.Parse(l))
            .Select(o => ((string)o["name"]!, (JObject?)o["parameters"] ?? new JObject())).ToList();
    }

    public void AssertNoErrors() => Xunit.Assert.Empty(log.Errors);

    public void Dispose()
    {
        log.Dispose();
        Model.Dispose();
    }
}
