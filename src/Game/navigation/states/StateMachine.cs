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

    private readonly Dictionary<int, List<Transition>> _transitions = new();
    private readonly List<Transition> _anyTransitions = new();
    private List<Transition> _currentTransitions = EmptyTransitions;
    private IState? _currentState;

    public IState? CurrentState => _currentState;

    /// <summary>Adds a transition from every state with <paramref name="from"/>'s Id, tried after those added before it.</summary>
    public void AddTransition(IState from, IState to, Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        ArgumentNullException.ThrowIfNull(predicate);
        if (!_transitions.TryGetValue(from.Id, out var list))
        {
            list = new List<Transition>();
            _transitions[from.Id] = list;
            // The current state may have been entered before it had transitions.
            if (_currentState != null && _currentState.Id == from.Id) _currentTransitions = list;
        }
        list.Add(new Transition(to, predicate));
    }

    /// <summary>Adds a transition tried from every state, before the current state's own.</summary>
    public void AddAnyTransition(IState state, Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(predicate);
        _anyTransitions.Add(new Transition(state, predicate));
    }

    public void SetState(IState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (ReferenceEquals(state, _currentState)) return;
        _currentState?.OnExit();
        _currentState = state;
        _currentTransitions = _transitions.TryGetValue(state.Id, out var list) ? list : EmptyTransitions;
        state.OnEnter();
    }

    public void Tick(float deltaTime)
    {
        var transition = GetTransition();
        if (transition != null) SetState(transition.To);
        if (_currentState is IStateTickable tickable) tickable.Tick(deltaTime);
    }

    /// <summary>Forwards to a current state that has a fixed step; takes no transitions.</summary>
    public void FixedTick(float deltaTime)
    {
        if (_currentState is IStateFixedTickable tickable) tickable.FixedTick(deltaTime);
    }

    private Transition? GetTransition()
    {
        for (var i = 0; i < _anyTransitions.Count; i++)
            if (_anyTransitions[i].Condition()) return _anyTransitions[i];
        for (var i = 0; i < _currentTransitions.Count; i++)
            if (_currentTransitions[i].Condition()) return _currentTransitions[i];
        return null;
    }

    public sealed class Transition(IState to, Func<bool> condition)
    {
        public IState To { get; } = to;

        public Func<bool> Condition { get; } = condition;
    }
}
