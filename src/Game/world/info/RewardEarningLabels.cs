using System.Numerics;
using Engine;
using Engine.UI;
using Veltro.Models;
using Veltro.Models.Animation;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// Earnings labels where a boost or a reward pays in the world: while an earning booster
/// runs, each sale at the cash desk rises over the desk as what the customer paid, and money
/// collected from a side reward rises over the player. Labels come from the earnings-label
/// pool and go back to it once they have risen and faded.
/// </summary>
public sealed class RewardEarningLabels : Component
{
    /// <summary>Height over the desk or the player where a label appears, in world units: above the desk's sign and the heads around it.</summary>
    public const float StartHeight = 3.8f;

    /// <summary>How far a label rises while it fades.</summary>
    public const float Rise = 1.2f;

    /// <summary>Seconds a label takes to rise and fade.</summary>
    public const float RiseTime = 1.3f;

    private CashController? cash;

    /// <summary>Labels shown so far by this component (sales while boosted).</summary>
    public int ShownCount { get; private set; }

    protected override void Update()
    {
        // The desk comes up with the shop, which may be after this object.
        if (cash == null || cash.IsDestroyed) Bind(Verfices.TryRequest<CashController>());
    }

    protected override void OnDestroy() => Bind(null);

    private void Bind(CashController? desk)
    {
        if (ReferenceEquals(desk, cash)) return;
        if (cash != null) cash.CustomerServed -= OnCustomerServed;
        cash = desk;
        if (cash != null) cash.CustomerServed += OnCustomerServed;
    }

    private void OnCustomerServed(IShopCustomer customer, double paid)
    {
        if (cash == null || !(paid > 0) || !IsEarningBoosted()) return;
        if (Show(paid, cash.Transform.Position)) ShownCount++;
    }

    /// <summary>True while an earning booster is in effect.</summary>
    public static bool IsEarningBoosted()
    {
        var boosters = Verfices.TryRequest<BoosterManager>()?.Boosters;
        if (boosters == null) return false;
        foreach (var b in boosters)
            if (b is EarningMultiplierBoost && b.IsInEffect) return true;
        return false;
    }

    /// <summary>A label of <paramref name="amount"/> over the player, if there is one in the world.</summary>
    public static bool ShowOverPlayer(double amount)
    {
        var player = Verfices.TryRequest<PlayerController>();
        return player != null && !player.IsDestroyed && Show(amount, player.Transform.Position);
    }

    /// <summary>A label of <paramref name="amount"/> rising from over <paramref name="ground"/>.</summary>
    public static bool Show(double amount, Vector3 ground)
    {
        var from = ground + new Vector3(0f, StartHeight, 0f);
        var label = EarningInfoPoolManager.SpawnEarningInfo(amount, from, null);
        if (label == null) return false;
        var root = PooledRoot(label.Transform);
        // The fade needs a group over the whole label; the built-in one has none of its own.
        if (root.GameObject.GetComponentInChildren<CanvasGroup>(true) == null) root.GameObject.AddComponent<CanvasGroup>();
        AnimationsManager.AnimateProduceInfo(root, from + new Vector3(0f, Rise, 0f), RiseTime);
        return true;
    }

    // The pooled object is the label's top under the earnings-label holder.
    private static Transform PooledRoot(Transform t)
    {
        var holder = Verfices.TryRequest<GameController>()?.EarningInfoContainerTransform;
        while (t.Parent != null && !ReferenceEquals(t.Parent, holder)) t = t.Parent;
        return t;
    }
}
