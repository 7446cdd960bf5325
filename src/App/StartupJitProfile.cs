using System.Runtime;

namespace App;

/// <summary>
/// The start's remaining JIT work, done beside it. The ahead-of-time code leaves some methods to
/// the JIT (generic framework code over the game's value types, interop stubs): some 500 of them
/// while the game starts, 40–50 ms of the main thread. The runtime notes which ones in a profile
/// kept in the user's cache folder, and at the next start compiles them on a background thread
/// before the main thread gets to them. One profile per build of the game: its name comes from
/// the game's own assemblies, so a profile never outlives the code it was noted from, and the
/// profiles of other builds are removed when a build starts for the first time. Only a head
/// start: without the folder, or with a profile missing or damaged, the JIT does the work as before.
/// </summary>
public static class StartupJitProfile
{
    public const string Extension = ".jitprofile";

    /// <summary>
    /// The game's cache folder as the XDG rules place it: <c>$XDG_CACHE_HOME/&lt;game&gt;</c>, else
    /// <c>$HOME/.cache/&lt;game&gt;</c>; null when neither is a rooted path (nothing is kept then).
    /// <paramref name="env"/> stands in for the process environment.
    /// </summary>
    public static string? CacheDirectory(string gameName, IReadOnlyDictionary<string, string?>? env = null)
    {
        var xdg = Read(env, "XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.GetFullPath(Path.Combine(xdg, gameName));
        var home = Read(env, "HOME");
        if (string.IsNullOrEmpty(home) && env == null) home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) ? Path.GetFullPath(Path.Combine(home, ".cache", gameName)) : null;
    }

    /// <summary>The profile's file name for the build described by <paramref name="parts"/> (one line per file of the build).</summary>
    public static string FileName(IEnumerable<string> parts)
    {
        // FNV-1a: tells builds apart without loading a cryptography library at start.
        var hash = 14695981039346656037UL;
        foreach (var part in parts)
        {
            foreach (var c in part) hash = (hash ^ c) * 1099511628211UL;
            hash = (hash ^ '\n') * 1099511628211UL;
        }
        return "start-" + hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture) + Extension;
    }

    /// <summary>
    /// The file name for the running build: from the name, size and time of each assembly beside
    /// the game, so a new build of any of them (the game's or a library's) notes a profile of its own.
    /// </summary>
    public static string FileNameForThisBuild()
    {
        var files = new DirectoryInfo(AppContext.BaseDirectory).EnumerateFiles("*.dll")
            .Select(f => FormattableString.Invariant($"{f.Name}:{f.Length}:{f.LastWriteTimeUtc.Ticks}"))
            .Order(StringComparer.Ordinal);
        return FileName(files);
    }

    /// <summary>Starts the profile of the running build in the game's cache folder; false when there is none to use.</summary>
    public static bool StartForThisBuild(string gameName)
    {
        if (CacheDirectory(gameName) is not { } dir) return false;
        try
        {
            return Start(dir, FileNameForThisBuild());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Plays back the profile <paramref name="fileName"/> in <paramref name="dir"/> when there is
    /// one and notes this start's into it. False, with nothing started, when the folder cannot be made.
    /// </summary>
    public static bool Start(string dir, string fileName)
    {
        try
        {
            Directory.CreateDirectory(dir);
            if (!File.Exists(Path.Combine(dir, fileName))) RemoveOtherBuilds(dir, fileName);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(fileName);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Removes the profiles in <paramref name="dir"/> other than <paramref name="keep"/>; other files stay.</summary>
    public static void RemoveOtherBuilds(string dir, string keep)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*" + Extension))
            {
                if (string.Equals(Path.GetFileName(file), keep, StringComparison.Ordinal)) continue;
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string? Read(IReadOnlyDictionary<string, string?>? env, string name) =>
        env != null ? (env.TryGetValue(name, out var v) ? v : null) : Environment.GetEnvironmentVariable(name);
}
