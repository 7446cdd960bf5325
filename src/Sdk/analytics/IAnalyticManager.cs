/*
 * Contract for switching analytics on and off, recording consent, sending events and setting
 * player attributes, with events either addressed to chosen platforms or carrying a parameter map.
 */
namespace Corvane.Loomwire;

/// <summary>The analytics fan-out to the three analytics services.</summary>
public interface IAnalyticManager
{
    void Initialize();

    bool IsInitialized();

    void EnableAnalytics();

    void DisableAnalytics();

    bool IsEnabled();

    void SetConsentStatus(bool consentStatus);

    /// <summary>
    /// Called with no platform, the array arrives empty, not null; passing only
    /// AnalyticPlatform.Firebase gives an array of one.
    /// </summary>
    void SendEvent(string eventName, params AnalyticPlatform[] platforms);

    /// <summary>
    /// An int argument converts silently to float, which is exact for whole numbers only up to
    /// 16,777,216.
    /// </summary>
    void SendEvent(string eventName, float value, params AnalyticPlatform[] platforms);

    void SendEvent(string label, Dictionary<string, object> parameters);

    void SendEvent(string label, Dictionary<string, object> parameters, float value);

    void SetCustomDimension(string label, int value, Dictionary<string, int> dimension);

    void SetCustomDimension01(int value, Dictionary<string, int> dimension);

    void SetCustomDimension02(int value, Dictionary<string, int> dimension);

    void SetCustomDimension03(int value, Dictionary<string, int> dimension);

    void SetUserProperty(string propertyLabel, int value, List<int> valueList);

    void SetUserProperty(string propertyLabel, string value);

    void OnApplicationPause(bool paused);
}
