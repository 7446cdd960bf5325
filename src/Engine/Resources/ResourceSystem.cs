namespace Engine;

/// <summary>
/// Loads resources by path for one engine. A resource path is relative to
/// <c>&lt;AssetsRoot&gt;/Resources/</c>, uses forward slashes and has no extension
/// ("Sprites/Icons/coin"); the extension is found by probing the few each type knows.
/// Data files anywhere under the assets root go through <see cref="ReadText"/> and
/// <see cref="FullPath"/>. Every path is confined to its root: absolute paths, "." and ".."
/// segments and backslashes are refused, so a path read from data cannot reach other files.
/// <para>
/// Nothing is cached here: each load reads the file again and gives a new object. A game keeps
/// what it reuses (a cache on top knows better what to keep than this layer does).
/// A missing resource gives null and one warning per type and path, not one per frame.
/// Symbolic links inside the assets folder are followed; the folder is the game's own.
/// </para>
/// </summary>
public sealed class ResourceSystem
{
    private static readonly string[] textExtensions = [".txt", ".json", ".bytes"];
    private static readonly string[] textureExtensions = [".png"];
    private static readonly string[] audioExtensions = [".wav", ".ogg"];

    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    internal ResourceSystem(string assetsRoot)
    {
        AssetsRoot = Path.GetFullPath(assetsRoot);
        ResourcesRoot = Path.Combine(AssetsRoot, "Resources");
    }

    /// <summary>Full path of the assets folder.</summary>
    public string AssetsRoot { get; }

    /// <summary>Full path of the folder that resource paths are relative to.</summary>
    public string ResourcesRoot { get; }

    internal TemplateRegistry TemplateRegistry { get; } = new();

    /// <summary>
    /// Loads a <see cref="TextAsset"/> (.txt, .json, .bytes), <see cref="Texture"/> (.png),
    /// <see cref="Sprite"/> (the whole of a .png), <see cref="AudioClip"/> (.wav, .ogg) or a
    /// registered <see cref="Template"/>. Null, with a warning, when it is missing or the path is refused.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        var kind = typeof(T);
        if (kind == typeof(Template))
        {
            if (!CheckPath(path, out var reason)) return Refuse<T>(path, reason);
            var t = TemplateRegistry.Find(path);
            if (t == null) WarnOnce($"{kind.Name}:{path}", $"Resources: no template registered as '{path}'");
            return t as T;
        }

        string[] extensions;
        if (kind == typeof(TextAsset)) extensions = textExtensions;
        else if (kind == typeof(Texture) || kind == typeof(Sprite)) extensions = textureExtensions;
        else if (kind == typeof(AudioClip)) extensions = audioExtensions;
        else
        {
            WarnOnce($"{kind.Name}:", $"Resources: cannot load resources of type {kind.Name}");
            return null;
        }

        if (!TryResolve(ResourcesRoot, path, out var full, out var why)) return Refuse<T>(path, why);
        string? file = null;
        foreach (var ext in extensions)
        {
            if (File.Exists(full + ext))
            {
                file = full + ext;
                break;
            }
        }
        if (file == null)
        {
            WarnOnce($"{kind.Name}:{path}", $"Resources: no {kind.Name} at '{path}' (looked for {string.Join(", ", extensions)} under {ResourcesRoot})");
            return null;
        }

        var name = path[(path.LastIndexOf('/') + 1)..];
        if (kind == typeof(TextAsset))
        {
            var bytes = ReadBytes(file);
            return bytes == null ? null : new TextAsset(name, bytes) as T;
        }
        if (kind == typeof(AudioClip)) return AudioClip.FromFile(file, name) as T;
        var texture = Texture.FromPngFile(file);
        if (texture == null) return null;
        return kind == typeof(Sprite) ? Sprite.Whole(texture, name) as T : texture as T;
    }

    /// <summary>Reads a text file under the assets root ("Scenes/shop.json"); null with a warning when missing or refused.</summary>
    public string? ReadText(string relativePath)
    {
        var full = FullPath(relativePath);
        if (full == null) return null;
        if (!File.Exists(full))
        {
            WarnOnce($"asset:{relativePath}", $"Assets: no file '{relativePath}' under {AssetsRoot}");
            return null;
        }
        var bytes = ReadBytes(full);
        return bytes == null ? null : TextAsset.Decode(bytes);
    }

    /// <summary>Full path of a file under the assets root (it need not exist); null with a warning when the path is refused.</summary>
    public string? FullPath(string relativePath)
    {
        if (TryResolve(AssetsRoot, relativePath, out var full, out var reason)) return full;
        WarnOnce($"asset:{relativePath}", $"Assets: refused path '{relativePath}': {reason}");
        return null;
    }

    /// <summary>
    /// Joins <paramref name="relativePath"/> to <paramref name="root"/> when it stays inside it.
    /// False with the reason otherwise.
    /// </summary>
    internal static bool TryResolve(string root, string? relativePath, out string fullPath, out string reason)
    {
        fullPath = "";
        if (!CheckPath(relativePath, out reason)) return false;
        var full = Path.GetFullPath(Path.Combine(root, relativePath!));
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            reason = "it leads outside the folder";
            return false;
        }
        fullPath = full;
        return true;
    }

    /// <summary>The rules every path obeys before it is joined to a root.</summary>
    internal static bool CheckPath(string? path, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(path)) reason = "the path is empty";
        else if (path.Contains('\\')) reason = "backslashes are not allowed (use '/')";
        else if (path.Contains('\0')) reason = "the path holds a NUL character";
        else if (path[0] == '/' || Path.IsPathRooted(path)) reason = "absolute paths are not allowed";
        else
        {
            foreach (var segment in path.Split('/'))
            {
                if (segment.Length == 0) { reason = "the path has an empty segment"; break; }
                if (segment is "." or "..") { reason = $"'{segment}' segments are not allowed"; break; }
            }
        }
        return reason.Length == 0;
    }

    private T? Refuse<T>(string? path, string reason) where T : class
    {
        WarnOnce($"{typeof(T).Name}:{path}", $"Resources: refused path '{path}': {reason}");
        return null;
    }

    private byte[]? ReadBytes(string file)
    {
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resources: cannot read {file}: {e.Message}");
            return null;
        }
    }

    private void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Log.Warning(message);
    }
}

/// <summary>Static view of the current engine's resources (<see cref="ResourceSystem.Load{T}"/>).</summary>
public static class Resources
{
    /// <summary>Loads the resource at <paramref name="path"/> (relative to Resources/, no extension); null with a warning when missing.</summary>
    public static T? Load<T>(string path) where T : class => EngineContext.Current.Resources.Load<T>(path);
}

/// <summary>Static view of data files anywhere under the assets folder (scene layouts, configuration, translations).</summary>
public static class Assets
{
    /// <summary>The whole file as text (UTF-8); null with a warning when missing or the path is refused.</summary>
    public static string? ReadText(string relativePath) => EngineContext.Current.Resources.ReadText(relativePath);

    /// <summary>Full path of a file under the assets folder; null with a warning when the path is refused.</summary>
    public static string? FullPath(string relativePath) => EngineContext.Current.Resources.FullPath(relativePath);
}
