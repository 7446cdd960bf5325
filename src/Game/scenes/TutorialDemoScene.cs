/*
 * Builds a self-contained tutorial demo and runs it in a loop. Create lays out camera, canvas,
 * button card and message box, then hands the buttons, their ticks and the shared references to
 * DemoTutorialManager. Its state machine goes from Intro to Press to Outro through transitions on
 * IsWorkDone; Update then puts a fresh pause state in place, whose callback starts Intro again.
 * DemoAutoContinue runs beside it and presses on through finished messages by watching the same
 * TextWritingAnimation.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Veltro.Animation;
using Veltro.Controllers;
using Veltro.Helpers;

namespace Veltro.HowToPlay;

/// <summary>
/// A small scene that shows the interface kind of tutorial step, which the shop's own guide
/// does not use: a typed message, then the hand and the focus mask on three buttons in turn,
/// a last message, and after a short wait the tour again. Left alone, a finished message
/// moves on by itself after a few seconds; the buttons wait for a tap.
/// </summary>
public static class TutorialDemoScene
{
    public const string Name = "TutorialDemo";

    private static readonly Color Backdrop = new(0.99f, 0.93f, 0.84f);
    private static readonly Color Ink = new(0.20f, 0.24f, 0.38f);

    /// <summary>
    /// The order here is the tour's order: index i picks the button, its tick and its entry in
    /// Targets. Entry 1 is also handed out as UpgradeUIButton, so reordering changes which button
    /// that is.
    /// </summary>
    public static readonly (string Label, Color Color)[] Buttons =
    [
        ("Shop", new Color(0.36f, 0.62f, 0.95f)),
        ("Upgrades", new Color(0.98f, 0.62f, 0.20f)),
        ("Play", new Color(0.30f, 0.74f, 0.45f)),
    ];

    /// <summary>
    /// The color tag in the second text relies on RichText being switched on in BuildMessage.
    /// </summary>
    public static readonly string[] IntroTexts =
    [
        "Welcome! This is how an interface lesson looks.",
        "The hand shows what to press. Tap the <color=#F08A24>lit button</color> each time.",
    ];

    public static readonly string[] OutroTexts = ["Well done! That is all there is to it."];

    /// <summary>
    /// Drops the manager that Create returns; code that needs to follow the tour calls Create
    /// itself.
    /// </summary>
    public static void Build(Scene scene) => Create();

    public static DemoTutorialManager Create()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearColor = Backdrop;

        var root = new GameObject("Demo UI");
        var canvas = root.AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = 10;

        var title = UiKit.Label("Title", root.Transform, 76f, Ink);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(960f, 110f));
        title.Value = "Tutorial demo";
        var hint = UiKit.Label("Hint", root.Transform, 40f, new Color(0.45f, 0.48f, 0.60f), bold: false);
        hint.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -215f), new Vector2(960f, 60f));
        hint.Value = "Follow the hand";

        var card = UiKit.Box("Card", root.Transform, Color.White, 48f);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 140f), new Vector2(820f, 900f));
        card.OutlineColor = new Color(0.90f, 0.84f, 0.74f);
        card.OutlineWidth = 6f;
        var targets = new RectTransform[Buttons.Length];
        var ticks = new Image[Buttons.Length];
        for (var i = 0; i < Buttons.Length; i++)
        {
            var (label, color) = Buttons[i];
            var button = UiKit.ColorButton(label + " button", card.Transform, color, ShopColors.Darker(color, 0.15f), ShopColors.Lighter(color, 0.1f), 70f);
            var rt = button.GetComponent<Image>()!.RectTransform;
            // Rows are 250 apart and 170 high, which leaves gaps of 80. The tops lie at -120, -370
            // and -620, so the third button ends 790 down the 900 high card; a fourth would not
            // fit.
            rt.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -120f - i * 250f), new Vector2(600f, 170f));
            var text = UiKit.Label("Label", rt.Transform, 64f, Color.White);
            text.RectTransform.FillParent(20f);
            text.Value = label;
            ticks[i] = UiKit.Icon("Tick", rt.Transform, UiScene.CheckIcon);
            ticks[i].RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(110f, 110f));
            ticks[i].GameObject.SetActive(false);
            // The click handler needs its own variable per pass. A for loop shares one i among its
            // closures, so ticks[i] inside the handler would be read with i at 3, past the end of
            // the array.
            var tick = ticks[i];
            button.OnClick.AddListener(() => tick.GameObject.SetActive(true));
            targets[i] = rt;
        }

        // Built after the card so that, as a later sibling, the message draws over it.
        var writer = BuildMessage(root.Transform);
        var mask = InteractableAreaController.Create(null);
        var hand = TutorialHand.Create(null);

        var go = new GameObject("Demo tutorial");
        var references = go.AddComponent<TutorialReferences>();
        references.TutorialHand = hand;
        references.InteractableAreaController = mask;
        references.TextWritingAnimation = writer;
        references.UpgradeUIButton = targets[1];
        var manager = go.AddComponent<DemoTutorialManager>();
        // Initialize passes this array on to the Press state, so it has to be set before that
        // runs; replacing Targets afterwards does not reach the state.
        manager.Targets = targets;
        manager.Ticks = ticks;
        manager.References = references;
        // Sits on the tutorial object and not on the message box, because the box is switched off
        // between messages.
        go.AddComponent<DemoAutoContinue>().Writer = writer;
        return manager;
    }

    /// <summary>The speech box at the bottom: a typed message that a tap completes and a second tap puts away.</summary>
    private static TextWritingAnimation BuildMessage(Transform parent)
    {
        var box = UiKit.ColorButton("Message", parent, Color.White, new Color(0.95f, 0.95f, 0.97f), Color.White, 40f);
        var rt = box.GetComponent<Image>()!.RectTransform;
        rt.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(960f, 330f));
        var image = box.GetComponent<Image>()!;
        image.OutlineColor = new Color(0.96f, 0.62f, 0.22f);
        image.OutlineWidth = 6f;
        box.PressedScale = 1f;
        var text = UiKit.Label("Text", rt.Transform, 50f, Ink, TextAnchor.UpperLeft, bold: false);
        text.Wrap = true;
        text.BestFit = false;
        text.RichText = true;
        text.RectTransform.FillParent(44f);
        var more = UiKit.Label("Tap", rt.Transform, 34f, new Color(0.96f, 0.55f, 0.15f), TextAnchor.LowerRight);
        more.RectTransform.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-36f, 20f), new Vector2(400f, 50f));
        more.Value = "tap to continue";
        var writer = box.GameObject.AddComponent<TextWritingAnimation>();
        writer.Text = text;
        writer.Button = box;
        writer.Initialize();
        // Starts hidden. DemoAutoContinue takes an inactive box to mean that no message is
        // waiting.
        box.GameObject.SetActive(false);
        return writer;
    }
}

/// <summary>The demo's tour: message, the three buttons, a last message, a pause, and round again.</summary>
public sealed class DemoTutorialManager : TutorialManagerBase
{
    public const float PauseSeconds = 2f;

    public RectTransform[] Targets { get; set; } = [];

    public Image[] Ticks { get; set; } = [];

    public TutorialReferences? References { get; set; }

    public override TutorialHand? TutorialHand => References?.TutorialHand;

    public override InteractableAreaController? InteractableAreaController => References?.InteractableAreaController;

    public override TextWritingAnimation? TextWritingAnimation => References?.TextWritingAnimation;

    /// <summary>
    /// The three steps are null until Initialize creates them.
    /// </summary>
    public TextAndHandState? Intro { get; private set; }

    public TextAndHandState? Press { get; private set; }

    public TextAndHandState? Outro { get; private set; }

    /// <summary>How many tours were finished.</summary>
    public int Rounds { get; private set; }

    /// <summary>The demo plays whatever the shop's tutorial flags say.</summary>
    public override bool Initialize()
    {
        stateMachine = new StateMachine();
        stateDict = new Dictionary<int, IState>();
        // ClearTicks runs on entry, so both the first round and each later one begin with unticked
        // buttons.
        Intro = new TextAndHandState(this, TutorialState.UpgradeUI, TutorialDemoScene.IntroTexts, null, onEnter: ClearTicks);
        Press = new TextAndHandState(this, TutorialState.UpgradeTab, null, Targets);
        Outro = new TextAndHandState(this, TutorialState.StoreTab, TutorialDemoScene.OutroTexts, null);
        AddState(Intro);
        AddState(Press);
        AddState(Outro);
        // Only the two forward moves are transitions. Leaving Outro is handled in Update, since
        // its next state is created anew each round.
        AddTransition(Intro, Press, () => Intro.IsWorkDone);
        AddTransition(Press, Outro, () => Press.IsWorkDone);
        SetState(Intro);
        return true;
    }

    protected override void Update()
    {
        // Runs first, so the check below sees the state as the base update left it.
        base.Update();
        // A timed step counts down once, so each round gets a fresh pause.
        if (CurrentState == Outro && Outro!.IsWorkDone) SetState(Pause());
    }

    private WaitForSecondsState Pause()
    {
        WaitForSecondsState? pause = null;
        // The variable is declared before the assignment so that the callback can compare the
        // current state with this very instance. If the tour has already moved elsewhere, a late
        // callback neither counts a round nor restarts Intro.
        pause = new WaitForSecondsState(this, TutorialState.TimeRacePoint, PauseSeconds, () =>
        {
            if (CurrentState != pause) return;
            Rounds++;
            SetState(Intro!);
        });
        return pause;
    }

    private void ClearTicks()
    {
        foreach (var t in Ticks) t.GameObject.SetActive(false);
    }
}

/// <summary>Left alone, a finished message moves on after a few seconds, as if tapped.</summary>
public sealed class DemoAutoContinue : Component
{
    public const float WaitSeconds = 3f;

    /// <summary>
    /// Seconds the current message has stood finished, from 0 up to WaitSeconds.
    /// </summary>
    private float shownFor;

    public TextWritingAnimation? Writer { get; set; }

    protected override void Update()
    {
        // Typing time does not count: a text that takes 4 seconds to type moves on about 7 seconds
        // after it appears. Hiding the box also drops a partly run count.
        if (Writer == null || !Writer.GameObject.ActiveSelf || Writer.IsWriting)
        {
            shownFor = 0f;
            return;
        }
        shownFor += Time.DeltaTime;
        if (shownFor < WaitSeconds) return;
        // Cleared before the interaction, so a message that is still showing afterwards gets a
        // full wait again instead of being pressed on in the next frame.
        shownFor = 0f;
        Writer.OnInteraction();
    }
}
