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

    // A translation key of a notice for the player; shown once the notice area is up and free.
    private string? pendingNotice;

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
        // With the settings lost the flags are unknown, not absent: the save's own content
        // decides, rather than a fresh game written over intact copies one frame later.
        var settingsLost = Serializer.SettingsLost;
        gameBase = null;
        SaveLoad<IGameBase>? load = null;
        if (mainTutorialDone || settingsLost) gameBase = LoadSave(settingsLost, out load);
        var loaded = gameBase != null;
        if (gameBase == null)
        {
            // Flags whose game could not be used would open an empty shop with no guide.
            if (mainTutorialDone && load?.Copies.Any(c => c.State != SaveCopyState.Missing) == true) MatchFlagsTo([], "new game");
            gameBase = gameFactory!.Create("")!;
            gameBase.Initialize(gameConfig, false);
            gameBase.Initialized();
        }
        modelReady = true;
        SaveVersionInfo.SaveVersion();
        if (load is { KeptAside.Count: > 0 }) pendingNotice = loaded ? L10nKeys.SaveRestored : L10nKeys.SaveLost;
    }

    /// <summary>
    /// Initializes the newest trusted copy that fits the configuration; a copy that does not is
    /// kept aside and the next one is tried. Null when none can be used.
    /// </summary>
    private IGameBase? LoadSave(bool settingsLost, out SaveLoad<IGameBase> load)
    {
        load = Serializer.Load<IGameBase>(jsonSerializerSettings, PreProcessLoadedFile);
        foreach (var (copy, candidate) in load.Candidates)
        {
            var flags = FlagsOf(copy);
            if (settingsLost && flags?.Contains(TutorialSaveManagerBase.MainTutorialKey) != true)
            {
                Log.Info($"GameControllerBase::OnEnable(): the settings were lost and the newest save ({Path.GetFileName(copy.Path)}) is from before the first loop was done; starting a new game");
                return null;
            }
            var restore = Verfices.Snapshot();
            try
            {
                candidate.Initialize(gameConfig!, true);
                candidate.Initialized();
            }
            catch (Exception e)
            {
                restore();
                load.Reject(copy, $"{e.GetType().Name}: {e.Message}");
                continue;
            }
            if (flags != null) MatchFlagsTo(flags, "loaded " + Path.GetFileName(copy.Path));
            return candidate;
        }
        return null;
    }

    /// <summary>The flags a copy was saved with; for older copies, with the settings lost, what its content shows.</summary>
    private static IReadOnlyList<string>? FlagsOf(SaveCopy copy)
    {
        if (copy.TutorialFlags != null) return copy.TutorialFlags;
        if (!Serializer.SettingsLost) return null;
        return copy.Progress is { FirstLoopDone: true } ? [TutorialSaveManagerBase.MainTutorialKey] : [];
    }

    /// <summary>Stores exactly the flags the game being started was saved with, so the guide resumes where the game stands.</summary>
    private void MatchFlagsTo(IReadOnlyList<string> flags, string game)
    {
        var keys = tutorialSaveManager?.TutorialDataDict.Keys.ToList()
            ?? [TutorialSaveManagerBase.MainTutorialKey, TutorialSaveManagerBase.CompleteTutorialKey];
        var changed = new List<string>();
        foreach (var key in keys)
        {
            var want = flags.Contains(key);
            var oldKeys = tutorialSaveManager?.TutorialDataDict[key].OldKeys ?? [];
            var have = Prefs.HasKey(key) || oldKeys.Any(Prefs.HasKey);
            if (want == have) continue;
            if (want)
            {
                Prefs.SetInt(key, 1);
            }
            else
            {
                Prefs.DeleteKey(key);
                foreach (var old in oldKeys) Prefs.DeleteKey(old);
            }
            changed.Add((want ? "+" : "-") + key);
        }
        if (changed.Count == 0) return;
        Log.Warning($"GameControllerBase::OnEnable(): the tutorial flags follow the {game} ({string.Join(", ", changed)})");
        tutorialSaveManager?.InitializeTutorialData();
        Prefs.Save();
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

    /// <summary>Frames the start save waits for the game to be ready before it is written anyway.</summary>
    public const int MaxStartSaveWaitFrames = 600;

    /// <summary>
    /// Whether the start save waits until the game is ready (see <see cref="StartRoutineBody"/>);
    /// set by the scene when a loading scene brings the game up and announces it.
    /// </summary>
    public bool StartSaveWaitsForReady { get; set; }

    /// <summary>
    /// The start routine: here, writing the save and the backup. With <see cref="StartSaveWaitsForReady"/>
    /// they wait until the game is ready and one frame more, so its first interactive frame comes
    /// first: the first save's JSON is the serializer's first use (tens of milliseconds), which
    /// would otherwise hold up the loading. Nothing is at stake meanwhile: a loaded game is on
    /// disk, a new one has only just begun.
    /// </summary>
    protected virtual IEnumerator StartRoutineBody()
    {
        if (StartSaveWaitsForReady)
        {
            for (var wait = 0; !gameBase!.IsGameReady && wait < MaxStartSaveWaitFrames; wait++) yield return null;
            yield return null;
        }
        WriteSave(main: true);
    }

    protected override void Update()
    {
        if (!modelReady) return;
        ReportWriteFailures();
        ShowPendingNotice();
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
        // The quit save is on disk before the process may end.
        Serializer.WaitForWrites();
        ReportWriteFailures();
    }

    /// <summary>
    /// Writes the main save (when asked) and then the backup, each with the tutorial flags of the
    /// moment. A copy that cannot be written is logged and the other one is still tried, so one
    /// failing disk write never costs both; the player is told in the window. With the save
    /// writer (<see cref="Serializer.WriteInBackground"/>) only the texts are made here, after
    /// the previous save is on disk; its failures are reported on a later frame.
    /// </summary>
    protected void WriteSave(bool main)
    {
        if (gameBase is GameBase game && tutorialSaveManager != null) game.TutorialFlags = CompletedTutorialFlags(tutorialSaveManager);
        if (Serializer.WriteInBackground)
        {
            Serializer.WaitForWrites();
            ReportWriteFailures();
            if (main) TryWrite(Serializer.SerializeLater, "Serialize");
            TryWrite(Serializer.SerializeBackupLater, "SerializeBackup");
            return;
        }
        if (main) TryWrite(Serializer.Serialize, "Serialize");
        TryWrite(Serializer.SerializeBackup, "SerializeBackup");
    }

    // The flags of the moment, in one list filled again for each save: its texts are made before
    // the save returns, so no save still reads the list when the next one fills it.
    private readonly List<string> completedTutorialFlags = [];

    private List<string> CompletedTutorialFlags(TutorialSaveManagerBase manager)
    {
        completedTutorialFlags.Clear();
        // Walked as the dictionary it is: through the read-only view each save would box its enumerator.
        if (manager.TutorialDataDict is OrderedDictionary<string, TutorialData> flags)
        {
            foreach (var (key, data) in flags)
                if (data.IsCompleted) completedTutorialFlags.Add(key);
        }
        else
        {
            foreach (var (key, data) in manager.TutorialDataDict)
                if (data.IsCompleted) completedTutorialFlags.Add(key);
        }
        return completedTutorialFlags;
    }

    private void ReportWriteFailures()
    {
        if (!Serializer.WriteInBackground) return;
        foreach (var f in Serializer.TakeWriteFailures())
            ReportFailure(f.Copy == SaveCopyKind.Main ? "Serialize" : "SerializeBackup", f.Reason);
    }

    private void ReportFailure(string what, string reason)
    {
        Log.Error($"GameControllerBase::{what}(): the save was not written: {reason}");
        pendingNotice = L10nKeys.SaveFailed;
    }

    private void TryWrite(Action<object, JsonSerializerSettings?> write, string what)
    {
        try
        {
            write(gameBase!, jsonSerializerSettings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            ReportFailure(what, e.Message);
        }
    }

    /// <summary>The notice waiting for the notice area (the interface comes up after the shop), if any.</summary>
    public string? PendingNotice => pendingNotice;

    private void ShowPendingNotice()
    {
        if (pendingNotice == null) return;
        var toast = Verfices.TryRequest<QuickInfoController>();
        if (toast == null || toast.IsUIActive) return;
        toast.ShowInfo(L10n.t[pendingNotice]);
        pendingNotice = null;
    }
}
