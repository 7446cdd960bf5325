using System.Numerics;
using Corvane.Loomwire;
using Corvane.Loomwire.Production.StandIns;
using Engine;
using Engine.UI;
using Game.Tests.Core;
using Game.Tests.UiScenes;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.Wrappers.Corvane;
using Xunit;

namespace Game.Tests.Analytics;

/// <summary>The shop's progress at the game services, and their screens opened from the settings panel.</summary>
public sealed class GameServicesTests : IDisposable
{
    private readonly ModelFixture model;

    public GameServicesTests()
    {
        model = ModelFixture.Fresh(TestConfigs.Game([1, 2], shelves: 2, money: 0, worker: [TestConfigs.Count(count: 1, baseCost: 10), TestConfigs.Capacity(), TestConfigs.Speed()]));
        // The fixed name makes the leaderboard row predictable; the screen test looks for it as
        // "player (you)".
        SdkEnvironment.Current.LocalUserName = static () => "player";
        new GameObject("Ticker").AddComponent<ModelTicker>().Game = model.Game;
    }

    public void Dispose()
    {
        model.Dispose();
    }

    private static GameServicesPlatform Platform => GameServicesPlatform.Current;

    /// <summary>
    /// Maps each achievement's id to its progress from 0 to 100, so one assertion compares the
    /// whole set.
    /// </summary>
    private Dictionary<string, double> Standing() => Platform.LoadAchievements().ToDictionary(a => a.Info.Id, a => a.Progress);

    /// <summary>
    /// Sixty frames make a second and the product is cut to a whole number, so 0.1 seconds is 6
    /// frames and anything under one frame steps nothing.
    /// </summary>
    private void StepSeconds(float seconds) => model.Host.Step((int)(seconds * 60));

    [Fact]
    public void Once_the_game_is_ready_the_shop_signs_in_and_reports_money_earned_and_what_it_has_reached()
    {
        var shop = model.GameContainer;
        var reporter = new GameObject("Game services").AddComponent<GameServicesReporter>();
        StepSeconds(2);
        // Two seconds pass first to show that the reporter waits for the ready signal and does not
        // sign in on its own.
        Assert.False(CorvaneWrapper.IsSignedInToGameServices);

        model.Game.OnGameReady();
        StepSeconds(2);
        Assert.True(CorvaneWrapper.IsSignedInToGameServices);
        // One of the two areas is owned from the start, so all_areas stands at 1 / 2 = 50 percent.
        Assert.Equal(new Dictionary<string, double> { ["first_shelf"] = 0, ["first_worker"] = 0, ["all_areas"] = 50 }, Standing());

        // The board counts money earned, not the balance: 250 in and 40 out must still score 250.
        // The frames between the two calls let the increase be seen before the spending.
        model.Money.Increase(250.0);
        StepSeconds(0.1f);
        model.Money.Decrease(40.0);
        var areas = shop.GroupContainers.OfType<AreaContainer>().ToList();
        ((Shelf)areas[0].GroupBase!.Entities[1]).BuyableContainer.BuyableDatas[0].CurrentCost = 0;
        shop.Worker.UpgradableContainer.Upgrade(UpgradableType.Count);
        // A remaining cost of 0 counts as bought, so this completes the second area and lifts
        // all_areas from 50 to 100.
        areas[1].BuyableContainer.BuyableDatas[0].CurrentCost = 0;
        // Scores go out at intervals, so the wait runs one second past ScoreSeconds.
        StepSeconds(GameServicesReporter.ScoreSeconds + 1);

        Assert.Equal(new Dictionary<string, double> { ["first_shelf"] = 100, ["first_worker"] = 100, ["all_areas"] = 100 }, Standing());
        Assert.Equal(250L, Assert.Single(Platform.LoadScores(GameServicesReporter.MoneyEarnedBoard)).Score);

        // Going to the background sends the score at once.
        model.Money.Increase(5.0);
        StepSeconds(0.1f);
        model.Host.Host.SetPaused(true);
        model.Host.Step();
        // The total is 250 + 5 = 255, and it arrives one frame after the pause, without waiting
        // for the interval.
        Assert.Equal(255L, Platform.LoadScores(GameServicesReporter.MoneyEarnedBoard)[0].Score);
        Assert.False(reporter.IsDestroyed);
    }

    [Fact]
    public void The_settings_panel_opens_the_leaderboard_and_the_achievements_and_each_closes_with_its_cross()
    {
        UiSceneObjects? ui = null;
        // The scene must be registered before it is loaded, because the callback that fills ui
        // runs as part of loading.
        model.Host.Host.Scenes.Register(UiScene.Name, scene => ui = UiScene.Create(scene));
        model.Host.Host.Scenes.LoadScene(UiScene.Name);
        new GameObject("Game services").AddComponent<GameServicesReporter>();
        model.Game.OnGameReady();
        model.Money.Increase(42.0);
        StepSeconds(1);

        Tap(ui!.SettingsButton.RectTransform);
        StepSeconds(0.7f);
        Tap(Named("LeaderboardButton"));
        StepSeconds(0.2f);
        Assert.True(GameServicesScreens.IsOpen);
        Assert.Contains("player (you)", ScreenTexts());

        Tap(ScreenButton("Close"));
        Assert.False(GameServicesScreens.IsOpen);
        Assert.True(ui.Settings.settingsUIContainer!.GameObject.ActiveSelf, "the settings panel stays open under the screen");

        Tap(Named("AchievementsButton"));
        StepSeconds(0.2f);
        // Nothing was bought in this test, so none of the three achievements is complete.
        Assert.Contains("0 of 3 unlocked", ScreenTexts());
        Assert.Contains("Open every area of the shop", ScreenTexts());

        // A tap beside the card closes the screen as well.
        TapAt(new Vector2(4f, 4f));
        Assert.False(GameServicesScreens.IsOpen);
    }

    private static RectTransform Named(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!;

    /// <summary>
    /// Single makes the test fail if the open screen has no button of that name, or more than one.
    /// </summary>
    private static RectTransform ScreenButton(string name) =>
        GameServicesScreens.Current!.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == name).RectTransform;

    private static List<string> ScreenTexts() => GameServicesScreens.Current!.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();

    private void Tap(RectTransform rect)
    {
        // The layout is brought up to date first, otherwise ScreenRect could still hold the
        // position from before the last change and the tap would miss.
        EngineContext.Current.Ui.ForceUpdate();
        TapAt(rect.ScreenRect.Center);
    }

    /// <summary>
    /// A tap needs two frames: the script holds the pointer in the first and releases it in the
    /// second. The script is then removed so that later steps run without this input.
    /// </summary>
    private void TapAt(Vector2 screen)
    {
        var frame = 0;
        model.Host.Platform.InputScript = s =>
        {
            s.PointerPosition = screen;
            s.PointerHeld = frame++ == 0;
        };
        model.Host.Step(2);
        model.Host.Platform.InputScript = null;
    }
}
