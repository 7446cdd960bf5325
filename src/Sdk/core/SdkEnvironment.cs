using Engine;

namespace Corvane.Loomwire;

/// <summary>
/// What the SDK runs on, per engine: its configuration, the network seam, the wall clock for
/// dates, and the folder where the stand-ins of the outside services keep their state. Tests
/// and the command line set these before the SDK's first scene starts; everything else reads them.
/// </summary>
public sealed class SdkEnvironment
{
    /// <summary>The folder under the data directory that holds the services' own state.</summary>
    public const string StateFolderName = "Loomwire";

    private SdkSettings? settings;

    /// <summary>The environment of the running engine.</summary>
    public static SdkEnvironment Current => PerEngine.Get<SdkEnvironment>();

    /// <summary>Every HTTP exchange of the SDK goes through this.</summary>
    public ISdkTransport Transport { get; set; } = new HttpTransport();

    private TimeProvider? clock;

    /// <summary>Dates and record times (never waits: those read the engine's unscaled clock); the engine's wall clock unless set.</summary>
    public TimeProvider Clock
    {
        get => clock ?? EngineContext.Current.WallClock;
        set => clock = value;
    }

    /// <summary>Whether the analytics and configuration services find what they need on this machine.</summary>
    public Func<DependencyStatus> DependencyCheck { get; set; } = static () => DependencyStatus.Available;

    /// <summary>
    /// The operating system's user, whose local profile the game services sign in; null or empty
    /// when there is none (sign-in then fails). Tests set another.
    /// </summary>
    public Func<string?> LocalUserName { get; set; } = static () => Environment.UserName;

    /// <summary>Whether the game has reached a house ad's goal (<see cref="HouseAd.Goal"/>); the game sets it, nothing is reached without it.</summary>
    public Func<string, bool> IsHouseAdGoalReached { get; set; } = static _ => false;

    /// <summary>A collector address from the command line; wins over the file.</summary>
    public string? CollectorUrlOverride { get; set; }

    /// <summary>A remote configuration address from the command line; wins over the file.</summary>
    public string? RemoteConfigUrlOverride { get; set; }

    /// <summary>A fill rate (0..1) for the mediation stand-in from the command line; wins over the file.</summary>
    public float? AdFillOverride { get; set; }

    /// <summary>A request latency (seconds) for the mediation stand-in from the command line; wins over the file.</summary>
    public float? AdLatencyOverride { get; set; }

    /// <summary>
    /// The configuration: <c>assets/config/sdk.json</c> with the command line's addresses on top,
    /// read on first use. A damaged file is reported once and the SDK runs with empty defaults.
    /// </summary>
    public SdkSettings Settings
    {
        get
        {
            if (settings != null) return settings;
            settings = LoadFromAssets();
            if (!string.IsNullOrEmpty(CollectorUrlOverride)) settings.Collector.Url = CollectorUrlOverride;
            if (!string.IsNullOrEmpty(RemoteConfigUrlOverride)) settings.RemoteConfig.Url = RemoteConfigUrlOverride;
            if (AdFillOverride is { } fill) settings.Mediation.FillRate = fill;
            if (AdLatencyOverride is { } latency) settings.Mediation.LatencySeconds = latency;
            return settings;
        }
        set => settings = value;
    }

    /// <summary>Full path of a file the services keep in the data directory, or null when the run keeps nothing.</summary>
    public static string? StatePath(string fileName)
    {
        var dir = Application.PersistentDataPath;
        return dir.Length == 0 ? null : Path.Combine(dir, StateFolderName, fileName);
    }

    private static SdkSettings LoadFromAssets()
    {
        var text = Assets.ReadText(SdkSettings.AssetPath);
        if (text == null)
        {
            LoomwireLogger.LogWarning("Settings", $"no {SdkSettings.AssetPath}; the publisher services run without units, tokens or addresses");
            return SdkSettings.Defaults();
        }
        var problems = new List<string>();
        var parsed = SdkSettings.Parse(text, SdkSettings.AssetPath, problems);
        if (parsed != null) return parsed;
        foreach (var p in problems) LoomwireLogger.LogError(p);
        LoomwireLogger.LogError($"{SdkSettings.AssetPath} is not usable (see above); the publisher services run without units, tokens or addresses until it is fixed");
        return SdkSettings.Defaults();
    }
}

/// <summary>The outcome of the services' dependency check on this machine.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableMissing,
    UnavailableOther,
}
