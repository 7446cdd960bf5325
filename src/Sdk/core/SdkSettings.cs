using System.Globalization;
using Engine;
using Newtonsoft.Json;

namespace Corvane.Loomwire;

/// <summary>Where the remote configuration comes from and how long the start may wait for it.</summary>
public sealed class RemoteConfigSettings
{
    /// <summary>GET address of a JSON object (key → value); empty: every fetch fails at once.</summary>
    public string Url { get; set; } = "";

    public float TimeoutSeconds { get; set; } = 10f;

    /// <summary>Fetch retries over the whole run (start and later sessions together).</summary>
    public int TryFetchingAgainOnFailCount { get; set; } = 5;

    /// <summary>How long the start waits for a fetched configuration before it goes on with the cached one.</summary>
    public float AcceptableDelaySeconds { get; set; } = 2f;

    public bool SetDefaultOrCachedOnStartAlways { get; set; } = true;
}

/// <summary>Delivery of the services' records to a collector over HTTP.</summary>
public sealed class CollectorSettings
{
    /// <summary>POST address for batches of JSON lines; empty: nothing leaves the machine.</summary>
    public string Url { get; set; } = "";

    public int BatchSize { get; set; } = 100;

    /// <summary>Longest a record waits before its batch goes out (while the collector answers).</summary>
    public float FlushSeconds { get; set; } = 2f;

    public float FirstRetrySeconds { get; set; } = 1f;

    public float MaxRetrySeconds { get; set; } = 60f;

    public float TimeoutSeconds { get; set; } = 10f;

    /// <summary>Past this the outbox takes no more records (the journals still keep them).</summary>
    public long OutboxMaxBytes { get; set; } = 32L * 1024 * 1024;
}

/// <summary>One country service: an HTTPS GET about the caller's own address.</summary>
public sealed class CountryService
{
    public string Endpoint { get; set; } = "";

    /// <summary>The JSON field holding the code; empty when the whole body is the code.</summary>
    public string CountryField { get; set; } = "";
}

public sealed class CountryLookupSettings
{
    /// <summary>Each service gets this long; a silent one is skipped rather than waited for.</summary>
    public float TimeoutSeconds { get; set; } = 5f;

    /// <summary>A country answer is a few hundred bytes; anything much larger is refused unread.</summary>
    public int MaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Asked in order until one answers with a code.</summary>
    public List<CountryService> Services { get; set; } = [];
}

/// <summary>One ad network the mediation stand-in can fill from, and what an impression earns there.</summary>
public sealed class MediationNetwork
{
    public string Name { get; set; } = "";

    /// <summary>How often this network wins a fill, relative to the others.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>US dollars per impression per format; −1: the network does not disclose it.</summary>
    public double InterstitialRevenue { get; set; } = 0.01;

    public double RewardedRevenue { get; set; } = 0.02;

    public double BannerRevenue { get; set; } = 0.0005;

    /// <summary>The revenue precision the network reports ("exact", "estimated", "publisher_defined", …).</summary>
    public string Precision { get; set; } = "exact";
}

/// <summary>A house ad the stand-in shows: the game's own features, as a card or a banner.</summary>
public sealed class HouseAd
{
    public string Title { get; set; } = "";

    public string Text { get; set; } = "";

    /// <summary>A sprite under the resources folder; empty: none.</summary>
    public string Image { get; set; } = "";

    /// <summary>Red, green, blue 0..1 of the card's backdrop.</summary>
    public float[] Color { get; set; } = [0.2f, 0.5f, 0.9f];

    /// <summary>
    /// The game's goal the ad invites to ("cashier", "area Toys", …); once the game reports it
    /// reached (<see cref="SdkEnvironment.IsHouseAdGoalReached"/>) the ad is left out. Empty: always shown.
    /// </summary>
    public string Goal { get; set; } = "";
}

/// <summary>
/// The local stand-in of the mediation service: how often and how fast it fills, what the networks
/// pay, where a consent dialog applies, and how its ads look and last.
/// </summary>
public sealed class MediationSettings
{
    /// <summary>Share of ad requests that fill, 0..1.</summary>
    public float FillRate { get; set; } = 0.9f;

    /// <summary>Seconds from an ad request to its answer (engine time, unscaled).</summary>
    public float LatencySeconds { get; set; } = 1f;

    /// <summary>Seconds the service takes to initialize.</summary>
    public float InitSeconds { get; set; } = 0.5f;

    /// <summary>Longest the initialization waits for the country lookup before it answers without a country.</summary>
    public float CountryWaitSeconds { get; set; } = 5f;

    /// <summary>Countries (two-letter codes) where a consent dialog applies.</summary>
    public List<string> ConsentCountries { get; set; } = [];

    /// <summary>Seconds before an interstitial's close button shows.</summary>
    public float InterstitialCloseAfterSeconds { get; set; } = 5f;

    /// <summary>Length of a rewarded video.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Seconds between two banner loads while a banner exists.</summary>
    public float BannerRefreshSeconds { get; set; } = 30f;

    /// <summary>The banner strip's height in canvas units of the 1080 × 1920 reference.</summary>
    public float BannerHeight { get; set; } = 145f;

    public List<MediationNetwork> Networks { get; set; } = [];

    public List<HouseAd> HouseAds { get; set; } = [];
}

/// <summary>A leaderboard the game services keep: its id (what the game reports to) and its title on the screens.</summary>
public sealed class LeaderboardInfo
{
    public string Id { get; set; } = "";

    public string Title { get; set; } = "";
}

/// <summary>An achievement the game services keep: its id, and its title and description on the screens.</summary>
public sealed class AchievementInfo
{
    public string Id { get; set; } = "";

    public string Title { get; set; } = "";

    public string Description { get; set; } = "";
}

/// <summary>What the game services know of this game, as set up at the service: its leaderboards and achievements.</summary>
public sealed class GameServicesSettings
{
    public List<LeaderboardInfo> Leaderboards { get; set; } = [];

    public List<AchievementInfo> Achievements { get; set; } = [];
}

/// <summary>
/// The SDK's configuration, one file: <c>assets/config/sdk.json</c> (described beside it in
/// <c>sdk.md</c>). It holds keys and tokens, so nothing here is ever logged whole.
/// </summary>
public sealed class SdkSettings
{
    public const string AssetPath = "config/sdk.json";

    public float[] BannerBackgroundColor { get; set; } = [1f, 1f, 1f, 1f];

    public AdManagerConfig AndroidAdManagerConfig { get; set; } = new();

    public AdManagerConfig IOSAdManagerConfig { get; set; } = new();

    public AdditionalNetworkConfig AdditionalNetworkConfig { get; set; } = new();

    public CrossPromotionConfig CrossPromotionConfig { get; set; } = new();

    public AppTrackingManagerConfig AppTrackingManagerConfig { get; set; } = new();

    public LW_AppTrackingConfig LW_AppTrackingConfig { get; set; } = new();

    public RatingSystemConfig RatingSystemConfig { get; set; } = new();

    public List<LocalizedName> LocalizedNames { get; set; } = [];

    /// <summary>−1 until a build sets it.</summary>
    public int BuildNumber { get; set; } = -1;

    public RemoteConfigSettings RemoteConfig { get; set; } = new();

    public CollectorSettings Collector { get; set; } = new();

    public CountryLookupSettings CountryLookup { get; set; } = new();

    public MediationSettings Mediation { get; set; } = new();

    public GameServicesSettings GameServices { get; set; } = new();

    private static readonly JsonSerializerSettings strict = new()
    {
        MissingMemberHandling = MissingMemberHandling.Error,
        Culture = CultureInfo.InvariantCulture,
        FloatParseHandling = FloatParseHandling.Double,
    };

    /// <summary>
    /// Reads the configuration text. A file that is not valid, names a field nobody knows (a
    /// misspelt name is refused, not ignored) or breaks a rule gives null and the problems, each
    /// naming the field; the caller then runs with <see cref="Defaults"/> and says so.
    /// </summary>
    public static SdkSettings? Parse(string json, string source, List<string> problems)
    {
        SdkSettings? s;
        try
        {
            s = JsonConvert.DeserializeObject<SdkSettings>(json, strict);
        }
        catch (JsonException e)
        {
            problems.Add($"{source}: {e.Message}");
            return null;
        }
        if (s == null)
        {
            problems.Add($"{source}: is empty");
            return null;
        }
        var before = problems.Count;
        s.Check(source, problems);
        return problems.Count == before ? s : null;
    }

    /// <summary>No services, no addresses: the SDK runs but asks nobody anything.</summary>
    public static SdkSettings Defaults() => new();

    private void Check(string source, List<string> problems)
    {
        void Fail(string field, string why) => problems.Add($"{source}: {field}: {why}");
        void Range(string field, double value, double min, double max)
        {
            if (!(value >= min && value <= max))
                Fail(field, $"{value.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        }
        void Url(string field, string? value, bool httpsOnly)
        {
            if (string.IsNullOrEmpty(value)) return;
            var why = UrlProblem(value, httpsOnly);
            if (why != null) Fail(field, why);
        }

        if (BannerBackgroundColor is not { Length: 4 } || Array.Exists(BannerBackgroundColor, c => !(c >= 0f && c <= 1f)))
            Fail("BannerBackgroundColor", "needs four numbers from 0 to 1 (red, green, blue, alpha)");

        Range("RemoteConfig.TimeoutSeconds", RemoteConfig.TimeoutSeconds, 0.1, 120);
        Range("RemoteConfig.TryFetchingAgainOnFailCount", RemoteConfig.TryFetchingAgainOnFailCount, 0, 50);
        Range("RemoteConfig.AcceptableDelaySeconds", RemoteConfig.AcceptableDelaySeconds, 0, 30);
        Url("RemoteConfig.Url", RemoteConfig.Url, false);

        Url("Collector.Url", Collector.Url, false);
        Range("Collector.BatchSize", Collector.BatchSize, 1, 10_000);
        Range("Collector.FlushSeconds", Collector.FlushSeconds, 0, 600);
        Range("Collector.FirstRetrySeconds", Collector.FirstRetrySeconds, 0.01, 3600);
        Range("Collector.MaxRetrySeconds", Collector.MaxRetrySeconds, Collector.FirstRetrySeconds, 86_400);
        Range("Collector.TimeoutSeconds", Collector.TimeoutSeconds, 0.1, 120);
        Range("Collector.OutboxMaxBytes", Collector.OutboxMaxBytes, 64 * 1024, 1L << 32);

        Range("CountryLookup.TimeoutSeconds", CountryLookup.TimeoutSeconds, 0.1, 60);
        Range("CountryLookup.MaxBodyBytes", CountryLookup.MaxBodyBytes, 16, WebRequests.MaxResponseBytes);
        for (var i = 0; i < CountryLookup.Services.Count; i++)
        {
            var svc = CountryLookup.Services[i];
            var field = $"CountryLookup.Services[{i.ToString(CultureInfo.InvariantCulture)}]";
            if (svc == null) { Fail(field, "is null"); continue; }
            if (string.IsNullOrEmpty(svc.Endpoint)) Fail(field + ".Endpoint", "is empty");
            else Url(field + ".Endpoint", svc.Endpoint, false);
        }

        CheckIds("GameServices.Leaderboards", GameServices.Leaderboards?.Select(b => b?.Id), Fail);
        CheckIds("GameServices.Achievements", GameServices.Achievements?.Select(a => a?.Id), Fail);

        var goals = LW_AppTrackingConfig;
        Range("LW_AppTrackingConfig.InterstitialPoint", goals.InterstitialPoint, 0, 1_000_000);
        Range("LW_AppTrackingConfig.RewardedPoint", goals.RewardedPoint, 0, 1_000_000);
        var thresholds = goals.GoalThresholdArray ?? [];
        if (thresholds.Length > 3) Fail("LW_AppTrackingConfig.GoalThresholdArray", $"has {thresholds.Length.ToString(CultureInfo.InvariantCulture)} thresholds; there are three goal tokens");
        for (var i = 1; i < thresholds.Length; i++)
            if (thresholds[i] <= thresholds[i - 1]) Fail("LW_AppTrackingConfig.GoalThresholdArray", "must rise from one threshold to the next");

        var m = Mediation;
        if (m == null)
        {
            Fail("Mediation", "is null");
        }
        else
        {
            Range("Mediation.FillRate", m.FillRate, 0, 1);
            Range("Mediation.LatencySeconds", m.LatencySeconds, 0, 60);
            Range("Mediation.InitSeconds", m.InitSeconds, 0, 30);
            Range("Mediation.CountryWaitSeconds", m.CountryWaitSeconds, 0, 60);
            Range("Mediation.InterstitialCloseAfterSeconds", m.InterstitialCloseAfterSeconds, 0, 60);
            Range("Mediation.RewardedSeconds", m.RewardedSeconds, 1, 120);
            Range("Mediation.BannerRefreshSeconds", m.BannerRefreshSeconds, 5, 3600);
            Range("Mediation.BannerHeight", m.BannerHeight, 40, 400);
            var countries = m.ConsentCountries ?? [];
            for (var i = 0; i < countries.Count; i++)
                if (countries[i] is not { Length: 2 } c || !char.IsAsciiLetter(c[0]) || !char.IsAsciiLetter(c[1]))
                    Fail($"Mediation.ConsentCountries[{i.ToString(CultureInfo.InvariantCulture)}]", "needs a two-letter country code");
            var networks = m.Networks ?? [];
            for (var i = 0; i < networks.Count; i++)
            {
                var n = networks[i];
                var field = $"Mediation.Networks[{i.ToString(CultureInfo.InvariantCulture)}]";
                if (n == null) { Fail(field, "is null"); continue; }
                if (string.IsNullOrWhiteSpace(n.Name)) Fail(field + ".Name", "is empty");
                Range(field + ".Weight", n.Weight, 0.001, 1e6);
                foreach (var (what, revenue) in new[] { ("InterstitialRevenue", n.InterstitialRevenue), ("RewardedRevenue", n.RewardedRevenue), ("BannerRevenue", n.BannerRevenue) })
                    if (revenue != -1 && !(revenue >= 0 && revenue <= 100)) Fail($"{field}.{what}", "needs 0..100 dollars, or -1 for an undisclosed revenue");
                if (string.IsNullOrWhiteSpace(n.Precision)) Fail(field + ".Precision", "is empty");
            }
            var houseAds = m.HouseAds ?? [];
            for (var i = 0; i < houseAds.Count; i++)
            {
                var field = $"Mediation.HouseAds[{i.ToString(CultureInfo.InvariantCulture)}]";
                if (houseAds[i] is not { } h) { Fail(field, "is null"); continue; }
                if (string.IsNullOrWhiteSpace(h.Title)) Fail(field + ".Title", "is empty");
                if (h.Color is not { Length: 3 } || Array.Exists(h.Color, c => !(c >= 0f && c <= 1f))) Fail(field + ".Color", "needs three numbers from 0 to 1 (red, green, blue)");
            }
        }

        foreach (var (name, config) in new[] { ("AndroidAdManagerConfig", AndroidAdManagerConfig), ("IOSAdManagerConfig", IOSAdManagerConfig) })
        {
            if (config == null) { Fail(name, "is null"); continue; }
            foreach (var (list, units) in new[] { ("InterstitialAdUnits", config.InterstitialAdUnits), ("RewardedAdUnits", config.RewardedAdUnits), ("RichMediaAdUnits", config.RichMediaAdUnits), ("BannerAdUnits", config.BannerAdUnits) })
            {
                if (units == null) { Fail($"{name}.{list}", "is null"); continue; }
                for (var i = 0; i < units.Count; i++)
                    if (units[i] == null || string.IsNullOrEmpty(units[i].Id)) Fail($"{name}.{list}[{i.ToString(CultureInfo.InvariantCulture)}].id", "is empty");
            }
        }
    }

    // Ids name what the game reports to: each must be there and be told apart from the others.
    private static void CheckIds(string field, IEnumerable<string?>? ids, Action<string, string> fail)
    {
        if (ids == null)
        {
            fail(field, "is null");
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var i = 0;
        foreach (var id in ids)
        {
            var at = $"{field}[{i.ToString(CultureInfo.InvariantCulture)}].Id";
            if (string.IsNullOrEmpty(id)) fail(at, "is empty");
            else if (!seen.Add(id)) fail(at, $"'{id}' is there twice");
            i++;
        }
    }

    /// <summary>Why <paramref name="url"/> cannot be used as a service address, or null.</summary>
    public static string? UrlProblem(string url, bool httpsOnly = false)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return $"'{url}' is not an absolute address";
        if (uri.Scheme != Uri.UriSchemeHttps && (httpsOnly || uri.Scheme != Uri.UriSchemeHttp))
            return $"'{Redact.Url(url)}' is not {(httpsOnly ? "https" : "http or https")}";
        if (string.IsNullOrEmpty(uri.Host)) return $"'{Redact.Url(url)}' has no host";
        if (!string.IsNullOrEmpty(uri.UserInfo)) return "an address with a user name or password is refused (it would end up in logs)";
        return null;
    }
}
