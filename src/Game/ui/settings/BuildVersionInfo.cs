using Engine;
using Newtonsoft.Json;

namespace Veltro.Models;

/// <summary>The shipped build's version per store, from the text resource "BuildInfo/Version".</summary>
public sealed class BuildVersionInfo
{
    public const string ResourcePath = "BuildInfo/Version";

    [JsonProperty("androidVersion")]
    public string? androidVersion;

    [JsonProperty("iOSVersion")]
    public string? iOSVersion;

    /// <summary>
    /// Reads the version resource; null, with the reason logged, when it is missing or is not a
    /// JSON object with the version texts.
    /// </summary>
    public static BuildVersionInfo? Load(string path = ResourcePath)
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            Log.Error($"BuildVersionInfo::Load(): no version resource at \"{path}\"");
            return null;
        }
        try
        {
            var info = JsonConvert.DeserializeObject<BuildVersionInfo>(asset.Text);
            if (info == null) Log.Error($"BuildVersionInfo::Load(): \"{path}\" holds no version object");
            return info;
        }
        catch (JsonException e)
        {
            Log.Error($"BuildVersionInfo::Load(): \"{path}\" is not a version object: {e.Message}");
            return null;
        }
    }
}
