using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Models;

namespace Veltro.Services.Loading;

/// <summary>
/// The loading scene's driver: loads the world ("Main") and then the interface ("UI") on top of
/// the loading scene, moving the bar and the percentage for each, then tells the model that the
/// game is loaded and ready and removes the loading scene.
/// </summary>
public sealed class LoadingManager : Component
{
    public const string PreloadSceneName = "Preload";
    public const string MainSceneName = "Main";
    public const string UISceneName = "UI";

    /// <summary>Frames the loading waits for the bootstrap to bind the world before it announces the game anyway.</summary>
    public const int MaxWorldSetUpFrames = 300;

    /// <summary>The percentage text.</summary>
    public Text? ProgressText { get; set; }

    /// <summary>The bar's fill; its width goes from <see cref="MinSize"/> to <see cref="MaxSize"/>.</summary>
    public Image? FillImage { get; set; }

    /// <summary>Width of the fill at 0 %.</summary>
    public float MinSize { get; set; }

    /// <summary>Width of the fill at 100 %.</summary>
    public float MaxSize { get; set; } = 600f;

    /// <summary>The progress last shown, 0 to 1.</summary>
    public float CurrValue { get; private set; }

    /// <summary>The interface's event object, kept with the loading scene.</summary>
    public GameObject? EventSystem { get; set; }

    /// <summary>The model root, taken once both scenes are in.</summary>
    public IGameBase? GameBase { get; private set; }

    /// <summary>Whether the loading has finished and the game was announced loaded and ready.</summary>
    public bool IsFinished { get; private set; }

    protected override void Start() => StartRoutine(LoadScene());

    /// <summary>The loading routine: "Main", then "UI", then the announcements.</summary>
    public IEnumerator LoadScene()
    {
        var main = LoadAdditive(MainSceneName);
        if (main == null) yield break;
        while (!main.IsDone)
        {
            UpdateProgress(main.Progress);
            yield return null;
        }
        UpdateProgress(main.Progress);
        // One frame at the full bar, so the world's 100 % is seen before the interface starts from 0.
        yield return null;
        // Objects made at run time (customers, loose items) belong to the world, not to this scene that goes away.
        var world = SceneManager.GetSceneByName(MainSceneName);
        if (world != null) SceneManager.SetActiveScene(world);

        var ui = LoadAdditive(UISceneName);
        if (ui == null) yield break;
        while (!ui.IsDone)
        {
            UpdateProgress(ui.Progress);
            yield return null;
        }
        UpdateProgress(ui.Progress);

        // The bootstrap binds the world a frame after it starts; announcing the game before that
        // would leave the world's controllers waiting for a load notice that has already gone.
        var bootstrap = Verfices.TryRequest<Veltro.Controllers.GameController>();
        for (var wait = 0; bootstrap is { IsDestroyed: false, IsModelReady: true, IsWorldSetUp: false }; wait++)
        {
            if (wait == MaxWorldSetUpFrames)
            {
                Log.Error("LoadingManager::LoadScene(): the bootstrap did not bind the world; the game starts without waiting for it");
                break;
            }
            yield return null;
        }

        GameBase = Verfices.TryRequest<IGameBase>();
        if (GameBase == null)
        {
            Log.Error("LoadingManager::LoadScene(): the world came up without its game model; see the errors above");
            if (ProgressText != null) ProgressText.Value = "The game could not start. See the log.";
            yield break;
        }
        GameBase.OnGameLoaded();
        GameLoaded();
    }

    /// <summary>Announces the game as ready and removes the loading scene.</summary>
    public void GameLoaded()
    {
        GameBase?.OnGameReady();
        IsFinished = true;
        SceneManager.UnloadSceneAsync(PreloadSceneName);
    }

    /// <summary>Shows <paramref name="progress"/> (0 to 1) on the bar and as a whole percentage.</summary>
    public void UpdateProgress(float progress)
    {
        CurrValue = progress;
        if (FillImage != null)
        {
            var rt = FillImage.RectTransform;
            rt.SizeDelta = new Vector2(MinSize + (MaxSize - MinSize) * progress, rt.SizeDelta.Y);
        }
        if (ProgressText != null) ProgressText.Value = FormatPercent(progress);
    }

    /// <summary>The percentage text: progress × 100 rounded to the nearest whole number, halves to even, and "%".</summary>
    public static string FormatPercent(float progress) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", Math.Round((double)(progress * 100f), MidpointRounding.ToEven));

    private static AsyncOperation? LoadAdditive(string scene)
    {
        try
        {
            return SceneManager.LoadSceneAsync(scene, LoadSceneMode.Additive);
        }
        catch (ArgumentException e)
        {
            Log.Error($"LoadingManager::LoadScene(): {e.Message}");
            return null;
        }
    }
}
