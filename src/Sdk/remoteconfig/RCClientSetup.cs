using System.Globalization;
using Corvane.Loomwire;
using Corvane.Loomwire.User;
using Engine;
using Newtonsoft.Json.Linq;

namespace OrvelConfig;

/// <summary>Applies the values the SDK itself uses and reports which configuration is in force.</summary>
public sealed class RCClientSetup
{
    public void ApplySettingsOnApplicationStart() { }

    public void ApplySettingsOnApplicationResumed() { }

    /// <summary>
    /// Takes "InterstitialShowGap" (seconds; a value that is not a whole number within
    /// <see cref="RCDefaultValues.MinInterstitialShowGap"/>..<see cref="RCDefaultValues.MaxInterstitialShowGap"/>
    /// is refused with a warning and the current one kept). Past the start's first apply it also
    /// reports the tags: user properties, the "ConfigTag" event and the attribution tag.
    /// </summary>
    public void ApplyConfiguration(bool isStartupApply, bool isAppResumeApply)
    {
        var current = RCDefaultValues.InterstitialShowGap;
        var gap = RCManager.GetLongSetting("InterstitialShowGap", current);
        if (gap is >= RCDefaultValues.MinInterstitialShowGap and <= RCDefaultValues.MaxInterstitialShowGap)
        {
            RCDefaultValues.InterstitialShowGap = (int)gap;
            if (gap != current) LoomwireLogger.Log("RCClientSetup", $"InterstitialShowGap is {gap.ToString(CultureInfo.InvariantCulture)} s (was {current.ToString(CultureInfo.InvariantCulture)} s)");
        }
        else
        {
            LoomwireLogger.LogWarning("RCClientSetup", $"InterstitialShowGap {gap.ToString(CultureInfo.InvariantCulture)} is outside {RCDefaultValues.MinInterstitialShowGap.ToString(CultureInfo.InvariantCulture)}..{RCDefaultValues.MaxInterstitialShowGap.ToString(CultureInfo.InvariantCulture)} s; keeping {current.ToString(CultureInfo.InvariantCulture)}");
        }
        if (isStartupApply) return;

        UserProperties.SetLW_ConfigInCache(RCManager.InCacheConfigId);
        UserProperties.SetLW_ConfigApplied(RCManager.UsingConfigId);
        LW_AnalyticsUtility.SendEventWithParameters("ConfigTag", new Dictionary<string, object>
        {
            ["InCacheConfig"] = RCManager.InCacheConfigId,
            ["AppliedConfig"] = RCManager.UsingConfigId,
            ["CountryCode"] = Corvane.Loomwire.IPLocation.IPLocation.Data.Country,
        }, false);

        var token = (Loomwire.Instance?.LW_AppTrackingConfig ?? SdkEnvironment.Current.Settings.LW_AppTrackingConfig).RemoteConfigToken;
        if (string.IsNullOrEmpty(token)) return;
        var tag = new AppTrackingEvent(token);
        tag.AddCallbackParameter("CT", RCManager.UsingConfigId);
        tag.AddCallbackParameter("AV", ApplicationVersion());
        Loomwire.AppTrackingManager.TrackEvent(tag, false);
    }

    /// <summary>The application's version text from the build record "BuildInfo/Version".</summary>
    internal static string ApplicationVersion()
    {
        var asset = Resources.Load<TextAsset>("BuildInfo/Version");
        if (asset == null) return "unknown";
        try
        {
            return JObject.Parse(asset.Text)["androidVersion"]?.Value<string>() ?? "unknown";
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return "unknown";
        }
    }
}
