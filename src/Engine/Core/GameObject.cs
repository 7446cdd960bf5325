/*
 * Ties a scene node's components to its place in the transform tree, and keeps a cached flag
 * saying whether the node is active together with its ancestors. Components enter through one
 * private attach step that reports to the object system, while lookups scan the component list and
 * walk Transform links up or down. SetActive changes the node's own flag, then the new effective
 * state is worked out and pushed down the subtree, with the object system told of each node that
 * changed. Constructing a node, adding components and switching activity rely on
 * EngineContext.Current, so an engine must exist first.
 */
namespace Engine;

/// <summary>
/// A named node of a scene: a transform, an active flag and a list of components.
/// A new object goes into the active scene, or under the parent given to the constructor.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of activeSelf combined with the ancestors' state; changing either without
    /// going through OnHierarchyActiveMaybeChanged would leave this stale for the whole subtree.
    /// </summary>
    private bool activeInHierarchy;

    /// <summary>What the interface's pointer pass last worked out here; null where it never went.</summary>
    internal Engine.UI.UiNode? uiNode;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        var ctx = EngineContext.Current;
        if (parent != null)
        {
            Scene = parent.GameObject.Scene;
            activeInHierarchy = false;
            Transform.SetParent(parent, false);
        }
        else
        {
            Scene = ctx.Scenes.ActiveScene;
            Scene.AddRoot(this);
            activeInHierarchy = true;
        }
        // Read only after parenting: a new node's own flag is true, so its effective state is
        // simply the parent's. Under an inactive parent it starts inactive although ActiveSelf is
        // true.
        if (parent != null) activeInHierarchy = parent.GameObject.ActiveInHierarchy;
    }

    /// <summary>Builds an object and adds the given components to it in order.</summary>
    public GameObject(string name, Transform? parent, params Type[] componentTypes) : this(name, parent)
    {
        // The node already has its scene, parent and active state here, so each component is
        // attached to a placed object, and later types can find earlier ones.
        foreach (var t in componentTypes) AddComponent(t);
    }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    /// <summary>Physics layer 0..31, tested against ray masks.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Reads false as soon as the object is destroyed, even if the cached flag is still true.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    /// <summary>
    /// A live view rather than a copy: adding a component during a foreach over it makes the
    /// enumerator throw, so such walks need ToArray.
    /// </summary>
    public ListView<Component> Components => new(components);

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        // Checked before creation so that a wrong type fails with a clear message; a type without
        // a public parameterless constructor still fails in Activator.CreateInstance.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.GameObject = this;
        c.Name = Name;
        // Owner, name and list entry are set before OnComponentAdded, so whatever that call runs
        // can already reach the object and find the component on it. The name is copied once;
        // renaming the object later does not pass it on.
        components.Add(c);
        Engine.UI.UiNode.Mark(this);
        EngineContext.Current.Objects.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // Only IsDestroyed is tested, so a component whose destroy is merely pending is still
        // found. T may be an interface, and the earliest added match wins.
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing, which lets the child and parent searches gather many objects into
    /// one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First <typeparamref name="T"/> on this object or below it, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // An inactive node ends the search for its whole subtree, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>First <typeparamref name="T"/> on this object or one of its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips the node but keeps climbing, because an inactive child can still have an
            // active parent that holds a match.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            t.GameObject.GetComponents(list);
        }
        return list.ToArray();
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        // Taken before the flag changes, for comparison afterwards. Under an inactive parent both
        // states are false, so only activeSelf changes and no callback follows.
        var was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Finds a root object by name in the loaded scenes (active ones only).</summary>
    public static GameObject? Find(string name)
    {
        var scenes = EngineContext.Current.Scenes;
        for (var s = 0; s < scenes.AllSceneCount; s++)
        {
            var roots = scenes.SceneAt(s).RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                var found = FindIn(roots[i], name);
                if (found != null) return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Checks the node before its children, depth first, so a nested object can be the result. An
    /// inactive node hides everything below it, and names must match exactly, including case.
    /// </summary>
    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i].GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActiveInHierarchy)
    {
        var parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        var now = activeSelf && parentActive && !IsDestroyed;
        // Returns only when the new state equals both the caller's earlier reading and the cached
        // flag; if either differs, the subtree is brought into line.
        if (now == wasActiveInHierarchy && now == activeInHierarchy) return;
        SetHierarchyActive(now);
    }

    private void SetHierarchyActive(bool now)
    {
        var changed = activeInHierarchy != now;
        // Stored before the notification so that callbacks read the new state, and parents are
        // notified before their children.
        activeInHierarchy = now;
        if (changed) EngineContext.Current.Objects.OnObjectActiveChanged(this, now);
        // A copy of the children, as the callbacks may move them; rented, so that (de)activating allocates nothing.
        var children = Transform.Children;
        var count = children.Count;
        if (count == 0) return;
        // Rent may hand back a longer array, so the loops and the clear are bounded by count, not
        // by the array's length.
        var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++) copy[i] = children[i];
            for (var i = 0; i < count; i++)
            {
                var child = copy[i];
                var childNow = now && child.GameObject.activeSelf;
                // A child switched off itself stays inactive when its parent turns on: now true
                // and activeSelf false give false, which matches its flag, so its subtree is
                // skipped.
                if (child.GameObject.activeInHierarchy != childNow) child.GameObject.SetHierarchyActive(childNow);
            }
        }
        finally
        {
            // Cleared before going back, or the shared pool would keep these transforms reachable;
            // the finally block does this even when a callback throws.
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    /// <summary>
    /// Moves the whole subtree, inactive nodes included, so that children share their parent's
    /// scene. It leaves the scenes' root lists untouched.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.SetSceneRecursive(scene);
    }

    /// <summary>Keeps this root object alive across single scene loads.</summary>
    public void DontDestroyOnLoad() => EngineContext.Current.Scenes.DontDestroyOnLoad(this);
}
