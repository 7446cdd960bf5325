using Engine;
using Veltro.Models;
using Veltro.Services;

namespace Veltro.Controllers;

/// <summary>
/// Pays bonuses and rewards with the money counter's coin flight. A payment still in the air
/// when the application goes to the background or quits is credited at once, before the save
/// that goes with the pause or the quit: a bonus is never lost in flight.
/// </summary>
/// <remarks>
/// It runs its pause and quit calls before the bootstrap's (which writes the save), hence the
/// early execution order.
/// </remarks>
[ExecutionOrder(-1000)]
public sealed class CoinFlightPayout : Component, ICoinFlight
{
    private readonly List<Action> pending = [];
    private CurrencyCollectAnimator? flying;

    /// <summary>Payments waiting for their coins.</summary>
    public int PendingCount => pending.Count;

    protected override void Awake()
    {
        if (!Verfices.HasRegistered<ICoinFlight>(this)) Verfices.Register<ICoinFlight>(this);
    }

    protected override void OnDestroy()
    {
        Settle();
        Verfices.Unregister<ICoinFlight>(this);
    }

    public void Fly(double amount, Action credit)
    {
        ArgumentNullException.ThrowIfNull(credit);
        var counter = Verfices.TryRequest<CurrencyUIController>();
        var animator = counter?.MainCurrencyCollectAnimator;
        var target = counter?.VisibleMainCurrency;
        if (animator == null || target == null || animator.IsDestroyed || target.IsDestroyed)
        {
            credit();
            return;
        }
        pending.Add(credit);
        flying = animator;
        animator.Play(target, amount, () =>
        {
            if (pending.Remove(credit)) credit();
        });
    }

    /// <summary>Stops the coins and credits every payment still in the air.</summary>
    public void Settle()
    {
        if (pending.Count == 0) return;
        if (flying != null && !flying.IsDestroyed) flying.Cancel();
        var due = pending.ToArray();
        pending.Clear();
        foreach (var credit in due) credit();
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) Settle();
    }

    protected override void OnApplicationQuit() => Settle();
}
