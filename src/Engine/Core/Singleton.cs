namespace Engine;

/// <summary>
/// A component of which one copy lives at a time: a second copy destroys its own object
/// when it wakes, so scenes can each carry one without doubling it.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    public static T? Instance { get; private set; }

    /// <summary>Keep the instance across single scene loads.</summary>
    protected virtual bool Persistent => false;

    protected internal override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = (T)this;
        if (Persistent && GameObject.Transform.Parent == null) GameObject.DontDestroyOnLoad();
        OnSingletonAwake();
    }

    /// <summary>Awake of the copy that stays.</summary>
    protected virtual void OnSingletonAwake() { }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Forgets the instance; for tests that build several engines in one process.</summary>
    internal static void ResetInstance() => Instance = null;
}
