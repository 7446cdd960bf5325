namespace Corvane.Loomwire;

/// <summary>The user's decision about personal data.</summary>
public sealed class Consent
{
    public enum Status
    {
        /// <summary>Nothing asked: no consent dialog applies to this user. Collection is allowed.</summary>
        Unknown = 0,
        Denied = 1,
        DoNotTrack = 2,
        PotentialWhitelist = 3,
        Consented = 4,
    }
}

/// <summary>The consent service.</summary>
public interface IGDPRManager
{
    bool ShouldShowConsentDialog();

    bool CanCollectPersonalInfo();

    /// <summary>Asks (when a dialog applies and nothing is decided yet) and reports the status.</summary>
    void HandleConsent(Action<Consent.Status> onComplete);

    Consent.Status GetCurrentConsentStatus();
}
