using Bench;

var only = Array.IndexOf(args, "--only");
if (only >= 0 && only + 1 < args.Length)
{
    var shot = Array.IndexOf(args, "--screenshot");
    WindowedBench.RunOnly(args[only + 1], args.Contains("--quick"), shot >= 0 && shot + 1 < args.Length ? args[shot + 1] : null);
    return 0;
}
if (args.Contains("--pacing"))
{
    PacingBench.Run(args);
    return 0;
}
if (args.Contains("--startup"))
{
    StartupBench.Run();
    return 0;
}
var quick = args.Contains("--quick");
var windowed = args.Contains("--windowed");

Console.WriteLine($"machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}, {(quick ? "quick run" : "full run")}");
foreach (var r in HeadlessBench.Run(quick))
{
    Console.WriteLine(r);
}
foreach (var r in NavigationBench.Run(quick))
{
    Console.WriteLine(r);
}
foreach (var r in SaveBench.Run(quick))
{
    Console.WriteLine(r);
}
foreach (var r in ShopBench.RunHeadless(quick))
{
    Console.WriteLine(r);
}
if (windowed)
{
    foreach (var r in WindowedBench.Run(quick))
    {
        Console.WriteLine(r);
    }
}
return 0;
