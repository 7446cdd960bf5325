// Shared by the test projects (linked into each), so it lives in the global namespace.

/// <summary>
/// Managed bytes a piece of steady-state work allocates. The runtime now and then allocates
/// once on a thread (type loading, a tier-up); a real per-frame allocation shows in every
/// pass, so the smallest of a few passes after a warm-up is the figure to check.
/// </summary>
internal static class Allocations
{
    public static long Steady(Action pass, int tries = 3)
    {
        pass();
        var least = long.MaxValue;
        for (var i = 0; i < tries && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            pass();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
