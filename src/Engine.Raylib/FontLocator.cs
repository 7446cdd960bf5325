namespace Engine.Raylib;

/// <summary>File names of one font family's regular and bold faces.</summary>
public sealed record FontFamilyFiles(string Family, string Regular, string Bold);

/// <summary>The faces found for the interface text; <see cref="Bold"/> is null when the family has none.</summary>
public sealed record FontFiles(string Family, string Regular, string? Bold);

/// <summary>
/// Finds a TrueType font at run time. Font folders differ between machines and distributions,
/// so the roots are searched recursively for known file names rather than fixed paths.
/// </summary>
public static class FontLocator
{
    /// <summary>Families in order of preference.</summary>
    public static readonly IReadOnlyList<FontFamilyFiles> Families = new FontFamilyFiles[]
    {
        new("DejaVu Sans", "DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        new("Noto Sans", "NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        new("Liberation Sans", "LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
    };

    /// <summary>Where fonts usually live on Linux, macOS and Windows; missing folders are skipped.</summary>
    public static IReadOnlyList<string> DefaultRoots()
    {
        var roots = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            roots.Add(Path.Combine(home, ".local", "share", "fonts"));
            roots.Add(Path.Combine(home, ".fonts"));
        }
        roots.Add("/Library/Fonts");
        roots.Add("/System/Library/Fonts");
        var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(win)) roots.Add(win);
        return roots;
    }

    /// <summary>
    /// The first family (in <see cref="Families"/> order) whose regular face exists under any root,
    /// with that family's bold face if present; null when none is found. When a name occurs more
    /// than once, earlier roots win, then the shorter path, so the choice does not depend on
    /// directory listing order.
    /// </summary>
    public static FontFiles? Find(IEnumerable<string> roots)
    {
        var wanted = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in Families)
        {
            wanted.Add(f.Regular);
            wanted.Add(f.Bold);
        }
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
        foreach (var root in roots)
        {
            if (string.IsNullOrEmpty(root) || !Directory.Exists(root)) continue;
            var inRoot = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            try
            {
                foreach (var file in Directory.EnumerateFiles(root, "*.ttf", options))
                {
                    var name = Path.GetFileName(file);
                    if (!wanted.Contains(name)) continue;
                    if (!inRoot.TryGetValue(name, out var prev) || Better(file, prev)) inRoot[name] = file;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"FontLocator: cannot search '{root}': {e.Message}");
            }
            foreach (var (name, path) in inRoot) found.TryAdd(name, path);
        }
        foreach (var f in Families)
        {
            if (found.TryGetValue(f.Regular, out var regular))
                return new FontFiles(f.Family, regular, found.TryGetValue(f.Bold, out var bold) ? bold : null);
        }
        return null;
    }

    private static bool Better(string a, string b) =>
        a.Length != b.Length ? a.Length < b.Length : string.CompareOrdinal(a, b) < 0;
}
