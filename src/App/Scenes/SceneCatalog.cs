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
        scenes.Register(DemoScene.Name, DemoScene.Build);
        scenes.Register(NavigationDemoScene.Name, NavigationDemoScene.Build);
    }

    /// <summary>Registers the scenes on <paramref name="host"/>, adds the run's helpers, and lets <paramref name="bot"/> drive the input when given.</summary>
    public static void Prepare(GameHost host, AutoplayBot? bot)
    {
        RegisterAll(host.Scenes);
        // Until the shop has its guided first loop, this stores the flag the guide would.
        host.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != ShopScenes.Main) return;
            var firstLoop = new GameObject("First loop");
            firstLoop.DontDestroyOnLoad();
            firstLoop.AddComponent<FirstLoopCompletion>();
        };
        if (bot != null) host.InputOverride = bot.Drive;
    }
}
