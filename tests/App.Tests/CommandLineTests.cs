/*
 * Checks the command line at two levels. CommandLineTests calls CommandLine.Parse, which returns
 * either options with a null error, or null options with a text that names the problem.
 * ProgramTests calls Program.Main with the console redirected and looks at the printed text and
 * the exit code: 0 for a passed validation, 1 for an unusable data directory, 2 for a refused
 * line. The catalog's scene list is also held against what a host really registers.
 */
using App;
using App.Scenes;
using Engine;
using Xunit;

namespace App.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parse_AllOptions_Read()
    {
        // A screenshot needs a window, so --headless is read on a line of its own.
        var (o, err) = CommandLine.Parse(new[] { "--data-dir", "/tmp/x", "--frames", "120", "--fixed-dt=0.016", "--seed", "7", "--screenshot", "s.png", "--scene", "Demo", "--autoplay" });
        Assert.Null(err);
        // Compares the whole object, so options that were not given must have kept their defaults.
        // The line mixes both spellings, "--seed 7" and "--fixed-dt=0.016".
        Assert.Equal(new LaunchOptions { DataDir = "/tmp/x", Frames = 120, FixedDt = 0.016f, Seed = 7, Screenshot = "s.png", Scene = "Demo", Autoplay = true }, o);
        Assert.Equal(new LaunchOptions { Headless = true, Seed = 7 }, CommandLine.Parse(new[] { "--headless", "--seed=7" }).options);
    }

    [Fact]
    public void Parse_DeepLink_KeepsTheLinkAsGiven()
    {
        // The link is outside text: the command line takes it whole; the publisher layer reads it warily.
        var (o, err) = CommandLine.Parse(["--deeplink", "shoprush://open?{source},{push}/{level},{12}"]);
        Assert.Null(err);
        Assert.Equal("shoprush://open?{source},{push}/{level},{12}", o!.DeepLink);
        // The link is the last word expected, so leaving it out must be reported and not taken as
        // an empty link.
        Assert.Contains("needs a value", CommandLine.Parse(["--deeplink"]).error);
    }

    /// <summary>
    /// Each line is split at spaces. "--seed -3" must be a bad value, not a missing one, so a word
    /// that starts with a dash still counts as the value. "--window-size 0x960" is refused for its
    /// width of 0. The screenshot conflict is given in both orders, because the answer must not
    /// depend on which option is read first.
    /// </summary>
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
    [InlineData("--window-size 540", "bad value for '--window-size'")]
    [InlineData("--window-size 0x960", "bad value for '--window-size'")]
    [InlineData("--window-size 540x960x2", "bad value for '--window-size'")]
    [InlineData("--headless --screenshot s.png", "'--screenshot' needs a window")]
    [InlineData("--screenshot s.png --headless", "'--screenshot' needs a window")]
    [InlineData("--scene Nowhere", "no scene named 'Nowhere'; the scenes are Loomwire, Preload, Main, UI, Demo, NavDemo, TutorialDemo, AdsDemo")]
    public void Parse_BadInput_NamesTheProblem(string line, string expected)
    {
        var (o, err) = CommandLine.Parse(line.Split(' '));
        Assert.Null(o);
        Assert.Contains(expected, err);
    }

    [Fact]
    public void HelpText_ListsEveryOptionAndEveryScene()
    {
        var help = CommandLine.HelpText("game");
        foreach (var name in new[] { "--data-dir", "--headless", "--frames", "--fixed-dt", "--seed", "--screenshot", "--window-size", "--deeplink", "--help" })
            Assert.Contains(name, help);
        // The spaces around the name make it match a whole entry: "  Demo " is not found inside "
        // NavDemo ", so a scene cannot pass on the strength of a longer name.
        foreach (var (scene, _) in SceneCatalog.Scenes) Assert.Contains("  " + scene + " ", help);
    }

    [Fact]
    public void Parse_WindowSize_ReadsWidthAndHeight() =>
        Assert.Equal((1280, 720), CommandLine.Parse(["--window-size", "1280x720"]).options!.WindowSize);

    // The help and the check of --scene read the catalog's list; the host knows what is registered.
    [Fact]
    public void SceneCatalog_ListsExactlyTheRegisteredScenes()
    {
        // The host is never started; Prepare alone registers the scenes.
        using var host = new GameHost(new HostOptions { GameName = "ShopRushTests" }, new HeadlessPlatform());
        SceneCatalog.Prepare(host, null);
        // The ads demo's stage is loaded by the demo itself, like the shop's world and interface by "Preload".
        Assert.Equal(host.Scenes.RegisteredNames.Order(), SceneCatalog.Scenes.Select(s => s.Name).Append(AdsDemoScene.StageName).Order());
    }
}

/// <summary>The executable's own way in, for what it prints and the code it exits with.</summary>
public class ProgramTests
{
    /// <summary>
    /// Swaps both console writers for the length of one call and puts them back in the finally
    /// block, even if Main throws, so later tests do not write into these buffers.
    /// </summary>
    private static (int exit, string output, string errors) Run(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (output, errors) = (new StringWriter(), new StringWriter());
        Console.SetOut(output);
        Console.SetError(errors);
        Log.ConsoleEnabled = false;
        try
        {
            return (Program.Main(args), output.ToString(), errors.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public void ValidateGraphs_AllValid_PrintsASummaryNotEveryRoute()
    {
        var (exit, output, _) = Run("--validate-graphs");
        Assert.Equal(0, exit);
        // Dropping empty entries removes the one after the last line break, so lines[^1] is the
        // last line printed. TrimEnd below takes off the carriage return that Windows leaves
        // there.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length <= 4, output);
        Assert.DoesNotContain("Path is valid", output);
        Assert.EndsWith("graph validation: passed", lines[^1].TrimEnd());
    }

    [Fact]
    public void DataDirectoryInTheWay_SaysSoOnceAndExitsWithOne()
    {
        // GetTempFileName also creates the file, so the path is already taken by something that is
        // not a directory.
        var file = Path.GetTempFileName();
        try
        {
            var (exit, _, errors) = Run("--headless", "--data-dir", file, "--frames", "1");
            Assert.Equal(1, exit);
            // The whole error output must be a single line; the two counts after it make sure the
            // message and the program's name do not occur twice within that line.
            Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal(1, CountOf(errors, "cannot use data directory"));
            Assert.Equal(1, CountOf(errors, "ShopRush:"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// xUnit gathers the values of a row into the params array, so rows may differ in length.
    /// </summary>
    [Theory]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void RefusedLine_ExitsWithTwoBeforeStarting(params string[] args)
    {
        var (exit, _, errors) = Run(args);
        Assert.Equal(2, exit);
        Assert.StartsWith("ShopRush: ", errors);
    }

    /// <summary>
    /// Counts matches that do not overlap, as each search starts behind the last match: "aa" in
    /// "aaaa" is found at 0 and 2, which gives 2. The part must not be empty, or the search would
    /// never move on.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
