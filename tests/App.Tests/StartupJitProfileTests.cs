/*
 * Checks where the start-up profile is kept, how its file is named and which profiles a new build
 * deletes. The folder cases pass a dictionary as the environment, so the machine's own variables
 * play no part. The clean-up and failure cases work on real temporary files, removed in finally
 * blocks, and take their names from FileName.
 */
using Xunit;

namespace App.Tests;

public sealed class StartupJitProfileTests
{
    /// <summary>
    /// Each row is XDG_CACHE_HOME, HOME and the expected folder. An XDG value that is relative,
    /// empty or null falls back to .cache under HOME, and when HOME is relative or null too the
    /// answer is null.
    /// </summary>
    public static TheoryData<string?, string?, string?> Folders => new()
    {
        { "/xdg/cache", "/home/ana", "/xdg/cache/ShopRush" },
        // A relative XDG folder is ignored, as the XDG rules say.
        { "cache", "/home/ana", "/home/ana/.cache/ShopRush" },
        { null, "/home/ana", "/home/ana/.cache/ShopRush" },
        { "", "/home/ana", "/home/ana/.cache/ShopRush" },
        { null, "home/ana", null },
        { null, null, null },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_profile_is_kept_in_the_users_cache_folder_or_nowhere(string? xdg, string? home, string? expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, StartupJitProfile.CacheDirectory("ShopRush", env));
    }

    [Fact]
    public void Each_build_has_a_profile_of_its_own()
    {
        string[] build = ["Game.dll:1949184:638000000000000000", "Engine.dll:704000:638000000000000000"];
        var name = StartupJitProfile.FileName(build);
        // The spread makes a new array with equal parts, so the name must depend on their content
        // and not on the array instance.
        Assert.Equal(name, StartupJitProfile.FileName([.. build]));
        Assert.EndsWith(StartupJitProfile.Extension, name, StringComparison.Ordinal);
        // This and the next case change one digit in the second or third field, so both fields
        // must reach the name.
        Assert.NotEqual(name, StartupJitProfile.FileName(["Game.dll:1949185:638000000000000000", build[1]]));
        Assert.NotEqual(name, StartupJitProfile.FileName(["Game.dll:1949184:638000000000000001", build[1]]));
        // Parts do not run into each other.
        Assert.NotEqual(StartupJitProfile.FileName(["ab", "c"]), StartupJitProfile.FileName(["a", "bc"]));
    }

    [Fact]
    public void A_new_build_removes_the_profiles_of_other_builds_and_nothing_else()
    {
        var dir = Path.Combine(Path.GetTempPath(), "jitprofile-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        try
        {
            var keep = StartupJitProfile.FileName(["this build"]);
            var old = StartupJitProfile.FileName(["an older build"]);
            foreach (var f in new[] { keep, old, "notes.txt" }) File.WriteAllText(Path.Combine(dir, f), "x");

            StartupJitProfile.RemoveOtherBuilds(dir, keep);

            // Directory listings come in no promised order, so both sides are sorted before
            // comparing.
            Assert.Equal(new[] { keep, "notes.txt" }.Order(StringComparer.Ordinal), Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_leaves_the_start_as_it_was()
    {
        // GetTempFileName creates the file, and no folder can be made beneath a file, so Start
        // must return false rather than throw.
        var blocker = Path.GetTempFileName();
        try
        {
            Assert.False(StartupJitProfile.Start(Path.Combine(blocker, "ShopRush"), StartupJitProfile.FileName(["x"])));
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
