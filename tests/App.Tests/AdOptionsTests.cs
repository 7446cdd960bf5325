/*
 * Checks how the command line reads the two ad options: the ends of each range, 0 and 1 for the
 * fill and 0 and 60 for the latency, are accepted, while values beyond them, NaN, Infinity and
 * words are refused.
 */
using App;
using Xunit;

namespace App.Tests;

public class AdOptionsTests
{
    [Theory]
    [InlineData("--ad-fill 0 --ad-latency 0", 0f, 0f)]
    [InlineData("--ad-fill=1 --ad-latency=60", 1f, 60f)]
    [InlineData("--ad-fill 0.25 --ad-latency 1.5", 0.25f, 1.5f)]
    public void Parse_AdServiceOptions_Read(string line, float fill, float latency)
    {
        var (o, err) = CommandLine.Parse(line.Split(' '));
        Assert.Null(err);
        Assert.Equal((fill, latency), (o!.AdFill, o.AdLatency));
    }

    [Theory]
    [InlineData("--ad-fill 1.01")]
    [InlineData("--ad-fill -0.1")]
    [InlineData("--ad-fill NaN")]
    [InlineData("--ad-fill half")]
    [InlineData("--ad-latency -1")]
    [InlineData("--ad-latency 61")]
    [InlineData("--ad-latency Infinity")]
    public void Parse_AdServiceOptionOutOfRange_NamesTheOption(string line)
    {
        var (o, err) = CommandLine.Parse(line.Split(' '));
        Assert.Null(o);
        // The first word of the line is the option itself, so "--ad-fill 1.01" must be answered
        // with "bad value for '--ad-fill'".
        Assert.Contains($"bad value for '{line.Split(' ')[0]}'", err);
    }
}
