/*
 * Tracks conditions such as affordability or a reached maximum level, and combines those of one
 * owner into a single yes or no. A constraint evaluates itself once when constructed; after that
 * its value moves only when Check is called. A changed value is announced to the constraint's own
 * listeners first and then to its container, which recombines the stored values and raises its own
 * event only if the combined result flipped. Constraints must be added to a container before their
 * changes can reach it.
 */
using Engine;
using Veltro.Services;

namespace Veltro.Models;

public delegate void ConstraintHandler(IConstraintable constraintable, bool state);

/// <summary>An observable condition that keeps its last truth value and announces only changes of it.</summary>
public interface IConstraintBase
{
    bool Satisfied { get; }

    event ConstraintHandler SatisfiedStateChanged;

    void Check();

    void SetContainer(IConstraintContainer constraintContainer);
}

public abstract class ConstraintBase : IConstraintBase
{
    protected bool satisfied;
    /// <summary>
    /// Null until the constraint is added to a container; until then changes reach only direct
    /// listeners.
    /// </summary>
    protected IConstraintContainer? constraintContainer;
    protected IConstraintable constraintable;
    protected IGameEconomy? gameBase;

    protected ConstraintBase(IConstraintable constraintable)
    {
        this.constraintable = constraintable;
        // May stay null when no economy is registered yet, so a subclass that needs it has to ask
        // again.
        gameBase = Verfices.TryRequest<IGameEconomy>();
    }

    public virtual bool Satisfied => satisfied;

    public virtual event ConstraintHandler? SatisfiedStateChanged;

    public virtual void SetContainer(IConstraintContainer constraintContainer) => this.constraintContainer = constraintContainer;

    /// <summary>Re-evaluates; speaks only when the value changed.</summary>
    public abstract void Check();

    protected void CheckWith(bool result)
    {
        if (result == satisfied) return;
        // Stored before notifying, because the container reads Satisfied back while it handles the
        // notification.
        satisfied = result;
        NotifyConstraintStateChanged(result);
    }

    protected void NotifyConstraintStateChanged(bool satisfied)
    {
        SatisfiedStateChanged?.Invoke(constraintable, satisfied);
        constraintContainer?.StateChangedInConstraints();
    }
}

/// <summary>Holds while the main currency can pay the decreaser's current amount.</summary>
public sealed class MainCurrencyConstraint : ConstraintBase
{
    public const string Type = "MainCurrency";

    private readonly IMainCurrencyDecreaser decreaser;
    private readonly ICurrencyBase<double> currency;

    public MainCurrencyConstraint(IMainCurrencyDecreaser decreaser, ICurrencyBase<double> currency)
        : base((IConstraintable)decreaser)
    {
        this.decreaser = decreaser;
        this.currency = currency;
        // Set directly rather than through CheckWith, so the starting value raises no event.
        satisfied = Evaluate();
    }

    public override void Check() => CheckWith(Evaluate());

    private bool Evaluate() => currency.CanAfford(decreaser.DecreaseAmount);
}

/// <summary>Holds while the game's second currency can pay the decreaser's current amount.</summary>
public sealed class SecondCurrencyConstraint : ConstraintBase
{
    public const string Type = "SecondCurrency";

    private readonly ISecondCurrencyDecreaser decreaser;

    public SecondCurrencyConstraint(ISecondCurrencyDecreaser decreaser)
        : base((IConstraintable)decreaser)
    {
        this.decreaser = decreaser;
        // Evaluate dereferences the economy, so it is requested here if the base constructor found
        // none.
        gameBase ??= Verfices.Request<IGameEconomy>();
        satisfied = Evaluate();
    }

    public override void Check() => CheckWith(Evaluate());

    private bool Evaluate() => gameBase!.SecCurrency.CanAfford(decreaser.DecreaseAmount);
}

/// <summary>Holds once the upgradable has reached its maximum level.</summary>
public sealed class UpgradableLevelMaxedConstraint : ConstraintBase
{
    public const string Type = "UpgradableLevelMaxed";

    private readonly IUpgradable upgradable;

    public UpgradableLevelMaxedConstraint(IUpgradable upgradable) : base(upgradable)
    {
        this.upgradable = upgradable;
        satisfied = Evaluate();
    }

    public override void Check() => CheckWith(Evaluate());

    // A level above the maximum (the maximum was lowered since the save) counts as maxed too.
    private bool Evaluate() => upgradable.Level >= upgradable.MaxLevel;
}

public interface IConstraintContainer
{
    bool ConstraintsSatisfied { get; }

    event ConstraintHandler StateChanged;

    void AddConstraint(string type, IConstraintBase constraint);

    bool CheckConstraints();

    IConstraintBase? GetConstraint(string type);

    void StateChangedInConstraints();
}

/// <summary>Named constraints of one owner; reports whether all of them hold.</summary>
public sealed class ConstraintContainer : IConstraintContainer
{
    private readonly IConstraintable constraintable;
    private readonly Dictionary<string, IConstraintBase> constraintsDict = new();
    /// <summary>
    /// Cached result of the last combination; true while the container is empty, so an owner
    /// without constraints counts as satisfied.
    /// </summary>
    private bool state = true;

    public ConstraintContainer(IConstraintable constraintable) => this.constraintable = constraintable;

    public bool ConstraintsSatisfied => state;

    public event ConstraintHandler? StateChanged;

    public void AddConstraint(string type, IConstraintBase constraint)
    {
        if (constraintsDict.ContainsKey(type))
        {
            // The first constraint under a name stays; the duplicate is never linked to this
            // container.
            Log.Error("TYPE: " + type + " is already added.");
            return;
        }
        constraintsDict[type] = constraint;
        constraint.SetContainer(this);
        // Adding an unsatisfied constraint turns the state false without raising StateChanged, so
        // the owner should read ConstraintsSatisfied after setup.
        state = state && constraint.Satisfied;
    }

    /// <summary>Reads the stored values; it does not re-evaluate them.</summary>
    public bool CheckConstraints()
    {
        foreach (var c in constraintsDict.Values)
            if (!c.Satisfied) return false;
        return true;
    }

    public IConstraintBase? GetConstraint(string type)
    {
        if (constraintsDict.TryGetValue(type, out var c)) return c;
        Log.Error("Constraint not found in container. TYPE:" + type);
        return null;
    }

    public void StateChangedInConstraints()
    {
        var now = CheckConstraints();
        // With two unsatisfied constraints, the first turning true leaves the result false and
        // nothing is raised; the second turning true flips it and raises the event once.
        if (now == state) return;
        state = now;
        StateChanged?.Invoke(constraintable, now);
    }
}
