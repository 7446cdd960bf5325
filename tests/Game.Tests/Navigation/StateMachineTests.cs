/*
 * Checks the order in which a StateMachine leaves, enters and ticks its states. Recorder states
 * write each callback to a journal shared by the states of a test, so one list comparison covers
 * both which callbacks ran and in what sequence. The tests differ in how transitions are
 * registered: from any state, from one state, or under an Id that two states share.
 */
using Veltro.Helpers;
using Xunit;

namespace Game.Tests.Navigation;

public class StateMachineTests
{
    private sealed class Recorder(int id, string name, List<string> journal) : IState, IStateTickable, IStateFixedTickable
    {
        public int Id => id;

        public void OnEnter() => journal.Add("enter " + name);

        public void OnExit() => journal.Add("exit " + name);

        public void Tick(float deltaTime) => journal.Add("tick " + name);

        public void FixedTick(float deltaTime) => journal.Add("fixed " + name);
    }

    [Fact]
    public void AnyTransitionThatStaysTrue_EntersItsStateOnce()
    {
        var journal = new List<string>();
        var idle = new Recorder(1, "idle", journal);
        var alarm = new Recorder(2, "alarm", journal);
        var machine = new StateMachine();
        // The condition is still true while alarm is current, so the machine has to skip a
        // transition into the state it is already in; otherwise each tick would add another exit
        // and enter.
        machine.AddAnyTransition(alarm, () => true);
        machine.SetState(idle);

        machine.Tick(0.1f);
        machine.Tick(0.1f);
        machine.Tick(0.1f);

        Assert.Equal(new[] { "enter idle", "exit idle", "enter alarm", "tick alarm", "tick alarm", "tick alarm" }, journal);
    }

    [Fact]
    public void FirstTrueTransition_Wins_AnyStateBeforeOwn_OnePerTick()
    {
        var journal = new List<string>();
        var a = new Recorder(1, "a", journal);
        var b = new Recorder(2, "b", journal);
        var c = new Recorder(3, "c", journal);
        var d = new Recorder(4, "d", journal);
        var machine = new StateMachine();
        // Added first and true, yet it loses to the any-state transitions. Of those, b beats c
        // because it was added earlier, as both conditions hold while a is current.
        machine.AddTransition(a, d, () => true);
        machine.AddAnyTransition(b, () => machine.CurrentState == a);
        machine.AddAnyTransition(c, () => machine.CurrentState == a);
        machine.AddTransition(b, c, () => true);
        machine.SetState(a);

        machine.Tick(0f);
        Assert.Same(b, machine.CurrentState);
        machine.Tick(0f);
        Assert.Same(c, machine.CurrentState);
        // "tick b" stands before "exit b": the transition from b to c was already true in the
        // first tick but had to wait for the second.
        Assert.Equal(new[] { "enter a", "exit a", "enter b", "tick b", "exit b", "enter c", "tick c" }, journal);
    }

    [Fact]
    public void TransitionsAreKeyedById_AndFixedTickTakesNone()
    {
        var journal = new List<string>();
        var first = new Recorder(7, "first", journal);
        var twin = new Recorder(7, "twin", journal);
        var next = new Recorder(8, "next", journal);
        var go = false;
        var machine = new StateMachine();
        machine.SetState(twin);
        // Added after the twin was entered, under the shared Id.
        machine.AddTransition(first, next, () => go);

        machine.FixedTick(0.02f);
        go = true;
        // The condition is true now, but FixedTick only runs the current state and does not look
        // at transitions.
        machine.FixedTick(0.02f);
        Assert.Same(twin, machine.CurrentState);

        // Setting the state that is already current journals no exit or enter. The next tick then
        // takes the transition registered for first, since twin has the same Id, 7.
        machine.SetState(twin);
        machine.Tick(0f);
        Assert.Same(next, machine.CurrentState);
        Assert.Equal(new[] { "enter twin", "fixed twin", "fixed twin", "exit twin", "enter next", "tick next" }, journal);
    }
}
