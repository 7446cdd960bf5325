using App;
using Xunit;

namespace App.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parse_AllOptions_Read()
    {
        var (o, err) = CommandLine.Parse(new[] { "--data-dir", "/tmp/x", "--headless", "--frames", "120", "--fixed-dt=0.016", "--seed", "7", "--screenshot", "s.png" });
        Assert.Null(err);
        Assert.Equal(new LaunchOptions { DataDir = "/tmp/x", Headless = true, Frames = 120, FixedDt = 0.016f, Seed = 7, Screenshot = "s.png" }, o);
    }

    [Fact]
    public void Parse_DeepLink_KeepsTheLinkAsGiven()
    {
        // The link is outside text: the command line takes it whole; the publisher layer reads it warily.
        var (o, err) = CommandLine.Parse(["--deeplink", "shoprush://open?{source},{push}/{level},{12}"]);
        Assert.Null(err);
        Assert.Equal("shoprush://open?{source},{push}/{level},{12}", o!.DeepLink);
        Assert.Contains("needs a value", CommandLine.Parse(["--deeplink"]).error);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames abc", "bad value for '--frames'")]
    [InlineData("--frames 0", "bad value for '--frames'")]
    [InlineData("--fixed-dt -1", "bad value for '--fixed-dt'")]
    [InlineData("--fixed-dt NaN", "bad value for '--fixed-dt'")]
    [InlineData("--seed -3", "bad value for '--seed'")]
    [InlineData("--headless=yes", "takes no value")]
    public void Parse_BadInput_NamesTheProblem(string line, string expected)
    {
        var (o, err) = CommandLine.Parse(line.Split(' '));
        Assert.Null(o);
        Assert.Contains(expected, err);
    }

    [Fact]
    public void HelpText_ListsEveryOption()
    {
        var help = CommandLine.HelpText("game");
        foreach (var name in new[] { "--data-dir", "--headless", "--frames", "--fixed-dt", "--seed", "--screenshot", "--deeplink", "--help" })
            Assert.Contains(name, help);
    }
}
