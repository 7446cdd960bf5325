/*
 * Checks the optional side rewards a shop offers: buttons tied to boosters, timed buttons,
 * floating bubbles and rewards brought by an agent. These roads lead to one panel,
 * SideRewardUIController, whose start button gives the reward for free or after a video. A test
 * passes its own offers to Kit, which sets them before the interface starts, then steps engine
 * time until an offer shows, taps it and collects or closes. Many waits are drawn from a range, so
 * tests wait with Until and compare the time with a window. Stored Prefs keys decide whether a
 * collection is still free, so their state before the start matters.
 */
using System.Globalization;
using Engine;
using Game.Tests.Core;
using Game.Tests.Persistence;
using Engine.UI;
using Veltro.Controllers;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Localization;
using Veltro.Wrappers.Corvane;
using Xunit;

namespace Game.Tests.MetaGame;

public sealed class SideRewardTests
{
    private const float Frame = 1f / 60f;

    private static RewardConfig Boost(string data) => new() { RewardType = RewardType.EarningMultiplier, Data = data };

    private static RewardConfig Cash(string amount) => new() { RewardType = RewardType.MainCurrency, Data = amount };

    /// <summary>A shop whose side rewards are only the offers given, built before anything on the interface starts.</summary>
    private static MetaGameKit Kit(RewardConfig[]? booster = null, RewardConfig[]? timed = null, RewardConfig[]? floating = null,
        int unlock = 1, Action<ModelFixture>? prepare = null, Action<SideRewardUiObjects>? started = null) =>
        MetaGameKit.Fresh(prepare: prepare, onBuilt: ui =>
        {
            // The offers must be replaced here, before the components start and set up their
            // timers from them. A road without offers gets an empty list, so nothing but the
            // tested offers can appear. An unlock level of 1 equals the shop's starting level,
            // which makes booster offers available at once.
            var s = ui.SideRewards!;
            s.Manager!.RewardConfigs = booster ?? [];
            s.Manager.UnlockSideRewardLevel = unlock;
            s.Timed!.RewardConfigs = timed ?? [];
            s.FloatingSpawner!.FloatingRewardConfigs = floating ?? [];
            // Runs last, when the offers are already in place but no frame has passed, so a test
            // can note the scene's start time or add objects of its own.
            started?.Invoke(s);
        });

    private static SideRewardUIController Ui(MetaGameKit k) => k.Ui.SideRewards!.Panel!;

    /// <summary>Steps frame by frame until <paramref name="happened"/>; the engine seconds it took.</summary>
    private static float Until(MetaGameKit k, Func<bool> happened, float atMost)
    {
        var from = Time.ElapsedTime;
        // The condition is tested before each step, so one that already holds returns 0 without a
        // frame passing. At 60 frames a second a limit of 5 allows 302 tests, two more than the
        // 300 frames of those seconds.
        for (var frames = 0; frames < atMost * 60f + 2; frames++)
        {
            if (happened()) return Time.ElapsedTime - from;
            k.Step();
        }
        // Assert.Fail throws, so the return below is there only for the compiler.
        Assert.Fail($"nothing happened within {atMost} s");
        return 0f;
    }

    /// <summary>Taps the offer's bubble once its sway has brought it well inside the screen.</summary>
    private static FloatingSideRewardController TapBubble(MetaGameKit k, string id)
    {
        var ui = Ui(k);
        // A bubble comes at most 50 seconds after its timer starts; the extra second is slack.
        Until(k, () => ui.Bubbles.ContainsKey(id), 51f);
        var bubble = ui.Bubbles[id].GetComponent<FloatingSideRewardController>()!;
        // A tap at the screen's edge could miss, so this waits for a height above 300 and a place
        // within 200 of the centre line. At 20 units a second the bubble reaches 300 after 15
        // seconds, just as its 15-second sway passes the centre, so the limit of 20 is enough.
        Until(k, () => bubble.Rect.AnchoredPosition.Y > 300f && MathF.Abs(bubble.Rect.AnchoredPosition.X - bubble.CenterPosition.X) < 200f, 20f);
        k.Tap(bubble.Rect);
        return bubble;
    }

    // ---------------------------------------------------------------- timers

    [Theory]
    [InlineData("timed", "first show", 30f, 30f)]
    [InlineData("timed", "stay", 90f, 120f)]
    [InlineData("timed", "come back", 40f, 60f)]
    [InlineData("floating", "first show", 10f, 50f)]
    [InlineData("floating", "come back after rising off the screen", 10f, 50f)]
    public void An_offer_keeps_to_its_window_of_engine_time(string road, string phase, float min, float max)
    {
        // Noted while the scene is being built, because the kit steps several frames before it
        // returns and a time read afterwards would be too late.
        var sceneStart = 0f;
        var offer = Boost("0:10-2");
        using var k = road == "timed"
            ? Kit(timed: [offer], started: _ => sceneStart = Time.ElapsedTime)
            : Kit(floating: [offer], started: _ => sceneStart = Time.ElapsedTime);
        var ui = Ui(k);
        // A timed offer counts as shown while it has a button, a floating one while it has a
        // bubble; the phases below are then measured alike.
        Func<bool> shown = road == "timed" ? () => ui.HasButton(offer.Id) : () => ui.Bubbles.ContainsKey(offer.Id);

        // The first show is counted from the scene's start; each later phase from the end of the one before.
        Until(k, shown, 130f);
        // Measured from the noted start instead of taking Until's result, which would leave out
        // the frames the kit had already stepped.
        var took = Time.ElapsedTime - sceneStart;
        if (phase != "first show")
        {
            // The phases follow one another, so each has to be waited through: "stay" ends when
            // the offer disappears, and "come back" is then timed afresh from that moment. For
            // "come back" the first result is overwritten.
            took = Until(k, () => !shown(), 130f);
            if (phase.StartsWith("come back", StringComparison.Ordinal)) took = Until(k, shown, 70f);
        }

        // The frame the scene started in and the frame the change is seen in.
        Assert.InRange(took, min - 2 * Frame, max + 2 * Frame);
        k.AssertNoErrors();
    }

    // ---------------------------------------------------------------- the floating path

    [Fact]
    public void A_bubble_rises_twenty_units_a_second_swaying_half_the_screen_each_way_every_fifteen_seconds_and_is_gone_above_the_top()
    {
        var offer = Cash("500");
        using var k = Kit(floating: [offer]);
        var ui = Ui(k);
        Until(k, () => ui.Bubbles.ContainsKey(offer.Id), 51f);
        var bubble = ui.Bubbles[offer.Id].GetComponent<FloatingSideRewardController>()!;
        // The bubble's path is measured in units of the floating layer, so the expected values
        // come from that layer's size and not from fixed numbers.
        var screen = k.Ui.SideRewards!.Floating.Rect.Size;
        var centre = bubble.CenterPosition.X;
        Assert.Equal((MathF.Floor(screen.X / 2f), 0f), (centre, bubble.Rect.AnchoredPosition.Y));
        // The amplitude is read only after the bubble has had a frame to run.
        k.Step();
        Assert.Equal(MathF.Floor(screen.X / 2f), bubble.Amplitude);

        // A quarter of the sway at a time: out to one side, back through the middle, out to the other.
        foreach (var (seconds, side) in new[] { (3.75f, 1f), (7.5f, 0f), (11.25f, -1f), (15f, 0f) })
        {
            // One sway takes 15 seconds, so each pass covers a quarter of it. The side is the
            // share of the amplitude expected at the end: fully out at 3.75 seconds, centre at
            // 7.5, fully out the other way at 11.25 and centre again at 15. Meanwhile the bubble
            // must rise by 20 times 3.75, which is 75 units.
            var from = bubble.Rect.AnchoredPosition.Y;
            k.Seconds(3.75f);
            var at = bubble.Rect.AnchoredPosition;
            Assert.InRange(at.Y - from, 20f * 3.75f - 1f, 20f * 3.75f + 1f);
            Assert.InRange(at.X, centre + side * bubble.Amplitude - 15f, centre + side * bubble.Amplitude + 15f);
            Assert.InRange(seconds, 0f, 15f);
        }

        // Held separately because the bubble's entry leaves the dictionary when it is gone, and
        // its object is still examined afterwards.
        var go = bubble.GameObject;
        var highest = 0f;
        Until(k, () =>
        {
            // The height is recorded only while the object is active. The bubble only rises, so
            // the last value recorded is the highest.
            if (go.ActiveSelf) highest = bubble.Rect.AnchoredPosition.Y;
            return !ui.Bubbles.ContainsKey(offer.Id);
        }, 110f);
        Assert.False(go.ActiveSelf);
        // The bubble goes once it is OffsetValue above the top edge. It climbs a third of a unit
        // per frame, so it cannot overshoot by more than one unit.
        Assert.InRange(highest, screen.Y + bubble.OffsetValue, screen.Y + bubble.OffsetValue + 1f);
        // Leaving the screen uncollected starts the wait for the next bubble.
        Assert.True(k.Ui.SideRewards.FloatingSpawner!.TimerDataDictForSpawn[offer.Id].IsActive);
        k.AssertNoErrors();
    }

    [Fact]
    public void While_a_tutorial_step_plays_a_bubble_ignores_taps_and_afterwards_a_tap_opens_its_panel_and_pops_it()
    {
        var offer = Cash("500");
        TutorialSaveManagerBase? tutorial = null;
        using var k = Kit(floating: [offer], started: _ =>
        {
            // The tutorial is already playing when the interface starts, so the helper's tap below
            // must have no effect; the helper then serves only to bring the bubble within reach.
            tutorial = new GameObject("Tutorial").AddComponent<TutorialSaveManagerBase>();
            tutorial.Initialize();
            tutorial.TutorialPlayActive = true;
        });
        var ui = Ui(k);
        var bubble = TapBubble(k, offer.Id);
        var go = bubble.GameObject;
        Assert.False(ui.IsUIActive);
        Assert.True(bubble.IsFloating);

        tutorial!.TutorialPlayActive = false;
        k.Step();
        // The bubble has kept moving, so the tap takes its present place. This time the panel
        // opens and the bubble stops floating.
        k.Tap(bubble.Rect);
        Assert.True(ui.IsUIActive);
        Assert.Equal(offer.Id, ui.CurrReward!.Id);
        Assert.False(bubble.IsFloating);
        Assert.Equal(SideRewardBubbleAnimation.PoppingBubble, go.GetComponent<SideRewardBubbleAnimation>()!.Current);
        // The popped bubble stays active while its animation plays and is removed only after
        // PopTime.
        k.Seconds(SideRewardBubbleAnimation.PopTime + 0.1f);
        Assert.False(go.ActiveSelf);
        Assert.False(ui.Bubbles.ContainsKey(offer.Id));

        // The next bubble waits for the panel to close.
        var spawn = k.Ui.SideRewards!.FloatingSpawner!.TimerDataDictForSpawn[offer.Id];
        Assert.False(spawn.IsActive);
        ui.ClosePanel();
        Assert.True(spawn.IsActive);
        // Closing the panel draws a new wait. No frame is stepped between the two, so the value
        // can be compared with the exact bounds.
        Assert.InRange(spawn.Time, FloatingSideRewardSpawner.MinSpawnTime, FloatingSideRewardSpawner.MaxSpawnTime);
        k.AssertNoErrors();
    }

    // ---------------------------------------------------------------- booster-linked offers

    [Fact]
    public void Booster_offers_come_at_their_level_leave_while_their_own_booster_runs_and_come_back_when_it_ends()
    {
        var doubling = Boost("0:10-2");
        var money = Cash("500");
        using var k = Kit(booster: [doubling, money], unlock: 3);
        var ui = Ui(k);
        var boosters = k.Model.Game.BoosterManager!;
        k.Levels.OnLevelUp();                       // level 2
        k.Seconds(1f);
        // Level 2 is one below the unlock level of 3, so even a second later nothing is offered.
        Assert.Empty(ui.Buttons);

        k.Levels.OnLevelUp();                       // level 3: every offer whose booster is not running, at once
        // Read without stepping a frame: the buttons are added during the level-up call itself.
        Assert.Equal([doubling.Id, money.Id], ui.Buttons.Keys.Order(StringComparer.Ordinal));

        boosters.UseBooster("EarningMultiplier-3", 3, 60);     // another factor is another booster
        k.Seconds(1f);
        Assert.True(ui.HasButton(doubling.Id));

        // An offer is tied to a booster by kind and factor, without its duration: "0:10-2" belongs
        // to "EarningMultiplier-2". A booster of that key hides the offer even when it was not
        // started from it, while the money offer has no booster and stays.
        boosters.UseBooster("EarningMultiplier-2", 2, 2);      // a kept reward of the same factor
        k.Step();
        Assert.False(ui.HasButton(doubling.Id));
        Assert.True(ui.HasButton(money.Id));
        k.Seconds(3f);
        Assert.Null(boosters.GetBoosterOfType("EarningMultiplier-2"));
        Assert.True(ui.HasButton(doubling.Id));
        // Counts the visible buttons as well as the keys, so a button left over from before the
        // offer was hidden would be noticed.
        Assert.Equal(2, ui.SideRewardButtonParent!.Children.Count(c => c.GameObject.ActiveSelf));
        k.AssertNoErrors();
    }

    [Fact]
    public void A_booster_running_when_the_level_is_reached_keeps_its_offer_away_until_it_ends()
    {
        var doubling = Boost("0:10-2");
        using var k = Kit(booster: [doubling], unlock: 2);
        var ui = Ui(k);
        // The booster starts before the level is reached, so unlocking has to look at what is
        // already running and not only react to later starts.
        k.Model.Game.BoosterManager!.UseBooster("EarningMultiplier-2", 2, 2);
        k.Levels.OnLevelUp();
        Assert.Empty(ui.Buttons);
        k.Seconds(3f);
        Assert.True(ui.HasButton(doubling.Id));
        k.AssertNoErrors();
    }

    // ---------------------------------------------------------------- collecting

    [Fact]
    public void An_offer_is_free_twice_then_takes_a_video_and_each_collection_is_given_exactly_once()
    {
        var doubling = Boost("0:10-2");
        using var k = Kit(booster: [doubling]);
        var ui = Ui(k);
        var card = ui.SideRewardInfoPanelContainer!;
        var start = card.BtnAds!;
        var boosters = k.Model.Game.BoosterManager!;
        // Seconds left on the doubling booster, or 0 when none is running, so "nothing was given"
        // can be checked as a plain 0.
        float Granted() => boosters.GetBoosterOfType("EarningMultiplier-2")?.CurrentUsingTime ?? 0f;
        void Open()
        {
            // The offer returns only after its booster has ended, so this waits for the button
            // first. The button must then finish sliding in, and the card popping up, before
            // either is tapped where it comes to rest.
            Until(k, () => ui.HasButton(doubling.Id), 5f);
            k.Seconds(SideRewardUIController.SlideInTime);
            k.Tap(ui.Buttons[doubling.Id].RewardButton!);
            Assert.True(ui.IsUIActive);
            k.Seconds(SideRewardUIController.PopupTime);
        }
        void EndBooster()
        {
            // One collection gives 600 seconds, so taking 600 off leaves nothing. The two frames
            // let the manager drop the booster and the offer come back for the next round.
            boosters.GetBoosterOfType("EarningMultiplier-2")!.AddTime(-600f);
            k.Step(2);
        }

        // The panel's own free use, then the rewarded button's first use of the placement.
        foreach (var (storedKey, name) in new[] { ("rewarded_EarningMultiplier", "panel's own"), ("EarningMultiplier", "button's own") })
        {
            // The two free uses are stored under separate keys, spent in this order. Each key must
            // be missing while the card is open and present after the tap, so opening the panel
            // alone uses up nothing.
            Open();
            Assert.True(card.IsFree, name);
            Assert.Equal((true, false), (card.FreeTextGo!.ActiveSelf, card.VideoIconGo!.ActiveSelf));
            Assert.Equal(("EarningMultiplier", L10n.t[L10nKeys.EarningMultiplierName]), (start.From, card.TxtName!.Value));
            Assert.False(Prefs.HasKey(storedKey));
            k.Tap(start.Button!);
            Assert.False(ui.IsUIActive);
            Assert.True(Prefs.HasKey(storedKey), name);
            // "0:10" is ten minutes, so 600 seconds; the tolerance of 0.1 covers the two frames of
            // the tap.
            Assert.Equal(600f, Granted(), 0.1f);
            Assert.False(ui.HasButton(doubling.Id));  // its booster runs
            EndBooster();
        }

        // From the third on a video is needed: none is there, so the panel stays and nothing is given.
        Open();
        Assert.Equal((false, false, true), (card.IsFree, card.FreeTextGo!.ActiveSelf, card.VideoIconGo!.ActiveSelf));
        Assert.Equal(L10n.t[L10nKeys.Start], start.rewardText!.Value);
        k.Tap(start.Button!);
        Assert.True(ui.IsUIActive);
        Assert.Contains(L10n.t[L10nKeys.NoVideoAvailable], k.ShownTexts());
        Assert.Equal(0f, Granted());

        // The second argument names the placement. A result for a different one is ignored, so the
        // panel stays open and the offer can still be collected.
        start.OnRewardedAdWatched("unit", "DynamicMainCurrency", AdResult.REWARD);   // another placement's result
        Assert.True(ui.IsUIActive);
        start.OnRewardedAdWatched("unit", "EarningMultiplier", AdResult.REWARD);
        start.OnRewardedAdWatched("unit", "EarningMultiplier", AdResult.REWARD);     // a repeat gives nothing more
        // The first matching result closes the panel and gives the reward. The repeat finds the
        // collection finished, so the booster has 600 seconds and not 1200.
        Assert.False(ui.IsUIActive);
        Assert.Equal(600f, Granted(), 0.1f);
        EndBooster();

        // A video that ends without its reward closes the panel and gives nothing.
        Open();
        // CLOSE ends the attempt: the panel shuts without starting a booster, and since none runs,
        // the offer keeps its button.
        start.OnRewardedAdWatched("unit", "EarningMultiplier", AdResult.CLOSE);
        Assert.False(ui.IsUIActive);
        Assert.Equal(0f, Granted());
        Assert.True(ui.HasButton(doubling.Id));
        k.AssertNoErrors();
    }

    [Fact]
    public void A_video_result_that_comes_twice_pays_the_money_once()
    {
        var money = Cash("500");
        using var k = Kit(booster: [money], prepare: _ =>
        {
            // Both keys are written before the interface is built, so the two free uses count as
            // spent and the card asks for a video from its first opening.
            Prefs.SetInt("rewarded_MainCurrency", 1);
            Prefs.SetInt("MainCurrency", 0);
        });
        var ui = Ui(k);
        k.Seconds(SideRewardUIController.SlideInTime);
        k.Tap(ui.Buttons[money.Id].RewardButton!);
        var start = ui.SideRewardInfoPanelContainer!.BtnAds!;
        Assert.False(ui.SideRewardInfoPanelContainer.IsFree);
        var before = k.Money;

        start.OnRewardedAdWatched("unit", "MainCurrency", AdResult.REWARD);
        start.OnRewardedAdWatched("unit", "MainCurrency", AdResult.REWARD);
        // The results arrive with no frame between them. Three seconds then let the payment
        // finish, so a second one would show as 1000 instead of 500.
        k.Seconds(3f);
        Assert.Equal(before + 500, k.Money, 6);
        Assert.True(ui.HasButton(money.Id));        // no booster of its own: it stays offered
        k.AssertNoErrors();
    }

    [Fact]
    public void A_money_bubble_pays_its_amount_once_with_the_coin_flight_and_reports_it()
    {
        var offer = new RewardConfig { RewardType = RewardType.DynamicMainCurrency, Data = "0" };
        using var k = Kit(floating: [offer]);
        var ui = Ui(k);
        TapBubble(k, offer.Id);
        var quantity = ((IQuantitativeReward)ui.CurrReward!).Quantity;
        // Dividing by the income turns the amount back into seconds. At the kit's default of 10 a
        // second the reward lies between about 300 and 590, and the bounds leave one percent on
        // either side.
        var seconds = quantity / k.Model.GameContainer.Statistics.Ips;
        Assert.InRange(seconds, 30 * 0.99, 59 * 1.01);      // 30 to 59 seconds of the shop's income
        var before = k.Money;
        k.Seconds(SideRewardUIController.PopupTime);
        k.Tap(ui.SideRewardInfoPanelContainer!.BtnAds!.Button!);
        k.Seconds(3f);

        Assert.Equal(before + quantity, k.Money, 6);
        // Single fails on a missing event and on a second one, so the collection is reported
        // exactly once.
        var reported = k.Events().Single(e => e.Name == "REW_BubbleReward").Parameters;
        Assert.Equal(quantity, double.Parse((string)reported["MoneyGained"]!, CultureInfo.InvariantCulture), 6);
        k.AssertNoErrors();
    }

    [Fact]
    public void The_next_money_bubble_works_its_amount_out_from_the_income_of_its_moment_and_a_bubble_up_keeps_its_own()
    {
        var offer = new RewardConfig { RewardType = RewardType.DynamicMainCurrency, Data = "0" };
        using var k = Kit(floating: [offer]);
        var ui = Ui(k);
        var spawner = k.Ui.SideRewards!.FloatingSpawner!;
        var income = k.Model.GameContainer.Statistics;
        var paid = new List<double>();
        foreach (var ips in new[] { 10.0, 1000.0 })
        {
            // The income is set before the bubble is made, as the amount is fixed at that moment.
            // At 10 a second it is about 300 to 590, at 1000 about 30,000 to 59,000. An amount
            // kept from the first bubble would be worth less than one second in the second round
            // and fail the range.
            income.Ips = ips;
            Until(k, () => ui.Bubbles.ContainsKey(offer.Id), 51f);
            var reward = (IQuantitativeReward)ui.Bubbles[offer.Id].GetComponent<FloatingSideRewardController>()!.Reward!;
            Assert.InRange(reward.Quantity / income.Ips, 30 * 0.99, 59 * 1.01);
            TapBubble(k, offer.Id);
            // The panel must receive the very reward the bubble carries; another one made from the
            // same offer could have a different amount.
            Assert.Same(reward, ui.CurrReward);
            var before = k.Money;
            k.Seconds(SideRewardUIController.PopupTime);
            k.Tap(ui.SideRewardInfoPanelContainer!.BtnAds!.Button!);
            k.Seconds(3f);
            paid.Add(k.Money - before);
            Assert.Equal(reward.Quantity, paid[^1], 6);
        }

        // A bubble that is up keeps its amount when another is asked for.
        income.Ips = 10;
        Until(k, () => ui.Bubbles.ContainsKey(offer.Id), 51f);
        var up = ui.Bubbles[offer.Id].GetComponent<FloatingSideRewardController>()!.Reward!;
        var amount = ((IQuantitativeReward)up).Quantity;
        income.Ips = 1e6;
        // A second capture, opened just before the call, because the refusal is looked for among
        // the log's messages and not among the kit's errors.
        using var log = new LogCapture();
        // Asking for an offer that is already floating changes nothing: the bubble keeps its
        // reward object and its amount, although the income is now 100,000 times higher.
        spawner.SpawnFloatingSideReward(offer);
        Assert.Equal(amount, ((IQuantitativeReward)up).Quantity);
        Assert.Same(up, ui.Bubbles[offer.Id].GetComponent<FloatingSideRewardController>()!.Reward);
        Assert.Contains(log.Messages, m => m.Contains("is floating already", StringComparison.Ordinal));
        k.AssertNoErrors();
    }

    [Fact]
    public void An_open_panel_holds_a_timed_offer_and_closing_it_uncollected_sends_the_offer_back_to_its_wait()
    {
        var offer = Boost("0:03-3");
        using var k = Kit(timed: [offer]);
        var ui = Ui(k);
        var timed = k.Ui.SideRewards!.Timed!;
        Until(k, () => ui.HasButton(offer.Id), 31f);
        k.Seconds(SideRewardUIController.SlideInTime);
        k.Tap(ui.Buttons[offer.Id].RewardButton!);
        // Well beyond the 120 seconds a timed offer stays at most, so it can still be there only
        // because the open panel holds its timer.
        k.Seconds(200f);
        Assert.True(ui.HasButton(offer.Id));

        k.TapAt(new System.Numerics.Vector2(20f, 900f));      // the dim, beside the card
        Assert.False(ui.IsUIActive);
        Assert.False(ui.HasButton(offer.Id));
        // Closing without collecting counts as the end of the offer's stay: the button goes at
        // once and the longer wait for its return begins.
        Assert.InRange(timed.TimerDataDictForSpawn[offer.Id].Time, NonAgentSideRewardSpawner.MinRespawnTime, NonAgentSideRewardSpawner.MaxRespawnTime);
        Assert.Equal(0f, k.Model.Game.BoosterManager!.GetBoosterOfType("EarningMultiplier-3")?.CurrentUsingTime ?? 0f);
        k.AssertNoErrors();
    }

    [Fact]
    public void Timed_offers_stay_away_for_the_whole_run_when_the_main_tutorial_was_not_done_at_its_start()
    {
        var offer = Boost("0:03-3");
        TutorialSaveManagerBase? tutorial = null;
        // The kit marks the main tutorial as done, so the key is deleted again in prepare, which
        // runs before the interface is built.
        using var k = Kit(timed: [offer], floating: [Cash("500")], prepare: _ => Prefs.DeleteKey(TutorialSaveManagerBase.MainTutorialKey), started: _ =>
        {
            tutorial = new GameObject("Tutorial").AddComponent<TutorialSaveManagerBase>();
            tutorial.Initialize();
        });
        k.Seconds(20f);
        // The tutorial is completed after 20 seconds, before the 30 at which a timed offer would
        // first show. The 100 seconds that follow would reveal it if the spawner looked again; the
        // floating spawner does not depend on this and is active.
        tutorial!.SetTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey);
        k.Seconds(100f);

        Assert.Empty(Ui(k).Buttons);
        Assert.False(k.Ui.SideRewards!.Timed!.IsSpawnerActivated);
        Assert.True(k.Ui.SideRewards.FloatingSpawner!.IsSpawnerActivated);
        k.AssertNoErrors();
    }

    // ---------------------------------------------------------------- the agent road

    [Fact]
    public void An_agent_comes_out_while_timed_offers_run_offers_its_reward_while_it_waits_and_an_open_panel_holds_it()
    {
        var offer = Cash("500");
        SideRewardAgentBase? agent = null;
        using var k = Kit(started: s =>
        {
            var go = new GameObject("Agent");
            // The object is inactive before the component is added, so the agent does not begin
            // until the spawner brings it out.
            go.SetActive(false);
            agent = go.AddComponent<SideRewardAgentBase>();
            agent.RewardConfig = offer;
            // Equal bounds make the drawn wait exactly 4 seconds, so it can be checked to within
            // two frames.
            agent.MinWaitTime = agent.MaxWaitTime = 4f;
            s.Agents!.BoosterAgents = [agent];
        });
        var spawner = k.Ui.SideRewards!.Agents!;
        var ui = Ui(k);
        // The timer has already run for the few frames the kit steps, so the lower bound gives way
        // by 0.1 seconds.
        Assert.InRange(spawner.RewardId2TimerDataDict[offer.Id].Time, SideRewardSpawner.MinFirstSpawnTime - 0.1f, SideRewardSpawner.MaxFirstSpawnTime);

        Until(k, () => agent!.GameObject.ActiveSelf, 11f);
        k.Step();
        var wait = new SideRewardAgentBase.WaitForInteractionState(agent!);
        // The state is set by hand, so the test need not wait for the agent to walk to its place.
        // Entering it shows the button, and leaving it after the wait takes the button away.
        agent!.StateMachine!.SetState(wait);
        Assert.True(ui.HasButton(offer.Id));
        Assert.InRange(Until(k, () => !ui.HasButton(offer.Id), 5f), 4f - 2 * Frame, 4f + 2 * Frame);

        // The first wait has run out, so the agent is moved on and put back into the waiting
        // state, which offers the reward again.
        agent.StateMachine.SetState(new SideRewardAgentBase.MoveState());
        agent.StateMachine.SetState(wait);
        k.Seconds(SideRewardUIController.SlideInTime);
        k.Tap(ui.Buttons[offer.Id].RewardButton!);
        Assert.True(agent.IsInteracting);
        // Ten seconds is more than twice the agent's wait; the offer survives because the agent is
        // interacting while the panel is open. Closing the panel then ends the offer.
        k.Seconds(10f);
        Assert.True(ui.HasButton(offer.Id));
        ui.ClosePanel();
        Assert.False(ui.HasButton(offer.Id));

        agent.StateMachine.SetState(new SideRewardAgentBase.EndState(agent));
        Assert.False(agent.GameObject.ActiveSelf);
        // The end state hides the agent and hands its reward back to the spawner's timer, now with
        // the respawn range instead of the first-spawn range.
        Assert.InRange(spawner.RewardId2TimerDataDict[offer.Id].Time, SideRewardAgentBase.MinRespawnTime, SideRewardAgentBase.MaxRespawnTime);
        k.AssertNoErrors();
    }

    // ---------------------------------------------------------------- faults

    [Fact]
    public void Hiding_an_offer_that_is_not_shown_is_reported_and_a_second_show_keeps_one_button()
    {
        LoggedErrors.Expect("SideRewardUIController::HideButton(): This actually should not be happening???");
        var offer = Cash("500");
        using var k = Kit(booster: [offer]);
        var ui = Ui(k);
        var reward = RewardFactory.Instance.Create(offer)!;
        // The offer already has its button from the start, and this second reward, made from the
        // same configuration, has the same id. The existing button is kept, both in the dictionary
        // and among the visible children.
        ui.ShowButton(reward);
        k.Seconds(1f);
        Assert.Single(ui.Buttons);
        Assert.Single(ui.SideRewardButtonParent!.Children, c => c.GameObject.ActiveSelf);

        // No offer with this id is shown. The call logs one error and leaves the existing button
        // alone.
        ui.HideButton("MainCurrency-1");
        Assert.Equal(["SideRewardUIController::HideButton(): This actually should not be happening???"], k.Errors);
        Assert.Single(ui.Buttons);
    }

    [Fact]
    public void The_remote_data_replaces_the_offers_data_in_order_and_skips_what_makes_no_reward()
    {
        LoggedErrors.Expect("'many'");
        using var k = Kit(booster: [Boost("0:10-2"), Cash("500"), new RewardConfig { RewardType = RewardType.Gem, Data = "30" }]);
        var manager = k.Ui.SideRewards!.Manager!;
        // Remote entries are matched to offers by position. The first replaces "0:10-2"; "many" is
        // no amount, so "500" stays and an error names entry 1; the third offer has no entry and
        // keeps "30".
        SideRewardManager.RCRewardConfig = "{\"rewardConfigs\":[\"0:20-2\",\"many\"]}";
        Assert.Equal(["0:20-2", "500", "30"], manager.RewardConfigs.Select(c => c.Data));
        Assert.Contains(k.Errors, e => e.StartsWith("SideRewardManager::SetRCConfigs(): remote data 1 ('many')", StringComparison.Ordinal));

        // An earlier rejected entry does not block a later good one, so 500 becomes 900. The
        // fourth entry has no offer at its position and is ignored; the list does not grow.
        SideRewardManager.RCRewardConfig = "{\"rewardConfigs\":[\"0:30-2\",\"900\",\"40\",\"0:02-2\"]}";
        Assert.Equal(["0:30-2", "900", "40"], manager.RewardConfigs.Select(c => c.Data));
    }
}
