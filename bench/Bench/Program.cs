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
if (args.Contains("--startup"))
{
    ShopBench.RunStartup();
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
