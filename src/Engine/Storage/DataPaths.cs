namespace Engine;

/// <summary>
/// Where a game keeps its settings, saves and logs. Follows the XDG base directory rules:
/// <c>$XDG_DATA_HOME/&lt;game&gt;</c>, else <c>$HOME/.local/share/&lt;game&gt;</c>; a command line
/// override wins over both.
/// </summary>
public static class DataPaths
{
    /// <summary>
    /// The data directory as a full path. <paramref name="env"/> stands in for the process
    /// environment (tests pass their own); a relative XDG_DATA_HOME is ignored, as the XDG rules say.
    /// </summary>
    public static string Resolve(string gameName, string? overrideDir, IReadOnlyDictionary<string, string?>? env = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(gameName);
        if (gameName is "." or ".." || gameName.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException($"Game name '{gameName}' cannot name a folder.", nameof(gameName));

        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);

        var xdg = Read(env, "XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.GetFullPath(Path.Combine(xdg, gameName));

        var home = Read(env, "HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            // No usable HOME: ask the system for the account's home folder, and as a last
            // resort keep the data in the temp folder rather than beside the working directory.
            home = env == null ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : null;
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
                return Path.GetFullPath(Path.Combine(Path.GetTempPath(), gameName));
        }
        return Path.GetFullPath(Path.Combine(home, ".local", "share", gameName));
    }

    /// <summary>
    /// Creates the directory if needed and checks that files can be written in it.
    /// False with a message a player can act on when it cannot be used.
    /// </summary>
    public static bool Ensure(string path, out string? error)
    {
        error = null;
        try
        {
            if (File.Exists(path))
            {
                error = $"cannot use data directory {path}: a file of that name is in the way";
                return false;
            }
            Directory.CreateDirectory(path);
            // A directory can exist yet refuse writes; find out now rather than at the first save.
            var probe = Path.Combine(path, $".write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (UnauthorizedAccessException e)
        {
            error = $"cannot use data directory {path}: no permission ({e.Message})";
        }
        catch (IOException e)
        {
            error = $"cannot use data directory {path}: {e.Message}";
        }
        catch (ArgumentException e)
        {
            error = $"cannot use data directory '{path}': {e.Message}";
        }
        return false;
    }

    private static string? Read(IReadOnlyDictionary<string, string?>? env, string name) =>
        env == null ? Environment.GetEnvironmentVariable(name) : env.TryGetValue(name, out var v) ? v : null;
}
