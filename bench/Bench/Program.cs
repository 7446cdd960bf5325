/*
 * Picks a benchmark mode from the command line and turns its outcome into the exit code. The
 * special modes are tested in order, --only first, and the first match returns before the rest are
 * looked at. Otherwise the headless rows run and are checked against AllocationTargets, with the
 * window's rows added by --windowed. Missed targets give exit code 1 only with --quick.
 */
using Bench;

string? Value(string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}

if (Value("--only") is { } only)
{
    WindowedBench.RunOnly(only, args.Contains("--quick"), Value("--screenshot"));
    return 0;
}
if (args.Contains("--pacing"))
{
    PacingBench.Run(args);
    return 0;
}
if (args.Contains("--day")) return DayBench.Run(args);
if (args.Contains("--startup"))
{
    return StartupBench.Run() == null ? 1 : 0;
}
// The window's cost per shape at the sizes asked for (default: a few from 2,000 to 27,000).
if (args.Contains("--shapes"))
{
    // When another option follows, as in "--shapes --quick", the default sizes are used.
    var sizes = Value("--shapes") is { } list && !list.StartsWith("--", StringComparison.Ordinal)
        ? list.Split(',').Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray()
        : ShapeScaleBench.DefaultSizes;
    ShapeScaleBench.Run(args.Contains("--quick"), sizes);
    return 0;
}
var quick = args.Contains("--quick");
var windowed = args.Contains("--windowed");

Console.WriteLine($"machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}, {(quick ? "quick run" : "full run")}");
var headless = new List<FrameStats>();
// Concat is lazy, so each row prints as soon as it is measured.
foreach (var r in HeadlessBench.Run(quick).Concat(NavigationBench.Run(quick)).Concat(SaveBench.Run(quick)).Concat(ShopBench.RunHeadless(quick)))
{
    Console.WriteLine(r);
    headless.Add(r);
}
var missed = AllocationTargets.Check(headless);
if (windowed)
{
    foreach (var r in WindowedBench.Run(quick))
    {
        Console.WriteLine(r);
    }
    if (WindowedBench.MissedExactTarget) missed++;
}
// Allocations are not noisy: a quick run (CI's) fails on a missed target.
if (quick && missed > 0)
{
    Console.WriteLine($"{missed} allocation target(s) missed");
    return 1;
}
return 0;
