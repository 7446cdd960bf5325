namespace Engine;

/// <summary>
/// Runs the component lifecycle: wakes and enables components as their objects become
/// active, queues their starts, keeps the per-frame call lists, broadcasts pause and quit,
/// and applies destroys at the one fixed point at the end of the frame.
/// </summary>
public sealed class ObjectSystem
{
    private readonly EngineContext ctx;
    private readonly CallbackList updates = new();
    private readonly CallbackList lateUpdates = new();
    private readonly CallbackList fixedUpdates = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> startBatch = new();
    private readonly List<Component> deferredWake = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject obj, double at)> timedDestroys = new();
    private readonly List<Component> broadcast = new();
    private long nextSequence;
    private int batchDepth;

    // Live components by their own type, and for each type searched for the lists of the types
    // that are one: a scene-wide search for a kind with no instance, or one, needs no walk.
    private readonly Dictionary<Type, List<Component>> byKind = new();
    private readonly Dictionary<Type, (int Kinds, List<Component>[] Lists)> searched = new();

    private static readonly Action<Component> callUpdate = static c => c.Update();
    private static readonly Action<Component> callLateUpdate = static c => c.LateUpdate();
    private static readonly Action<Component> callFixedUpdate = static c => c.FixedUpdate();

    internal ObjectSystem(EngineContext ctx) => this.ctx = ctx;

    /// <summary>Number of components that receive a per-frame update.</summary>
    public int UpdateCount => updates.Count;

    /// <summary>
    /// Holds back awake and enable calls of objects made inside the batch until it ends; then
    /// they run sorted by execution order. Scene builders run inside one.
    /// </summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch.");
        if (--batchDepth > 0) return;
        var woken = deferredWake.ToArray();
        deferredWake.Clear();
        Array.Sort(woken, CallbackList.Compare);
        foreach (var c in woken)
        {
            if (c.IsDestroyed || c.awoken || !c.GameObject.ActiveInHierarchy) continue;
            Wake(c);
            Refresh(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        c.sequence = nextSequence++;
        c.typeInfo = ComponentTypeInfo.Of(c.GetType());
        if (!byKind.TryGetValue(c.GetType(), out var kind)) byKind[c.GetType()] = kind = new List<Component>();
        c.kindSlot = kind.Count;
        kind.Add(c);
        if (!c.GameObject.ActiveInHierarchy) return;
        if (batchDepth > 0) { deferredWake.Add(c); return; }
        Wake(c);
        Refresh(c);
    }

    internal void OnObjectActiveChanged(GameObject go, bool active)
    {
        UI.UiNode.Mark(go);
        var list = go.components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (active && !c.awoken)
            {
                if (batchDepth > 0) { deferredWake.Add(c); continue; }
                Wake(c);
            }
            Refresh(c);
        }
        if (!active) ctx.Routines.StopAllOn(go);
    }

    private void Wake(Component c)
    {
        c.awoken = true;
        Invoke(c, static x => x.Awake(), "Awake");
    }

    /// <summary>Brings the component's enable state in line with its flags: OnEnable/OnDisable and the call lists.</summary>
    internal void Refresh(Component c)
    {
        var live = c.awoken && c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy;
        if (live == c.enableDelivered) return;
        c.enableDelivered = live;
        if (live)
        {
            if (c.typeInfo.HasUpdate) updates.Add(c);
            if (c.typeInfo.HasLateUpdate) lateUpdates.Add(c);
            if (c.typeInfo.HasFixedUpdate) fixedUpdates.Add(c);
            Invoke(c, static x => x.OnEnable(), "OnEnable");
            if (!c.started && !c.startQueued && c.enableDelivered)
            {
                c.startQueued = true;
                startQueue.Add(c);
            }
        }
        else
        {
            if (c.typeInfo.HasUpdate) updates.Remove(c);
            if (c.typeInfo.HasLateUpdate) lateUpdates.Remove(c);
            if (c.typeInfo.HasFixedUpdate) fixedUpdates.Remove(c);
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>Calls Start on every component queued since the last call, in execution order; starts queued meanwhile run too.</summary>
    internal void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            startBatch.Sort(CallbackList.Compare);
            foreach (var c in startBatch)
            {
                c.startQueued = false;
                if (c.started || c.IsDestroyed) continue;
                // A component switched off before its first frame starts when it is next enabled.
                if (!c.enableDelivered) continue;
                c.started = true;
                Invoke(c, static x => x.Start(), "Start");
            }
        }
    }

    internal void RunFixedUpdate() => fixedUpdates.Walk(callFixedUpdate, nameof(Component.FixedUpdate));

    internal void RunUpdate() => updates.Walk(callUpdate, nameof(Component.Update));

    internal void RunLateUpdate() => lateUpdates.Walk(callLateUpdate, nameof(Component.LateUpdate));

    internal void BroadcastPause(bool paused)
    {
        CollectAwake(broadcast);
        foreach (var c in broadcast) Invoke(c, x => x.OnApplicationPause(paused), "OnApplicationPause");
        broadcast.Clear();
    }

    internal void BroadcastQuit()
    {
        CollectAwake(broadcast);
        foreach (var c in broadcast) Invoke(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        broadcast.Clear();
    }

    private void CollectAwake(List<Component> into)
    {
        into.Clear();
        for (var s = 0; s < ctx.Scenes.AllSceneCount; s++)
            foreach (var root in ctx.Scenes.SceneAt(s).RootObjects)
                CollectAwake(root, into);
        into.Sort(CallbackList.Compare);
    }

    private static void CollectAwake(GameObject go, List<Component> into)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.components)
            if (c.awoken && !c.IsDestroyed) into.Add(c);
        foreach (var child in go.Transform.Children) CollectAwake(child.GameObject, into);
    }

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            timedDestroys.Add((obj, ctx.Time.ElapsedTimeAsDouble + delay));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>The end-of-frame point: due timed destroys, then every queued destroy.</summary>
    internal void ApplyDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            var now = ctx.Time.ElapsedTimeAsDouble;
            for (var i = timedDestroys.Count - 1; i >= 0; i--)
            {
                if (timedDestroys[i].at > now) continue;
                var o = timedDestroys[i].obj;
                timedDestroys.RemoveAt(i);
                if (!o.IsDestroyPending && !o.IsDestroyed) { o.IsDestroyPending = true; destroyQueue.Add(o); }
            }
        }
        // Destroy callbacks may queue more destroys; take them in this same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            if (!o.IsDestroyed) DestroyNow(o);
        }
        destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.IsDestroyPending = true;
        // Children go first so a parent's OnDestroy still finds its own components.
        foreach (var child in go.Transform.Children.ToArray()) DestroyObject(child.GameObject);
        foreach (var c in go.components.ToArray()) DestroyComponent(c);
        ctx.Routines.StopAllOn(go);
        UI.UiNode.Mark(go);
        if (go.Transform.Parent != null) go.Transform.DetachFromParentForDestroy();
        else go.Scene?.RemoveRoot(go);
        go.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyPending = true;
        if (c.enableDelivered)
        {
            c.enableDelivered = false;
            if (c.typeInfo.HasUpdate) updates.Remove(c);
            if (c.typeInfo.HasLateUpdate) lateUpdates.Remove(c);
            if (c.typeInfo.HasFixedUpdate) fixedUpdates.Remove(c);
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
        if (c.awoken) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        ctx.Routines.StopAll(c);
        c.IsDestroyed = true;
        UI.UiNode.Mark(c.GameObject);
        c.GameObject.components.Remove(c);
        ForgetKind(c);
    }

    private void ForgetKind(Component c)
    {
        if (c.kindSlot < 0 || !byKind.TryGetValue(c.GetType(), out var kind)) return;
        var last = kind[^1];
        kind[c.kindSlot] = last;
        last.kindSlot = c.kindSlot;
        kind.RemoveAt(kind.Count - 1);
        c.kindSlot = -1;
    }

    /// <summary>
    /// The scene-wide search for a <typeparamref name="T"/> answered without walking the scenes
    /// when there are none or one: false when there are more (walk them, for hierarchy order).
    /// </summary>
    internal bool TryFindOnly<T>(bool includeInactive, out T? found) where T : class
    {
        found = null;
        var lists = KindsOf(typeof(T));
        Component? only = null;
        for (var i = 0; i < lists.Length; i++)
        {
            var list = lists[i];
            if (list.Count == 0) continue;
            if (only != null || list.Count > 1) return false;
            only = list[0];
        }
        if (only == null) return true;
        var go = only.GameObject;
        if (!ctx.Scenes.IsSearched(go.Scene) || (!includeInactive && !go.ActiveInHierarchy)) return true;
        found = only as T;
        return true;
    }

    /// <summary>Kinds with at most this many live components are searched from their lists, above it by a walk.</summary>
    internal const int FewEnough = 64;

    private readonly List<Component> few = new();
    private readonly List<int> fewKeys = new();
    private readonly List<int> fewStarts = new();
    private readonly List<int> fewOrder = new();

    /// <summary>
    /// The scene-wide search for every <typeparamref name="T"/> answered from the live lists,
    /// in the order a walk of the scenes finds them, when there are few: false when there are
    /// many (a walk is then cheaper than putting them in order).
    /// </summary>
    internal bool TryFindFew<T>(List<T> results, bool includeInactive) where T : class
    {
        var lists = KindsOf(typeof(T));
        var total = 0;
        for (var i = 0; i < lists.Length; i++) total += lists[i].Count;
        if (total > FewEnough) return false;
        few.Clear();
        fewKeys.Clear();
        fewStarts.Clear();
        for (var i = 0; i < lists.Length; i++)
        {
            var list = lists[i];
            for (var j = 0; j < list.Count; j++)
            {
                var c = list[j];
                var start = fewKeys.Count;
                if (c.IsDestroyed || !AddWalkKey(c, includeInactive))
                {
                    fewKeys.RemoveRange(start, fewKeys.Count - start);
                    continue;
                }
                few.Add(c);
                fewStarts.Add(start);
            }
        }
        fewStarts.Add(fewKeys.Count);
        // Insertion sort: few of them, and no allocation.
        fewOrder.Clear();
        for (var i = 0; i < few.Count; i++)
        {
            var at = fewOrder.Count;
            while (at > 0 && CompareKeys(i, fewOrder[at - 1]) < 0) at--;
            fewOrder.Insert(at, i);
        }
        for (var i = 0; i < fewOrder.Count; i++) results.Add((T)(object)few[fewOrder[i]]);
        few.Clear();
        return true;
    }

    /// <summary>
    /// Writes where a walk of the scenes meets <paramref name="c"/>: the scene, the root, the
    /// sibling index of each object down to its own, then -1 (an object's components come
    /// before its children's) and its place among its object's components. False when a walk
    /// would not meet it (an inactive object on the way, a scene not searched).
    /// </summary>
    private bool AddWalkKey(Component c, bool includeInactive)
    {
        var start = fewKeys.Count;
        var go = c.GameObject;
        var index = go.components.IndexOf(c);
        if (index < 0) return false;
        fewKeys.Add(index);
        fewKeys.Add(-1);
        var t = go.Transform;
        while (true)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) return false;
            if (t.Parent == null) break;
            fewKeys.Add(t.GetSiblingIndex());
            t = t.Parent;
        }
        var root = t.GameObject;
        var scene = root.Scene;
        var rootIndex = scene?.IndexOfRoot(root) ?? -1;
        if (rootIndex < 0) return false;
        var scenes = ctx.Scenes;
        var sceneIndex = -1;
        for (var s = 0; s < scenes.AllSceneCount; s++)
            if (scenes.SceneAt(s) == scene) { sceneIndex = s; break; }
        if (sceneIndex < 0) return false;
        fewKeys.Add(rootIndex);
        fewKeys.Add(sceneIndex);
        // Written from the component up; the comparison wants it from the scene down.
        fewKeys.Reverse(start, fewKeys.Count - start);
        return true;
    }

    private int CompareKeys(int a, int b)
    {
        int ia = fewStarts[a], ea = fewStarts[a + 1], ib = fewStarts[b], eb = fewStarts[b + 1];
        for (; ia < ea && ib < eb; ia++, ib++)
        {
            var d = fewKeys[ia].CompareTo(fewKeys[ib]);
            if (d != 0) return d;
        }
        return (ea - ia).CompareTo(eb - ib);
    }

    private List<Component>[] KindsOf(Type type)
    {
        if (searched.TryGetValue(type, out var known) && known.Kinds == byKind.Count) return known.Lists;
        var lists = new List<List<Component>>();
        foreach (var (kind, list) in byKind)
            if (type.IsAssignableFrom(kind)) lists.Add(list);
        var result = lists.ToArray();
        searched[type] = (byKind.Count, result);
        return result;
    }

    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}::{what}"); }
    }
}
