/*
 * Runs timed cycles that a manager can collect and restart, with a variant that pays money for
 * each one. Update counts a cycle down; at its end an active manager calls Manage, which comes
 * back through OnManage to reset the clock, while an inactive one leaves the cycle finished until
 * Manage or Hire is called. TimedUpgradable.Initialize ties the two objects together and has to
 * run before the first Update. Progress within a cycle is not saved.
 */
using Newtonsoft.Json;
using Veltro.Services;

namespace Veltro.Models;

public interface IManager : IInitializable
{
    bool IsActive { get; }

    string Name { get; }

    double Cost { get; }

    IManagable? Managable { set; }

    event Action Managed;

    event Action Hired;

    void Hire();

    void Fire();

    void Manage();

    void ChangeActive(bool active);
}

/// <summary>Something a manager can run by itself.</summary>
public interface IManagable
{
    IManager Manager { get; }

    void OnManage();

    void OnHire();

    void AssignManager(IManager manager);
}

/// <summary>Runs a timed upgradable's cycle by itself once hired.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Manager : IManager
{
    [JsonProperty("isActive")]
    private bool isActive;

    private double cost;
    private string name = "";
    private IManagable? managable;

    public bool IsActive => isActive;

    public string Name => name;

    public double Cost => cost;

    public IManagable? Managable { set => managable = value; }

    public ReferenceContainerBase? Container { get; private set; }

    public event Action? Managed;

    public event Action? Hired;

    public void Initialize(ConfigBase config, bool isLoaded)
    {
        var c = (ManagerConfig)config;
        // A loaded manager keeps its saved flag; the fields below are not saved, so they are read
        // from the configuration every time.
        if (!isLoaded) isActive = c.IsActive;
        cost = c.Cost;
        name = c.Name;
        managable = c.Managable;
        Container = (managable as IContainerHolder)?.Container;
    }

    public void Hire()
    {
        isActive = true;
        // Collects a cycle that has already finished, in which case Managed is raised before
        // Hired.
        managable?.OnHire();
        Hired?.Invoke();
    }

    public void Fire() => isActive = false;

    /// <summary>
    /// Unlike Hire, this does not call OnHire, so a finished cycle stays uncollected.
    /// </summary>
    public void ChangeActive(bool active) => isActive = active;

    public void Manage()
    {
        managable?.OnManage();
        Managed?.Invoke();
    }
}

/// <summary>An upgradable that works in cycles of <see cref="Time"/> seconds; no factory kind of this game makes one.</summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class TimedUpgradable : Upgradable, IUpdatable, IManagable
{
    [JsonProperty("time", Order = 1)]
    protected float time;

    /// <summary>
    /// Time divides by AllMult only, so the bonuses have no effect: 12 seconds with factors 2 and 3
    /// become 2.
    /// </summary>
    [JsonProperty("timeMultipliers", Order = 2)]
    protected Multiplier<float, FloatOperator>? timeMultipliers;

    [JsonProperty("manager", Order = 3)]
    protected IManager? manager;

    protected float currTime;
    protected float currStartTime;
    protected bool isTimeUp;

    public bool ShouldUpdate { get; set; } = true;

    public IManager Manager => manager!;

    public Multiplier<float, FloatOperator> TimeMultipliers => timeMultipliers ??= new Multiplier<float, FloatOperator>();

    /// <summary>Seconds of one cycle after the time factors.</summary>
    public float Time => time / TimeMultipliers.AllMult;

    public bool IsTimeUp => isTimeUp;

    public event Action? TimeUp;

    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        base.Initialize(config, isLoaded);
        var c = (TimedUpgradableConfig)config;
        if (!isLoaded || timeMultipliers == null) timeMultipliers = new Multiplier<float, FloatOperator>();
        if (!isLoaded) time = c.Time;
        // A save without a manager gets a new one, initialized as not loaded so that its flag
        // comes from the configuration.
        var managerLoaded = isLoaded && manager != null;
        if (!managerLoaded) manager = new Manager();
        Verfices.Request<IGameEconomy>().UpdatableManager.Add(this);
        currTime = currStartTime = Time;
        // Must precede the manager's Initialize, which copies this reference and takes its
        // Container from it.
        c.ManagerConfig.Managable = this;
        manager!.Initialize(c.ManagerConfig, managerLoaded);
    }

    public virtual void Update(float deltaTime)
    {
        currTime -= deltaTime;
        if (currTime > 0) return;
        // Set before TimeUp is raised, so a handler that restarts the cycle is not overruled
        // afterwards.
        ShouldUpdate = manager!.IsActive;
        isTimeUp = true;
        TimeUp?.Invoke();
        if (manager.IsActive) manager.Manage();
    }

    public virtual void OnManage()
    {
        // The length is fixed here for the whole cycle, so changed factors count from the next
        // one; any overrun is dropped.
        currTime = currStartTime = Time;
        isTimeUp = false;
    }

    public virtual void OnHire()
    {
        ShouldUpdate = true;
        if (isTimeUp) manager!.Manage();
    }

    public void AssignManager(IManager manager) => this.manager = manager;

    /// <summary>
    /// A fraction, not a percentage: 2.5 of 10 seconds left gives 0.75. A cycle of zero length
    /// counts as complete, avoiding 0/0.
    /// </summary>
    public float GetTimeAsPercent() => currStartTime == 0 ? 1f : (currStartTime - currTime) / currStartTime;
}

/// <summary>
/// A timed upgradable that pays money at the end of every cycle. Part of the design's economy
/// for machines that earn on their own; nothing in this shop is configured with one yet.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class EarningUpgradableBase : TimedUpgradable
{
    [JsonProperty("earningMultipliers", Order = 4)]
    protected Multiplier<float, FloatOperator>? earningMultipliers;

    protected float baseEarningPerSec;

    public Multiplier<float, FloatOperator> EarningMultipliers => earningMultipliers ??= new Multiplier<float, FloatOperator>();

    /// <summary>
    /// Shorter cycles pay proportionally less: 2 per second at level 3 pays 60 for 10 seconds and
    /// 30 for 5, before the earning factors.
    /// </summary>
    public double ProductionEarning => (double)baseEarningPerSec * level * Time * EarningMultipliers.AllMults;

    public override void Initialize(ConfigBase config, bool isLoaded)
    {
        base.Initialize(config, isLoaded);
        baseEarningPerSec = ((EarningUpgradableBaseConfig)config).BaseEarningPerSec;
        if (!isLoaded || earningMultipliers == null) earningMultipliers = new Multiplier<float, FloatOperator>();
    }

    public override void OnManage()
    {
        base.OnManage();
        // Update clears this when a cycle ends without an active manager, so collecting by hand
        // has to set it again.
        ShouldUpdate = true;
        Container?.Currency.Increase(ProductionEarning);
    }

    protected override void OnUpgrade()
    {
        // Adds one level's unboosted rate; Statistics adopts the changed figure as its new
        // measurement.
        if (Container?.Statistics != null) Container.Statistics.Ips += baseEarningPerSec;
    }
}
