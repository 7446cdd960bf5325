using App.Autoplay;
using Engine;
using Veltro.Controllers;

namespace App.Scenes;

/// <summary>Every scene the executable can start in, by name, and what a run of the game needs beside them.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(SceneSystem scenes)
    {
        ShopScenes.RegisterAll(scenes, UiScene.Build);
        scenes.Register(LoomwireScene.Name, LoomwireScene.Builder(ShopScenes.Preload));
        scenes.Register(DemoScene.Name, DemoScene.Build);
        scenes.Register(NavigationDemoScene.Name, NavigationDemoScene.Build);
        scenes.Register(Veltro.HowToPlay.TutorialDemoScene.Name, Veltro.HowToPlay.TutorialDemoScene.Build);
        AdsDemoScene.Register(scenes);
    }

    /// <summary>Registers the scenes on <paramref name="host"/>, adds the run's helpers, and lets <paramref name="bot"/> drive the input when given.</summary>
    public static void Prepare(GameHost host, AutoplayBot? bot)
    {
        RegisterAll(host.Scenes);
        if (bot != null) host.InputOverride = bot.Drive;
    }
}
