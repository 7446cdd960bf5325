using System.Globalization;

namespace Engine;

/// <summary>
/// A data file the game could not read is renamed, never written over: it becomes
/// <c>NAME.yyyyMMdd-HHmmss.bad</c> beside the original (with "-1", "-2", … when two faults land
/// in the same second), so support can still recover what was in it.
/// <para>
/// Renaming rather than copying: a rename works on a file the game may not read, on a folder
/// that sits where the file should be, and on a symbolic link (the link moves, its target is
/// never touched).
/// </para>
/// </summary>
public static class DamagedFiles
{
    public const string Suffix = ".bad";

    /// <summary>
    /// Renames <paramref name="path"/> (a file, a folder or a link of that name) to a free
    /// kept-aside name and gives that name; null, with the reason in <paramref name="error"/>,
    /// when it cannot be renamed.
    /// </summary>
    public static string? KeepAside(string path, out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var clock = EngineContext.HasCurrent ? EngineContext.Current.WallClock : EngineContext.SystemWallClock;
        var stamp = clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        error = "no free name to keep it under";
        for (var n = 0; n < 100; n++)
        {
            var aside = n == 0 ? $"{path}.{stamp}{Suffix}" : $"{path}.{stamp}-{n}{Suffix}";
            if (Occupied(aside)) continue;
            try
            {
                if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                error = null;
                return aside;
            }
            catch (IOException) when (Occupied(aside))
            {
                // Another fault took the name between the check and the rename: try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return null;
            }
        }
        return null;
    }

    /// <summary>Every kept-aside copy of <paramref name="path"/>, oldest name first (the older plain "NAME.bad" included).</summary>
    public static IReadOnlyList<string> Find(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir == null || !Directory.Exists(dir)) return [];
        var name = Path.GetFileName(path);
        return Directory.EnumerateFileSystemEntries(dir, name + ".*")
            .Where(p => p.EndsWith(Suffix, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Whether anything (a file, a folder, a link even when dangling) has this name.</summary>
    public static bool Occupied(string path) => File.Exists(path) || Directory.Exists(path);
}
