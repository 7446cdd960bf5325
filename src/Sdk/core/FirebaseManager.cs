namespace Corvane.Loomwire.Production;

/// <summary>Where the analytics and configuration services' dependency check stands.</summary>
public enum InitializeStatus
{
    None = 0,
    Initializing = 1,
    Initialized = 2,
    InitializeError = 3,
}

/// <summary>
/// Runs the dependency check of the analytics and configuration services once; its outcome
/// decides whether event analytics and remote configuration run at all. The check answers on a
/// later frame, on the main thread.
/// </summary>
public static class FirebaseManager
{
    private sealed class State
    {
        public InitializeStatus Status;
        public Action<InitializeStatus>? Finished;
    }

    private static State S => PerEngine.Get<State>();

    public static InitializeStatus InitializeStatus => S.Status;

    public static event Action<InitializeStatus>? OnInitializeFinish
    {
        add => S.Finished += value;
        remove => S.Finished -= value;
    }

    /// <summary>Starts the check unless it has started already.</summary>
    public static void Initialize()
    {
        var s = S;
        if (s.Status != InitializeStatus.None) return;
        s.Status = InitializeStatus.Initializing;
        var check = SdkEnvironment.Current.DependencyCheck;
        NextFrame.Post(() =>
        {
            var dependencies = check();
            if (dependencies == DependencyStatus.Available)
            {
                s.Status = InitializeStatus.Initialized;
            }
            else
            {
                s.Status = InitializeStatus.InitializeError;
                Engine.Log.Warning($"FirebaseManager -> Could not resolve all Firebase dependencies: {dependencies}");
            }
            s.Finished?.Invoke(s.Status);
        });
    }
}

/// <summary>The sign-in service: marked initialized, no sign-in is made.</summary>
public sealed class FirebaseAuthManager
{
    public bool IsInited { get; private set; }

    public void Initialize() => IsInited = true;
}

/// <summary>The push-notification service: it only announces that it is initialized.</summary>
public sealed class NotificationManager
{
    private Action? initialized;

    public bool IsInitialized { get; private set; }

    /// <summary>A handler added after the initialization is kept and also runs at once.</summary>
    public event Action? Initialized
    {
        add
        {
            initialized += value;
            if (IsInitialized) value?.Invoke();
        }
        remove => initialized -= value;
    }

    public void Initialize()
    {
        IsInitialized = true;
        initialized?.Invoke();
    }
}

/// <summary>The document store: nothing is read from it in this game; the callback never runs.</summary>
public sealed class FirestoreManager
{
    public void Initialize() { }

    public void GetDocumentFromFireStore(string collection, string document, string documentIdentifier, Action<Dictionary<string, object>?>? onValuesReceived, bool forceServer) { }
}

/// <summary>The cloud-messaging service: nothing to do on the desktop.</summary>
public sealed class FCMManager
{
    public void Initialize() { }
}
