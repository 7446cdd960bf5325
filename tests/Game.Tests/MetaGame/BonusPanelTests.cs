/*
 * Plays the level-up and while-away bonuses through their panels and checks what is paid, when,
 * and which analytics event records it. MetaGameKit supplies a fresh or returning shop, runs time
 * forward, taps buttons and exposes money, events and shown texts. Money arrives only when the
 * coin flight ends, so the tests read it before the panel closes and again some seconds later.
 * Results of rewarded videos are handed straight to the button's callback instead of playing one.
 * PauseWitness records the money at the moment of a pause, to show that flying coins are paid
 * before a save would read it.
 */
using Veltro.Controllers;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services.Localization;
using Veltro.Wrappers.Corvane;
using Xunit;

namespace Game.Tests.MetaGame;

/// <summary>Reads the money when the application pauses, as the bootstrap's pause save does.</summary>
internal sealed class PauseWitness : Engine.Component
{
    /// <summary>
    /// Stays null until the first pause; a later pause overwrites it with the money of that moment.
    /// </summary>
    public double? Seen;

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) Seen = Veltro.Services.Verfices.Request<GameContainer>().MainCurrency.Amount;
    }
}

public sealed class BonusPanelTests
{
    /// <summary>Runs until the level-up is ready and presses the button, the income at 10 a second: the panel is open.</summary>
    private static void LevelUp(MetaGameKit k)
    {
        // The bar is about half full after 2.5 s, so it is full at about 5 s; the extra half
        // second is margin.
        k.Seconds(5.5f);
        Assert.True(k.Levels.IsLevelUpReady);
        Assert.True(k.Meta.Level.IsShaking && k.Meta.Level.levelUpButton!.GameObject.ActiveSelf);
        // The income is set right before the tap because the bonus is worked out from it: 10 a
        // second for 20 seconds gives 200.
        k.Model.GameContainer.Statistics.Ips = 10;
        k.Tap(k.Meta.Level.levelUpButton!);
        k.Seconds(0.6f); // the card has popped up
    }

    [Fact]
    public void The_bar_fills_the_button_levels_up_and_the_panel_pays_twenty_seconds_of_income_with_its_coin_flight()
    {
        using var k = MetaGameKit.Fresh(ips: 10);
        var level = k.Meta.Level;
        k.Seconds(2.5f);
        Assert.InRange(level.experienceBar!.FillAmount, 0.45f, 0.55f);
        Assert.False(level.levelUpButton!.GameObject.ActiveSelf);
        Assert.Contains("Level 1", k.ShownTexts());

        LevelUp(k);
        var panel = k.Meta.LevelUpBonus!;
        Assert.True(panel.IsUIActive);
        Assert.Equal((2, "Level 2"), (k.Levels.Level, level.levelText!.Value));
        Assert.Equal("200", panel.bonusAmountText!.Value);

        // The plain collect is out of reach until it has faded in.
        k.Tap(panel.collectButton!);
        Assert.True(panel.IsUIActive);
        // One second lets the plain collect button fade in, so the same tap that did nothing above
        // now closes the panel.
        k.Seconds(1f);
        var before = k.Money;
        k.Tap(panel.collectButton!);
        Assert.False(panel.IsUIActive);
        Assert.Equal(before, k.Money);              // the coins are still flying
        k.Seconds(2.5f);
        // The amount may lie a trace under 200 although the panel shows 200, so the payment below
        // is compared with BonusAmount itself.
        Assert.InRange(k.Levels.BonusAmount, 199.9, 200);
        Assert.Equal(before + k.Levels.BonusAmount, k.Money, 6);
        Assert.True(k.Levels.BonusCollected);
        var levelUp = k.Events().Single(e => e.Name == "GD_LevelUp").Parameters;
        // Event parameters are kept as strings; the number is parsed with the invariant culture so
        // that the machine's locale cannot change its meaning.
        Assert.Equal((k.Levels.BonusAmount, "False"), (double.Parse((string)levelUp["MoneyGained"]!, System.Globalization.CultureInfo.InvariantCulture), (string)levelUp["Rewarded"]!));
        k.AssertNoErrors();
    }

    [Fact]
    public void Without_a_video_the_rewarded_collect_says_so_and_a_rewarded_result_doubles_the_level_up_bonus()
    {
        using var k = MetaGameKit.Fresh(ips: 10);
        LevelUp(k);
        var panel = k.Meta.LevelUpBonus!;
        var rewarded = panel.collectMultipliedButton!;
        Assert.Equal(("x2", LevelUpBonusUIController.Placement), (panel.multiplierText!.Value, rewarded.From));

        // With no video available the tap only shows the message; the panel stays open and the
        // bonus can still be collected.
        k.Tap(rewarded.Button!);
        Assert.True(panel.IsUIActive);
        Assert.Contains(L10n.t[L10nKeys.NoVideoAvailable], k.ShownTexts());

        rewarded.OnRewardedAdWatched("unit", BonusUIController.Placement, AdResult.REWARD); // another placement's result
        // The placement is right this time but the video was closed early, so it neither pays nor
        // closes the panel.
        rewarded.OnRewardedAdWatched("unit", LevelUpBonusUIController.Placement, AdResult.CLOSE);
        Assert.True(panel.IsUIActive);
        var before = k.Money;
        rewarded.OnRewardedAdWatched("unit", LevelUpBonusUIController.Placement, AdResult.REWARD);
        Assert.False(panel.IsUIActive);
        k.Seconds(2.5f);
        // The plain amount stays in BonusAmount and the doubling is applied to the payment, hence
        // the factor here.
        Assert.Equal(before + 2 * k.Levels.BonusAmount, k.Money, 6);
        Assert.Equal("True", (string)k.Events().Single(e => e.Name == "GD_LevelUp").Parameters["Rewarded"]!);
        k.AssertNoErrors();
    }

    [Fact]
    public void A_returning_player_gets_the_while_away_panel_after_the_wait_for_a_video_and_a_rewarded_result_triples_it()
    {
        using var k = MetaGameKit.Returning(ips: 10, secondsAway: 3600);
        var panel = k.Meta.WhileAwayBonus!;
        // 2.5 s falls inside the wait of up to 3 s and the further second passes it, so the two
        // checks stand on either side of the panel's opening.
        k.Seconds(2.5f);
        Assert.False(panel.IsUIActive);             // waiting up to 3 s for a video
        k.Seconds(1f);
        Assert.True(panel.IsUIActive);
        // The rate of the last play, a little lower after the seconds of waiting without sales.
        var amount = panel.CurrentBonus!.CollectAmount;
        // At most 10 x 0.05 x 3600 x 2 = 3600; the lower bound of 3492 allows for the income rate
        // sinking by up to 3%.
        Assert.InRange(amount, 0.97 * 10 * 0.05 * 3600 * 2, 10 * 0.05 * 3600 * 2);
        Assert.Equal(amount.FormatCurrency(1), panel.bonusAmountText!.Value);
        Assert.Equal("x3", panel.multiplierText!.Value);

        var before = k.Money;
        // CurrentBonus was read into amount beforehand, since the panel closes with this call.
        panel.collectMultipliedButton!.OnRewardedAdWatched("unit", BonusUIController.Placement, AdResult.REWARD);
        Assert.False(panel.IsUIActive);
        Assert.Contains("+" + (amount * 3).FormatCurrency(1), k.ShownTexts());
        k.Seconds(2.5f);
        Assert.Equal(before + amount * 3, k.Money, 4);
        var paid = k.Events().Single(e => e.Name == "GD_WhileAwayBonus").Parameters;
        Assert.Equal("True", (string)paid["Rewarded"]!);
        Assert.Equal(amount * 3, double.Parse((string)paid["MoneyGained"]!, System.Globalization.CultureInfo.InvariantCulture), 4);
        k.AssertNoErrors();
    }

    /// <summary>
    /// Four seconds outlast the wait for a video, so a closed panel means that none was opened. Ten
    /// minutes pay between 582 and 600 directly, with an event; zero seconds change neither the
    /// money nor the events.
    /// </summary>
    [Theory]
    [InlineData(600, true)]     // ten minutes away: paid quietly
    [InlineData(0, false)]      // no time away
    public void A_short_absence_is_paid_without_a_panel(double secondsAway, bool paid)
    {
        using var k = MetaGameKit.Returning(ips: 10, secondsAway: secondsAway);
        var before = k.Money;
        k.Seconds(4f);
        Assert.False(k.Meta.WhileAwayBonus!.IsUIActive);
        if (paid) Assert.InRange(k.Money - before, 0.97 * 10 * 0.05 * 600 * 2, 10 * 0.05 * 600 * 2);
        else Assert.Equal(before, k.Money);
        Assert.Equal(paid, k.Events().Any(e => e.Name == "GD_WhileAwayBonus"));
        k.AssertNoErrors();
    }

    [Fact]
    public void A_new_shop_gets_no_while_away_bonus()
    {
        using var k = MetaGameKit.Fresh(ips: 10);
        k.Seconds(4f);
        // HasChecked shows that the decision has been made; without it a closed panel could just
        // mean that the check was still to come.
        Assert.True(k.Meta.WhileAway!.HasChecked);
        Assert.False(k.Meta.WhileAwayBonus!.IsUIActive);
        Assert.DoesNotContain(k.Events(), e => e.Name == "GD_WhileAwayBonus");
    }

    [Fact]
    public void Pausing_while_the_coins_fly_pays_the_bonuses_at_once_and_resuming_pays_nothing_more()
    {
        // Made before the interface, as the bootstrap (which saves on a pause) is.
        PauseWitness? save = null;
        // The prepare callback creates the witness ahead of the interface, so it would hear of a
        // pause first; the bonuses must be paid early enough even for it.
        using var k = MetaGameKit.Returning(ips: 10, secondsAway: 1800, prepare: _ =>
        {
            var go = new Engine.GameObject("Save");
            go.DontDestroyOnLoad();
            save = go.AddComponent<PauseWitness>();
        });
        k.Seconds(3.5f);
        var whileAway = k.Meta.WhileAwayBonus!;
        Assert.True(whileAway.IsUIActive);
        var before = k.Money;
        var away = whileAway.CurrentBonus!.CollectAmount;
        // Closing starts the coin flight, and ten frames later the coins are still in the air, so
        // only the pause can have paid the full sum checked below.
        whileAway.ClosePanel();
        k.Step(10);

        k.Host.SetPaused(true);
        Assert.Equal(before + away, k.Money, 4);
        Assert.Equal(before + away, save!.Seen!.Value, 4); // paid before the pause's save reads the money
        // Resuming comes before LevelUp, which needs the game's time to run on to fill the bar.
        k.Host.SetPaused(false);

        LevelUp(k);
        k.Meta.LevelUpBonus!.ClosePanel();
        k.Step(10);
        k.Host.SetPaused(true);
        Assert.True(k.Levels.BonusCollected);
        k.Host.SetPaused(false);
        // Long enough for both flights to have landed; each bonus must be in the total exactly
        // once, though it was already paid at its pause.
        k.Seconds(3f);
        Assert.Equal(before + away + k.Levels.BonusAmount, k.Money, 4);
        k.AssertNoErrors();
    }
}
