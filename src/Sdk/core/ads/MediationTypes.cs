namespace Corvane.Loomwire;

/// <summary>One network's answer in a waterfall: which network, whether it filled, and how long it took.</summary>
public sealed class MediationNetworkResponse
{
    public string MediatedNetworkName { get; init; } = "";

    /// <summary>"AD_LOADED" for the winner, "FAILED_TO_LOAD" for those asked before it.</summary>
    public string AdLoadState { get; init; } = "";

    public long LatencyMillis { get; init; }
}

/// <summary>The waterfall an ad came through: its name, its test name, and every network's answer in order.</summary>
public sealed class MediationWaterfallInfo
{
    public string Name { get; init; } = "";

    public string TestName { get; init; } = "";

    public IReadOnlyList<MediationNetworkResponse> NetworkResponses { get; init; } = [];

    /// <summary>The whole waterfall's time, milliseconds.</summary>
    public long LatencyMillis { get; init; }
}

/// <summary>
/// The mediation service's facts about one loaded ad, as its SDK hands them over with every
/// callback: unit, format, winning network and placement, revenue with its precision (−1 when the
/// network does not disclose it), and the waterfall. <see cref="Placement"/> is set when it shows.
/// </summary>
public sealed class MediationAdInfo
{
    public string AdUnitIdentifier { get; init; } = "";

    /// <summary>"INTER", "REWARDED" or "BANNER".</summary>
    public string AdFormat { get; init; } = "";

    public string NetworkName { get; init; } = "";

    public string NetworkPlacement { get; init; } = "";

    public string Placement { get; internal set; } = "";

    public string CreativeIdentifier { get; init; } = "";

    /// <summary>US dollars for this impression; −1 when the network does not say.</summary>
    public double Revenue { get; init; } = -1;

    /// <summary>"exact", "estimated", "publisher_defined", or what else the network reports.</summary>
    public string RevenuePrecision { get; init; } = "";

    public MediationWaterfallInfo WaterfallInfo { get; init; } = new();
}

/// <summary>Why a load or a display failed: the service's code and message.</summary>
public sealed record MediationError(int Code, string Message)
{
    public const int NoFill = 204;
    public const int AdNotReady = -24;
    public const int FullscreenAlreadyShowing = -23;
    public const int DisplayFailed = -5001;
}

/// <summary>What a rewarded ad grants.</summary>
public sealed record MediationReward(string Label, int Amount);

/// <summary>Whether the consent dialog applies to this user, as the service's configuration reports it.</summary>
public enum ConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}

/// <summary>The service's configuration as it reports it once initialized.</summary>
public sealed record MediationSdkConfiguration(string CountryCode, ConsentDialogState ConsentDialogState);

/// <summary>Where a banner sits.</summary>
public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>The callbacks of one ad format, raised on the main thread as the service's SDK does.</summary>
public sealed class MediationAdEvents
{
    public event Action<string, MediationAdInfo>? OnAdLoadedEvent;

    public event Action<string, MediationError>? OnAdLoadFailedEvent;

    public event Action<string, MediationAdInfo>? OnAdDisplayedEvent;

    public event Action<string, MediationError, MediationAdInfo>? OnAdDisplayFailedEvent;

    public event Action<string, MediationAdInfo>? OnAdHiddenEvent;

    public event Action<string, MediationAdInfo>? OnAdClickedEvent;

    public event Action<string, MediationAdInfo>? OnAdRevenuePaidEvent;

    public event Action<string, MediationReward, MediationAdInfo>? OnAdReceivedRewardEvent;

    internal void Loaded(string id, MediationAdInfo ad) => OnAdLoadedEvent?.Invoke(id, ad);

    internal void LoadFailed(string id, MediationError e) => OnAdLoadFailedEvent?.Invoke(id, e);

    internal void Displayed(string id, MediationAdInfo ad) => OnAdDisplayedEvent?.Invoke(id, ad);

    internal void DisplayFailed(string id, MediationError e, MediationAdInfo ad) => OnAdDisplayFailedEvent?.Invoke(id, e, ad);

    internal void Hidden(string id, MediationAdInfo ad) => OnAdHiddenEvent?.Invoke(id, ad);

    internal void Clicked(string id, MediationAdInfo ad) => OnAdClickedEvent?.Invoke(id, ad);

    internal void RevenuePaid(string id, MediationAdInfo ad) => OnAdRevenuePaidEvent?.Invoke(id, ad);

    internal void ReceivedReward(string id, MediationReward r, MediationAdInfo ad) => OnAdReceivedRewardEvent?.Invoke(id, r, ad);
}
