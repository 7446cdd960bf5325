using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Helpers;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services.Audio;
using Veltro.Services.Loading;

namespace Veltro.Controllers;

/// <summary>What the "Main" scene built, for the loading code, tests and tools.</summary>
public sealed class MainSceneObjects
{
    public required ShopLayout Layout { get; init; }
    public required GameController Bootstrap { get; init; }
    public required ShopBuilder Shop { get; init; }
    public required Camera Camera { get; init; }
    public required CameraController CameraController { get; init; }
    public required PlayerController Player { get; init; }
    public required JoystickManager Joystick { get; init; }
    public required ShopBounds Bounds { get; init; }
    public required FPSDisplay FrameTime { get; init; }
    public required TutorialManager Tutorial { get; init; }
}

/// <summary>
/// The world scene "Main": the shop of assets/scenes/Main.json with the model configuration of
/// assets/config/game.json. Built in steps that report their progress to the loading bar; the
/// working objects sleep until the last step, then wake together with the bootstrap first, so
/// the model exists before any world controller looks for it.
/// </summary>
public static class MainScene
{
    public const string Name = LoadingManager.MainSceneName;
    public const string LayoutPath = "scenes/Main.json";

    /// <summary>The objects of the last "Main" built in this engine (none when it failed).</summary>
    public static MainSceneObjects? Current => EngineContext.Current.TryGet<Holder>()?.Objects is { Bootstrap.IsDestroyed: false } o ? o : null;

    private sealed class Holder
    {
        public MainSceneObjects? Objects;
    }

    /// <summary>Reads the layout under the running engine's assets; null, with every fault logged, when it is not usable.</summary>
    public static ShopLayout? LoadLayout(GameConfig? config, List<string> errors)
    {
        var layout = ShopLayout.Parse(LayoutPath, Assets.ReadText(LayoutPath), errors);
        if (layout != null && config != null) errors.AddRange(layout.CheckAgainst(config));
        return errors.Count == 0 ? layout : null;
    }

    private static readonly (ItemType Type, int Count)[] WarmItems =
    [
        (ItemType.Book, 90), (ItemType.Toy, 90), (ItemType.DVD, 90), (ItemType.Dollar, 120), (ItemType.Package, 16),
    ];

    public static IEnumerable<float> Build(Scene scene)
    {
        var errors = new List<string>();
        GameConfig? config = null;
        try
        {
            config = GameConfigLoader.LoadFromAssets();
        }
        catch (GameConfigException e)
        {
            errors.Add(e.Message);
        }
        var layout = LoadLayout(config, errors);
        if (layout == null || config == null)
        {
            foreach (var e in errors) Log.Error("MainScene: " + e);
            BuildFailure(errors);
            yield break;
        }

        // First object of the scene, so it wakes (and builds the model) before every other one.
        var gameGo = new GameObject("Game");
        gameGo.SetActive(false);
        var tutorial = gameGo.AddComponent<TutorialSaveManager>();
        var bootstrap = gameGo.AddComponent<GameController>();
        new GameObject("AnimatorSettings").AddComponent<AnimatorSettings>();
        GameAudio.Build();
        yield return 0.1f;

        var cam = ShopEnvironment.BuildCamera(layout.Camera, layout.Player.Start);
        var follow = cam.GameObject.AddComponent<CameraController>();
        follow.Offset = layout.Camera.Offset;
        ShopEnvironment.BuildSun();
        var environment = new GameObject("Environment");
        ShopEnvironment.BuildGround(layout, environment.Transform);
        ShopEnvironment.BuildWalls(layout, environment.Transform);
        ShopEnvironment.BuildDecor(layout, environment.Transform);
        yield return 0.3f;

        var shop = new ShopBuilder(layout, null);
        foreach (var built in shop.Build()) yield return 0.35f + 0.35f * built / layout.Areas.Count;
        yield return 0.8f;

        // The goods, notes and bags of a busy shop, made now: play then only takes them from the
        // pools and gives them back, so memory stays flat however long the shop runs.
        foreach (var (type, count) in WarmItems)
            if (Item.LoadItem(type) is { } template) ObjectPool.Preload(template, count);
        yield return 0.85f;

        var player = BuildPlayer(layout.Player);
        var controls = new GameObject("Controls");
        controls.AddComponent<Canvas>().SortingOrder = -10;
        var joystick = JoystickManager.Create(controls.Transform);
        new GameObject("World taps").AddComponent<WorldTapRouter>().CurrCamera = cam;
        var bounds = new GameObject("Shop bounds").AddComponent<ShopBounds>();
        foreach (var w in layout.Building.Walkable)
            bounds.Add(w.Rect, w.Area == null ? null : shop.Areas.FirstOrDefault(a => a.Controller.GameObject.Name == w.Area)?.Controller);
        // The "MAX" burst over the player whenever the carried stack fills up.
        new GameObject("Maxed burst").AddComponent<CapacityUIController>();
        var frameTime = new GameObject("Frame time").AddComponent<FPSDisplay>();
        new GameObject("Standalone start").AddComponent<StandaloneGameStarter>();
        new GameObject("Game services").AddComponent<GameServicesReporter>();
        var guide = BuildTutorial(shop);
        yield return 0.9f;

        bootstrap.GameConfig = config;
        bootstrap.TutorialSaveManager = tutorial;
        // Under the loading scene, which announces the game ready, the start save waits for that.
        bootstrap.StartSaveWaitsForReady = SceneManager.GetSceneByName(LoadingManager.PreloadSceneName) != null;
        shop.Bind(bootstrap);
        var labels = new GameObject("World labels");
        bootstrap.EarningInfoContainerTransform = new GameObject("Earning info", labels.Transform).Transform;
        bootstrap.EarningTimeContainerTransform = new GameObject("Earning time", labels.Transform).Transform;
        bootstrap.EmojiBubbleContainerTransform = new GameObject("Emoji bubbles", labels.Transform).Transform;
        EngineContext.Current.GetOrCreate(static _ => new Holder()).Objects = new MainSceneObjects
        {
            Layout = layout,
            Bootstrap = bootstrap,
            Shop = shop,
            Camera = cam,
            CameraController = follow,
            Player = player,
            Joystick = joystick,
            Bounds = bounds,
            FrameTime = frameTime,
            Tutorial = guide,
        };
        gameGo.SetActive(true);
        shop.Root.SetActive(true);
        player.GameObject.SetActive(true);
        // After the bootstrap: the guide reads the tutorial flags the bootstrap has just read.
        guide.GameObject.SetActive(true);
    }

    /// <summary>The guided first loop, pointed at the first area's storage and shelves, the desk and the upgrade pads; asleep until the shop wakes.</summary>
    private static TutorialManager BuildTutorial(ShopBuilder shop)
    {
        var go = new GameObject("Tutorial");
        go.SetActive(false);
        var guide = go.AddComponent<TutorialManager>();
        guide.Arrow = TutorialArrow.Build(null);
        if (shop.Areas.Count > 0)
        {
            var first = shop.Areas[0];
            guide.FirstStorage = first.Storage.Transform;
            if (first.Shelves.Count > 0) guide.FirstShelfTransform = first.Shelves[0].Transform;
            if (first.Shelves.Count > 1)
            {
                guide.SecondShelf = first.Shelves[1].Transform;
                guide.SecondShelfBuyController = first.Shelves[1].GetComponentInChildren<BuyController>(includeInactive: true);
            }
        }
        guide.CashierDesk = shop.Cash?.Transform;
        guide.UpgradeArea = shop.UpgradeZones.OfType<PlayerUIActivatorController>().FirstOrDefault()?.Transform;
        guide.WorkerArea = shop.UpgradeZones.OfType<WorkerUIActivatorController>().FirstOrDefault()?.Transform;
        return guide;
    }

    private static PlayerController BuildPlayer(PlayerLayout layout)
    {
        var basePoint = new GameObject("Player start");
        basePoint.Transform.Position = layout.Start;
        basePoint.Transform.Rotation = MathUtil.FromEuler(0f, layout.Yaw, 0f);

        var go = new GameObject("Player");
        go.SetActive(false);
        go.Transform.SetPositionAndRotation(layout.Start, basePoint.Transform.Rotation);
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        go.AddComponent<CountdownHelper>();
        var figure = CharacterBuilder.BuildPlayer(go);
        // One column on the back, high enough for the most the capacity upgrades allow.
        figure.Stack.XLen = 1;
        figure.Stack.YLen = 40;
        figure.Stack.ZLen = 1;
        var player = go.AddComponent<PlayerController>();
        player.PlayerBasePoint = basePoint.Transform;
        return player;
    }

    /// <summary>A plain screen that says why the shop could not be built.</summary>
    private static void BuildFailure(List<string> errors)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearColor = new Color(0.25f, 0.22f, 0.28f);
        var root = new GameObject("Failure");
        root.AddComponent<Canvas>().SortingOrder = 1000;
        var text = new GameObject("Message", root.Transform).AddComponent<Text>();
        text.RectTransform.FillParent(60f);
        text.FontSize = 40f;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RichText = false;
        text.Value = "The shop could not be built:\n\n" + string.Join("\n", errors.Take(6));
    }
}
