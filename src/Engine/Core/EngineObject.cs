namespace Engine;

/// <summary>
/// Common base of scene objects and components: a name, a destroyed flag and the static
/// destroy and find helpers. Destroying is deferred to the end of the frame unless asked
/// for at once, so nothing vanishes from under a loop that is walking a list.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (immediately or at the end of a frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once a destroy has been requested, even if it has not happened yet.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineContext.Current.Objects.RequestDestroy(obj, delay);
    }

    /// <summary>Destroys the object now: disable and destroy callbacks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineContext.Current.Objects.DestroyNow(obj);
    }

    /// <summary>First component of type <typeparamref name="T"/> in the loaded scenes, in hierarchy order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        if (EngineContext.Current.Objects.TryFindOnly<T>(includeInactive, out var only)) return only;
        var scenes = EngineContext.Current.Scenes;
        for (var s = 0; s < scenes.AllSceneCount; s++)
        {
            var found = scenes.SceneAt(s).FindComponent<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> in the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        FindObjectsOfType(result, includeInactive);
        return result;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> in the loaded scenes to <paramref name="results"/>, in hierarchy order; a search made every frame reuses one list.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (EngineContext.Current.Objects.TryFindOnly<T>(includeInactive, out var only))
        {
            if (only != null) results.Add(only);
            return;
        }
        if (EngineContext.Current.Objects.TryFindFew(results, includeInactive)) return;
        var scenes = EngineContext.Current.Scenes;
        for (var s = 0; s < scenes.AllSceneCount; s++)
        {
            var roots = scenes.SceneAt(s).RootObjects;
            for (var i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(results, includeInactive);
        }
    }

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Treats a destroyed object like a missing one, as callers expect of a dead reference.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
