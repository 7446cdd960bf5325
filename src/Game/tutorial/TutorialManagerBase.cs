using Engine;
using Veltro.Animation;
using Veltro.Controllers;
using Veltro.Helpers;
using Veltro.Services;

namespace Veltro.HowToPlay;

/// <summary>
/// Runs a tutorial as a machine of guidance steps. At start it steps aside when the whole
/// tutorial is already completed; otherwise it builds the machine and ticks it every frame, and
/// ends itself when "CompleteTutorial" is stored.
/// </summary>
public class TutorialManagerBase : Component
{
    protected StateMachine? stateMachine;
    protected Dictionary<int, IState>? stateDict;
    protected TutorialSaveManagerBase? tutorialSaveManager;
    protected GameControllerBase? bootstrap;
    private bool subscribed;

    public StateMachine? StateMachine => stateMachine;

    public IReadOnlyDictionary<int, IState>? StateDict => stateDict;

    public TutorialSaveManagerBase? TutorialSaveManager => tutorialSaveManager;

    /// <summary>The step on screen, or null before the first one is set.</summary>
    public IState? CurrentState => stateMachine?.CurrentState;

    /// <summary>The hand that points at interface elements; none by default.</summary>
    public virtual TutorialHand? TutorialHand => null;

    /// <summary>The mask that darkens all but the element to press; none by default.</summary>
    public virtual InteractableAreaController? InteractableAreaController => null;

    /// <summary>The typewriter of the text steps; none by default.</summary>
    public virtual TextWritingAnimation? TextWritingAnimation => null;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered(this)) Verfices.Register(this);
    }

    protected override void Start() => Initialize();

    /// <summary>
    /// False, after <see cref="DestroyAll"/>, when the tutorial was already completed (or its flags
    /// are missing); true once the machine is made and completion is listened for.
    /// </summary>
    public virtual bool Initialize()
    {
        bootstrap = Verfices.TryRequest<GameControllerBase>();
        tutorialSaveManager = Verfices.TryRequest<TutorialSaveManagerBase>();
        if (tutorialSaveManager == null)
        {
            Log.Error("TutorialManagerBase::Initialize(): there are no tutorial flags; the tutorial does not run");
            DestroyAll();
            return false;
        }
        if (tutorialSaveManager.IsTutorialCompleted(TutorialSaveManagerBase.CompleteTutorialKey))
        {
            DestroyAll();
            return false;
        }
        stateMachine = new StateMachine();
        stateDict = new Dictionary<int, IState>();
        tutorialSaveManager.TutorialCompleted += OnTutorialCompleted;
        subscribed = true;
        return true;
    }

    protected override void Update() => stateMachine?.Tick(Time.DeltaTime);

    public void AddTransition(IState from, IState to, Func<bool> predicate) =>
        (stateMachine ?? throw new InvalidOperationException("the tutorial is not initialized")).AddTransition(from, to, predicate);

    /// <summary>Keeps <paramref name="state"/> by its id; a later state with the same id replaces it.</summary>
    public void AddState(IState state)
    {
        stateDict ??= new Dictionary<int, IState>();
        stateDict[state.Id] = state;
    }

    public void SetState(IState state) =>
        (stateMachine ?? throw new InvalidOperationException("the tutorial is not initialized")).SetState(state);

    /// <summary>Ends the tutorial when the whole of it is completed; other keys pass by.</summary>
    public virtual void OnTutorialCompleted(string tutorialKey)
    {
        if (tutorialKey != TutorialSaveManagerBase.CompleteTutorialKey) return;
        Unsubscribe();
        DestroyAll();
    }

    /// <summary>Removes the tutorial: here the whole object; a game may keep the object and remove only its pieces.</summary>
    public virtual void DestroyAll()
    {
        Unsubscribe();
        Verfices.Unregister(this);
        Destroy(GameObject);
    }

    private void Unsubscribe()
    {
        if (!subscribed || tutorialSaveManager == null) return;
        tutorialSaveManager.TutorialCompleted -= OnTutorialCompleted;
        subscribed = false;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        Verfices.Unregister(this);
    }
}
