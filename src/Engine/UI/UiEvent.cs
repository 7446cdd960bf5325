namespace Engine.UI;

/// <summary>
/// A list of callbacks (a button's click, a scrollbar's value). Listeners added or removed
/// while it is being invoked take effect from the next invoke. An exception in one listener
/// is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly string where;
    // Replaced on change, never edited, so invoking walks a stable array without copying.
    private Action[] listeners = Array.Empty<Action>();

    public UiEvent(string where = "UiEvent::Invoke") => this.where = where;

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action[listeners.Length + 1];
        listeners.CopyTo(a, 0);
        a[^1] = listener;
        listeners = a;
    }

    /// <summary>Removes the last added copy of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action listener)
    {
        var i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return;
        var a = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, a, 0, i);
        Array.Copy(listeners, i + 1, a, i, listeners.Length - i - 1);
        listeners = a;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var l = listeners;
        for (var i = 0; i < l.Length; i++)
        {
            try { l[i](); }
            catch (Exception e) { Log.Exception(e, where); }
        }
    }
}

/// <summary>A list of callbacks taking one argument; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly string where;
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public UiEvent(string where = "UiEvent::Invoke") => this.where = where;

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(a, 0);
        a[^1] = listener;
        listeners = a;
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return;
        var a = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, a, 0, i);
        Array.Copy(listeners, i + 1, a, i, listeners.Length - i - 1);
        listeners = a;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T arg)
    {
        var l = listeners;
        for (var i = 0; i < l.Length; i++)
        {
            try { l[i](arg); }
            catch (Exception e) { Log.Exception(e, where); }
        }
    }
}
