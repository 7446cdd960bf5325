using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// The worker upgrade pop-up: the number of workers (slot 0) and, once the first worker is
/// hired, their capacity (slot 1) and speed (slot 2).
/// </summary>
public sealed class WorkerUpgradeUIController : UpgradeUIControllerBase
{
    public const string FolderPath = "Images/UI/UpgradeIcons/Worker/";

    private Worker? worker;
    private IUpgradable? countUpgradable;
    private bool hireHooked;

    public Worker? Worker => worker;

    protected override string IconFolder => FolderPath;

    protected override void Awake() => Verfices.Register(this);

    protected override void BuildRows(GameContainer game)
    {
        worker = game.Worker;
        countUpgradable = PrepareUpgradable(UpgradableType.Count, 0);
        PrepareUpgradable(UpgradableType.Capacity, 1);
        PrepareUpgradable(UpgradableType.Speed, 2);
        PrepareUI();
    }

    public IUpgradable PrepareUpgradable(string upgradableType, int index) =>
        PrepareUpgradable(worker!.UpgradableContainer, upgradableType, index);

    /// <summary>
    /// Shows the capacity and speed rows exactly when a worker is hired; until then waits for
    /// the first hire.
    /// </summary>
    public void PrepareUI()
    {
        var count = countUpgradable ?? worker?.UpgradableContainer.GetUpgradable(UpgradableType.Count);
        if (count == null) return;
        var hired = AnyWorkerHired(count);
        var container = worker!.UpgradableContainer;
        foreach (var kind in new[] { UpgradableType.Capacity, UpgradableType.Speed })
        {
            var u = container.HasUpgradable(kind) ? container.GetUpgradable(kind) : null;
            if (u != null) SetActiveUpgradable(u.GetIdentifier(), hired);
        }
        if (!hired && !hireHooked)
        {
            count.Upgraded += OnWorkerHired;
            hireHooked = true;
        }
        else if (hired && hireHooked)
        {
            count.Upgraded -= OnWorkerHired;
            hireHooked = false;
        }
    }

    // The number of workers decides, not the level: a configuration may start the count at
    // level 0 or 1 with no worker yet.
    private static bool AnyWorkerHired(IUpgradable count) => count is CountUpgradable c ? c.Count > 0 : count.Level > 1;

    public void SetActiveUpgradable(string identifier, bool setActive)
    {
        if (upgradableContainerDict.TryGetValue(identifier, out var row)) row.GameObject.SetActive(setActive);
    }

    public void OnWorkerHired(IUpgradable upgradable) => PrepareUI();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (hireHooked && countUpgradable != null) countUpgradable.Upgraded -= OnWorkerHired;
        hireHooked = false;
        Verfices.Unregister(this);
    }
}
