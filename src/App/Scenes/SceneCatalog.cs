using App.Autoplay;
using Engine;
using Veltro.Controllers;

namespace App.Scenes;

/// <summary>Every scene the executable can start in, by name, and what a run of the game needs beside them.</summary>
public static class SceneCatalog
{
    /// <summary>Every scene a run can start in, with what it shows, in the order of the help.</summary>
    public static readonly IReadOnlyList<(string Name, string About)> Scenes =
    [
        (LoomwireScene.Name, "the game: the publisher layer's first scene, then the shop (default)"),
        (ShopScenes.Preload, "the shop and its interface, without the publisher layer"),
        (ShopScenes.Main, "the shop world alone, without the loading scene"),
        (ShopScenes.UI, "the interface alone"),
        (DemoScene.Name, "the engine demo"),
        (NavigationDemoScene.Name, "walkers on way-point graphs"),
        (Veltro.HowToPlay.TutorialDemoScene.Name, "the hand, the focus mask and typed messages of an interface lesson"),
        (AdsDemoScene.Name, "every ad format on one screen: banner, interstitial and rewarded video"),
    ];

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
