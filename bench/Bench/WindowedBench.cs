namespace Bench;

public static class WindowedBench
{
    public static IEnumerable<FrameStats> Run(bool quick)
    {
        yield break;
    }
}
