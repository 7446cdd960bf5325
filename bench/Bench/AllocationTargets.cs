namespace Bench;

/// <summary>
/// The allocation targets of the headless rows. Bytes allocated are not noisy, so a quick run
/// (as CI makes it) fails when one is missed.
/// </summary>
public static class AllocationTargets
{
    /// <summary>A row that allocates nothing may still grow a list once during its run.</summary>
    public const long OneOffBytes = 1024;

    /// <summary>
    /// The busy shop's frames that write no file allocate nothing: over the whole measured run
    /// they may make at most this many bytes, as every other row that allocates nothing (a list's
    /// first growth, a text shown for the first time).
    /// </summary>
    public const double BusyShopCeiling = OneOffBytes;

    private static readonly (string Row, string Target, Func<FrameStats, bool> Met)[] Targets =
    [
        ("headless: empty frame", "no allocation", NoAllocation),
        ("headless: 2,000 updating components", "no allocation", NoAllocation),
        ("headless: 2,000 components + 300 tweens", "no allocation", NoAllocation),
        ("graph: one path request", "the returned route only (at most 128 B)", s => s.BytesPerFrame <= 128),
        // Each agent that arrives asks for its next route, and gets it as a new stack.
        ("agents: 100 walking routes", "the routes asked for only (under 8 B a frame)", s => s.BytesPerFrame < 8),
        // The frames that write a save or a service's store make its text; the rest make nothing.
        ("shop: busy shop, headless frame (frames that write no file)", $"no allocation (at most {BusyShopCeiling:0} B over the run, for one-off growth)", s => s.BytesPerFrame * s.Frames <= BusyShopCeiling),
    ];

    private static bool NoAllocation(FrameStats s) => s.BytesPerFrame * s.Frames <= OneOffBytes;

    /// <summary>Prints each row's allocation against its target; the number of targets missed.</summary>
    public static int Check(IEnumerable<FrameStats> results)
    {
        var missed = 0;
        foreach (var r in results)
        {
            foreach (var (row, target, met) in Targets)
            {
                if (!r.Name.StartsWith(row, StringComparison.Ordinal)) continue;
                var ok = met(r);
                if (!ok) missed++;
                Console.WriteLine($"allocation: {r.Name}: {r.BytesPerFrame:0.0} B a frame, {r.BytesPerFrame * r.Frames:0} B over {r.Frames} frames; target {target}: {(ok ? "met" : "MISSED")}");
            }
        }
        return missed;
    }
}
