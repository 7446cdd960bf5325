/*
 * Builds the UI scene over a small model with 5 money and plays it with scripted taps and key
 * presses. The constructor registers a builder that creates the scene and a ModelTicker, loads it,
 * and keeps the objects it produced. A change to the model reaches the screen through the ticker's
 * late update, so tests step at least one frame before they read a label. Tap, TapAt and
 * PressEscape install an input script for two frames and then remove it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Core;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Localization;
using Xunit;

namespace Game.Tests.UiScenes;

/// <summary>Publishes the model's currency changes late in each frame, as the bootstrap does in "Main".</summary>
internal sealed class ModelTicker : Component
{
    /// <summary>
    /// Set after the component is added, so it can be null for a moment; the late update then does
    /// nothing.
    /// </summary>
    public Veltro.Models.Game? Game;

    protected override void LateUpdate() => Game?.LateUpdate();
}

/// <summary>The "UI" scene built over a small model and played through the pointer and the keyboard.</summary>
public sealed class UiSceneTests : IDisposable
{
    private readonly ModelFixture model;
    private readonly UiSceneObjects ui;

    /// <summary>
    /// The builder fills a local variable while LoadScene runs, which is why the result can be read
    /// straight after that call. The two steps let the new components start before a test uses
    /// them.
    /// </summary>
    public UiSceneTests()
    {
        model = ModelFixture.Fresh(TestConfigs.Game([1], money: 5));
        UiSceneObjects? built = null;
        Host.Scenes.Register(UiScene.Name, scene =>
        {
            built = UiScene.Create(scene);
            new GameObject("Ticker").AddComponent<ModelTicker>().Game = model.Game;
        });
        Host.Scenes.LoadScene(UiScene.Name);
        ui = built!;
        Step(2);
    }

    public void Dispose()
    {
        model.Dispose();
    }

    private GameHost Host => model.Host.Host;

    private void Step(int frames = 1) => model.Host.Step(frames);

    /// <summary>Presses and releases the pointer over the middle of <paramref name="rect"/>, as a player's tap.</summary>
    private void Tap(RectTransform rect) => TapAt(rect.ScreenRect.Center);

    /// <summary>
    /// The counter makes the pointer held on the first frame and released on the second, which
    /// together form one tap. Clearing the script afterwards keeps the next steps free of input.
    /// </summary>
    private void TapAt(Vector2 screen)
    {
        var frame = 0;
        model.Host.Platform.InputScript = s =>
        {
            s.PointerPosition = screen;
            s.PointerHeld = frame++ == 0;
        };
        Step(2);
        model.Host.Platform.InputScript = null;
    }

    /// <summary>
    /// Down for one frame and up for the next, so a single press closes no more than one panel.
    /// </summary>
    private void PressEscape()
    {
        var frame = 0;
        model.Host.Platform.InputScript = s => s.SetKey(Key.Escape, frame++ == 0);
        Step(2);
        model.Host.Platform.InputScript = null;
    }

    /// <summary>
    /// Leaves out texts on inactive objects, so a closed panel or a finished notice does not count
    /// as shown.
    /// </summary>
    private IEnumerable<string> ShownTexts() =>
        ui.Canvas.GameObject.GetComponentsInChildren<Text>(false).Select(t => t.Value);

    [Fact]
    public void The_counter_shows_the_money_and_follows_it()
    {
        Assert.Equal("5", ui.Currency.mainCurrencyText!.Value);
        // Brings the balance to 1234572, which the counter shortens to 1.2M.
        model.Money.Increase(1234567);
        Step();
        Assert.Equal("1.2M", ui.Currency.mainCurrencyText.Value);
    }

    [Fact]
    public void The_player_panel_shows_its_rows_whose_buttons_follow_affordability_and_buy_on_a_tap()
    {
        // The starting 5 is below the lowest price of 10, so the three buttons begin disabled.
        ui.PlayerUpgrades.OpenPanel();
        Step(40);
        var rows = ui.PlayerUpgrades.upgradableUIContainers;
        var cashier = ui.PlayerUpgrades.cashierUIContainer!;
        Assert.Equal(["Carry Capacity", "Walking Speed", "Hire Cashier"], new[] { rows[0], rows[1], cashier }.Select(r => r.NameText!.Value));
        Assert.Equal(["$10", "$10", "$50"], new[] { rows[0], rows[1], cashier }.Select(r => r.CostText!.Value));
        Assert.All(new[] { rows[0], rows[1], cashier }, r => Assert.False(r.UpgradeButton!.Interactable));

        // Now 25: enough for either row at 10, but not for the cashier at 50.
        model.Money.Increase(20);
        Step();
        Assert.Equal([true, true, false], new[] { rows[0], rows[1], cashier }.Select(r => r.UpgradeButton!.Interactable));

        var capacity = model.GameContainer.Player.UpgradableContainer.GetUpgradable(UpgradableType.Capacity)!;
        Tap(rows[0].UpgradeButton!.RectTransform);
        Step();
        Assert.Equal(1, capacity.Level);
        // 25 less the price of 10. The panel stays open, so a player can buy again.
        Assert.Equal("15", ui.Currency.mainCurrencyText!.Value);
        Assert.True(ui.PlayerUpgrades.IsUIActive);
    }

    [Fact]
    public void The_settings_button_opens_settings_the_language_panel_stacks_on_it_and_Escape_closes_the_top_one_each_time()
    {
        Tap(ui.SettingsButton.RectTransform);
        Step(40);
        Assert.True(ui.Settings.settingsUIContainer!.GameObject.ActiveSelf);
        // The dim panel keeps the open panels as a stack, and its top entry names the one that
        // Escape closes.
        Assert.Same(ui.Settings, ui.DimPanel.Top!.RelatedPanel);

        ui.Language.OpenPanel();
        Step(40);
        Assert.Equal(2, ui.DimPanel.Count);
        Assert.Same(ui.Language, ui.DimPanel.Top!.RelatedPanel);

        PressEscape();
        Step(30);
        // Only the upper panel closes; settings stays open and becomes the top again.
        Assert.False(ui.Language.container!.ActiveSelf);
        Assert.True(ui.Settings.settingsUIContainer.GameObject.ActiveSelf);
        Assert.Same(ui.Settings, ui.DimPanel.Top!.RelatedPanel);

        PressEscape();
        Step(30);
        Assert.False(ui.Settings.settingsUIContainer!.GameObject.ActiveSelf);
        Assert.False(ui.DimPanel.IsThereActivePanel);
        // The dark layer itself must go with the last panel, not just the stack entry.
        Assert.False(ui.DimPanel.DimPanel!.GameObject.ActiveSelf);

        // With nothing open the back key does nothing.
        PressEscape();
        Assert.False(ui.DimPanel.IsThereActivePanel);
    }

    [Fact]
    public void A_tap_on_the_dark_beside_a_pop_up_closes_it_and_a_tap_on_the_pop_up_does_not()
    {
        ui.WorkerUpgrades.OpenPanel();
        Step(40);
        var body = ui.WorkerUpgrades.containerGO!.GetComponent<RectTransform>()!;

        TapAt(body.ScreenRect.Center);
        Assert.True(ui.WorkerUpgrades.IsUIActive);

        // Same horizontal centre, but 40 pixels beyond the body's edge, so the tap hits the dark
        // layer.
        TapAt(new Vector2(body.ScreenRect.Center.X, body.ScreenRect.YMax + 40f));
        Assert.False(ui.WorkerUpgrades.IsUIActive);
    }

    [Fact]
    public void Choosing_German_on_the_language_panel_relabels_every_shown_text_at_once()
    {
        ui.Settings.OpenPanel();
        ui.Language.OpenPanel();
        Step(40);
        // Includes inactive objects in the search, and Single fails the test unless exactly one
        // button carries this language.
        var german = ui.Language.container!.GetComponentsInChildren<LanguageButton>(true).Single(b => b.language == "german");
        // The button carries the language's own name, readable before the switch.
        Assert.Equal("Deutsch", german.label!.Value);

        Tap(german.button!.RectTransform);
        Step(30);

        Assert.Equal("german", L10n.Language);
        // Choosing a language also closes its panel, while settings stays open and supplies the
        // German texts checked next.
        Assert.False(ui.Language.container.ActiveSelf);
        var texts = ShownTexts().ToList();
        Assert.Contains("Einstellungen", texts);
        Assert.Contains("Sprache", texts);
        Assert.Contains("Ton", texts);
        // Either message in a shown text would mean a missing key or translation file.
        Assert.DoesNotContain(texts, t => t.Contains(L10n.KeyNotAddedMessage) || t.Contains(L10n.NoTranslationFileFound));
        // Panels not open at the switch follow too.
        Assert.Equal("Tragekapazität", ui.PlayerUpgrades.upgradableUIContainers[0].NameText!.Value);
    }

    [Fact]
    public void A_notice_shows_on_the_screen_and_goes_again()
    {
        ui.Toast.ShowInfo(L10n.t[L10nKeys.NoVideoAvailable]);
        Step();
        Assert.Contains(L10n.t[L10nKeys.NoVideoAvailable], ShownTexts());
        // 200 frames are enough for the notice to disappear without any input.
        Step(200);
        Assert.DoesNotContain(L10n.t[L10nKeys.NoVideoAvailable], ShownTexts());
    }
}
