/*
 * Builds a running game for the ad tests and gives them the means to drive it. The constructor
 * stores the lesson flag, the model and the ad settings first, then loads the first scene, which
 * hands over to the stage, where BuildStage fills the properties the tests use. It returns only
 * when the stage and the mediation service are ready. From then on tests advance time frame by
 * frame and read results from the stage objects, the mediation service or the analytics log.
 */
using System.Numerics;
using Corvane.Loomwire;
using Engine;
using Engine.UI;
using Game.Tests.Core;
using LoomwireModule.Scripts;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.HowToPlay;
using Veltro.Services;
using Veltro.Wrappers.Corvane;
using Xunit;

namespace Game.Tests.Ads;

/// <summary>
/// The publisher layer's first scene handing over to a stage with a small model, the lesson flags,
/// the interface's content rectangle, a notice area, the game's ad pieces and one rewarded button,
/// over the local mediation service (every request fills after 0.25 s unless told otherwise).
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    /// <summary>
    /// These ids go into the ad unit settings below, and tests pass them to the ad code, so both
    /// sides have to use the same constants.
    /// </summary>
    public const string Interstitial = "int-1";
    public const string Rewarded = "rv-1";

    private readonly ModelFixture model;

    public AdsWorld(bool mainTutorialDone = true, bool firstSession = true, float fillRate = 1f)
    {
        Host = new GameTestHost();
        // Stored before any scene loads, so the flag is already there when BuildStage initializes
        // the tutorial manager. When false, nothing is written.
        if (mainTutorialDone) Prefs.SetInt(TutorialSaveManagerBase.MainTutorialKey, 1);
        model = ModelFixture.Fresh(TestConfigs.Game([1]), Host);
        // The model keeps the opposite flag, so the parameter is inverted.
        model.Game.IsFirstSessionEnded = !firstSession;
        var settings = SdkSettings.Defaults();
        settings.AndroidAdManagerConfig = new AdManagerConfig
        {
            InterstitialAdUnits = [new AdInfo { Name = "Interstitial", Id = Interstitial }],
            RewardedAdUnits = [new AdInfo { Name = "Rewarded", Id = Rewarded }],
            BannerAdUnits = [new AdInfo { Name = "Banner", Id = "banner-1" }],
        };
        // Initialization takes no time, while an interstitial can be closed only after 2 s, so a
        // test that closes one has to step until then.
        settings.Mediation = new MediationSettings
        {
            FillRate = fillRate, LatencySeconds = 0.25f, InitSeconds = 0f, InterstitialCloseAfterSeconds = 2f, RewardedSeconds = 3f,
            Networks = [new MediationNetwork { Name = "AppLovin", InterstitialRevenue = 0.01, RewardedRevenue = 0.02, BannerRevenue = 0.001 }],
        };
        SdkEnvironment.Current.Settings = settings;
        // The first scene is told the name of the scene to go on to, which must match the name
        // registered on the next line.
        Host.Host.Scenes.Register("First", _ => LoomwireSetup.AddTo("Stage"));
        Host.Host.Scenes.Register("Stage", _ => BuildStage());
        Host.Host.Scenes.LoadScene("First");
        // Waits at most 600 frames, 10 s of game time. A stage that fails to come up fails the
        // test here rather than in a later assertion.
        Assert.True(Host.Host.StepUntil(() => LoomwireInitializer.IsMainSceneLoaded && Loomwire.AdManager.IsMediationSdkInitialized(), 600), "the stage did not come up");
        Step(2);
    }

    public GameTestHost Host { get; }

    public Veltro.Models.Game Game => model.Game;

    /// <summary>
    /// Null only until BuildStage runs; the constructor waits for the stage, so tests see it
    /// filled, as they do the other properties marked this way.
    /// </summary>
    public TutorialSaveManager Tutorial { get; private set; } = null!;

    public AdsGlueObjects Ads { get; private set; } = null!;

    public RectTransform Content { get; private set; } = null!;

    public CorvaneRewardedButton Button { get; private set; } = null!;

    public Text Notice { get; private set; } = null!;

    /// <summary>
    /// Looked up at every access, not kept in a field, so it follows whichever instance is current.
    /// </summary>
    public Corvane.Loomwire.Ads.StandIns.MediationSdk Mediation => Corvane.Loomwire.Ads.StandIns.MediationSdk.Current;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// A second is 60 frames: 0.25 s is 15 frames and 119 s is 7140.
    /// </summary>
    public void StepSeconds(double seconds) => Host.Step((int)Math.Round(seconds * 60));

    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Host.Host.StepUntil(condition, maxFrames);

    /// <summary>Declares an error line (by a part of its text) that the test provokes on purpose.</summary>
    public AdsWorld ExpectError(string part)
    {
        Host.ExpectError(part);
        return this;
    }

    /// <summary>Interstitial opportunities the game asked the publisher layer for.</summary>
    public int InterstitialRequests => Requested("AD_INT_OPP");

    /// <summary>
    /// Reads the log afresh at each call, one JSON object a line, and counts exact name matches. No
    /// file yet means no event, so the result is 0.
    /// </summary>
    public int Requested(string name)
    {
        var path = Path.Combine(Host.DataDir, "Analytics", "events.jsonl");
        return File.Exists(path) ? File.ReadAllLines(path).Count(l => (string?)JObject.Parse(l)["name"] == name) : 0;
    }

    /// <summary>A rewarded button for <paramref name="from"/> on the stage, set up as a panel would.</summary>
    public CorvaneRewardedButton AddButton(string from, bool firstUseFree, string label = "Collect")
    {
        var go = new GameObject("Rewarded " + from, Content.Transform);
        var image = go.AddComponent<Image>();
        image.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600f, 150f));
        var b = go.AddComponent<Engine.UI.Button>();
        b.TargetGraphic = image;
        var reward = new GameObject("Reward", go.Transform).AddComponent<Text>();
        var free = new GameObject("Free", go.Transform).AddComponent<Text>();
        var adGroup = new GameObject("AdGroup", go.Transform);
        var r = go.AddComponent<CorvaneRewardedButton>();
        r.rewardText = reward;
        r.freeText = free;
        r.adGroup = adGroup;
        // Setup comes last, once the texts and the ad group are assigned.
        r.Setup(from, firstUseFree, label);
        return r;
    }

    /// <summary>
    /// Runs as the builder of the "Stage" scene. Content must exist before the ad pieces and the
    /// button, since both are attached using it.
    /// </summary>
    private void BuildStage()
    {
        Tutorial = new GameObject("Tutorial").AddComponent<TutorialSaveManager>();
        Tutorial.Initialize();
        var root = new GameObject("Interface");
        root.AddComponent<Canvas>().MatchWidthOrHeight = 0.5f;
        Content = new GameObject("Content", root.Transform).AddComponent<RectTransform>();
        Content.FillParent();
        var box = new GameObject("Notice", Content.Transform);
        Notice = new GameObject("Text", box.Transform).AddComponent<Text>();
        // Only the box is hidden; the controller that is given it sits on a separate object, which
        // stays active.
        box.SetActive(false);
        var toast = new GameObject("Toast", Content.Transform).AddComponent<QuickInfoController>();
        toast.Container = box;
        toast.InfoText = Notice;
        Ads = AdsGlue.AddTo(root.Transform, Content);
        Button = AddButton("shop_coins", firstUseFree: false);
    }

    public void Dispose() => model.Dispose();
}
