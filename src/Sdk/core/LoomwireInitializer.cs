using System.Collections;
using System.Globalization;
using Corvane.Loomwire;
using Corvane.Loomwire.ATTrackingHelper;
using Corvane.Loomwire.Scripts;
using Engine;
using OrvelConfig;

namespace LoomwireModule.Scripts;

/// <summary>
/// Brings the publisher layer up in the first scene and then loads the game. On creation: the
/// invariant culture, the country lookup, attribution, analytics, the install date; one frame
/// later the SDK itself and the remote configuration. When the configuration is settled (applied,
/// failed, or the acceptable delay passed) the game's scene <see cref="MainSceneName"/> loads;
/// <see cref="MainSceneLoaded"/> is raised the frame after its objects were made.
/// </summary>
public sealed class LoomwireInitializer : Component
{
    private sealed class State
    {
        public readonly Latch MainSceneLoaded = new();
        public bool Started;
    }

    private static State S => PerEngine.Get<State>();

    private BehaviourStartTracker? tracker;

    /// <summary>The game's scene, loaded once the configuration is settled.</summary>
    public string MainSceneName { get; set; } = "Preload";

    /// <summary>The game's scene has started; a handler added after that runs at once and is not kept.</summary>
    public static event Action MainSceneLoaded
    {
        add => S.MainSceneLoaded.Add(value);
        remove => S.MainSceneLoaded.Remove(value);
    }

    public static bool IsMainSceneLoaded => S.MainSceneLoaded.IsRaised;

    protected override void Awake()
    {
        // The first scene loaded again must not start everything twice (and load the game twice).
        if (S.Started)
        {
            Destroy(GameObject);
            return;
        }
        S.Started = true;
        if (Transform.Parent == null) GameObject.DontDestroyOnLoad();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var sdk = Loomwire.Instance;
        if (sdk == null)
        {
            LoomwireLogger.LogError("LoomwireInitializer: no Loomwire object in the first scene; the publisher layer stays off and the game loads at once");
            LoadMainScene();
            return;
        }
        Loomwire.Startup("country lookup");
        Corvane.Loomwire.IPLocation.IPLocation.FetchCountry(this);
        sdk.InitializeAppTrackingManager();
        sdk.InitializeAnalytics();
        sdk.InitializePixel();
        RegisterAppAttribution();
        RequestATT(OnTrackingRequestDone);
    }

    /// <summary>Records the install date when none is stored yet.</summary>
    public void RegisterAppAttribution()
    {
        Loomwire.Startup("install date");
        IOSATTConversionManager.SkAdNetworkRegisterAppForNetworkAttribution();
    }

    /// <summary>There is no tracking prompt on this platform: the rest of the start just waits one frame.</summary>
    public Routine RequestATT(Action onComplete) => StartRoutine(OneFrameThen(onComplete));

    private static IEnumerator OneFrameThen(Action onComplete)
    {
        yield return null;
        onComplete?.Invoke();
    }

    private void OnTrackingRequestDone()
    {
        var sdk = Loomwire.Instance;
        if (sdk == null) return;
        RCManager.FetchingCompleted += OnFetchingCompleted;
        sdk.Initialize();
        sdk.InitializeRemoteConfig();
    }

    private void OnFetchingCompleted(bool success)
    {
        RCManager.FetchingCompleted -= OnFetchingCompleted;
        Loomwire.Startup($"configuration settled ({(success ? "fetched and applied" : "cached or defaults")}); loading {MainSceneName}");
        LoadMainScene();
    }

    private void LoadMainScene()
    {
        SceneManager.SceneLoaded += OnSceneLoaded;
        // Queued: the first scene must not go away under the call that settled the configuration.
        SceneManager.LoadSceneAsync(MainSceneName, LoadSceneMode.Single);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != MainSceneName) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        var go = new GameObject("StartTracker");
        go.DontDestroyOnLoad();
        tracker = go.AddComponent<BehaviourStartTracker>();
        tracker.Started += OnMainSceneStarted;
    }

    private void OnMainSceneStarted()
    {
        Loomwire.Startup($"{MainSceneName} started");
        S.MainSceneLoaded.Raise();
        if (tracker != null) Destroy(tracker.GameObject);
        tracker = null;
    }

    protected override void OnDestroy()
    {
        RCManager.FetchingCompleted -= OnFetchingCompleted;
        if (EngineContext.HasCurrent) SceneManager.SceneLoaded -= OnSceneLoaded;
    }
}
