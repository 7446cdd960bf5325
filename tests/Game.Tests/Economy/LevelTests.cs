/*
 * Tests the level system: the experience each level needs, how experience builds up over time, and
 * how saved and remote values are merged with the configuration. Requirements come from bands of
 * ten levels, each with a base and a multiplier. Experience grows in the update loop once the game
 * is loaded and the main tutorial is done, then stops at the requirement until OnLevelUp is
 * called. The remote bands are set through a static member of LevelManager and change what the
 * running game requires.
 */
using Engine;
using Game.Tests.Core;
using Game.Tests.Persistence;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.HowToPlay;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Economy;

public sealed class LevelTests
{
    /// <summary>
    /// Band 0 serves levels 1 to 10 and band 1 levels 11 to 20.
    /// </summary>
    private static readonly LevelConfig[] TwoBands = [new() { BaseExperince = 100, Multiplier = 1.5 }, new() { BaseExperince = 1000, Multiplier = 1.2 }];

    /// <summary>A game whose every level needs <paramref name="required"/> experience, gained at <paramref name="perSecond"/>.</summary>
    private static GameConfig Config(int startLevel = 1, double perSecond = 2, double required = 10)
    {
        // A multiplier of 1 keeps the curve flat, so each level needs the same amount. With the
        // defaults, 10 experience at 2 per second takes 5 seconds.
        var config = TestConfigs.Game([1]);
        ((GameContainerConfig)config.GroupContainerBaseConfig.ContainerBaseConfigs[0]).LevelManagerConfig = new LevelManagerConfig
        {
            Level = startLevel,
            ExpPerSec = perSecond,
            LevelConfigs = [new LevelConfig { BaseExperince = required, Multiplier = 1 }],
        };
        return config;
    }

    /// <summary>
    /// Steps of 0.25 are exact in binary, so the sums in these tests meet the requirement without
    /// rounding error.
    /// </summary>
    private static void Seconds(ModelFixture f, float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += 0.25f) f.Game.UpdatableManager.Update(0.25f);
    }

    /// <summary>
    /// The requirement is base × multiplier ^ step, with the step counted from 1 inside the band:
    /// level 11 is step 1 of band 1, 1000 × 1.2 = 1200. Past level 20 the step does not start
    /// again, so level 21 is step 11.
    /// </summary>
    public static TheoryData<int, double> Curve => new()
    {
        { 1, 150 },                                // band 0, exponent 1
        { 10, 100 * Math.Pow(1.5, 10) },           // band 0, exponent 10
        { 11, 1200 },                              // band 1, exponent 1
        { 20, 1000 * Math.Pow(1.2, 10) },          // the last level of the last band
        { 21, 1000 * Math.Pow(1.2, 11) },          // past the last band its curve goes on
        { 25, 1000 * Math.Pow(1.2, 15) },
        { 0, 100 * Math.Pow(1.5, 10) },            // 0 mod 10 counts as step 10
    };

    [Theory]
    [MemberData(nameof(Curve))]
    public void The_requirement_follows_each_bands_curve_and_the_last_one_past_the_end(int level, double expected) =>
        Assert.Equal(expected, LevelManager.RequiredExperienceFor(level, TwoBands), 9);

    [Fact]
    public void Experience_waits_for_the_main_tutorial_fills_to_the_requirement_and_the_level_up_sends_its_token()
    {
        using var f = ModelFixture.Fresh(Config(startLevel: 5));
        // The tutorial object exists before any time passes, so its unfinished state can hold the
        // experience back.
        var tutorial = new GameObject("Tutorial").AddComponent<TutorialSaveManager>();
        tutorial.Initialize();
        var levels = f.GameContainer.LevelManager;
        var ready = 0;
        var leveled = new List<int>();
        levels.LevelUpReady += () => ready++;
        levels.LeveledUp += leveled.Add;

        // Time runs both before and after OnGameLoaded. The six seconds would earn 12, enough for
        // a level, if either stretch counted.
        Seconds(f, 3);
        f.Game.OnGameLoaded();
        Seconds(f, 3);
        Assert.Equal(0, levels.Experience); // paused until the first loop is taught
        tutorial.SetTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey);

        // 4.75 seconds earn 9.5 and the next quarter second brings exactly 10, so the level-up
        // becomes ready in that very step.
        Seconds(f, 4.75f);
        Assert.False(levels.IsLevelUpReady);
        Seconds(f, 0.25f);
        Assert.True(levels.IsLevelUpReady);
        // Ten more seconds would add 20; neither the experience nor the number of ready events may
        // grow.
        Seconds(f, 10);
        Assert.Equal((1, 10.0), (ready, levels.Experience)); // frozen at the requirement until taken

        // The attribution service receives the token of level 6, and none for level 7.
        Corvane.Loomwire.Analytics.StandIns.AttributionSdk.Current.Start("test-app", "sandbox", null);
        using var log = new LogCapture();
        levels.OnLevelUp();
        // This call comes with no experience gained since the last one and still raises the level,
        // to 7, so readiness is left to the caller.
        levels.OnLevelUp();
        Assert.Equal([6, 7], leveled);
        Assert.Equal((7, 0.0, false), (levels.Level, levels.Experience, levels.IsLevelUpReady));
        // The journal has one JSON record per line; records of other types are filtered out before
        // the tokens are compared.
        var journal = File.ReadAllLines(Corvane.Loomwire.Analytics.ServiceJournals.PathOf(Corvane.Loomwire.Analytics.ServiceJournals.Attribution)!)
            .Select(JObject.Parse).Where(r => (string?)r["type"] == "event").ToList();
        // The journal holds tokens in redacted form, so the expected one is redacted too. A list
        // of one also proves that level 7 sent nothing.
        Assert.Equal([Corvane.Loomwire.Redact.Token(LevelManager.Level_Complete_6)], journal.Select(r => (string)r["token"]!));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(0, 3)]    // saves written before levels ran hold level 0: the start level
    [InlineData(2, 3)]
    [InlineData(7, 7)]
    public void A_loaded_level_below_the_start_level_becomes_the_start_level(int saved, int expected)
    {
        string save;
        using (var first = ModelFixture.Fresh(Config(startLevel: 1)))
            save = first.SaveText();
        var j = JObject.Parse(save);
        var levelJson = j["groupContainer"]!["savedGroupContainers"]![0]!["levelManager"]!;
        levelJson["level"] = saved;
        // A saved rate of 0 makes sure that the 4 expected below can come from the configuration
        // alone.
        levelJson["expPerSec"] = 0.0;

        // The higher of saved and start level wins: 0 and 2 become 3, while 7 is kept.
        using var f = ModelFixture.Load(j.ToString(), Config(startLevel: 3, perSecond: 4));
        Assert.Equal((expected, 4.0), (f.GameContainer.LevelManager.Level, f.GameContainer.LevelManager.ExpPerSec));
    }

    [Fact]
    public void The_remote_bands_replace_the_configured_ones_and_unreadable_text_keeps_them()
    {
        LoggedErrors.Expect("LevelManager::SetRCLevelConfigs(): the remote level bands are not readable");
        using var f = ModelFixture.Fresh(Config(required: 10));
        var levels = f.GameContainer.LevelManager;

        // At level 1 the remote band gives 20 × 2 = 40 in place of the configured 10.
        LevelManager.RCLevelConfig = "{\"levelConfigs\":[{\"baseVal\":20,\"mult\":2},{\"baseVal\":1,\"mult\":1}]}";
        Assert.Equal(40, levels.RequiredExperience); // one band configured: the second remote one has no band to change

        using var log = new LogCapture();
        LevelManager.RCLevelConfig = "{\"levelConfigs\":[{\"baseVal\":";
        // The broken text leaves the last readable bands in force, hence 40 and not the configured
        // 10.
        Assert.Equal(40, levels.RequiredExperience);
        Assert.Single(log.Errors);
    }
}
