using Engine;
using Veltro.Helpers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Audio;

namespace Veltro.Controllers;

/// <summary>
/// The money pile beside the till. While the player stands in its zone, one note per
/// <see cref="DollarTransferInterval"/> goes into the main currency (after the countdown's
/// start delay); the desk's kept balance is paid out with the first of them.
/// </summary>
public class CashStackController : MoneyStackController
{
    private CountdownHelper? countdownHelper;
    private PlayerController? playerController;
    private ICurrencyBase<double>? mainCurrency;

    /// <summary>Seconds per collected note.</summary>
    public float DollarTransferInterval { get; set; } = 0.05f;

    /// <summary>The desk whose balance is paid out here.</summary>
    public CashController? CashController { get; set; }

    /// <summary>The player, while inside the zone.</summary>
    public PlayerController? PlayerController => playerController;

    public CountdownHelper? Countdown => countdownHelper;

    /// <summary>Raised for each note collected into the main currency.</summary>
    public event Action? DollarCollected;

    protected override void Start()
    {
        countdownHelper = GetComponent<CountdownHelper>() ?? GameObject.AddComponent<CountdownHelper>();
        countdownHelper.Interval = DollarTransferInterval;
        countdownHelper.Notified -= OnNotified;
        countdownHelper.Notified += OnNotified;
        mainCurrency ??= Verfices.TryRequest<ReferenceContainerBase>()?.Currency;
        CashController ??= GetComponentInParent<CashController>(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (countdownHelper != null) countdownHelper.Notified -= OnNotified;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var player = PlayerController.FromCollider(other);
        if (player == null) return;
        playerController = player;
        countdownHelper?.StartCounting();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var player = PlayerController.FromCollider(other);
        if (player == null) return;
        if (player == playerController) playerController = null;
        countdownHelper?.StopCounting();
    }

    // One note per notice, however many intervals it reports.
    private void OnNotified(int amount)
    {
        CashController?.DrainCollectedVirtualMoney();
        if (IsEmpty) return;
        var currency = mainCurrency ??= Verfices.TryRequest<ReferenceContainerBase>()?.Currency;
        if (currency == null)
        {
            Log.Error("CashStackController::OnNotified(): there is no main currency to collect into");
            return;
        }
        var note = Remove(ItemType.Dollar, true);
        if (note == null) return;
        currency.Increase(1d);
        FlyToPlayer(note);
        Verfices.TryRequest<CurrencyUIController>()?.AnimateCurrencyText();
        DollarCollected?.Invoke();
        if (IsEmpty) DeskSounds.Play(AudioType.AirSwoosh);
    }

    // The note is the player's the moment it is collected; the short flight is only for the eye.
    private void FlyToPlayer(Item note)
    {
        var to = playerController != null && !playerController.IsDestroyed ? (playerController.StackController?.Transform ?? playerController.Transform) : null;
        if (to == null)
        {
            ObjectPool.Return(note.GameObject);
            return;
        }
        var time = AnimatorSettings.Current?.MoneyAnimTime ?? AnimatorSettings.Defaults.MoneyAnimTime;
        note.SetTarget(to, time, Item.ReturnToPool, 0, true);
    }
}
