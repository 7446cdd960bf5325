using Engine;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.Services;

namespace Game.Tests.Scene;

/// <summary>A headless engine with the shop's scenes registered, started in "Main" (or through "Preload").</summary>
internal sealed class ShopFixture : IDisposable
{
    public ShopFixture(float dt = 1f / 60f, ulong seed = 1)
    {
        Host = new GameTestHost(dt, seed);
        ShopScenes.RegisterAll(Host.Host.Scenes);
    }

    public GameTestHost Host { get; }

    public MainSceneObjects Main => MainScene.Current ?? throw new InvalidOperationException("Main is not built");

    public GameController Bootstrap => Main.Bootstrap;

    public GameContainer Game => Verfices.Request<GameContainer>();

    public BuiltArea Area(string name) => Main.Shop.Areas.Single(a => a.Controller.GameObject.Name == name);

    /// <summary>Loads "Main" on its own and runs until the world is bound and the game announced.</summary>
    public ShopFixture StartMain()
    {
        Host.Host.Scenes.LoadScene(ShopScenes.Main);
        if (!Host.Host.StepUntil(() => MainScene.Current is { Bootstrap.IsWorldSetUp: true } && GameBase.IsGameLoaded, 30))
            throw new InvalidOperationException("Main did not come up");
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Seconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds * 60f));

    public void Dispose() => Host.Dispose();
}
