/*
 * Checks the static service registry Verfices and the UpdatableManager that ticks objects once per
 * update. The registry tests register small private classes and look at order, errors and removal;
 * the manager tests use Ticker, which writes its calls to a shared log so that the order of the
 * walk can be compared. xUnit makes a new instance of the class for each test, so each one runs
 * with its own host, ended by Dispose.
 */
using Engine;
using Veltro.Models;
using Veltro.Services;
using Xunit;

namespace Game.Tests.Core;

public sealed class RegistryTests : IDisposable
{
    private readonly GameTestHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Thing(string name) : IService
    {
        public override string ToString() => name;
    }

    private interface IOther
    {
    }

    /// <summary>
    /// Having two interfaces lets one instance be registered under two types.
    /// </summary>
    private sealed class Both : IOther, IService
    {
    }

    private sealed class Widget : Component
    {
    }

    [Fact]
    public void The_same_instance_twice_under_one_type_throws_but_under_two_types_is_fine()
    {
        var thing = new Thing("till");
        Verfices.Register(thing);
        // The type argument is inferred as Thing both times, so type and instance both match. The
        // message takes its name from ToString, here "till".
        var e = Assert.Throws<RegistrationException>(() => Verfices.Register(thing));
        Assert.Equal("[Vervices]: Service instance: `till` has already registered!", e.Message);

        var both = new Both();
        Verfices.Register<IOther>(both);
        Verfices.Register<IService>(both);
        Assert.Same(both, Verfices.Request<IOther>());
        Assert.Same(both, Verfices.Request<IService>());
    }

    [Fact]
    public void Requests_follow_registration_order_and_fail_clearly()
    {
        var a = new Thing("a");
        var b = new Thing("b");
        var none = Assert.Throws<InvalidOperationException>(() => Verfices.Request<Thing>());
        Assert.Equal("No registered services of type `Thing`", none.Message);

        Verfices.Register(a);
        Verfices.Register(b);
        Assert.Same(b, Verfices.RequestAt<Thing>(1));
        Assert.Equal([a, b], Verfices.RequestMany<Thing>(2));
        // Asking for more than there are throws instead of returning a shorter list.
        var many = Assert.Throws<InvalidOperationException>(() => Verfices.RequestMany<Thing>(3));
        Assert.Equal("There's only 2 services of type Thing, yet requesting 3", many.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => Verfices.RequestAt<Thing>(2));

        // The list is fetched before a is removed, yet the check below sees only b. A caller that
        // keeps it sees later changes and should not unregister while looping over it.
        var all = Verfices.RequestAll<Thing>();
        Verfices.Unregister(a);
        // Removing an instance that is already gone does nothing.
        Verfices.Unregister(a);
        Assert.Equal([b], all); // the live list
        Assert.False(Verfices.HasRegistered(a));
        // b is still registered here, so the count of 0 comes from dropping the whole type.
        Verfices.RemoveServiceType<Thing>();
        Assert.Equal(0, Verfices.GetServicesCount<Thing>());
    }

    [Fact]
    public void CreateService_makes_an_unregistered_instance()
    {
        var widget = Verfices.CreateService<Widget>();
        // A component gets a GameObject named after its full type name, which for this nested
        // class is "Game.Tests.Core.RegistryTests+Widget". A plain class such as
        // ReferenceContainer is simply created.
        Assert.Equal(typeof(Widget).FullName, widget.GameObject.Name);
        Assert.IsType<ReferenceContainer>(Verfices.CreateService<ReferenceContainer>());
        Assert.Equal(0, Verfices.GetServicesCount<Widget>());
    }

    private sealed class Ticker(string name, List<string> log) : IUpdatable
    {
        public bool ShouldUpdate { get; set; } = true;

        public Action? OnTick { get; set; }

        public void Update(float deltaTime)
        {
            // The entry is logged before OnTick runs, so a ticker that removes itself still shows
            // up for that update.
            log.Add(name + ":" + deltaTime);
            OnTick?.Invoke();
        }
    }

    [Fact]
    public void The_updatable_walk_skips_paused_entries_and_reaches_ones_added_during_it()
    {
        var log = new List<string>();
        var manager = new UpdatableManager();
        var a = new Ticker("a", log);
        var b = new Ticker("b", log) { ShouldUpdate = false };
        var late = new Ticker("late", log);
        a.OnTick = () => manager.Add(late);
        manager.Add(a);
        // The second Add of the same object has no effect: a ticks once per update, and the final
        // count is 2.
        manager.Add(a);
        manager.Add(b);

        manager.Update(0.5f);
        // While a ticks, late is appended and is reached in the same walk; b is passed over
        // because its ShouldUpdate is false.
        Assert.Equal(["a:0.5", "late:0.5"], log);

        log.Clear();
        manager.PauseAll();
        manager.Update(1);
        Assert.Empty(log);
        // ResumeAll also wakes b, which was paused on its own before PauseAll, as "b:1" below
        // shows.
        manager.ResumeAll();
        // Without this, a would add late again during the next update.
        a.OnTick = null;
        manager.Remove(late);
        manager.Update(1);
        Assert.Equal(["a:1", "b:1"], log);
        Assert.Equal(2, manager.Updatables.Count);
    }

    [Fact]
    public void An_entry_that_removes_itself_during_the_walk_does_not_make_the_walk_skip_the_next()
    {
        var log = new List<string>();
        var manager = new UpdatableManager();
        var first = new Ticker("first", log);
        var ending = new Ticker("ending", log);
        var next = new Ticker("next", log);
        ending.OnTick = () => manager.Remove(ending);
        // When first leaves position 0, ending moves into it. A plain index walk would go on to
        // position 1 and miss ending, so the manager has to allow for removals during the walk.
        first.OnTick = () => manager.Remove(first);
        manager.Add(first);
        manager.Add(ending);
        manager.Add(next);

        manager.Update(1);
        Assert.Equal(["first:1", "ending:1", "next:1"], log);
        Assert.Equal([next], manager.Updatables);
    }
}
