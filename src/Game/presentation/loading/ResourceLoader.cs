using Engine;

namespace Veltro.Services.Loading;

/// <summary>
/// The one cache of assets loaded by path at run time (mostly object templates). A path is
/// loaded once; a missing resource is remembered as none and given as none from then on.
/// </summary>
public static class ResourceLoader
{
    // Each engine keeps its own cache, so a restarted or second engine never sees assets of another.
    private sealed class Cache
    {
        public readonly Dictionary<string, object?> resourceDict = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, object?> ResourceDict => EngineContext.Current.GetOrCreate(static _ => new Cache()).resourceDict;

    /// <summary>Number of paths in the cache (missing ones included).</summary>
    public static int Count => ResourceDict.Count;

    /// <summary>
    /// The asset at <paramref name="path"/> as <typeparamref name="T"/>. A cached asset of another
    /// type fails with an invalid-cast error; a cached none gives none.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        var dict = ResourceDict;
        if (dict.TryGetValue(path, out var stored)) return stored == null ? null : (T)stored;
        var asset = Resources.Load<T>(path);
        dict[path] = asset;
        return asset;
    }

    /// <summary>Forgets the asset at <paramref name="path"/>; the next load reads it again.</summary>
    public static void Unload(string path) => ResourceDict.Remove(path);
}
