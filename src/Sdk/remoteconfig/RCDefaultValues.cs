using System.Globalization;
using Corvane.Loomwire;
using Engine;
using Newtonsoft.Json;

namespace OrvelConfig;

/// <summary>
/// The in-app defaults of the values the SDK tunes remotely, from the resource record
/// "RCDefault/RCDefaultValues". Without the record (or with a damaged one) the code defaults
/// below hold, with a warning, so no access ever fails. The record is read once per engine;
/// <see cref="InterstitialShowGap"/> then carries the value in force.
/// </summary>
public sealed class RCDefaultValues
{
    public const string ResourcePath = "RCDefault/RCDefaultValues";

    /// <summary>Range accepted for the interstitial gap, seconds: an hour is the most any sane configuration asks for.</summary>
    public const int MinInterstitialShowGap = 0;
    public const int MaxInterstitialShowGap = 3600;

    public sealed class Data
    {
        public int[] InterstitalRequestGaps { get; set; } = [6, 16, 36, 61];

        public int[] RewardedRequestGaps { get; set; } = [6, 16, 36, 61];

        public int InterstitialShowGap { get; set; } = 30;

        public bool IsMopubEnabled { get; set; } = true;
    }

    private sealed class Holder
    {
        public RCDefaultValues? Instance;
    }

    private readonly Data data;

    private RCDefaultValues(Data data) => this.data = data;

    /// <summary>The record of this engine, loaded on first use.</summary>
    public static RCDefaultValues Instance
    {
        get
        {
            var h = PerEngine.Get<Holder>();
            return h.Instance ??= Load();
        }
    }

    public static int[] InterstitialRequestGaps => Instance.data.InterstitalRequestGaps;

    public static int[] RewardedRequestGaps => Instance.data.RewardedRequestGaps;

    /// <summary>Seconds between an interstitial's close and the next one.</summary>
    public static int InterstitialShowGap
    {
        get => Instance.data.InterstitialShowGap;
        set => Instance.data.InterstitialShowGap = value;
    }

    public static bool IsMopubEnabled => Instance.data.IsMopubEnabled;

    /// <summary>The record's values as the remote configuration service's in-app defaults.</summary>
    public static IEnumerable<KeyValuePair<string, string>> AsServiceDefaults()
    {
        var d = Instance.data;
        yield return new("InterstitialShowGap", d.InterstitialShowGap.ToString(CultureInfo.InvariantCulture));
        yield return new("InterstitialRequestGaps", string.Join(",", d.InterstitalRequestGaps.Select(static g => g.ToString(CultureInfo.InvariantCulture))));
        yield return new("RewardedRequestGaps", string.Join(",", d.RewardedRequestGaps.Select(static g => g.ToString(CultureInfo.InvariantCulture))));
    }

    private static RCDefaultValues Load()
    {
        var asset = Resources.Load<TextAsset>(ResourcePath);
        if (asset == null)
        {
            LoomwireLogger.LogWarning("RCDefaultValues", $"no record at '{ResourcePath}'; the code defaults hold");
            return new RCDefaultValues(new Data());
        }
        try
        {
            var data = JsonConvert.DeserializeObject<Data>(asset.Text, new JsonSerializerSettings { MissingMemberHandling = MissingMemberHandling.Error });
            if (data == null || data.InterstitalRequestGaps == null || data.RewardedRequestGaps == null) throw new JsonSerializationException("a field is null");
            if (data.InterstitialShowGap is < MinInterstitialShowGap or > MaxInterstitialShowGap)
                throw new JsonSerializationException($"InterstitialShowGap {data.InterstitialShowGap.ToString(CultureInfo.InvariantCulture)} is outside {MinInterstitialShowGap.ToString(CultureInfo.InvariantCulture)}..{MaxInterstitialShowGap.ToString(CultureInfo.InvariantCulture)}");
            return new RCDefaultValues(data);
        }
        catch (JsonException e)
        {
            LoomwireLogger.LogWarning("RCDefaultValues", $"the record at '{ResourcePath}' is damaged ({e.Message}); the code defaults hold");
            return new RCDefaultValues(new Data());
        }
    }
}
