using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Told when its object leaves or re-enters an <see cref="ObjectPool"/>. Every component of the
/// object and of its children that implements it is called, inactive ones included.
/// </summary>
public interface IPoolable
{
    /// <summary>After the object is placed and active again (also for a copy built fresh by the take).</summary>
    void OnTakenFromPool();

    /// <summary>Just before the object is deactivated and put back.</summary>
    void OnReturnedToPool();
}

/// <summary>
/// Static view of the current engine's pool: copies of templates that are reused instead of
/// built and destroyed again (shots, coins, floating texts).
/// </summary>
public static class ObjectPool
{
    private static PoolSystem P => EngineContext.Current.GetOrCreate(static c => new PoolSystem(c));

    /// <summary>Builds <paramref name="count"/> inactive copies under <paramref name="parent"/> (null: the pool's own holder), where they also go back on return.</summary>
    public static void Preload(Template template, int count, Transform? parent = null) => P.Preload(template, count, parent);

    /// <summary>An active copy at the given pose: a free one when there is one, else a new one.</summary>
    public static GameObject Take(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        P.Take(template, position, rotation, parent);

    /// <summary>Deactivates a taken copy and keeps it for the next take. Objects not taken from the pool, destroyed ones and repeats are logged and ignored.</summary>
    public static void Return(GameObject go) => P.Return(go);

    /// <summary>Copies of <paramref name="template"/> waiting to be taken.</summary>
    public static int CountFree(Template template) => P.CountFree(template);
}

/// <summary>
/// The pool of one engine. Free copies wait inactive under a hidden holder kept across scene
/// loads, or under the parent they were preloaded into. A copy destroyed meanwhile (its
/// scene unloaded, say) is dropped when it is met.
/// </summary>
internal sealed class PoolSystem
{
    private sealed class Entry
    {
        public required Template Template;
        public Transform? Home;
        public bool Free;
    }

    private readonly EngineContext ctx;
    // Weak keys: a taken copy that the game destroys is forgotten without a sweep.
    private readonly ConditionalWeakTable<GameObject, Entry> entries = new();
    private readonly Dictionary<Template, List<GameObject>> free = new();
    // One list per depth of nested takes and returns (a callback may take or return another object).
    private readonly List<List<IPoolable>> notifyLists = new();
    private int notifyDepth;
    private GameObject? root;

    public PoolSystem(EngineContext ctx) => this.ctx = ctx;

    private Transform Root()
    {
        if (root == null || root.IsDestroyed)
        {
            root = new GameObject("[ObjectPool]");
            root.DontDestroyOnLoad();
            root.SetActive(false);
        }
        return root.Transform;
    }

    public void Preload(Template template, int count, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (parent != null && parent.GameObject.IsDestroyed)
        {
            Log.Warning($"ObjectPool: cannot preload '{template.Path}' under destroyed '{parent.GameObject.Name}'");
            return;
        }
        var home = parent ?? Root();
        var list = FreeList(template);
        for (var i = 0; i < count; i++)
        {
            var go = template.Build(home, false, default, Quaternion.Identity, active: false);
            entries.AddOrUpdate(go, new Entry { Template = template, Home = parent, Free = true });
            list.Add(go);
        }
    }

    public GameObject Take(Template template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        var list = FreeList(template);
        while (list.Count > 0)
        {
            var go = list[^1];
            list.RemoveAt(list.Count - 1);
            if (go.IsDestroyed || go.IsDestroyPending || !entries.TryGetValue(go, out var entry)) continue;
            entry.Free = false;
            if (parent != null) go.Transform.SetParent(parent, false);
            else SceneObjects.MakeRoot(go, ctx.Scenes.ActiveScene);
            go.Transform.SetPositionAndRotation(position, rotation);
            go.SetActive(true);
            Notify(go, taken: true);
            return go;
        }

        var made = template.Build(parent, true, position, rotation, active: true);
        entries.AddOrUpdate(made, new Entry { Template = template, Home = null, Free = false });
        Notify(made, taken: true);
        return made;
    }

    public void Return(GameObject go)
    {
        if (go is null)
        {
            Log.Warning("ObjectPool: Return(null) ignored");
            return;
        }
        if (!entries.TryGetValue(go, out var entry))
        {
            Log.Warning($"ObjectPool: '{go.Name}' was not taken from the pool; ignored");
            return;
        }
        if (go.IsDestroyed || go.IsDestroyPending)
        {
            Log.Warning($"ObjectPool: '{go.Name}' is destroyed and cannot go back to the pool; ignored");
            entries.Remove(go);
            return;
        }
        if (entry.Free)
        {
            Log.Warning($"ObjectPool: '{go.Name}' was already returned; ignored");
            return;
        }

        Notify(go, taken: false);
        // A callback may have destroyed it.
        if (go.IsDestroyed) return;
        go.SetActive(false);
        var home = entry.Home != null && !entry.Home.GameObject.IsDestroyed ? entry.Home : Root();
        go.Transform.SetParent(home, false);
        entry.Free = true;
        FreeList(entry.Template).Add(go);
    }

    public int CountFree(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!free.TryGetValue(template, out var list)) return 0;
        list.RemoveAll(static go => go.IsDestroyed || go.IsDestroyPending);
        return list.Count;
    }

    private List<GameObject> FreeList(Template template)
    {
        if (!free.TryGetValue(template, out var list))
        {
            list = new List<GameObject>();
            free[template] = list;
        }
        return list;
    }

    private void Notify(GameObject go, bool taken)
    {
        if (notifyDepth == notifyLists.Count) notifyLists.Add(new List<IPoolable>());
        var notify = notifyLists[notifyDepth++];
        notify.Clear();
        go.GetComponentsInChildren(notify, includeInactive: true);
        try
        {
            for (var i = 0; i < notify.Count; i++)
            {
                var p = notify[i];
                try
                {
                    if (taken) p.OnTakenFromPool();
                    else p.OnReturnedToPool();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{p.GetType().Name}::{(taken ? nameof(IPoolable.OnTakenFromPool) : nameof(IPoolable.OnReturnedToPool))}");
                }
            }
        }
        finally
        {
            notify.Clear();
            notifyDepth--;
        }
    }
}
