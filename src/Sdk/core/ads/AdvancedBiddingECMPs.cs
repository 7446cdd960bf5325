using System.Globalization;
using Corvane.Loomwire;
using Engine;

namespace BIToLWOverFirestore;

/// <summary>Revenue per impression by network, for impressions whose network does not disclose it; −1 unknown.</summary>
public sealed class ECPMonetisationValuesByNetworkData
{
    public float Facebook { get; set; } = -1f;
}

/// <summary>
/// Per-format revenue per impression for undisclosed impressions, fetched from the document
/// store by country and ad unit (an eCPM per thousand becomes a value per impression). Nothing in
/// this build fetches them and the document store does not answer, so they stay −1 and an
/// undisclosed impression adds nothing to the lifetime value. Per engine.
/// </summary>
public static class AdvancedBiddingECMPs
{
    private sealed class State
    {
        public ECPMonetisationValuesByNetworkData Interstitial = new();
        public ECPMonetisationValuesByNetworkData Rewarded = new();
        public ECPMonetisationValuesByNetworkData Banner = new();
    }

    private static State S => PerEngine.Get<State>();

    public static ECPMonetisationValuesByNetworkData InterstitialECPMonetisationValues => S.Interstitial;

    public static ECPMonetisationValuesByNetworkData RewardedECPMonetisationValues => S.Rewarded;

    public static ECPMonetisationValuesByNetworkData BannerECPMonetisationValues => S.Banner;

    public static void SetInterstitalECPMs(ECPMonetisationValuesByNetworkData data) => S.Interstitial = data ?? new();

    public static void SetRewardedECPMs(ECPMonetisationValuesByNetworkData data) => S.Rewarded = data ?? new();

    public static void SetBannerECPMs(ECPMonetisationValuesByNetworkData data) => S.Banner = data ?? new();

    /// <summary>Asks the document store for the three formats' values of <paramref name="countryCode"/>.</summary>
    public static void FetchECPMs(string countryCode, string intAdUId, string rvAdUId, string bannerAdUId)
    {
        var store = Loomwire.FirestoreManager;
        store.GetDocumentFromFireStore(countryCode, "InterstitialECPMs", intAdUId, v => Apply(v, SetInterstitalECPMs), false);
        store.GetDocumentFromFireStore(countryCode, "RewardedECPMs", rvAdUId, v => Apply(v, SetRewardedECPMs), false);
        store.GetDocumentFromFireStore(countryCode, "BannerECPMs", bannerAdUId, v => Apply(v, SetBannerECPMs), false);
    }

    /// <summary>Each field of the record takes the value of the key of its name, per thousand → per impression (unparsable: 0).</summary>
    internal static void Apply(Dictionary<string, object>? values, Action<ECPMonetisationValuesByNetworkData> set)
    {
        if (values == null)
        {
            Log.Error("ECPM Fetching is failed!");
            return;
        }
        var record = new ECPMonetisationValuesByNetworkData();
        foreach (var field in typeof(ECPMonetisationValuesByNetworkData).GetProperties())
        {
            if (!values.TryGetValue(field.Name, out var v))
            {
                Log.Error($"Field named \"{field.Name}\" could not be found in Firestore!");
                continue;
            }
            var parsed = float.TryParse(Convert.ToString(v, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : 0f;
            field.SetValue(record, parsed * 0.001f);
        }
        set(record);
    }
}
