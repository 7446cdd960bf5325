namespace Engine;

/// <summary>
/// A component of which one copy lives at a time: the first copy stays, and a second copy
/// destroys its own object when it wakes, so scenes can each carry one without doubling it.
/// The instance belongs to the running engine, so a new engine (a restart, a test) starts
/// without one.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private sealed class Holder
    {
        public T? Instance;
    }

    private static Holder Current => EngineContext.Current.GetOrCreate(static _ => new Holder());

    /// <summary>The live copy of the current engine, if any.</summary>
    public static T? Instance
    {
        get
        {
            var i = Current.Instance;
            return i != null && !i.IsDestroyed ? i : null;
        }
    }

    /// <summary>Keep the instance across single scene loads.</summary>
    protected virtual bool Persistent => false;

    protected internal override void Awake()
    {
        var first = Instance;
        if (first != null && first != this)
        {
            Destroy(GameObject);
            return;
        }
        Current.Instance = (T)this;
        if (Persistent && GameObject.Transform.Parent == null) GameObject.DontDestroyOnLoad();
        OnSingletonAwake();
    }

    /// <summary>Awake of the copy that stays.</summary>
    protected virtual void OnSingletonAwake() { }

    protected internal override void OnDestroy()
    {
        if (Current.Instance == this) Current.Instance = null;
    }
}
