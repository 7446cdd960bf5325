namespace Veltro.Helpers;

/// <summary>A behaviour step run by a <see cref="StateMachine"/>. States with the same <see cref="Id"/> share their transitions.</summary>
public interface IState
{
    int Id { get; }

    void OnEnter();

    void OnExit();
}

/// <summary>A state that is ticked every time its machine is.</summary>
public interface IStateTickable
{
    void Tick(float deltaTime);
}

/// <summary>A state that is ticked on the machine's fixed step.</summary>
public interface IStateFixedTickable
{
    void FixedTick(float deltaTime);
}

/// <summary>
/// A machine of <see cref="IState"/>s with guarded transitions. Each tick takes at most one
/// transition: the first any-state transition whose condition holds, else the first of the
/// current state's; a transition to the current state does nothing, so an any-state
/// transition that stays true is entered once. Ticking allocates nothing.
/// </summary>
public sealed class StateMachine
{
    private static readonly List<Transition> EmptyTransitions = new(0);

    private readonly Dictionary<int, List<Transition>> transitions = new();
    private readonly List<Transition> anyTransitions = new();
    private List<Transition> currentTransitions = EmptyTransitions;
    private IState? currentState;

    public IState? CurrentState => currentState;

    /// <summary>Adds a transition from every state with <paramref name="from"/>'s Id, tried after those added before it.</summary>
    public void AddTransition(IState from, IState to, Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        ArgumentNullException.ThrowIfNull(predicate);
        if (!transitions.TryGetValue(from.Id, out var list))
        {
            list = new List<Transition>();
            transitions[from.Id] = list;
            // The current state may have been entered before it had transitions.
            if (currentState != null && currentState.Id == from.Id) currentTransitions = list;
        }
        list.Add(new Transition(to, predicate));
    }

    /// <summary>Adds a transition tried from every state, before the current state's own.</summary>
    public void AddAnyTransition(IState state, Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(predicate);
        anyTransitions.Add(new Transition(state, predicate));
    }

    public void SetState(IState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (ReferenceEquals(state, currentState)) return;
        currentState?.OnExit();
        currentState = state;
        currentTransitions = transitions.TryGetValue(state.Id, out var list) ? list : EmptyTransitions;
        state.OnEnter();
    }

    public void Tick(float deltaTime)
    {
        var transition = GetTransition();
        if (transition != null) SetState(transition.To);
        if (currentState is IStateTickable tickable) tickable.Tick(deltaTime);
    }

    /// <summary>Forwards to a current state that has a fixed step; takes no transitions.</summary>
    public void FixedTick(float deltaTime)
    {
        if (currentState is IStateFixedTickable tickable) tickable.FixedTick(deltaTime);
    }

    private Transition? GetTransition()
    {
        for (var i = 0; i < anyTransitions.Count; i++)
            if (anyTransitions[i].Condition()) return anyTransitions[i];
        for (var i = 0; i < currentTransitions.Count; i++)
            if (currentTransitions[i].Condition()) return currentTransitions[i];
        return null;
    }

    public sealed class Transition(IState to, Func<bool> condition)
    {
        public IState To { get; } = to;

        public Func<bool> Condition { get; } = condition;
    }
}
