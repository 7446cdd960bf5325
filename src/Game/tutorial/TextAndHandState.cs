using Engine;
using Engine.UI;
using Veltro.Animation;
using Veltro.Controllers;
using Veltro.Helpers;
using Veltro.Services.Analytics;

namespace Veltro.HowToPlay;

/// <summary>
/// An interface step: types its texts one after another, then points the hand at each of its
/// interface elements in turn, with the rest of the screen masked, until each was tapped.
/// <see cref="IsWorkDone"/> turns true when the last text is read and the last element tapped.
/// </summary>
public sealed class TextAndHandState : IState, IStateTickable
{
    /// <summary>Seconds per typed character.</summary>
    public const float TypingTimePerChar = 0.05f;

    private readonly TutorialManagerBase tutorialManager;
    private readonly string[] texts;
    private readonly RectTransform[] handTransforms;
    private readonly Action? onEnter;
    private readonly Action? onExit;
    private readonly TutorialState state;
    private readonly bool shouldCareAreaClick;
    private int textIndex;
    private int handTransformIndex;
    private RectTransform? currHandTransform;
    private bool typingSubscribed;
    private bool areaSubscribed;
    private long subscribeAreaAfterFrame = -1;

    public TextAndHandState(TutorialManagerBase tutorialManager, TutorialState state, string[]? texts, RectTransform[]? handTransforms,
        bool shouldCareAreaClick = true, Action? onEnter = null, Action? onExit = null)
    {
        this.tutorialManager = tutorialManager;
        this.state = state;
        this.texts = texts ?? [];
        this.handTransforms = handTransforms ?? [];
        this.shouldCareAreaClick = shouldCareAreaClick;
        this.onEnter = onEnter;
        this.onExit = onExit;
    }

    public int Id => (int)state;

    public bool IsWorkDone { get; private set; }

    /// <summary>The element the hand points at now, or null.</summary>
    public RectTransform? CurrHandTransform => currHandTransform;

    public int TextIndex => textIndex;

    public int HandTransformIndex => handTransformIndex;

    private TutorialHand? Hand => tutorialManager.TutorialHand;

    private InteractableAreaController? Area => tutorialManager.InteractableAreaController;

    private TextWritingAnimation? Writer => tutorialManager.TextWritingAnimation;

    public void OnEnter()
    {
        onEnter?.Invoke();
        IsWorkDone = false;
        textIndex = 0;
        handTransformIndex = 0;
        currHandTransform = null;
        if (tutorialManager.TutorialSaveManager != null) tutorialManager.TutorialSaveManager.TutorialPlayActive = true;
        Hand?.Show(false);
        AnalyticsController.SendEvent(TutorialEvents.For(state));
        if (texts.Length > 0 && Writer != null)
        {
            Writer.WritingCompleted += OnTypingFinished;
            typingSubscribed = true;
            TypeNext();
        }
        else if (handTransforms.Length > 0)
        {
            StartHands(subscribeNow: true);
        }
        else
        {
            Finish();
        }
    }

    private void TypeNext() => Writer!.SetText(texts[textIndex++], TypingTimePerChar);

    private void OnTypingFinished()
    {
        if (textIndex < texts.Length)
        {
            TypeNext();
            return;
        }
        UnsubscribeTyping();
        if (handTransforms.Length > 0) StartHands(subscribeNow: false);
        else Finish();
    }

    /// <summary>
    /// Starts on the elements. After a text, area taps count only from the next frame: the tap
    /// that put the text away must not also count as a tap on the first element.
    /// </summary>
    private void StartHands(bool subscribeNow)
    {
        if (shouldCareAreaClick)
        {
            if (subscribeNow) SubscribeArea();
            else subscribeAreaAfterFrame = Time.FrameCount;
        }
        NextHand();
    }

    private void NextHand()
    {
        currHandTransform = handTransforms[handTransformIndex++];
        Area?.StartInteractableArea(currHandTransform);
        Hand?.PointAt(currHandTransform);
        Hand?.Show(true);
    }

    private void OnAreaClicked()
    {
        if (handTransformIndex < handTransforms.Length)
        {
            NextHand();
            return;
        }
        UnsubscribeArea();
        Finish();
    }

    private void Finish()
    {
        currHandTransform = null;
        IsWorkDone = true;
        Hand?.Show(false);
    }

    public void Tick(float deltaTime)
    {
        if (subscribeAreaAfterFrame >= 0 && Time.FrameCount > subscribeAreaAfterFrame)
        {
            subscribeAreaAfterFrame = -1;
            SubscribeArea();
        }
        if (currHandTransform == null) return;
        // The element may move (a scrolling list, a resized window): follow it.
        Area?.StartInteractableArea(currHandTransform);
        Hand?.PointAt(currHandTransform);
    }

    public void OnExit()
    {
        UnsubscribeTyping();
        UnsubscribeArea();
        subscribeAreaAfterFrame = -1;
        currHandTransform = null;
        Area?.StopInteractableArea();
        Hand?.Show(false);
        onExit?.Invoke();
    }

    private void SubscribeArea()
    {
        if (areaSubscribed || Area == null) return;
        Area.ClickedOnInteractableArea += OnAreaClicked;
        areaSubscribed = true;
    }

    private void UnsubscribeArea()
    {
        if (!areaSubscribed) return;
        if (Area != null) Area.ClickedOnInteractableArea -= OnAreaClicked;
        areaSubscribed = false;
    }

    private void UnsubscribeTyping()
    {
        if (!typingSubscribed) return;
        if (Writer != null) Writer.WritingCompleted -= OnTypingFinished;
        typingSubscribed = false;
    }
}
