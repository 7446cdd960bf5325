using System.Reflection;

namespace Veltro;

/// <summary>Names the game uses for its window and its data directory, and the version it was built as.</summary>
public static class GameInfo
{
    public const string Name = "ShopRush";
    public const string Title = "Shop Rush";

    /// <summary>
    /// The version this build carries (the assembly's, set with the build's Version property),
    /// with the first digits of the source revision it was built from when the build knows it:
    /// "1.0.0 (f03e681)".
    /// </summary>
    public static string Version { get; } = ShownVersion(
        typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion,
        typeof(GameInfo).Assembly.GetName().Version);

    /// <summary>A build's informational version as shown: the version, and the revision's first digits in brackets.</summary>
    public static string ShownVersion(string? informational, System.Version? fallback)
    {
        if (string.IsNullOrWhiteSpace(informational)) return fallback?.ToString(3) ?? "0.0.0";
        var plus = informational.IndexOf('+');
        if (plus < 0) return informational;
        var revision = informational[(plus + 1)..];
        return revision.Length == 0 ? informational[..plus] : $"{informational[..plus]} ({revision[..Math.Min(7, revision.Length)]})";
    }
}
