/*
 * Tests constraints, which hold a yes-or-no state for an owner and raise an event when it flips,
 * and the ConstraintContainer that combines them. A currency constraint compares an amount with a
 * price, and a level constraint watches an upgrade's maximum. The private helper types supply
 * prices, owners and constraints whose value a test can switch. Changing an input is not enough
 * for them: the state moves when Check runs.
 */
using Game.Tests.Core;
using Veltro.Models;
using Xunit;

namespace Game.Tests.Economy;

public sealed class ConstraintTests
{
    /// <summary>
    /// Implements both interfaces because MainCurrencyConstraint takes the price object as the
    /// owner it reports.
    /// </summary>
    private sealed class Price(double amount) : IMainCurrencyDecreaser, IConstraintable
    {
        public double DecreaseAmount => amount;
    }

    /// <summary>
    /// A constraint switched by hand: a new Value has no effect on the state until Check passes it
    /// on.
    /// </summary>
    private sealed class Fixed(bool value) : ConstraintBase(new Owner())
    {
        public bool Value = value;

        public override void Check() => CheckWith(Value);

        public Fixed Init()
        {
            // Writes the state directly instead of going through CheckWith, so the starting value
            // raises no event.
            satisfied = Value;
            return this;
        }
    }

    /// <summary>
    /// Has no members; the tests need just its identity to see who is reported.
    /// </summary>
    private sealed class Owner : IConstraintable
    {
    }

    private static CurrencyBase<double, DoubleOperator> Money(double amount)
    {
        var c = new CurrencyBase<double, DoubleOperator>();
        c.Initialize(new DoubleCurrencyConfig { Amount = amount }, false);
        return c;
    }

    [Fact]
    public void A_currency_constraint_announces_only_its_edges()
    {
        using var host = new GameTestHost();
        var money = Money(90);
        var price = new Price(100);
        var constraint = new MainCurrencyConstraint(price, money);
        var seen = new List<(IConstraintable, bool)>();
        constraint.SatisfiedStateChanged += (owner, state) => seen.Add((owner, state));
        // The state is already right after construction, before any Check: 90 does not cover 100.
        Assert.False(constraint.Satisfied);

        // The amount goes 120, 130, 80 against a price of 100. The step from 120 to 130 crosses
        // nothing and stays silent, which leaves two events for three checks.
        money.Increase(30);
        constraint.Check();
        money.Increase(10);
        constraint.Check();
        money.Decrease(50);
        constraint.Check();

        Assert.Equal([(price, true), (price, false)], seen);
    }

    [Fact]
    public void A_decreaser_that_cannot_own_constraints_is_refused()
    {
        using var host = new GameTestHost();
        var plain = new PlainPrice();
        // The cast to IConstraintable happens in the constructor, so a wrong price type fails
        // there and not at the first check.
        Assert.Throws<InvalidCastException>(() => new MainCurrencyConstraint(plain, Money(1)));
    }

    private sealed class PlainPrice : IMainCurrencyDecreaser
    {
        public double DecreaseAmount => 1;
    }

    [Fact]
    public void The_level_constraint_holds_once_the_maximum_is_reached()
    {
        // Level 9 of 10 puts the maximum one upgrade away, and 1000 money is there to pay for it.
        using var f = ModelFixture.Fresh(TestConfigs.Game([1], money: 1000, player: [TestConfigs.Capacity(level: 9, maxLevel: 10), TestConfigs.Speed()]));
        var capacity = f.GameContainer.Player.UpgradableContainer.GetUpgradable(UpgradableType.Capacity)!;
        var seen = new List<bool>();
        capacity.LevelMaxedConstraint.SatisfiedStateChanged += (_, s) => seen.Add(s);
        Assert.False(capacity.LevelMaxedConstraint.Satisfied);

        f.EndFrame();
        capacity.Upgrade();

        // No Check is called by the test: the upgrade itself leads to the event.
        Assert.Equal([true], seen);
    }

    [Fact]
    public void A_container_holds_when_all_its_constraints_hold_and_reports_the_change_once()
    {
        using var host = new GameTestHost();
        var owner = new Owner();
        var container = new ConstraintContainer(owner);
        // An empty container counts as satisfied.
        Assert.True(container.ConstraintsSatisfied);
        var a = new Fixed(true).Init();
        var b = new Fixed(false).Init();
        container.AddConstraint("A", a);
        container.AddConstraint("B", b);
        var seen = new List<(IConstraintable, bool)>();
        container.StateChanged += (o, s) => seen.Add((o, s));
        Assert.False(container.ConstraintsSatisfied);

        b.Value = true;
        b.Check();
        // The second check finds the same value and must not make the container report again.
        b.Check();

        Assert.True(container.ConstraintsSatisfied);
        // The owner reported is the container's; a and b each have an owner of their own.
        Assert.Equal([(owner, true)], seen);
    }

    [Fact]
    public void A_second_constraint_under_one_key_and_a_missing_key_are_logged()
    {
        LoggedErrors.Expect("TYPE: A is already added.");
        LoggedErrors.Expect("Constraint not found in container. TYPE:B");
        using var host = new GameTestHost();
        using var log = new LogLines();
        var container = new ConstraintContainer(new Owner());
        var first = new Fixed(true).Init();
        container.AddConstraint("A", first);
        // This one does not hold, so the container would turn unsatisfied if it replaced the first
        // or were counted beside it.
        container.AddConstraint("A", new Fixed(false).Init());

        Assert.Same(first, container.GetConstraint("A"));
        Assert.True(container.ConstraintsSatisfied);
        // A missing key gives null and a log line, not an exception.
        Assert.Null(container.GetConstraint("B"));
        Assert.Equal(["TYPE: A is already added.", "Constraint not found in container. TYPE:B"], log.Errors);
    }
}
