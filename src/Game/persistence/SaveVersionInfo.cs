using Engine;

namespace Veltro.Helpers;

/// <summary>The layout version of the save file, kept in the settings so older saves can be told apart.</summary>
public static class SaveVersionInfo
{
    public const string VersionKey = "Version";

    /// <summary>The layout this build writes.</summary>
    public const int Version = 2;

    public static void SaveVersion() => Prefs.SetInt(VersionKey, Version);

    /// <summary>The version stored by the last save; 0 when none was stored.</summary>
    public static int LoadedVersion => Prefs.GetInt(VersionKey, 0);
}
