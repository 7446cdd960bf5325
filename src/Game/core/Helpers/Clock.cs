namespace Veltro.Helpers;

/// <summary>
/// Wall-clock dates for the model (save times, time spent away). Game logic never reads the
/// system clock directly; tests set <see cref="Source"/> to a fixed time.
/// </summary>
public static class Clock
{
    private static readonly Func<DateTime> system = static () => TimeProvider.System.GetLocalNow().DateTime;

    /// <summary>Gives the current local date and time.</summary>
    public static Func<DateTime> Source { get; set; } = system;

    public static DateTime Now => Source();

    /// <summary>Back to the system clock.</summary>
    public static void Reset() => Source = system;
}
