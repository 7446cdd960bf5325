/*
 * Builds a small shop inside a headless engine so that tests of areas and buying can run against
 * real game objects. Build makes the host and hands over to Make, which lays out areas and shelves
 * from the plans, adds the player's body, then wakes a bootstrap whose SetupAreas ties the areas
 * to their models by index. Areas and Entities are filled in plan order, so an index in a plan, in
 * the config and in these lists means the same thing. Tests then move the player with StandOn and
 * StepOff and let time pass with Seconds.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using Veltro.Controllers;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;

namespace Game.Tests.Areas;

/// <summary>An entity with nothing of its own: the area and buying rules alone.</summary>
internal sealed class TestEntity : EntityController
{
    public int ShowCount { get; private set; }

    public override void OnShow() => ShowCount++;
}

/// <summary>The bootstrap with only the areas bound (by position), so these tests see the area rules alone.</summary>
internal sealed class AreaTestGameController : GameController
{
    /// <summary>
    /// Pairs by index, so the order of the areas in the hierarchy must match the order of the
    /// containers, and there must be at least as many containers as areas. Passing true also brings
    /// in areas on inactive objects.
    /// </summary>
    protected override void SetupAreas()
    {
        var areas = RootContainerObject!.GetComponentsInChildren<AreaController>(true);
        var models = Verfices.Request<GameContainer>().GroupContainers;
        for (var i = 0; i < areas.Length; i++) areas[i].Setup((AreaContainer)models[i]);
    }

    /// <summary>
    /// Left empty so that the base class's player step does not run; the body made in Make is there
    /// to stand on spots.
    /// </summary>
    protected override void SetupPlayer()
    {
    }

    protected override void SetupWorkerManager()
    {
    }
}

/// <summary>What one area of the test shop looks like: its level and the levels of its entities.</summary>
internal sealed record AreaPlan(int Level, params int[] EntityLevels);

/// <summary>
/// A small shop in a headless engine: areas in a row along x, each with its barrier, what
/// opens behind it, its own buy spot and its entities (each with a model, a construction
/// marker, a zone and a spot), plus the player's body to stand on spots with.
/// </summary>
internal sealed class AreaWorld : IDisposable
{
    /// <summary>
    /// Clear of the shop: the areas start at x = 0 and spread toward larger x, and their own spots
    /// lie at z = -6.
    /// </summary>
    public static readonly Vector3 Away = new(-50f, 0f, -50f);

    private AreaWorld(GameTestHost host) => Host = host;

    public GameTestHost Host { get; }

    public GameController Controller { get; private set; } = null!;

    public List<AreaController> Areas { get; } = [];

    public List<List<TestEntity>> Entities { get; } = [];

    public PlayerController Player { get; private set; } = null!;

    public GameContainer Model => Verfices.Request<GameContainer>();

    public MainCurrencyBase Money => Model.MainCurrency;

    public IGameBase GameBase => Verfices.Request<IGameBase>();

    /// <summary>
    /// The world is handed out after Make has run, which is what lets Controller and Player be
    /// declared non-null without a value.
    /// </summary>
    public static AreaWorld Build(GameConfig config, int levels, params AreaPlan[] plans)
    {
        var world = new AreaWorld(new GameTestHost());
        world.Make(config, levels, plans);
        return world;
    }

    private void Make(GameConfig config, int levels, AreaPlan[] plans)
    {
        var root = new GameObject("Shop");
        for (var a = 0; a < plans.Length; a++)
        {
            var areaGo = new GameObject($"Area {a}", root.Transform);
            // Areas stand 30 apart, so area 2 is at x = 60 and its spots are out of reach of a
            // body on area 1.
            areaGo.Transform.Position = new Vector3(30f * a, 0f, 0f);
            var area = areaGo.AddComponent<AreaController>();
            area.Index = a;
            area.Level = plans[a].Level;
            area.ItemType = ItemType.Book;
            area.DeactiveBlockGo = new GameObject("Barrier", areaGo.Transform);
            area.ActiveBlockGos = [new GameObject("Opened", areaGo.Transform)];
            BuyController.Create(areaGo.Transform, new Vector3(0f, 0f, -6f), name: "AreaSpot");
            var entities = new List<TestEntity>();
            for (var e = 0; e < plans[a].EntityLevels.Length; e++)
            {
                var entityGo = new GameObject($"Shelf {e}", areaGo.Transform);
                // Shelf 0 lands at z = 6 and shelf 1 at z = 12, on the other side of the area's
                // origin from the area's own spot at z = -6.
                entityGo.Transform.LocalPosition = new Vector3(0f, 0f, 6f * (e + 1));
                var zone = entityGo.AddComponent<BoxCollider>();
                zone.IsTrigger = true;
                // The zone is shifted 3 to the side because the buy spot sits at the shelf's
                // origin.
                zone.Center = new Vector3(3f, 0f, 0f);
                var entity = entityGo.AddComponent<TestEntity>();
                entity.Level = plans[a].EntityLevels[e];
                entity.EntityGO = new GameObject("Model", entityGo.Transform);
                entity.ConstructionGO = new GameObject("Construction", entityGo.Transform);
                entity.ColliderParent = new GameObject("Colliders", entityGo.Transform);
                var anim = entityGo.AddComponent<BoughtModelAnim>();
                anim.ModelTransform = entity.EntityGO.Transform;
                BuyController.Create(entityGo.Transform, Vector3.Zero, name: "ShelfSpot");
                entities.Add(entity);
            }
            Areas.Add(area);
            Entities.Add(entities);
        }

        var body = new GameObject("Player");
        // Starting away from the shop keeps the player from paying before a test calls StandOn.
        body.Transform.Position = Away;
        body.AddComponent<Rigidbody>();
        body.AddComponent<SphereCollider>().Radius = 0.3f;
        new GameObject("Stack", body.Transform).AddComponent<StackController>();
        Player = body.AddComponent<PlayerController>();

        var main = new GameObject("Main");
        // Kept inactive while the components are added and filled in, so the bootstrap wakes with
        // its config, root and level count in place.
        main.SetActive(false);
        var tutorial = main.AddComponent<TutorialSaveManager>();
        var controller = main.AddComponent<AreaTestGameController>();
        controller.GameConfig = config;
        controller.TutorialSaveManager = tutorial;
        // Far longer than the few simulated seconds a test runs, so no periodic save falls due in
        // the middle of one.
        controller.PeriodicSaveInterval = 1000f;
        controller.RootContainerObject = root;
        controller.MaxEntityCountALevel = levels;
        main.SetActive(true);
        Controller = controller;
        Host.Step(3); // the bootstrap binds the world one frame after its start
        // Called by hand once the areas are bound, loaded before ready; the frame after them lets
        // the world react before a test looks at it.
        GameBase.OnGameLoaded();
        GameBase.OnGameReady();
        Host.Step();
    }

    /// <summary>
    /// Looks in the first group. BuySpotTests changes what this path leads to before Build, so that
    /// the shop is made with the new price.
    /// </summary>
    public static AreaContainerConfig AreaConfigOf(GameConfig config, int area) =>
        (AreaContainerConfig)config.GroupContainerBaseConfig.ContainerBaseConfigs[0].ContainerBaseConfigs[area];

    public static ShelfConfig ShelfConfigOf(GameConfig config, int area, int shelf) =>
        (ShelfConfig)AreaConfigOf(config, area).GroupConfig!.Entities[shelf];

    public BuyController AreaSpot(int area) => Areas[area].BuyController!;

    public BuyController EntitySpot(int area, int entity) => Entities[area][entity].BuyController!;

    /// <summary>
    /// This just moves the body, so follow it with Seconds or Host.Step to give the spot frames in
    /// which to notice the player.
    /// </summary>
    public void StandOn(BuyController spot) => Player.Transform.Position = spot.Transform.Position;

    public void StepOff() => Player.Transform.Position = Away;

    /// <summary>
    /// Turns time into whole frames at 60 a second: 0.45 becomes 27 frames, while anything under
    /// 1/120 of a second rounds to none.
    /// </summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60f));

    public void Dispose() => Host.Dispose();
}
