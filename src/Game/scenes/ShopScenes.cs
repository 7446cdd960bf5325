using Engine;
using Engine.UI;
using Veltro.Models;
using Veltro.Services.Loading;

namespace Veltro.Controllers;

/// <summary>
/// The game's scenes by name: "Preload" (the loading scene), "Main" (the shop) and "UI" (the
/// interface over it), and the check of the authored data that the game starts from.
/// </summary>
public static class ShopScenes
{
    public const string Preload = LoadingManager.PreloadSceneName;
    public const string Main = LoadingManager.MainSceneName;
    public const string UI = LoadingManager.UISceneName;

    /// <summary>
    /// Registers the three scenes. <paramref name="ui"/> builds the interface scene; without one
    /// it is a bare canvas.
    /// </summary>
    public static void RegisterAll(SceneSystem scenes, Action<Scene>? ui = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Preload, PreloadScene.Build);
        scenes.Register(Main, MainScene.Build);
        scenes.Register(UI, ui ?? PlaceholderUiScene.Build);
    }

    /// <summary>
    /// Checks the model configuration (config/game.json) and the shop layout (scenes/Main.json)
    /// under <paramref name="assetsRoot"/>, and that they fit each other. Needs no running engine.
    /// False with one message per fault, each naming the file and the field.
    /// </summary>
    public static bool ValidateConfiguration(string assetsRoot, out List<string> errors)
    {
        ArgumentNullException.ThrowIfNull(assetsRoot);
        errors = [];
        GameConfig? config = null;
        try
        {
            config = GameConfigLoader.Load(assetsRoot);
        }
        catch (GameConfigException e)
        {
            errors.Add(e.Message);
        }
        string? text = null;
        var path = Path.Combine(assetsRoot, MainScene.LayoutPath);
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{MainScene.LayoutPath}: cannot be read: {e.Message}");
        }
        if (text != null)
        {
            var layout = ShopLayout.Parse(MainScene.LayoutPath, text, errors);
            if (layout != null && config != null) errors.AddRange(layout.CheckAgainst(config));
        }
        return errors.Count == 0;
    }
}

/// <summary>The interface scene until the real interface is built: an empty screen canvas.</summary>
public static class PlaceholderUiScene
{
    public static void Build(Scene scene)
    {
        var go = new GameObject("UI Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = 100;
        canvas.MatchWidthOrHeight = 0.5f;
    }
}
