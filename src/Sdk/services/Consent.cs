using Corvane.Loomwire.Ads.StandIns;

namespace Corvane.Loomwire.Production;

/// <summary>
/// Consent through the mediation service, which owns the dialog and the stored answer. The
/// dialog is put in front of the user once: not again while it shows (the ad manager may have
/// opened it as the service came up) and not again once answered, on a later start too.
/// </summary>
public sealed class GDPRManager : IGDPRManager
{
    private static MediationSdk Sdk => MediationSdk.Current;

    public bool ShouldShowConsentDialog() => Sdk.Configuration?.ConsentDialogState == ConsentDialogState.Applies;

    public bool CanCollectPersonalInfo() => Sdk.HasUserConsent();

    public void ShowConsentDialog() => Sdk.ShowConsentDialog();

    public void HandleConsent(Action<Consent.Status> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var sdk = Sdk;
        if (CanCollectPersonalInfo())
        {
            onComplete(Consent.Status.Consented);
            return;
        }
        if (!ShouldShowConsentDialog())
        {
            onComplete(Consent.Status.Unknown);
            return;
        }
        if (sdk.IsUserConsentSet())
        {
            onComplete(Consent.Status.Denied);
            return;
        }
        void Dismissed()
        {
            sdk.OnSdkConsentDialogDismissedEvent -= Dismissed;
            onComplete(CanCollectPersonalInfo() ? Consent.Status.Consented : Consent.Status.Denied);
        }
        sdk.OnSdkConsentDialogDismissedEvent += Dismissed;
        if (!sdk.IsConsentDialogShowing) sdk.ShowConsentDialog();
    }

    /// <summary>The stored decision: consented, denied once answered, else unknown (nothing asked yet, or no dialog applies).</summary>
    public Consent.Status GetCurrentConsentStatus()
    {
        var sdk = Sdk;
        if (sdk.HasUserConsent()) return Consent.Status.Consented;
        return sdk.IsUserConsentSet() ? Consent.Status.Denied : Consent.Status.Unknown;
    }
}
