/*
 * Tests the player and worker upgrade pop-ups from the pointer down to the model. Each test builds
 * an UpgradeKit from a small config, opens a panel, usually runs 40 frames so that the opening
 * animation is over before a tap, and then compares the rows with upgrade levels, money and
 * written events. Buttons follow the money notice that ends each kit frame, so a change of money
 * shows on a row only after a Step or an Earn. Where that delay matters, a test invokes OnClick
 * directly instead of tapping.
 */
using Engine;
using Game.Tests.Core;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services.Localization;
using Xunit;

namespace Game.Tests.Upgrades;

public sealed class UpgradePanelTests
{
    /// <summary>
    /// Builds one shop whose upgrade order matches the row slots used by the tests: player 0 is
    /// capacity at 40 and 1 is speed at 30; worker 0 is count at 100, followed by capacity and
    /// speed. Passing count replaces the worker count entry alone.
    /// </summary>
    private static GameConfig Config(double money = 0, int capacityLevel = 0, int capacityMax = 10, UpgradableConfig? count = null, bool hasCashier = false)
    {
        var config = TestConfigs.Game([1], money: money,
            player: [TestConfigs.Capacity(baseCost: 40, mult: 2, level: capacityLevel, maxLevel: capacityMax), TestConfigs.Speed(baseCost: 30)],
            worker: [count ?? TestConfigs.Count(baseCost: 100), TestConfigs.Capacity(baseCost: 60), TestConfigs.Speed(baseCost: 70)]);
        // The cashier flag belongs to the cash desk of the first shop inside the root group, so it
        // is set there after the config has been built.
        var game = (GameContainerConfig)((RootGroupContainerConfig)config.GroupContainerBaseConfig).ContainerBaseConfigs[0];
        game.CashConfig.HasCashier = hasCashier;
        return config;
    }

    [Theory]
    [InlineData(true, UpgradableType.Capacity, 0, 40)]
    [InlineData(true, UpgradableType.Speed, 1, 30)]
    [InlineData(false, UpgradableType.Count, 0, 100)]
    public void A_row_button_is_clickable_exactly_while_affordable_and_follows_the_money_without_reopening(bool player, string kind, int slot, double price)
    {
        // Starts one short of the price, so the later Earn(1) lands exactly on it: 39 + 1 pays for
        // a price of 40 and leaves 0. That pins the affordable check to "at least", not "more
        // than".
        using var kit = UpgradeKit.Fresh(Config(money: price - 1));
        var panel = player ? (Veltro.Controllers.UpgradeUIControllerBase)kit.PlayerPanel : kit.WorkerPanel;
        var row = player ? kit.PlayerRow(slot) : kit.WorkerRow(slot);
        var upgradable = player ? kit.PlayerUpgradable(kind) : kit.WorkerUpgradable(kind);
        panel.OpenPanel();
        kit.Step(40);

        Assert.Equal("$" + price, row.CostText!.Value);
        Assert.False(row.UpgradeButton!.Interactable);
        // The tap goes through the real pointer path, so it shows that a disabled button ignores a
        // press as well as looking disabled.
        kit.Tap(row.UpgradeButton);
        Assert.Equal(0, upgradable.Level);

        kit.Earn(1);
        Assert.True(row.UpgradeButton.Interactable);
        kit.Tap(row.UpgradeButton);
        Assert.Equal(1, upgradable.Level);
        Assert.Equal(0, kit.Money.Amount);
        Assert.NotEqual("$" + price, row.CostText.Value); // the next level's price
        Assert.False(row.UpgradeButton.Interactable);
    }

    [Fact]
    public void Buying_the_last_level_swaps_the_button_for_the_maxed_mark_and_keeps_the_price_paid()
    {
        // Level 9 of 10 leaves a single purchase, and the large sum keeps the button from being
        // blocked for lack of money.
        using var kit = UpgradeKit.Fresh(Config(money: 100_000, capacityLevel: 9, capacityMax: 10));
        var row = kit.PlayerRow(0);
        kit.PlayerPanel.OpenPanel();
        kit.Step(40);
        var lastPrice = row.CostText!.Value;
        Assert.True(row.UpgradeButton!.GameObject.ActiveSelf);
        Assert.False(row.maxedGO!.ActiveSelf);

        kit.Tap(row.UpgradeButton);

        Assert.Equal(10, kit.PlayerUpgradable(UpgradableType.Capacity).Level);
        Assert.False(row.UpgradeButton.GameObject.ActiveSelf);
        Assert.True(row.maxedGO.ActiveSelf);
        Assert.Equal(lastPrice, row.CostText.Value);
    }

    [Fact]
    public void A_row_already_at_its_last_level_starts_maxed()
    {
        // The panel is never opened here: the frame run while the kit is built has to be enough to
        // put the rows in their maxed or buyable state.
        using var kit = UpgradeKit.Fresh(Config(money: 10_000, capacityLevel: 10, capacityMax: 10));
        Assert.False(kit.PlayerRow(0).UpgradeButton!.GameObject.ActiveSelf);
        Assert.True(kit.PlayerRow(0).maxedGO!.ActiveSelf);
        Assert.True(kit.PlayerRow(1).UpgradeButton!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Upgrades_are_reported_only_once_the_main_tutorial_is_completed(bool tutorialDone)
    {
        using var kit = UpgradeKit.Fresh(Config(money: 1000));
        // Set after the panels exist, so the reporting has to take account of a tutorial finished
        // during the session.
        if (tutorialDone) Prefs.SetInt(TutorialSaveManagerBase.MainTutorialKey, 1);
        kit.PlayerPanel.OpenPanel();
        kit.Step(40);

        kit.Tap(kit.PlayerRow(0).UpgradeButton!);
        kit.Tap(kit.PlayerRow(1).UpgradeButton!);
        kit.PlayerPanel.ClosePanel();
        kit.WorkerPanel.OpenPanel();
        kit.Step(40);
        kit.Tap(kit.WorkerRow(0).UpgradeButton!);

        // The hire made in the worker panel is expected under the player_ prefix too, so all three
        // purchases pass the same filter, in the order they were made.
        string[] expected = tutorialDone ? ["player_Capacity_upgraded", "player_Speed_upgraded", "player_Count_upgraded"] : [];
        Assert.Equal(expected, kit.Events().Where(e => e.StartsWith("player_", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_click_that_buys_nothing_is_not_reported()
    {
        using var kit = UpgradeKit.Fresh(Config(money: 40));
        Prefs.SetInt(TutorialSaveManagerBase.MainTutorialKey, 1);
        kit.PlayerPanel.OpenPanel();
        kit.Step(40);
        Assert.True(kit.PlayerRow(0).UpgradeButton!.Interactable);

        // Spent this frame: the button still shows the last money notice.
        kit.Money.Decrease(10);
        // Invoked directly because a tap runs frames, and the money notice at the end of the first
        // would disable the button before the release. With 30 left against a price of 40, the
        // click reaches the purchase and the purchase must refuse.
        kit.PlayerRow(0).UpgradeButton!.OnClick.Invoke();

        Assert.Equal(0, kit.PlayerUpgradable(UpgradableType.Capacity).Level);
        Assert.DoesNotContain("player_Capacity_upgraded", kit.Events());
    }

    [Theory]
    [InlineData(0)] // the authored shape: no worker at level 0
    [InlineData(1)] // a count that starts at level 1 with no worker yet
    public void The_worker_capacity_and_speed_rows_appear_with_the_first_hire(int startLevel)
    {
        // The number of workers and the upgrade level are set apart, so the level 1 case shows
        // that the rows depend on workers hired and not on the level.
        using var kit = UpgradeKit.Fresh(Config(money: 1000, count: TestConfigs.Count(count: 0, baseCost: 100, level: startLevel)));
        kit.WorkerPanel.OpenPanel();
        kit.Step(40);
        Assert.True(kit.WorkerRow(0).GameObject.ActiveSelf);
        Assert.False(kit.WorkerRow(1).GameObject.ActiveSelf);
        Assert.False(kit.WorkerRow(2).GameObject.ActiveSelf);

        // No frame runs between this click and the checks, so the purchase itself has to reveal
        // the two rows.
        kit.WorkerRow(0).UpgradeButton!.OnClick.Invoke();

        Assert.Equal(1, ((CountUpgradable)kit.WorkerUpgradable(UpgradableType.Count)).Count);
        Assert.True(kit.WorkerRow(1).GameObject.ActiveSelf);
        Assert.True(kit.WorkerRow(2).GameObject.ActiveSelf);
    }

    [Fact]
    public void Hiring_the_cashier_swaps_its_button_for_the_mark_and_a_later_start_begins_that_way()
    {
        string save;
        // The first kit is disposed at the end of this block, before the second one is built from
        // its save text.
        using (var kit = UpgradeKit.Fresh(Config(money: 49)))
        {
            var row = kit.CashierRow;
            Assert.Equal("$50", row.CostText!.Value);
            Assert.False(row.UpgradeButton!.Interactable);
            // The panel is still closed here, so the cashier button has to follow the money even
            // while it is out of sight.
            kit.Earn(1);
            Assert.True(row.UpgradeButton.Interactable);
            kit.PlayerPanel.OpenPanel();
            kit.Step(40);

            kit.Tap(row.UpgradeButton);

            Assert.True(kit.Model.GameContainer.Cash.HasCashier);
            Assert.False(row.UpgradeButton.GameObject.ActiveSelf);
            Assert.True(row.maxedGO!.ActiveSelf);
            save = kit.Model.SaveText();
        }

        // This config says there is no cashier, so the mark can only come from the loaded save.
        using var later = UpgradeKit.Load(save, Config());
        Assert.False(later.CashierRow.UpgradeButton!.GameObject.ActiveSelf);
        Assert.True(later.CashierRow.maxedGO!.ActiveSelf);
    }

    [Fact]
    public void Opening_an_open_panel_does_nothing_and_the_exit_button_closes_it_behind_a_fade()
    {
        using var kit = UpgradeKit.Fresh(Config());
        var panel = kit.PlayerPanel;
        Assert.False(panel.containerGO!.ActiveSelf);

        panel.OpenPanel();
        panel.OpenPanel();
        Assert.True(panel.IsUIActive);
        Assert.Equal(1, kit.Dim.Count);
        // The top dim entry must belong to this panel, at half opacity, and a second open must not
        // add another.
        Assert.Same(panel.Transform, kit.Dim.Top!.Transform);
        Assert.Equal(0.5f, kit.Dim.Top.Alpha);
        kit.Step(40);
        Assert.Equal(1f, panel.containerGO.Transform.LocalScale.X, 3);

        kit.Tap(panel.exitButton!);
        Assert.False(panel.IsUIActive);
        Assert.False(kit.Dim.IsThereActivePanel);
        // The panel counts as closed and the dim entry is gone straight after the tap, while the
        // container is checked as inactive only once the fade has had 30 frames to run.
        kit.Step(30);
        Assert.False(panel.containerGO.ActiveSelf);

        panel.ClosePanel(); // already closed: the dim stack is left alone
        Assert.Equal(0, kit.Dim.Count);
    }

    [Fact]
    public void Holding_an_upgrade_button_buys_level_after_level_until_the_money_runs_out()
    {
        // Speed costs 30 × 1.5^level: 30 + 45 + 67.5 = 142.5 pays for three levels, not four.
        using var kit = UpgradeKit.Fresh(Config(money: 150));
        kit.PlayerPanel.OpenPanel();
        kit.Step(40);
        var button = kit.PlayerRow(1).UpgradeButton!;

        // At 60 frames a second this is a 2 s hold, long enough for many more repeats than three,
        // so money is what stops the buying: 150 - 142.5 leaves 7.5.
        kit.Hold(button, 120);
        kit.Held = false;
        kit.Step();

        Assert.Equal(3, kit.PlayerUpgradable(UpgradableType.Speed).Level);
        Assert.Equal(7.5, kit.Money.Amount, 6);
        Assert.False(button.Interactable);
    }

    // The rows repeat first after 0.45 s, then every 0.12 s; a press that repeated buys nothing
    // more when it is let go, so a hold gives exactly the levels it showed while held.
    [Theory]
    [InlineData(1, 1)] // a tap
    [InlineData(18, 1)] // a slow click, let go before the first repeat (0.3 s)
    [InlineData(31, 1)] // one repeat, at 0.45 s (0.52 s)
    [InlineData(38, 2)] // 0.63 s: repeats at 0.45 and 0.57
    [InlineData(60, 5)] // 1 s: 0.45, 0.57, 0.69, 0.81, 0.93
    public void A_hold_buys_one_level_per_repeat_and_a_tap_one(int heldFrames, int levels)
    {
        using var kit = UpgradeKit.Fresh(Config(money: 100_000));
        kit.PlayerPanel.OpenPanel();
        kit.Step(40);
        var button = kit.PlayerRow(0).UpgradeButton!;

        kit.Hold(button, heldFrames);
        // Read before the release, to tell levels bought by repeats from one bought by letting go.
        // A press shorter than 0.45 s, which is 27 frames, has no repeat to show yet, so the
        // comparison below leaves it out.
        var shownWhileHeld = kit.PlayerUpgradable(UpgradableType.Capacity).Level;
        kit.Held = false;
        // A few frames after the release give a wrongly added extra purchase time to show up in
        // the level.
        kit.Step(5);

        Assert.Equal(levels, kit.PlayerUpgradable(UpgradableType.Capacity).Level);
        // Held past the first repeat, the release adds nothing to what the hold showed.
        if (levels > 1 || heldFrames > 27) Assert.Equal(shownWhileHeld, levels);
    }

    [Fact]
    public void Row_names_are_the_translations_of_their_keys_and_follow_a_language_switch()
    {
        using var kit = UpgradeKit.Fresh(Config());
        try
        {
            L10n.Language = "english";
            Assert.Equal("Walking Speed", kit.PlayerRow(1).NameText!.Value);
            L10n.Language = "german";
            // Read without running a frame, so the row text has to change with the language switch
            // itself.
            Assert.Equal("Lauftempo", kit.PlayerRow(1).NameText!.Value);
            Assert.Equal("Mitarbeiter einstellen", kit.WorkerRow(0).NameText!.Value);
        }
        finally
        {
            // The language is static and outlives the kit, so it is put back even when a check
            // fails; otherwise later tests would read German texts.
            L10n.Language = "english";
        }
    }
}
