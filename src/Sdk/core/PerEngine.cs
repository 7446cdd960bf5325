using Engine;

namespace Corvane.Loomwire;

/// <summary>
/// State that the SDK's static entries read. It hangs off the running engine, so a new engine
/// (a restart, each test) starts with a clean SDK and nothing of an earlier run leaks into it.
/// Each state class is its own type, which is the key the engine keeps it under.
/// </summary>
internal static class PerEngine
{
    public static T Get<T>() where T : class, new() => EngineContext.Current.GetOrCreate(static _ => new T());

    /// <summary>The state when an engine is running, else null (calls made after shutdown).</summary>
    public static T? TryGet<T>() where T : class, new() => EngineContext.HasCurrent ? Get<T>() : null;
}

/// <summary>
/// A one-way flag with listeners: handlers added before it is raised wait for it; a handler
/// added afterwards runs at once and is not kept. Used wherever the SDK announces "ready" once.
/// </summary>
public sealed class Latch
{
    private Action? handlers;

    public bool IsRaised { get; private set; }

    public void Add(Action handler)
    {
        if (handler == null) return;
        if (IsRaised) handler();
        else handlers += handler;
    }

    public void Remove(Action handler) => handlers -= handler;

    /// <summary>Raises once; later calls do nothing.</summary>
    public void Raise()
    {
        if (IsRaised) return;
        IsRaised = true;
        var h = handlers;
        handlers = null;
        h?.Invoke();
    }
}
