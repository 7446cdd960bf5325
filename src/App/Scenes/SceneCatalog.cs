using Engine;

namespace App.Scenes;

/// <summary>Every scene the executable can start in, by name.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(SceneSystem scenes)
    {
        Veltro.Controllers.ShopScenes.RegisterAll(scenes, Veltro.Controllers.UiScene.Build);
        scenes.Register(DemoScene.Name, DemoScene.Build);
        scenes.Register(Veltro.Controllers.NavigationDemoScene.Name, Veltro.Controllers.NavigationDemoScene.Build);
    }
}
