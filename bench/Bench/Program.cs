using Bench;

var only = Array.IndexOf(args, "--only");
if (only >= 0 && only + 1 < args.Length)
{
    WindowedBench.RunOnly(args[only + 1], args.Contains("--quick"));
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
    ShopBench.RunStartup();
    return 0;
}
var quick = args.Contains("--quick");
var windowed = args.Contains("--windowed");

Console.WriteLine($"machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}, {(quick ? "quick run" : "full run")}");
var headless = new List<FrameStats>();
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
}
// Allocations are not noisy: a quick run (CI's) fails on a missed target.
if (quick && missed > 0)
{
    Console.WriteLine($"{missed} allocation target(s) missed");
    return 1;
}
return 0;
