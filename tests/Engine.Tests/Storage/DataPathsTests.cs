/*
 * Checks where a game's data folder is placed and how it is made ready. The environment is passed
 * in as a dictionary, so the choice of folder can be tested without touching the real variables;
 * folder creation runs in a temporary directory.
 */
using Engine;
using Engine.Tests.ServiceSupport;
using Xunit;

namespace Engine.Tests;

public class DataPathsTests
{
    /// <summary>
    /// An override is used as it is, without the game name, while the other bases get it appended.
    /// An empty or relative XDG value counts as not set, and dot segments are resolved:
    /// "/srv/a/../b" becomes "/srv/b".
    /// </summary>
    [Theory]
    [InlineData("/srv/override", "/xdg", "/home/u", "/srv/override")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/Shop")]
    [InlineData("", "/xdg/", "/home/u", "/xdg/Shop")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/Shop")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/Shop")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/Shop")]
    [InlineData("/srv/a/../b", null, "/home/u", "/srv/b")]
    public void Resolve_OverrideXdgHome_PicksInThatOrder(string? overrideDir, string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataPaths.Resolve("Shop", overrideDir, env));
    }

    [Fact]
    public void Resolve_NoUsableHome_StaysOutOfWorkingDirectory()
    {
        // A relative HOME would depend on the working directory, so it is passed over and the
        // temporary folder serves as the base.
        var path = DataPaths.Resolve("Shop", null, new Dictionary<string, string?> { ["HOME"] = "relative" });
        Assert.True(Path.IsPathRooted(path));
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), path, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void Resolve_GameNameNotAFolderName_Throws(string name) =>
        Assert.Throws<ArgumentException>(() => DataPaths.Resolve(name, null, new Dictionary<string, string?>()));

    [Fact]
    public void Ensure_MissingNestedFolder_CreatesItWritable()
    {
        using var tmp = new TempDir();
        var path = tmp.File("a/b/Shop");
        Assert.True(DataPaths.Ensure(path, out var error), error);
        Assert.Null(error);
        Assert.True(Directory.Exists(path));
        // Whatever Ensure does to find out that the folder is writable, it must leave nothing in
        // it.
        Assert.Empty(Directory.GetFileSystemEntries(path));
    }

    /// <summary>
    /// First the target itself is a file, then its parent is one; both must give false and a
    /// message, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Shop")]
    [InlineData("Shop/inner")]
    public void Ensure_FileInTheWay_FalseWithMessageNamingPath(string target)
    {
        using var tmp = new TempDir();
        tmp.Write("Shop", "not a folder");
        var path = tmp.File(target);
        Assert.False(DataPaths.Ensure(path, out var error));
        Assert.Contains(path, error);
    }
}
