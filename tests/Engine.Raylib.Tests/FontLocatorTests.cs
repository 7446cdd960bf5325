/*
 * Builds small trees of one-byte files under a temporary folder and checks which family
 * FontLocator.Find picks from them. The files hold no font data, so the outcome rests on their
 * names and places. Touch makes the files, and Dispose removes the tree after each case.
 */
using Engine.Raylib;
using Xunit;

namespace Engine.Raylib.Tests;

public sealed class FontLocatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so no case sees files from another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "fontlocator-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a root that was never created is passed
        // over too.
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }

    private string Touch(string relative)
    {
        var path = Path.Combine(root, relative);
        // The parent folders must exist first, because WriteAllBytes does not create them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[] { 0 });
        return path;
    }

    [Theory]
    // files present (under one root) → family chosen, whether its bold face is used
    [InlineData("truetype/dejavu/DejaVuSans.ttf|truetype/dejavu/DejaVuSans-Bold.ttf|truetype/noto/NotoSans-Regular.ttf|truetype/liberation/LiberationSans-Regular.ttf", "DejaVu Sans", true)]
    [InlineData("truetype/noto/NotoSans-Regular.ttf|truetype/noto/NotoSans-Bold.ttf|truetype/liberation/LiberationSans-Regular.ttf", "Noto Sans", true)]
    // a bold face alone does not make a family; the next family with a regular face wins
    [InlineData("dejavu/DejaVuSans-Bold.ttf|a/b/c/d/LiberationSans-Regular.ttf|LiberationSans-Bold.ttf", "Liberation Sans", true)]
    // a family without bold keeps its regular face for bold rather than mixing families
    [InlineData("noto/NotoSans-Regular.ttf|liberation/LiberationSans-Regular.ttf|liberation/LiberationSans-Bold.ttf", "Noto Sans", false)]
    [InlineData("odd/dejavusans.TTF", "DejaVu Sans", false)]
    public void Find_FakeTree_PicksFamiliesInOrder(string files, string family, bool hasBold)
    {
        // The third row puts Liberation's regular face four folders down and its bold at the root,
        // yet they still pair up; the last row shows that letter case in file names is ignored.
        foreach (var f in files.Split('|')) Touch(f);
        var found = FontLocator.Find(new[] { root });
        Assert.NotNull(found);
        Assert.Equal(family, found.Family);
        Assert.True(File.Exists(found.Regular));
        Assert.Equal(hasBold, found.Bold != null);
        if (found.Bold != null) Assert.Contains("Bold", Path.GetFileName(found.Bold), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Find_NoKnownFont_ReturnsNullAndSkipsMissingRoots()
    {
        Touch("misc/SomethingElse.ttf");
        // The name fits a known family but the extension is not ttf, so it must not count.
        Touch("misc/DejaVuSans.otf");
        Assert.Null(FontLocator.Find(new[] { Path.Combine(root, "does-not-exist"), root, "" }));
    }

    [Fact]
    public void Find_SameFileInTwoRoots_EarlierRootWins()
    {
        // This copy lies two folders deeper than the other, so the order of the roots has to
        // outweigh depth.
        var first = Touch("one/deep/er/DejaVuSans.ttf");
        Touch("two/DejaVuSans.ttf");
        var found = FontLocator.Find(new[] { Path.Combine(root, "one"), Path.Combine(root, "two") });
        Assert.Equal(first, found?.Regular);
    }
}
