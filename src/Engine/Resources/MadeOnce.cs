namespace Engine;

/// <summary>
/// A value that takes a while to make and never changes once made (sounds made in code, say):
/// made once per instance, on a background thread from <see cref="BeginMaking"/> on, or else on
/// the thread that first asks for it. Asking before it is done waits for it, so a caller never
/// sees a half-made or missing value; an exception of the making reaches every caller.
/// </summary>
public sealed class MadeOnce<T>(Func<T> make)
{
    private readonly object gate = new();
    private Task<T>? making;

    /// <summary>Starts making the value on a background thread, unless it is made or being made.</summary>
    public void BeginMaking()
    {
        lock (gate) making ??= Task.Run(make);
    }

    /// <summary>The value; made here if nobody began making it, waited for if it is being made.</summary>
    public T Value
    {
        get
        {
            Task<T> task;
            lock (gate)
            {
                if (making == null)
                {
                    // Under the lock: a second caller waits for this one rather than making its own.
                    T value;
                    try
                    {
                        value = make();
                    }
                    catch (Exception e)
                    {
                        making = Task.FromException<T>(e);
                        throw;
                    }
                    making = Task.FromResult(value);
                    return value;
                }
                task = making;
            }
            return task.GetAwaiter().GetResult();
        }
    }
}
