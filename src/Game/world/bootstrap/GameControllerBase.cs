using System.Collections;
using Engine;
using Newtonsoft.Json;
using Veltro.Helpers;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Localization;

namespace Veltro.Controllers;

/// <summary>
/// The scene bootstrap: loads or creates the model tree, initializes it in two phases, drives
/// the timed model objects every frame, publishes currency changes late in the frame, and
/// writes the save (at start, periodically as backup only, on pause once the game is ready,
/// and on quit).
/// </summary>
public abstract class GameControllerBase : Component
{
    private sealed class RunState
    {
        public Action<bool>? AppPaused;
    }

    private static RunState Run => EngineContext.Current.GetOrCreate(static _ => new RunState());

    protected GameBaseConfig? gameConfig;
    protected TutorialSaveManagerBase? tutorialSaveManager;
    protected float periodicSaveInterval = 30f;
    protected float periodicSaveTimer;
    protected IGameBase? gameBase;
    protected JsonSerializerSettings? jsonSerializerSettings;
    protected IFactory<IGameBase>? gameFactory;

    // Set once the tree is built and initialized. A tree that failed half-way is never
    // written, so the save it came from stays as it was.
    private bool modelReady;

    /// <summary>Raised with true when the application is paused after the game is ready, false when it comes back.</summary>
    public static event Action<bool> AppPaused
    {
        add => Run.AppPaused += value;
        remove => Run.AppPaused -= value;
    }

    /// <summary>The model configuration; set by the scene before the object is enabled.</summary>
    public GameBaseConfig? GameConfig
    {
        get => gameConfig;
        set => gameConfig = value;
    }

    /// <summary>The tutorial flags; set by the scene before the object is enabled.</summary>
    public TutorialSaveManagerBase? TutorialSaveManager
    {
        get => tutorialSaveManager;
        set => tutorialSaveManager = value;
    }

    /// <summary>Seconds between two backup saves.</summary>
    public float PeriodicSaveInterval
    {
        get => periodicSaveInterval;
        set => periodicSaveInterval = value;
    }

    public IGameBase? GameBase => gameBase;

    public JsonSerializerSettings? JsonSerializerSettings => jsonSerializerSettings;

    /// <summary>Whether the model tree was built and initialized by the enable step.</summary>
    public bool IsModelReady => modelReady;

    protected override void OnEnable()
    {
        Application.TargetFrameRate = 60;
        if (!Verfices.HasRegistered<GameControllerBase>(this)) Verfices.Register<GameControllerBase>(this);
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        if (jsonSerializerSettings == null)
        {
            Log.Error("GameControllerBase::OnEnable(): You forgot to provide a JsonSerializerSettings");
            return;
        }
        if (modelReady) return; // enabled again: the tree of this run is already built
        if (gameConfig == null)
        {
            Log.Error("GameControllerBase::OnEnable(): You forgot to provide a GameConfig");
            return;
        }

        var mainTutorialDone = IsMainTutorialCompleted();
        gameBase = null;
        if (mainTutorialDone) gameBase = Serializer.Deserialize<IGameBase>(jsonSerializerSettings, PreProcessLoadedFile);
        var loaded = gameBase != null;
        gameBase ??= gameFactory!.Create("");

        gameBase!.Initialize(gameConfig, loaded);
        gameBase.Initialized();
        modelReady = true;
        SaveVersionInfo.SaveVersion();
    }

    private bool IsMainTutorialCompleted()
    {
        if (tutorialSaveManager != null)
        {
            tutorialSaveManager.Initialize();
            return tutorialSaveManager.IsTutorialCompleted(TutorialSaveManagerBase.MainTutorialKey);
        }
        // Without the flags object the stored flag still decides: starting fresh here would
        // overwrite the player's save one frame later.
        Log.Error("GameControllerBase::OnEnable(): You forgot to provide a TutorialSaveManager");
        return Prefs.HasKey(TutorialSaveManagerBase.MainTutorialKey);
    }

    /// <summary>Receives the raw save text before it is parsed; where older save layouts would be converted.</summary>
    public virtual void PreProcessLoadedFile(string jsonData)
    {
    }

    protected override void Start()
    {
        if (modelReady) StartRoutine(StartRoutineBody());
    }

    /// <summary>The start routine: here, writing the save and the backup.</summary>
    protected virtual IEnumerator StartRoutineBody()
    {
        WriteSave(main: true);
        yield break;
    }

    protected override void Update()
    {
        if (!modelReady) return;
        var dt = Time.DeltaTime;
        gameBase!.UpdatableManager.Update(dt);
        // Compared after adding the frame's time, then reset: the part beyond the interval is
        // dropped, and one long frame writes one backup.
        periodicSaveTimer += dt;
        if (periodicSaveTimer >= periodicSaveInterval)
        {
            WriteSave(main: false);
            periodicSaveTimer = 0;
        }
    }

    protected override void LateUpdate()
    {
        if (modelReady) gameBase!.LateUpdate();
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!modelReady || !gameBase!.IsGameReady) return;
        if (pauseStatus)
        {
            WriteSave(main: true);
            L10n.Serialize();
            Log.Info("Serializer worked");
            gameBase.IsFirstSessionEnded = true;
        }
        Run.AppPaused?.Invoke(pauseStatus);
    }

    /// <summary>Both files are written on quit, ready or not.</summary>
    protected override void OnApplicationQuit()
    {
        if (!modelReady) return;
        WriteSave(main: true);
        L10n.Serialize();
    }

    /// <summary>
    /// Writes the main save (when asked) and then the backup. A copy that cannot be written is
    /// logged and the other one is still tried, so one failing disk write never costs both.
    /// </summary>
    protected void WriteSave(bool main)
    {
        if (main) TryWrite(Serializer.Serialize, "Serialize");
        TryWrite(Serializer.SerializeBackup, "SerializeBackup");
    }

    private void TryWrite(Action<object, JsonSerializerSettings?> write, string what)
    {
        try
        {
            write(gameBase!, jsonSerializerSettings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"GameControllerBase::{what}(): the save was not written: {e.Message}");
        }
    }
}
