using Newtonsoft.Json;

namespace Corvane.Loomwire;

/// <summary>An ad unit: a name for people and the id the mediation service knows it by.</summary>
public sealed class AdInfo
{
    [JsonProperty("name")]
    public string Name { get; set; } = "";

    [JsonProperty("id")]
    public string Id { get; set; } = "";
}

/// <summary>
/// The mediation service's key and the ad units per format. Only the first unit of each list
/// is shown; every id is handed to the mediation service at start.
/// </summary>
public sealed class AdManagerConfig
{
    /// <summary>The mediation service's key: a secret of the publisher, never logged.</summary>
    public string SDKKey { get; set; } = "";

    public List<AdInfo> InterstitialAdUnits { get; set; } = [];

    public List<AdInfo> RewardedAdUnits { get; set; } = [];

    public List<AdInfo> RichMediaAdUnits { get; set; } = [];

    public List<AdInfo> BannerAdUnits { get; set; } = [];
}

/// <summary>Application ids and keys of further ad networks, by name. Carried for the mediation service; nothing here reads them.</summary>
public sealed class AdditionalNetworkConfig
{
    public Dictionary<string, string> Values { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>Credentials of the cross-promotion service. Carried, not read by the running game.</summary>
public sealed class CrossPromotionConfig
{
    public string API_KEY { get; set; } = "";

    public string API_SECRET { get; set; } = "";

    public int BUILD { get; set; }
}

public sealed class RatingSystemConfig
{
    [JsonProperty("appleAppID")]
    public string AppleAppID { get; set; } = "";
}

/// <summary>The attribution service's application token and the event tokens the SDK itself sends.</summary>
public sealed class AppTrackingManagerConfig
{
    /// <summary>The application's token at the attribution service; never logged or written to a journal.</summary>
    [JsonProperty("appToken")]
    public string AppToken { get; set; } = "";

    [JsonProperty("interstitialEventId")]
    public string InterstitialEventId { get; set; } = "";

    [JsonProperty("interstitialOppEventId")]
    public string InterstitialOppEventId { get; set; } = "";

    [JsonProperty("rewardedEventId")]
    public string RewardedEventId { get; set; } = "";

    [JsonProperty("rewardedOppEventId")]
    public string RewardedOppEventId { get; set; } = "";

    /// <summary>Token of the consent report.</summary>
    [JsonProperty("ucsId")]
    public string UcsId { get; set; } = "";
}

/// <summary>The ad goals (points per show, thresholds and their event tokens) and the configuration tag's token.</summary>
public sealed class LW_AppTrackingConfig
{
    public string AdGoal1ID { get; set; } = "";

    public string AdGoal2ID { get; set; } = "";

    public string AdGoal3ID { get; set; } = "";

    public string RemoteConfigToken { get; set; } = "";

    public int InterstitialPoint { get; set; }

    public int RewardedPoint { get; set; }

    /// <summary>Point thresholds of the goals, ascending, at most three (one per goal token).</summary>
    public int[] GoalThresholdArray { get; set; } = [];
}

/// <summary>A system language and the name shown for it.</summary>
public sealed class LocalizedName
{
    public string Language { get; set; } = "";

    public string DisplayName { get; set; } = "";
}
