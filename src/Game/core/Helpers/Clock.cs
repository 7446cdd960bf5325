using Engine;

namespace Veltro.Helpers;

/// <summary>
/// Wall-clock dates for the model (save times, time spent away). Game logic never reads the
/// system clock directly: the source belongs to the running engine, so a test sets a fixed time
/// on its engine and the next engine starts from the engine's wall clock again.
/// </summary>
public static class Clock
{
    private sealed class State
    {
        public Func<DateTime>? Source;
    }

    private static readonly Func<DateTime> engineClock = static () => WallClock.LocalNow;

    private static State S => EngineContext.Current.GetOrCreate(static _ => new State());

    /// <summary>Gives the current local date and time.</summary>
    public static Func<DateTime> Source
    {
        get => S.Source ?? engineClock;
        set => S.Source = value;
    }

    public static DateTime Now => Source();

    /// <summary>Back to the engine's wall clock.</summary>
    public static void Reset() => S.Source = null;
}
