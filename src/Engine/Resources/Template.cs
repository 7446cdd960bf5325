using System.Numerics;

namespace Engine;

/// <summary>
/// A named factory of scene objects, registered in code under a resource path
/// (<see cref="Templates.Register"/>) and found with <c>Resources.Load&lt;Template&gt;(path)</c>.
/// <para>
/// The build function receives a parent to build under. That parent is a hidden inactive
/// holder, so nothing in the new object wakes while it is built: the object is first moved
/// to its place and parent, and only then activated, so its <c>Awake</c> and <c>OnEnable</c>
/// already see the final position. A build that ignores the parent still works; its object
/// simply woke before it was placed.
/// </para>
/// </summary>
public sealed class Template
{
    private readonly Func<Transform?, GameObject> build;
    private readonly TemplateRegistry owner;

    internal Template(string path, Func<Transform?, GameObject> build, TemplateRegistry owner)
    {
        Path = path;
        Name = path[(path.LastIndexOf('/') + 1)..];
        this.build = build;
        this.owner = owner;
    }

    /// <summary>The resource path it was registered under.</summary>
    public string Path { get; }

    /// <summary>Last segment of the path.</summary>
    public string Name { get; }

    /// <summary>Builds a copy at a world position and rotation, under <paramref name="parent"/> (null: a root of the active scene), and wakes it.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(parent, true, position, rotation, null);

    /// <summary>Builds a copy under <paramref name="parent"/> (null: a root of the active scene) keeping the pose the build gave it, and wakes it.</summary>
    public GameObject Instantiate(Transform? parent = null) => Build(parent, false, default, Quaternion.Identity, null);

    /// <summary>
    /// Builds, moves under <paramref name="parent"/>, places (when <paramref name="place"/>), then
    /// sets the active flag: <paramref name="active"/>, or what the build chose when null.
    /// An exception in the build reaches the caller after the half-built objects are removed.
    /// </summary>
    internal GameObject Build(Transform? parent, bool place, Vector3 position, Quaternion rotation, bool? active)
    {
        var ctx = EngineContext.Current;
        var staging = owner.Staging();
        var before = staging.ChildCount;
        GameObject? go;
        try
        {
            go = build(staging);
        }
        catch
        {
            RemoveLeftovers(staging, before);
            throw;
        }
        if (go == null || go.IsDestroyed || go.Transform == staging)
        {
            RemoveLeftovers(staging, before);
            throw new InvalidOperationException($"Template '{Path}' built no object.");
        }

        var staged = go.Transform.Parent == staging;
        var wantActive = active ?? go.ActiveSelf;
        // Off while it moves, so that it wakes once, in place.
        if (staged || active == false) go.SetActive(false);
        if (parent != null) go.Transform.SetParent(parent, false);
        else if (staged) SceneObjects.MakeRoot(go, ctx.Scenes.ActiveScene);
        if (place) go.Transform.SetPositionAndRotation(position, rotation);

        if (staging.ChildCount > before)
        {
            Log.Warning($"Template '{Path}': the build left {staging.ChildCount - before} extra object(s) under its parent; they were removed");
            RemoveLeftovers(staging, before);
        }
        go.SetActive(wantActive);
        return go;
    }

    private static void RemoveLeftovers(Transform staging, int keep)
    {
        for (var i = staging.ChildCount - 1; i >= keep; i--)
            EngineObject.DestroyImmediate(staging.GetChild(i).GameObject);
    }

    public override string ToString() => $"Template {Path}";
}

/// <summary>Registers templates for the current engine.</summary>
public static class Templates
{
    /// <summary>
    /// Registers <paramref name="build"/> under a resource path ("Props/Crate"). It is given the
    /// parent to build under and returns the object it built. Registering a path again replaces it.
    /// </summary>
    public static Template Register(string path, Func<Transform?, GameObject> build) =>
        EngineContext.Current.Resources.TemplateRegistry.Register(path, build);
}

/// <summary>Templates of one engine, and the inactive holder they are built under.</summary>
internal sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> byPath = new(StringComparer.Ordinal);
    private GameObject? staging;

    public Template Register(string path, Func<Transform?, GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (!ResourceSystem.CheckPath(path, out var reason))
            throw new ArgumentException($"Template path '{path}' is not a resource path: {reason}.", nameof(path));
        if (byPath.ContainsKey(path)) Log.Warning($"Templates: '{path}' registered again; the new build replaces the old one");
        var t = new Template(path, build, this);
        byPath[path] = t;
        return t;
    }

    public Template? Find(string path) => byPath.GetValueOrDefault(path);

    public Transform Staging()
    {
        if (staging == null || staging.IsDestroyed)
        {
            staging = new GameObject("[Templates]");
            staging.DontDestroyOnLoad();
            staging.SetActive(false);
        }
        return staging.Transform;
    }
}

/// <summary>Moves objects between scenes' root lists, which the public transform calls do not do.</summary>
internal static class SceneObjects
{
    /// <summary>Makes <paramref name="go"/> a root object of <paramref name="scene"/>, keeping its local pose.</summary>
    public static void MakeRoot(GameObject go, Scene scene)
    {
        go.Transform.SetParent(null, false);
        if (go.Scene == scene) return;
        go.Scene?.RemoveRoot(go);
        go.SetSceneRecursive(scene);
        scene.AddRoot(go);
    }
}
