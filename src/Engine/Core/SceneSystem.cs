namespace Engine;

/// <summary>
/// Scenes by name. A scene is built by code registered under its name; a staged builder
/// yields its progress (0..1) between steps, one step a frame, so an asynchronous load
/// reports progress as it goes. One load or unload runs at a time, in request order.
/// </summary>
public sealed class SceneSystem
{
    private readonly EngineContext ctx;
    private readonly Dictionary<string, Func<Scene, IEnumerable<float>>> builders = new(StringComparer.Ordinal);
    private readonly List<string> registrationOrder = new();
    private readonly List<Scene> loaded = new();
    private readonly Queue<SceneJob> jobs = new();
    private SceneJob? current;
    private int nextHandle = 1;

    internal SceneSystem(EngineContext ctx)
    {
        this.ctx = ctx;
        Persistent = new Scene("DontDestroyOnLoad", 0) { IsLoaded = true };
        ActiveScene = NewScene("Untitled");
    }

    /// <summary>Raised after a scene's content is built and awake.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>The scene new root objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across single loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Loaded scenes in load order (the persistent holder excluded).</summary>
    public ListView<Scene> LoadedScenes => new(loaded);

    /// <summary>The loaded scenes and then the persistent holder; walked by index (<see cref="SceneAt"/>) so a search allocates nothing.</summary>
    internal int AllSceneCount => loaded.Count + 1;

    internal Scene SceneAt(int index) => index < loaded.Count ? loaded[index] : Persistent;

    /// <summary>Whether a scene-wide search walks <paramref name="scene"/>.</summary>
    internal bool IsSearched(Scene? scene) => scene != null && (scene == Persistent || loaded.Contains(scene));

    public int SceneCount => loaded.Count;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Whether an asynchronous load or unload is queued or under way.</summary>
    public bool IsLoading => current != null || jobs.Count > 0;

    /// <summary>The names of the registered scenes, in the order they were registered.</summary>
    public IReadOnlyList<string> RegisteredNames => registrationOrder;

    public void Register(string name, Action<Scene> build) =>
        Register(name, s => { build(s); return Array.Empty<float>(); });

    /// <summary>Registers a builder that yields its progress between build steps.</summary>
    public void Register(string name, Func<Scene, IEnumerable<float>> stagedBuild)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!builders.ContainsKey(name)) registrationOrder.Add(name);
        builders[name] = stagedBuild;
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded)
            if (s.Name == name) return s;
        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        ActiveScene = scene;
    }

    /// <summary>Loads a scene now: its content is built and awake when this returns.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var build = Builder(name);
        if (mode == LoadSceneMode.Single) UnloadAllNow();
        var scene = NewScene(name);
        var previous = ActiveScene;
        ActiveScene = scene;
        ctx.Objects.BeginBatch();
        try
        {
            foreach (var _ in build(scene)) { }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"SceneManager::LoadScene({name})");
        }
        finally
        {
            ctx.Objects.EndBatch();
        }
        if (mode == LoadSceneMode.Additive) ActiveScene = previous.IsLoaded ? previous : scene;
        RaiseLoaded(scene, mode);
        return scene;
    }

    /// <summary>Queues a load; it advances one build step per frame and reports its progress.</summary>
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var job = new SceneJob { Name = name, Mode = mode, Build = Builder(name) };
        jobs.Enqueue(job);
        return job;
    }

    public AsyncOperation UnloadSceneAsync(string name)
    {
        var job = new SceneJob { Name = name, Unload = true };
        jobs.Enqueue(job);
        return job;
    }

    public AsyncOperation UnloadSceneAsync(Scene scene) => UnloadSceneAsync(scene.Name);

    internal void DontDestroyOnLoad(GameObject go)
    {
        if (go.Transform.Parent != null)
        {
            Log.Warning($"DontDestroyOnLoad only works for root objects ('{go.Name}' has a parent)");
            return;
        }
        if (go.Scene == Persistent) return;
        go.Scene?.RemoveRoot(go);
        go.SetSceneRecursive(Persistent);
        Persistent.AddRoot(go);
    }

    /// <summary>Advances the current asynchronous job by one step; called once at the start of each frame.</summary>
    internal void Tick()
    {
        if (current == null)
        {
            if (jobs.Count == 0) return;
            current = jobs.Dequeue();
            if (current.Unload) { FinishUnload(current); current = null; return; }
            // The first frame only reports that loading has begun.
            current.Progress = 0f;
            return;
        }
        var job = current;
        if (job.Steps == null && job.Scene == null)
        {
            if (job.Mode == LoadSceneMode.Single) UnloadAllNow();
            job.Scene = NewScene(job.Name);
        }
        var previous = ActiveScene;
        ActiveScene = job.Scene!;
        bool more;
        ctx.Objects.BeginBatch();
        try
        {
            // A plain builder runs as soon as its steps are asked for: here, with its scene active and inside the batch.
            job.Steps ??= job.Build!(job.Scene!).GetEnumerator();
            more = job.Steps.MoveNext();
            // Report progress below 1 until the content is complete.
            if (more) job.Progress = Math.Clamp(job.Steps.Current, 0f, 0.99f);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"SceneManager::LoadSceneAsync({job.Name})");
            more = false;
        }
        finally
        {
            ctx.Objects.EndBatch();
        }
        ActiveScene = job.Mode == LoadSceneMode.Additive && previous.IsLoaded && previous != job.Scene ? previous : job.Scene!;
        if (more) return;
        job.Steps?.Dispose();
        current = null;
        RaiseLoaded(job.Scene!, job.Mode);
        job.Finish();
    }

    private void FinishUnload(SceneJob job)
    {
        var scene = GetSceneByName(job.Name);
        if (scene == null)
        {
            Log.Warning($"SceneManager::UnloadSceneAsync(): no loaded scene named '{job.Name}'");
            job.Finish();
            return;
        }
        UnloadNow(scene);
        job.Finish();
    }

    private void UnloadNow(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) ctx.Objects.DestroyNow(root);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = loaded.Count > 0 ? loaded[^1] : NewScene("Untitled");
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "SceneManager::sceneUnloaded"); }
    }

    private void UnloadAllNow()
    {
        foreach (var s in loaded.ToArray()) UnloadNow(s);
    }

    internal void UnloadEverything()
    {
        UnloadAllNow();
        foreach (var root in Persistent.RootObjects.ToArray()) ctx.Objects.DestroyNow(root);
    }

    private Scene NewScene(string name)
    {
        var s = new Scene(name, nextHandle++) { IsLoaded = true };
        loaded.Add(s);
        return s;
    }

    private Func<Scene, IEnumerable<float>> Builder(string name) =>
        builders.TryGetValue(name, out var b)
            ? b
            : throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));

    private void RaiseLoaded(Scene scene, LoadSceneMode mode)
    {
        // An empty untitled scene made only to hold stray objects goes once a real one loads.
        foreach (var s in loaded.ToArray())
            if (s != scene && s.Name == "Untitled" && s.RootCount == 0) { s.IsLoaded = false; loaded.Remove(s); }
        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { Log.Exception(e, "SceneManager::sceneLoaded"); }
    }

    private sealed class SceneJob : AsyncOperation
    {
        public string Name = "";
        public LoadSceneMode Mode;
        public bool Unload;
        public Func<Scene, IEnumerable<float>>? Build;
        public IEnumerator<float>? Steps;
        public Scene? Scene;
    }
}

/// <summary>Static view of the current engine's scenes, for game code.</summary>
public static class SceneManager
{
    private static SceneSystem S => EngineContext.Current.Scenes;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => S.SceneUnloaded += value;
        remove => S.SceneUnloaded -= value;
    }

    public static Scene ActiveScene => S.ActiveScene;

    public static int SceneCount => S.SceneCount;

    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(name, mode);

    public static AsyncOperation UnloadSceneAsync(string name) => S.UnloadSceneAsync(name);

    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);

    public static void SetActiveScene(Scene scene) => S.SetActiveScene(scene);
}
