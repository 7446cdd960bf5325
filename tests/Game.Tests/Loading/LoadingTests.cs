/*
 * Drives the loading scene, the resource and sprite caches and the frame time overlay in a
 * headless engine, one test class for each. Every class holds its own GameTestHost; xUnit makes a
 * new instance of the class per test, so each test runs on a new host that Dispose closes. The
 * loading tests first register staged scenes, then load the preload scene and step the host, and
 * read the progress from the LoadingManager found there. The cache tests call the loaders directly
 * and need no frames, while the overlay test feeds scripted key input to the platform and steps.
 */
using Engine;
using Engine.UI;
using Game.Tests.Core;
using Game.Tests.Persistence;
using Veltro.Models;
using Veltro.Services.Loading;
using Xunit;

namespace Game.Tests.Loading;

public sealed class LoadingSceneTests : IDisposable
{
    private readonly GameTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Registers the loading scene and stand-ins for the world and the interface that report the given progress steps.</summary>
    private void RegisterScenes(float[] mainSteps, float[] uiSteps, bool mainBuildsModel = true)
    {
        // The preload scene is the real one; the world and the interface are registered under the
        // names LoadingManager asks for, so both must be in place before StartLoading runs.
        host.Host.Scenes.Register(PreloadScene.Name, PreloadScene.Build);
        host.Host.Scenes.Register(LoadingManager.MainSceneName, _ => Staged(mainSteps, () =>
        {
            new GameObject("World");
            // Leaving here still gives a world scene with an object in it, but no Game model is
            // initialized, which is the failure the second test wants.
            if (!mainBuildsModel) return;
            var game = new Veltro.Models.Game();
            game.Initialize(TestConfigs.Game([1]), false);
            game.Initialized();
        }));
        host.Host.Scenes.Register(LoadingManager.UISceneName, _ => Staged(uiSteps, () => new GameObject("Interface")));
    }

    /// <summary>
    /// Hands out the progress steps one at a time. The last action runs only when the caller
    /// advances past the final step, so the scene's content appears after its highest reported
    /// progress; with no steps it runs on the first advance.
    /// </summary>
    private static IEnumerable<float> Staged(float[] steps, Action last)
    {
        foreach (var s in steps) yield return s;
        last();
    }

    /// <summary>
    /// Needs RegisterScenes first. The manager can be looked up at once because the preload scene
    /// and its component exist as soon as LoadScene returns.
    /// </summary>
    private LoadingManager StartLoading()
    {
        host.Host.Scenes.LoadScene(PreloadScene.Name);
        return host.Host.Scenes.GetSceneByName(PreloadScene.Name)!.FindComponent<LoadingManager>()!;
    }

    [Fact]
    public void The_bar_fills_for_the_world_then_again_for_the_interface_and_the_game_is_announced_loaded_then_ready_in_one_frame()
    {
        RegisterScenes([0.25f, 0.5f, 0.75f], [0.5f]);
        var announced = new List<(string What, long Frame)>();
        GameBase.GameLoaded += () => announced.Add(("loaded", Time.FrameCount));
        GameBase.GameReady += () => announced.Add(("ready", Time.FrameCount));
        var manager = StartLoading();

        var shown = new List<string>();
        var widths = new List<float>();
        // The limit of 60 frames ends the loop if loading hangs, and the IsFinished check after it
        // then fails the test.
        for (var i = 0; i < 60 && !manager.IsFinished; i++)
        {
            host.Step();
            // Only a changed text is recorded, so frames that repeat a percentage add nothing, and
            // each width is the bar's at the moment its text first appeared.
            if (shown.Count == 0 || shown[^1] != manager.ProgressText!.Value)
            {
                shown.Add(manager.ProgressText!.Value);
                widths.Add(manager.FillImage!.RectTransform.SizeDelta.X);
            }
        }

        Assert.True(manager.IsFinished);
        Assert.Equal(["0%", "25%", "50%", "75%", "100%", "0%", "50%", "100%"], shown);
        // The width grows evenly with the progress: 178, 332 and 486 stand for 25%, 50% and 75%
        // and lie 154 apart. The interface starts again from the smallest width and meets 332 at
        // its own 50%.
        Assert.Equal(
            [PreloadScene.BarMinSize, 178f, 332f, 486f, PreloadScene.BarMaxSize, PreloadScene.BarMinSize, 332f, PreloadScene.BarMaxSize],
            widths);
        // Both expected frames are taken from the first announcement, so this holds only if loaded
        // comes before ready, in the same frame and once each.
        Assert.Equal([("loaded", announced[0].Frame), ("ready", announced[0].Frame)], announced);

        // The loading scene is still unloaded after the announcement; two more frames leave the
        // world as the active scene with the interface loaded beside it.
        host.Step(2);
        Assert.Null(host.Host.Scenes.GetSceneByName(PreloadScene.Name));
        Assert.Equal(LoadingManager.MainSceneName, SceneManager.ActiveScene.Name);
        Assert.NotNull(host.Host.Scenes.GetSceneByName(LoadingManager.UISceneName));
    }

    [Fact]
    public void A_world_that_comes_up_without_its_model_is_reported_and_the_loading_scene_stays()
    {
        LoggedErrors.Expect("LoadingManager::LoadScene(): the world came up without its game model");
        // Empty step lists let both scenes complete on their first advance, so the 20 frames below
        // are ample and an unfinished manager means it stopped at the missing model.
        RegisterScenes([], [], mainBuildsModel: false);
        var announced = 0;
        GameBase.GameLoaded += () => announced++;
        using var log = new LogCapture();
        var manager = StartLoading();

        host.Step(20);

        Assert.False(manager.IsFinished);
        Assert.Equal(0, announced);
        Assert.Contains(log.Errors, e => e.Contains("without its game model"));
        Assert.NotNull(host.Host.Scenes.GetSceneByName(PreloadScene.Name));
    }

    /// <summary>
    /// The eighths are exact in binary, so they are true ties: 12.5 goes to 12, 37.5 to 38 and 62.5
    /// to 62. 0.999 gives 99.9 and reads 100% before the progress is complete.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.625f, "62%")]
    [InlineData(0.999f, "100%")]
    [InlineData(1f, "100%")]
    public void The_percentage_rounds_halves_to_even(float progress, string text) =>
        Assert.Equal(text, LoadingManager.FormatPercent(progress));
}

public sealed class ResourceCacheTests : IDisposable
{
    /// <summary>
    /// A path relative to the Resources folder and without extension, as the loaders take it; the
    /// device image test adds both to reach the same picture as a file.
    /// </summary>
    private const string BookIcon = "Images/Items/Book";
    private readonly GameTestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_path_is_loaded_once_and_a_missing_one_stays_missing_until_unloaded()
    {
        var first = ResourceLoader.Load<Texture>(BookIcon);
        Assert.NotNull(first);
        Assert.Same(first, ResourceLoader.Load<Texture>(BookIcon));
        Assert.NotSame(first, Resources.Load<Texture>(BookIcon)); // the engine itself reads anew every time

        // The miss itself is cached, so registering the template afterwards changes nothing until
        // Unload forgets the path.
        Assert.Null(ResourceLoader.Load<Template>("Tests/Later"));
        var later = Templates.Register("Tests/Later", p => new GameObject("Later", p));
        Assert.Null(ResourceLoader.Load<Template>("Tests/Later"));
        ResourceLoader.Unload("Tests/Later");
        Assert.Same(later, ResourceLoader.Load<Template>("Tests/Later"));
    }

    [Fact]
    public void A_cached_asset_asked_for_as_another_type_fails_with_a_cast_error()
    {
        // This load puts a Texture into the cache under the path; the request for a Sprite then
        // finds that entry and fails on the cast.
        ResourceLoader.Load<Texture>(BookIcon);
        Assert.Throws<InvalidCastException>(() => ResourceLoader.Load<Sprite>(BookIcon));
    }

    [Fact]
    public void A_sprite_that_does_not_exist_leaves_the_image_as_it_was_every_time()
    {
        var image = new GameObject("Icon").AddComponent<Image>();
        Assert.True(SpriteLoader.LoadSpriteResource(BookIcon, image));
        var book = image.Sprite;

        // The second round asks for a path already known to be missing, and must also return false
        // and leave the image alone.
        for (var i = 0; i < 2; i++)
        {
            Assert.False(SpriteLoader.LoadSpriteResource("Images/Items/Nothing", image));
            Assert.Same(book, image.Sprite);
        }
        // Only the book is counted; the failed path adds no sprite.
        Assert.Equal(1, SpriteLoader.ResourceSpriteCount);

        var other = new GameObject("Other").AddComponent<Image>();
        Assert.True(SpriteLoader.LoadSpriteResource(BookIcon, other));
        Assert.Same(book, other.Sprite);
    }

    [Fact]
    public void A_device_image_is_cut_to_its_square_within_the_image_and_a_missing_file_is_reported()
    {
        var file = Path.Combine(GameTestHost.AssetsRoot, "Resources", BookIcon + ".png");
        var image = new GameObject("Photo").AddComponent<Image>();
        SpriteLoader.LoadLocalSprite(file, image);
        var sprite = image.Sprite!;
        // The cut starts at the corner and is at most 512 on a side; a smaller texture limits it
        // to its own width or height.
        Assert.Equal(new RectF(0, 0, Math.Min(512, sprite.Texture.Width), Math.Min(512, sprite.Texture.Height)), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f), sprite.Pivot);

        using var log = new LogCapture();
        var missing = Path.Combine(host.DataDir, "none.png");
        SpriteLoader.LoadLocalSprite(missing, image);
        Assert.Same(sprite, image.Sprite);
        Assert.Contains("Sprite not found in path: " + missing, log.Messages);
        // Only the file that was read is counted, not the missing one.
        Assert.Equal(1, SpriteLoader.LocalSpriteCount);
    }
}

public sealed class FrameTimeOverlayTests : IDisposable
{
    private readonly GameTestHost host = new(dt: 0.02f);

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1f / 60f, "16.7 ms (60 fps)")]
    [InlineData(0.1f, "100.0 ms (10 fps)")]
    [InlineData(0.04f, "40.0 ms (25 fps)")]
    public void The_text_shows_milliseconds_and_frames_per_second(float deltaTime, string text) =>
        Assert.Equal(text, FPSDisplay.Format(deltaTime));

    [Fact]
    public void The_frame_time_is_smoothed_and_F3_shows_and_hides_the_overlay()
    {
        var overlay = new GameObject("FPS").AddComponent<FPSDisplay>();
        var pressF3 = false;
        // The script reads the captured variable whenever it runs, so changing pressF3 takes
        // effect with the next step.
        host.Platform.InputScript = input => input.SetKey(FPSDisplay.ToggleKey, pressF3);
        // Ten frames from zero reach 0.02 x (1 - 0.9^10), about 0.01303 s, which is still well
        // short of the real frame time.
        host.Step(10);
        // Each frame closes a tenth of the gap to the frame time.
        Assert.Equal(0.02f * (1f - MathF.Pow(0.9f, 10)), overlay.DeltaTime, 5);
        var canvas = overlay.GetComponentInChildren<Canvas>(includeInactive: true)!;
        Assert.False(canvas.GameObject.ActiveSelf);

        pressF3 = true;
        host.Step();
        Assert.True(canvas.GameObject.ActiveSelf);
        Assert.Equal(overlay.Shown, canvas.GetComponentInChildren<Text>()!.Value);
        host.Step(3); // held down: no repeat
        Assert.True(overlay.Visible);

        // The key toggles on the press, not while held, so one frame with it released is needed
        // before the second press can hide the overlay.
        pressF3 = false;
        host.Step();
        pressF3 = true;
        host.Step();
        Assert.False(canvas.GameObject.ActiveSelf);
    }
}
