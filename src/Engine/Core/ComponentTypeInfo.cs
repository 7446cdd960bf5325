using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// What the engine needs to know about a component type, worked out once per type: its
/// execution order and which per-frame callbacks it overrides. A type that overrides none
/// of them costs nothing per frame.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> cache = new();

    private ComponentTypeInfo(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        UiRole = RoleOf(type);
    }

    public int Order { get; }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasFixedUpdate { get; }

    /// <summary>What the interface pass does with a component of this type, asked of every component of every interface object each frame.</summary>
    public UI.UiRole UiRole { get; }

    public static ComponentTypeInfo Of(Type type) => cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    // The first that applies, in the order the interface pass tells them apart.
    private static UI.UiRole RoleOf(Type type) =>
        typeof(UI.RectTransform).IsAssignableFrom(type) ? UI.UiRole.Rect
        : typeof(UI.Graphic).IsAssignableFrom(type) ? UI.UiRole.Graphic
        : typeof(UI.CanvasGroup).IsAssignableFrom(type) ? UI.UiRole.Group
        : typeof(UI.LayoutGroup).IsAssignableFrom(type) ? UI.UiRole.Layout
        : typeof(UI.RectMask).IsAssignableFrom(type) ? UI.UiRole.Mask
        : typeof(UI.ContentSizeFitter).IsAssignableFrom(type) ? UI.UiRole.Fitter
        : typeof(UI.ScrollRect).IsAssignableFrom(type) ? UI.UiRole.Scroller
        : typeof(UI.Button).IsAssignableFrom(type) ? UI.UiRole.Button
        : UI.UiRole.None;

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}

/// <summary>
/// Components that receive one per-frame callback, kept sorted by (execution order, creation
/// sequence). Adds during a walk wait in a pending list; removals leave a hole that is
/// closed after the walk, so the walk never sees the list change under it.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Component?> items = new();
    private readonly List<Component> pending = new();
    private int walking;
    private bool holes;

    public int Count => items.Count - (holes ? CountHoles() : 0) + pending.Count;

    public void Add(Component c)
    {
        if (walking > 0) pending.Add(c);
        else Insert(c);
    }

    public void Remove(Component c)
    {
        var pi = pending.IndexOf(c);
        if (pi >= 0) { pending.RemoveAt(pi); return; }
        var i = IndexOf(c);
        if (i < 0) return;
        if (walking > 0) { items[i] = null; holes = true; }
        else items.RemoveAt(i);
    }

    /// <summary>
    /// Calls <paramref name="call"/> on every started, live member in order. A member that
    /// throws is logged as "Type::<paramref name="callbackName"/>" and the walk goes on.
    /// </summary>
    public void Walk(Action<Component> call, string callbackName)
    {
        Flush();
        walking++;
        try
        {
            var n = items.Count;
            for (var i = 0; i < n; i++)
            {
                var c = items[i];
                if (c == null || !c.started) continue;
                try { call(c); }
                catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}::{callbackName}"); }
            }
        }
        finally
        {
            walking--;
        }
        if (walking == 0) Flush();
    }

    private void Flush()
    {
        if (holes)
        {
            items.RemoveAll(x => x == null);
            holes = false;
        }
        if (pending.Count > 0)
        {
            foreach (var c in pending) Insert(c);
            pending.Clear();
        }
    }

    private void Insert(Component c)
    {
        // Most components arrive in order, so look from the end.
        var i = items.Count;
        while (i > 0 && Compare(items[i - 1]!, c) > 0) i--;
        items.Insert(i, c);
    }

    private int IndexOf(Component c)
    {
        // Binary search on the (order, sequence) key, then confirm.
        int lo = 0, hi = items.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var m = items[mid];
            if (m == null)
            {
                // Holes only exist during a walk; fall back to a scan.
                return items.IndexOf(c);
            }
            var cmp = Compare(m, c);
            if (cmp == 0) return m == c ? mid : items.IndexOf(c);
            if (cmp < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    private int CountHoles()
    {
        var n = 0;
        foreach (var x in items) if (x == null) n++;
        return n;
    }

    internal static int Compare(Component a, Component b)
    {
        var o = a.typeInfo.Order.CompareTo(b.typeInfo.Order);
        return o != 0 ? o : a.sequence.CompareTo(b.sequence);
    }
}
